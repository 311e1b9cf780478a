using System.Buffers.Binary;
using System.Net.Sockets;
using Engine.Tasks;

namespace HotFix;

/// <summary>
/// The one socket connection to the game server. Frames are a big-endian 32-bit length
/// followed by that many bytes (code + message). Everything received, and every connection
/// event, reaches the main thread through <see cref="packetQueue"/>.
/// Socket completions run on I/O threads; every step that touches the socket state holds
/// the (re-entrant) lock on this object, and the queue lock is only ever taken inside it.
/// </summary>
public sealed class TCPClient
{
    /// <summary>Largest incoming frame length accepted.</summary>
    public const int MaxFrameLength = FrameReader.MaxLength;

    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    // Private, so no outside code can take the lock and stall the I/O threads.
    private readonly object gate = new();

    private Socket? socket;
    private bool socketState;

    // The socket of a connect still under way; cleared when the attempt is abandoned so the
    // completion knows to close it rather than adopt it.
    private Socket? pendingSocket;
    private CancellationTokenSource? pendingConnect;

    private readonly Queue<byte[]> sendQueue = new();

    // Frames cut from one receive, handed over together (only touched under the gate).
    private readonly List<NetPacket> received = [];
    private bool sending;

    public readonly PacketQueue packetQueue = new();

    /// <summary>How long a connect may take before it counts as failed.</summary>
    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    public void Connect(string address, int port)
    {
        lock (gate)
        {
            if (socketState || pendingSocket != null)
            {
                return;
            }
            NetLog.Info("BeginConnect");
            Socket? s = null;
            try
            {
                s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                var cts = new CancellationTokenSource(ConnectTimeout);
                pendingSocket = s;
                pendingConnect = cts;
                var started = s.ConnectAsync(address, port, cts.Token).AsTask();
                var connecting = s;
                started.ContinueWith(t => ConnectCallback(connecting, t), CancellationToken.None,
                    TaskContinuationOptions.None, TaskScheduler.Default);
            }
            catch (Exception e)
            {
                NetLog.Warning("connect to " + address + ":" + port + " could not start: " + e.Message);
                pendingSocket = null;
                pendingConnect?.Dispose();
                pendingConnect = null;
                s?.Dispose();
                NetLog.Info("PacketType.ConnectFailed");
                packetQueue.Enqueue(new NetPacket(PacketType.ConnectFailed));
            }
        }
    }

    private void ConnectCallback(Socket s, Task connect)
    {
        lock (gate)
        {
            if (!ReferenceEquals(pendingSocket, s))
            {
                // Abandoned (disconnected while connecting): the socket must not outlive its client.
                s.Dispose();
                NetLog.Info("abandoned connect ended");
                return;
            }
            pendingSocket = null;
            pendingConnect?.Dispose();
            pendingConnect = null;
            if (socketState)
            {
                s.Dispose();
                return;
            }
            try
            {
                socket = s;
                socketState = true;
                connect.GetAwaiter().GetResult();
                packetQueue.Enqueue(new NetPacket(PacketType.ConnectSuccess));
                ReadPacket(s);
            }
            catch (Exception e)
            {
                NetLog.Warning("connect failed: " + e.Message);
                socket = null;
                socketState = false;
                s.Dispose();
                NetLog.Info("PacketType.ConnectFailed");
                packetQueue.Enqueue(new NetPacket(PacketType.ConnectFailed));
            }
        }
    }

    // Exactly one receive is outstanding while connected; the loop runs until tear-down.
    private void ReadPacket(Socket s) => ReceiveLoopAsync(s).Forget();

    // One buffered receive feeds the frame reader; every whole frame in what arrived is handed
    // over under a single lock, so a burst of small frames costs one receive, not two per frame.
    private async Task ReceiveLoopAsync(Socket s)
    {
        var buffer = new FrameBuffer();
        try
        {
            while (true)
            {
                var count = await s.ReceiveAsync(buffer.Free, SocketFlags.None).ConfigureAwait(false);
                lock (gate)
                {
                    if (!ReferenceEquals(socket, s))
                    {
                        return;
                    }
                    if (count == 0)
                    {
                        Disconnect();
                        return;
                    }
                    buffer.Advance(count);
                    if (!HandOver(buffer))
                    {
                        // A length out of bounds: the stream cannot be cut any further.
                        NetLog.Warning("frame length out of bounds; closing the connection");
                        Disconnect();
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            lock (gate)
            {
                if (ReferenceEquals(socket, s))
                {
                    NetLog.Warning("receive failed: " + e.Message);
                    Disconnect();
                }
            }
        }
    }

    /// <summary>Queues every whole frame in the buffer, in one hand-over; false on a bad length.</summary>
    private bool HandOver(FrameBuffer buffer)
    {
        var ok = true;
        while (ok)
        {
            switch (buffer.TryTake(out var code, out var message))
            {
                case FrameReader.Status.Frame:
                    received.Add(new NetPacket(PacketType.TcpPacket) { protoCode = code, Message = message.ToArray() });
                    break;
                case FrameReader.Status.NeedMore:
                    ok = false;
                    break;
                default:
                    received.Clear();
                    return false;
            }
        }
        packetQueue.EnqueueAll(received);
        received.Clear();
        return true;
    }

    /// <summary>Frames the payload (code + message) with its length and sends it.</summary>
    public void SendAsync(byte[] bodyByte) => SendRawAsync(Framed(bodyByte));

    /// <summary>The payload with its length in front, as it goes on the wire.</summary>
    public static byte[] Framed(byte[] bodyByte)
    {
        var frame = new byte[bodyByte.Length + 4];
        BinaryPrimitives.WriteInt32BigEndian(frame, bodyByte.Length);
        bodyByte.CopyTo(frame, 4);
        return frame;
    }

    /// <summary>Sends bytes as they are. Dropped silently while not connected.</summary>
    public void SendRawAsync(byte[] frame)
    {
        lock (gate)
        {
            if (!socketState || socket == null)
            {
                return;
            }
            sendQueue.Enqueue(frame);
            if (sending)
            {
                return;
            }
            sending = true;
            sendingSocket = socket;
            // One send in flight keeps frames in call order without interleaving. The work item is
            // this client's own, so a send from the frame loop (the heartbeat) allocates nothing there.
            ThreadPool.UnsafeQueueUserWorkItem(sendWork ??= new SendWork(this), preferLocal: false);
        }
    }

    private Socket? sendingSocket;
    private SendWork? sendWork;

    private sealed class SendWork(TCPClient client) : IThreadPoolWorkItem
    {
        public void Execute()
        {
            Socket? s;
            lock (client.gate)
            {
                s = client.sendingSocket;
            }
            if (s != null)
            {
                client.SendLoopAsync(s).Forget();
            }
        }
    }

    private async Task SendLoopAsync(Socket s)
    {
        try
        {
            while (true)
            {
                byte[] next;
                lock (gate)
                {
                    if (!ReferenceEquals(socket, s) || sendQueue.Count == 0)
                    {
                        sending = false;
                        return;
                    }
                    next = sendQueue.Dequeue();
                }
                var sent = 0;
                while (sent < next.Length)
                {
                    sent += await s.SendAsync(next.AsMemory(sent), SocketFlags.None).ConfigureAwait(false);
                }
            }
        }
        catch (Exception e)
        {
            NetLog.Warning("send failed: " + e.Message);
            SendCallBackFailed(s);
        }
    }

    private void SendCallBackFailed(Socket s)
    {
        lock (gate)
        {
            sending = false;
            if (ReferenceEquals(socket, s))
            {
                Disconnect();
            }
        }
    }

    /// <summary>
    /// Tears the connection down: one <see cref="PacketType.ConnectDisconnect"/> replaces whatever
    /// was waiting. While a connect is still under way it abandons that attempt instead, so the
    /// socket is closed when the attempt ends and nothing is queued.
    /// </summary>
    public void Disconnect()
    {
        lock (gate)
        {
            if (!socketState)
            {
                AbandonConnect();
                return;
            }
            var s = socket;
            try
            {
                s?.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // The peer may already be gone; closing below is what matters.
            }
            s?.Dispose();
            socket = null;
            socketState = false;
            sendQueue.Clear();
            packetQueue.Clear();
            packetQueue.Enqueue(new NetPacket(PacketType.ConnectDisconnect));
        }
    }

    private void AbandonConnect()
    {
        var s = pendingSocket;
        if (s == null)
        {
            return;
        }
        pendingSocket = null;
        try
        {
            pendingConnect?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        pendingConnect?.Dispose();
        pendingConnect = null;
        s.Dispose();
    }

    public bool GetSocketState()
    {
        lock (gate)
        {
            return socketState;
        }
    }

    /// <summary>Every waiting item, oldest first; an empty list when nothing waits.</summary>
    public List<NetPacket> GetPackets() => packetQueue.DrainAll();

    /// <summary>The same, appended to a list the caller keeps, so a frame's drain allocates nothing.</summary>
    public void GetPackets(List<NetPacket> into) => packetQueue.DrainInto(into);
}
