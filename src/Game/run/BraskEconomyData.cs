/// <summary>The economy document "Brask/Economy": quota table, break curve and item table.</summary>
public class BraskEconomyData
{
    public BraskEconomyConfig config = new();
    public BraskItemDefinition[]? items = [];

    /// <summary>The document was missing or unreadable and these are the defaults (never serialised).</summary>
    internal bool unavailable;

    /// <summary>Whether keeping relic slots for want of item definitions was logged yet.</summary>
    internal bool keptSlotsLogged;
}

public class BraskEconomyConfig
{
    public double[]? quotas;
    public int endingGrade = 20;
    public int contractRound = 21;
    public int maxBraskGrade = 99;
    public double greatMultiplier = 2.5;
    public double endlessGrowth = 1.2;
    public double[]? breakCurve;

    /// <summary>Base quota of a round; beyond the table it grows from the last entry.</summary>
    public double Quota(int round)
    {
        // A document without quotas is logged at load; an empty table asks for nothing rather than crash the round.
        if (quotas is not { Length: > 0 } table)
        {
            return 0;
        }

        var length = table.Length;
        if (round <= length)
        {
            return table[Math.Max(0, round - 1)];
        }

        return BraskEconomy.Round(table[length - 1] * Math.Pow(endlessGrowth, round - length));
    }
}
