using Engine;
using Engine.Scene;

namespace HotFix;

/// <summary>
/// The life of a single game-server connection. Each frame, on the main thread, it takes what its
/// client has queued and dispatches each message by its code.
/// </summary>
public sealed class Session
{
    public enum SessionType
    {
        E_None = 0,
        E_WebSocket = 1,
        E_TcpClient = 2,
    }

    /// <summary>The per-frame drive of the session (the "session" object's update component).</summary>
    public IDisposable? sessionGo;

    public SessionType sessionType;
    public TCPClient? tcpClient;
    public string Address = "";
    public int Port;

    /// <summary>Messages are dispatched only while true.</summary>
    public bool isActive;

    /// <summary>The break has been reported.</summary>
    public bool isBreak;

    public Session(SessionType type, string serverAddress, int serverPort)
    {
        if (type == SessionType.E_None)
        {
            return;
        }
        Address = serverAddress;
        Port = serverPort;
        sessionType = type;
        if (type == SessionType.E_TcpClient)
        {
            tcpClient = new TCPClient();
        }
        // The WebSocket transport is never created by the client.
    }

    /// <summary>Runs its action once per frame: the session's drain.</summary>
    public sealed class TCPClientUpdate : Behaviour
    {
        public Action? OnUpdate;

        protected override void Update() => OnUpdate?.Invoke();
    }

    /// <summary>The object "session" whose update drains the session; disposing destroys it at once.</summary>
    internal static IDisposable? CreateDriverNode(Session session)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            return null;
        }
        if (session.tcpClient != null)
        {
            session.tcpClient.packetQueue.Arrived = host.Wake;
        }
        var node = host.CreateNode("session", NetHooks.SessionParent());
        node.LocalPosition = System.Numerics.Vector3.Zero;
        node.LocalScale = System.Numerics.Vector3.One;
        node.AddComponent<TCPClientUpdate>().OnUpdate = session.OnUpdate;
        return new NodeLease(node);
    }

    private sealed class NodeLease(Node node) : IDisposable
    {
        public void Dispose() => GameHost.DestroyImmediate(node);
    }

    public static Session Create(SessionType type, string serverAddress, int serverPort)
    {
        var session = new Session(type, serverAddress, serverPort);
        if (type == SessionType.E_TcpClient)
        {
            session.sessionGo = NetHooks.CreateSessionDriver(session);
        }
        return session;
    }

    public void Open()
    {
        tcpClient?.Connect(Address, Port);
    }

    public void SendAsync(byte[] bytes)
    {
        tcpClient?.SendAsync(bytes);
    }

    public bool IsOpen() => tcpClient?.GetSocketState() ?? false;

    /// <summary>Per-frame drain: every waiting item, in order.</summary>
    public void OnUpdate()
    {
        var client = tcpClient;
        if (client == null)
        {
            return;
        }
        if (draining)
        {
            // Called again from inside a handler: that call takes its own list.
            foreach (var packet in client.GetPackets())
            {
                Handle(packet);
            }
            return;
        }
        draining = true;
        try
        {
            // The same list every frame, so an idle frame allocates nothing.
            client.GetPackets(drained);
            foreach (var packet in drained)
            {
                Handle(packet);
            }
        }
        finally
        {
            drained.Clear();
            draining = false;
        }
    }

    private readonly List<NetPacket> drained = [];
    private bool draining;

    private void Handle(NetPacket packet)
    {
        switch (packet.packetType)
        {
            case PacketType.ConnectSuccess:
                NetLog.Info("PacketType.ConnectSuccess...");
                NetMgr.Instance?.ConnectAttemptEnded(this);
                isActive = ClientManager.Current.OnSessionConnected(this) && !isBreak;
                break;
            case PacketType.ConnectFailed:
                NetLog.Info("PacketType.ConnectFailed...");
                OnSessionBreak();
                break;
            case PacketType.TcpPacket:
                OnTcpClientMessage(packet);
                break;
            case PacketType.ConnectDisconnect:
                NetLog.Info("PacketType.ConnectDisconnect...");
                OnSessionBreak();
                break;
        }
    }

    private void OnTcpClientMessage(NetPacket packet)
    {
        if (!isActive)
        {
            return;
        }
        var message = packet.Message;
        var code = (HallPB.ProtoCode)packet.protoCode;
        var net = NetMgr.Instance;
        var handler = net?.GetHandler(code);
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(message);
        }
        catch (Exception e)
        {
            // One bad message must not stop the rest of the batch.
            NetLog.Error($"{NetMgr.CodeName(code)} handler failed: {e}");
            Engine.GameHost.ReportError($"{NetMgr.CodeName(code)} handler", e, logged: true);
        }
    }

    private void OnSessionBreak()
    {
        NetMgr.Instance?.ConnectAttemptEnded(this);
        isActive = false;
        Dispose();
        if (isBreak)
        {
            return;
        }
        isBreak = true;
        ClientManager.Current.OnSessionBreak(this);
    }

    public void Dispose()
    {
        if (tcpClient != null)
        {
            tcpClient.Disconnect();
            tcpClient = null;
        }
        if (sessionGo != null)
        {
            sessionGo.Dispose();
            sessionGo = null;
        }
    }

    /// <summary>Ends the session from the client side; the break is reported once.</summary>
    public void Close()
    {
        if (tcpClient != null)
        {
            tcpClient.Disconnect();
            tcpClient = null;
        }
        OnSessionBreak();
    }
}
