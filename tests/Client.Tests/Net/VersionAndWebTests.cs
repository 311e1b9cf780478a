/*
 * Checks the version decision and its notices, the web requests beneath it, and the command-line
 * overrides of host and ports. The harness records UI calls as strings in order, and the tests
 * compare that list to see which path was taken. Requests go to the address held in Platform, so
 * ListenForWeb points it at a loopback listener and Dispose puts it back. Because this state is
 * static, the class belongs to the NetState collection, whose tests do not run in parallel with
 * each other.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using HallPB;
using HotFix;
using HotFix.Config;

namespace Client.Tests.Net;

[Collection("NetState")]
public class VersionAndWebTests : IDisposable
{
    private readonly NetHarness h = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so these fields capture the address before the
    /// test body changes it.
    /// </summary>
    private readonly string savedHost = Platform.NetworkAddress;
    private readonly int savedPort = Platform.WebAPI_Port;

    /// <summary>
    /// Runs after each test, failed ones included. A leftover IsCheckVersion would make the next
    /// DoCheckVersion skip its request.
    /// </summary>
    public void Dispose()
    {
        Platform.NetworkAddress = savedHost;
        Platform.WebAPI_Port = savedPort;
        ClientContext.Current.Net.WebTimeout = Engine.Web.WebRequest.DefaultTimeout;
        VersionHelper.IsCheckVersion = false;
        h.Dispose();
    }

    /// <summary>A started loopback listener that the web requests now go to.</summary>
    private static TcpListener ListenForWeb()
    {
        // Port 0 lets the system choose a free port, which can be read only after Start. The
        // caller disposes the listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        return listener;
    }

    /// <summary>
    /// Update is expected only when the first version is greater, and downtime wins even when both
    /// are equal. With one dot the versions compare as decimals, so 1.5 is above 1.10; with two
    /// dots the last part counts as a whole number, so 1.2.3 is below 1.2.10.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1.0", false, VersionHelper.Outcome.Enter)]
    [InlineData("1.10", "1.9", false, VersionHelper.Outcome.Enter)] // numbers: 1.1 < 1.9
    [InlineData("2.0", "1.9", false, VersionHelper.Outcome.Update)]
    [InlineData("1.0", "1.0", true, VersionHelper.Outcome.Downtime)]
    [InlineData("1.2.3", "1.2.2", false, VersionHelper.Outcome.Update)]
    [InlineData("1.2.3", "1.2.10", false, VersionHelper.Outcome.Enter)]
    [InlineData("1.5", "1.10", false, VersionHelper.Outcome.Update)]
    public void Version_decision(string major, string local, bool downtime, VersionHelper.Outcome expected)
    {
        var data = new VersionData { MajorVersion = major, Isdowntime = downtime };
        Assert.Equal(expected, VersionHelper.Decide(data, local));
    }

    [Fact]
    public void Versions_read_the_same_under_a_culture_with_a_decimal_comma()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // In German the dot groups thousands, so parsing by the current culture would read 1.5
            // as 15 and 1.10 as 110, and both expected outcomes would flip.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(VersionHelper.Outcome.Update, VersionHelper.Decide(new VersionData { MajorVersion = "1.5" }, "1.10"));
            Assert.Equal(VersionHelper.Outcome.Enter, VersionHelper.Decide(new VersionData { MajorVersion = "1.10" }, "1.9"));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Notices_show_the_first_line_for_downtime_and_every_line_for_an_update()
    {
        var shown = new List<(string Title, string Content, string? Label)>();
        // Replaces the dialog with a recorder of title, content and button label; the fourth
        // argument is ignored.
        ClientContext.Current.Net.ShowVersionUI = (t, c, l, _) => shown.Add((t, c, l));
        VersionHelper.Check(new VersionData { Isdowntime = true, NoticeTile = "停服" });
        var update = new VersionData { MajorVersion = "9.0", NoticeTile = "更新" };
        update.NoticeInfoList.Add("a");
        update.NoticeInfoList.Add("b");
        VersionHelper.Check(update);
        // The downtime notice has no info lines, so its content is empty and not an error. The
        // update notice ends each line with a line break and passes no label.
        Assert.Equal(("停服", "", "确 认"), shown[0]);
        Assert.Equal(("更新", "a\nb\n", null), shown[1]);
        // Neither outcome counts as a passed check, so the version is asked for again next time.
        Assert.False(VersionHelper.IsCheckVersion);
        Assert.Equal(2, h.Calls.Count(c => c == "DestroyLoading"));
    }

    [Fact]
    public async Task Passed_check_is_not_repeated_and_a_failed_request_offers_retry()
    {
        using var listener = ListenForWeb();
        // The listener was started only to obtain a port; once it is stopped, the request finds
        // nobody listening and fails.
        listener.Stop();

        var entered = 0;
        VersionHelper.OnEnterGame = () => entered++;
        await VersionHelper.DoCheckVersion();
        Assert.Equal(0, entered);
        Assert.Equal("Box:网络异常，请检查网络后重试|重试|退出游戏", h.Calls.Last());
        // The waiting sign is gone and the loading screen removed before the retry box appears as
        // the last call.
        Assert.Equal(["ShowWaiting", "HideWaiting", "DestroyLoading"], h.Calls.Take(3));

        // With the flag set, DoCheckVersion goes straight to OnEnterGame. The list is cleared
        // first, so an empty one proves that no waiting sign was shown.
        VersionHelper.IsCheckVersion = true;
        h.Calls.Clear();
        await VersionHelper.DoCheckVersion();
        Assert.Equal(1, entered);
        Assert.Empty(h.Calls);
    }

    [Fact]
    public async Task Web_request_that_gets_no_answer_times_out_into_the_failure_path()
    {
        using var listener = ListenForWeb();
        ClientContext.Current.Net.WebTimeout = TimeSpan.FromMilliseconds(300);
        // The connection is accepted but never answered, so only the 300 ms timeout can end the
        // request. The socket is disposed after the checks, as closing it earlier would be another
        // kind of failure.
        var accepting = listener.AcceptSocketAsync();

        var failed = 0;
        var answered = 0;
        await NetMgr.WebAPIRequest("version", [], _ => { answered++; return Task.CompletedTask; }, () => failed++);
        Assert.Equal((0, 1), (answered, failed));
        Assert.Equal(["ShowWaiting", "HideWaiting"], h.Calls);
        (await accepting).Dispose();
    }

    [Fact]
    public async Task Web_requests_are_posts_of_protobuf_to_the_path_under_the_web_port()
    {
        using var listener = ListenForWeb();
        var body = new CheckVersion { ClientChannel = Channel.TapTap }.ToByteArray();
        // The server side must run alongside the request: the client waits for the answer, and the
        // answer waits for the client's headers.
        var seen = Task.Run(async () =>
        {
            using var peer = await listener.AcceptTcpClientAsync();
            var reader = new StreamReader(peer.GetStream(), System.Text.Encoding.ASCII);
            var head = new List<string>();
            // Stops at the blank line that ends the headers, or at null if the client closes
            // early. The body is not read; its size is checked through Content-Length.
            for (var line = await reader.ReadLineAsync(); !string.IsNullOrEmpty(line); line = await reader.ReadLineAsync())
            {
                head.Add(line);
            }
            var answer = new VersionData { MajorVersion = "1.0" }.ToByteArray();
            await peer.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                $"HTTP/1.1 200 OK\r\nContent-Type: application/x-protobuf\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"));
            await peer.GetStream().WriteAsync(answer);
            return head;
        });

        byte[]? got = null;
        // The failure callback does nothing, but then got stays null and the parsing at the end
        // fails the test.
        await NetMgr.WebAPIRequest("version", body, a => { got = a; return Task.CompletedTask; }, () => { });
        // Bounds the wait and also brings any exception from the server task into the test.
        var head = await seen.WaitAsync(NetWait.Limit);
        Assert.Equal("POST /version HTTP/1.1", head[0]);
        Assert.Contains(head, h => h.Equals("Content-Type: application/x-protobuf", StringComparison.OrdinalIgnoreCase));
        Assert.Contains(head, h => h.Equals("Content-Length: " + body.Length, StringComparison.OrdinalIgnoreCase));
        Assert.Equal("1.0", VersionData.Parser.ParseFrom(got).MajorVersion);
    }

    [Fact]
    public async Task Web_request_that_cannot_be_made_takes_the_failure_path()
    {
        // A host with a blank in it makes no valid address: the request fails instead of throwing.
        Platform.NetworkAddress = "bad host";
        var failed = 0;
        await NetMgr.WebAPIRequest("version", [], _ => Task.CompletedTask, () => failed++);
        Assert.Equal(1, failed);
        Assert.Equal(["ShowWaiting", "HideWaiting"], h.Calls);

        // The same bad host, now through the version check, must end in the retry box as an
        // unreachable server does.
        h.Calls.Clear();
        await VersionHelper.DoCheckVersion();
        Assert.Equal("Box:网络异常，请检查网络后重试|重试|退出游戏", h.Calls.Last());
    }

    [Fact]
    public void Command_line_overrides_host_and_ports_and_refuses_bad_ports()
    {
        // Known options are taken out together with their values, and the rest comes back in its
        // order for others to read.
        var rest = LoginSettings.ApplyCommandLine(["--frames", "3", "--server", "10.1.2.3", "--http-port", "15000", "--tcp-port", "18081"]);
        Assert.Equal(["--frames", "3"], rest);
        Assert.Equal(("10.1.2.3", 15000, 18081), (Platform.NetworkAddress, Platform.WebAPI_Port, Platform.GameServer_Port));
        Assert.Equal("http://10.1.2.3:15000/taptaplogin", NetMgr.WebUrl("taptaplogin"));
        // The three refusals differ: a port out of range, a port that is no number, and an option
        // with no value after it.
        Assert.Throws<ArgumentException>(() => LoginSettings.ApplyCommandLine(["--tcp-port", "0"]));
        Assert.Throws<ArgumentException>(() => LoginSettings.ApplyCommandLine(["--http-port", "x"]));
        Assert.Throws<ArgumentException>(() => LoginSettings.ApplyCommandLine(["--server"]));
        // Dispose restores the host and the web port only, so the game port is set back here.
        Platform.GameServer_Port = 8081;
    }
}
