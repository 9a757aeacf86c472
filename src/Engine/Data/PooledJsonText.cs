namespace Engine.Data;

/// <summary>JSON text in a reused buffer (<see cref="Json.WritePooled"/>); dispose it to give the buffer back.</summary>
public readonly ref struct PooledJsonText
{
    private readonly JsonOut writer;

    internal PooledJsonText(JsonOut writer)
    {
        this.writer = writer;
    }

    public ReadOnlySpan<char> Span => writer.Written;

    public int Length => writer.Written.Length;

    public override string ToString() => new(writer.Written);

    public void Dispose() => Json.ReturnWriter(writer);
}
