public static partial class BraskEconomy
{
    private static BraskEconomyData LoadData() => new();

    /// <summary>
    /// Logs each broken invariant of a parsed document once, naming it; the rules then run on what
    /// is there (an empty quota table asks for nothing, an empty curve never breaks).
    /// </summary>
    internal static BraskEconomyData Checked(BraskEconomyData? document)
    {
        if (document == null)
        {
            Engine.Log.Error("BraskTax economy data is missing: " + DataPath);
            return new BraskEconomyData();
        }

        document.config ??= new BraskEconomyConfig();
        var config = document.config;
        if (config.quotas is not { Length: > 0 })
        {
            Engine.Log.Error("BraskTax economy data " + DataPath + " has no quotas.");
        }

        if (config.breakCurve is not { Length: > 0 })
        {
            Engine.Log.Error("BraskTax economy data " + DataPath + " has no break curve.");
        }
        else if (Array.Exists(config.breakCurve, c => !(c >= 0 && c < 1)))
        {
            Engine.Log.Error("BraskTax economy data " + DataPath + " has a break chance outside 0 to 1.");
        }

        return document;
    }
}
