// The quit path may wait, bounded, for background writes to finish.
#pragma warning disable RS0030

namespace Engine;

/// <summary>
/// Background work run one action at a time, in request order, on a worker thread. Errors are ignored
/// (the callers' writes are best effort).
/// </summary>
public static class BackgroundChain
{
    private static readonly object Gate = new();
    private static Task tail = Task.CompletedTask;
    private static int pending;

    public static int Pending => Volatile.Read(ref pending);

    public static void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (Gate)
        {
            Interlocked.Increment(ref pending);
            tail = tail.ContinueWith(
                _ =>
                {
                    try
                    {
                        action();
                    }
                    catch (Exception)
                    {
                        // Best effort by design.
                    }
                    finally
                    {
                        Interlocked.Decrement(ref pending);
                    }
                },
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default);
        }
    }

    /// <summary>Waits until everything queued so far has run; false on time-out.</summary>
    public static bool WaitUntilEmpty(TimeSpan timeout)
    {
        Task last;
        lock (Gate)
        {
            last = tail;
        }

        return last.Wait(timeout);
    }
}
