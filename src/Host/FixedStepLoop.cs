using Engine;
using Engine.Audio;

namespace Host;

/// <summary>
/// Steps a world by a fixed game time per frame as fast as the machine allows, never reading the wall clock,
/// and mixes each frame's sound right after it: a script's times and the sound then follow game time alone.
/// </summary>
internal sealed class FixedStepLoop
{
    private readonly World world;
    private readonly float step;
    private readonly SteppedOutput? sound;

    public FixedStepLoop(World world, float step, SteppedOutput? sound)
    {
        this.world = world;
        this.step = step;
        this.sound = sound;
    }

    /// <summary>Frames to run before stopping; −1 runs until quit.</summary>
    public int MaxFrames { get; init; } = -1;

    public Action<World>? AfterFrame { get; init; }

    public int Run()
    {
        var frames = 0;
        while (!world.App.HasQuit && (MaxFrames < 0 || frames < MaxFrames))
        {
            world.Step(step);
            frames++;
            sound?.RenderUntil(world.Time.UnscaledSeconds);
            AfterFrame?.Invoke(world);
        }

        return frames;
    }
}
