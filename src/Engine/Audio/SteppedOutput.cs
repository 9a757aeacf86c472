namespace Engine.Audio;

/// <summary>
/// Mixes on the caller's thread, in step with game time instead of the real clock: after each frame the host
/// renders exactly the samples that frame's time holds, so a fixed-step run writes the same file however busy
/// the machine is. Closing it completes the sink.
/// </summary>
public sealed class SteppedOutput : IDisposable
{
    private readonly SoundRenderer renderer;
    private readonly float[] block = new float[SoundRenderer.BlockFrames * SoundRenderer.OutputChannels];
    private GuardedSink output;
    private bool open;

    internal SteppedOutput(SoundRenderer renderer, ISoundSink sink)
    {
        this.renderer = renderer;
        Sink = sink;
        output = new GuardedSink(sink);
        output.Open();
        open = true;
    }

    public ISoundSink Sink { get; }

    /// <summary>Sample frames mixed and written so far.</summary>
    public long FramesWritten { get; private set; }

    /// <summary>Mixes and writes every sample frame up to <paramref name="seconds"/> of sound time.</summary>
    public void RenderUntil(double seconds)
    {
        if (!open || !(seconds > 0))
        {
            return;
        }

        var target = (long)Math.Round(seconds * SoundRenderer.OutputRate);
        while (FramesWritten < target)
        {
            var frames = (int)Math.Min(SoundRenderer.BlockFrames, target - FramesWritten);
            var span = block.AsSpan(0, frames * SoundRenderer.OutputChannels);
            renderer.Render(span);
            output.Write(span);
            FramesWritten += frames;
        }
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        open = false;
        output.Close();
    }
}
