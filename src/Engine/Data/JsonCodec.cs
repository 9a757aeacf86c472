using System.Text.Json;

namespace Engine.Data;

/// <summary>Non-generic face of a codec, for documents whose type is known only at run time.</summary>
public abstract class JsonCodec
{
    public abstract Type ValueType { get; }

    internal abstract void WriteBoxed(JsonOut output, object? value);

    internal abstract object? ReadBoxed(ref Utf8JsonReader reader);
}

/// <summary>
/// Writes and reads one type. <see cref="Read"/> starts on the value's first token and leaves the
/// reader on its last token.
/// </summary>
public abstract class JsonCodec<T> : JsonCodec
{
    public override Type ValueType => typeof(T);

    public abstract void Write(JsonOut output, T value);

    public abstract T Read(ref Utf8JsonReader reader);

    /// <summary>What a read "nothing" becomes in a record field or list element.</summary>
    internal virtual T FillEmpty(T value) => value;

    internal override void WriteBoxed(JsonOut output, object? value) => Write(output, (T)value!);

    internal override object? ReadBoxed(ref Utf8JsonReader reader) => Read(ref reader);
}

/// <summary>Per-thread state of the document being read: its bytes (for error positions) and the record path.</summary>
internal sealed class JsonReadContext
{
    [ThreadStatic]
    private static JsonReadContext? current;

    public static JsonReadContext Current => current ??= new JsonReadContext();

    public byte[] Document = [];
    public int DocumentLength;
    public readonly List<Type> Path = [];

    // Keyed by type, not by metadata instance: caches may be rebuilt while a document is read.
    public bool OnPath(Type type)
    {
        foreach (var p in Path)
        {
            if (p == type)
            {
                return true;
            }
        }

        return false;
    }
}

internal static class JsonFail
{
    public static JsonReadException At(ref Utf8JsonReader reader, string message) =>
        AtOffset(reader.TokenStartIndex, message);

    public static JsonReadException AtOffset(long offset, string message)
    {
        var ctx = JsonReadContext.Current;
        long line = 1;
        long lineStart = 0;
        var end = Math.Min(offset, ctx.DocumentLength);
        for (long i = 0; i < end; i++)
        {
            if (ctx.Document[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        }

        return new JsonReadException(message, line, offset - lineStart + 1);
    }

    public static string Describe(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "an object",
        JsonTokenType.StartArray => "an array",
        JsonTokenType.String => "a string",
        JsonTokenType.Number => "a number",
        JsonTokenType.True or JsonTokenType.False => "a boolean",
        JsonTokenType.Null => "null",
        _ => token.ToString(),
    };
}
