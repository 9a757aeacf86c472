/*
 * Asks a server whether ads are switched on and how often they may show, and reads the reply with
 * patterns instead of a JSON parser. Fetch is a coroutine: it checks the ids, posts the form,
 * waits, and hands the text to ParseResponse, which fills the FetchResult given to the callback.
 * ParseResponse looks for an error message first, and only without one reads the switch and the
 * interval. The field lookups end in TryReadStringField, which finds a key by its quoted name
 * anywhere in the text. Missing or unreadable data leaves the switch open with interval 1.
 */
using System.Collections;
using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Net;

namespace ZMR.AdFrame;

/// <summary>The ad switch service: a form post answered by a switch and an ad interval, read leniently.</summary>
public static class TavikRk4417SwitchService
{
    private const string Tag = "ZMR_Ad_Frame";
    /// <summary>
    /// Culture-invariant matching keeps key case folding the same under each device language.
    /// </summary>
    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;
    /// <summary>
    /// Follows the key name: closing quote, colon, quoted value. A backslash and the character
    /// after it are taken as a pair, so an escaped quote does not end the value.
    /// </summary>
    private const string StringTail = "\"\\s*:\\s*\"(?<v>(?:\\\\.|[^\"\\\\])*)\"";
    /// <summary>
    /// Matches unquoted digits with an optional minus; matching stops at the first non-digit, so
    /// 2.7 reads as 2.
    /// </summary>
    private const string IntegerTail = "\"\\s*:\\s*(?<v>-?\\d+)";

    /// <summary>
    /// Tried in this order; the first key whose value is in one of the two lists below decides.
    /// </summary>
    private static readonly string[] SwitchKeys = ["开关状态", "switch_status", "switchStatus", "switch", "status", "open_status", "is_open"];
    private static readonly string[] ClosedValues = ["0", "false", "off", "close", "closed", "no", "关闭", "关"];
    private static readonly string[] OpenValues = ["1", "true", "on", "open", "yes", "开启", "开", "打开", "启用"];
    private static readonly string[] IntervalKeys = ["广告间隔", "ad_interval", "adInterval", "interval", "gg", "gg_value", "ggValue"];

    /// <summary>The service's address ("/api/rk4417"), or null when it may not be used.</summary>
    public static string? ApiUrl => NetEndpoints.Current.SwitchServiceBase.UrlFor("/api/rk4417");

    public sealed class FetchResult
    {
        /// <summary>
        /// Reports the transport only: it stays true when the server's reply is an error message,
        /// so check ErrorMessage as well.
        /// </summary>
        public bool RequestSucceeded { get; set; }

        /// <summary>
        /// Starts open, so a failed request does not turn ads off.
        /// </summary>
        public bool SwitchOpen { get; set; } = true;

        public int AdInterval { get; set; } = 1;

        public string? RawResponse { get; set; }

        public string? ErrorMessage { get; set; }
    }

    /// <summary>
    /// Runs nothing until the coroutine is first stepped. Each way out calls onDone once, failures
    /// included, so the caller can wait on the callback alone.
    /// </summary>
    public static IEnumerator Fetch(string productId, string channelId, Action<FetchResult> onDone)
    {
        var result = new FetchResult();
        if (string.IsNullOrWhiteSpace(productId) || string.IsNullOrWhiteSpace(channelId))
        {
            result.ErrorMessage = "QRV_PKG(产品Id) 或 Changle(渠道Id) 为空";
            onDone(result);
            yield break;
        }

        var form = new NetForm()
            .Add("product_id", productId.Trim())
            .Add("channel_id", channelId.Trim())
            .Add("belonging_province", string.Empty);
        Log.Info(Tag + " RK4417 请求: product_id=" + productId + ", channel_id=" + channelId);
        if (ApiUrl is not { } url)
        {
            result.ErrorMessage = "网络请求失败";
            Log.Warning(Tag + " RK4417 请求失败: " + result.ErrorMessage);
            onDone(result);
            yield break;
        }

        using var request = NetRequest.PostForm(url, form);
        request.TimeoutSeconds = 15;
        yield return request.Send();
        // These two results count as failures; any other goes on to parsing.
        if (request.Result is NetResult.ConnectionError or NetResult.ProtocolError)
        {
            result.ErrorMessage = string.IsNullOrEmpty(request.Error) ? "网络请求失败" : request.Error;
            Log.Warning(Tag + " RK4417 请求失败: " + result.ErrorMessage);
            onDone(result);
            yield break;
        }

        result.RawResponse = request.Text;
        result.RequestSucceeded = true;
        Log.Info(Tag + " RK4417 原始响应: " + result.RawResponse);
        ParseResponse(result.RawResponse, result);
        Log.Info(string.Format(
            CultureInfo.InvariantCulture,
            "{0} RK4417 解析结果: ifopen={1}, insert_interval={2}, 开关={3}",
            Tag,
            result.SwitchOpen ? 1 : 0,
            result.AdInterval,
            result.SwitchOpen ? "开启" : "关闭"));
        onDone(result);
    }

    /// <summary>
    /// Blank text leaves the result as it was. An error reply closes the switch but does not touch
    /// AdInterval.
    /// </summary>
    public static void ParseResponse(string? text, FetchResult result)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        if (TryReadErrorMessage(text, out var message))
        {
            result.SwitchOpen = false;
            result.ErrorMessage = message;
            Log.Warning(Tag + " RK4417 返回错误: " + message);
            return;
        }

        result.SwitchOpen = ParseSwitchOpen(text);
        // ParseAdInterval already returns 1 to 3; the clamp holds that range here should its rules
        // change.
        result.AdInterval = Math.Clamp(ParseAdInterval(text), 1, 3);
    }

    /// <summary>
    /// True only for a non-blank message without any of the switch fields tested below. With such a
    /// field, the message is still handed out but the result is false, so a reply such as
    /// {"msg":"ok","ifopen":1} is parsed as normal data.
    /// </summary>
    public static bool TryReadErrorMessage(string? text, out string message)
    {
        message = string.Empty;
        string? found = null;
        foreach (var key in (string[])["message", "msg", "error"])
        {
            if (TryReadStringField(text, key, out var value))
            {
                found = value;
                // The first key present ends the search even when its value is empty:
                // {"message":"","error":"x"} yields no error.
                break;
            }
        }

        if (found is null || found.Trim().Length == 0)
        {
            return false;
        }

        message = found;
        var hasSwitchData = TryReadStringField(text, "开关状态", out _)
            || TryReadIntField(text, "广告间隔", out _)
            || TryReadIntField(text, "ad_interval", out _)
            || TryReadIntField(text, "insert_interval", out _)
            || TryReadIntField(text, "ifopen", out _);
        return !hasSwitchData;
    }

    public static bool ParseSwitchOpen(string? text)
    {
        // A readable ifopen outranks the other switch keys; any non-zero number means open.
        if (TryReadIntField(text, "ifopen", out var ifopen))
        {
            return ifopen != 0;
        }

        foreach (var key in SwitchKeys)
        {
            if (!TryReadStringField(text, key, out var raw))
            {
                continue;
            }

            // The value lists hold trimmed lower-case text and are compared exactly, so " OFF "
            // must become "off" first.
            var value = raw.Trim().ToLowerInvariant();
            if (IsSwitchClosedValue(value))
            {
                return false;
            }

            if (IsSwitchOpenValue(value))
            {
                return true;
            }
        }

        // Reached when no key gave a listed value. A numeric switch such as 2 still counts as
        // open, and with no number at all the answer is open.
        return !TryReadIntField(text, "switch", out var flag) || flag != 0;
    }

    public static int ParseAdInterval(string? text)
    {
        // An out-of-range value is passed over, not clamped: insert_interval 5 with ad_interval 2
        // gives 2, and 5 alone gives 1.
        if (TryReadIntField(text, "insert_interval", out var interval) && interval is >= 1 and <= 3)
        {
            return interval;
        }

        foreach (var key in IntervalKeys)
        {
            if (TryReadIntField(text, key, out var value) && value is >= 1 and <= 3)
            {
                return value;
            }
        }

        return 1;
    }

    public static bool TryReadStringField(string? text, string? key, out string value)
    {
        value = string.Empty;
        if (string.IsNullOrWhiteSpace(text) || string.IsNullOrWhiteSpace(key))
        {
            return false;
        }

        // The opening quote makes the whole name match, so "interval" is not found inside
        // "ad_interval". Escaping keeps pattern characters in a key literal.
        var head = "\"" + Regex.Escape(key);
        var match = Regex.Match(text, head + StringTail, Options);
        if (match.Success)
        {
            value = UnescapeJsonString(match.Groups["v"].Value);
            return true;
        }

        match = Regex.Match(text, head + IntegerTail, Options);
        if (match.Success)
        {
            value = match.Groups["v"].Value;
            return true;
        }

        return false;
    }

    public static bool TryReadIntField(string? text, string? key, out int value)
    {
        value = 0;
        // Accepts 2 and "2" alike, since the string lookup also returns bare digits. Text that is
        // not a number, or overflows int, gives false and 0.
        return TryReadStringField(text, key, out var raw)
            && int.TryParse(raw.Trim().Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public static bool IsSwitchClosedValue(string? value) => value is not null && Array.IndexOf(ClosedValues, value) >= 0;

    public static bool IsSwitchOpenValue(string? value) => value is not null && Array.IndexOf(OpenValues, value) >= 0;

    public static string UnescapeJsonString(string? value) =>
        string.IsNullOrEmpty(value)
            ? string.Empty
            : value.Replace("\\\"", "\"").Replace("\\n", "\n").Replace("\\r", "\r").Replace("\\t", "\t").Replace("\\\\", "\\");
}
