using LocalServer;

namespace Integration.Tests;

/// <summary>
/// A local server on the sample starter tables (or what <see cref="NewServer"/> makes), its state
/// in a fresh folder, started before each test and stopped after it; the folder (the client's
/// saves included) is removed.
/// </summary>
public abstract class StarterServerTest(string name) : IAsyncLifetime
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), $"hall-{name}-" + Guid.NewGuid().ToString("N"));
    protected GameServer server = null!;

    protected string StatePath => Path.Combine(dir, "server.json");

    /// <summary>A server on this test's state file; tests that restart it call this again.</summary>
    protected virtual GameServer NewServer() => new(new GameServerOptions { StatePath = StatePath, Tables = SampleTables.Starter });

    public virtual Task InitializeAsync()
    {
        server = NewServer();
        server.Start();
        return Task.CompletedTask;
    }

    public virtual async Task DisposeAsync()
    {
        await server.StopAsync();
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }
}
