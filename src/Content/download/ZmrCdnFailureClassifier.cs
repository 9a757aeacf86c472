/*
 * Turns the text of a download error into a failure kind, a message for the user and a yes or no
 * on trying again. Classify runs its marker tests one after another and the first hit wins, so the
 * order of the tests is part of the result. Package wordings come from ZmrFetchablesNames.Current,
 * and HTTP codes are read only where HasStatusAfter finds them written as a status. The class
 * keeps no changing state.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Maps failure messages to failure kinds and the texts shown for them.</summary>
public static class ZmrCdnFailureClassifier
{
    private static readonly string[] DnsMarkers = ["Unable to resolve", "could not resolve", "cannot resolve", "No address associated", "getaddrinfo"];
    private static readonly string[] TimeoutMarkers = ["timeout", "timed out"];
    private static readonly string[] ConnectionMarkers = ["reset", "aborted", "connection"];

    public static ZmrCdnFailureKind Classify(string? message)
    {
        if (string.IsNullOrEmpty(message))
        {
            return ZmrCdnFailureKind.Unknown;
        }

        var names = ZmrFetchablesNames.Current;
        // Tested before the network markers, so a message that names both an invalid key and a
        // timeout is an InvalidKey, which is not retried.
        if (Has(message, names.InvalidKeyExceptionName) || Has(message, names.NoLocationWording))
        {
            return ZmrCdnFailureKind.InvalidKey;
        }

        if (Has(message, names.RemoteProviderExceptionName) || Has(message, names.GroupFailureWording))
        {
            return ZmrCdnFailureKind.DependencyFailed;
        }

        if (Any(message, DnsMarkers))
        {
            return ZmrCdnFailureKind.DnsResolution;
        }

        if (Any(message, TimeoutMarkers))
        {
            return ZmrCdnFailureKind.ConnectionTimeout;
        }

        // Status codes count only where a status is written ("HTTP 404"): hashes, sizes and URLs in a
        // message hold digits too, and a digest that happens to contain "404" is no missing file.
        if (Has(message, "Not Found") || HasStatus(message, "404"))
        {
            return ZmrCdnFailureKind.HttpNotFound;
        }

        if (Has(message, "Forbidden") || HasStatus(message, "403"))
        {
            return ZmrCdnFailureKind.HttpForbidden;
        }

        if (Has(message, "Internal Server Error") || Has(message, "Bad Gateway")
            || HasStatus(message, "500") || HasStatus(message, "502") || HasStatus(message, "503"))
        {
            return ZmrCdnFailureKind.HttpServerError;
        }

        // Comes last because its words are broad: "connection timed out" holds "connection" too,
        // but has already been returned as ConnectionTimeout.
        if (Any(message, ConnectionMarkers) || Has(message, "ProtocolError"))
        {
            return ZmrCdnFailureKind.ConnectionError;
        }

        return ZmrCdnFailureKind.Unknown;
    }

    public static string ToFriendly(ZmrCdnFailureKind kind) => kind switch
    {
        ZmrCdnFailureKind.InvalidKey => "资源地址无效（未在 catalog 中找到对应依赖）",
        ZmrCdnFailureKind.HttpNotFound => "资源不存在（CDN 缺少 bundle，请重新发布并上传）",
        ZmrCdnFailureKind.HttpForbidden => "无权访问资源（CDN 鉴权 / 防盗链）",
        ZmrCdnFailureKind.HttpServerError => "CDN 服务器错误（源站回源未就绪或暂不可用）",
        ZmrCdnFailureKind.DnsResolution => "无法解析 CDN 域名（请检查网络 / DNS）",
        ZmrCdnFailureKind.ConnectionTimeout => "连接超时",
        ZmrCdnFailureKind.ConnectionError => "网络连接失败",
        ZmrCdnFailureKind.DependencyFailed => "依赖资源加载失败",
        _ => "未知错误",
    };

    /// <summary>
    /// Relies on the numeric order of the enum: 0 to 3 (None, InvalidKey, HttpNotFound,
    /// HttpForbidden) are final, 4 to 9 may be tried again. A new or moved member must keep to this
    /// split.
    /// </summary>
    public static bool IsRetryable(ZmrCdnFailureKind kind) => (int)kind > (int)ZmrCdnFailureKind.HttpForbidden;

    /// <summary>
    /// Every string contains the empty one, so without the length test an empty marker would match
    /// any message.
    /// </summary>
    private static bool Has(string message, string marker) =>
        marker.Length > 0 && message.Contains(marker, StringComparison.OrdinalIgnoreCase);

    /// <summary>"HTTP" (with an optional "/1.1") or "status", blanks or one of ":" "=", then the code with no digit after it.</summary>
    private static bool HasStatus(string message, string code) =>
        HasStatusAfter(message, "HTTP", code) || HasStatusAfter(message, "status", code);

    /// <summary>
    /// For "HTTP/1.1 404 Not Found" the loop skips /1.1 and the blank, then compares 404 and sees
    /// no digit after it. A miss goes on to the next place the word occurs.
    /// </summary>
    private static bool HasStatusAfter(string message, string word, string code)
    {
        for (var at = message.IndexOf(word, StringComparison.OrdinalIgnoreCase); at >= 0;
             at = message.IndexOf(word, at + word.Length, StringComparison.OrdinalIgnoreCase))
        {
            var i = at + word.Length;
            if (i < message.Length && message[i] == '/')
            {
                i++;
                while (i < message.Length && (char.IsAsciiDigit(message[i]) || message[i] == '.'))
                {
                    i++;
                }
            }

            var gap = i;
            while (i < message.Length && (message[i] == ' ' || message[i] == ':' || message[i] == '='))
            {
                i++;
            }

            // At least one separator is required, so HTTP404 fails, and HTTP 4041 fails on the
            // digit that follows.
            if (i > gap && string.CompareOrdinal(message, i, code, 0, code.Length) == 0
                && (i + code.Length == message.Length || !char.IsAsciiDigit(message[i + code.Length])))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Any(string message, string[] markers)
    {
        foreach (var marker in markers)
        {
            if (Has(message, marker))
            {
                return true;
            }
        }

        return false;
    }
}
