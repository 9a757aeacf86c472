// AdLimit: the remote lookups behind the limits: level query and its parsing, switch service and location check.
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Net;

namespace ZMR.AdFrame;

/// <summary>The remote lookups that fill the level and location state: level query, switch service, location.</summary>
public partial class AdLimit
{
    /// <summary>
    /// Accepts the full-width comma as well, since authored lists may contain either.
    /// </summary>
    private static readonly char[] ListSeparators = [',', '，'];

    /// <summary>The location lookup ("/getIp"), or null when its address may not be used.</summary>
    public static string? LocationApiUrl => NetEndpoints.Current.LocationBase.UrlFor("/getIp");

    /// <summary>
    /// Dropping blanks shifts later positions: "a,,c" gives c index 1, not 2. That matters because
    /// the product and channel lists are paired by index.
    /// </summary>
    public static List<string> SplitParamList(string? text)
    {
        var list = new List<string>();
        if (string.IsNullOrWhiteSpace(text))
        {
            return list;
        }

        foreach (var piece in text.Split(ListSeparators, StringSplitOptions.RemoveEmptyEntries))
        {
            var trimmed = piece.Trim();
            if (trimmed.Length > 0)
            {
                list.Add(trimmed);
            }
        }

        return list;
    }

    /// <summary>The element at the index, or the last one past the end (the product list may be shorter).</summary>
    public static string ResolvePairedParam(List<string> list, int index) =>
        list.Count == 0 ? string.Empty : list[Math.Min(Math.Max(index, 0), list.Count - 1)];

    /// <summary>
    /// The switch service takes a single pair, so only the first entry of each list is used; an
    /// empty list gives an empty string.
    /// </summary>
    public static string ResolveRk4417ProductId(AdParam? param) => ResolvePairedParam(SplitParamList(param?.QRV_PKG), 0);

    public static string ResolveRk4417ChannelId(AdParam? param) => ResolvePairedParam(SplitParamList(param?.Changle), 0);

    public static string? BuildGgUrl(string product, string channel)
    {
        // The values go in as they are: the parameter service reads them unescaped.
        var path = "/api/index/params?pkm=" + product + "&canshu=" + channel + "&url=new&yys=yd";
        return NetEndpoints.Current.ParameterServiceBase.UrlFor(path, plainHttpService: true);
    }

    /// <summary>
    /// Sends one request per channel, one after another, and publishes the values together at the
    /// end. Until then GgReady stays false and slots that need a level are blocked.
    /// </summary>
    public IEnumerator FetchGgValues(List<string> products, List<string> channels)
    {
        // Entries start at 0, so a failed or unreadable answer leaves 0 at its position. GetGGType
        // then returns 0, which is not the -1 that means no value.
        var values = new int[channels.Count];
        for (var i = 0; i < channels.Count; i++)
        {
            var url = BuildGgUrl(ResolvePairedParam(products, i), channels[i]);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} GG请求地址[{1}] changle={2}: {3}", Tag, i, channels[i], url ?? "(none)"));
            if (url is null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} GG请求失败[{1}] {2} -> {3}", Tag, i, "(none)", "no usable address"));
                // Skips this channel only; the remaining ones are still asked.
                continue;
            }

            using var request = NetRequest.Get(url);
            yield return request.Send();
            if (request.Result is NetResult.ConnectionError or NetResult.ProtocolError)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} GG请求失败[{1}] {2} -> {3}", Tag, i, url, request.Error));
            }
            else
            {
                ParseGgResponse(request.Text, values, i);
            }
        }

        // Reached even if every request failed, so the level state always becomes ready once the
        // loop completes.
        SetGgValues(values);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} GG=[{1}] GD={2}", Tag, string.Join(",", values), State.Gd));
        AdMgr.RefreshPlayTimingForCurrentGg();
    }

    /// <summary>
    /// The answer is a list of segments split by '#', optionally followed by '&amp;' and the
    /// segment number. "GG1GD0#GG3GD2&amp;1" selects "GG3GD2", which stores 3 at the index and 2 in
    /// Gd.
    /// </summary>
    public static void ParseGgResponse(string? text, int[] values, int index)
    {
        if (index < 0 || index >= values.Length || string.IsNullOrEmpty(text))
        {
            return;
        }

        var pieces = text.Split('&');
        var selector = 0;
        // Without a readable number the first segment is used; a number outside the list changes
        // nothing.
        if (pieces.Length > 1 && !int.TryParse(pieces[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out selector))
        {
            selector = 0;
        }

        var segments = pieces[0].Split('#');
        if (selector < 0 || selector >= segments.Length)
        {
            return;
        }

        var segment = segments[selector];
        if (DigitAfter(segment, "GG") is { } gg)
        {
            values[index] = gg;
        }

        // Gd is one value for all channels, so the last answer that carries it wins.
        if (DigitAfter(segment, "GD") is { } gd)
        {
            State.Gd = gd;
        }
    }

    /// <summary>
    /// Reads a single digit after the first match of the marker: "GG12" gives 1. With no digit
    /// there it returns null, and the caller keeps the old value.
    /// </summary>
    private static int? DigitAfter(string segment, string marker)
    {
        var at = segment.IndexOf(marker, StringComparison.Ordinal);
        return at >= 0 && at + marker.Length < segment.Length && char.IsAsciiDigit(segment[at + marker.Length])
            ? segment[at + marker.Length] - '0'
            : null;
    }

    public IEnumerator FetchRk4417Switch(AdParam param)
    {
        TavikRk4417SwitchService.FetchResult? delivered = null;
        yield return TavikRk4417SwitchService.Fetch(ResolveRk4417ProductId(param), ResolveRk4417ChannelId(param), r => delivered = r);
        // If the service never calls back with a result, nothing is published. OnInit has already
        // cleared GgReady, so slots that need a level stay blocked.
        if (delivered is not { } result)
        {
            yield break;
        }

        int level;
        if (result.SwitchOpen)
        {
            // Limits the level to 1 through 3: an interval of 0 gives 1, 2 gives 2 and 7 gives 3.
            level = result.AdInterval < 2 ? 1 : Math.Min(result.AdInterval, 3);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "{0} RK4417 广告间隔={1}，平台={2}", Tag, level, param.platform));
        }
        else
        {
            level = 1;
            Log.Info(Tag + " RK4417 开关关闭，按正规包运行(间隔=1)：暂停/结算原生、激励视频正常");
        }

        // Publishes one value only, so a rule with indexOfGG above 0 reads -1 and is blocked as
        // invalid. The refresh comes afterwards so that it can see the new level.
        SetGgValues([level]);
        AdMgr.RefreshPlayTimingForCurrentGg();
    }

    /// <summary>
    /// Only stores the answer text; the comparison with the region list happens later in
    /// IsLocationLimited.
    /// </summary>
    public IEnumerator FetchLocationAndCheckLimit(string? address)
    {
        try
        {
            if (address is null)
            {
                Log.Error("location lookup: no usable address");
                yield break;
            }

            using var request = NetRequest.Get(address);
            yield return request.Send();
            if (request.Result is NetResult.ConnectionError or NetResult.ProtocolError)
            {
                Log.Error(request.Error ?? "location lookup failed");
            }
            else
            {
                State.currentLocationText = request.Text;
            }
        }
        finally
        {
            // Being in the finally block, this also runs after a failed request or a missing
            // address. Without it, IsLocationLimited would go on reporting every region as
            // limited.
            State.locationReady = true;
        }
    }
}
