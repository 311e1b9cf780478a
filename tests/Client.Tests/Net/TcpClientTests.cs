/*
 * Exercises TCPClient over real loopback sockets against a LoopbackPeer, which plays the server. A
 * frame is a four-byte big-endian length, then a body made of a four-byte code and the message;
 * the length counts the body but not itself. The client reports connects, breaks and received
 * frames as packets in one queue, and taking packets removes them, so a later check sees just what
 * came after. Most tests start from Connected, which uses up the ConnectSuccess packet. The tests
 * of stalled connects fill a listener's backlog first, so that the handshake cannot finish.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using HotFix;

namespace Client.Tests.Net;

public class TcpClientTests
{
    /// <summary>
    /// Returns a connected pair with an empty packet queue: the ConnectSuccess packet is taken and
    /// checked here, so callers count from zero. The caller owns the peer and must dispose it.
    /// </summary>
    private static async Task<(TCPClient Client, LoopbackPeer Peer)> Connected()
    {
        var peer = new LoopbackPeer();
        var client = new TCPClient();
        // The outcome of the connect arrives as a queued packet, hence the wait below.
        client.Connect("127.0.0.1", peer.Port);
        await peer.AcceptAsync();
        var first = await NetWait.Packets(client, 1);
        Assert.Equal(PacketType.ConnectSuccess, Assert.Single(first).packetType);
        Assert.True(client.GetSocketState());
        return (client, peer);
    }

    [Fact]
    public async Task Frame_written_one_byte_at_a_time_is_reassembled()
    {
        var (client, peer) = await Connected();
        using var _ = peer;
        var frame = LoopbackPeer.Frame(116, [1, 2, 3, 4, 5]);
        // The frame has 13 bytes: 4 of length, 4 of code and 5 of message. Sending them singly
        // lets reads end inside the length as well as inside the body.
        foreach (var b in frame)
        {
            await peer.SendAsync([b]);
        }
        var packet = Assert.Single(await NetWait.Packets(client, 1));
        Assert.Equal(PacketType.TcpPacket, packet.packetType);
        Assert.Equal(116, packet.protoCode);
        // The body keeps its code and loses only the length prefix, so 9 of the 13 bytes remain.
        Assert.Equal(frame[4..], packet.PacketBodyBytes);
        Assert.Equal(0, packet.currRecv);
        client.Disconnect();
    }

    [Fact]
    public async Task Two_frames_in_one_write_come_out_in_order_and_empty_message_keeps_its_code()
    {
        var (client, peer) = await Connected();
        using var _ = peer;
        // Frame 31 has no message, so its length is 4 and its body is the code alone. With the 10
        // bytes of the second frame, 18 bytes go out in a single write.
        var burst = LoopbackPeer.Frame(31, []).Concat(LoopbackPeer.Frame(10, [9, 9])).ToArray();
        await peer.SendAsync(burst);
        var packets = await NetWait.Packets(client, 2);
        Assert.Equal([31, 10], packets.Select(p => p.protoCode));
        Assert.Equal(4, packets[0].PacketBodyBytes.Length);
        Assert.Equal(new byte[] { 0, 0, 0, 10, 9, 9 }, packets[1].PacketBodyBytes);
        client.Disconnect();
    }

    [Fact]
    public async Task Many_frames_cut_at_random_places_come_out_whole_and_in_order()
    {
        var (client, peer) = await Connected();
        using var _ = peer;
        // The fixed seed repeats the same sizes and cuts on each run, so a failure can be
        // reproduced.
        var random = new Random(1234);
        var stream = new List<byte>();
        const int count = 300;
        for (var i = 0; i < count; i++)
        {
            // The upper bound is exclusive: messages have 0 to 1999 bytes, which makes frames of 8
            // to 2007 bytes.
            var message = new byte[random.Next(0, 2000)];
            random.NextBytes(message);
            stream.AddRange(LoopbackPeer.Frame(i, message));
        }
        var bytes = stream.ToArray();
        for (var at = 0; at < bytes.Length;)
        {
            // Pieces have 1 to 699 bytes, capped by what is left. A piece can end inside a length
            // prefix or span several short frames.
            var n = Math.Min(random.Next(1, 700), bytes.Length - at);
            await peer.SendAsync(bytes[at..(at + n)]);
            at += n;
        }
        var packets = await NetWait.Packets(client, count);
        Assert.Equal(Enumerable.Range(0, count), packets.Select(p => p.protoCode));
        // Puts the length back in front of each body and joins the results. Equality with the sent
        // bytes then covers all lengths, codes and messages at once; an empty message, for
        // example, gives the prefix 0, 0, 0, 4.
        var rebuilt = packets.SelectMany(p =>
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(header, p.PacketBodyBytes.Length);
            return header.Concat(p.PacketBodyBytes);
        });
        Assert.Equal(bytes, rebuilt);
        client.Disconnect();
    }

    [Fact]
    public async Task Largest_frame_is_accepted()
    {
        var (client, peer) = await Connected();
        using var _ = peer;
        // The limit applies to the body, code included, so the message gets 4 bytes less and the
        // body lands exactly on the limit.
        var message = new byte[TCPClient.MaxFrameLength - 4];
        // A non-zero last byte shows that the body was filled to its end; a zero there would look
        // the same as an unfilled buffer.
        message[^1] = 0x7F;
        await peer.SendAsync(LoopbackPeer.Frame(57, message));
        var packet = Assert.Single(await NetWait.Packets(client, 1));
        Assert.Equal(TCPClient.MaxFrameLength, packet.PacketBodyBytes.Length);
        Assert.Equal(0x7F, packet.PacketBodyBytes[^1]);
        client.Disconnect();
    }

    /// <summary>
    /// Lengths 0 to 3 cannot hold the four-byte code, MaxFrameLength + 1 is the first value above
    /// the limit, and the negative ones check that the length is treated as signed. The smallest
    /// good length is 4, a code with no message.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(TCPClient.MaxFrameLength + 1)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    public async Task Bad_length_closes_the_connection_and_discards_waiting_frames(int length)
    {
        var (client, peer) = await Connected();
        using var _ = peer;
        var header = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(header, length);
        // A good frame first, then the bad length, in one write: the good one is discarded with the break.
        await peer.SendAsync(LoopbackPeer.Frame(31, []).Concat(header).Concat(new byte[8]).ToArray());
        // Polls the socket state and leaves the queue alone: taking packets while waiting could
        // remove frame 31 before the break discards it.
        await NetWait.Until(() => !client.GetSocketState(), "the client to close");
        var packets = client.GetPackets();
        var only = Assert.Single(packets);
        Assert.Equal(PacketType.ConnectDisconnect, only.packetType);
        Assert.True(await peer.ClosedByClient());
    }

    [Fact]
    public async Task Peer_close_yields_one_disconnect_and_a_second_disconnect_adds_nothing()
    {
        var (client, peer) = await Connected();
        // The peer ends the connection in both directions, so the client learns of the break from
        // its socket and not from a call to Disconnect.
        peer.Accepted!.Shutdown(SocketShutdown.Both);
        peer.Dispose();
        var packets = await NetWait.Packets(client, 1);
        Assert.Equal(PacketType.ConnectDisconnect, Assert.Single(packets).packetType);
        client.Disconnect();
        client.Disconnect();
        // The one disconnect packet was taken above, so an empty queue shows that neither extra
        // call added another.
        Assert.Empty(client.GetPackets());
        Assert.False(client.GetSocketState());
        // A send after the break is dropped without an error.
        client.SendAsync([0, 0, 0, 31]);
        Assert.Empty(client.GetPackets());
    }

    [Fact]
    public async Task Sends_arrive_framed_and_in_call_order()
    {
        var (client, peer) = await Connected();
        using var _ = peer;
        // The sends follow each other without waiting, so order has to be kept by the client. The
        // payload begins with the code, and the client adds the length: i = 9 gives 6 bytes, read
        // back as code 9 and a 2-byte message.
        for (var i = 0; i < 200; i++)
        {
            var payload = new byte[4 + (i % 7)];
            BinaryPrimitives.WriteInt32BigEndian(payload, i);
            client.SendAsync(payload);
        }
        for (var i = 0; i < 200; i++)
        {
            var (code, message) = await peer.ReadFrame();
            Assert.Equal(i, code);
            Assert.Equal(i % 7, message.Length);
        }
        client.Disconnect();
        // Read without waiting: the disconnect packet must be queued by the time Disconnect
        // returns.
        Assert.Equal(PacketType.ConnectDisconnect, Assert.Single(client.GetPackets()).packetType);
        Assert.True(await peer.ClosedByClient());
    }

    [Fact]
    public async Task Connect_to_a_closed_port_fails_once()
    {
        int port;
        // Borrows a port the system has just handed out and releases it, so that the connect below
        // finds no listener there.
        using (var probe = new LoopbackPeer())
        {
            port = probe.Port;
        }
        var client = new TCPClient();
        client.Connect("127.0.0.1", port);
        var packets = await NetWait.Packets(client, 1);
        Assert.Equal(PacketType.ConnectFailed, Assert.Single(packets).packetType);
        Assert.False(client.GetSocketState());
    }

    /// <summary>
    /// A listener that never accepts, with its backlog filled, so that a further connect stays
    /// under way (the kernel drops its handshake) until the client gives up.
    /// </summary>
    internal sealed class StalledListener : IDisposable
    {
        private readonly Socket listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        /// <summary>
        /// Kept open until Dispose, because these connections are what occupies the backlog.
        /// </summary>
        private readonly List<Socket> fillers = [];

        public int Port { get; }

        public StalledListener()
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // Asks for the smallest backlog, but the system may still queue some connections, so
            // FillAsync has to find the limit by trying.
            listener.Listen(0);
            Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        }

        /// <summary>
        /// Opens connections until one fails to complete within 300 ms, which is taken as a full
        /// backlog, and returns true. False means all eight got through and the listener does not
        /// stall. Await it before the connect under test.
        /// </summary>
        public async Task<bool> FillAsync()
        {
            for (var i = 0; i < 8; i++)
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                // Added before the attempt, so that the socket whose connect is cancelled gets
                // disposed too.
                fillers.Add(s);
                using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(300));
                try
                {
                    await s.ConnectAsync(IPAddress.Loopback, Port, cts.Token);
                }
                catch (OperationCanceledException)
                {
                    return true;
                }
            }
            return false;
        }

        public void Dispose()
        {
            foreach (var s in fillers)
            {
                s.Dispose();
            }
            listener.Dispose();
        }
    }

    [Fact]
    public async Task A_connect_that_never_completes_times_out_into_a_failure()
    {
        using var stalled = new StalledListener();
        Assert.True(await stalled.FillAsync(), "backlog did not fill");
        var client = new TCPClient { ConnectTimeout = TimeSpan.FromMilliseconds(300) };
        client.Connect("127.0.0.1", stalled.Port);
        // The wait of 5 seconds leaves ample room beyond the 300 ms after which the client gives
        // up.
        var packets = await NetWait.Packets(client, 1, TimeSpan.FromSeconds(5));
        Assert.Equal(PacketType.ConnectFailed, Assert.Single(packets).packetType);
    }

    [Fact]
    public async Task Socket_of_an_abandoned_connect_is_closed_when_the_connect_completes()
    {
        using var peer = new LoopbackPeer();
        var client = new TCPClient();
        client.Connect("127.0.0.1", peer.Port);
        // Races with the connect on purpose. The backlog lets the handshake finish either way, so
        // the peer can accept and then watch for the close, which must come in both outcomes.
        client.Disconnect();
        await peer.AcceptAsync();
        Assert.True(await peer.ClosedByClient());
        var packets = client.GetPackets().Select(p => p.packetType).ToArray();
        // Either the connect was abandoned (nothing queued) or it had completed just before.
        Assert.True(packets.Length == 0 || packets.SequenceEqual([PacketType.ConnectDisconnect]),
            string.Join(",", packets));
        Assert.False(client.GetSocketState());
    }
}

/// <summary>Reads the network log, which other test classes redirect too: runs alone.</summary>
[Collection("NetState")]
public class TcpClientAbandonTests
{
    [Fact]
    public async Task Disconnect_while_connecting_abandons_the_attempt_without_an_item()
    {
        // A concurrent queue, since log lines may come from another thread than the one polling
        // here.
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        ClientContext.Current.Net.LogSink = (_, text) => log.Enqueue(text);
        try
        {
            // With the backlog full the connect cannot complete first, so only one outcome is
            // left: no packet at all.
            using var stalled = new TcpClientTests.StalledListener();
            Assert.True(await stalled.FillAsync(), "backlog did not fill");
            var client = new TCPClient();
            client.Connect("127.0.0.1", stalled.Port);
            client.Disconnect();
            // Once the abandoned attempt has ended, nothing more can come of it.
            await NetWait.Until(() => log.Contains("abandoned connect ended"), "the end of the abandoned connect");
            Assert.Empty(client.GetPackets());
            Assert.False(client.GetSocketState());
        }
        finally
        {
            // The sink is shared state; left in place, it would keep collecting the log of later
            // tests.
            ClientContext.Current.Net.LogSink = null!;
        }
    }
}
