using System.Text;

namespace Engine.Net;

/// <summary>
/// One HTTP request and, once done, its result. Game code builds it, sends it and polls it from
/// a routine; every change of its visible state happens in the input step of a frame, so waiting
/// routines resume deterministically. Nothing here throws for a network fault.
/// </summary>
public sealed class NetRequest : IDisposable
{
    private readonly List<KeyValuePair<string, string>> headers = [];
    private string url;
    private NetExchange? exchange;
    private NetResponse? response;
    private NetOperation? operation;
    private string? text;

    public NetRequest(string method, string url)
    {
        Method = string.IsNullOrWhiteSpace(method) ? "GET" : method.Trim().ToUpperInvariant();
        this.url = url ?? string.Empty;
    }

    public static NetRequest Get(string url) => new("GET", url);

    /// <summary>A URL-encoded form post.</summary>
    public static NetRequest PostForm(string url, NetForm form)
    {
        var request = new NetRequest("POST", url);
        request.SetBody(form.Encode(), "application/x-www-form-urlencoded");
        return request;
    }

    /// <summary>A post of raw bytes with the given content type.</summary>
    public static NetRequest PostRaw(string url, byte[] body, string contentType)
    {
        var request = new NetRequest("POST", url);
        request.SetBody(body, contentType);
        return request;
    }

    /// <summary>A post of UTF-8 JSON text.</summary>
    public static NetRequest PostJson(string url, string json) =>
        PostRaw(url, Encoding.UTF8.GetBytes(json ?? string.Empty), "application/json");

    public string Method { get; }

    /// <summary>Settable until the request is sent.</summary>
    public string Url
    {
        get => url;
        set
        {
            if (exchange is not null)
            {
                // Only the host: query strings may carry identifiers that must not reach the log.
                var host = Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "?";
                Log.Warning($"HTTP request URL cannot change after sending (host {host})");
                return;
            }

            url = value ?? string.Empty;
        }
    }

    public byte[]? Body { get; private set; }

    public string? ContentType { get; private set; }

    /// <summary>Whole seconds; 0 (the default) means no time-out at all.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>
    /// The largest body taken, in bytes; 0 (the default) leaves only the transport's cap. A longer body fails
    /// as a data-processing error, refused on its announced length before it is read.
    /// </summary>
    public long MaxBodyBytes { get; set; }

    public IReadOnlyList<KeyValuePair<string, string>> RequestHeaders => headers;

    public bool IsSent => exchange is not null;

    public bool IsDisposed { get; private set; }

    // ---- result, as last published ----

    public bool IsDone => response is not null;

    public NetResult Result => response?.Result ?? NetResult.InProgress;

    public string ResultName => Result.ToString();

    /// <summary>HTTP status; 0 when no response arrived.</summary>
    public long Status => response?.Status ?? 0;

    public string? Error => response?.Error;

    /// <summary>Received ÷ length when the length is known, else 0 until done; 1 once done.</summary>
    public float DownloadProgress { get; private set; }

    public long ReceivedBytes { get; private set; }

    public IReadOnlyDictionary<string, string> ResponseHeaders =>
        response?.Headers ?? new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public byte[] ResponseBody => response?.Body ?? [];

    /// <summary>The body as UTF-8 text (empty before completion).</summary>
    public string Text => text ??= response is null ? string.Empty : Encoding.UTF8.GetString(response.Body);

    public string? GetResponseHeader(string name) =>
        response is not null && name is not null && response.Headers.TryGetValue(name, out var value) ? value : null;

    public void SetHeader(string name, string value)
    {
        if (exchange is not null || string.IsNullOrWhiteSpace(name))
        {
            return;
        }

        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name.Trim(), value ?? string.Empty));
    }

    public void SetBody(byte[]? body, string? contentType)
    {
        if (exchange is not null)
        {
            return;
        }

        Body = body;
        ContentType = contentType;
    }

    /// <summary>Sends on the current world's network service.</summary>
    public NetOperation Send() => Send(NetService.Current);

    public NetOperation Send(NetService service)
    {
        if (operation is not null)
        {
            return operation;
        }

        operation = new NetOperation(this);
        if (IsDisposed)
        {
            response = NetResponse.Failure(NetResult.ConnectionError, NetFailure.Aborted);
            DownloadProgress = 1;
            return operation;
        }

        var parsed = Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
            ? u
            : null;
        exchange = new NetExchange(Method, parsed, url, headers.ToArray(), Body, ContentType, Math.Max(0, TimeoutSeconds), service.Frame,
            Math.Max(0, MaxBodyBytes));
        service.Start(this, exchange);
        return operation;
    }

    /// <summary>Ends the request with "Request aborted" (published in the next input step).</summary>
    public void Abort()
    {
        if (exchange is not null && response is null)
        {
            exchange.Abort();
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        Abort();
        IsDisposed = true;
    }

    /// <summary>Main thread, input step: makes the transport's progress and completion visible.</summary>
    internal bool Publish()
    {
        if (exchange is null || response is not null)
        {
            return true;
        }

        var done = exchange.Response;
        if (done is not null)
        {
            response = done;
            ReceivedBytes = done.Body.Length;
            DownloadProgress = 1;
            return true;
        }

        ReceivedBytes = exchange.Received;
        var expected = exchange.Expected;
        DownloadProgress = expected > 0 ? Math.Clamp((float)((double)ReceivedBytes / expected), 0f, 1f) : 0f;
        return false;
    }

    /// <summary>Method, host and outcome; never the path or query, which may carry identifiers.</summary>
    public override string ToString() =>
        $"{Method} {(Uri.TryCreate(url, UriKind.Absolute, out var u) ? u.Host : "?")} [{ResultName} {Status}]";
}

/// <summary>The wait a routine yields while a request is in flight.</summary>
public sealed class NetOperation : IAsyncOperation
{
    internal NetOperation(NetRequest request) => Request = request;

    public NetRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.DownloadProgress;
}
