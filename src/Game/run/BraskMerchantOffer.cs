/// <summary>A ghost-merchant offer, priced in gold; every purchase triples its price.</summary>
public class BraskMerchantOffer
{
    public string? id;
    public double price;
    public bool sold;
    public int grade;
    public int quantity = 1;
    public int purchases;
    public int stock;
    public double firstPrice;

    /// <summary>
    /// A stock of 0 or less still counts as one item, so an offer that sets no stock can be bought
    /// once.
    /// </summary>
    public int Capacity => Math.Max(1, stock);

    /// <summary>
    /// The `sold` flag overrides the count. Otherwise a stock of 3 with 1 purchase leaves 2.
    /// </summary>
    public int Remaining => sold ? 0 : Math.Max(0, Capacity - purchases);

    /// <summary>
    /// Gives 1, 3, 9 and so on for 0, 1, 2 purchases.
    /// </summary>
    public double PriceMultiplier => Math.Pow(3, purchases);

    public bool IsSword => IsSwordKind(id);

    /// <summary>
    /// Sword kinds have their own texts; other ids use the item table, then the raw id, then an
    /// empty string.
    /// </summary>
    public string Name => id switch
    {
        "sword" => BraskLocalization.T("ui.657ad89ba0"),
        "worldtree" => BraskLocalization.T("ui.b37f222644"),
        "funerary" => BraskLocalization.T("merchant.funerary"),
        "seafood" => BraskLocalization.T("merchant.seafood"),
        _ => BraskEconomy.Item(id)?.LocalizedName ?? id ?? string.Empty,
    };

    public string Detail
    {
        get
        {
            if (id == "sword")
            {
                return BraskLocalization.F("merchant.sword_detail", grade);
            }

            // The plain sword has already returned, so this covers worldtree, seafood and
            // funerary.
            if (IsSword)
            {
                return BraskLocalization.F("merchant.special_sword_detail", grade);
            }

            return BraskEconomy.Item(id)?.LocalizedDescription ?? string.Empty;
        }
    }

    internal static bool IsSwordKind(string? id) =>
        id is "sword" or "worldtree" or "seafood" or "funerary";
}
