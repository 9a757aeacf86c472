using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// Writes what the mixer played to a 16-bit WAV file so a person can listen to it afterwards.
/// The conversion buffer is allocated on open; writing a block allocates nothing.
/// </summary>
public sealed class WavFileSink : ISoundSink
{
    private readonly string path;
    private FileStream? stream;
    private byte[] buffer = [];
    private uint dataBytes;
    private bool failed;

    public WavFileSink(string path) => this.path = path;

    public string Path => path;

    /// <summary>Why the file is not a whole WAV of what was played (it could not be opened, written or finished); null while it is.</summary>
    public string? Failure { get; private set; }

    public void Open(int rate, int channels)
    {
        try
        {
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            WavFile.WriteHeader(stream, rate, channels);
            buffer = new byte[SoundRenderer.BlockFrames * channels * 2];
            dataBytes = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            failed = true;
            Failure ??= e.Message;
            Log.Error($"Sound output file '{path}' could not be opened: {e.Message}");
        }
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        if (stream is null || failed)
        {
            return;
        }

        try
        {
            while (!interleaved.IsEmpty)
            {
                var count = Math.Min(interleaved.Length, buffer.Length / 2);
                for (var i = 0; i < count; i++)
                {
                    BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * 2), WavFile.ToPcm16(interleaved[i]));
                }

                stream.Write(buffer, 0, count * 2);
                dataBytes += (uint)(count * 2);
                interleaved = interleaved[count..];
            }
        }
        catch (Exception e) when (Refused(e))
        {
            // Told once, when the file is closed (and by the host at quit): a full disk fails every block after.
            failed = true;
            Failure ??= e.Message;
        }
    }

    public void Close()
    {
        if (stream is null)
        {
            return;
        }

        try
        {
            WavFile.PatchSizes(stream, dataBytes);
            stream.Dispose();
        }
        catch (Exception e) when (Refused(e))
        {
            Failure ??= e.Message;
            Log.Error($"Sound output file '{path}' could not be finished: {e.Message}");
            try
            {
                stream.Dispose();
            }
            catch (Exception again) when (Refused(again))
            {
                // Its buffer cannot be written either; the handle is let go all the same.
            }
        }

        stream = null;
    }

    // A write the system refuses: a full disk, or a file past the size the system allows, which the runtime tells as
    // an argument out of range.
    private static bool Refused(Exception e) => e is IOException or ArgumentOutOfRangeException;
}
