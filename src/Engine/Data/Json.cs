using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Engine.Data;

/// <summary>
/// The one JSON implementation for documents, record copies and authored assets. Records are their
/// public instance fields (and non-public ones marked <see cref="PersistedAttribute"/>) in declaration
/// order, base type first; <see cref="NonSerializedAttribute"/> leaves a field out. Reading starts
/// from a new record and sets only the keys present. Output is compact; parsing is strict.
/// </summary>
public static class Json
{
    /// <summary>Deepest nesting a document may have.</summary>
    public const int MaxDepth = 64;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = MaxDepth,
    };

    [ThreadStatic]
    private static JsonOut? cachedWriter;

    /// <summary>Writes a value (normally a record) as compact JSON; null gives "null".</summary>
    public static string Write(object? value)
    {
        if (value is null)
        {
            return "null";
        }

        var codec = CodecFor(value.GetType());
        var writer = RentWriter();
        try
        {
            codec.WriteBoxed(writer, value);
            return writer.ToString();
        }
        finally
        {
            ReturnWriter(writer);
        }
    }

    /// <summary>Writes a value whose type is known, without boxing structs.</summary>
    public static string Write<T>(T value)
    {
        if (value is null)
        {
            return "null";
        }

        if (!typeof(T).IsValueType && value.GetType() != typeof(T))
        {
            return Write((object)value);
        }

        var codec = (JsonCodec<T>)CodecFor(typeof(T));
        var writer = RentWriter();
        try
        {
            codec.Write(writer, value);
            return writer.ToString();
        }
        finally
        {
            ReturnWriter(writer);
        }
    }

    /// <summary>
    /// Writes a value as compact JSON into this thread's reused buffer, for callers that hash, wrap or
    /// copy large text without making a string of it. The text is valid until the result is disposed.
    /// </summary>
    public static PooledJsonText WritePooled(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var codec = CodecFor(value.GetType());
        var writer = RentWriter();
        try
        {
            codec.WriteBoxed(writer, value);
            return new PooledJsonText(writer);
        }
        catch
        {
            ReturnWriter(writer);
            throw;
        }
    }

    /// <summary>Reads a document; empty, white-space or "null" text gives none. Raises <see cref="JsonReadException"/>.</summary>
    public static T? Read<T>(string? text)
    {
        var result = Read(text, typeof(T));
        return result is null ? default : (T)result;
    }

    /// <summary>Reads a document into a type known at run time.</summary>
    public static object? Read(string? text, Type type) => Read(text.AsSpan(), type);

    /// <summary>Reads a document held in a buffer (large saved texts need no string of their own).</summary>
    public static object? Read(ReadOnlySpan<char> text, Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (text.IsWhiteSpace())
        {
            return null;
        }

        var codec = CodecFor(type);
        var ctx = JsonReadContext.Current;
        var previousDocument = ctx.Document;
        var previousLength = ctx.DocumentLength;
        var pathDepth = ctx.Path.Count;
        var bytes = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(text.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(text, bytes);
            ctx.Document = bytes;
            ctx.DocumentLength = length;
            return Parse(codec, new ReadOnlySpan<byte>(bytes, 0, length));
        }
        finally
        {
            ctx.Document = previousDocument;
            ctx.DocumentLength = previousLength;
            if (ctx.Path.Count > pathDepth)
            {
                ctx.Path.RemoveRange(pathDepth, ctx.Path.Count - pathDepth);
            }

            ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>Reads a document, turning a parse error into its message.</summary>
    public static bool TryRead<T>(string? text, out T? value, out string? error)
    {
        try
        {
            value = Read<T>(text);
            error = null;
            return true;
        }
        catch (JsonReadException e)
        {
            value = default;
            error = e.Message;
            return false;
        }
    }

    /// <summary>An exact deep copy by a write and a read.</summary>
    public static T Clone<T>(T value)
        where T : notnull => (T)Read(Write((object)value), value.GetType())!;

    /// <summary>A JSON string literal (quotes included) with the writer's escaping, for hand-built bodies.</summary>
    public static string Quote(string text) => JsonOut.Quote(text);

    /// <summary>Whether values of this type can be written and read.</summary>
    public static bool Supports(Type type) => JsonCodecs.Find(type) is not null;

    /// <summary>
    /// The fields a record type writes, in document order (empty for values that are not records), so
    /// reflective walks over documents see exactly what JSON sees.
    /// </summary>
    public static IReadOnlyList<System.Reflection.FieldInfo> SerialisedFields(Type type) =>
        JsonCodecs.Find(type) is IRecordCodec record ? record.Info.Members.Select(m => m.Field).ToArray() : [];

    /// <summary>Engine values written as small fixed objects (vectors, quaternions, colours, rects, generator state).</summary>
    public static bool IsEngineValue(Type type) =>
        type == typeof(Vec2) || type == typeof(Vec3) || type == typeof(Vec4) || type == typeof(Quat) ||
        type == typeof(Rgba) || type == typeof(Rgba8) || type == typeof(Rect2) || type == typeof(RngState);

    /// <summary>Installs a codec for a type (for example asset references written as their path).</summary>
    public static void RegisterCodec<T>(JsonCodec<T> codec) => JsonCodecs.Register(codec);

    /// <summary>Fields of types deriving from baseType are never serialised (live engine objects).</summary>
    public static void ExcludeTypesDerivedFrom(Type baseType) => JsonCodecs.Exclude(baseType);

    private static object? Parse(JsonCodec codec, ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, ReaderOptions);
        try
        {
            if (!reader.Read())
            {
                return null;
            }

            if (reader.TokenType == JsonTokenType.Null)
            {
                reader.Read();
                return null;
            }

            var value = codec.ReadBoxed(ref reader);
            if (reader.Read())
            {
                throw JsonFail.At(ref reader, "Unexpected content after the document");
            }

            return value;
        }
        catch (JsonReadException)
        {
            throw;
        }
        catch (JsonException e)
        {
            var line = (e.LineNumber ?? 0) + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            throw new JsonReadException("Invalid JSON: " + StripPosition(e.Message), line, position, e);
        }
        catch (InvalidOperationException e)
        {
            throw JsonFail.AtOffset(reader.TokenStartIndex, "Invalid JSON: " + e.Message);
        }
    }

    private static string StripPosition(string message)
    {
        var cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }

    private static JsonCodec CodecFor(Type type) =>
        JsonCodecs.Find(type) ?? throw new NotSupportedException($"{type.Name} cannot be written or read as JSON.");

    /// <summary>Makes this thread's reused writer hold at least this many characters, so writing a document that long allocates nothing.</summary>
    public static void ReserveWriter(int characters)
    {
        cachedWriter ??= new JsonOut();
        cachedWriter.KeepsPieces = true;
        cachedWriter.Reserve(characters);
    }

    /// <summary>Lets go of this thread's reused writer and what it grew to, as a fresh process has none.</summary>
    public static void ResetWriter() => cachedWriter = null;

    private static JsonOut RentWriter()
    {
        var w = cachedWriter;
        if (w is null || w.InUse)
        {
            w = new JsonOut();
            cachedWriter ??= w;
        }

        w.Reset();
        w.InUse = true;
        return w;
    }

    internal static void ReturnWriter(JsonOut writer) => writer.InUse = false;
}
