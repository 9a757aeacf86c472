using Engine.Audio;

namespace TestSupport.Audio;

/// <summary>
/// Keeps the last blocks the mixer wrote, in buffers allocated up front so capturing allocates
/// nothing on the mixer thread. Read it only once the thread has stopped, or block by block via
/// <see cref="CopyBlock"/> for blocks older than the one being written.
/// </summary>
public sealed class CaptureSink : ISoundSink
{
    private readonly float[][] blocks;
    private long written;
    private long holdAt = long.MaxValue;

    public CaptureSink(int keep = 64, int blockSamples = 2048)
    {
        blocks = new float[keep][];
        for (var i = 0; i < keep; i++)
        {
            blocks[i] = new float[blockSamples];
        }
    }

    public int Rate { get; private set; }

    public bool Closed { get; private set; }

    /// <summary>Blocks written so far; block n (from 0) is kept while n ≥ Written − keep.</summary>
    public long Written => Interlocked.Read(ref written);

    public void Open(int rate, int channels) => Rate = rate;

    public void Write(ReadOnlySpan<float> interleaved)
    {
        var n = Interlocked.Read(ref written);
        interleaved.CopyTo(blocks[n % blocks.Length]);
        var count = Interlocked.Increment(ref written);

        // An unpaced mixer would otherwise run arbitrarily far ahead of a test on a busy machine.
        while (count >= Interlocked.Read(ref holdAt))
        {
            Thread.Sleep(1);
        }
    }

    /// <summary>Holds the mixer thread once <paramref name="count"/> blocks are written, until moved on or released.</summary>
    public void HoldAt(long count) => Interlocked.Exchange(ref holdAt, count);

    public void Release() => HoldAt(long.MaxValue);

    /// <summary>Waits (bounded) until at least <paramref name="count"/> blocks are written.</summary>
    public bool WaitForWritten(long count, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (Written < count)
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }

            Thread.Sleep(1);
        }

        return true;
    }

    public void Close() => Closed = true;

    /// <summary>A copy of block <paramref name="index"/>, or none once it was overwritten.</summary>
    public float[]? CopyBlock(long index)
    {
        var first = Written - blocks.Length + 1; // keep one slot of slack for the block in progress
        if (index < Math.Max(0, first) || index >= Written)
        {
            return null;
        }

        return (float[])blocks[index % blocks.Length].Clone();
    }
}
