namespace Engine.Audio;

/// <summary>Where mixed blocks go. Called on the mixer thread only.</summary>
public interface ISoundSink
{
    void Open(int rate, int channels);

    void Write(ReadOnlySpan<float> interleaved);

    void Close();
}

/// <summary>Discards every block: the headless default.</summary>
public sealed class SilentSink : ISoundSink
{
    public void Open(int rate, int channels)
    {
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
    }

    public void Close()
    {
    }
}
