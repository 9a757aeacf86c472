/*
 * Maps a type to the codec that writes and reads it, building the codec on first request and
 * remembering the answer, null included. Find checks Cache without a lock, then builds under Gate;
 * Create tries registered codecs, then built-in values, asset references, enums, nullables, arrays
 * and lists, and last the record test. Wrapping codecs get their inner codec from Find, so a
 * container is supported only when its element is. Register, Exclude and Invalidate empty Cache
 * for later lookups; an array or list codec already handed out keeps its element codec.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Data;

/// <summary>Finds (and caches) the codec of each type; a type without one is not serialised.</summary>
internal static class JsonCodecs
{
    private static readonly ConcurrentDictionary<Type, JsonCodec?> Cache = new();
    private static readonly ConcurrentDictionary<Type, JsonCodec> Registered = new();
    private static readonly object Gate = new();
    /// <summary>
    /// Replaced by a new array rather than changed in place; written and read under Gate.
    /// </summary>
    private static Type[] excludedBases = [];

    /// <summary>
    /// Matches the exact type only, not types derived from it. Create asks here first, so a custom
    /// codec overrides a built-in one, and a second registration for the same type replaces the
    /// first.
    /// </summary>
    public static void Register(JsonCodec codec)
    {
        Registered[codec.ValueType] = codec;
        Cache.Clear();
    }

    public static void Exclude(Type baseType)
    {
        lock (Gate)
        {
            if (!excludedBases.Contains(baseType))
            {
                excludedBases = [.. excludedBases, baseType];
            }
        }

        // Cleared after the array is swapped: a build that saw the old array had stored its result
        // before Gate came free, so this drops it.
        Cache.Clear();
    }

    public static void Invalidate() => Cache.Clear();

    public static JsonCodec<T>? Find<T>() => (JsonCodec<T>?)Find(typeof(T));

    public static JsonCodec? Find(Type type)
    {
        if (Cache.TryGetValue(type, out var found))
        {
            return found;
        }

        lock (Gate)
        {
            if (Cache.TryGetValue(type, out found))
            {
                return found;
            }

            // Create may come back into Find for an inner type, which works because a lock can be
            // re-entered by its own thread. For a list of Vec3[] the order is Vec3, then Vec3[],
            // then the list, each cached as it completes.
            found = Create(type);
            Cache[type] = found;
            return found;
        }
    }

    private static JsonCodec? Create(Type type)
    {
        if (Registered.TryGetValue(type, out var custom))
        {
            return custom;
        }

        if (type == typeof(int))
        {
            return new Int32Codec();
        }

        if (type == typeof(long))
        {
            return new Int64Codec();
        }

        if (type == typeof(float))
        {
            return new SingleCodec();
        }

        if (type == typeof(double))
        {
            return new DoubleCodec();
        }

        if (type == typeof(bool))
        {
            return new BooleanCodec();
        }

        if (type == typeof(string))
        {
            return new StringCodec();
        }

        if (type == typeof(short))
        {
            return new Int16Codec();
        }

        if (type == typeof(byte))
        {
            return new ByteCodec();
        }

        if (type == typeof(sbyte))
        {
            return new SByteCodec();
        }

        if (type == typeof(ushort))
        {
            return new UInt16Codec();
        }

        if (type == typeof(uint))
        {
            return new UInt32Codec();
        }

        if (type == typeof(ulong))
        {
            return new UInt64Codec();
        }

        if (type == typeof(Vec2))
        {
            return new Vec2Codec();
        }

        if (type == typeof(Vec3))
        {
            return new Vec3Codec();
        }

        if (type == typeof(Vec4))
        {
            return new Vec4Codec();
        }

        if (type == typeof(Quat))
        {
            return new QuatCodec();
        }

        if (type == typeof(Rgba))
        {
            return new RgbaCodec();
        }

        if (type == typeof(Rect2))
        {
            return new Rect2Codec();
        }

        if (type == typeof(RngState))
        {
            return new RngStateCodec();
        }

        if (AssetReferences.CodecFor(type) is { } reference)
        {
            return reference;
        }

        // Must come before the record test, which would accept an enum outside the System
        // namespaces as a value type.
        if (type.IsEnum)
        {
            return Make(typeof(EnumCodec<>), type);
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            var inner = Find(underlying);
            return inner is null ? null : Make(typeof(NullableCodec<>), underlying, inner);
        }

        if (type.IsArray)
        {
            var element = type.GetElementType()!;
            // int[,] has rank 2 and gets no codec; int[][] has rank 1 and works through its
            // element type int[].
            if (type.GetArrayRank() != 1)
            {
                return null;
            }

            var inner = Find(element);
            return inner switch
            {
                null => null,
                JsonCodec<int> ints => new ArrayCodec<int>(ints),
                JsonCodec<float> floats => new ArrayCodec<float>(floats),
                JsonCodec<double> doubles => new ArrayCodec<double>(doubles),
                JsonCodec<bool> bools => new ArrayCodec<bool>(bools),
                _ => Make(typeof(ArrayCodec<>), element, inner),
            };
        }

        // Only List itself matches: a class derived from it, or a dictionary, goes on to the
        // record test and is refused there as an IEnumerable.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var element = type.GetGenericArguments()[0];
            var inner = Find(element);
            return inner switch
            {
                null => null,
                JsonCodec<int> ints => new ListCodec<int>(ints),
                JsonCodec<float> floats => new ListCodec<float>(floats),
                _ => Make(typeof(ListCodec<>), element, inner),
            };
        }

        if (!IsRecordType(type))
        {
            return null;
        }

        return type.IsValueType ? Make(typeof(StructRecordCodec<>), type) : Make(typeof(RecordCodec<>), type);
    }

    private static bool IsRecordType(Type type)
    {
        if (type.IsPrimitive || type.IsPointer || type.IsByRef || type.IsByRefLike || type.ContainsGenericParameters ||
            type.IsInterface || type.IsAbstract || type == typeof(object) || type == typeof(decimal) ||
            typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }

        var ns = type.Namespace ?? string.Empty;
        // The dot keeps the match to whole names: System.Drawing is refused, Systems.Game passes.
        // A type in the global namespace passes as well.
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal))
        {
            return false;
        }

        // Live engine objects are never records.
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(World))
        {
            return false;
        }

        foreach (var excluded in excludedBases)
        {
            if (excluded.IsAssignableFrom(type))
            {
                return false;
            }
        }

        // A struct can start from its default value; a class needs a parameterless constructor,
        // private allowed, so one with only a constructor taking an int gets no codec.
        return type.IsValueType ||
            type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null;
    }

    // Collections of the runtime's value types are made directly above, so that their code is compiled ahead of time
    // with the engine; one made here over a value type is compiled as the app starts.
    private static JsonCodec Make(Type generic, Type argument, params object[] args) =>
        (JsonCodec)Activator.CreateInstance(generic.MakeGenericType(argument), args)!;
}
