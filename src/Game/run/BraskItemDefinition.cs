/// <summary>A relic or consumable of the economy table.</summary>
public class BraskItemDefinition
{
    public string? id;
    public string? name;
    public string? group;
    public string? family;
    public string? desc;
    public int min;
    public int max;
    public int tier;
    public int price;
    public int rarity;
    public bool consumable;
    public string? visual;
    public double goldFraction;
    public double goldMinimum;
    public int quantity = 1;
    public string? unlock;

    /// <summary>
    /// The key is built from the id, so "coin" looks up "item.coin.name".
    /// </summary>
    public string LocalizedName => BraskLocalization.T("item." + id + ".name", name);

    public string LocalizedDescription => BraskLocalization.T("item." + id + ".description", desc);

    /// <summary>
    /// One for every round; the argument has no influence.
    /// </summary>
    public int Cap(int shopRound) => 1;

    /// <summary>
    /// The price stays the same whatever rank is owned.
    /// </summary>
    public int Price(int ownedRank) => price;
}
