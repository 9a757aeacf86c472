/*
 * Converts single JSON values to and from .NET numbers, booleans, strings, enumerations and
 * nullables. Writing hands the value to JsonOut; reading expects the reader to stand on the
 * value's token already. The integer codecs share the range-checked readers of JsonNumbers, which
 * is why they can narrow the result with a plain cast. A token of the wrong kind or a value out of
 * range ends in an exception built by JsonFail.At, with the wording of Describe.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Data;

internal static class JsonNumbers
{
    /// <summary>
    /// Kept as UTF-8 so that ValueTextEquals can compare them with the token without making a
    /// string. JSON has no number literal for these three values, so they are read from strings.
    /// </summary>
    private static readonly byte[] NaN = "NaN"u8.ToArray();
    private static readonly byte[] PositiveInfinity = "Infinity"u8.ToArray();
    private static readonly byte[] NegativeInfinity = "-Infinity"u8.ToArray();

    /// <summary>
    /// Returns the token as a long within min..max, both ends included. The token type is tested
    /// first because TryGetInt64 throws on a token that is not a number. It returns false for 1.5,
    /// 1e2 or anything beyond 64 bits, so those fail in the same way as a value out of range.
    /// </summary>
    public static long ReadInteger(ref Utf8JsonReader r, long min, long max, string what)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out var v) || v < min || v > max)
        {
            throw JsonFail.At(ref r, $"Expected {what}, found {Describe(ref r)}");
        }

        return v;
    }

    /// <summary>
    /// Covers values above long.MaxValue, which ReadInteger cannot hold. A negative number such as
    /// -1 makes TryGetUInt64 return false, so no lower bound is needed.
    /// </summary>
    public static ulong ReadUnsigned(ref Utf8JsonReader r, ulong max, string what)
    {
        if (r.TokenType != JsonTokenType.Number || !r.TryGetUInt64(out var v) || v > max)
        {
            throw JsonFail.At(ref r, $"Expected {what}, found {Describe(ref r)}");
        }

        return v;
    }

    public static float ReadSingle(ref Utf8JsonReader r)
    {
        // A number too large for a float, such as 1e39, can parse as infinity. IsFinite refuses
        // it, so an infinity comes only from the string form below.
        if (r.TokenType == JsonTokenType.Number && r.TryGetSingle(out var f) && float.IsFinite(f))
        {
            return f;
        }

        if (r.TokenType == JsonTokenType.String && TryNonFinite(ref r, out var d))
        {
            // NaN and the infinities convert from double to their float counterparts, so one
            // matcher serves both widths.
            return (float)d;
        }

        throw JsonFail.At(ref r, $"Expected a number, found {Describe(ref r)}");
    }

    /// <summary>
    /// Takes the same path as ReadSingle at double width, so 1e39 is accepted here while 1e400 is
    /// refused.
    /// </summary>
    public static double ReadDouble(ref Utf8JsonReader r)
    {
        if (r.TokenType == JsonTokenType.Number && r.TryGetDouble(out var v) && double.IsFinite(v))
        {
            return v;
        }

        if (r.TokenType == JsonTokenType.String && TryNonFinite(ref r, out var d))
        {
            return d;
        }

        throw JsonFail.At(ref r, $"Expected a number, found {Describe(ref r)}");
    }

    /// <summary>
    /// The token must be a String, as both callers check, since ValueTextEquals throws on a number.
    /// The match is exact and case-sensitive: "nan" or "+Infinity" returns false, and the caller
    /// then throws.
    /// </summary>
    private static bool TryNonFinite(ref Utf8JsonReader r, out double value)
    {
        if (r.ValueTextEquals(NaN))
        {
            value = double.NaN;
            return true;
        }

        if (r.ValueTextEquals(PositiveInfinity))
        {
            value = double.PositiveInfinity;
            return true;
        }

        if (r.ValueTextEquals(NegativeInfinity))
        {
            value = double.NegativeInfinity;
            return true;
        }

        value = 0;
        return false;
    }

    /// <summary>
    /// Shows the digits of a number, so that a range error names the offending value; other tokens
    /// are described by their type alone.
    /// </summary>
    public static string Describe(ref Utf8JsonReader r) =>
        r.TokenType == JsonTokenType.Number ? "the number " + System.Text.Encoding.UTF8.GetString(r.ValueSpan) : JsonFail.Describe(r.TokenType);
}

internal sealed class Int32Codec : JsonCodec<int>
{
    public override void Write(JsonOut output, int value) => output.Value(value);

    /// <summary>
    /// The cast loses nothing, because ReadInteger has thrown for anything outside int's range. The
    /// narrower codecs below rely on the same check.
    /// </summary>
    public override int Read(ref Utf8JsonReader reader) =>
        (int)JsonNumbers.ReadInteger(ref reader, int.MinValue, int.MaxValue, "a 32-bit integer");
}

internal sealed class Int64Codec : JsonCodec<long>
{
    public override void Write(JsonOut output, long value) => output.Value(value);

    public override long Read(ref Utf8JsonReader reader) =>
        JsonNumbers.ReadInteger(ref reader, long.MinValue, long.MaxValue, "a 64-bit integer");
}

internal sealed class Int16Codec : JsonCodec<short>
{
    public override void Write(JsonOut output, short value) => output.Value(value);

    public override short Read(ref Utf8JsonReader reader) =>
        (short)JsonNumbers.ReadInteger(ref reader, short.MinValue, short.MaxValue, "a 16-bit integer");
}

internal sealed class SByteCodec : JsonCodec<sbyte>
{
    public override void Write(JsonOut output, sbyte value) => output.Value(value);

    public override sbyte Read(ref Utf8JsonReader reader) =>
        (sbyte)JsonNumbers.ReadInteger(ref reader, sbyte.MinValue, sbyte.MaxValue, "an 8-bit integer");
}

internal sealed class ByteCodec : JsonCodec<byte>
{
    public override void Write(JsonOut output, byte value) => output.Value(value);

    public override byte Read(ref Utf8JsonReader reader) =>
        (byte)JsonNumbers.ReadInteger(ref reader, 0, byte.MaxValue, "an integer 0..255");
}

internal sealed class UInt16Codec : JsonCodec<ushort>
{
    public override void Write(JsonOut output, ushort value) => output.Value(value);

    public override ushort Read(ref Utf8JsonReader reader) =>
        (ushort)JsonNumbers.ReadInteger(ref reader, 0, ushort.MaxValue, "an unsigned 16-bit integer");
}

internal sealed class UInt32Codec : JsonCodec<uint>
{
    public override void Write(JsonOut output, uint value) => output.Value(value);

    /// <summary>
    /// uint.MaxValue, 4294967295, fits in a long, so the signed reader covers the whole range and
    /// the lower bound of 0 turns negatives away.
    /// </summary>
    public override uint Read(ref Utf8JsonReader reader) =>
        (uint)JsonNumbers.ReadInteger(ref reader, 0, uint.MaxValue, "an unsigned 32-bit integer");
}

internal sealed class UInt64Codec : JsonCodec<ulong>
{
    public override void Write(JsonOut output, ulong value) => output.Value(value);

    public override ulong Read(ref Utf8JsonReader reader) =>
        JsonNumbers.ReadUnsigned(ref reader, ulong.MaxValue, "an unsigned 64-bit integer");
}

internal sealed class SingleCodec : JsonCodec<float>
{
    public override void Write(JsonOut output, float value) => output.Value(value);

    public override float Read(ref Utf8JsonReader reader) => JsonNumbers.ReadSingle(ref reader);
}

internal sealed class DoubleCodec : JsonCodec<double>
{
    public override void Write(JsonOut output, double value) => output.Value(value);

    public override double Read(ref Utf8JsonReader reader) => JsonNumbers.ReadDouble(ref reader);
}

internal sealed class BooleanCodec : JsonCodec<bool>
{
    public override void Write(JsonOut output, bool value) => output.Value(value);

    /// <summary>
    /// Only the JSON literals count: 1, null and a quoted "true" throw.
    /// </summary>
    public override bool Read(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.True => true,
        JsonTokenType.False => false,
        _ => throw JsonFail.At(ref reader, $"Expected true or false, found {JsonNumbers.Describe(ref reader)}"),
    };
}

internal sealed class StringCodec : JsonCodec<string?>
{
    public override void Write(JsonOut output, string? value) => output.Value(value);

    public override string? Read(ref Utf8JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                try
                {
                    return reader.GetString();
                }
                catch (InvalidOperationException e)
                {
                    if (JsonStringText.TryDecode(ref reader, out var text))
                    {
                        return text;
                    }

                    throw JsonFail.At(ref reader, "Invalid string: " + e.Message);
                }

            default:
                throw JsonFail.At(ref reader, $"Expected a string, found {JsonNumbers.Describe(ref reader)}");
        }
    }
}

/// <summary>Enumerations as integers; any integer of the underlying type reads, named or not.</summary>
internal sealed class EnumCodec<T> : JsonCodec<T>
    where T : struct, Enum
{
    /// <summary>
    /// Decides which limits Read applies: umax when true, min and max when false.
    /// </summary>
    private readonly bool unsigned;
    private readonly long min;
    private readonly long max;
    private readonly ulong umax;

    public EnumCodec()
    {
        var u = Enum.GetUnderlyingType(typeof(T));
        // UInt64 leaves max at 0 because its top does not fit in a long; Read takes the unsigned
        // path for it and looks at umax alone. The last arm of the switch serves Int64.
        unsigned = u == typeof(ulong) || u == typeof(uint) || u == typeof(ushort) || u == typeof(byte);
        (min, max, umax) = Type.GetTypeCode(u) switch
        {
            TypeCode.SByte => (sbyte.MinValue, sbyte.MaxValue, 0ul),
            TypeCode.Byte => (0L, byte.MaxValue, byte.MaxValue),
            TypeCode.Int16 => (short.MinValue, short.MaxValue, 0ul),
            TypeCode.UInt16 => (0L, ushort.MaxValue, ushort.MaxValue),
            TypeCode.Int32 => (int.MinValue, int.MaxValue, 0ul),
            TypeCode.UInt32 => (0L, uint.MaxValue, uint.MaxValue),
            TypeCode.UInt64 => (0L, 0L, ulong.MaxValue),
            _ => (long.MinValue, long.MaxValue, 0ul),
        };
    }

    /// <summary>
    /// The signedness decides the digits written: the byte 0xC8 must go out as 200 for a byte enum
    /// but as -56 for an sbyte enum.
    /// </summary>
    public override void Write(JsonOut output, T value)
    {
        if (unsigned)
        {
            output.Value(ToULong(value));
        }
        else
        {
            output.Value(ToLong(value));
        }
    }

    public override T Read(ref Utf8JsonReader reader) => unsigned
        ? FromULong(JsonNumbers.ReadUnsigned(ref reader, umax, "an integer for " + typeof(T).Name))
        : FromLong(JsonNumbers.ReadInteger(ref reader, min, max, "an integer for " + typeof(T).Name));

    // The value's own bytes, widened by its underlying type: no compiled conversion to build at start-up.
    private static long ToLong(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>
    /// Zero-extends where ToLong sign-extends, so the byte 0xFF gives 255 here and -1 there.
    /// </summary>
    private static ulong ToULong(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, ushort>(ref value),
        4 => Unsafe.As<T, uint>(ref value),
        _ => Unsafe.As<T, ulong>(ref value),
    };

    // The reader has checked the range, so the low bytes are the value.
    private static T FromLong(long value) => FromULong(unchecked((ulong)value));

    /// <summary>
    /// Narrows to the enum's width first and then reinterprets that local, so the low bytes are
    /// taken whatever the machine's byte order. For an sbyte enum, -1 arrives as
    /// 0xFFFFFFFFFFFFFFFF, becomes the byte 0xFF and is seen as -1 again.
    /// </summary>
    private static T FromULong(ulong value)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1:
                var b = (byte)value;
                return Unsafe.As<byte, T>(ref b);
            case 2:
                var s = (ushort)value;
                return Unsafe.As<ushort, T>(ref s);
            case 4:
                var i = (uint)value;
                return Unsafe.As<uint, T>(ref i);
            default:
                return Unsafe.As<ulong, T>(ref value);
        }
    }
}

internal sealed class NullableCodec<T> : JsonCodec<T?>
    where T : struct
{
    private readonly JsonCodec<T> inner;

    public NullableCodec(JsonCodec<T> inner)
    {
        this.inner = inner;
    }

    public override void Write(JsonOut output, T? value)
    {
        if (value.HasValue)
        {
            inner.Write(output, value.Value);
        }
        else
        {
            output.Null();
        }
    }

    /// <summary>
    /// Null is caught before the inner codec sees it, since a codec such as Int32Codec throws on a
    /// Null token. The reader stays where it is in that case.
    /// </summary>
    public override T? Read(ref Utf8JsonReader reader) =>
        reader.TokenType == JsonTokenType.Null ? null : inner.Read(ref reader);
}
