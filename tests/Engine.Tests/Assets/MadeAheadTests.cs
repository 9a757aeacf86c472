/*
 * Checks that MadeAhead hands out one lasting value whether the caller or the worker started by
 * Start runs the factory first. The first test reads Value before Start, the second reads it while
 * the worker is held inside the factory.
 */
namespace Engine.Tests.AssetChecks;

public sealed class MadeAheadTests
{
    [Fact]
    public void A_value_taken_before_its_worker_is_made_by_the_caller_and_stays_the_same()
    {
        var callers = new List<int>();
        var ahead = new MadeAhead<object>(() =>
        {
            lock (callers)
            {
                callers.Add(Environment.CurrentManagedThreadId);
            }

            return new object();
        });

        var first = ahead.Value;
        // Starting after the value exists must not run the factory again: the list keeps a single
        // entry, the caller's thread id.
        ahead.Start();
        Assert.Same(first, ahead.Value);
        Assert.Equal([Environment.CurrentManagedThreadId], callers);
    }

    [Fact]
    public void A_caller_never_waits_for_a_slow_worker_and_the_worker_s_value_is_dropped()
    {
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        using var finished = new ManualResetEventSlim();
        var made = 0;
        var ahead = new MadeAhead<object>(() =>
        {
            // The first run is the worker's and blocks; the caller's run takes count 2 and returns
            // at once.
            if (Interlocked.Increment(ref made) == 1)
            {
                started.Set();
                release.Wait();
                finished.Set();
            }

            return new object();
        });

        ahead.Start();
        object first;
        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "the worker never started");
            first = ahead.Value;
            Assert.Equal(2, made);
        }
        finally
        {
            release.Set();
        }

        // The worker's run is let through to its end, so its late object could now replace the
        // caller's; Value must still give the first.
        Assert.True(finished.Wait(TimeSpan.FromSeconds(30)), "the worker never finished");
        Assert.Same(first, ahead.Value);
    }
}
