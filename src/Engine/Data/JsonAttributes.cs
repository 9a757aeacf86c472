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

/// <summary>
/// A record field that reads back as none when its key is missing or null, instead of as a record of defaults: for a
/// reader that must tell a document without the record from one holding a record of defaults. Writing is unchanged.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NoDefaultRecordAttribute : Attribute
{
}
