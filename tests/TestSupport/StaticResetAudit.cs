using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Engine;

namespace TestSupport;

/// <summary>
/// Finds the writable static fields of an assembly that the start-up registration hooks do not put back:
/// each field in turn is given another value, the registration phase runs, and the field must hold what it
/// held after a clean registration. Fields that may keep their value are listed by name with a reason.
/// </summary>
public static class StaticResetAudit
{
    /// <summary>Writable static fields, as "Type.field", of the assembly's own (not compiler-made) types.</summary>
    public static IReadOnlyList<FieldInfo> WritableStatics(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !IsCompilerCache(f))
            .ToArray();

    public static string NameOf(FieldInfo field) => $"{field.DeclaringType!.FullName}.{Plain(field.Name)}";

    /// <summary>
    /// The fields that a registration run leaves at another value, each with what it held; the fields in
    /// <paramref name="kept"/> are skipped, and a kept name that names no field is reported too.
    /// </summary>
    public static IReadOnlyList<string> NotReset(Assembly assembly, IReadOnlyDictionary<string, string> kept)
    {
        var fields = WritableStatics(assembly);
        var problems = new List<string>();
        var names = fields.Select(NameOf).ToHashSet();
        problems.AddRange(kept.Keys.Where(k => !names.Contains(k)).Select(k => $"{k}: listed as kept but no such writable static"));
        StartupHooks.Run(StartupPhase.Registration);
        foreach (var field in fields)
        {
            var name = NameOf(field);
            if (kept.ContainsKey(name))
            {
                continue;
            }

            var clean = field.GetValue(null);
            if (!TryDirty(field.FieldType, clean, out var dirty))
            {
                problems.Add($"{name}: cannot give it another value to check; list it with a reason");
                continue;
            }

            field.SetValue(null, dirty);
            StartupHooks.Run(StartupPhase.Registration);
            var after = field.GetValue(null);
            if (!SameAsClean(clean, dirty, after))
            {
                problems.Add($"{name}: not reset (clean {Show(clean)}, after registration {Show(after)})");
                field.SetValue(null, clean);
            }
        }

        StartupHooks.Run(StartupPhase.Registration);
        return problems;
    }

    private static bool SameAsClean(object? clean, object? dirty, object? after)
    {
        if (clean is null || after is null)
        {
            return clean is null && after is null;
        }

        if (clean.GetType().IsValueType || clean is string)
        {
            return Equals(clean, after);
        }

        // A reference is reset when the marker object is gone and the field holds a fresh value of its kind.
        return !ReferenceEquals(after, dirty) && after.GetType() == clean.GetType();
    }

    private static bool TryDirty(Type type, object? clean, out object? dirty)
    {
        dirty = null;
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (clean is not null)
            {
                return true;
            }

            return TryDirty(underlying, null, out dirty) && dirty is not null;
        }

        if (type == typeof(bool))
        {
            dirty = !(bool)clean!;
            return true;
        }

        if (type.IsEnum)
        {
            var values = Enum.GetValues(type);
            foreach (var v in values)
            {
                if (!v.Equals(clean))
                {
                    dirty = v;
                    return true;
                }
            }

            dirty = Enum.ToObject(type, Convert.ToInt64(clean, System.Globalization.CultureInfo.InvariantCulture) + 1);
            return true;
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            var number = Convert.ToDouble(clean, System.Globalization.CultureInfo.InvariantCulture);
            dirty = Convert.ChangeType(number + 1, type, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }

        if (type == typeof(string))
        {
            dirty = clean is null ? "x" : null;
            return true;
        }

        if (type.IsValueType)
        {
            // Any non-default struct will do: the first writable number field moved by one.
            var boxed = clean ?? RuntimeHelpers.GetUninitializedObject(type);
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                f.SetValue(copy, f.GetValue(boxed));
            }

            foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (TryDirty(f.FieldType, f.GetValue(copy), out var inner) && inner is not null && f.FieldType.IsValueType)
                {
                    f.SetValue(copy, inner);
                    dirty = copy;
                    return true;
                }
            }

            return false;
        }

        if (clean is not null)
        {
            return true;
        }

        if (type.IsAbstract || type.IsInterface)
        {
            dirty = Samples.FirstOrDefault(type.IsInstanceOfType) ?? ConcreteOf(type);
            return dirty is not null;
        }

        if (typeof(Delegate).IsAssignableFrom(type))
        {
            var invoke = type.GetMethod("Invoke")!;
            var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            dirty = Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
            return true;
        }

        if (type.IsArray)
        {
            dirty = Array.CreateInstance(type.GetElementType()!, 0);
            return true;
        }

        try
        {
            dirty = RuntimeHelpers.GetUninitializedObject(type);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    // Values of the abstract kinds a loader caches (a type and its members found by reflection).
    private static readonly object[] Samples =
    [
        typeof(object),
        typeof(object).GetMethod(nameof(ToString))!,
        typeof(string).GetProperty(nameof(string.Length))!,
    ];

    // A class of the kind from its own assembly, or else from any loaded one (a test double of an engine contract).
    private static object? ConcreteOf(Type type)
    {
        var concrete = AppDomain.CurrentDomain.GetAssemblies()
            .OrderBy(a => a == type.Assembly ? 0 : 1)
            .SelectMany(LoadableTypes)
            .FirstOrDefault(t => type.IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false, ContainsGenericParameters: false } && !t.IsValueType);
        return concrete is null ? null : RuntimeHelpers.GetUninitializedObject(concrete);
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.OfType<Type>();
        }
    }

    private static bool IsCompilerCache(FieldInfo field) => field.Name.StartsWith("<>", StringComparison.Ordinal) || field.Name.Contains("__", StringComparison.Ordinal) && field.Name.StartsWith('<') && !field.Name.EndsWith("k__BackingField", StringComparison.Ordinal);

    private static string Plain(string name) =>
        name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal) ? name[1..name.IndexOf('>')] : name;

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        _ => value.GetType().IsValueType ? value.ToString() ?? "?" : $"a {value.GetType().Name}",
    };
}
