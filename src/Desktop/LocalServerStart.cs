using System.Globalization;
using Engine;
using Google.Protobuf;
using HotFix;

namespace Desktop;

/// <summary>
/// Starts the in-process local server on a worker while the window opens: its tables come straight
/// from the module's bundle files, so it needs nothing the main thread is building. A first request
/// through the game's web client then warms both ends, so the version check pays no cold start.
/// </summary>
public static class LocalServerStart
{
    /// <summary>The running server, or null when the configured server is elsewhere or it could not start.</summary>
    public static Task<LocalServer.GameServer?> Begin() => Task.Run(() =>
    {
        var server = Start();
        StartupTrace.Mark("local server: listening");
        if (server != null)
        {
            WarmUp();
            StartupTrace.Mark("local server: warmed up");
        }
        return server;
    });

    /// <summary>
    /// When the configured server is this machine and nothing listens there, serves it in-process;
    /// its players and the platform's key are kept beside the game's saves.
    /// </summary>
    private static LocalServer.GameServer? Start()
    {
        var host = HotFix.Config.Platform.NetworkAddress;
        var http = HotFix.Config.Platform.WebAPI_Port;
        var tcp = HotFix.Config.Platform.GameServer_Port;
        ModuleFileReader module;
        try
        {
            module = ModuleFileReader.Open(ModuleManager.HallModule);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The game itself reports the missing module.
            Log.Info("local server not started: " + e.Message);
            return null;
        }
        try
        {
            using (module)
            {
                var server = LocalServer.GameServer.StartForLocalClient(host, http, tcp,
                    name => module.Read(HotFix.ExcelTable.TableFiles.PathOf(name)),
                    text => Log.Info("local server: " + text),
                    statePath: Path.Combine(Path.GetDirectoryName(Engine.Storage.SaveStore.Default.Path)!, "server-state.json"),
                    platformKey: PlatformTokens.LoadOrCreateKey(DesktopGamePlatform.DefaultKeyPath()));
                if (server == null)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"game server: {host} (web {http}, game {tcp})"));
                }
                return server;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException
                                       or System.Net.Sockets.SocketException or HotFix.ExcelTable.TableFormatException)
        {
            // The game still starts; the login then shows the network-error box.
            Log.Error("local server could not start: " + e.Message);
            return null;
        }
    }

    // The version question changes nothing on the server, so it is asked now: the login screen
    // then finds the answer waiting instead of spending frames on the round trip.
    private static void WarmUp() => NetMgr.AskAhead(VersionHelper.Path, VersionHelper.RequestBody());

    /// <summary>Waits for the start and stops the server, if one runs.</summary>
    public static void Stop(Task<LocalServer.GameServer?> start)
    {
        if (!start.Wait(TimeSpan.FromSeconds(10)) || start.GetAwaiter().GetResult() is not { } server)
        {
            return;
        }
        if (!server.StopAsync().Wait(TimeSpan.FromSeconds(5)))
        {
            Log.Warning("local server did not stop in time");
        }
    }
}
