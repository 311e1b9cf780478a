namespace Engine;

/// <summary>An exception the frame loop caught and survived, with the step it came from.</summary>
public sealed record FrameError(string Where, Exception Exception)
{
    public override string ToString() => $"{Where}: {Exception}";
}
