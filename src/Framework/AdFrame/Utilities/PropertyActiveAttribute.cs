namespace ZMR.AdFrame;

/// <summary>An authoring annotation: show a field only when another field passes a comparison. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class PropertyActiveAttribute : Attribute
{
    public PropertyActiveAttribute(string field, CompareType compareType, object? compareValue)
    {
        this.field = field;
        this.compareType = compareType;
        this.compareValue = compareValue;
    }

    public PropertyActiveAttribute(string field, CompareType compareType, object? compareValue, object? compareValue1)
        : this(field, compareType, compareValue) => this.compareValue1 = compareValue1;

    public string field { get; }

    public CompareType compareType { get; }

    public object? compareValue { get; }

    public object? compareValue1 { get; }
}
