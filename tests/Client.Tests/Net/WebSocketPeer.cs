using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Client.Tests.Net;

/// <summary>
/// A WebSocket server peer on 127.0.0.1 and an ephemeral port: a raw TCP accept, the opening handshake
/// answered by hand, then the base library's server-side WebSocket over the stream.
/// </summary>
internal sealed class WebSocketPeer : IDisposable
{
    private const string HandshakeGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    private readonly TcpListener listener;
    private TcpClient? accepted;

    public WebSocket? Socket { get; private set; }

    /// <summary>The request line and headers the client sent.</summary>
    public string Request { get; private set; } = "";

    public WebSocketPeer()
    {
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public async Task<WebSocket> AcceptAsync()
    {
        using var cts = new CancellationTokenSource(NetWait.Limit);
        accepted = await listener.AcceptTcpClientAsync(cts.Token);
        var stream = accepted.GetStream();
        var head = new List<byte>();
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one, cts.Token) == 0)
            {
                throw new IOException("client closed during the handshake");
            }
            head.Add(one[0]);
        }
        Request = Encoding.ASCII.GetString(head.ToArray());
        var key = Request.Split("\r\n")
            .First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))["Sec-WebSocket-Key:".Length..].Trim();
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + HandshakeGuid)));
        var answer = "HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: " + accept + "\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(answer), cts.Token);
        Socket = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return Socket;
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    /// <summary>A body as the game protocol carries it: the code big-endian, then the message.</summary>
    public static byte[] Body(int code, byte[] message)
    {
        var body = new byte[4 + message.Length];
        BinaryPrimitives.WriteInt32BigEndian(body, code);
        message.CopyTo(body, 4);
        return body;
    }

    public async Task SendBinary(byte[] bytes)
    {
        using var cts = new CancellationTokenSource(NetWait.Limit);
        await Socket!.SendAsync(bytes, WebSocketMessageType.Binary, true, cts.Token);
    }

    public async Task SendText(string text)
    {
        using var cts = new CancellationTokenSource(NetWait.Limit);
        await Socket!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, cts.Token);
    }

    /// <summary>The next whole message: its type and bytes; for a close, the client's status and reason.</summary>
    public async Task<(WebSocketMessageType Type, byte[] Bytes, int? Status, string? Reason)> Receive()
    {
        using var cts = new CancellationTokenSource(NetWait.Limit);
        var buffer = new byte[128 * 1024];
        var count = 0;
        WebSocketReceiveResult r;
        do
        {
            r = await Socket!.ReceiveAsync(new ArraySegment<byte>(buffer, count, buffer.Length - count), cts.Token);
            count += r.Count;
        }
        while (!r.EndOfMessage);
        return (r.MessageType, buffer[..count], (int?)r.CloseStatus, r.CloseStatusDescription);
    }

    /// <summary>Starts the close from this side and waits for the client's answer.</summary>
    public async Task CloseFromPeer(WebSocketCloseStatus status, string reason)
    {
        using var cts = new CancellationTokenSource(NetWait.Limit);
        await Socket!.CloseAsync(status, reason, cts.Token);
    }

    public void Dispose()
    {
        Socket?.Dispose();
        accepted?.Dispose();
        listener.Stop();
    }
}
