namespace Engine.Audio;

/// <summary>
/// A component that processes its source's sound in place. Called on the mixer thread once per
/// block with interleaved samples; it must not allocate, lock or touch main-thread state other
/// than values published for it.
/// </summary>
public interface ISoundFilter
{
    void ProcessBlock(Span<float> samples, int channels);
}
