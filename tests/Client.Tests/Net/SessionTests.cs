/*
 * Follows a session from connecting to its break, with its heartbeat, login, dispatch and relogin
 * policy. Tests that need real traffic connect to a LoopbackPeer, mostly through ConnectedSession,
 * and call OnUpdate to move the session on. The others put an unopened Session into
 * h.Net.SessionClient and call Close or the handlers directly. Heartbeat time moves by
 * h.Timers.Advance, so no test waits five real seconds. Results are read from h.Calls, h.Log and a
 * counter placed in h.Manager.Relogin, which has to be set before the break it counts.
 */
using Google.Protobuf;
using HallPB;
using HotFix;

namespace Client.Tests.Net;

/// <summary>
/// The tests change static state such as NetHooks and Config.Platform. xUnit runs the classes of
/// one collection one after another, so they don't disturb each other.
/// </summary>
[Collection("NetState")]
public class SessionTests : IDisposable
{
    private readonly NetHarness h = new();

    public void Dispose() => h.Dispose();

    /// <summary>
    /// Calls OnUpdate before each check, because connecting and received frames take effect there
    /// and nothing else drives the session in these tests.
    /// </summary>
    private static async Task Pump(Session s, Func<bool> until, string what)
    {
        await NetWait.Until(() =>
        {
            s.OnUpdate();
            return until();
        }, what);
    }

    /// <summary>
    /// Leaves the opening heartbeat and login frames unread, so a test interested in later frames
    /// must read two first. The caller disposes the peer.
    /// </summary>
    private async Task<(Session Session, LoopbackPeer Peer)> ConnectedSession()
    {
        var peer = new LoopbackPeer();
        var session = Session.Create(Session.SessionType.E_TcpClient, "127.0.0.1", peer.Port);
        session.Open();
        await peer.AcceptAsync();
        await Pump(session, () => session.isActive, "the session to become current");
        return (session, peer);
    }

    [Fact]
    public async Task Every_connection_first_sends_heartbeat_then_login_with_the_account_and_process_id()
    {
        h.Net.userRedisInfo = new UserAccountInfo { Id = "u1", OpenId = "o1", SecureToken = "s1" };
        // 26 + 26 + 10 + 2 = 64 characters, all different apart from the repeated "ab", so a cut
        // or reordered id would fail the comparison below.
        h.ProcessId = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789ab";
        var (session, peer) = await ConnectedSession();
        using var _ = peer;
        Assert.Same(session, h.Net.SessionClient);
        Assert.Equal(0, h.Manager.SessionAgain);
        Assert.Contains("HideWaiting", h.Calls);

        var (code1, msg1) = await peer.ReadFrame();
        Assert.Equal((int)ProtoCode.EHeartBeat, code1);
        // A heartbeat has no fields, so only its code travels.
        Assert.Empty(msg1);
        var (code2, msg2) = await peer.ReadFrame();
        Assert.Equal((int)ProtoCode.ELoginGame, code2);
        var login = LoginGame.Parser.ParseFrom(msg2);
        Assert.Equal(("u1", "o1", "s1"), (login.Id, login.OpenId, login.SecureToken));
        Assert.Equal(64, login.ProcessId.Length);
        Assert.Equal(h.ProcessId, login.ProcessId);
    }

    /// <summary>
    /// Each round, the echo sets heartReply, and the timer at five seconds sends the next beat and
    /// clears the flag. If the timer finds the flag still clear, it closes the session, which then
    /// breaks like any other current session and leads to one relogin.
    /// </summary>
    [Fact]
    public async Task Heartbeat_echo_keeps_one_beat_every_five_seconds_and_a_missing_echo_closes_the_session()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        var (session, peer) = await ConnectedSession();
        using var _ = peer;
        Assert.Equal((int)ProtoCode.EHeartBeat, (await peer.ReadFrame()).Code);
        // Takes the login frame out of the way, so the reads in the loop get only beats.
        await peer.ReadFrame();

        for (var beat = 0; beat < 3; beat++)
        {
            await peer.SendAsync(LoopbackPeer.Frame((int)ProtoCode.EHeartBeat, []));
            await Pump(session, () => h.Net.heartReply, "the echo");
            // At 4.9 seconds the timer is still pending; the remaining 0.1 completes the five
            // seconds and brings the beat.
            h.Timers.Advance(4.9);
            Assert.Equal(1, h.Timers.Pending);
            h.Timers.Advance(0.1);
            Assert.Equal((int)ProtoCode.EHeartBeat, (await peer.ReadFrame()).Code);
            Assert.False(h.Net.heartReply);
        }

        // No echo this time: the beat's timer closes the session.
        h.Timers.Advance(5.0);
        Assert.Contains("Warning:HeartBeat 超时...", h.Log);
        Assert.Null(h.Net.SessionClient);
        Assert.True(session.isBreak);
        Assert.Equal(1, relogins);
        Assert.Equal(0, h.Timers.Pending);
        Assert.True(await peer.ClosedByClient());
    }

    [Fact]
    public void Heartbeat_chain_ends_with_its_session_so_a_relogin_runs_a_single_chain()
    {
        // Closing the current session calls Relogin. It does nothing here, so the test alone
        // decides which session comes next.
        h.Manager.Relogin = () => { };
        var a = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = a;
        h.Net.SendHeartBeat();
        // With the echo received, the timer would normally send another beat, so only the missing
        // session can end the chain.
        h.Net.OnHeartBeat([]);
        a.Close();
        Assert.Null(h.Net.SessionClient);

        // The old chain's timer finds its session gone and stops without a beat.
        h.Timers.Advance(5.0);
        Assert.Equal(0, h.Timers.Pending);

        var b = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = b;
        h.Net.SendHeartBeat();
        // Each beat leaves exactly one timer. Had the chain of the first session survived, two
        // would be pending.
        for (var i = 0; i < 4; i++)
        {
            h.Net.OnHeartBeat([]);
            h.Timers.Advance(5.0);
            Assert.Equal(1, h.Timers.Pending);
            Assert.Same(b, h.Net.SessionClient);
        }

        // A new chain started while the old one is pending replaces it.
        var c = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = c;
        h.Net.SendHeartBeat();
        // The timer of b was still pending when c started its chain, so a count of one means it
        // was replaced and not added to.
        Assert.Equal(1, h.Timers.Pending);
    }

    /// <summary>
    /// The order matters: the timer fires first with no echo and closes the session, and the echo
    /// that follows must not bring it back.
    /// </summary>
    [Fact]
    public void Echo_after_the_timer_fired_comes_too_late()
    {
        h.Manager.Relogin = () => { };
        var a = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = a;
        h.Net.SendHeartBeat();
        h.Timers.Advance(5.0);
        h.Net.OnHeartBeat([]);
        Assert.True(a.isBreak);
        Assert.Null(h.Net.SessionClient);
    }

    /// <summary>
    /// Again switched off or ExitingPlayMode switched on rules out any reaction. Otherwise
    /// SessionAgain decides: at 0 the break calls Relogin and raises it to 1, and at 1 it shows the
    /// box and leaves it at 1.
    /// </summary>
    public static TheoryData<bool, int, bool, string> BreakPolicy => new()
    {
        // Again, SessionAgain, ExitingPlayMode -> what the break leads to
        { false, 0, false, "nothing" },
        { false, 1, false, "nothing" },
        { true, 0, true, "nothing" },
        { true, 0, false, "relogin" },
        { true, 1, false, "box" },
    };

    [Theory]
    [MemberData(nameof(BreakPolicy))]
    public void Break_of_the_current_session_follows_the_policy(bool again, int sessionAgain, bool exiting, string expected)
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        h.Manager.Again = again;
        h.Manager.SessionAgain = sessionAgain;
        h.Manager.ExitingPlayMode = exiting;
        var s = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = s;

        s.Close();
        // A session reports its break once. In the "relogin" case a second report would find
        // SessionAgain at 1 and show a box, giving (1, 1, 1) in place of (1, 0, 1).
        s.Close();

        Assert.Null(h.Net.SessionClient);
        // These two calls come first in every case, even when the policy then does nothing.
        Assert.Equal(["HideWaiting", "DestroyWindowBox"], h.Calls.Take(2));
        var boxes = h.Calls.Count(c => c.StartsWith("Box:", StringComparison.Ordinal));
        switch (expected)
        {
            case "nothing":
                Assert.Equal((0, 0), (relogins, boxes));
                break;
            case "relogin":
                Assert.Equal((1, 0, 1), (relogins, boxes, h.Manager.SessionAgain));
                break;
            case "box":
                Assert.Equal((0, 1, 1), (relogins, boxes, h.Manager.SessionAgain));
                Assert.Equal("Box:网络异常，请检查网络后重试|重试|退出游戏", h.Calls.Last());
                break;
        }
    }

    [Fact]
    public void Relogin_that_breaks_before_connecting_shows_the_box_whose_buttons_retry_and_quit()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        var first = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = first;
        // The first break uses up the silent relogin, so the next one has to ask the player.
        first.Close();
        Assert.Equal(1, relogins);

        // The re-login's session fails to connect while none is current.
        var second = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        // This session was never current, yet its break counts, because no other session is
        // current either. With another one current it would be ignored, as the next test shows.
        second.Close();
        Assert.Equal(1, relogins);
        Assert.NotNull(h.BoxRetry);
        h.BoxRetry!();
        Assert.Equal(2, relogins);
        h.BoxQuit!();
        Assert.Contains("Quit", h.Calls);

        // Still no connection: every further break shows the box again.
        new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1).Close();
        // One box came from the second session and one from this third one: pressing retry did not
        // bring the silent relogin back.
        Assert.Equal(2, h.Calls.Count(c => c.StartsWith("Box:", StringComparison.Ordinal)));
    }

    [Fact]
    public void Break_of_a_session_that_is_not_current_changes_nothing_and_stop_network_prevents_relogin()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        var current = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = current;
        // Not even HideWaiting is called, since the current session is still working and its
        // screen must stay as it is.
        new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1).Close();
        Assert.Same(current, h.Net.SessionClient);
        Assert.Empty(h.Calls);

        // Turns AutoLogin on first, so that finding it off afterwards is the work of StopNetwork.
        h.Manager.InitConfig();
        Assert.True(HotFix.Config.Platform.AutoLogin);
        NetHooks.StopNetwork();
        Assert.Null(h.Net.SessionClient);
        // StopNetwork closes the current session, which would normally lead to a relogin; with
        // Again off, the break policy does nothing.
        Assert.Equal(0, relogins);
        Assert.False(h.Manager.Again);
        Assert.False(HotFix.Config.Platform.AutoLogin);
    }

    [Fact]
    public async Task Session_that_connects_while_another_is_current_is_closed_and_sends_nothing()
    {
        // Never opened: it only has to occupy SessionClient when the other session connects.
        var current = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = current;
        using var peer = new LoopbackPeer();
        var late = Session.Create(Session.SessionType.E_TcpClient, "127.0.0.1", peer.Port);
        late.Open();
        await peer.AcceptAsync();
        await Pump(late, () => late.isBreak, "the late session to close");
        Assert.False(late.isActive);
        Assert.Same(current, h.Net.SessionClient);
        // An empty result means the connection ended before even a length prefix arrived, so
        // neither heartbeat nor login was sent.
        Assert.Empty(await peer.ReadExactly(4));
    }

    [Fact]
    public async Task Session_closed_while_connecting_reports_one_break_and_leaves_no_socket()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        using var peer = new LoopbackPeer();
        var s = Session.Create(Session.SessionType.E_TcpClient, "127.0.0.1", peer.Port);
        s.Open();
        // Closed before any OnUpdate, so the session has had no chance to become current.
        s.Close();
        // The connection attempt may still reach the peer, so the test accepts it and then expects
        // the client to drop it.
        await peer.AcceptAsync();
        Assert.True(await peer.ClosedByClient());
        // An update after the close must leave the session broken and the relogin count at one.
        s.OnUpdate();
        Assert.True(s.isBreak);
        Assert.Equal(1, relogins);
    }

    [Fact]
    public async Task Message_without_handler_is_logged_and_the_batch_goes_on_also_after_a_failing_handler()
    {
        var seen = new List<string>();
        h.Net.AddHandler(ProtoCode.ENotifyCoin, _ => throw new InvalidOperationException("bad"));
        h.Net.AddHandler(ProtoCode.EGachaDb, m => seen.Add("gacha:" + m.Length));
        var (session, peer) = await ConnectedSession();
        using var _ = peer;
        // One send carries three messages: one without a handler, one whose handler throws, and
        // one that works. Only the last adds to seen, so waiting for it proves that the first two
        // did not stop the batch.
        var burst = LoopbackPeer.Frame((int)ProtoCode.ENotifyBeast, [1])
            .Concat(LoopbackPeer.Frame((int)ProtoCode.ENotifyCoin, [2]))
            .Concat(LoopbackPeer.Frame((int)ProtoCode.EGachaDb, [8, 1])).ToArray();
        await peer.SendAsync(burst);
        await Pump(session, () => seen.Count == 1, "the third message");
        // The length is 2 because a handler gets the message bytes without the code in front.
        Assert.Equal(["gacha:2"], seen);
        Assert.Contains("Error:GetHandler失败：E_NotifyBeast 没有注册对应的处理函数 ", h.Log);
        Assert.Contains(h.Log, l => l.StartsWith("Error:E_NotifyCoin handler failed", StringComparison.Ordinal));
        Assert.True(session.isActive);
    }

    [Fact]
    public void Handler_table_keeps_the_first_handler_and_logs_misuse()
    {
        var calls = new List<int>();
        h.Net.AddHandler(ProtoCode.EGachaResp, _ => calls.Add(1));
        // The second registration is refused and logged, so calling the handler adds 1 and never
        // 2.
        h.Net.AddHandler(ProtoCode.EGachaResp, _ => calls.Add(2));
        h.Net.GetHandler(ProtoCode.EGachaResp)!([]);
        Assert.Equal([1], calls);
        Assert.Contains("Error:AddHandler失败: E_GachaResp 重复注册处理函数", h.Log);
        h.Net.RemoveHandler(ProtoCode.EGachaResp);
        // The first removal succeeds; this one finds nothing and logs the warning.
        h.Net.RemoveHandler(ProtoCode.EGachaResp);
        Assert.Contains("Warning:RemoveHandler失败：E_GachaResp 没有注册对应的处理函数", h.Log);
        Assert.Null(h.Net.GetHandler(ProtoCode.EGachaResp));
    }

    [Fact]
    public void Payload_is_the_big_endian_code_then_the_message_and_nothing_is_sent_without_a_session()
    {
        var payload = NetMgr.BuildPayload(ProtoCode.EGacha, new HallPB.Gacha { CurrTab = 1, Count = 1 });
        // Four bytes hold the code, 115, highest byte first. The protobuf fields follow as tag and
        // value; a tag is the field number times 8 plus the wire type, so 8 is field 1 and 24 is
        // field 3, each with the value 1.
        Assert.Equal(new byte[] { 0, 0, 0, 115, 8, 1, 24, 1 }, payload);
        Assert.Equal(new byte[] { 0, 0, 0, 31 }, NetMgr.BuildPayload(ProtoCode.EHeartBeat, new HeartBeat()));
        // Nothing is asserted afterwards: with no session set, the call only has to return without
        // throwing.
        h.Net.SendAsync(ProtoCode.EGacha, new HallPB.Gacha());
    }

    [Fact]
    public async Task Screen_request_goes_out_on_the_open_session_and_without_one_is_logged_by_its_code()
    {
        // Sent before any session exists, so the request is dropped and the warning names its
        // code.
        ScreenNet.DefaultSend(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1002 });
        Assert.Contains("Warning:request E_BuyHouse not sent: no open session", h.Log);

        var (_, peer) = await ConnectedSession();
        using var _ = peer;
        await peer.ReadFrame();
        await peer.ReadFrame();
        // Removes the warning of the first request, so the last check sees only what the second
        // one logged.
        h.Log.Clear();
        ScreenNet.DefaultSend(ProtoCode.EBuyHouse, new BuyHouse { HouseId = 1002 });
        var (code, message) = await peer.ReadFrame();
        Assert.Equal((int)ProtoCode.EBuyHouse, code);
        Assert.Equal(1002, BuyHouse.Parser.ParseFrom(message).HouseId);
        Assert.DoesNotContain(h.Log, l => l.Contains("not sent", StringComparison.Ordinal));
    }

    [Fact]
    public void Refused_login_deletes_the_saved_account_and_stops_the_network()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        UserAccountInfo.Save(new UserAccountInfo { Id = "x", SecureToken = "secret-token" });
        // File.GetUnixFileMode throws on Windows. Elsewhere the mode must equal owner read and
        // write exactly, so any right for group or others fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(h.StorePath));
        }
        // Shows that the account really was stored, so the null after the refusal means it was
        // deleted.
        Assert.Equal("secret-token", UserAccountInfo.Get()!.SecureToken);
        var s = new Session(Session.SessionType.E_TcpClient, "127.0.0.1", 1);
        h.Net.SessionClient = s;
        h.Net.OnTokenLoginResult(new TokenLoginResult { Result = 2 }.ToByteArray());
        Assert.Null(UserAccountInfo.Get());
        Assert.Null(h.Net.SessionClient);
        Assert.Equal(0, relogins);
        Assert.Contains("BackToLoginUI", h.Calls);
        Assert.Contains("Info:OnTokenLoginResult: 2", h.Log);
        // The token may be stored but must not appear in any log line.
        Assert.DoesNotContain(h.Log, l => l.Contains("secret-token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Stopping_the_network_also_stops_a_session_still_connecting()
    {
        var relogins = 0;
        h.Manager.Relogin = () => relogins++;
        using var peer = new LoopbackPeer();
        HotFix.Config.Platform.NetworkAddress = "127.0.0.1";
        // The configuration is static and outlives this test, so the port is put back in the
        // finally block even when an assertion fails.
        var savedPort = HotFix.Config.Platform.GameServer_Port;
        HotFix.Config.Platform.GameServer_Port = peer.Port;
        Session? opened = null;
        // Catches the session that StartClient creates. Returning null leaves it without a driver,
        // so it gets no update until the test calls OnUpdate.
        NetHooks.CreateSessionDriver = s =>
        {
            opened = s;
            return null;
        };
        try
        {
            await h.Net.StartClient();
            // The session has had no update and is not yet current, so the stop has to reach it by
            // another way than SessionClient.
            NetHooks.StopNetwork();
            await peer.AcceptAsync();
            Assert.True(await peer.ClosedByClient());
            opened!.OnUpdate();
            Assert.True(opened.isBreak);
            Assert.Null(h.Net.SessionClient);
            Assert.Equal(0, relogins);
        }
        finally
        {
            HotFix.Config.Platform.GameServer_Port = savedPort;
        }
    }
}
