namespace Engine.Net;

/// <summary>A finished answer, immutable so it can cross threads as one reference.</summary>
public sealed class NetResponse
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

    public NetResponse(NetResult result, long status, string? error, IReadOnlyDictionary<string, string>? headers, byte[]? body)
    {
        Result = result;
        Status = status;
        Error = error;
        Headers = headers ?? NoHeaders;
        Body = body ?? [];
    }

    public NetResult Result { get; }

    public long Status { get; }

    public string? Error { get; }

    /// <summary>Names compare without case.</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public static NetResponse Failure(NetResult result, string error, long status = 0) =>
        new(result, status, error, null, null);

    /// <summary>
    /// A reply by status, judged against what was asked: 400 and above is a protocol error with "HTTP code
    /// reason", and so is any answer that carries no content the request can use: a 1xx or a 3xx that reached
    /// the caller (a redirect not followed), a 204 to a GET or a HEAD, a 206 where no range was asked and a 304 where
    /// no cache validator was sent. Without a request the answer is judged as one to a plain GET.
    /// </summary>
    public static NetResponse FromStatus(long status, string? reason, IReadOnlyDictionary<string, string>? headers, byte[]? body,
        NetExchange? request = null)
    {
        if (!IsUsable(status, request))
        {
            return new NetResponse(NetResult.ProtocolError, status, NetFailure.Protocol(status, reason), headers, body);
        }

        return new NetResponse(NetResult.Success, status, null, headers, body);
    }

    private static bool IsUsable(long status, NetExchange? request) => status switch
    {
        204 => request is not null && request.Method is not ("GET" or "HEAD"),
        206 => request?.GetHeader("Range") is not null,
        304 => request is not null && (request.GetHeader("If-None-Match") is not null || request.GetHeader("If-Modified-Since") is not null),
        >= 200 and < 300 => true,
        _ => false,
    };
}

/// <summary>
/// One request in flight, shared by the main thread and a transport. The transport reports
/// progress and completes it from any thread; the main thread reads it only when it publishes
/// in the input step, so what game code sees changes at frame boundaries.
/// </summary>
public sealed class NetExchange
{
    private readonly CancellationTokenSource cancel = new();
    private NetResponse? response;
    private long received;
    private long expected = -1;

    internal NetExchange(string method, Uri? url, string rawUrl, IReadOnlyList<KeyValuePair<string, string>> headers,
        byte[]? body, string? contentType, int timeoutSeconds, int frame, long maxBodyBytes = 0)
    {
        MaxBodyBytes = maxBodyBytes;
        Method = method;
        Url = url;
        RawUrl = rawUrl;
        Headers = headers;
        Body = body;
        ContentType = contentType;
        TimeoutSeconds = timeoutSeconds;
        SentFrame = frame;
    }

    public string Method { get; }

    /// <summary>The parsed address; none when the text was not a usable http(s) URL.</summary>
    public Uri? Url { get; }

    public string RawUrl { get; }

    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    public byte[]? Body { get; }

    public string? ContentType { get; }

    /// <summary>Seconds; 0 means none.</summary>
    public int TimeoutSeconds { get; }

    public int SentFrame { get; }

    /// <summary>The largest body the caller takes; 0 leaves it to the transport's own cap.</summary>
    public long MaxBodyBytes { get; }

    /// <summary>Signalled when the game aborts or disposes the request.</summary>
    public CancellationToken Cancelled => cancel.Token;

    public bool IsAborted { get; private set; }

    public bool IsComplete => Volatile.Read(ref response) is not null;

    internal NetResponse? Response => Volatile.Read(ref response);

    internal long Received => Interlocked.Read(ref received);

    internal long Expected => Interlocked.Read(ref expected);

    public string? GetHeader(string name)
    {
        foreach (var (key, value) in Headers)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>Transport side: bytes of the body received so far and the announced length (negative when unknown).</summary>
    public void ReportProgress(long receivedBytes, long expectedBytes)
    {
        Interlocked.Exchange(ref received, receivedBytes);
        Interlocked.Exchange(ref expected, expectedBytes);
    }

    /// <summary>Transport side: the first completion wins; later ones (after an abort) are ignored.</summary>
    public bool Complete(NetResponse result)
    {
        if (Interlocked.CompareExchange(ref response, result, null) is not null)
        {
            return false;
        }

        Interlocked.Exchange(ref received, result.Body.Length);
        return true;
    }

    internal void Abort()
    {
        IsAborted = true;
        Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.Aborted));
        try
        {
            cancel.Cancel();
        }
        catch (AggregateException)
        {
            // Callbacks registered by a transport must not reach game code.
        }
    }
}
