/// <summary>The "contracts" document: cleared contracts and their best figures.</summary>
public sealed class BraskContractHistory
{
    public const string Document = "contracts";

    public int clears;
    public int bestRound;
    public double bestValue;
}
