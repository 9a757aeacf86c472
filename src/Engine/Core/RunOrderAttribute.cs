namespace Engine;

/// <summary>
/// Execution-order number of a component type: lower runs first in every hook phase.
/// Components without it run at 0; ties go by creation order.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class RunOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Marks a non-public field as authored: copied when an object is instantiated.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>
/// Marks a class whose instances are shared by reference when an object holding them is copied
/// (assets and services), where a plain record would be deep-copied.
/// </summary>
public interface ISharedByReference
{
}
