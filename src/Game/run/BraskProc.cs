/// <summary>One relic effect that fired during a blow.</summary>
public class BraskProc
{
    public string? item;
    public string? text;
    public string? secondaryItem;
    /// <summary>
    /// `ElementProc` stores the sword's value here, not its grade, taken on either side of the
    /// change.
    /// </summary>
    public double before;
    public double after;

    public BraskProc()
    {
    }

    /// <summary>
    /// Leaves `secondaryItem` null.
    /// </summary>
    public BraskProc(string? item, string? text, double before, double after)
    {
        this.item = item;
        this.text = text;
        this.before = before;
        this.after = after;
    }
}
