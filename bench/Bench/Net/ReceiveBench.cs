/*
 * Sends one prepared block of identical coin frames over loopback through two readers, and prints
 * time and allocated bytes per message for each. Run alternates OurSide.Trial, which drains the
 * client's queue and calls handlers, with Plain, which reads and parses directly. OurSide keeps
 * one connection for all trials, while Plain opens a new one on each call before its clock starts.
 * The coin handler already registered on the given NetMgr is replaced, and the bench's own stays
 * in place afterwards.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using HallPB;
using HotFix;

namespace Bench.Net;

/// <summary>
/// The client's receive path (socket, frame reader, hand-over queue, drain, dispatch by code to a
/// handler that parses the message) beside a plain buffered stream reader that parses the same
/// bytes, in one run. Goal: within 2x the plain reader's time per message.
/// </summary>
public static class ReceiveBench
{
    /// <summary>
    /// An upper limit, so lower is better. A miss is only printed; Run returns no result.
    /// </summary>
    public const double GoalRatio = 2.0;

    public static async Task Run(NetMgr net, int count)
    {
        var frame = Frame(ProtoCode.ENotifyCoin, new NotifyCoin { Coin = 123456 });
        var blob = new byte[frame.Length * count];
        for (var i = 0; i < count; i++)
        {
            frame.CopyTo(blob, i * frame.Length);
        }

        // Warm both paths once so the JIT is out of the figures.
        using var side = await OurSide.Open(net);
        await side.Trial(net, blob, count);
        // Needs a count of at least 1000, since the range would otherwise run past the end of the
        // block and throw.
        await Plain(blob[..(frame.Length * 1000)], 1000);

        var ours = new List<(double Us, double Bytes)>();
        var plain = new List<(double Us, double Bytes)>();
        for (var trial = 0; trial < 5; trial++)
        {
            ours.Add(await side.Trial(net, blob, count));
            plain.Add(await Plain(blob, count));
        }
        // Index 2 of five sorted times is the median. The bytes shown belong to that same trial
        // and are not a median of their own.
        var o = ours.OrderBy(t => t.Us).ElementAt(2);
        var p = plain.OrderBy(t => t.Us).ElementAt(2);
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"receive path: {count} frames, median of 5 paired trials"));
        Console.WriteLine(string.Create(inv, $"  client (frame reader, queue, dispatch, parse): {o.Us * 1000:F0} ns and {o.Bytes:F0} B per message"));
        Console.WriteLine(string.Create(inv, $"  plain buffered reader + ParseFrom:             {p.Us * 1000:F0} ns and {p.Bytes:F0} B per message"));
        var ratio = o.Us / p.Us;
        Console.WriteLine(string.Create(inv, $"  ratio client / plain: {ratio:F2} (goal {GoalRatio:F1}: {(ratio <= GoalRatio ? "met" : "missed")})"));
    }

    /// <summary>
    /// The length field counts the code and the body but not itself. A 3-byte body gives an 11-byte
    /// frame: length 7, then the code, then the body from offset 8.
    /// </summary>
    private static byte[] Frame(ProtoCode code, IMessage message)
    {
        var body = message.ToByteArray();
        var f = new byte[8 + body.Length];
        BinaryPrimitives.WriteInt32BigEndian(f, 4 + body.Length);
        BinaryPrimitives.WriteInt32BigEndian(f.AsSpan(4), (int)code);
        body.CopyTo(f, 8);
        return f;
    }

    // One connection for every trial, as in the game, so the queue's storage is grown once.
    private sealed class OurSide : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly TCPClient _client = new();
        private readonly List<NetPacket> _drained = [];
        private Socket? _peer;
        private int _received;

        public static async Task<OurSide> Open(NetMgr net)
        {
            var side = new OurSide();
            side._listener.Start();
            side._client.Connect("127.0.0.1", ((IPEndPoint)side._listener.LocalEndpoint).Port);
            side._peer = await side._listener.AcceptSocketAsync();
            net.RemoveHandler(ProtoCode.ENotifyCoin);
            net.AddHandler(ProtoCode.ENotifyCoin, m =>
            {
                NotifyCoin.Parser.ParseFrom(m.AsSpan());
                side._received++;
            });
            // The connect event comes first.
            while (side._drained.Count == 0)
            {
                side._client.packetQueue.DrainInto(side._drained);
            }
            // Drop the connect event so that the first trial does not dispatch it as a message.
            side._drained.Clear();
            return side;
        }

        public async Task<(double Us, double Bytes)> Trial(NetMgr net, byte[] blob, int count)
        {
            _received = 0;
            // Counts allocations on all threads of the process, so those made off the draining
            // thread are included.
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var sw = Stopwatch.StartNew();
            // Not awaited yet, so draining overlaps with the sending.
            var writing = _peer!.SendAsync(blob, SocketFlags.None);
            var spin = new SpinWait();
            while (_received < count)
            {
                _client.packetQueue.DrainInto(_drained);
                foreach (var packet in _drained)
                {
                    // As the session does: look the handler up by code and give it the message.
                    net.GetHandler((ProtoCode)packet.protoCode)?.Invoke(packet.Message);
                }
                if (_drained.Count == 0)
                {
                    // The -1 keeps SpinWait from ever sleeping for a millisecond, which would
                    // swamp times measured in nanoseconds per message.
                    spin.SpinOnce(-1);
                }
                _drained.Clear();
            }
            sw.Stop();
            var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
            // Awaited after the clock has stopped; a failed send surfaces here.
            await writing;
            // 200,000 messages in 100 ms come to 0.5 us each, which Run prints as 500 ns.
            return (sw.Elapsed.TotalMicroseconds / count, (double)bytes / count);
        }

        public void Dispose()
        {
            _client.Disconnect();
            _peer?.Dispose();
            _listener.Stop();
        }
    }

    private static async Task<(double Us, double Bytes)> Plain(byte[] blob, int count)
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        await socket.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var peer = await listener.AcceptSocketAsync();
        using var stream = new BufferedStream(new NetworkStream(socket), 64 * 1024);
        var header = new byte[4];
        // One buffer, sized for the longest allowed frame, is reused for every message, so the
        // loop allocates no body arrays.
        var body = new byte[FrameReader.MaxLength];

        var before = GC.GetTotalAllocatedBytes(precise: true);
        var sw = Stopwatch.StartNew();
        // Must not be awaited before the reads begin: once the socket buffers are full, the send
        // can only finish if someone is reading.
        var writing = peer.SendAsync(blob, SocketFlags.None);
        var received = 0;
        // The reads block, so they run on a pool thread.
        await Task.Run(() =>
        {
            while (received < count)
            {
                stream.ReadExactly(header);
                var length = BinaryPrimitives.ReadInt32BigEndian(header);
                stream.ReadExactly(body, 0, length);
                if ((ProtoCode)BinaryPrimitives.ReadInt32BigEndian(body) == ProtoCode.ENotifyCoin)
                {
                    // The body starts with the 4-byte code, so a length of 7 leaves 3 message
                    // bytes from offset 4.
                    NotifyCoin.Parser.ParseFrom(body.AsSpan(4, length - 4));
                    received++;
                }
            }
        });
        sw.Stop();
        var bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        await writing;
        return (sw.Elapsed.TotalMicroseconds / count, (double)bytes / count);
    }
}
