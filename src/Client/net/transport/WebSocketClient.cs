using System.Net.WebSockets;
using Engine.Tasks;
using System.Text;

namespace HotFix;

/// <summary>
/// The game protocol over a WebSocket: each binary message is one body (a big-endian 32-bit code and
/// the message), bounded like a TCP frame. The socket runs on I/O threads; what it reports waits in a
/// queue until <see cref="DispatchMessageQueue"/> hands it to the callbacks on the caller's thread.
/// A connection ends with exactly one <see cref="OnClose"/>, after <see cref="OnError"/> when it failed.
/// </summary>
public sealed class WebSocketClient
{
    public const int NormalClosure = 1000;
    public const int AbnormalClosure = 1006;
    public const string ClosedManually = "Closed manually";

    public static readonly TimeSpan DefaultConnectTimeout = TimeSpan.FromSeconds(10);

    /// <summary>How long a closing side waits for the peer's close.</summary>
    public static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    public Action? OnOpen { get; set; }

    /// <summary>A binary message: code and message, as sent.</summary>
    public Action<byte[]>? OnMessage { get; set; }

    public Action<string>? OnText { get; set; }

    /// <summary>The close code and reason.</summary>
    public Action<int, string>? OnClose { get; set; }

    public Action<string>? OnError { get; set; }

    /// <summary>Called on the I/O thread after each report is queued (wakes a frame loop that idles).</summary>
    public Action? Arrived { get; set; }

    public TimeSpan ConnectTimeout { get; set; } = DefaultConnectTimeout;

    private enum Kind
    {
        Open,
        Binary,
        Text,
        Error,
        Closed,
    }

    private readonly record struct Report(Kind Kind, byte[]? Bytes, string? Text, int Code);

    // Private, so outside code cannot stall the I/O threads by taking it.
    private readonly object gate = new();
    private readonly Queue<Report> reports = new();
    private readonly Queue<byte[]> sendQueue = new();

    // One send at a time is all a WebSocket allows; the close answer to the peer goes through it too.
    private readonly SemaphoreSlim sendLock = new(1, 1);

    private ClientWebSocket? socket;
    private CancellationTokenSource? life;
    private bool started;
    private bool opened;
    private bool ended;
    private bool sending;
    private bool closeRequested;

    /// <summary>Whether the connection is open and not closing.</summary>
    public bool IsOpen
    {
        get
        {
            lock (gate)
            {
                return opened && !ended && !closeRequested;
            }
        }
    }

    /// <summary>Starts connecting to a ws:// address; a client connects once.</summary>
    public void Connect(string url)
    {
        lock (gate)
        {
            if (started)
            {
                return;
            }
            started = true;
            Uri uri;
            try
            {
                uri = new Uri(url, UriKind.Absolute);
            }
            catch (UriFormatException e)
            {
                FinishLocked(e.Message, AbnormalClosure, "");
                return;
            }
            var ws = new ClientWebSocket();
            var cts = new CancellationTokenSource();
            socket = ws;
            life = cts;
            Task.Run(() => RunAsync(ws, uri, cts.Token)).Forget();
        }
    }

    private async Task RunAsync(ClientWebSocket ws, Uri uri, CancellationToken token)
    {
        try
        {
            using var connectLimit = CancellationTokenSource.CreateLinkedTokenSource(token);
            connectLimit.CancelAfter(ConnectTimeout);
            await ws.ConnectAsync(uri, connectLimit.Token).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Finish(ws, token.IsCancellationRequested ? null : "connect failed: " + e.Message, AbnormalClosure, "");
            return;
        }
        lock (gate)
        {
            if (ended || !ReferenceEquals(socket, ws))
            {
                return;
            }
            opened = true;
        }
        Queue(new Report(Kind.Open, null, null, 0));
        await ReceiveLoopAsync(ws, token).ConfigureAwait(false);
    }

    // One message at a time into a buffer one byte larger than the largest body, so a longer message is
    // seen before it is read any further.
    private async Task ReceiveLoopAsync(ClientWebSocket ws, CancellationToken token)
    {
        var buffer = new byte[FrameReader.MaxLength + 1];
        try
        {
            while (true)
            {
                var count = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await ws.ReceiveAsync(buffer.AsMemory(count), token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        await AnswerClose(ws).ConfigureAwait(false);
                        Finish(ws, null, (int?)ws.CloseStatus ?? 1005, ws.CloseStatusDescription ?? "");
                        return;
                    }
                    count += result.Count;
                    if (count > FrameReader.MaxLength)
                    {
                        await Refuse(ws, WebSocketCloseStatus.MessageTooBig, "message longer than " + FrameReader.MaxLength + " bytes").ConfigureAwait(false);
                        return;
                    }
                }
                while (!result.EndOfMessage);

                if (result.MessageType == WebSocketMessageType.Text)
                {
                    Queue(new Report(Kind.Text, null, Encoding.UTF8.GetString(buffer, 0, count), 0));
                    continue;
                }
                if (FrameReader.TryReadBody(buffer.AsSpan(0, count), out _) != FrameReader.Status.Frame)
                {
                    await Refuse(ws, WebSocketCloseStatus.ProtocolError, "message length " + count + " out of bounds").ConfigureAwait(false);
                    return;
                }
                Queue(new Report(Kind.Binary, buffer.AsSpan(0, count).ToArray(), null, 0));
            }
        }
        catch (Exception e)
        {
            bool closing;
            lock (gate)
            {
                closing = closeRequested;
            }
            if (closing)
            {
                // Our own close that the peer never answered is still a close, not a failure.
                Finish(ws, null, NormalClosure, ClosedManually);
            }
            else
            {
                Finish(ws, token.IsCancellationRequested ? null : "receive failed: " + e.Message, AbnormalClosure, "");
            }
        }
    }

    /// <summary>A message the protocol cannot take: the connection is closed with the reason.</summary>
    private async Task Refuse(ClientWebSocket ws, WebSocketCloseStatus status, string reason)
    {
        NetLog.Warning("WebSocket: " + reason + "; closing the connection");
        await SendClose(ws, status, reason).ConfigureAwait(false);
        Finish(ws, reason, (int)status, reason);
    }

    private async Task AnswerClose(ClientWebSocket ws)
    {
        if (ws.State == WebSocketState.CloseReceived)
        {
            await SendClose(ws, WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
        }
    }

    private async Task SendClose(ClientWebSocket ws, WebSocketCloseStatus status, string reason)
    {
        using var limit = new CancellationTokenSource(CloseTimeout);
        try
        {
            await sendLock.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                await ws.CloseOutputAsync(status, reason, limit.Token).ConfigureAwait(false);
            }
            finally
            {
                sendLock.Release();
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer may be gone already; the connection ends either way.
        }
    }

    /// <summary>Sends the bytes as one binary message; dropped while the connection is not open.</summary>
    public void SendAsync(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        lock (gate)
        {
            if (!opened || ended || closeRequested || socket == null)
            {
                return;
            }
            sendQueue.Enqueue(bytes);
            StartSendingLocked();
        }
    }

    private void StartSendingLocked()
    {
        if (sending || socket == null || life == null)
        {
            return;
        }
        sending = true;
        var ws = socket;
        var token = life.Token;
        Task.Run(() => SendLoopAsync(ws, token)).Forget();
    }

    // Messages go out in call order; a requested close follows the last of them.
    private async Task SendLoopAsync(ClientWebSocket ws, CancellationToken token)
    {
        try
        {
            while (true)
            {
                byte[]? next = null;
                bool close;
                lock (gate)
                {
                    if (ended || !ReferenceEquals(socket, ws))
                    {
                        sending = false;
                        return;
                    }
                    if (sendQueue.Count > 0)
                    {
                        next = sendQueue.Dequeue();
                    }
                    close = next == null && closeRequested;
                    if (next == null && !close)
                    {
                        sending = false;
                        return;
                    }
                }
                if (close)
                {
                    await SendClose(ws, WebSocketCloseStatus.NormalClosure, ClosedManually).ConfigureAwait(false);
                    lock (gate)
                    {
                        sending = false;
                        // The peer's answer ends the receive loop; without one, the wait ends it.
                        life?.CancelAfter(CloseTimeout);
                    }
                    return;
                }
                await sendLock.WaitAsync(token).ConfigureAwait(false);
                try
                {
                    await ws.SendAsync(next!.AsMemory(), WebSocketMessageType.Binary, true, token).ConfigureAwait(false);
                }
                finally
                {
                    sendLock.Release();
                }
            }
        }
        catch (Exception e)
        {
            lock (gate)
            {
                sending = false;
            }
            Finish(ws, token.IsCancellationRequested ? null : "send failed: " + e.Message, AbnormalClosure, "");
        }
    }

    /// <summary>Closes the connection from this side: queued messages go first, then the close.</summary>
    public void Close()
    {
        lock (gate)
        {
            if (ended || closeRequested)
            {
                return;
            }
            if (!opened)
            {
                // Still connecting (or never started): give the attempt up.
                life?.Cancel();
                FinishLocked(null, NormalClosure, ClosedManually);
                return;
            }
            closeRequested = true;
            StartSendingLocked();
        }
    }

    /// <summary>Hands every queued report to its callback, oldest first, on the calling thread.</summary>
    public int DispatchMessageQueue()
    {
        Report[] batch;
        lock (gate)
        {
            if (reports.Count == 0)
            {
                return 0;
            }
            batch = reports.ToArray();
            reports.Clear();
        }
        foreach (var report in batch)
        {
            switch (report.Kind)
            {
                case Kind.Open:
                    OnOpen?.Invoke();
                    break;
                case Kind.Binary:
                    OnMessage?.Invoke(report.Bytes!);
                    break;
                case Kind.Text:
                    OnText?.Invoke(report.Text!);
                    break;
                case Kind.Error:
                    OnError?.Invoke(report.Text!);
                    break;
                case Kind.Closed:
                    OnClose?.Invoke(report.Code, report.Text!);
                    break;
            }
        }
        return batch.Length;
    }

    private void Queue(Report report)
    {
        lock (gate)
        {
            if (ended && report.Kind is not (Kind.Error or Kind.Closed))
            {
                return;
            }
            reports.Enqueue(report);
        }
        Arrived?.Invoke();
    }

    private void Finish(ClientWebSocket ws, string? error, int code, string reason)
    {
        lock (gate)
        {
            if (!ReferenceEquals(socket, ws))
            {
                return;
            }
            FinishLocked(error, code, reason);
        }
        Arrived?.Invoke();
    }

    // The one end of a connection: the reports, then the socket is let go.
    private void FinishLocked(string? error, int code, string reason)
    {
        if (ended)
        {
            return;
        }
        ended = true;
        opened = false;
        sendQueue.Clear();
        if (error != null)
        {
            reports.Enqueue(new Report(Kind.Error, null, error, 0));
        }
        reports.Enqueue(new Report(Kind.Closed, null, reason, code));
        try
        {
            life?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
        socket?.Abort();
        socket?.Dispose();
        socket = null;
    }
}
