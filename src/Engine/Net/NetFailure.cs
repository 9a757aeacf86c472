/*
 * Turns the ways a request can fail into short fixed texts, and network exceptions into finished
 * NetResponse values. FromException tries the most specific evidence first: the HTTP error kind,
 * then a TLS failure, then a socket code, then signs of a broken stream, and last a general text
 * with host and port. NetResponse.FromStatus takes a separate path through Protocol, which borrows
 * StandardReason when the server sent no reason. The class keeps no state, so calls need no order.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Authentication;

namespace Engine.Net;

/// <summary>
/// The normalised failure texts. Callers classify failures by substring, so raw socket or
/// runtime messages are never passed through.
/// </summary>
public static class NetFailure
{
    public const string Aborted = "Request aborted";
    /// <summary>
    /// Shares its opening with Failed, so a caller matching "Connection failed" catches both; the
    /// tail tells them apart.
    /// </summary>
    public const string InvalidUrl = "Connection failed: invalid URL";
    public const string ResetMidBody = "Connection reset while receiving the response";

    public static string TimedOut(int seconds) => $"Request timed out after {seconds} s";

    public static string TooLarge(long limit) => $"Response body larger than {limit} bytes";

    public static string UnresolvedHost(string host) => $"Could not resolve host '{host}'";

    public static string Refused(string host, int port) => $"Connection refused: {host}:{port}";

    public static string Secure(string detail) => $"Secure connection failed: {detail}";

    public static string Failed(string host, int port) => $"Connection failed: {host}:{port}";

    public static string Protocol(long status, string? reason)
    {
        // A blank reason falls back to the table: 404 with null gives "HTTP 404 Not Found", while
        // 418 has no entry and gives "HTTP 418" without a trailing space.
        var text = string.IsNullOrWhiteSpace(reason) ? StandardReason(status) : reason.Trim();
        return text.Length == 0 ? $"HTTP {status}" : $"HTTP {status} {text}";
    }

    /// <summary>Maps an exception from the network stack to a result; never rethrows.</summary>
    public static NetResponse FromException(Exception error, Uri url, bool bodyStarted, long status,
        IReadOnlyDictionary<string, string>? headers)
    {
        // The URL must be absolute, or these reads throw. Port is filled in from the scheme when
        // the URL names none, such as 443 for https.
        var host = url.IdnHost;
        var port = url.Port;
        var socket = Find<SocketException>(error);
        if (error is HttpRequestException http)
        {
            // Kinds not listed, ConnectionError among them, drop out of the switch, so a refused
            // connection is named by its socket code below.
            switch (http.HttpRequestError)
            {
                case HttpRequestError.NameResolutionError:
                    return NetResponse.Failure(NetResult.ConnectionError, UnresolvedHost(host));
                case HttpRequestError.SecureConnectionError:
                    return NetResponse.Failure(NetResult.ConnectionError, Secure(SecureDetail(error)));
                case HttpRequestError.ResponseEnded:
                    return Reset(status, headers);
                case HttpRequestError.InvalidResponse:
                case HttpRequestError.HttpProtocolError:
                    return NetResponse.Failure(NetResult.ConnectionError, Failed(host, port) + " (invalid response)");
                case HttpRequestError.ConfigurationLimitExceeded:
                    // The one case here that is not a ConnectionError: the peer answered, but the
                    // answer exceeded a configured limit.
                    return NetResponse.Failure(NetResult.DataProcessingError, Failed(host, port) + " (response too large)");
            }
        }

        // Checked before sockets and streams because a TLS failure can wrap either, and would
        // otherwise be reported as a reset.
        if (Find<AuthenticationException>(error) is not null)
        {
            return NetResponse.Failure(NetResult.ConnectionError, Secure(SecureDetail(error)));
        }

        // Must precede the IOException test: network streams wrap socket errors in IOException,
        // which would hide the specific code. Unlisted codes go on to the checks below.
        if (socket is not null)
        {
            switch (socket.SocketErrorCode)
            {
                case SocketError.ConnectionRefused:
                    return NetResponse.Failure(NetResult.ConnectionError, Refused(host, port));
                case SocketError.HostNotFound:
                case SocketError.NoData:
                case SocketError.TryAgain:
                    return NetResponse.Failure(NetResult.ConnectionError, UnresolvedHost(host));
                case SocketError.ConnectionReset:
                case SocketError.ConnectionAborted:
                case SocketError.Shutdown:
                    return Reset(status, headers);
            }
        }

        // Once the body has begun, any fault still unclassified counts as a reset, whatever its
        // type.
        if (bodyStarted || error is IOException || Find<IOException>(error) is not null)
        {
            return Reset(status, headers);
        }

        return NetResponse.Failure(NetResult.ConnectionError, Failed(host, port));
    }

    /// <summary>
    /// Unlike the other failures, this keeps the status and headers already received, so a 200 can
    /// accompany ConnectionError; judge by Result, not Status. The null body becomes an empty
    /// array, so no partial bytes are passed on.
    /// </summary>
    private static NetResponse Reset(long status, IReadOnlyDictionary<string, string>? headers) =>
        new(NetResult.ConnectionError, status, ResetMidBody, headers, null);

    /// <summary>
    /// The exception message is searched but never copied out; without an AuthenticationException
    /// in the chain the answer is "handshake failed".
    /// </summary>
    private static string SecureDetail(Exception error)
    {
        var auth = Find<AuthenticationException>(error);
        if (auth?.Message.Contains("certificate", StringComparison.OrdinalIgnoreCase) == true)
        {
            return "certificate not accepted";
        }

        return "handshake failed";
    }

    /// <summary>
    /// Starts at the exception itself and follows InnerException, so the outermost match wins; null
    /// when there is none.
    /// </summary>
    private static T? Find<T>(Exception? error)
        where T : Exception
    {
        for (var e = error; e is not null; e = e.InnerException)
        {
            if (e is T found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The usual reason phrase of a status, for servers that send none.</summary>
    public static string StandardReason(long status)
    {
        // Tested before the cast to int, which would wrap: 4294967700 would become 404 and read
        // "Not Found".
        if (status is < 100 or > 599)
        {
            return string.Empty;
        }

        var name = ((HttpStatusCode)(int)status) switch
        {
            HttpStatusCode.NoContent => "No Content",
            HttpStatusCode.PartialContent => "Partial Content",
            HttpStatusCode.MultipleChoices => "Multiple Choices",
            HttpStatusCode.MovedPermanently => "Moved Permanently",
            HttpStatusCode.Found => "Found",
            HttpStatusCode.SeeOther => "See Other",
            HttpStatusCode.NotModified => "Not Modified",
            HttpStatusCode.TemporaryRedirect => "Temporary Redirect",
            HttpStatusCode.PermanentRedirect => "Permanent Redirect",
            HttpStatusCode.NotFound => "Not Found",
            HttpStatusCode.BadRequest => "Bad Request",
            HttpStatusCode.Unauthorized => "Unauthorized",
            HttpStatusCode.Forbidden => "Forbidden",
            HttpStatusCode.MethodNotAllowed => "Method Not Allowed",
            HttpStatusCode.RequestTimeout => "Request Timeout",
            HttpStatusCode.Conflict => "Conflict",
            HttpStatusCode.Gone => "Gone",
            HttpStatusCode.RequestedRangeNotSatisfiable => "Range Not Satisfiable",
            HttpStatusCode.TooManyRequests => "Too Many Requests",
            HttpStatusCode.InternalServerError => "Internal Server Error",
            HttpStatusCode.NotImplemented => "Not Implemented",
            HttpStatusCode.BadGateway => "Bad Gateway",
            HttpStatusCode.ServiceUnavailable => "Service Unavailable",
            HttpStatusCode.GatewayTimeout => "Gateway Timeout",
            _ => string.Empty,
        };
        return name;
    }
}
