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

    /// <summary>The WebSocket transport; nothing in the game makes a session of this type.</summary>
    public WebSocketClient? webSocket;

    public const string WebSocketUrlFormat = "ws://{0}:{1}";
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
        else if (type == SessionType.E_WebSocket)
        {
            webSocket = new WebSocketClient
            {
                OnOpen = OnWebSocketOpen,
                OnMessage = OnWebSocketMessage,
                OnText = text => NetLog.Info("Received Text: " + text),
                OnClose = OnWebSocketClose,
                OnError = OnWebSocketError,
            };
        }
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
        if (session.webSocket != null)
        {
            session.webSocket.Arrived = host.Wake;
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
        // The WebSocket's reports reach the main thread through the same per-frame drive.
        if (type is SessionType.E_TcpClient or SessionType.E_WebSocket)
        {
            session.sessionGo = NetHooks.CreateSessionDriver(session);
        }
        return session;
    }

    public void Open()
    {
        tcpClient?.Connect(Address, Port);
        webSocket?.Connect(string.Format(System.Globalization.CultureInfo.InvariantCulture, WebSocketUrlFormat, Address, Port));
    }

    public void SendAsync(byte[] bytes)
    {
        tcpClient?.SendAsync(bytes);
        webSocket?.SendAsync(bytes);
    }

    /// <summary>Sends a payload framed once beforehand (a message that never changes): nothing is built per send.</summary>
    public void SendPrebuilt(byte[] payload, byte[] frame)
    {
        tcpClient?.SendRawAsync(frame);
        webSocket?.SendAsync(payload);
    }

    public bool IsOpen() => tcpClient?.GetSocketState() ?? webSocket?.IsOpen ?? false;

    /// <summary>Per-frame drain: every waiting item, in order.</summary>
    public void OnUpdate()
    {
        webSocket?.DispatchMessageQueue();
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

    private void OnTcpClientMessage(NetPacket packet) => Dispatch(packet.protoCode, packet.Message);

    private void OnWebSocketOpen()
    {
        NetLog.Info("WebSocket Connection Opened");
        NetMgr.Instance?.ConnectAttemptEnded(this);
        isActive = ClientManager.Current.OnSessionConnected(this) && !isBreak;
    }

    // The body was checked against the frame bounds by the client; its first 4 bytes are the code.
    private void OnWebSocketMessage(byte[] body)
    {
        if (FrameReader.TryReadBody(body, out var code) == FrameReader.Status.Frame)
        {
            Dispatch(code, body[4..]);
        }
    }

    private void OnWebSocketClose(int code, string message)
    {
        NetLog.Info("WebSocket Connection Closed! Code: " + code + ", Message: " + message);
        OnSessionBreak();
    }

    private void OnWebSocketError(string reason)
    {
        NetLog.Warning("WebSocket Error: " + reason);
        OnSessionBreak();
    }

    private void Dispatch(int protoCode, byte[] message)
    {
        if (!isActive)
        {
            return;
        }
        var code = (HallPB.ProtoCode)protoCode;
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
        if (webSocket != null)
        {
            webSocket.Close();
            webSocket = null;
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
        if (webSocket != null)
        {
            var ws = webSocket;
            webSocket = null;
            ws.Close();
            OnWebSocketClose(WebSocketClient.NormalClosure, WebSocketClient.ClosedManually);
            return;
        }
        if (tcpClient != null)
        {
            tcpClient.Disconnect();
            tcpClient = null;
        }
        OnSessionBreak();
    }
}
