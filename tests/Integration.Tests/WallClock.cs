namespace Integration.Tests;

/// <summary>A server clock that reads a wall time of this machine's zone, which the test moves as it likes.</summary>
public sealed class WallClock(Func<DateTime> wall) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new DateTimeOffset(DateTime.SpecifyKind(wall(), DateTimeKind.Local)).ToUniversalTime();
}
