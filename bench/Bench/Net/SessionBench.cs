using System.Diagnostics;
using System.Globalization;
using Google.Protobuf;
using HallPB;
using HotFix;
using HotFix.Config;
using LocalServer;

namespace Bench.Net;

/// <summary>
/// Messages per second through the whole road on loopback: the local server writes frames,
/// the TCP client cuts them, the queue hands them over, the session dispatches by code.
/// </summary>
public static class SessionBench
{
    public static async Task<int> Run(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200_000;
        ClientContext.Current.Net.LogSink = (level, text) =>
        {
            if (level >= NetLogLevel.Warning)
            {
                Console.Error.WriteLine(text);
            }
        };
        // Room for the hundred clients of the concurrency round, over the server's usual limit.
        await using var server = new GameServer(new GameServerOptions { MaxConnections = 128 });
        server.Start();
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = server.HttpPort;
        Platform.GameServer_Port = server.TcpPort;

        using var http = new HttpClient();
        var login = new TapTapLogin { TaptapAccessToken = new TapTapAccessToken { Kid = "bench", AccessToken = "bench" } };
        var answer = await http.PostAsync($"http://127.0.0.1:{server.HttpPort}/taptaplogin", new ByteArrayContent(login.ToByteArray()));
        var account = UserRedisInfo.Parser.ParseFrom(await answer.Content.ReadAsByteArrayAsync());

        var net = NetMgr.Create();
        // No frame loop here: the bench drains the session itself and needs no heartbeat.
        NetHooks.After = (_, _) => new NoTimer();
        NetHooks.Every = (_, _) => new NoTimer();
        net.userRedisInfo = new UserAccountInfo(account);
        var loggedIn = false;
        NetMgr.LoginSucceeded = (_, _) => loggedIn = true;
        var received = 0;
        net.AddHandler(ProtoCode.ENotifyCoin, m => received++);
        var session = Session.Create(Session.SessionType.E_TcpClient, Platform.NetworkAddress, Platform.GameServer_Port);
        session.Open();
        Pump(session, () => loggedIn, TimeSpan.FromSeconds(10));

        // Pushes: server -> client.
        var payload = new NotifyCoin { Coin = 123456 };
        var sw = Stopwatch.StartNew();
        var pushing = Task.Run(async () =>
        {
            for (var i = 0; i < count; i++)
            {
                await server.PushAsync(ProtoCode.ENotifyCoin, payload);
            }
        });
        Pump(session, () => received >= count, TimeSpan.FromSeconds(120));
        await pushing;
        var pushRate = count / sw.Elapsed.TotalSeconds;

        // Round trips, pipelined 64 deep: client -> server -> client.
        var echoes = 0;
        net.RemoveHandler(ProtoCode.EHeartBeat);
        net.AddHandler(ProtoCode.EHeartBeat, _ => echoes++);
        var trips = count / 4;
        var sent = 0;
        sw.Restart();
        Pump(session, () =>
        {
            while (sent < trips && sent - echoes < 64)
            {
                net.SendAsync(ProtoCode.EHeartBeat, new HeartBeat());
                sent++;
            }
            return echoes >= trips;
        }, TimeSpan.FromSeconds(120));
        var tripRate = trips / sw.Elapsed.TotalSeconds;

        // The heartbeat's own cost on the main thread: one beat is the message, its frame, the send
        // hand-over and the re-armed timer; the echo comes back through the normal dispatch.
        net.RemoveHandler(ProtoCode.EHeartBeat);
        net.AddHandler(ProtoCode.EHeartBeat, net.OnHeartBeat);
        const int beats = 20_000;
        var beatTicks = 0L;
        var beatBytes = 0L;
        for (var i = 0; i < beats; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            net.SendHeartBeat();
            beatTicks += Stopwatch.GetTimestamp() - start;
            beatBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            Pump(session, () => net.heartReply, TimeSpan.FromSeconds(10));
        }
        var beatMicros = beatTicks * 1e6 / Stopwatch.Frequency / beats;

        Console.WriteLine($"session: pushed {count} messages: {pushRate:N0} msg/s (server -> client -> queue -> dispatch)");
        Console.WriteLine($"session: {trips} echoed requests, 64 in flight: {tripRate:N0} round trips/s");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"heartbeat: {beatMicros:F2} us and {beatBytes / beats} bytes allocated per beat on the main thread, 8 bytes on the wire each way; one beat every {NetMgr.HeartBeatSeconds:F0} s"));
        session.Close();

        await ReceiveBench.Run(net, count);
        await ConcurrentClientsBench.Run();
        return 0;
    }

    private sealed class NoTimer : IDisposable
    {
        public void Dispose()
        {
        }
    }

    private static void Pump(Session session, Func<bool> until, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!until())
        {
            session.OnUpdate();
            if (sw.Elapsed > limit)
            {
                throw new TimeoutException("session bench stalled");
            }
            spin.SpinOnce(-1);
        }
    }
}
