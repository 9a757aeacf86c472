/*
 * Runs web requests over HttpClient behind an interface that tests can replace. Begin answers a
 * missing URL at once and otherwise starts RunAsync on the thread pool. RunAsync builds the
 * message, reads the body in chunks under a size cap while reporting progress, and passes the
 * outcome, errors included, to exchange.Complete. Completion may therefore run on the caller's
 * thread or on a pool thread.
 */
using System.Net.Http.Headers;

namespace Engine.Net;

/// <summary>Carries requests for the engine: the network by default, a scripted fake in tests.</summary>
public interface INetTransport
{
    /// <summary>Starts the exchange; it must not block and must not throw.</summary>
    void Begin(NetExchange exchange);

    /// <summary>Called once per frame in the input step, before completions are published.</summary>
    void OnFrame()
    {
    }
}

/// <summary>
/// The network transport, over the standard client. The client's own time-out is infinite; a
/// request's time-out is a cancellation. Redirects are followed up to 10 times.
/// </summary>
public sealed class HttpTransport : INetTransport, IDisposable
{
    /// <summary>Bodies above this size are refused rather than held in memory.</summary>
    public const long MaxBodyBytes = 256L << 20;

    private static readonly Lazy<HttpTransport> Default = new(() => new HttpTransport());
    private readonly HttpClient client;

    public HttpTransport()
    {
        // With decompression off, body bytes and announced length are those sent, which keeps size
        // checks and progress in step. Replacing pooled connections after five minutes lets DNS
        // changes take effect.
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = System.Net.DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Disposing this instance would close the client for each user of it.
    /// </summary>
    public static HttpTransport Shared => Default.Value;

    public void Begin(NetExchange exchange)
    {
        if (exchange.Url is null)
        {
            exchange.Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.InvalidUrl));
            return;
        }

        // The task is discarded, so nobody observes an exception that escapes RunAsync; outcomes
        // must travel through Complete.
        _ = Task.Run(() => RunAsync(exchange));
    }

    private async Task RunAsync(NetExchange exchange)
    {
        var url = exchange.Url!;
        // A time-out of zero or less means no limit, and using accepts the resulting null.
        using var timeout = exchange.TimeoutSeconds > 0 ? new CancellationTokenSource(TimeSpan.FromSeconds(exchange.TimeoutSeconds)) : null;
        // Either source cancels the linked token, yet both stay readable so the catch can tell an
        // abort from a time-out.
        using var linked = timeout is null
            ? CancellationTokenSource.CreateLinkedTokenSource(exchange.Cancelled)
            : CancellationTokenSource.CreateLinkedTokenSource(exchange.Cancelled, timeout.Token);
        var token = linked.Token;
        // Declared outside the try so the catch can report how far the exchange got.
        long status = 0;
        IReadOnlyDictionary<string, string>? headers = null;
        var bodyStarted = false;
        try
        {
            using var message = Build(exchange);
            // Returns once the headers are in, so an oversized body can be refused before it is
            // buffered.
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            headers = CollectHeaders(response);
            // An unannounced length becomes -1, which passes the first check and leaves the limit
            // to the read loop.
            var length = response.Content.Headers.ContentLength ?? -1;
            // The exchange can lower the fixed limit but not raise it.
            var cap = exchange.MaxBodyBytes > 0 ? Math.Min(exchange.MaxBodyBytes, MaxBodyBytes) : MaxBodyBytes;
            if (length > cap)
            {
                // Refused on the announced length: not one byte of it is read.
                exchange.Complete(new NetResponse(NetResult.DataProcessingError, status, NetFailure.TooLarge(cap), headers, null));
                return;
            }

            exchange.ReportProgress(0, length);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // The cast can't overflow, since length is at most cap here, and cap is at most 256
            // MiB.
            using var body = new MemoryStream(length > 0 ? (int)length : 4096);
            var chunk = new byte[16 * 1024];
            while (true)
            {
                var read = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                bodyStarted = true;
                body.Write(chunk, 0, read);
                // Catches bodies without an announced length; the buffer exceeds cap by one 16 KiB
                // chunk at most.
                if (body.Length > cap)
                {
                    exchange.Complete(new NetResponse(NetResult.DataProcessingError, status, NetFailure.TooLarge(cap), headers, null));
                    return;
                }

                exchange.ReportProgress(body.Length, length);
            }

            // Error statuses such as 404 also come here, because SendAsync doesn't throw for them.
            exchange.Complete(NetResponse.FromStatus(status, response.ReasonPhrase, headers, body.ToArray(), exchange));
        }
        catch (Exception error)
        {
            // A cancellation may surface as any error type mid-body, so the cause is read from the tokens.
            if (exchange.Cancelled.IsCancellationRequested)
            {
                exchange.Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.Aborted));
            }
            else if (timeout?.IsCancellationRequested == true)
            {
                exchange.Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.TimedOut(exchange.TimeoutSeconds)));
            }
            else
            {
                exchange.Complete(NetFailure.FromException(error, url, bodyStarted, status, headers));
            }
        }
    }

    private static HttpRequestMessage Build(NetExchange exchange)
    {
        var message = new HttpRequestMessage(new HttpMethod(exchange.Method), exchange.Url);
        if (exchange.Body is not null)
        {
            var content = new ByteArrayContent(exchange.Body);
            if (!string.IsNullOrEmpty(exchange.ContentType) && MediaTypeHeaderValue.TryParse(exchange.ContentType, out var type))
            {
                content.Headers.ContentType = type;
            }

            message.Content = content;
        }

        foreach (var (name, value) in exchange.Headers)
        {
            // HttpClient keeps this header on the content. An explicit one replaces the type set
            // from exchange.ContentType, and without a body it is skipped.
            if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
            {
                if (message.Content is not null)
                {
                    message.Content.Headers.Remove("Content-Type");
                    message.Content.Headers.TryAddWithoutValidation(name, value);
                }

                continue;
            }

            // Request headers refuse names that belong to the content, such as Content-Encoding,
            // so those move there, or are dropped when there is no body.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
        }

        return message;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        // Header names ignore case, so lookups must too. Repeated values are joined with commas,
        // and a content header overwrites a response header of the same name.
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        foreach (var (name, values) in response.Content.Headers)
        {
            headers[name] = string.Join(", ", values);
        }

        return headers;
    }

    public void Dispose() => client.Dispose();
}
