/*
 * Tests NetMgr.AskAhead, which sends a web request early so that a later identical request can use
 * its answer. A small HTTP server on the loopback address answers a set number of connections and
 * records each request line and body, so the tests can count what was really sent. The constructor
 * points the static Platform address at that server, and Dispose restores it and clears what the
 * version check left behind.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Google.Protobuf;
using HallPB;
using HotFix;
using HotFix.Config;

namespace Client.Tests.Net;

/// <summary>A version question asked before the login screen is answered once, and only its own question takes that answer.</summary>
[Collection("NetState")]
public sealed class AskAheadTests : IDisposable
{
    private readonly NetHarness _h = new();
    private readonly string _savedHost = Platform.NetworkAddress;
    private readonly int _savedPort = Platform.WebAPI_Port;
    /// <summary>
    /// Port 0 lets the system pick a free port.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);

    public AskAheadTests()
    {
        // The listener must be started before its endpoint is read, as the real port is known only
        // then.
        _listener.Start();
        Platform.NetworkAddress = "127.0.0.1";
        Platform.WebAPI_Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _listener.Stop();
        Platform.NetworkAddress = _savedHost;
        Platform.WebAPI_Port = _savedPort;
        VersionHelper.IsCheckVersion = false;
        NetMgr.ForgetAhead();
        _h.Dispose();
    }

    // Answers each connection in turn with the next status, and records what was asked.
    private Task<List<(string Line, byte[] Body)>> Serve(params int[] statuses) => Task.Run(async () =>
    {
        var seen = new List<(string, byte[])>();
        foreach (var status in statuses)
        {
            using var peer = await _listener.AcceptTcpClientAsync();
            var stream = peer.GetStream();
            var head = new StringBuilder();
            // Reading one byte at a time stops exactly at the blank line, so no body bytes are
            // swallowed with the head.
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                var b = stream.ReadByte();
                if (b < 0)
                {
                    break;
                }
                head.Append((char)b);
            }
            var lines = head.ToString().Split("\r\n");
            // Without a Content-Length header this gives 0, and the body is recorded as empty.
            var length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            var body = new byte[length];
            await stream.ReadExactlyAsync(body);
            seen.Add((lines[0], body));
            // The answer names the client's own version, so the check finds nothing to update and
            // can enter the game.
            var answer = new VersionData { MajorVersion = VersionHelper.ApplicationVersion }.ToByteArray();
            // Each connection carries one request and is closed after its answer, so the statuses
            // map one to one onto requests.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {status} X\r\nContent-Type: application/x-protobuf\r\nContent-Length: {answer.Length}\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(answer);
        }
        return seen;
    });

    [Fact]
    public async Task The_version_check_takes_the_answer_asked_ahead_without_asking_again()
    {
        var served = Serve(200);
        NetMgr.AskAhead(VersionHelper.Path, VersionHelper.RequestBody());
        // Waiting for the server to finish first means it accepts no further connection. If the
        // check asked again, nobody would answer and the wait below would run out.
        var seen = await served.WaitAsync(NetWait.Limit);

        var entered = 0;
        VersionHelper.OnEnterGame = () => entered++;
        await VersionHelper.DoCheckVersion().WaitAsync(NetWait.Limit);

        Assert.Equal(1, entered);
        var asked = Assert.Single(seen);
        Assert.Equal("POST /version HTTP/1.1", asked.Line);
        Assert.Equal(new CheckVersion { ClientChannel = Channel.TapTap }.ToByteArray(), asked.Body);
        // The waiting overlay still brackets the request, as for one sent now.
        Assert.Equal(["ShowWaiting", "HideWaiting"], _h.Calls.Take(2));
    }

    [Fact]
    public async Task A_failed_answer_or_another_question_is_asked_for_itself()
    {
        // The answer asked ahead is a server error: the check asks again and enters on the second answer.
        var served = Serve(500, 200, 200, 200);
        NetMgr.AskAhead(VersionHelper.Path, VersionHelper.RequestBody());
        var entered = 0;
        VersionHelper.OnEnterGame = () => entered++;
        await VersionHelper.DoCheckVersion().WaitAsync(NetWait.Limit);
        Assert.Equal(1, entered);

        // An answer asked ahead is for its own path and body only, and only once.
        NetMgr.AskAhead(VersionHelper.Path, [1, 2, 3]);
        var got = 0;
        // The path matches but the body differs from [1, 2, 3], so this request must go out by
        // itself.
        await NetMgr.WebAPIRequest(VersionHelper.Path, VersionHelper.RequestBody(), _ => { got++; return Task.CompletedTask; }, null).WaitAsync(NetWait.Limit);
        Assert.Equal(1, got);

        // The server task ends only after four connections. Had the last request taken the wrong
        // early answer, only three would arrive and this wait would time out.
        var seen = await served.WaitAsync(NetWait.Limit);
        Assert.Equal(4, seen.Count);
        // The last two requests may arrive in either order, so the early one is found by its body
        // length rather than by its position.
        Assert.Equal([1, 2, 3], seen.Select(s => s.Body).Single(b => b.Length == 3));
    }
}
