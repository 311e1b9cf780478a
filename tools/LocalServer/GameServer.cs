using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using PB = HallPB;

namespace LocalServer;

public sealed class GameServerOptions
{
    /// <summary>Ports to bind on 127.0.0.1; 0 takes an ephemeral port.</summary>
    public int HttpPort { get; set; }
    public int TcpPort { get; set; }

    /// <summary>Where accounts and players are kept; null keeps them in memory only.</summary>
    public string? StatePath { get; set; }

    public StarterTables Tables { get; set; } = new();

    /// <summary>The version the "version" answer asks for.</summary>
    public string MajorVersion { get; set; } = "1.0";

    public bool Downtime { get; set; }

    /// <summary>The server's clock; its local zone is the zone the players' days run in.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public Action<string>? Log { get; set; }

    /// <summary>
    /// The key the desktop platform signs its access tokens with; a platform login must carry a
    /// token made with it. Without one (test servers built in-process) platform tokens are taken as they come.
    /// </summary>
    public byte[]? PlatformKey { get; set; }

    /// <summary>
    /// The secret every request to the control interface (<c>/_control/</c>) must carry in the
    /// <see cref="GameServer.ControlSecretHeader"/> header. Null (the default, and the game's own
    /// embedded server) leaves the server without a control interface.
    /// </summary>
    public string? ControlSecret { get; set; }

    /// <summary>
    /// Accounts made per minute at most, in bursts of as many: a login that would make one more is
    /// answered 429. Logins of existing accounts are not counted.
    /// </summary>
    public int NewAccountsPerMinute { get; set; } = 30;

    /// <summary>Game connections served at once; more are closed as they come.</summary>
    public int MaxConnections { get; set; } = 64;

    /// <summary>
    /// A game connection that completes no frame for this long is closed: the client beats every
    /// 5 seconds, so two beats missed mean it is gone (or was never a client).
    /// </summary>
    public TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(10);
}

/// <summary>One client connection on the game port.</summary>
public sealed class ServerConnection
{
    internal readonly TcpClient Tcp;
    internal readonly CancellationTokenSource Stop = new();

    private readonly Action<string>? log;

    internal ServerConnection(TcpClient tcp, int number, Action<string>? log = null)
    {
        Tcp = tcp;
        Number = number;
        this.log = log;
    }

    /// <summary>False once the connection is closing: nothing sent then arrives.</summary>
    public bool IsOpen => !Stop.IsCancellationRequested;

    /// <summary>Whether a message of this size fits the client's frame bound (code and message).</summary>
    public static bool Fits(int messageLength) => messageLength <= ServerFraming.MaxLength - 4;

    public int Number { get; }

    /// <summary>The account logged in on this connection, or null.</summary>
    public string? AccountId { get; internal set; }

    /// <summary>While set, nothing is read from or written to this connection.</summary>
    public volatile bool Stalled;

    private long framesRead;

    /// <summary>Frames read whole from the peer so far (a frame held by a stall counts once read).</summary>
    public long FramesRead => Interlocked.Read(ref framesRead);

    internal void CountFrame() => Interlocked.Increment(ref framesRead);

    public Task SendAsync(PB.ProtoCode code, IMessage message) => SendBytesAsync(code, message.ToByteArray());

    // Frames waiting to be written. One writer drains them, many frames per write, so a burst of
    // pushes does not cost a socket write (and an await) per frame.
    private readonly object outGate = new();
    private readonly List<byte[]> outgoing = [];
    private int outgoingBytes;
    private bool writing;
    private TaskCompletionSource? roomLeft;

    // Past this much unwritten data, senders wait for the writer to catch up.
    private const int MaxQueuedBytes = 1 << 20;

    /// <summary>Queues the frame for writing; completes at once unless much is already waiting.</summary>
    public Task SendBytesAsync(PB.ProtoCode code, byte[] message)
    {
        if (!Fits(message.Length))
        {
            // The client would drop the whole connection over it: keep the connection, report the fault.
            log?.Invoke($"connection {Number}: ERROR {Client.Protocol.ProtoCodeNames.Of(code)} of {message.Length} bytes exceeds the frame bound; not sent");
            return Task.CompletedTask;
        }
        var frame = ServerFraming.Build((int)code, message);
        lock (outGate)
        {
            if (Stop.IsCancellationRequested)
            {
                return Task.CompletedTask;
            }
            outgoing.Add(frame);
            outgoingBytes += frame.Length;
            if (!writing)
            {
                writing = true;
                _ = Task.Run(WriteLoop);
            }
            if (outgoingBytes > MaxQueuedBytes)
            {
                roomLeft ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                return roomLeft.Task;
            }
        }
        return Task.CompletedTask;
    }

    private async Task WriteLoop()
    {
        var batch = new System.Buffers.ArrayBufferWriter<byte>(64 * 1024);
        while (true)
        {
            lock (outGate)
            {
                if (outgoing.Count == 0 || Stop.IsCancellationRequested)
                {
                    outgoing.Clear();
                    outgoingBytes = 0;
                    writing = false;
                    roomLeft?.TrySetResult();
                    roomLeft = null;
                    return;
                }
                foreach (var frame in outgoing)
                {
                    System.Buffers.BuffersExtensions.Write(batch, frame);
                }
                outgoing.Clear();
                outgoingBytes = 0;
                roomLeft?.TrySetResult();
                roomLeft = null;
            }
            try
            {
                await Tcp.GetStream().WriteAsync(batch.WrittenMemory, Stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or ArgumentNullException)
            {
                // The connection went away (a close racing the stream lookup throws the last two); its read loop cleans up.
                Stop.Cancel();
            }
            batch.Clear();
        }
    }

    public void Drop()
    {
        Stop.Cancel();
        Tcp.Dispose();
    }
}

/// <summary>
/// A local game server: the web API over HTTP and the game protocol over TCP, both on
/// 127.0.0.1. Usable in-process (tests) and from the exe.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable
{
    private readonly GameServerOptions options;
    private readonly ServerState state;
    private readonly MiniHttp http;
    private readonly TcpListener tcp;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<int, ServerConnection> connections = new();
    private readonly List<Task> running = [];
    private int nextConnection;
    private readonly int maxConnections;

    public GameServer(GameServerOptions options)
    {
        this.options = options;
        ReadFeatureTables();
        state = new ServerState(options.StatePath, options.Log);
        // Both ports at their limits must leave file handles over, or the process dies when it runs out.
        var spare = FileHandles.Spare();
        maxConnections = FileHandles.Cap(options.MaxConnections, spare);
        http = new MiniHttp(IPAddress.Loopback, options.HttpPort, HandleHttp, text => options.Log?.Invoke(text))
        {
            MaxConnections = FileHandles.Cap(64, spare),
        };
        tcp = new TcpListener(IPAddress.Loopback, options.TcpPort);
    }

    public int HttpPort => http.Port;
    public int TcpPort => ((IPEndPoint)tcp.LocalEndpoint).Port;
    public ServerState State => state;

    public IReadOnlyCollection<ServerConnection> Connections => connections.Values.OrderBy(c => c.Number).ToList();

    private void Log(string text) => options.Log?.Invoke(text);

    public void Start()
    {
        http.Start();
        tcp.Start();
        lock (running)
        {
            running.Add(AcceptLoop());
        }
        Log($"listening: http 127.0.0.1:{HttpPort}, game 127.0.0.1:{TcpPort}");
    }

    /// <summary>
    /// Starts a server for a client on this machine; null when the ports are already taken
    /// (a server is already running there, which the client then uses).
    /// </summary>
    public static GameServer? StartEmbedded(GameServerOptions options)
    {
        var server = new GameServer(options);
        try
        {
            server.Start();
            return server;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            server.tcp.Stop();
            _ = server.http.StopAsync();
            return null;
        }
    }

    /// <summary>
    /// For the game: when the configured host is this machine, serve it here unless a server
    /// already listens on those ports. Tables (a name to its file's bytes) give new players their start.
    /// </summary>
    public static GameServer? StartForLocalClient(string host, int httpPort, int tcpPort,
        Func<string, byte[]?>? tables = null, Action<string>? log = null, string? statePath = null, byte[]? platformKey = null)
    {
        // Only the address this server binds: the game's socket speaks IPv4 and would miss it elsewhere.
        var local = host == "localhost" || (IPAddress.TryParse(host, out var address) && address.Equals(IPAddress.Loopback));
        if (!local)
        {
            return null;
        }
        return StartEmbedded(new GameServerOptions
        {
            HttpPort = httpPort,
            TcpPort = tcpPort,
            StatePath = statePath ?? Program.DefaultStatePath(),
            Tables = tables != null ? StarterTablesLoader.FromSource(tables, log) : new StarterTables(),
            Log = log,
            PlatformKey = platformKey ?? HotFix.PlatformTokens.LoadOrCreateKey(
                Path.Combine(Path.GetDirectoryName(statePath ?? Program.DefaultStatePath())!, HotFix.PlatformTokens.KeyFileName)),
        });
    }

    public async Task StopAsync()
    {
        if (stop.IsCancellationRequested)
        {
            return;
        }
        stop.Cancel();
        tcp.Stop();
        foreach (var c in connections.Values)
        {
            c.Drop();
        }
        await http.StopAsync().ConfigureAwait(false);
        Task[] pending;
        lock (running)
        {
            pending = running.ToArray();
        }
        await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoop()
    {
        var backoff = new AcceptBackoff(Log, "game port");
        while (await backoff.Accept(tcp, stop.Token).ConfigureAwait(false) is { } client)
        {
            if (connections.Count >= maxConnections)
            {
                backoff.Refused();
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            var connection = new ServerConnection(client, Interlocked.Increment(ref nextConnection), Log);
            connections[connection.Number] = connection;
            lock (running)
            {
                running.RemoveAll(t => t.IsCompleted);
                running.Add(Task.Run(() => ServeConnection(connection)));
            }
        }
    }

    private async Task ServeConnection(ServerConnection c)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, c.Stop.Token);
        try
        {
            // A stop may already have closed a connection accepted a moment ago; depending on how far
            // the close got, taking the stream throws one of these.
            NetworkStream stream;
            try
            {
                stream = c.Tcp.GetStream();
            }
            catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or ArgumentNullException)
            {
                return;
            }
            var reader = new ServerFrameReader(stream);
            while (!linked.IsCancellationRequested)
            {
                // Each frame must complete within the idle window, or the connection is closed.
                linked.CancelAfter(options.IdleTimeout);
                (int Code, byte[] Message)? frame;
                try
                {
                    frame = await reader.ReadAsync(linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested && !c.Stop.IsCancellationRequested)
                {
                    Log($"connection {c.Number} closed: no frame for {options.IdleTimeout.TotalSeconds:0} s");
                    break;
                }
                linked.CancelAfter(Timeout.InfiniteTimeSpan);
                if (frame == null)
                {
                    break;
                }
                c.CountFrame();
                while (c.Stalled && !linked.IsCancellationRequested)
                {
                    await Task.Delay(20, linked.Token).ConfigureAwait(false);
                }
                await HandleFrame(c, (PB.ProtoCode)frame.Value.Code, frame.Value.Message).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException
                                       or ObjectDisposedException or InvalidProtocolBufferException)
        {
            if (e is InvalidDataException or InvalidProtocolBufferException)
            {
                Log($"connection {c.Number} closed: {e.Message}");
            }
        }
        finally
        {
            connections.TryRemove(c.Number, out _);
            c.Drop();
        }
    }
}

/// <summary>
/// Waits after a failed accept, longer each time it fails again (up to a second), so a listener
/// that keeps failing (no file handles left) does not spin a core; logs once per run of failures.
/// </summary>
internal sealed class AcceptBackoff(Action<string> log, string what)
{
    private int failures;
    private long refused;

    /// <summary>The next connection, waiting out failed accepts; null once stopped.</summary>
    public async Task<TcpClient?> Accept(TcpListener listener, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync(stop).ConfigureAwait(false);
                failures = 0;
                return client;
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return null;
            }
            catch (SocketException e)
            {
                // Out of file handles and the like: wait instead of spinning on the same error.
                if (!await Failed(e, stop).ConfigureAwait(false))
                {
                    return null;
                }
            }
        }
        return null;
    }

    /// <summary>False when stopped while waiting.</summary>
    private async Task<bool> Failed(Exception e, CancellationToken stop)
    {
        if (failures++ == 0)
        {
            log($"{what}: accept failed ({e.Message}); backing off");
        }
        var delay = TimeSpan.FromMilliseconds(Math.Min(1000, 10 << Math.Min(failures, 7)));
        try
        {
            await Task.Delay(delay, stop).ConfigureAwait(false);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>A connection closed at once because the server is full; logged at powers of two.</summary>
    public void Refused()
    {
        var n = Interlocked.Increment(ref refused);
        if ((n & (n - 1)) == 0)
        {
            log($"{what}: connection limit reached; {n} refused so far");
        }
    }
}
