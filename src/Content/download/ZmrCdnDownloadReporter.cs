/*
 * Keeps the latest download figure and the last failure in static state and tells subscribers of
 * each published change. Figures enter through Publish and texts through PublishStatus, which
 * keeps the byte counts; both raise Changed on the caller's thread. Clear starts a new download,
 * and the Format methods turn figures into text independent of the system's culture.
 */
using System.Globalization;

namespace ZMR.AdFrame.Cdn;

/// <summary>The one sink of download progress, status and the last failure, for a loading screen.</summary>
public static class ZmrCdnDownloadReporter
{
    // Field-like events add and remove handlers by compare-and-swap, safe from any thread.
    public static event Action<ZmrCdnDownloadProgress>? Changed;

    public static ZmrCdnDownloadProgress Current { get; private set; }

    public static ZmrCdnFailureKind LastFailureKind { get; private set; }

    public static string? LastError { get; private set; }

    public static void Clear()
    {
        LastFailureKind = ZmrCdnFailureKind.None;
        LastError = null;
        Publish(default);
    }

    public static void Publish(ZmrCdnDownloadProgress record)
    {
        Current = record;
        Changed?.Invoke(record);
    }

    /// <summary>
    /// A kind of None changes only the text, so an earlier failure stays readable until Clear. The
    /// failure fields are set before Publish so that handlers already see them.
    /// </summary>
    public static void PublishStatus(string? statusLine, ZmrCdnFailureKind kind)
    {
        var record = Current with { StatusLine = statusLine };
        if (kind != ZmrCdnFailureKind.None)
        {
            LastFailureKind = kind;
            LastError = statusLine;
        }

        Publish(record);
    }

    /// <summary>
    /// Units are binary: 1536 gives 1.5 KB and 1572864 gives 1.50 MB. Negative counts show as 0 B.
    /// </summary>
    public static string FormatBytes(long bytes)
    {
        if (bytes < 0)
        {
            bytes = 0;
        }

        if (bytes <= 1023)
        {
            return bytes.ToString(CultureInfo.InvariantCulture) + " B";
        }

        if (bytes < 1048576)
        {
            return (bytes / 1024f).ToString("0.0", CultureInfo.InvariantCulture) + " KB";
        }

        return (bytes / 1048576f).ToString("0.00", CultureInfo.InvariantCulture) + " MB";
    }

    public static string FormatSpeed(float bytesPerSecond) =>
        bytesPerSecond <= 0.5f ? "0 B/s" : FormatBytes((long)bytesPerSecond) + "/s";

    /// <summary>
    /// Empty when there is nothing to show, a bare percent without byte counts, else text such as
    /// 1.00 MB / 2.00 MB   50%   2.0 KB/s.
    /// </summary>
    public static string FormatDetail(ZmrCdnDownloadProgress record)
    {
        if (record.TotalBytes < 1 && record.DownloadedBytes < 1 && record.Percent01 <= 0f)
        {
            return string.Empty;
        }

        var percent = (int)Math.Clamp(Math.Round(record.Percent01 * 100f, MidpointRounding.ToEven), 0, 100);
        if (record.TotalBytes < 1 && record.DownloadedBytes < 1)
        {
            return percent.ToString(CultureInfo.InvariantCulture) + "%";
        }

        return FormatBytes(record.DownloadedBytes) + " / " + FormatBytes(record.TotalBytes) + "   "
            + percent.ToString(CultureInfo.InvariantCulture) + "%   " + FormatSpeed(record.BytesPerSecond);
    }

    /// <summary>
    /// Drops the subscribers too, without telling them.
    /// </summary>
    internal static void Reset()
    {
        LastFailureKind = ZmrCdnFailureKind.None;
        LastError = null;
        Current = default;
        Changed = null;
    }
}
