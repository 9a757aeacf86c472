/// <summary>The "codex" document.</summary>
public sealed class BraskDiscoveries
{
    public List<BraskDiscovery> entries = [];
    public List<string> relics = [];
}

/// <summary>One discovered sword form.</summary>
public sealed class BraskDiscovery
{
    public int id;
    public int best;
    public bool seen;
}
