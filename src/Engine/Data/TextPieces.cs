namespace Engine.Data;

/// <summary>
/// A long text kept in pieces of at most <see cref="PieceLength"/> characters, each below the large-object threshold,
/// so that a text of any length is made, grown and rewritten without an array on the large-object heap. The first
/// piece grows by doubling up to that size; after it the text gains one piece at a time, made as the text reaches
/// it or ahead of it by <see cref="Reserve"/>, and kept (with its spare pieces) when the text is cleared for its next write. A piece never ends
/// between the two halves of a surrogate pair, so each piece is whole text on its own.
/// </summary>
public sealed class TextPieces
{
    /// <summary>The characters of a full piece: 32 KB, well under the 85,000 bytes of a large object.</summary>
    public const int PieceLength = 16_384;

    private const int FirstLength = 256;

    private char[][] pieces = [];
    private int[] used = [];

    // Pieces made (in use or spare) and the index of the one being written.
    private int made;
    private int current;

    /// <summary>The characters written.</summary>
    public int Length { get; private set; }

    /// <summary>The characters the pieces made so far hold.</summary>
    public long Capacity
    {
        get
        {
            long total = 0;
            for (var i = 0; i < made; i++)
            {
                total += pieces[i].Length;
            }

            return total;
        }
    }

    /// <summary>The pieces the text is in (an empty text has none).</summary>
    public int PieceCount => Length == 0 ? 0 : current + 1;

    /// <summary>The characters of one piece.</summary>
    public ReadOnlySpan<char> Piece(int index)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, PieceCount);
        return pieces[index].AsSpan(0, used[index]);
    }

    /// <summary>Empties the text; the pieces stay for the next write.</summary>
    public void Clear()
    {
        for (var i = 0; i <= current && i < made; i++)
        {
            used[i] = 0;
        }

        current = 0;
        Length = 0;
    }

    /// <summary>Makes pieces ready for a text of this many characters, keeping what is written.</summary>
    public void Reserve(int characters)
    {
        if (characters <= 0)
        {
            return;
        }

        if (made == 0 || (made == 1 && pieces[0].Length < PieceLength))
        {
            Resize(Math.Min(PieceLength, Math.Max(FirstLength, characters)));
        }

        var capacity = Capacity;
        while (capacity < characters)
        {
            Add();
            capacity += PieceLength;
        }
    }

    /// <summary>Room for at least <paramref name="hint"/> characters (at most a piece's) at the end of the text.</summary>
    public Span<char> GetSpan(int hint)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(hint, PieceLength);
        while (made == 0 || pieces[current].Length - used[current] < Math.Max(1, hint))
        {
            NextPiece(Math.Max(1, hint));
        }

        return pieces[current].AsSpan(used[current]);
    }

    /// <summary>Counts <paramref name="count"/> characters written into the last <see cref="GetSpan"/>.</summary>
    public void Advance(int count)
    {
        used[current] += count;
        Length += count;
    }

    public void Append(char c) => Append([c]);

    public void Append(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            var room = GetSpan(Math.Min(text.Length, 2));
            var take = Math.Min(room.Length, text.Length);

            // A pair stays in one piece.
            if (take < text.Length && take > 0 && char.IsHighSurrogate(text[take - 1]) && char.IsLowSurrogate(text[take]))
            {
                take--;
            }

            if (take == 0)
            {
                NextPiece(2);
                continue;
            }

            text[..take].CopyTo(room);
            Advance(take);
            text = text[take..];
        }
    }

    /// <summary>Replaces the text with another's.</summary>
    public void CopyFrom(TextPieces source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Clear();
        for (var i = 0; i < source.PieceCount; i++)
        {
            Append(source.Piece(i));
        }
    }

    /// <summary>Whether the text is exactly these characters.</summary>
    public bool ContentEquals(ReadOnlySpan<char> other)
    {
        if (other.Length != Length)
        {
            return false;
        }

        for (var i = 0; i < PieceCount; i++)
        {
            var piece = Piece(i);
            if (!piece.SequenceEqual(other[..piece.Length]))
            {
                return false;
            }

            other = other[piece.Length..];
        }

        return true;
    }

    /// <summary>Whether the text is exactly another's, however the two are cut into pieces.</summary>
    public bool ContentEquals(TextPieces other)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (other.Length != Length)
        {
            return false;
        }

        int mine = 0, theirs = 0, at = 0, atTheirs = 0;
        while (mine < PieceCount && theirs < other.PieceCount)
        {
            var a = Piece(mine)[at..];
            var b = other.Piece(theirs)[atTheirs..];
            var n = Math.Min(a.Length, b.Length);
            if (!a[..n].SequenceEqual(b[..n]))
            {
                return false;
            }

            at += n;
            atTheirs += n;
            if (at == used[mine])
            {
                mine++;
                at = 0;
            }

            if (atTheirs == other.used[theirs])
            {
                theirs++;
                atTheirs = 0;
            }
        }

        return true;
    }

    public override string ToString()
    {
        if (Length == 0)
        {
            return string.Empty;
        }

        return string.Create(Length, this, static (target, text) =>
        {
            for (var i = 0; i < text.PieceCount; i++)
            {
                var piece = text.Piece(i);
                piece.CopyTo(target);
                target = target[piece.Length..];
            }
        });
    }

    // The writer of a text holds the piece it writes and its count itself (see JsonOut): these hand them over.
    internal char[] CurrentPiece => made == 0 ? [] : pieces[current];

    internal int CurrentUsed => made == 0 ? 0 : used[current];

    /// <summary>Sets the count of the piece being written, as its writer kept it.</summary>
    internal void SetCurrentUsed(int count)
    {
        if (made > 0)
        {
            Length += count - used[current];
            used[current] = count;
        }
    }

    /// <summary>Moves on to a piece with room for <paramref name="hint"/> more characters: the first one grown, or the next.</summary>
    internal void NextPiece(int hint)
    {
        if (made == 0)
        {
            Resize(Math.Max(FirstLength, hint));
            return;
        }

        if (current == 0 && pieces[0].Length < PieceLength)
        {
            Resize((int)Math.Min(PieceLength, Math.Max(2L * pieces[0].Length, used[0] + (long)hint)));
            return;
        }

        if (current + 1 == made)
        {
            Add();
        }

        current++;
        used[current] = 0;
    }

    // The first piece, made or grown with its text kept.
    private void Resize(int length)
    {
        if (made == 0)
        {
            Table(1);
            pieces[0] = new char[length];
            used[0] = 0;
            made = 1;
        }
        else if (pieces[0].Length < length)
        {
            Array.Resize(ref pieces[0], length);
        }
    }

    private void Add()
    {
        Table(made + 1);
        pieces[made] = new char[PieceLength];
        used[made] = 0;
        made++;
    }

    // The table of pieces grows by doubling: a text of 16 MB has a thousand pieces, and their table 8 KB.
    private void Table(int count)
    {
        if (pieces.Length < count)
        {
            var size = Math.Max(4, pieces.Length * 2);
            Array.Resize(ref pieces, size);
            Array.Resize(ref used, size);
        }
    }
}
