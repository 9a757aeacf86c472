namespace Engine.Audio;

/// <summary>
/// A sink as the mixer uses it: a sink that fails loses output, never the mixer, with one error line for opening,
/// for closing and for each run of failed writes.
/// </summary>
internal struct GuardedSink
{
    private readonly ISoundSink sink;
    private bool failing;

    public GuardedSink(ISoundSink sink) => this.sink = sink;

    public readonly void Open()
    {
        try
        {
            sink.Open(SoundRenderer.OutputRate, SoundRenderer.OutputChannels);
        }
        catch (Exception e)
        {
            Log.Error($"Sound output could not be opened: {e.Message}");
        }
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        try
        {
            sink.Write(interleaved);
            failing = false;
        }
        catch (Exception e)
        {
            if (!failing)
            {
                failing = true;
                Log.Error($"Sound output failed, its blocks are lost: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    public readonly void Close()
    {
        try
        {
            sink.Close();
        }
        catch (Exception e)
        {
            Log.Error($"Sound output could not be closed: {e.Message}");
        }
    }
}
