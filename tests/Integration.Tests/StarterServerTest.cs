using LocalServer;

namespace Integration.Tests;

/// <summary>
/// A local server with the sample starter tables, its state in a fresh folder, started before
/// each test and stopped after it; the folder (the client's saves included) is removed.
/// </summary>
public abstract class StarterServerTest(string name) : IAsyncLifetime
{
    protected readonly string dir = Path.Combine(Path.GetTempPath(), $"hall-{name}-" + Guid.NewGuid().ToString("N"));
    protected GameServer server = null!;

    public virtual Task InitializeAsync()
    {
        server = new GameServer(new GameServerOptions { StatePath = Path.Combine(dir, "server.json"), Tables = SampleTables.Starter });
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
