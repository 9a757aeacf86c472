// BraskBalanceTelemetry: the round snapshot and queue records, retry delays and the id form.
using System.Globalization;

public sealed partial class BraskBalanceTelemetry
{
    public const string Revision = "contract21-hotfix3";
    public const string QueueFileName = "anonymous_queue.json";
    public const string EndpointPath = "/v1/round";
    /// <summary>
    /// Snapshot and LoadQueue both hold the queue to this length by dropping the oldest entries.
    /// </summary>
    public const int MaxQueued = 64;
    /// <summary>
    /// LoadQueue ignores a file of this size or larger and starts with an empty queue.
    /// </summary>
    public const long MaxQueueFileBytes = 262144;

    /// <summary>One anonymous round snapshot; every count is a double so the server sees one number type.</summary>
    public sealed class Entry
    {
        /// <summary>
        /// LoadQueue discards entries with any other number, so raising it drops the entries
        /// already queued on disk.
        /// </summary>
        public int schema = 1;
        public int round;
        /// <summary>
        /// Empty in the running record; Snapshot gives each queued copy its own id.
        /// </summary>
        public string eventId = "";
        public string runId = "";
        public string kind = "";
        public string revision = Revision;
        public List<string> relics = [];
        public double quota;
        public double tribute;
        public double wallet;
        public double seconds;
        public double strikes;
        public double breaks;
        public double damage;
        public double hold;
        public double success;
        public double great;
        public double fevers;
        public double rerolls;
        public double swords;
        public double peakGrade;
        public double misses;
        public double merchantPurchases;
        public double relicPurchases;
        public double uses;
        public double slowFrames;
        public double worstFrameMs;
        public double activeFrames;
        public double activeFrameMs;
        public double framesOver33;
        public double feverFrames;
        public double feverSlowFrames;
        public double feverWorstMs;
        /// <summary>
        /// Counts the sampled frames just after a sword breaks, up to three per break.
        /// </summary>
        public double breakFrames;
        public double breakSlowFrames;
        public double breakWorstMs;
    }

    /// <summary>The queue file's root record, oldest entry first.</summary>
    public sealed class Pending
    {
        public List<Entry> entries = [];
    }

    /// <summary>Seconds to wait after the given run of failures; a server's Retry-After can lengthen but never shorten it.</summary>
    public static double RetryDelay(int failures, string? retryAfter, double jitter) =>
        RetryDelay(failures, retryAfter, jitter, Engine.Dates.UtcNow);

    /// <summary>
    /// Takes the current time as an argument so that a Retry-After date can be measured against it.
    /// </summary>
    internal static double RetryDelay(int failures, string? retryAfter, double jitter, DateTime nowUtc)
    {
        // One failure waits 60 seconds, three wait 240 and five wait 960; six would give 1920 and
        // are capped at 1800.
        var n = Math.Clamp(failures, 1, 6);
        var delay = Math.Min(30.0 * Math.Pow(2, n), 1800.0);
        if (!string.IsNullOrWhiteSpace(retryAfter))
        {
            var text = retryAfter.Trim();
            // Retry-After comes as a number of seconds or as a date, so the number is tried first.
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)
                && seconds > 0 && !double.IsNaN(seconds))
            {
                delay = Math.Max(delay, Math.Min(3600.0, seconds));
            }
            else if (DateTime.TryParse(text, CultureInfo.InvariantCulture,
                         DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var at))
            {
                // A date already past counts as zero, which leaves the computed delay standing.
                var ahead = Math.Max(0.0, (at - nowUtc).TotalSeconds);
                delay = Math.Max(delay, Math.Min(3600.0, ahead));
            }
        }

        // Jitter stretches the wait by up to a fifth, so clients do not retry together: 60 seconds
        // with jitter 0.5 becomes 66. The result stays within an hour.
        return jitter >= 0 ? Math.Min(3600.0, delay * (1 + 0.2 * Math.Min(jitter, 1))) : Math.Min(3600.0, delay);
    }

    /// <summary>32 lower-case hex digits: the only identifier form a record may carry.</summary>
    internal static bool IsCompactGuid(string? text) =>
        text is { Length: 32 } && !text.AsSpan().ContainsAnyExcept(LowerHex);

    private static readonly System.Buffers.SearchValues<char> LowerHex = System.Buffers.SearchValues.Create("0123456789abcdef");

    /// <summary>
    /// Format "N" writes 32 lower-case hex digits without hyphens, which is the form IsCompactGuid
    /// accepts.
    /// </summary>
    internal static string NewCompactGuid() => Guid.NewGuid().ToString("N");
}
