/*
 * Runs the two session pushes over a real loopback connection. LoggedInSession opens a session
 * against a LoopbackPeer and reads off its heartbeat and login frames, so the next frame a test
 * reads is the one its push caused. The tests call session.OnUpdate themselves, inside
 * NetWait.Until, to have received frames dispatched. The ShowBox hook records each box in a list
 * and its name in h.Calls, where its order against other calls can be checked.
 */
using System.Buffers.Binary;
using Google.Protobuf;
using HallPB;
using HotFix;

namespace Client.Tests.Net;

/// <summary>The server's pushes about the session: the account logged in elsewhere, and log in again.</summary>
[Collection("NetState")]
public sealed class SessionPushTests : IDisposable
{
    private readonly NetHarness h = new();
    private readonly List<(string Text, string Label, Action Action)> boxes = [];

    public SessionPushTests()
    {
        NetHooks.ShowBox = (text, label, action) =>
        {
            h.Calls.Add("ShowBox");
            boxes.Add((text, label, action));
        };
        // The push handlers live and die with this singleton: GetHandler finds them while it
        // exists and returns null after Destroy.
        HotFix.Singleton<ProtoMgr>.Create();
    }

    public void Dispose()
    {
        // Handlers_go_with_the_reply_manager destroys the singleton itself, so it may already be
        // gone here.
        if (HotFix.Singleton<ProtoMgr>.Exsit())
        {
            HotFix.Singleton<ProtoMgr>.Destroy();
        }
        h.Dispose();
    }

    /// <summary>
    /// The length prefix counts the payload but not its own four bytes. A HeartBeat has an empty
    /// message, so its payload is the 4-byte code and the frame is 8 bytes long, starting 0, 0, 0,
    /// 4.
    /// </summary>
    private static byte[] Frame(ProtoCode code, IMessage message)
    {
        var payload = NetMgr.BuildPayload(code, message);
        var frame = new byte[payload.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, payload.Length);
        payload.CopyTo(frame, 4);
        return frame;
    }

    private async Task<(Session Session, LoopbackPeer Peer)> LoggedInSession()
    {
        // Must be set before the session becomes current, because the login frame sent at that
        // moment carries these values.
        h.Net.userRedisInfo = new UserAccountInfo { Id = "u7", OpenId = "o7", SecureToken = "s7" };
        var peer = new LoopbackPeer();
        var session = Session.Create(Session.SessionType.E_TcpClient, "127.0.0.1", peer.Port);
        session.Open();
        await peer.AcceptAsync();
        await NetWait.Until(() =>
        {
            session.OnUpdate();
            return session.isActive;
        }, "the session to become current");
        Assert.Equal((int)ProtoCode.EHeartBeat, (await peer.ReadFrame()).Code);
        Assert.Equal((int)ProtoCode.ELoginGame, (await peer.ReadFrame()).Code);
        return (session, peer);
    }

    [Fact]
    public async Task Login_elsewhere_stops_the_network_before_the_box_and_confirming_returns_to_login()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        var (session, peer) = await LoggedInSession();
        using var _ = peer;
        // Records the stop in the same list as ShowBox, then does the real stop, so the order of
        // the two can be compared.
        NetHooks.StopNetwork = () =>
        {
            h.Calls.Add("StopNetwork");
            NetHooks.DefaultStopNetwork();
        };

        // An echo in the same burst comes after the stop: it is no longer dispatched.
        await peer.SendAsync(Frame(ProtoCode.ELoginElsewhere, new LoginElsewhere { Id = "u7" })
            .Concat(Frame(ProtoCode.EHeartBeat, new HeartBeat())).ToArray());
        await NetWait.Until(() =>
        {
            session.OnUpdate();
            return boxes.Count > 0;
        }, "the box");

        Assert.Equal(["StopNetwork", "ShowBox"], h.Calls.Where(c => c is "StopNetwork" or "ShowBox"));
        Assert.Equal(("你的账号在别处登录，请下线", "确认"), (boxes[0].Text, boxes[0].Label));
        Assert.Null(h.Net.SessionClient);
        Assert.True(session.isBreak);
        Assert.True(await peer.ClosedByClient());
        Assert.Equal(0, relogins);
        Assert.False(h.Manager.Again);
        // A dispatched echo would have set this flag, so false shows that the second frame of the
        // burst was dropped.
        Assert.False(h.Net.heartReply);
        Assert.DoesNotContain("BackToLoginUI", h.Calls);

        // Stands for the player confirming the box; the login screen must not return before this.
        boxes[0].Action();
        Assert.Contains("BackToLoginUI", h.Calls);
        Assert.Equal(0, relogins);
    }

    [Fact]
    public async Task Relogin_push_sends_the_login_message_again_on_the_same_connection_and_nothing_else()
    {
        var (session, peer) = await LoggedInSession();
        using var _ = peer;
        // Changed after the first login, so finding it in the second login message proves that the
        // message was built anew.
        h.ProcessId = new string('z', 64);

        await peer.SendAsync(Frame(ProtoCode.ENotifyReLogin, new NotifyReLogin()));
        await NetWait.Until(() =>
        {
            session.OnUpdate();
            return h.Log.Contains("Info:OnNotifyReLogin...");
        }, "the push");

        var (code, message) = await peer.ReadFrame();
        Assert.Equal((int)ProtoCode.ELoginGame, code);
        var login = LoginGame.Parser.ParseFrom(message);
        Assert.Equal(("u7", "o7", "s7", h.ProcessId), (login.Id, login.OpenId, login.SecureToken, login.ProcessId));
        Assert.Same(session, h.Net.SessionClient);
        Assert.True(session.isActive);
        Assert.Empty(boxes);
    }

    [Fact]
    public void Handlers_go_with_the_reply_manager()
    {
        Assert.NotNull(h.Net.GetHandler(ProtoCode.ELoginElsewhere));
        HotFix.Singleton<ProtoMgr>.Destroy();
        Assert.Null(h.Net.GetHandler(ProtoCode.ELoginElsewhere));
        Assert.Null(h.Net.GetHandler(ProtoCode.ENotifyReLogin));
        // RemoveHandler logs this warning for a code with no handler, so its absence shows that
        // Destroy removed only registered ones.
        Assert.DoesNotContain(h.Log, l => l.StartsWith("Warning:RemoveHandler", StringComparison.Ordinal));
    }
}
