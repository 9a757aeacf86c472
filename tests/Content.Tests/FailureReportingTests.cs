/*
 * Checks how download failures and progress become something a player can read: messages are
 * sorted into failure kinds, kinds into a friendly text and a retry decision, and figures into
 * short strings. These conversions are tabled as pure functions. The reporter is tested apart
 * because it is static: it keeps the current record, the last error and its kind, and raises
 * Changed to its listeners.
 */
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>
/// Test classes that share a collection don't run in parallel, which matters here because the
/// reporter's state and event are static.
/// </summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class FailureReportingTests : ZmrCdnTestBase
{
    /// <summary>
    /// Several messages match more than one rule, and the rows fix which wins: a 504 with a timeout
    /// text is a timeout, not a server error, and a failed dependency group outranks the 404 it
    /// carries. Digits alone don't make a status: 404 bytes, a /403/ in an address, a hash
    /// containing 4040 and "HTTP 4040" all stay Unknown. Empty and null give Unknown, not None.
    /// </summary>
    [Theory]
    [InlineData("HTTP 404 Not Found", ZmrCdnFailureKind.HttpNotFound)]
    [InlineData("HTTP 504 Gateway Timeout | request timeout", ZmrCdnFailureKind.ConnectionTimeout)]
    [InlineData("Request timed out after 60 s (connection)", ZmrCdnFailureKind.ConnectionTimeout)]
    [InlineData("status 503 from origin", ZmrCdnFailureKind.HttpServerError)]
    [InlineData("Bad Gateway", ZmrCdnFailureKind.HttpServerError)]
    [InlineData("Connection reset while receiving the response", ZmrCdnFailureKind.ConnectionError)]
    [InlineData("ProtocolError", ZmrCdnFailureKind.ConnectionError)]
    [InlineData("Could not resolve host 'cdn-sz.brasktax.invalid'", ZmrCdnFailureKind.DnsResolution)]
    [InlineData("HTTP 403 Forbidden", ZmrCdnFailureKind.HttpForbidden)]
    [InlineData("InvalidKeyException: no location found for key 'x'", ZmrCdnFailureKind.InvalidKey)]
    [InlineData("Dependency group operation failed | HTTP 404 Not Found", ZmrCdnFailureKind.DependencyFailed)]
    [InlineData("CDN 服务器错误 (HTTP 502): https://cdn/x", ZmrCdnFailureKind.HttpServerError)]
    [InlineData("Bundle size check failed: forest has 404 bytes, the catalog says 500 (https://cdn/403/forest.bundle)", ZmrCdnFailureKind.Unknown)]
    [InlineData("Bundle SHA-256 check failed: forest hashes to 9c4040e5, the catalog says 50312aa (https://cdn/x)", ZmrCdnFailureKind.Unknown)]
    [InlineData("HTTP 4040 is no status", ZmrCdnFailureKind.Unknown)]
    [InlineData("something else", ZmrCdnFailureKind.Unknown)]
    [InlineData("", ZmrCdnFailureKind.Unknown)]
    [InlineData(null, ZmrCdnFailureKind.Unknown)]
    public void Messages_classify_by_the_first_matching_rule(string? message, ZmrCdnFailureKind expected) =>
        Assert.Equal(expected, ZmrCdnFailureClassifier.Classify(message));

    /// <summary>
    /// None and Unknown share a text but differ in the retry rule. A missing key, a 404 and a 403
    /// aren't retried. The undefined value 42 takes the fallback and behaves like Unknown.
    /// </summary>
    [Theory]
    [InlineData(ZmrCdnFailureKind.None, "未知错误", false)]
    [InlineData(ZmrCdnFailureKind.InvalidKey, "资源地址无效（未在 catalog 中找到对应依赖）", false)]
    [InlineData(ZmrCdnFailureKind.HttpNotFound, "资源不存在（CDN 缺少 bundle，请重新发布并上传）", false)]
    [InlineData(ZmrCdnFailureKind.HttpForbidden, "无权访问资源（CDN 鉴权 / 防盗链）", false)]
    [InlineData(ZmrCdnFailureKind.HttpServerError, "CDN 服务器错误（源站回源未就绪或暂不可用）", true)]
    [InlineData(ZmrCdnFailureKind.DnsResolution, "无法解析 CDN 域名（请检查网络 / DNS）", true)]
    [InlineData(ZmrCdnFailureKind.ConnectionTimeout, "连接超时", true)]
    [InlineData(ZmrCdnFailureKind.ConnectionError, "网络连接失败", true)]
    [InlineData(ZmrCdnFailureKind.DependencyFailed, "依赖资源加载失败", true)]
    [InlineData(ZmrCdnFailureKind.Unknown, "未知错误", true)]
    [InlineData((ZmrCdnFailureKind)42, "未知错误", true)]
    public void Friendly_texts_and_retry_rule(ZmrCdnFailureKind kind, string friendly, bool retryable)
    {
        Assert.Equal(friendly, ZmrCdnFailureClassifier.ToFriendly(kind));
        Assert.Equal(retryable, ZmrCdnFailureClassifier.IsRetryable(kind));
    }

    /// <summary>
    /// Units step at 1024, with one decimal for KB and two for MB: 1536 / 1024 = 1.5. Negative
    /// counts show as 0 B.
    /// </summary>
    [Theory]
    [InlineData(1023, "1023 B")]
    [InlineData(1024, "1.0 KB")]
    [InlineData(1048576, "1.00 MB")]
    [InlineData(-5, "0 B")]
    [InlineData(1536, "1.5 KB")]
    public void FormatBytes_table(long bytes, string expected) => Assert.Equal(expected, ZmrCdnDownloadReporter.FormatBytes(bytes));

    /// <summary>
    /// A speed of 0.5 shows as 0 B/s, and 2048.9 / 1024 = 2.0009 shows as 2.0 KB/s.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "0 B/s")]
    [InlineData(2048.9f, "2.0 KB/s")]
    [InlineData(700f, "700 B/s")]
    public void FormatSpeed_table(float speed, string expected) => Assert.Equal(expected, ZmrCdnDownloadReporter.FormatSpeed(speed));

    /// <summary>
    /// The tie 12.5 goes down to 12 while 13.5 goes up to 14, as rounding half to even does.
    /// Percent is capped at 100, zero bytes and zero speed are left out, and an empty record gives
    /// an empty string.
    /// </summary>
    [Theory]
    [InlineData(0f, 0L, 0L, 0f, "")]
    [InlineData(0.125f, 0L, 0L, 0f, "12%")]
    [InlineData(0.135f, 0L, 0L, 0f, "14%")]
    [InlineData(1.5f, 0L, 0L, 0f, "100%")]
    [InlineData(0.5f, 512L, 1024L, 2048f, "512 B / 1.0 KB   50%   2.0 KB/s")]
    public void FormatDetail_table(float percent, long downloaded, long total, float speed, string expected) =>
        Assert.Equal(expected, ZmrCdnDownloadReporter.FormatDetail(new ZmrCdnDownloadProgress(percent, downloaded, total, speed, null)));

    [Fact]
    public void A_status_without_a_kind_keeps_the_last_failure()
    {
        var seen = new List<ZmrCdnDownloadProgress>();
        ZmrCdnDownloadReporter.Changed += seen.Add;
        try
        {
            ZmrCdnDownloadReporter.Publish(new ZmrCdnDownloadProgress(0.5f, 10, 20, 3, null));
            ZmrCdnDownloadReporter.PublishStatus("连接超时（x）", ZmrCdnFailureKind.ConnectionTimeout);
            // Kind None marks a plain status: it replaces the text in Current but leaves the byte
            // figures, the last error and its kind alone, so a retry notice doesn't hide why the
            // retry happened.
            ZmrCdnDownloadReporter.PublishStatus("重试中（1/3）…", ZmrCdnFailureKind.None);
            Assert.Equal(ZmrCdnFailureKind.ConnectionTimeout, ZmrCdnDownloadReporter.LastFailureKind);
            Assert.Equal("连接超时（x）", ZmrCdnDownloadReporter.LastError);
            Assert.Equal(new ZmrCdnDownloadProgress(0.5f, 10, 20, 3, "重试中（1/3）…"), ZmrCdnDownloadReporter.Current);
            Assert.True(ZmrCdnDownloadReporter.Current.HasByteStats);

            ZmrCdnDownloadReporter.Clear();
            Assert.Equal(ZmrCdnFailureKind.None, ZmrCdnDownloadReporter.LastFailureKind);
            Assert.Null(ZmrCdnDownloadReporter.LastError);
            // One event for each of the four calls: Publish, two statuses and Clear, which sends
            // the default record so that listeners reset too.
            Assert.Equal(4, seen.Count);
            Assert.Equal(default, seen[^1]);
        }
        finally
        {
            ZmrCdnDownloadReporter.Changed -= seen.Add;
        }
    }

    [Fact]
    public void Flattened_messages_run_outermost_first()
    {
        var error = new InvalidOperationException("outer", new IOException("middle", new TimeoutException("inner")));
        Assert.Equal("outer -> middle -> inner", ZmrCdnFetchablesHelper.FlattenFailureMessage(error));
        // A null exception gives an empty string instead of throwing, so callers can pass on
        // whatever they hold.
        Assert.Equal("", ZmrCdnFetchablesHelper.FlattenFailureMessage(null));
    }
}
