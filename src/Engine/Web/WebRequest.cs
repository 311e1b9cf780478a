using System.Net.Http.Headers;

namespace Engine.Web;

/// <summary>The outcome of one web request: an answer body, or why there is none.</summary>
public sealed class WebResponse
{
    public bool Success { get; init; }

    /// <summary>HTTP status, 0 when no answer came (no connection, timeout).</summary>
    public int StatusCode { get; init; }

    public byte[] Body { get; init; } = [];

    public string Error { get; init; } = "";
}

/// <summary>
/// HTTP POST with a raw body and request headers, buffered answer, time limit.
/// Awaited from the main thread, the continuation comes back on the main thread through
/// the frame's synchronisation context; the transfer itself never blocks a frame.
/// </summary>
public static class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        ConnectTimeout = DefaultTimeout,
    })
    {
        // Each request carries its own limit.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static async Task<WebResponse> PostAsync(string url, byte[] body,
        IReadOnlyDictionary<string, string>? headers = null, TimeSpan? timeout = null,
        CancellationToken cancellation = default)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        cts.CancelAfter(timeout ?? DefaultTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, url);
            var content = new ByteArrayContent(body);
            request.Content = content;
            if (headers != null)
            {
                foreach (var (name, value) in headers)
                {
                    if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                    {
                        content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                    }
                    else if (!request.Headers.TryAddWithoutValidation(name, value))
                    {
                        content.Headers.TryAddWithoutValidation(name, value);
                    }
                }
            }
            using var answer = await Http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cts.Token)
                .ConfigureAwait(false);
            var bytes = await answer.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            var status = (int)answer.StatusCode;
            return answer.IsSuccessStatusCode
                ? new WebResponse { Success = true, StatusCode = status, Body = bytes }
                : new WebResponse { Success = false, StatusCode = status, Body = bytes, Error = "HTTP " + status };
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return new WebResponse { Success = false, Error = "timeout" };
        }
        catch (HttpRequestException e)
        {
            return new WebResponse { Success = false, Error = e.Message };
        }
        catch (IOException e)
        {
            return new WebResponse { Success = false, Error = e.Message };
        }
    }
}
