using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using PB = HallPB;
using Engine.Tasks;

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

    /// <summary>A game connection that has not logged in this long after it came is closed.</summary>
    public TimeSpan LoginTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Connections that have not logged in yet, at most; past it (or when the server is full) the
    /// oldest of them makes way for the newcomer, so waiting strangers never keep players out.
    /// </summary>
    public int MaxWaitingLogins { get; set; } = 16;

    /// <summary>Output a connection may leave unread before it is closed as one that does not read.</summary>
    public int MaxUnwrittenBytes { get; set; } = ServerConnection.DefaultMaxUnwritten;
}

/// <summary>One client connection on the game port.</summary>
public sealed class ServerConnection
{
    internal readonly TcpClient Tcp;

    /// <summary>Cancelled once the connection begins to close: nothing more is read or queued.</summary>
    internal readonly CancellationTokenSource Stop = new();

    private readonly Action<string>? log;
    private readonly Stream? stream;
    private readonly int maxUnwritten;

    internal ServerConnection(TcpClient tcp, int number, Action<string>? log = null, int maxUnwritten = DefaultMaxUnwritten)
    {
        Tcp = tcp;
        Number = number;
        this.log = log;
        this.maxUnwritten = maxUnwritten;
        Opened = Environment.TickCount64;
        try
        {
            stream = tcp.GetStream();
        }
        catch (Exception e) when (e is ObjectDisposedException or InvalidOperationException or ArgumentNullException)
        {
            // Closed before it was served (a close racing the lookup throws the last two); the read loop ends at once.
            Stop.Cancel();
        }
    }

    /// <summary>Unwritten output allowed by default before a connection counts as not reading.</summary>
    public const int DefaultMaxUnwritten = 256 * 1024;

    /// <summary>False once the connection is closing: nothing sent then arrives.</summary>
    public bool IsOpen => !Stop.IsCancellationRequested;

    /// <summary>Whether a message of this size fits the client's frame bound (code and message).</summary>
    public static bool Fits(int messageLength) => messageLength <= ServerFraming.MaxLength - 4;

    public int Number { get; }

    /// <summary>When it was accepted (<see cref="Environment.TickCount64"/>).</summary>
    internal long Opened { get; }

    internal Stream? Stream => stream;

    /// <summary>The account logged in on this connection, or null.</summary>
    public string? AccountId { get; internal set; }

    /// <summary>While set, nothing is read from or written to this connection.</summary>
    public volatile bool Stalled;

    private long framesRead;

    /// <summary>Frames read whole from the peer so far (a frame held by a stall counts once read).</summary>
    public long FramesRead => Interlocked.Read(ref framesRead);

    internal void CountFrame() => Interlocked.Increment(ref framesRead);

    // Output goes into one buffer while the previous one is on the wire; both come from the shared
    // pool while there is something to write and go back once it drains, so replies allocate
    // nothing and an idle connection holds no buffer at all.
    private readonly object outGate = new();
    private byte[]? filling;
    private int filled;
    private byte[]? flushing;
    private int inFlight;
    private bool writing;
    private bool dropped;
    private bool lastQueued;

    /// <summary>Queues the message for writing; never waits. A peer that leaves too much unread is closed.</summary>
    public Task SendAsync(PB.ProtoCode code, IMessage message)
    {
        Queue(code, message, default, last: false);
        return Task.CompletedTask;
    }

    /// <summary>Queues an already serialised message; never waits.</summary>
    public Task SendBytesAsync(PB.ProtoCode code, byte[] message)
    {
        Queue(code, null, message, last: false);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Sends this last message and stops reading and answering; the connection closes once the peer
    /// closes it, or after the grace at the latest.
    /// </summary>
    internal void SendLastAndClose(PB.ProtoCode code, IMessage message, TimeSpan grace)
    {
        Queue(code, message, default, last: true);
        DropAfter(grace).Forget();
    }

    private async Task DropAfter(TimeSpan grace)
    {
        await Task.Delay(grace).ConfigureAwait(false);
        Drop();
    }

    private void Queue(PB.ProtoCode code, IMessage? message, ReadOnlySpan<byte> bytes, bool last)
    {
        var size = message?.CalculateSize() ?? bytes.Length;
        if (!Fits(size))
        {
            // The client would drop the whole connection over it: keep the connection, report the fault.
            log?.Invoke($"connection {Number}: ERROR {Client.Protocol.ProtoCodeNames.Of(code)} of {size} bytes exceeds the frame bound; not sent");
            return;
        }
        var frameLength = 8 + size;
        var start = false;
        var overflow = 0;
        lock (outGate)
        {
            if (Stop.IsCancellationRequested || dropped)
            {
                return;
            }
            if (filled + inFlight + frameLength > maxUnwritten)
            {
                overflow = filled + inFlight + frameLength;
            }
            else
            {
                if (filling == null || filling.Length - filled < frameLength)
                {
                    var bigger = System.Buffers.ArrayPool<byte>.Shared.Rent(Math.Max(4096, filled + frameLength));
                    if (filling != null)
                    {
                        filling.AsSpan(0, filled).CopyTo(bigger);
                        System.Buffers.ArrayPool<byte>.Shared.Return(filling);
                    }
                    filling = bigger;
                }
                var frame = filling.AsSpan(filled, frameLength);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame, 4 + size);
                System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(frame[4..], (int)code);
                if (message != null)
                {
                    message.WriteTo(frame[8..]);
                }
                else
                {
                    bytes.CopyTo(frame[8..]);
                }
                filled += frameLength;
                lastQueued |= last;
                if (!writing)
                {
                    writing = true;
                    start = true;
                }
            }
        }
        if (overflow > 0)
        {
            log?.Invoke($"connection {Number} closed: it does not read ({overflow} bytes unwritten)");
            Drop();
            return;
        }
        if (start)
        {
            // Written from the sender's own thread as far as the socket takes it at once.
            WriteLoop().Forget();
        }
        if (last)
        {
            // Outside the lock: cancelling runs the read loop's callbacks.
            Stop.Cancel();
        }
    }

    private async Task WriteLoop()
    {
        while (true)
        {
            byte[] buffer;
            int length;
            lock (outGate)
            {
                if (flushing != null)
                {
                    System.Buffers.ArrayPool<byte>.Shared.Return(flushing);
                    flushing = null;
                }
                inFlight = 0;
                if (dropped || filled == 0 || stream == null)
                {
                    writing = false;
                    if (dropped || stream == null)
                    {
                        ReturnFilling();
                    }
                    break;
                }
                (flushing, inFlight, filling, filled) = (filling, filled, null, 0);
                buffer = flushing!;
                length = inFlight;
            }
            try
            {
                await stream.WriteAsync(buffer.AsMemory(0, length)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException)
            {
                // The connection went away; its read loop cleans up.
                Drop();
            }
        }
    }

    private void ReturnFilling()
    {
        if (filling != null)
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(filling);
            filling = null;
            filled = 0;
        }
    }

    /// <summary>Whether a last message was sent and the connection awaits its peer's close (or the grace's end).</summary>
    internal bool ClosingAfterLast
    {
        get
        {
            lock (outGate)
            {
                return lastQueued && !dropped;
            }
        }
    }

    public void Drop()
    {
        lock (outGate)
        {
            if (dropped)
            {
                return;
            }
            dropped = true;
            if (!writing)
            {
                ReturnFilling();
            }
        }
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
    private readonly int maxWaiting;
    private long evictedWaiting;
    private readonly StateFileLock? stateLock;

    // The one connection each account plays on; logins and closes change it under the gate.
    private readonly object sessionGate = new();
    private readonly Dictionary<string, ServerConnection> sessions = new(StringComparer.Ordinal);

    /// <exception cref="StateFileInUseException">Another server holds the state file.</exception>
    public GameServer(GameServerOptions options)
    {
        this.options = options;
        // Taken before the file is read (or its leftovers removed), and held until the server stops.
        stateLock = options.StatePath != null ? StateFileLock.Take(options.StatePath) : null;
        try
        {
            ReadFeatureTables();
            state = new ServerState(options.StatePath, options.Log);
        }
        catch
        {
            stateLock?.Dispose();
            throw;
        }
        // Both ports at their limits must leave file handles over, or the process dies when it runs out.
        var spare = FileHandles.Spare();
        maxConnections = FileHandles.Cap(options.MaxConnections, spare);
        maxWaiting = Math.Clamp(options.MaxWaitingLogins, 1, maxConnections);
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
        GameServer server;
        try
        {
            server = new GameServer(options);
        }
        catch (StateFileInUseException e)
        {
            // Another server keeps this state: the client plays on that one.
            options.Log?.Invoke(e.Message);
            return null;
        }
        try
        {
            server.Start();
            return server;
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.AddressAlreadyInUse)
        {
            server.tcp.Stop();
            server.http.StopAsync().Forget();
            server.stateLock?.Dispose();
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
        try
        {
            await Task.WhenAll(pending).WaitAsync(TimeSpan.FromSeconds(10)).ConfigureAwait(false);
        }
        finally
        {
            stateLock?.Dispose();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    private async Task AcceptLoop()
    {
        var backoff = new AcceptBackoff(Log, "game port");
        while (await backoff.Accept(tcp, stop.Token).ConfigureAwait(false) is { } client)
        {
            if (!MakeRoom())
            {
                backoff.Refused();
                client.Dispose();
                continue;
            }
            client.NoDelay = true;
            var connection = new ServerConnection(client, Interlocked.Increment(ref nextConnection), Log, options.MaxUnwrittenBytes);
            connections[connection.Number] = connection;
            lock (running)
            {
                running.RemoveAll(t => t.IsCompleted);
                running.Add(Task.Run(() => ServeConnection(connection)));
            }
        }
    }

    // Whether a newcomer may be served. When the server is full, or too many wait to log in, the
    // connection that has waited longest without logging in is closed for it: a stranger holds a
    // slot only until the next one comes, and players who logged in keep theirs.
    private bool MakeRoom()
    {
        var open = 0;
        var waiting = 0;
        ServerConnection? oldest = null;
        foreach (var c in connections.Values)
        {
            if (!c.IsOpen)
            {
                continue;
            }
            open++;
            if (c.AccountId == null)
            {
                waiting++;
                if (oldest == null || c.Number < oldest.Number)
                {
                    oldest = c;
                }
            }
        }
        if (open < maxConnections && waiting < maxWaiting)
        {
            return true;
        }
        if (oldest == null)
        {
            return false;
        }
        var n = ++evictedWaiting;
        if ((n & (n - 1)) == 0)
        {
            Log($"game port: connection {oldest.Number} closed, not logged in, for a newcomer; {n} so far");
        }
        oldest.Drop();
        return true;
    }

    private async Task ServeConnection(ServerConnection c)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop.Token, c.Stop.Token);
        var reader = c.Stream is { } stream ? new ServerFrameReader(stream) : null;
        var loginBy = c.Opened + (long)options.LoginTimeout.TotalMilliseconds;
        try
        {
            while (reader != null && !linked.IsCancellationRequested)
            {
                // Each frame must complete within the idle window, and the login within its own.
                var wait = options.IdleTimeout;
                var waitingForLogin = c.AccountId == null;
                if (waitingForLogin)
                {
                    var left = TimeSpan.FromMilliseconds(Math.Max(0, loginBy - Environment.TickCount64));
                    wait = left < wait ? left : wait;
                }
                linked.CancelAfter(wait);
                (int Code, byte[] Message)? frame;
                try
                {
                    frame = await reader.ReadAsync(linked.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!stop.IsCancellationRequested && !c.Stop.IsCancellationRequested)
                {
                    Log(waitingForLogin && Environment.TickCount64 >= loginBy
                        ? $"connection {c.Number} closed: not logged in within {options.LoginTimeout.TotalSeconds:0.#} s"
                        : $"connection {c.Number} closed: no frame for {options.IdleTimeout.TotalSeconds:0} s");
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
                if (!c.IsOpen)
                {
                    break;
                }
                await HandleFrame(c, (PB.ProtoCode)frame.Value.Code, frame.Value.Message).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException
                                       or ObjectDisposedException or InvalidProtocolBufferException or SocketException)
        {
            if (e is InvalidDataException or InvalidProtocolBufferException)
            {
                Log($"connection {c.Number} closed: {e.Message}");
            }
        }
        finally
        {
            connections.TryRemove(c.Number, out _);
            EndSession(c);
            // A connection told it was replaced is left open a moment, unread, so the peer reads the
            // notice before it sees the close (the client drops what it has not handled when its
            // connection closes); it closes as soon as the peer does.
            if (c.ClosingAfterLast && reader != null)
            {
                await DiscardUntilClosed(reader).ConfigureAwait(false);
            }
            c.Drop();
            reader?.Dispose();
        }
    }

    private async Task DiscardUntilClosed(ServerFrameReader reader)
    {
        // Ends with the server too, which no longer lists the connection to close it.
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        grace.CancelAfter(LastMessageGrace);
        try
        {
            while (await reader.ReadAsync(grace.Token).ConfigureAwait(false) != null)
            {
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            // Gone, garbled or out of time: closed all the same.
        }
    }

    // Makes the connection the account's one session; the one it replaces is told and closed.
    // Under the gate, so of two logins racing for an account exactly one is left playing.
    private ServerConnection? BeginSession(ServerConnection c, string accountId)
    {
        lock (sessionGate)
        {
            if (c.AccountId is { } before && before != accountId && sessions.TryGetValue(before, out var mine) && mine == c)
            {
                sessions.Remove(before);
            }
            sessions.TryGetValue(accountId, out var earlier);
            sessions[accountId] = c;
            c.AccountId = accountId;
            return earlier == c ? null : earlier;
        }
    }

    private void EndSession(ServerConnection c)
    {
        lock (sessionGate)
        {
            if (c.AccountId is { } account && sessions.TryGetValue(account, out var current) && current == c)
            {
                sessions.Remove(account);
            }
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
