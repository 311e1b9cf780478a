/*
 * Plays the server end of a TCP connection so that a test decides which bytes the client gets and
 * sees what it sends. The constructor starts listening, Port tells the client where to connect,
 * and AcceptAsync must finish before any send or read, since those use Accepted. Accepting and
 * reading are bounded by NetWait.Limit and end in a cancellation exception when it runs out.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Client.Tests.Net;

/// <summary>A raw TCP peer on 127.0.0.1 and an ephemeral port, for driving the client byte by byte.</summary>
internal sealed class LoopbackPeer : IDisposable
{
    private readonly TcpListener listener;
    public Socket? Accepted { get; private set; }

    public LoopbackPeer()
    {
        // Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint
        // once the listener has started.
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public async Task<Socket> AcceptAsync()
    {
        using var cts = new CancellationTokenSource(NetWait.Limit);
        Accepted = await listener.AcceptSocketAsync(cts.Token);
        // Sends small pieces at once instead of letting the socket gather them.
        Accepted.NoDelay = true;
        return Accepted;
    }

    public static byte[] Frame(int code, byte[] message)
    {
        var frame = new byte[8 + message.Length];
        BinaryPrimitives.WriteInt32BigEndian(frame, 4 + message.Length);
        BinaryPrimitives.WriteInt32BigEndian(frame.AsSpan(4), code);
        message.CopyTo(frame, 8);
        return frame;
    }

    public async Task SendAsync(byte[] bytes) => await Accepted!.SendAsync(bytes, SocketFlags.None);

    /// <summary>Reads exactly n bytes; fewer when the client closes first.</summary>
    public async Task<byte[]> ReadExactly(int n)
    {
        var buffer = new byte[n];
        var got = 0;
        using var cts = new CancellationTokenSource(NetWait.Limit);
        while (got < n)
        {
            // A receive may return only part of what was asked for, so each one continues at got.
            var r = await Accepted!.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None, cts.Token);
            if (r == 0)
            {
                return buffer[..got];
            }
            got += r;
        }
        return buffer;
    }

    /// <summary>Reads one frame: (code, message).</summary>
    public async Task<(int Code, byte[] Message)> ReadFrame()
    {
        var header = await ReadExactly(4);
        if (header.Length < 4)
        {
            throw new IOException("client closed");
        }
        // The length includes the code: for a 3-byte message n is 7, four bytes of code and three
        // of message.
        var n = BinaryPrimitives.ReadInt32BigEndian(header);
        var body = await ReadExactly(n);
        return (BinaryPrimitives.ReadInt32BigEndian(body), body[4..]);
    }

    /// <summary>True when the client side closed the connection (a read returns 0).</summary>
    public async Task<bool> ClosedByClient()
    {
        var buffer = new byte[64];
        using var cts = new CancellationTokenSource(NetWait.Limit);
        try
        {
            // Data still under way is read and dropped until the close shows.
            while (true)
            {
                var r = await Accepted!.ReceiveAsync(buffer, SocketFlags.None, cts.Token);
                if (r == 0)
                {
                    return true;
                }
            }
        }
        catch (SocketException)
        {
            // A reset counts as a close too. The method never returns false: a client that stays
            // connected ends it with the cancellation exception.
            return true;
        }
    }

    public void Dispose()
    {
        Accepted?.Dispose();
        listener.Stop();
    }
}
