/*
 * Reads and writes records, classes or structs, as JSON objects keyed by field name. A record
 * codec asks its type's JsonRecordInfo, which builds an array of members on first use; WriteFields
 * and ReadFields work through that array, and each JsonMember moves one field between the owner
 * and the field's codec. That codec may be a record codec too, so nested records recurse. The
 * types being written are kept on JsonWritePath and those being read on the JsonReadContext path;
 * both keep default records from nesting without end, so each push needs its pop.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text;
using System.Text.Json;

namespace Engine.Data;

/// <summary>
/// Cached layout of one record type: its serialised fields in declaration order (base type first),
/// with accessors compiled once a field is used a second time, so steady reading and writing do no reflection.
/// </summary>
internal sealed class JsonRecordInfo
{
    /// <summary>
    /// Null until Build has run. It is written after the two fields below, so a thread that sees
    /// the array sees them filled too. Go through Members before reading recordMembers or
    /// hasFormerNames.
    /// </summary>
    private JsonMember[]? members;
    private JsonMember[] recordMembers = [];
    private bool hasFormerNames;

    public JsonRecordInfo(Type type)
    {
        Type = type;
        var ctor = type.IsValueType
            ? null
            : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // Checked here so that an unsuitable class fails with its name when its layout is created.
        // The constructor may be non-public, as Create allows that; a struct needs none declared.
        if (ctor is null && !type.IsValueType)
        {
            throw new ArgumentException($"Type '{type}' does not have a default constructor");
        }
    }

    public Type Type { get; }

    public JsonMember[] Members => Volatile.Read(ref members) ?? Build();

    public object Create() => Activator.CreateInstance(Type, nonPublic: true)!;

    /// <summary>
    /// The type stays on the path while its fields are written, so that RecordCodec.Write can tell
    /// when a null lies inside a record of its own type. The list outlives the call, so the entry
    /// must go even when a codec throws.
    /// </summary>
    public void WriteFields(JsonOut output, object owner)
    {
        var path = JsonWritePath.Current;
        path.Add(Type);
        try
        {
            output.BeginObject();
            foreach (var m in Members)
            {
                m.Write(output, owner);
            }

            output.EndObject();
        }
        finally
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    /// <summary>Reads an object's keys into owner; the reader is on StartObject and ends on EndObject.</summary>
    public void ReadFields(ref Utf8JsonReader reader, object owner)
    {
        var all = Members;
        var ctx = JsonReadContext.Current;
        ctx.Path.Add(Type);
        try
        {
            // The span's type cannot be inferred from a stack or heap buffer chosen at run time.
#pragma warning disable IDE0007
            Span<bool> seen = hasFormerNames ? (all.Length <= 256 ? stackalloc bool[all.Length] : new bool[all.Length]) : default;
#pragma warning restore IDE0007
            var hint = 0;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var index = Find(ref reader, all, ref hint, out var viaFormerName);
                // Moves from the key to its value, where codecs expect the reader to stand. A
                // codec must leave it on the value's last token, or the loop's next Read goes
                // astray.
                reader.Read();
                // Skips the whole value of an unknown key, or of a former name whose field was
                // already read under its current name. So {"new":1,"old":2} keeps 1, and in the
                // other order 1 overwrites 2. viaFormerName is true only when hasFormerNames is,
                // so seen is not indexed while empty.
                if (index < 0 || (viaFormerName && seen[index]))
                {
                    reader.Skip();
                    continue;
                }

                if (hasFormerNames && !viaFormerName)
                {
                    seen[index] = true;
                }

                all[index].Read(ref reader, owner);
            }

            // Runs after the keys, so a record field that was absent or null gets its default
            // while one that was read is kept. Type must still be on the path here, or a field of
            // this same type would be filled too.
            FillEmptyRecords(owner);
        }
        finally
        {
            ctx.Path.RemoveAt(ctx.Path.Count - 1);
        }
    }

    /// <summary>Gives every empty record field a new default record, except types already being filled.</summary>
    public void FillEmptyRecords(object owner)
    {
        _ = Members;
        foreach (var m in recordMembers)
        {
            m.FillEmpty(owner);
        }
    }

    /// <summary>
    /// Returns the member's index, or -1 for an unknown key. The current names of all fields are
    /// tried before any former name, so a key that is both goes to the field that bears it now.
    /// </summary>
    private static int Find(ref Utf8JsonReader reader, JsonMember[] all, ref int hint, out bool viaFormerName)
    {
        viaFormerName = false;
        var n = all.Length;
        for (var k = 0; k < n; k++)
        {
            // Starts just past the last match, so keys in field order are found at the first
            // comparison. With 3 fields and hint 2 the order is 2, 0, 1; a hint equal to n wraps
            // to 0.
            var i = hint + k;
            if (i >= n)
            {
                i -= n;
            }

            if (reader.ValueTextEquals(all[i].NameUtf8))
            {
                hint = i + 1;
                return i;
            }
        }

        for (var i = 0; i < n; i++)
        {
            foreach (var former in all[i].FormerUtf8)
            {
                if (reader.ValueTextEquals(former))
                {
                    viaFormerName = true;
                    return i;
                }
            }
        }

        return -1;
    }

    private JsonMember[] Build()
    {
        lock (this)
        {
            if (members is not null)
            {
                return members;
            }

            var chain = new List<Type>();
            // Walks up to the base types and then reverses, so base fields come first. Each level
            // is listed on its own with DeclaredOnly, because reflection on a derived type does
            // not return the private fields of its bases.
            for (var t = Type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
            {
                chain.Add(t);
            }

            chain.Reverse();
            var list = new List<JsonMember>();
            foreach (var t in chain)
            {
                var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
                // GetFields promises no order, so the metadata tokens supply the declaration
                // order.
                Array.Sort(fields, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
                foreach (var f in fields)
                {
                    if (!IsSerialised(f))
                    {
                        continue;
                    }

                    var codec = JsonCodecs.Find(f.FieldType);
                    // A field whose type has no codec is left out: it is not written, and its key
                    // is skipped like an unknown one.
                    if (codec is null)
                    {
                        continue;
                    }

                    list.Add(NewMember(f, codec));
                }
            }

            var built = list.ToArray();
            recordMembers = built.Where(m => m.IsClassRecord && !m.Field.IsDefined(typeof(NoDefaultRecordAttribute))).ToArray();
            hasFormerNames = built.Any(m => m.FormerUtf8.Length > 0);
            Volatile.Write(ref members, built);
            return built;
        }
    }

    // Members over the runtime's value types are named here so that their code is compiled ahead of time with the
    // engine; one made by reflection over a value type is compiled as the app starts.
    private static JsonMember NewMember(FieldInfo f, JsonCodec codec)
    {
        var type = f.FieldType;
        if (type == typeof(int))
        {
            return new JsonMember<int>(f, codec);
        }

        if (type == typeof(float))
        {
            return new JsonMember<float>(f, codec);
        }

        if (type == typeof(double))
        {
            return new JsonMember<double>(f, codec);
        }

        if (type == typeof(bool))
        {
            return new JsonMember<bool>(f, codec);
        }

        if (type == typeof(long))
        {
            return new JsonMember<long>(f, codec);
        }

        return (JsonMember)Activator.CreateInstance(typeof(JsonMember<>).MakeGenericType(type), f, codec)!;
    }

    /// <summary>
    /// The exclusions come first, so PersistedAttribute cannot bring back a static, readonly or
    /// const field; it only admits non-public ones.
    /// </summary>
    private static bool IsSerialised(FieldInfo f)
    {
        if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)))
        {
            return false;
        }

        return f.IsPublic || f.IsDefined(typeof(PersistedAttribute));
    }
}

internal static class JsonWritePath
{
    /// <summary>
    /// An initialiser on a thread-static field would run for one thread only, so Current creates
    /// the list on each thread's first use.
    /// </summary>
    [ThreadStatic]
    private static List<Type>? current;

    public static List<Type> Current => current ??= [];

    public static bool Contains(Type type)
    {
        foreach (var p in Current)
        {
            if (p == type)
            {
                return true;
            }
        }

        return false;
    }
}

internal abstract class JsonMember
{
    private string? quotedKey;

    protected JsonMember(FieldInfo field)
    {
        Field = field;
        Name = field.Name;
        NameUtf8 = Encoding.UTF8.GetBytes(field.Name);
        var former = field.GetCustomAttribute<FormerNamesAttribute>();
        FormerUtf8 = former is null ? [] : former.Names.Select(n => Encoding.UTF8.GetBytes(n)).ToArray();
    }

    public FieldInfo Field { get; }

    public string Name { get; }

    public byte[] NameUtf8 { get; }

    // Written keys only: a record that is only ever read (most at start-up) never quotes its names.
    public string QuotedKey => quotedKey ??= JsonOut.Quote(Name) + ":";

    public byte[][] FormerUtf8 { get; }

    public abstract bool IsClassRecord { get; }

    public abstract void Write(JsonOut output, object owner);

    public abstract void Read(ref Utf8JsonReader reader, object owner);

    public abstract void FillEmpty(object owner);
}

internal sealed class JsonMember<T> : JsonMember
{
    /// <summary>Uses through reflection before the accessors are compiled: most fields at start-up are read once.</summary>
    private const int UsesBeforeCompiling = 1;

    private readonly FieldInfo field;
    private readonly JsonCodec<T> codec;
    private Func<object, T>? get;
    private Action<object, T>? set;
    private int uses;

    public JsonMember(FieldInfo field, JsonCodec codec)
        : base(field)
    {
        this.field = field;
        this.codec = (JsonCodec<T>)codec;
        // Only class records can be null and need filling. A struct record absent from the JSON is
        // left as it is, along with any record fields inside it.
        IsClassRecord = codec is IRecordCodec && !typeof(T).IsValueType;
    }

    public override bool IsClassRecord { get; }

    public override void Write(JsonOut output, object owner)
    {
        output.RawKey(QuotedKey);
        codec.Write(output, Get(owner));
    }

    public override void Read(ref Utf8JsonReader reader, object owner) => Set(owner, codec.Read(ref reader));

    public override void FillEmpty(object owner)
    {
        if (Get(owner) is null)
        {
            Set(owner, codec.FillEmpty(default!));
        }
    }

    /// <summary>
    /// Gets and sets share the uses counter. The first access counts to 1 and goes through
    /// reflection; the second counts to 2, which is above UsesBeforeCompiling, and compiles both
    /// accessors, whichever of them was asked for.
    /// </summary>
    private T Get(object owner)
    {
        if (get is { } compiled)
        {
            return compiled(owner);
        }

        if (Used())
        {
            Compile();
            return get!(owner);
        }

        return (T)field.GetValue(owner)!;
    }

    private void Set(object owner, T value)
    {
        if (set is { } compiled)
        {
            compiled(owner, value);
            return;
        }

        if (Used())
        {
            Compile();
            set!(owner, value);
            return;
        }

        field.SetValue(owner, value);
    }

    private bool Used() => Interlocked.Increment(ref uses) > UsesBeforeCompiling;

    // A field in use again is worth a compiled accessor: no reflection and no boxing from then on. Emitted
    // directly, as building and compiling an expression tree costs several times more.
    private void Compile()
    {
        var declaring = field.DeclaringType!;
        // skipVisibility lets the emitted code reach non-public fields and types, which fields
        // marked PersistedAttribute need.
        var getter = new DynamicMethod("get_" + field.Name, typeof(T), [typeof(object)], typeof(JsonMember<T>).Module, skipVisibility: true);
        var il = getter.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
        il.Emit(OpCodes.Ldfld, field);
        il.Emit(OpCodes.Ret);

        var setter = new DynamicMethod("set_" + field.Name, null, [typeof(object), typeof(T)], typeof(JsonMember<T>).Module, skipVisibility: true);
        il = setter.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        // Unbox gives the address of the struct inside the box, so Stfld changes the caller's box.
        // Unboxing to a copy would lose the value.
        il.Emit(declaring.IsValueType ? OpCodes.Unbox : OpCodes.Castclass, declaring);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Stfld, field);
        il.Emit(OpCodes.Ret);

        Volatile.Write(ref set, setter.CreateDelegate<Action<object, T>>());
        Volatile.Write(ref get, getter.CreateDelegate<Func<object, T>>());
    }
}

internal interface IRecordCodec
{
    JsonRecordInfo Info { get; }
}

/// <summary>Class records: a null written as a record of defaults; read into a new instance.</summary>
internal sealed class RecordCodec<T> : JsonCodec<T?>, IRecordCodec
    where T : class
{
    private JsonRecordInfo? info;
    private T? defaults;

    /// <summary>
    /// Threads may race to create the layout, but one is kept: CompareExchange returns null to the
    /// winner, which then reads its own object from info, and returns the stored object to the
    /// others.
    /// </summary>
    public JsonRecordInfo Info =>
        Volatile.Read(ref info) ?? Interlocked.CompareExchange(ref info, new JsonRecordInfo(typeof(T)), null) ?? info!;

    public override void Write(JsonOut output, T? value)
    {
        if (value is null)
        {
            // Without this check a class with a field of its own type would nest default records
            // for ever. A Node whose Next is null is written as {"Next":null}, not as a Node
            // within a Node.
            if (JsonWritePath.Contains(typeof(T)))
            {
                output.Null();
                return;
            }

            // Writing only reads the record, so one record of defaults serves every write.
            value = Volatile.Read(ref defaults) ?? Interlocked.CompareExchange(ref defaults, (T)Info.Create(), null) ?? defaults!;
        }

        Info.WriteFields(output, value);
    }

    public override T? Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType == JsonTokenType.Null)
        {
            return null;
        }

        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonFail.At(ref reader, $"Expected an object for {typeof(T).Name}, found {JsonNumbers.Describe(ref reader)}");
        }

        // The constructor runs, so fields without a key keep what it gave them, apart from null
        // records, which ReadFields fills.
        var record = Info.Create();
        Info.ReadFields(ref reader, record);
        return (T)record;
    }

    internal override T? FillEmpty(T? value)
    {
        if (value is not null)
        {
            return value;
        }

        var ctx = JsonReadContext.Current;
        if (ctx.OnPath(typeof(T)))
        {
            return null;
        }

        var record = Info.Create();
        // FillEmptyRecords does not add to the path as ReadFields does, so it is done here. If A
        // holds B, and B holds A and C, filling A's B gives it a new C but leaves its A null.
        ctx.Path.Add(typeof(T));
        try
        {
            Info.FillEmptyRecords(record);
        }
        finally
        {
            ctx.Path.RemoveAt(ctx.Path.Count - 1);
        }

        return (T)record;
    }
}

/// <summary>Struct records (fields in a box while they are filled).</summary>
internal sealed class StructRecordCodec<T> : JsonCodec<T>, IRecordCodec
    where T : struct
{
    private JsonRecordInfo? info;

    public JsonRecordInfo Info =>
        Volatile.Read(ref info) ?? Interlocked.CompareExchange(ref info, new JsonRecordInfo(typeof(T)), null) ?? info!;

    public override void Write(JsonOut output, T value) => Info.WriteFields(output, value);

    public override T Read(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw JsonFail.At(ref reader, $"Expected an object for {typeof(T).Name}, found {JsonNumbers.Describe(ref reader)}");
        }

        // One box is filled throughout, since passing the struct itself would box a copy and lose
        // the changes. default(T) runs no constructor, so fields start at zero or null.
        object box = default(T);
        Info.ReadFields(ref reader, box);
        return (T)box;
    }
}
