using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using HallPB;
using LocalServer;

namespace Bench.Net;

/// <summary>The local server's echo throughput with 1, 10 and 100 clients at once, each keeping 64 requests in flight.</summary>
public static class ConcurrentClientsBench
{
    public static async Task Run(GameServer server, int totalTrips)
    {
        var frame = ServerFraming.Build((int)ProtoCode.EHeartBeat, new HeartBeat().ToByteArray());
        foreach (var clients in new[] { 1, 10, 100 })
        {
            var each = Math.Max(64, totalTrips / clients);
            var sockets = new List<Socket>();
            for (var i = 0; i < clients; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                await s.ConnectAsync(IPAddress.Loopback, server.TcpPort);
                sockets.Add(s);
            }
            var sw = Stopwatch.StartNew();
            await Task.WhenAll(sockets.Select(s => Task.Run(() => Client(s, frame, each))));
            var rate = clients * (double)each / sw.Elapsed.TotalSeconds;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"server: {clients,3} clients x {each} echoed requests, 64 in flight each: {rate:N0} round trips/s"));
            foreach (var s in sockets)
            {
                s.Dispose();
            }
        }
    }

    private static async Task Client(Socket socket, byte[] frame, int trips)
    {
        using var stream = new NetworkStream(socket);
        var reader = new ServerFrameReader(stream);
        var window = new byte[frame.Length * 64];
        for (var i = 0; i < 64; i++)
        {
            frame.CopyTo(window, i * frame.Length);
        }
        var sent = Math.Min(64, trips);
        await stream.WriteAsync(window.AsMemory(0, sent * frame.Length));
        var got = 0;
        while (got < trips)
        {
            _ = await reader.ReadAsync(CancellationToken.None) ?? throw new IOException("server closed");
            got++;
            if (sent < trips)
            {
                await stream.WriteAsync(frame);
                sent++;
            }
        }
    }
}
