// BraskEconomy: loading the economy table and checking it.
using Engine;
using Engine.Data;

public static partial class BraskEconomy
{
    private static BraskEconomyData LoadData()
    {
        var text = Assets.LoadText(DataPath);
        if (text == null)
        {
            return Checked(null);
        }

        BraskEconomyData? document;
        try
        {
            document = Json.Read<BraskEconomyData>(text);
        }
        catch (Exception e)
        {
            Log.Error("BraskTax economy data " + DataPath + " is unreadable: " + e.Message);
            return new BraskEconomyData { unavailable = true };
        }

        return Checked(document);
    }

    /// <summary>
    /// Logs each broken invariant of a parsed document once, naming it; the rules then run on what
    /// is there (an empty quota table asks for nothing, an empty curve never breaks).
    /// </summary>
    internal static BraskEconomyData Checked(BraskEconomyData? document)
    {
        if (document == null)
        {
            Log.Error("BraskTax economy data is missing: " + DataPath);
            return new BraskEconomyData { unavailable = true };
        }

        document.config ??= new BraskEconomyConfig();
        var config = document.config;
        if (config.quotas is not { Length: > 0 })
        {
            Log.Error("BraskTax economy data " + DataPath + " has no quotas.");
        }

        if (config.breakCurve is not { Length: > 0 })
        {
            Log.Error("BraskTax economy data " + DataPath + " has no break curve.");
        }
        else if (Array.Exists(config.breakCurve, c => !(c >= 0 && c < 1)))
        {
            Log.Error("BraskTax economy data " + DataPath + " has a break chance outside 0 to 1.");
        }

        return document;
    }
}
