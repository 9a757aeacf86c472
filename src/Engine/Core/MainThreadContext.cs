/*
 * Queues callbacks given to Post and runs them on whichever thread calls Drain. Awaiting NextFrame
 * takes a second path: the continuation is held in a list with a frame stamp, and Drain moves it
 * into the queue once that frame has passed. The list is guarded by its own lock, while the queue
 * is a concurrent one.
 */
using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The world's main-thread synchronisation context: continuations posted to it run in step 5, after the
/// delayed calls. Posting is safe from any thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly World world;
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> queue = new();
    private readonly List<(int Frame, Action Continuation)> nextFrame = [];
    private readonly object nextFrameGate = new();

    internal MainThreadContext(World world)
    {
        this.world = world;
    }

    public int PendingCount => queue.Count;

    public override void Post(SendOrPostCallback d, object? state) => queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        // Runs inline for callers already on this context; others get an exception instead of
        // blocking until Drain.
        if (ReferenceEquals(Current, this))
        {
            d(state);
            return;
        }

        throw new NotSupportedException("Work is posted to the main thread, never sent and waited for.");
    }

    /// <summary>
    /// Sharing the instance keeps one queue and lets the reference check in Send hold for copies.
    /// </summary>
    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Awaiting this resumes in step 5 of the next frame.</summary>
    public NextFrameAwaitable NextFrame() => new(this);

    internal void PostNextFrame(Action continuation)
    {
        lock (nextFrameGate)
        {
            nextFrame.Add((world.Time.StampFrame, continuation));
        }
    }

    internal void Drain()
    {
        if (nextFrame.Count > 0)
        {
            lock (nextFrameGate)
            {
                var frame = world.Time.Frame;
                for (var i = 0; i < nextFrame.Count; i++)
                {
                    // An entry stamped 7 stays through frame 7 and moves at frame 8, before the
                    // queue length is read, so it runs in this same call behind earlier posts.
                    if (nextFrame[i].Frame < frame)
                    {
                        var continuation = nextFrame[i].Continuation;
                        queue.Enqueue((static s => ((Action)s!)(), continuation));
                        nextFrame.RemoveAt(i);
                        // Steps back because RemoveAt shifted the next entry into this index.
                        i--;
                    }
                }
            }
        }

        // Only what was queued before this step runs now; later posts wait for the next frame.
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                // Logged per callback so that one error does not keep the rest from running.
                Log.Exception(e);
            }
        }
    }

    public readonly struct NextFrameAwaitable(MainThreadContext context)
    {
        public Awaiter GetAwaiter() => new(context);

        public readonly struct Awaiter(MainThreadContext context) : INotifyCompletion
        {
            /// <summary>
            /// Reporting false makes each await suspend and go through OnCompleted.
            /// </summary>
            public bool IsCompleted => false;

            public void OnCompleted(Action continuation) => context.PostNextFrame(continuation);

            public void GetResult()
            {
            }
        }
    }
}
