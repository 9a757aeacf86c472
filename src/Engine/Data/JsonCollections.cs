using System.Runtime.InteropServices;
using System.Text.Json;

namespace Engine.Data;

/// <summary>Arrays: nothing is written as null and read back as none; [] stays empty.</summary>
internal sealed class ArrayCodec<T> : JsonCodec<T[]?>
{
    [ThreadStatic]
    private static List<T>? scratch;

    private readonly JsonCodec<T> element;

    public ArrayCodec(JsonCodec<T> element)
    {
        this.element = element;
    }

    public override void Write(JsonOut output, T[]? value)
    {
        if (value is null)
        {
            output.Null();
            return;
        }

        JsonSequence.Write(output, element, value);
    }

    public override T[]? Read(ref Utf8JsonReader reader)
    {
        if (!JsonSequence.Begin(ref reader))
        {
            return null;
        }

        // Nested arrays of the same element type need their own scratch list.
        var list = scratch ?? [];
        scratch = null;
        try
        {
            list.Clear();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            {
                if (JsonSequence.TryReadElement(ref reader, element, out var item))
                {
                    list.Add(item);
                }
            }

            return list.Count == 0 ? [] : list.ToArray();
        }
        finally
        {
            list.Clear();
            scratch = list;
        }
    }
}

internal sealed class ListCodec<T> : JsonCodec<List<T>?>
{
    private readonly JsonCodec<T> element;

    public ListCodec(JsonCodec<T> element)
    {
        this.element = element;
    }

    public override void Write(JsonOut output, List<T>? value)
    {
        if (value is null)
        {
            output.Null();
            return;
        }

        JsonSequence.Write(output, element, CollectionsMarshal.AsSpan(value));
    }

    public override List<T>? Read(ref Utf8JsonReader reader)
    {
        if (!JsonSequence.Begin(ref reader))
        {
            return null;
        }

        var list = new List<T>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (JsonSequence.TryReadElement(ref reader, element, out var item))
            {
                list.Add(item);
            }
        }

        return list;
    }
}

/// <summary>What arrays and lists share on the wire.</summary>
internal static class JsonSequence
{
    /// <summary>
    /// A null entry is written as null: only a record field stands for a record of defaults, an empty place in a
    /// list stays empty on the way back.
    /// </summary>
    public static void Write<T>(JsonOut output, JsonCodec<T> element, ReadOnlySpan<T> items)
    {
        output.BeginArray();
        foreach (var item in items)
        {
            // A nullable value writes its own null; asking a value type would box every element.
            if (!typeof(T).IsValueType && item is null)
            {
                output.Null();
                continue;
            }

            element.Write(output, item);
        }

        output.EndArray();
    }

    /// <summary>
    /// One element. A null entry stays null where the element type can hold it (an empty place is no
    /// record of defaults); where it cannot, the entry is skipped with one log line.
    /// </summary>
    public static bool TryReadElement<T>(ref Utf8JsonReader reader, JsonCodec<T> element, out T value)
    {
        if (reader.TokenType != JsonTokenType.Null)
        {
            value = element.Read(ref reader);
            return true;
        }

        value = default!;
        if (!typeof(T).IsValueType || Nullable.GetUnderlyingType(typeof(T)) is not null)
        {
            return true;
        }

        Log.Warning(JsonFail.At(ref reader, $"A null entry in a list of {typeof(T).Name} was skipped").Message);
        return false;
    }

    /// <summary>False for null; throws unless the reader stands on the start of an array.</summary>
    public static bool Begin(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return false;
        }

        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw JsonFail.At(ref reader, $"Expected an array, found {JsonNumbers.Describe(ref reader)}");
        }

        return true;
    }
}
