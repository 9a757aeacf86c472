/*
 * Writes and reads the small engine values as JSON objects with one member per component. The base
 * class owns both loops; each derived codec gives its key names to the constructor and turns an
 * index into a field in Get and Set, so the name order and both methods must agree. RngStateCodec
 * repeats the same pattern by hand because its words are integers. Reading takes members in any
 * order, skips unknown ones and lets the last of a repeated member win, so a renamed key makes
 * older documents read 0 for that component.
 */
using System.Text.Json;

namespace Engine.Data;

/// <summary>Shared reading of small float-component values ({x, y, z} and the like): a missing component reads 0.</summary>
internal abstract class FloatComponentsCodec<T> : JsonCodec<T>
    where T : struct
{
    /// <summary>
    /// Both arrays share one index: keys holds the text to write, quotes and colon included, and
    /// names the UTF-8 bytes to compare with the reader's token.
    /// </summary>
    private readonly string[] keys;
    private readonly byte[][] names;

    protected FloatComponentsCodec(params string[] components)
    {
        keys = new string[components.Length];
        names = new byte[components.Length][];
        for (var i = 0; i < components.Length; i++)
        {
            keys[i] = "\"" + components[i] + "\":";
            names[i] = System.Text.Encoding.UTF8.GetBytes(components[i]);
        }
    }

    protected abstract float Get(in T value, int index);

    /// <summary>
    /// Takes the value by reference because T is a struct: a change to a copy would be lost.
    /// </summary>
    protected abstract void Set(ref T value, int index, float component);

    public override void Write(JsonOut output, T value)
    {
        output.BeginObject();
        for (var i = 0; i < keys.Length; i++)
        {
            output.RawKey(keys[i]);
            // Components equal to 0 are written too: a Vec2 of 0 and 0.5 gives {"x":0,"y":0.5}.
            // NaN and the infinities come out as strings.
            output.Value(Get(value, i));
        }

        output.EndObject();
    }

    public override T Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            // A null token lands here too, as a struct cannot hold it; JsonSequence handles null
            // entries before it calls Read.
            throw JsonFail.At(ref reader, $"Expected an object, found {JsonNumbers.Describe(ref reader)}");
        }

        var value = default(T);
        // Ends on the closing brace, where the caller expects the reader to be left.
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var index = -1;
            for (var i = 0; i < names.Length; i++)
            {
                if (reader.ValueTextEquals(names[i]))
                {
                    index = i;
                    break;
                }
            }

            // Moves from the key to its value, so the name has to be compared before this.
            reader.Read();
            if (index < 0)
            {
                // Passes over a whole nested object or array; on a plain value it does nothing,
                // and the loop's next Read moves on.
                reader.Skip();
                continue;
            }

            Set(ref value, index, JsonNumbers.ReadSingle(ref reader));
        }

        return value;
    }
}

internal sealed class Vec2Codec : FloatComponentsCodec<Vec2>
{
    public Vec2Codec() : base("x", "y") { }

    protected override float Get(in Vec2 v, int i) => i == 0 ? v.x : v.y;

    protected override void Set(ref Vec2 v, int i, float c)
    {
        if (i == 0)
        {
            v.x = c;
        }
        else
        {
            v.y = c;
        }
    }
}

internal sealed class Vec3Codec : FloatComponentsCodec<Vec3>
{
    public Vec3Codec() : base("x", "y", "z") { }

    protected override float Get(in Vec3 v, int i) => i switch { 0 => v.x, 1 => v.y, _ => v.z };

    protected override void Set(ref Vec3 v, int i, float c)
    {
        switch (i)
        {
            case 0: v.x = c; break;
            case 1: v.y = c; break;
            default: v.z = c; break;
        }
    }
}

internal sealed class Vec4Codec : FloatComponentsCodec<Vec4>
{
    public Vec4Codec() : base("x", "y", "z", "w") { }

    protected override float Get(in Vec4 v, int i) => i switch { 0 => v.x, 1 => v.y, 2 => v.z, _ => v.w };

    protected override void Set(ref Vec4 v, int i, float c)
    {
        switch (i)
        {
            case 0: v.x = c; break;
            case 1: v.y = c; break;
            case 2: v.z = c; break;
            default: v.w = c; break;
        }
    }
}

/// <summary>Quaternions as {x, y, z, w}; a zero quaternion stays zero.</summary>
internal sealed class QuatCodec : FloatComponentsCodec<Quat>
{
    /// <summary>
    /// An absent w reads 0, so {} gives four zeros and not the identity rotation.
    /// </summary>
    public QuatCodec() : base("x", "y", "z", "w") { }

    protected override float Get(in Quat q, int i) => i switch { 0 => q.x, 1 => q.y, 2 => q.z, _ => q.w };

    protected override void Set(ref Quat q, int i, float c)
    {
        switch (i)
        {
            case 0: q.x = c; break;
            case 1: q.y = c; break;
            case 2: q.z = c; break;
            default: q.w = c; break;
        }
    }
}

internal sealed class RgbaCodec : FloatComponentsCodec<Rgba>
{
    /// <summary>
    /// An absent a reads 0 as well: {"r":1,"g":1,"b":1} comes back with a at 0, not 1.
    /// </summary>
    public RgbaCodec() : base("r", "g", "b", "a") { }

    protected override float Get(in Rgba c, int i) => i switch { 0 => c.r, 1 => c.g, 2 => c.b, _ => c.a };

    protected override void Set(ref Rgba c, int i, float v)
    {
        switch (i)
        {
            case 0: c.r = v; break;
            case 1: c.g = v; break;
            case 2: c.b = v; break;
            default: c.a = v; break;
        }
    }
}

internal sealed class Rect2Codec : FloatComponentsCodec<Rect2>
{
    public Rect2Codec() : base("x", "y", "width", "height") { }

    protected override float Get(in Rect2 r, int i) => i switch { 0 => r.x, 1 => r.y, 2 => r.width, _ => r.height };

    protected override void Set(ref Rect2 r, int i, float v)
    {
        switch (i)
        {
            case 0: r.x = v; break;
            case 1: r.y = v; break;
            case 2: r.width = v; break;
            default: r.height = v; break;
        }
    }
}

/// <summary>The generator words as 32-bit integers; an unsigned spelling of a word is accepted too.</summary>
internal sealed class RngStateCodec : JsonCodec<RngState>
{
    /// <summary>
    /// The order matters: the index found here picks the word in Read's switch, and Write spells
    /// the same keys out by hand.
    /// </summary>
    private static readonly byte[][] Names = ["s0"u8.ToArray(), "s1"u8.ToArray(), "s2"u8.ToArray(), "s3"u8.ToArray()];

    public override void Write(JsonOut output, RngState value)
    {
        output.BeginObject();
        output.RawKey("\"s0\":");
        output.Value(value.s0);
        output.RawKey("\"s1\":");
        output.Value(value.s1);
        output.RawKey("\"s2\":");
        output.Value(value.s2);
        output.RawKey("\"s3\":");
        output.Value(value.s3);
        output.EndObject();
    }

    public override RngState Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonFail.At(ref reader, $"Expected an object, found {JsonNumbers.Describe(ref reader)}");
        }

        var s = default(RngState);
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var index = -1;
            for (var i = 0; i < Names.Length; i++)
            {
                if (reader.ValueTextEquals(Names[i]))
                {
                    index = i;
                    break;
                }
            }

            reader.Read();
            if (index < 0)
            {
                reader.Skip();
                continue;
            }

            // The range spans int and uint, and the unchecked cast keeps the low 32 bits:
            // 4294967295 and -1 both become -1, and 2147483648 becomes -2147483648. A checked cast
            // would throw on unsigned spellings above int.MaxValue.
            var word = unchecked((int)JsonNumbers.ReadInteger(ref reader, int.MinValue, uint.MaxValue, "a 32-bit integer"));
            switch (index)
            {
                case 0: s.s0 = word; break;
                case 1: s.s1 = word; break;
                case 2: s.s2 = word; break;
                default: s.s3 = word; break;
            }
        }

        return s;
    }
}
