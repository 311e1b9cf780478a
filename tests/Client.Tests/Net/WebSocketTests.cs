/*
 * Runs WebSocketClient, and the Session that wraps one, against a WebSocketPeer on the loopback
 * address. The client's callbacks reach a test only while DispatchMessageQueue or Session.OnUpdate
 * runs, so the tests pump one of these until a condition holds and then compare the recorded calls
 * or the harness log. What the peer receives is awaited directly, without pumping. The client
 * tests pin the order of open, message, error and close reports. The session tests add the login
 * messages, dispatch by code and the single relogin after a break.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using HallPB;
using HotFix;

namespace Client.Tests.Net;

/// <summary>
/// Classes that share an xUnit collection run one after another, which keeps tests that touch the
/// same network state from overlapping.
/// </summary>
[Collection("NetState")]
public class WebSocketTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own harness
    /// and Dispose tears it down afterwards.
    /// </summary>
    private readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>Every callback of a client, in the order the main thread saw them.</summary>
    private sealed class Seen
    {
        /// <summary>
        /// One string per callback, such as "binary:6" or "close:1001:bye", so a single list
        /// comparison checks kind, order and count together. An error is recorded without its text.
        /// </summary>
        public readonly List<string> Calls = [];
        public readonly List<byte[]> Binary = [];

        public Seen(WebSocketClient c)
        {
            c.OnOpen = () => Calls.Add("open");
            c.OnMessage = b =>
            {
                Calls.Add("binary:" + b.Length);
                Binary.Add(b);
            };
            c.OnText = t => Calls.Add("text:" + t);
            c.OnError = e => Calls.Add("error");
            c.OnClose = (code, reason) => Calls.Add("close:" + code + ":" + reason);
        }
    }

    /// <summary>
    /// Dispatches before it tests the condition, so a callback delivered in this round already
    /// counts. The waiting and the use of the description are left to NetWait.Until.
    /// </summary>
    private static Task Pump(WebSocketClient c, Func<bool> until, string what) =>
        NetWait.Until(() =>
        {
            c.DispatchMessageQueue();
            return until();
        }, what);

    /// <summary>
    /// Returns a client whose open report has already been recorded, so "open" is the first entry
    /// in the lists the tests compare. The caller owns the peer and must dispose it.
    /// </summary>
    private static async Task<(WebSocketClient Client, Seen Seen, WebSocketPeer Peer)> Connected()
    {
        var peer = new WebSocketPeer();
        var client = new WebSocketClient();
        var seen = new Seen(client);
        client.Connect("ws://127.0.0.1:" + peer.Port);
        // Connect is not awaited; the peer has to accept before pumping can bring the open report.
        await peer.AcceptAsync();
        await Pump(client, () => seen.Calls.Contains("open"), "the open report");
        return (client, seen, peer);
    }

    /// <summary>
    /// Copies the log under the lock on the list itself, so assertions enumerate a snapshot and not
    /// a list that may still be written to.
    /// </summary>
    private string[] Log()
    {
        lock (h.Log)
        {
            return [.. h.Log];
        }
    }

    [Fact]
    public async Task Client_exchanges_binary_and_text_messages_and_reports_the_peers_close_once()
    {
        var (client, seen, peer) = await Connected();
        // A deconstructed variable cannot carry a using of its own, so this second name is what
        // disposes the peer at the end of the test.
        using var _ = peer;
        Assert.StartsWith("GET / HTTP/1.1\r\n", peer.Request, StringComparison.Ordinal);
        Assert.True(client.IsOpen);

        var first = WebSocketPeer.Body((int)ProtoCode.EHeartBeat, []);
        var second = WebSocketPeer.Body((int)ProtoCode.ELoginGame, [1, 2, 3]);
        client.SendAsync(first);
        client.SendAsync(second);
        var a = await peer.Receive();
        var b = await peer.Receive();
        Assert.Equal([WebSocketMessageType.Binary, WebSocketMessageType.Binary], [a.Type, b.Type]);
        Assert.Equal(first, a.Bytes);
        Assert.Equal(second, b.Bytes);

        var pushed = WebSocketPeer.Body((int)ProtoCode.ENotifyCoin, [8, 9]);
        await peer.SendBinary(pushed);
        await peer.SendText("你好");
        // Waiting for at least three calls lets an unexpected extra one end the wait too, and the
        // exact comparison below then shows it. The length in "binary:6" is the four-byte code
        // plus the two body bytes.
        await Pump(client, () => seen.Calls.Count >= 3, "the two messages");
        Assert.Equal(["open", "binary:6", "text:你好"], seen.Calls);
        Assert.Equal(pushed, seen.Binary[0]);

        await peer.CloseFromPeer(WebSocketCloseStatus.EndpointUnavailable, "bye");
        await Pump(client, () => seen.Calls.Count >= 4, "the close report");
        // Further dispatches give a duplicate close report the chance to appear before the list is
        // compared again.
        for (var i = 0; i < 5; i++)
        {
            client.DispatchMessageQueue();
        }
        Assert.Equal(["open", "binary:6", "text:你好", "close:1001:bye"], seen.Calls);
        Assert.False(client.IsOpen);
        client.SendAsync(first); // dropped, not thrown
    }

    /// <summary>
    /// Both limits are inclusive: 4 bytes, just the code, and 40960 bytes are delivered, while 3 is
    /// refused with close status 1002 and 40961 with 1009. In the accepted rows the refusal value
    /// is not read.
    /// </summary>
    [Theory]
    [InlineData(3, false, 1002)]
    [InlineData(4, true, 0)]
    [InlineData(40960, true, 0)]
    [InlineData(40961, false, 1009)]
    public async Task Binary_messages_have_the_tcp_frames_bounds(int length, bool accepted, int refusal)
    {
        var (client, seen, peer) = await Connected();
        using var _ = peer;
        var body = new byte[length];
        // Writing the code needs four bytes, so the 3-byte body stays without one.
        if (length >= 4)
        {
            BinaryPrimitives.WriteInt32BigEndian(body, (int)ProtoCode.ENotifyCoin);
        }
        // Marks the last byte so that a cut-off body would fail the comparison. At length 4 this
        // overwrites the low byte of the code, which does no harm because the client hands the
        // bytes over without dispatching by code.
        body[^1] = 0x5A;
        await peer.SendBinary(body);
        if (accepted)
        {
            await Pump(client, () => seen.Binary.Count == 1, "the message");
            Assert.Equal(body, seen.Binary[0]);
            Assert.True(client.IsOpen);
            return;
        }
        // The refusal goes out without any dispatch on the client side; pumping is needed only for
        // the client's own reports.
        var close = await peer.Receive();
        Assert.Equal((WebSocketMessageType.Close, refusal), (close.Type, close.Status));
        await Pump(client, () => seen.Calls.Any(c => c.StartsWith("close:", StringComparison.Ordinal)), "the close report");
        // The first ten characters, as in "close:1002", keep the status and drop the reason, which
        // this test leaves open.
        Assert.Equal(["open", "error", "close:" + refusal], seen.Calls.Select(c => c.StartsWith("close:", StringComparison.Ordinal) ? c[..10] : c));
        Assert.Empty(seen.Binary);
    }

    [Fact]
    public async Task Close_sends_what_was_queued_then_the_close_and_ends_with_one_report()
    {
        var (client, seen, peer) = await Connected();
        using var _ = peer;
        var last = WebSocketPeer.Body((int)ProtoCode.EHeartBeat, [7]);
        client.SendAsync(last);
        // The message queued just before must still reach the peer ahead of the close frame,
        // although IsOpen turns false at once.
        client.Close();
        Assert.False(client.IsOpen);
        client.SendAsync(last); // after the close: dropped

        var message = await peer.Receive();
        Assert.Equal(last, message.Bytes);
        var close = await peer.Receive();
        Assert.Equal((WebSocketMessageType.Close, 1000, "Closed manually"), (close.Type, close.Status, close.Reason));
        // The peer answers with its half of the close handshake. Its empty reason is what the
        // client reports, hence "close:1000:" below and not "Closed manually".
        await peer.Socket!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);

        await Pump(client, () => seen.Calls.Count >= 2, "the close report");
        // A second Close on a finished client must add no further report.
        client.Close();
        client.DispatchMessageQueue();
        Assert.Equal(["open", "close:1000:"], seen.Calls);
    }

    /// <summary>
    /// With no handshake there is no "open" entry, and the close carries 1006, the status for a
    /// connection that ended without a close frame.
    /// </summary>
    [Fact]
    public async Task A_failed_connect_reports_the_error_then_the_close()
    {
        var client = new WebSocketClient();
        var seen = new Seen(client);
        client.Connect("ws://127.0.0.1:" + DeadPort());
        await Pump(client, () => seen.Calls.Count >= 2, "the failure");
        Assert.Equal(["error", "close:1006:"], seen.Calls);
        Assert.False(client.IsOpen);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; once the listener stops, nothing listens
    /// there and a connect is refused. Another process could take the port in between, so call this
    /// right before use.
    /// </summary>
    private static int DeadPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Does for a session what Pump does for a bare client: OnUpdate delivers the pending events,
    /// and the condition is checked after it.
    /// </summary>
    private static Task PumpSession(Session s, Func<bool> until, string what) =>
        NetWait.Until(() =>
        {
            s.OnUpdate();
            return until();
        }, what);

    [Fact]
    public async Task A_websocket_session_logs_in_like_a_tcp_one_dispatches_by_code_and_breaks_once_on_the_peers_close()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        byte[]? handled = null;
        h.Net.AddHandler(ProtoCode.ENotifyBeast, bytes => handled = bytes);
        using var peer = new WebSocketPeer();
        var session = Session.Create(Session.SessionType.E_WebSocket, "127.0.0.1", peer.Port);
        Assert.Null(session.tcpClient);
        Assert.NotNull(session.webSocket);
        session.Open();
        await peer.AcceptAsync();
        await PumpSession(session, () => session.isActive, "the session to become current");
        Assert.Same(session, h.Net.SessionClient);
        Assert.Contains("Host: 127.0.0.1:" + peer.Port + "\r\n", peer.Request, StringComparison.Ordinal);

        // The same first two messages as on TCP, each one binary message of code and body.
        Assert.Equal((int)ProtoCode.EHeartBeat, BinaryPrimitives.ReadInt32BigEndian((await peer.Receive()).Bytes));
        var login = (await peer.Receive()).Bytes;
        Assert.Equal((int)ProtoCode.ELoginGame, BinaryPrimitives.ReadInt32BigEndian(login));

        // The text is sent first, so once the handler has seen the binary message the text has
        // been dispatched and its log line can be checked without another wait.
        await peer.SendText("hi");
        await peer.SendBinary(WebSocketPeer.Body((int)ProtoCode.ENotifyBeast, [4, 2]));
        await PumpSession(session, () => handled != null, "the handler");
        // The handler gets the body alone; the four code bytes that selected it are stripped.
        Assert.Equal([4, 2], handled);
        Assert.Contains("Info:Received Text: hi", Log());

        await peer.CloseFromPeer(WebSocketCloseStatus.NormalClosure, "server down");
        await PumpSession(session, () => session.isBreak, "the break");
        Assert.Contains("Info:WebSocket Connection Closed! Code: 1000, Message: server down", Log());
        // By the time isBreak is seen, the session has already been removed as the current one and
        // has let go of its socket.
        Assert.Null(h.Net.SessionClient);
        Assert.Null(session.webSocket);
        Assert.Equal(1, relogins);
    }

    [Fact]
    public async Task Closing_a_websocket_session_reports_its_break_once_and_the_peer_sees_the_close()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        using var peer = new WebSocketPeer();
        var session = Session.Create(Session.SessionType.E_WebSocket, "127.0.0.1", peer.Port);
        session.Open();
        await peer.AcceptAsync();
        await PumpSession(session, () => session.isActive, "the session to become current");
        // These two receives take the heartbeat and the login message off the stream; otherwise
        // the receive after Close would return one of them.
        await peer.Receive();
        await peer.Receive();

        session.Close();
        var close = await peer.Receive();
        Assert.Equal((WebSocketMessageType.Close, 1000, "Closed manually"), (close.Type, close.Status, close.Reason));
        await peer.Socket!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
        // About 100 ms of updates leave time for the peer's close answer to arrive, so a second
        // report caused by it would show up in the log or the relogin count.
        for (var i = 0; i < 20; i++)
        {
            session.OnUpdate();
            await Task.Delay(5);
        }
        Assert.Single(Log(), l => l.StartsWith("Info:WebSocket Connection Closed!", StringComparison.Ordinal));
        Assert.Contains("Info:WebSocket Connection Closed! Code: 1000, Message: Closed manually", Log());
        Assert.Equal(1, relogins);
    }

    [Fact]
    public async Task A_websocket_session_that_cannot_connect_logs_the_error_and_breaks_once()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        var session = Session.Create(Session.SessionType.E_WebSocket, "127.0.0.1", DeadPort());
        session.Open();
        await PumpSession(session, () => session.isBreak, "the break");
        // The break has already been seen; these updates check that it does not trigger a second
        // relogin.
        for (var i = 0; i < 5; i++)
        {
            session.OnUpdate();
        }
        Assert.Contains(Log(), l => l.StartsWith("Warning:WebSocket Error: connect failed", StringComparison.Ordinal));
        Assert.False(session.isActive);
        Assert.Equal(1, relogins);
    }
}
