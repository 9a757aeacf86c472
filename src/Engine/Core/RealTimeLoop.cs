// The app's frame pacing on the real clock.
#pragma warning disable RS0030

namespace Engine;

/// <summary>
/// Steps a world in real time, paced by the target frame rate (60 when unset), with each delta capped at
/// a third of a second, until the app has quit or a frame budget is spent.
/// </summary>
public sealed class RealTimeLoop
{
    public const int DefaultFrameRate = 60;
    public const float MaxDelta = 1f / 3f;

    private readonly World world;
    private readonly IRealClock clock;

    public RealTimeLoop(World world, IRealClock? clock = null)
    {
        this.world = world;
        this.clock = clock ?? SystemClock.Instance;
        WaitOut = world.App.WaitForQuitRequest;
    }

    /// <summary>Frames to run before stopping; −1 runs until quit.</summary>
    public int MaxFrames { get; set; } = -1;

    /// <summary>Called after each frame (the host prints what changed).</summary>
    public Action<World>? AfterFrame { get; set; }

    public int FramesRun { get; private set; }

    /// <summary>Waits out the rest of a frame; true when woken early by a quit request. Tests replace it to watch the waits.</summary>
    internal Func<TimeSpan, bool> WaitOut { get; set; }

    public static int FrameRateOf(AppState app) => app.TargetFrameRate > 0 ? app.TargetFrameRate : DefaultFrameRate;

    /// <summary>Runs frames; returns the number run.</summary>
    public int Run()
    {
        var last = clock.Seconds - (1.0 / FrameRateOf(world.App));
        while (!world.App.HasQuit && (MaxFrames < 0 || FramesRun < MaxFrames))
        {
            var start = clock.Seconds;
            var delta = (float)Math.Min(MaxDelta, Math.Max(0.0, start - last));
            last = start;
            world.Step(delta);
            FramesRun++;
            AfterFrame?.Invoke(world);

            if (world.App.HasQuit || (MaxFrames >= 0 && FramesRun >= MaxFrames))
            {
                break;
            }

            // Waits out the frame, unless a quit (the terminal's interrupt, a signal) asks for the next one now.
            var budget = 1.0 / FrameRateOf(world.App);
            var left = budget - (clock.Seconds - start);
            if (left > 0.0005)
            {
                WaitOut(TimeSpan.FromSeconds(left));
            }
        }

        return FramesRun;
    }
}
