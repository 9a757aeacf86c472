namespace Engine.Data;

/// <summary>JSON text in a reused buffer (<see cref="Json.WritePooled"/>); dispose it to give the buffer back.</summary>
public readonly ref struct PooledJsonText
{
    private readonly JsonOut writer;

    internal PooledJsonText(JsonOut writer)
    {
        this.writer = writer;
    }

    /// <summary>The text, for one that fits one piece (<see cref="TextPieces.PieceLength"/>).</summary>
    public ReadOnlySpan<char> Span => writer.Written;

    /// <summary>The text in its pieces (a long one is never one array).</summary>
    public TextPieces Pieces => writer.Pieces;

    public int Length => writer.Pieces.Length;

    public override string ToString() => writer.ToString();

    public void Dispose() => Json.ReturnWriter(writer);
}
