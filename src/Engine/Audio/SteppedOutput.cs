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
    private bool open;
    private bool sinkFailing;

    internal SteppedOutput(SoundRenderer renderer, ISoundSink sink)
    {
        this.renderer = renderer;
        Sink = sink;
        try
        {
            sink.Open(SoundRenderer.OutputRate, SoundRenderer.OutputChannels);
        }
        catch (Exception e)
        {
            Log.Error($"Sound output could not be opened: {e.Message}");
        }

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
            try
            {
                Sink.Write(span);
                sinkFailing = false;
            }
            catch (Exception e)
            {
                // As on the mixer thread: a failing sink loses output, one line per run of failures.
                if (!sinkFailing)
                {
                    sinkFailing = true;
                    Log.Error($"Sound output failed, its blocks are lost: {e.GetType().Name}: {e.Message}");
                }
            }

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
        try
        {
            Sink.Close();
        }
        catch (Exception e)
        {
            Log.Error($"Sound output could not be closed: {e.Message}");
        }
    }
}
