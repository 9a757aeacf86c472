/*
 * Drives the wait on a download handle with a scripted FakeHandle and checks its (completed, peak
 * bytes) pair, its log lines, its progress calls and the records it publishes. Host.Delta sets how
 * many seconds one frame counts for, so a 300 s idle limit passes in a few dozen frames. The tests
 * pass that limit as 300 and the slow-verification limit as 60. A scenario ends through the
 * handle's DoneAtFrame, through its status, or by the wait giving up.
 */
using Engine;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>The wait on a download handle, frame by frame with the steady clock faked.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class DownloadWaitTests : ZmrCdnTestBase
{
    /// <summary>
    /// A null list passes a null callback, so the wait also runs without a listener. maxFrames has
    /// to cover the scenario: at 5 s a frame, the 300 s idle limit alone takes 60 frames.
    /// </summary>
    private (bool Completed, long Peak) Wait(FakeHandle handle, long expected, int maxFrames = 2000, List<float>? progress = null) =>
        Run(() => ZmrCdnFetchablesHelper.AwaitAsyncOperationHandleWithPeak(handle, progress is null ? null : progress.Add, expected, 300, 60), maxFrames, "wait");

    [Fact]
    public async Task A_handle_complete_at_the_first_look_publishes_one_final_record()
    {
        var records = new List<ZmrCdnDownloadProgress>();
        ZmrCdnDownloadReporter.Changed += records.Add;
        try
        {
            // DoneAtFrame 0 has already passed at any frame, so the task must be complete on
            // return, without one host step.
            var task = ZmrCdnFetchablesHelper.AwaitAsyncOperationHandleWithPeak(new FakeHandle { DoneAtFrame = 0, Downloaded = 700, Total = 700 }, null, 700, 300, 60);
            Assert.True(task.IsCompletedSuccessfully);
            Assert.Equal((true, 700L), await task);
            Assert.Equal([new ZmrCdnDownloadProgress(1f, 700, 700, 0, null)], records);
        }
        finally
        {
            // The event is static and outlives the test. Removal works because two delegates over
            // the same list and method compare equal.
            ZmrCdnDownloadReporter.Changed -= records.Add;
        }
    }

    [Fact]
    public void Complete_bytes_never_stall_and_slow_verification_is_warned_once_after_60_s()
    {
        // At 1 s a frame the handle needs 200 s after its bytes are in, which passes the 60 s mark
        // with 140 s to spare; Assert.Single then shows that the warning isn't repeated.
        Host.Delta = 1f;
        var handle = new FakeHandle { Downloaded = 1000, Total = 1000, DoneAtFrame = Clock.Frame + 200 };
        var progress = new List<float>();
        Assert.Equal((true, 1000L), Wait(handle, 1000, 400, progress));
        Assert.Single(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 下载后校验较慢", StringComparison.Ordinal));
        Assert.Single(Host.Log.Entries, e => e.Text == "[ZmrCdn] 下载字节已完成 1000 B / 1000 B，等待 Fetchables 校验…");
        Assert.DoesNotContain(Host.Log.Entries, e => e.Text.Contains("下载停滞", StringComparison.Ordinal));
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void Complete_bytes_with_the_failed_status_end_the_wait_at_once()
    {
        // DoneAtFrame stays at int.MaxValue, so IsDone can't end this wait within the 5 frames;
        // the failed status has to.
        var handle = new FakeHandle { Downloaded = 10, Total = 10, Status = "Failed", OperationException = new InvalidOperationException("dep failed") };
        Assert.Equal((false, 10L), Wait(handle, 10, 5));
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.EndsWith(" ex=dep failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(950, true)]  // 95 % unchanged for 2 s counts as complete bytes: no stall
    [InlineData(800, false)] // 80 % unchanged for the idle limit is a stall
    public void Unchanging_figures_are_complete_near_the_end_and_a_stall_before(long downloaded, bool complete)
    {
        // 100 frames of 5 s make 500 s, well past the 300 s idle limit. At 800 of 1000 bytes the
        // wait gives up first; at 950 it lasts until the handle is done.
        Host.Delta = 5f;
        var handle = new FakeHandle { Downloaded = downloaded, Total = 1000, DoneAtFrame = Clock.Frame + 100 };
        var (completed, peak) = Wait(handle, 1000, 200);
        Assert.Equal(complete, completed);
        Assert.Equal(downloaded, peak);
        Assert.Equal(!complete, Host.Log.Contains("[ZmrCdn] 下载停滞 300s：800 B / 1000 B"));
    }

    [Fact]
    public async Task Without_byte_figures_small_percent_steps_are_no_progress_and_the_stall_says_so()
    {
        Host.Delta = 10f;
        var handle = new FakeHandle { PercentComplete = 0.2f };
        // Started directly, not through Wait, because the handle has to change while the wait is
        // running.
        var task = Start(() => ZmrCdnFetchablesHelper.AwaitAsyncOperationHandleWithPeak(handle, null, 1000, 300, 60));
        Host.Step(2);
        handle.PercentComplete += 0.004f; // within 0.005 of the last mark: no progress
        for (var i = 0; i < 40 && !task.IsCompleted; i++)
        {
            Host.Step();
        }

        Assert.True(task.IsCompleted);
        Assert.False((await task).Completed);
        Assert.Contains(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 下载停滞 300s：", StringComparison.Ordinal) && e.Text.Contains("PercentComplete", StringComparison.Ordinal));
    }

    /// <summary>
    /// Where the total exceeds the expected size, the surplus counts as already present: 3000 -
    /// 1000 = 2000, so 2500 shows as 500 and 1500 as 0. Unreliable figures fall back on the
    /// percent, 0.25 * 1000 = 250, and 1200 of 1000 is capped at 1000.
    /// </summary>
    [Theory]
    [InlineData(1500, 3000, 1000, true, 0f, 0, 1000, 0f)]
    [InlineData(2500, 3000, 1000, true, 0f, 500, 1000, 0.5f)]
    [InlineData(400, 800, 0, true, 0f, 400, 800, 0.5f)]
    [InlineData(0, 1000, 1000, false, 0.25f, 250, 1000, 0.25f)]
    [InlineData(0, 0, 0, false, 0.4f, 0, 0, 0.4f)]
    [InlineData(1200, 1000, 1000, true, 0f, 1000, 1000, 1f)]
    public void Display_figures_keep_to_the_expected_size(long downloaded, long total, long expected, bool reliable, float percent,
        long shown, long shownTotal, float shownPercent)
    {
        var (d, t, p) = ZmrCdnFetchablesHelper.ComputeDisplayBytes(downloaded, total, expected, reliable, percent);
        Assert.Equal((shown, shownTotal), (d, t));
        Assert.Equal(shownPercent, p, 4);
    }

    [Fact]
    public void A_handle_without_a_completion_flag_fails_the_wait()
    {
        var task = ZmrCdnFetchablesHelper.AwaitAsyncOperationHandleWithPeak(new object(), null, 1, 300, 60);
        // Task.Exception wraps the failure in an AggregateException, hence the look at the inner
        // one. Nothing is awaited, so the task must already have failed on return.
        Assert.IsType<InvalidOperationException>(task.Exception!.InnerException);
    }
}
