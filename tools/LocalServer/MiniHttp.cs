/*
 * Accepts TCP connections, parses one HTTP request from each, passes it to a handler and writes
 * the answer back. Start binds the port and sets AcceptLoop going, which gives each accepted
 * client to Serve on a task of its own; Serve calls ReadRequest, awaits the handler and finishes
 * with WriteAnswer. Input that breaks the parsing rules raises InvalidDataException, which Serve
 * turns into a 400. The tasks share the serving count, changed through Interlocked, and the
 * receiving list, touched only under its own lock. StopAsync cancels the token that the
 * connections' own tokens are linked to.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Tasks;

namespace LocalServer;

/// <summary>One parsed HTTP/1.1 request.</summary>
public sealed class HttpRequestData
{
    public string Method { get; init; } = "";
    /// <summary>
    /// The target up to the first '?', left escaped as it was sent, unlike QueryValues.
    /// </summary>
    public string Path { get; init; } = "";
    public string Query { get; init; } = "";

    /// <summary>The query's keys and values, unescaped; a key given twice makes the request a bad one.</summary>
    public IReadOnlyDictionary<string, string> QueryValues { get; init; } = new Dictionary<string, string>();
    /// <summary>
    /// Names match in any letter case, and a header sent twice keeps its last value.
    /// </summary>
    public Dictionary<string, string> Headers { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Settable because the body is read after the head has been parsed; stays an empty array when
    /// the request has none.
    /// </summary>
    public byte[] Body { get; set; } = [];
    public IPEndPoint? Remote { get; init; }
}

public sealed record HttpAnswer(int Status, byte[] Body, string ContentType = "application/x-protobuf");

/// <summary>A small HTTP/1.1 server on a loopback TCP listener: one request per connection.</summary>
public sealed class MiniHttp
{
    /// <summary>
    /// In bytes, 1,048,576, and a body of exactly that size is accepted. It bounds a declared
    /// Content-Length and also the sum of all chunks.
    /// </summary>
    public const int MaxBody = 1 << 20;
    /// <summary>
    /// Counts the request line and the closing blank line as well as the headers.
    /// </summary>
    private const int MaxHeaderBytes = 16 * 1024;

    private readonly TcpListener listener;
    private readonly Func<HttpRequestData, Task<HttpAnswer>> handler;
    private readonly Action<string> log;
    private readonly CancellationTokenSource stop = new();
    private Task? acceptLoop;
    /// <summary>
    /// Raised by AcceptLoop before the connection's task starts and lowered when that task ends, so
    /// a connection counts from the moment it is accepted.
    /// </summary>
    private int serving;

    public MiniHttp(IPAddress address, int port, Func<HttpRequestData, Task<HttpAnswer>> handler, Action<string>? log = null)
    {
        listener = new TcpListener(address, port);
        this.handler = handler;
        this.log = log ?? (_ => { });
    }

    /// <summary>
    /// Connections served at once. When all are taken, the one that has waited longest for its
    /// request to arrive whole is closed for the newcomer; only when every one is being answered is the newcomer closed.
    /// </summary>
    public int MaxConnections { get; init; } = 64;

    /// <summary>How long a request may take to arrive whole.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>
    /// When the constructor was given port 0, the system's choice can be read here only after
    /// Start.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    // Connections whose request has not arrived whole yet, by arrival; each closes when cancelled.
    private readonly LinkedList<CancellationTokenSource> receiving = new();
    /// <summary>
    /// Total of evictions, used to thin out the log lines in EvictOldestReceiving.
    /// </summary>
    private long evicted;

    /// <summary>
    /// A port that cannot be bound throws here, to the caller, before the accept loop exists.
    /// </summary>
    public void Start()
    {
        listener.Start();
        acceptLoop = AcceptLoop();
    }

    /// <summary>
    /// The token is cancelled before the listener stops, so the loop can tell a shutdown from a
    /// failed accept. Only the loop is awaited: connections still being served see the cancelled
    /// token but are not waited for. Without an earlier Start there is no loop to await.
    /// </summary>
    public async Task StopAsync()
    {
        stop.Cancel();
        listener.Stop();
        if (acceptLoop != null)
        {
            await acceptLoop.ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Runs until Accept returns null. Being the only place that admits clients, it decides alone
    /// who is evicted or refused.
    /// </summary>
    private async Task AcceptLoop()
    {
        var backoff = new AcceptBackoff(log, "web port");
        while (await backoff.Accept(listener, stop.Token).ConfigureAwait(false) is { } client)
        {
            // The newcomer is counted first. With a limit of 64, the 65th makes the count 65 and
            // an eviction is tried; if one succeeds, the count stays above 64 until the evicted
            // connection's task has unwound. The order of the two tests matters, since
            // EvictOldestReceiving really closes a connection and must not run below the limit.
            if (Interlocked.Increment(ref serving) > MaxConnections && !EvictOldestReceiving())
            {
                // A refused client gets no task, so its count has to be taken back here.
                Interlocked.Decrement(ref serving);
                backoff.Refused();
                client.Dispose();
                continue;
            }
            // Served on the thread pool and not awaited, so a slow client does not hold up the
            // next accept.
            Task.Run(async () =>
            {
                try
                {
                    await Serve(client).ConfigureAwait(false);
                }
                finally
                {
                    Interlocked.Decrement(ref serving);
                }
            }).Forget();
        }
    }

    // Closes the connection that has waited longest for its request; false when none is waiting.
    private bool EvictOldestReceiving()
    {
        CancellationTokenSource? oldest;
        lock (receiving)
        {
            oldest = receiving.First?.Value;
            if (oldest != null)
            {
                // Removing the node under the lock makes its List null, which tells Serve not to
                // remove it a second time.
                receiving.RemoveFirst();
            }
        }
        if (oldest == null)
        {
            return false;
        }
        var n = Interlocked.Increment(ref evicted);
        // True only for powers of two, so a flood logs the 1st, 2nd, 4th, 8th eviction and so on:
        // 8 & 7 is 0, while 6 & 5 is 4 and stays silent.
        if ((n & (n - 1)) == 0)
        {
            log($"web port: a request still arriving was closed for a newcomer; {n} so far");
        }
        // Cancel runs registered callbacks on this thread, so it is called after the lock has been
        // released.
        try
        {
            oldest.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // It finished meanwhile.
        }
        return true;
    }

    private async Task Serve(TcpClient client)
    {
        // Closes the socket on whichever path the method leaves by.
        using var _ = client;
        // One token with three triggers: the request timeout, StopAsync through the link, and an
        // eviction cancelling it directly.
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
        timeout.CancelAfter(RequestTimeout);
        LinkedListNode<CancellationTokenSource> waiting;
        lock (receiving)
        {
            // Added at the tail, which keeps the list in order of arrival and the longest waiting
            // at its head.
            waiting = receiving.AddLast(timeout);
        }
        HttpAnswer answer;
        try
        {
            var stream = client.GetStream();
            HttpRequestData? request;
            try
            {
                request = await ReadRequest(stream, (IPEndPoint?)client.Client.RemoteEndPoint, timeout.Token).ConfigureAwait(false);
            }
            finally
            {
                // In a finally, so that the node leaves the list however the read ends. From here
                // on the connection can no longer be picked for eviction, even while its handler
                // runs.
                lock (receiving)
                {
                    // Null when an eviction has already taken the node out; Remove would throw for
                    // a node that is in no list.
                    if (waiting.List != null)
                    {
                        receiving.Remove(waiting);
                    }
                }
            }
            if (request == null)
            {
                // The client closed without sending a byte, so there is no request to answer.
                return;
            }
            try
            {
                // Any exception but a cancellation becomes a 500 here, including an
                // InvalidDataException from the handler, which therefore never reaches the 400
                // below. A cancellation goes on to the outer catch and closes the connection
                // unanswered.
                answer = await handler(request).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                // A fault in a handler is the server's; the client still gets an answer.
                log($"web {request.Method} {request.Path} failed: {e}");
                answer = new HttpAnswer(500, [], "text/plain");
            }
        }
        catch (InvalidDataException)
        {
            answer = new HttpAnswer(400, [], "text/plain");
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            return;
        }
        catch (OperationCanceledException)
        {
            return;
        }
        catch (IOException)
        {
            return;
        }
        try
        {
            await WriteAnswer(client.GetStream(), answer, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // The client gave up; nothing to tell it.
        }
    }

    /// <summary>
    /// Returns null when the stream ends before its first byte and throws InvalidDataException for
    /// a malformed or cut-off request.
    /// </summary>
    private static async Task<HttpRequestData?> ReadRequest(Stream stream, IPEndPoint? remote, CancellationToken ct)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Read the head byte by byte up to the blank line so the body stays in the stream.
        while (true)
        {
            var n = await stream.ReadAsync(one, ct).ConfigureAwait(false);
            if (n == 0)
            {
                if (head.Count == 0)
                {
                    return null;
                }
                throw new InvalidDataException("connection closed inside the request head");
            }
            head.Add(one[0]);
            // Tested before the blank line is looked for, so a head of 16,384 bytes still passes
            // and one byte more is refused.
            if (head.Count > MaxHeaderBytes)
            {
                throw new InvalidDataException("request head too long");
            }
            var c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n')
            {
                break;
            }
        }
        // The head ends in two line breaks, so the split leaves two empty strings at the end; the
        // header loop skips them because they hold no colon.
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n");
        var parts = lines[0].Split(' ');
        if (parts.Length < 3)
        {
            throw new InvalidDataException("bad request line");
        }
        var target = parts[1];
        // For "GET /a?x=1 HTTP/1.1" the target is "/a?x=1", giving the path "/a" and the query
        // "x=1".
        var q = target.IndexOf('?', StringComparison.Ordinal);
        var query = q < 0 ? "" : target[(q + 1)..];
        var request = new HttpRequestData
        {
            Method = parts[0],
            Path = q < 0 ? target : target[..q],
            Query = query,
            QueryValues = ParseQuery(query),
            Remote = remote,
        };
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            // Lines with no colon, or with nothing before it, are skipped without an error.
            if (colon > 0)
            {
                request.Headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
            }
        }
        // Chunked encoding wins: Content-Length is not even looked at when both are present.
        if (request.Headers.TryGetValue("Transfer-Encoding", out var te) && te.Contains("chunked", StringComparison.OrdinalIgnoreCase))
        {
            request.Body = await ReadChunked(stream, ct).ConfigureAwait(false);
            return request;
        }
        var length = 0;
        // NumberStyles.None allows digits only, so a sign or a space fails the parse, as does a
        // number too big for an int. With no such header the length stays 0 and the body is empty.
        if (request.Headers.TryGetValue("Content-Length", out var cl) &&
            (!int.TryParse(cl, NumberStyles.None, CultureInfo.InvariantCulture, out length) || length > MaxBody))
        {
            throw new InvalidDataException("bad content length");
        }
        var body = new byte[length];
        var got = 0;
        // A single read may return fewer bytes than asked for, so reading goes on until the
        // declared length is filled.
        while (got < length)
        {
            var n = await stream.ReadAsync(body.AsMemory(got), ct).ConfigureAwait(false);
            if (n == 0)
            {
                throw new InvalidDataException("body ended early");
            }
            got += n;
        }
        request.Body = body;
        return request;
    }

    /// <summary>The query's pairs; a repeated key is refused, since which value counts would be a guess.</summary>
    public static Dictionary<string, string> ParseQuery(string query)
    {
        // Keys are compared after unescaping and with regard to case: "a" and "%61" clash, "a" and
        // "A" do not.
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Split at the first '=' only, so "k=a=b" gives the value "a=b", and a bare "k" gives
            // an empty value.
            var kv = pair.Split('=', 2);
            string key, value;
            try
            {
                // The plus signs are replaced before unescaping; the other way round, an escaped
                // "%2B" would end up as a space.
                key = Uri.UnescapeDataString(kv[0].Replace('+', ' '));
                value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1].Replace('+', ' ')) : "";
            }
            catch (UriFormatException e)
            {
                throw new InvalidDataException("bad query: " + e.Message);
            }
            if (!values.TryAdd(key, value))
            {
                throw new InvalidDataException("query key given twice: " + key);
            }
        }
        return values;
    }

    /// <summary>
    /// Joins the chunks into one body: "5;x=1", "hello", "0" and a blank line, each ended by a line
    /// break, give "hello". Whatever follows a ';' on a size line is ignored.
    /// </summary>
    private static async Task<byte[]> ReadChunked(Stream stream, CancellationToken ct)
    {
        var body = new MemoryStream();
        while (true)
        {
            var sizeLine = await ReadLine(stream, ct).ConfigureAwait(false);
            var semi = sizeLine.IndexOf(';', StringComparison.Ordinal);
            // Eight hex digits can set the sign bit, as "FFFFFFFF" parses to -1, hence the test
            // for a negative size. The total is checked before the chunk's buffer is allocated.
            if (!int.TryParse(semi < 0 ? sizeLine : sizeLine[..semi], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var size)
                || size < 0 || body.Length + size > MaxBody)
            {
                throw new InvalidDataException("bad chunk");
            }
            if (size == 0)
            {
                // Takes the line that follows the zero-size chunk.
                await ReadLine(stream, ct).ConfigureAwait(false);
                return body.ToArray();
            }
            var chunk = new byte[size];
            var got = 0;
            while (got < size)
            {
                var n = await stream.ReadAsync(chunk.AsMemory(got), ct).ConfigureAwait(false);
                if (n == 0)
                {
                    throw new InvalidDataException("chunk ended early");
                }
                got += n;
            }
            body.Write(chunk);
            // Consumes the line break after the chunk's data; left in the stream, it would be read
            // as the next size line.
            await ReadLine(stream, ct).ConfigureAwait(false);
        }
    }

    private static async Task<string> ReadLine(Stream stream, CancellationToken ct)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (true)
        {
            var n = await stream.ReadAsync(one, ct).ConfigureAwait(false);
            if (n == 0)
            {
                throw new InvalidDataException("line ended early");
            }
            if (one[0] == '\n')
            {
                // Accepts both "\r\n" and a lone "\n" as the end of a line.
                return sb.ToString().TrimEnd('\r');
            }
            sb.Append((char)one[0]);
            if (sb.Length > 1024)
            {
                throw new InvalidDataException("line too long");
            }
        }
    }

    private static async Task WriteAnswer(Stream stream, HttpAnswer answer, CancellationToken ct)
    {
        // Gives the reason phrase only; the number is sent as it is, and a status not listed here
        // goes out with "Error".
        var reason = answer.Status switch
        {
            200 => "OK",
            400 => "Bad Request",
            403 => "Forbidden",
            404 => "Not Found",
            405 => "Method Not Allowed",
            413 => "Content Too Large",
            500 => "Internal Server Error",
            503 => "Service Unavailable",
            _ => "Error",
        };
        // Content-Length is taken from the body itself, and "Connection: close" tells the client
        // that no second request will be read.
        var head = $"HTTP/1.1 {answer.Status.ToString(CultureInfo.InvariantCulture)} {reason}\r\n" +
                   $"Content-Type: {answer.ContentType}\r\n" +
                   $"Content-Length: {answer.Body.Length.ToString(CultureInfo.InvariantCulture)}\r\n" +
                   "Connection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        await stream.WriteAsync(answer.Body, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }
}
