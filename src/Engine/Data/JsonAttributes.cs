namespace Engine.Data;

/// <summary>Makes a non-public instance field part of the JSON record (public ones are by default).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class PersistedAttribute : Attribute
{
}

/// <summary>Names a field carried in older documents; read when the field's own key is absent.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FormerNamesAttribute : Attribute
{
    public FormerNamesAttribute(params string[] names)
    {
        Names = names;
    }

    public IReadOnlyList<string> Names { get; }
}
