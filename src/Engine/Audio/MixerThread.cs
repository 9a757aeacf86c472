// The output device's thread paces itself on the real clock.
#pragma warning disable RS0030

using System.Diagnostics;

namespace Engine.Audio;

/// <summary>
/// The mixer thread: renders block after block and hands each to the sink. Paced to real time in
/// the app; unpaced for tests and benchmarks. It keeps a count of the bytes it allocated after its
/// first block so a test can check that mixing allocates nothing.
/// </summary>
public sealed class MixerThread
{
    private readonly SoundRenderer renderer;
    private readonly ISoundSink sink;
    private readonly bool paced;
    private readonly World? owner;
    private readonly float[] block = new float[SoundRenderer.BlockFrames * SoundRenderer.OutputChannels];
    private Thread? thread;
    private volatile bool running;

    // Set at stop, so a paced thread waiting out its block ends at once.
    private readonly ManualResetEventSlim stopping = new(false);
    private long allocatedAfterStart;
    private long leastPerWindow = -1;
    private long busyTicks;
    private long blocks;

    internal MixerThread(SoundRenderer renderer, ISoundSink sink, bool paced, World? owner = null)
    {
        this.renderer = renderer;
        this.sink = sink;
        this.paced = paced;
        this.owner = owner;
    }

    public bool IsRunning => running;

    public ISoundSink Sink => sink;

    /// <summary>Blocks this thread has rendered and written.</summary>
    public long Blocks => Interlocked.Read(ref blocks);

    /// <summary>Bytes allocated on the mixer thread since its first block ended.</summary>
    public long AllocatedBytesAfterStart => Interlocked.Read(ref allocatedAfterStart);

    /// <summary>Blocks in one window of <see cref="LeastAllocatedPerWindow"/>.</summary>
    public const int AllocationWindow = 16;

    /// <summary>
    /// The least any window of 16 blocks after the first allocated on the mixer thread (−1 before the
    /// first window ends): steady allocation shows in every window, one-off runtime work in few.
    /// </summary>
    public long LeastAllocatedPerWindow => Interlocked.Read(ref leastPerWindow);

    /// <summary>Time spent rendering, as a share of the audio time produced (1 = one full core in real time).</summary>
    public double Load
    {
        get
        {
            var n = Blocks;
            if (n == 0)
            {
                return 0;
            }

            var busySeconds = (double)Interlocked.Read(ref busyTicks) / Stopwatch.Frequency;
            var audioSeconds = n * (double)SoundRenderer.BlockFrames / SoundRenderer.OutputRate;
            return busySeconds / audioSeconds;
        }
    }

    internal void Start()
    {
        if (running)
        {
            return;
        }

        running = true;
        stopping.Reset();
        // Made here, so the mixer thread allocates nothing for its first timed wait.
        _ = stopping.WaitHandle;
        thread = new Thread(Run) { IsBackground = true, Name = "Mixer", Priority = ThreadPriority.AboveNormal };
        // Without the caller's context: the starting thread's current world must not flow to the mixer.
        thread.UnsafeStart();
    }

    /// <summary>Stops after the block in progress and closes the sink.</summary>
    internal void Stop()
    {
        if (!running)
        {
            return;
        }

        running = false;
        stopping.Set();
        thread?.Join();
        thread = null;
    }

    /// <summary>Returns once the thread has written at least <paramref name="count"/> more blocks, or the limit passed.</summary>
    public bool WaitForBlocks(long count, TimeSpan limit)
    {
        var target = Blocks + count;
        var until = Stopwatch.GetTimestamp() + (long)(limit.TotalSeconds * Stopwatch.Frequency);
        while (Blocks < target)
        {
            if (!running || Stopwatch.GetTimestamp() > until)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    private void Run()
    {
        World.ServeOnThisThread(owner);
        var output = new GuardedSink(sink);
        output.Open();

        var blockTicks = (double)SoundRenderer.BlockFrames / SoundRenderer.OutputRate * Stopwatch.Frequency;
        var next = (double)Stopwatch.GetTimestamp();
        long baseline = 0;
        long windowStart = 0;
        var inWindow = 0;
        var first = true;
        while (running)
        {
            var begin = Stopwatch.GetTimestamp();
            renderer.Render(block);
            output.Write(block);

            var end = Stopwatch.GetTimestamp();
            Interlocked.Add(ref busyTicks, end - begin);
            Interlocked.Increment(ref blocks);
            if (first)
            {
                first = false;
                baseline = GC.GetAllocatedBytesForCurrentThread();
                windowStart = baseline;
            }
            else
            {
                var now = GC.GetAllocatedBytesForCurrentThread();
                Interlocked.Exchange(ref allocatedAfterStart, now - baseline);
                if (++inWindow == AllocationWindow)
                {
                    var least = Interlocked.Read(ref leastPerWindow);
                    if (least < 0 || now - windowStart < least)
                    {
                        Interlocked.Exchange(ref leastPerWindow, now - windowStart);
                    }

                    windowStart = now;
                    inWindow = 0;
                }
            }

            if (paced)
            {
                next += blockTicks;
                var wait = next - Stopwatch.GetTimestamp();
                if (wait < -blockTicks * 8)
                {
                    next = Stopwatch.GetTimestamp(); // fell far behind (debugger, suspended host): do not burst to catch up
                }
                else if (wait > 0)
                {
                    var ms = (int)(wait * 1000 / Stopwatch.Frequency);
                    if (ms > 0)
                    {
                        stopping.Wait(ms);
                    }
                }
            }
            else
            {
                Thread.Yield();
            }
        }

        output.Close();
    }
}
