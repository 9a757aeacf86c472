/*
 * Records by reflection, once per concrete component type, its run order and which of six
 * parameterless hooks it overrides. The Component constructor asks for the entry through For, so
 * instances of one type share it, and the static cache serves all worlds.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>What a component type overrides, worked out once, so the frame only calls real hooks.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        // The attribute is also taken from a base class; without one the order is 0.
        Order = type.GetCustomAttribute<RunOrderAttribute>(inherit: true)?.Order ?? 0;
        HasFirstTick = Overrides(type, nameof(Component.OnFirstTick));
        HasTick = Overrides(type, nameof(Component.OnTick));
        HasAfterTick = Overrides(type, nameof(Component.OnAfterTick));
        HasGui = Overrides(type, nameof(Component.OnGuiPass));
        HasEnabled = Overrides(type, nameof(Component.OnEnabled));
        HasDisabled = Overrides(type, nameof(Component.OnDisabled));
    }

    public Type Type { get; }

    public int Order { get; }

    public bool HasFirstTick { get; }

    public bool HasTick { get; }

    public bool HasAfterTick { get; }

    public bool HasGui { get; }

    public bool HasEnabled { get; }

    public bool HasDisabled { get; }

    public static ComponentTypeInfo For(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    /// <summary>
    /// GetMethod returns the most derived match, so a hook overridden in a middle class still
    /// counts for its subclasses. Checking the base definition rejects an unrelated method that
    /// merely hides the hook with the same name.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
