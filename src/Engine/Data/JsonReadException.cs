namespace Engine.Data;

/// <summary>Malformed JSON, or JSON that does not fit the record; the message names the position.</summary>
public sealed class JsonReadException : Exception
{
    public JsonReadException(string message, long line, long position, Exception? inner = null)
        : base($"{message} (line {line}, position {position})", inner)
    {
        Line = line;
        Position = position;
    }

    /// <summary>1-based line of the offending token.</summary>
    public long Line { get; }

    /// <summary>1-based byte position in that line.</summary>
    public long Position { get; }
}

/// <summary>A record graph that cannot be written (an object cycle or nesting past the limit).</summary>
public sealed class JsonWriteException : Exception
{
    public JsonWriteException(string message)
        : base(message)
    {
    }
}
