/// <summary>One relic slot; empty while its id is missing or empty.</summary>
public class BraskRelic
{
    public string? id;
    public int rank;

    internal bool IsEmpty => string.IsNullOrEmpty(id);
}

/// <summary>A consumable stack.</summary>
public class BraskUseStack
{
    public string? id;
    public int count;
}
