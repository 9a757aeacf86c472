// ZmrCdnFetchablesHelper: the frame-by-frame wait on a download handle, its display figures, speed and stall detection.
using Engine;

namespace ZMR.AdFrame.Cdn;

// The frame-by-frame wait on a dependency download: steady display figures, speed, stall detection
// and the slow-verification warning.
public static partial class ZmrCdnFetchablesHelper
{
    /// <summary>
    /// The first Tick runs before any frame is awaited, so a handle that is already done returns
    /// without waiting. A stall or a failed status comes back as Completed = false, not as an
    /// exception. A handle without a completion flag does throw, from the DownloadWait constructor.
    /// </summary>
    public static async Task<(bool Completed, long PeakBytes)> AwaitAsyncOperationHandleWithPeak(object handle, Action<float>? progress,
        long expectedBytes, float idleTimeoutSeconds, float postDownloadTimeoutSeconds)
    {
        var wait = new DownloadWait(handle, progress, expectedBytes, idleTimeoutSeconds, postDownloadTimeoutSeconds, ZmrCdnFrames.Timestamp);
        while (!wait.Tick(ZmrCdnFrames.Timestamp))
        {
            await ZmrCdnFrames.NextFrame();
        }

        return (wait.Completed, wait.Peak);
    }

    public static async Task<bool> AwaitAsyncOperationHandle(object handle, Action<float>? progress, long expectedBytes,
        float idleTimeoutSeconds, float postDownloadTimeoutSeconds) =>
        (await AwaitAsyncOperationHandleWithPeak(handle, progress, expectedBytes, idleTimeoutSeconds, postDownloadTimeoutSeconds)).Completed;

    /// <summary>
    /// Prefers the byte figures of the status operation and falls back to the percent accessor.
    /// Either may be null or throw, and the snapshot is still returned with whatever was read up to
    /// then.
    /// </summary>
    internal static Snapshot ReadDownloadSnapshot(object handle, Func<object, float>? percentAccessor, Func<object, DownloadFigures>? statusOperation,
        long expectedBytes)
    {
        long downloaded = 0;
        // The expected size stands in until the handle reports a positive total of its own.
        var total = expectedBytes;
        var percent = 0f;
        if (statusOperation is not null)
        {
            try
            {
                var record = statusOperation(handle);
                if (record.HasDownloaded)
                {
                    downloaded = record.Downloaded;
                }

                if (record.HasTotal && record.Total > 0)
                {
                    total = record.Total;
                }

                if (record.HasPercent)
                {
                    percent = Math.Clamp(record.Percent, 0f, 1f);
                }
            }
            catch (Exception)
            {
                // The figures fall back to the percent-complete.
            }
        }

        // A total that differs from the expected size must have come from the handle, so it counts
        // as reliable even at zero bytes. With 1000 expected, a reported 1200 is reliable at once,
        // while a reported 1000 is not until the first byte arrives.
        var reliable = downloaded > 0 || (total > 0 && total != expectedBytes);
        if (total > 0 && downloaded > 0)
        {
            return new Snapshot(downloaded, total, Math.Clamp((float)downloaded / total, 0f, 1f), true);
        }

        // Reached only when bytes or total are missing. The accessor's value replaces the percent
        // from the status record, and if it throws that earlier percent stays.
        if (percentAccessor is not null)
        {
            try
            {
                percent = Math.Clamp(percentAccessor(handle), 0f, 1f);
            }
            catch (Exception)
            {
                // No percent either: the figures stay as they are.
            }
        }

        return new Snapshot(downloaded, total, percent, reliable);
    }

    public static (long DisplayDownloaded, long DisplayTotal, float DisplayPercent) ComputeDisplayBytes(long downloaded, long total, long expectedBytes,
        bool bytesReliable, float percent01)
    {
        // A known expected size wins over the handle's total, so the figure shown as the total
        // does not jump when the handle reports a different one.
        var displayTotal = expectedBytes > 0 ? expectedBytes : Math.Max(0, total);
        if (!bytesReliable)
        {
            var p = Math.Clamp(percent01, 0f, 1f);
            return (displayTotal >= 1 ? (long)(p * displayTotal) : 0, displayTotal, p);
        }

        long displayDownloaded;
        if (expectedBytes >= 1 && expectedBytes < total)
        {
            // The handle counts more than was expected, so the surplus is taken off the downloaded
            // bytes first. With 600 expected, a total of 1000 and 700 downloaded, this shows 700 -
            // 400 = 300, or 50%; up to 400 downloaded it shows 0.
            displayDownloaded = Math.Clamp(downloaded - (total - expectedBytes), 0, expectedBytes);
        }
        else if (expectedBytes <= 0)
        {
            displayDownloaded = Math.Max(0, downloaded);
            displayTotal = Math.Max(displayTotal, total);
        }
        else
        {
            displayDownloaded = Math.Clamp(downloaded, 0, expectedBytes);
        }

        // The percent is recomputed from the displayed bytes so that the two agree; the caller's
        // percent is used only when there is no total to divide by.
        var percent = displayTotal > 0 ? Math.Clamp((float)displayDownloaded / displayTotal, 0f, 1f) : Math.Clamp(percent01, 0f, 1f);
        return (displayDownloaded, displayTotal, percent);
    }

    internal static float ReadHandleProgress01(object handle, Func<object, float>? percentAccessor, Func<object, DownloadFigures>? statusOperation) =>
        ReadDownloadSnapshot(handle, percentAccessor, statusOperation, 0).Percent01;

    public static void PublishProgress(float percent01, long downloaded, long total, float bytesPerSecond) =>
        ZmrCdnDownloadReporter.Publish(new ZmrCdnDownloadProgress(Math.Clamp(percent01, 0f, 1f), downloaded, total, Math.Max(0f, bytesPerSecond), null));

    public static float TimestampToSeconds(long difference) => ZmrCdnFrames.Seconds(difference);

    internal readonly record struct Snapshot(long Downloaded, long Total, float Percent01, bool BytesReliable);

    /// <summary>The state of one wait; <see cref="Tick"/> is one frame of it and allocates nothing while the download runs.</summary>
    internal sealed class DownloadWait
    {
        private readonly object handle;
        private readonly Action<float>? progress;
        private readonly long expected;
        private readonly float idleLimit;
        private readonly float postLimit;
        private readonly Func<object, bool> isDone;
        private readonly Func<object, float>? percent;
        private readonly Func<object, DownloadFigures>? status;
        private long lastBytes;
        /// <summary>
        /// Starts below zero so that even a first reading of 0% counts as a change.
        /// </summary>
        private float lastPercent = -1f;
        private long lastByteChangeAt;
        /// <summary>
        /// Negative until the bytes are first seen as complete. It is set once and then kept, even
        /// if a later frame no longer counts as complete.
        /// </summary>
        private long downloadBytesDoneAt = -1;
        private float speedEma;
        private long sampleAt;
        private long sampleBytes;
        private bool warnedSlowVerification;

        public DownloadWait(object handle, Action<float>? progress, long expectedBytes, float idleTimeoutSeconds, float postDownloadTimeoutSeconds, long now)
        {
            // Accessors are looked up once here and reused on each frame. Only the completion flag
            // is required; percent and status may be null.
            var accessors = ZmrCdnHandleAccessors.For(handle);
            isDone = accessors.IsDone ?? throw new InvalidOperationException("内容包操作句柄缺少完成标志 " + Names.HandleIsDone + "。");
            this.handle = handle;
            this.progress = progress;
            expected = expectedBytes;
            idleLimit = idleTimeoutSeconds;
            postLimit = postDownloadTimeoutSeconds;
            percent = accessors.Percent;
            status = accessors.DownloadStatus;
            lastByteChangeAt = now;
            sampleAt = now;
        }

        /// <summary>
        /// True means the handle reported itself done, not that it succeeded, because Tick does not
        /// read the status on that path.
        /// </summary>
        public bool Completed { get; private set; }

        /// <summary>
        /// Highest raw byte count seen, not the displayed one, so a handle whose figures drop back
        /// at the end does not lower it.
        /// </summary>
        public long Peak { get; private set; }

        public float Speed => speedEma;

        /// <summary>One frame: true when the wait ended (see <see cref="Completed"/>).</summary>
        public bool Tick(long now)
        {
            if (isDone(handle))
            {
                progress?.Invoke(1f);
                var end = ReadDownloadSnapshot(handle, percent, status, expected);
                Peak = Math.Max(Peak, end.Downloaded);
                var (shown, shownTotal, _) = ComputeDisplayBytes(end.Downloaded, end.Total, expected, end.BytesReliable, end.Percent01);
                // Shows the full total as downloaded, whatever the last reading was, so a finished
                // wait ends at 100% with zero speed.
                PublishProgress(1f, shownTotal > 0 ? shownTotal : shown, shownTotal > 0 ? shownTotal : expected, 0f);
                Completed = true;
                return true;
            }

            var snap = ReadDownloadSnapshot(handle, percent, status, expected);
            Peak = Math.Max(Peak, snap.Downloaded);
            var (displayDownloaded, displayTotal, displayPercent) = ComputeDisplayBytes(snap.Downloaded, snap.Total, expected, snap.BytesReliable, snap.Percent01);

            var sinceSample = TimestampToSeconds(now - sampleAt);
            if (sinceSample >= 0.25f)
            {
                var instant = sinceSample > 0.001f ? Math.Max(0f, (displayDownloaded - sampleBytes) / sinceSample) : 0f;
                // The first sample is taken as it is, and later ones move the average 35% of the
                // way. From 1000 B/s, a sample of 2000 gives 1350.
                speedEma = speedEma <= 0.01f ? instant : speedEma + ((instant - speedEma) * 0.35f);
                sampleAt = now;
                sampleBytes = displayDownloaded;
            }

            if (snap.BytesReliable)
            {
                // Only growth beyond the highest displayed count restarts the idle clock, so
                // figures that fall and recover do not pass for progress.
                if (displayDownloaded > lastBytes)
                {
                    lastBytes = displayDownloaded;
                    lastByteChangeAt = now;
                }
            }
            else if (displayPercent > lastPercent + 0.005f)
            {
                // Updated only on an accepted step, so slow gains add up: from 0.500, a reading of
                // 0.504 is ignored but 0.506 counts.
                lastPercent = displayPercent;
                lastByteChangeAt = now;
            }

            progress?.Invoke(displayPercent);
            PublishProgress(displayPercent, displayDownloaded, displayTotal, speedEma);

            var idle = TimestampToSeconds(now - lastByteChangeAt);
            // Bytes count as complete at the full total, or from 89% after two seconds without
            // progress. The second case covers a handle that ends short of the expected size, such
            // as 950 of 1000.
            var bytesComplete = snap.BytesReliable
                && ((displayTotal > 0 && displayDownloaded >= displayTotal) || (displayDownloaded >= 1 && displayPercent >= 0.89f && idle >= 2f));
            if (bytesComplete)
            {
                if (downloadBytesDoneAt < 0)
                {
                    downloadBytesDoneAt = now;
                    Log.Info("[ZmrCdn] 下载字节已完成 " + ZmrCdnDownloadReporter.FormatBytes(displayDownloaded) + " / "
                        + ZmrCdnDownloadReporter.FormatBytes(displayTotal) + "，等待 Fetchables 校验…");
                }

                // A failed status ends the wait with Completed still false, without waiting for
                // the completion flag.
                if (string.Equals(StatusText(handle), Names.FailedStatus, StringComparison.Ordinal))
                {
                    var error = HandleError(handle);
                    Log.Warning("[ZmrCdn] 下载字节已完成但状态为 Failed（可能是依赖操作失败），立即停止等待。" + (error is null ? "" : " ex=" + error.Message));
                    return true;
                }

                // Passing this limit only logs one warning; the wait goes on.
                if (!warnedSlowVerification && TimestampToSeconds(now - downloadBytesDoneAt) >= postLimit)
                {
                    warnedSlowVerification = true;
                    Log.Warning("[ZmrCdn] 下载后校验较慢（超过 " + postLimit.ToString("0", System.Globalization.CultureInfo.InvariantCulture)
                        + "s），继续等待句柄完成。");
                    // Restarts the idle clock. A download accepted through the 89% rule drops out
                    // of this branch for two seconds, and without the restart it could meet the
                    // stall check below with its old idle time.
                    lastByteChangeAt = now;
                }

                // Returning here skips the stall check, so the idle limit does not apply while the
                // bytes count as complete.
                return false;
            }

            // Ends the wait with Completed false; the handle itself is neither cancelled nor
            // released here.
            if (idle >= idleLimit)
            {
                Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[ZmrCdn] 下载停滞 {0:0}s：", idleLimit)
                    + ZmrCdnDownloadReporter.FormatBytes(displayDownloaded) + " / " + ZmrCdnDownloadReporter.FormatBytes(displayTotal)
                    + (snap.BytesReliable ? "" : "（进度来自句柄的 PercentComplete，字节数不可靠）"));
                return true;
            }

            return false;
        }
    }
}
