using System.Numerics;

namespace Engine.Text;

/// <summary>
/// The buffer behind a text written from characters: the world and canvas texts keep one each and make their string
/// only when it is read, so a text rewritten every frame allocates nothing until then.
/// </summary>
internal static class OwnedChars
{
    /// <summary>Copies the characters into the buffer, growing it to a power of two (at least 16) when they do not fit.</summary>
    public static void Write(ref char[]? buffer, ref int count, ReadOnlySpan<char> value)
    {
        if (buffer is null || buffer.Length < value.Length)
        {
            buffer = new char[Math.Max(16, (int)BitOperations.RoundUpToPowerOf2((uint)value.Length))];
        }

        value.CopyTo(buffer);
        count = value.Length;
    }
}
