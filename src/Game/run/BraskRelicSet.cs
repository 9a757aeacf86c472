/// <summary>Relic ids the rules test; each name is the id in lower case.</summary>
internal enum Relic
{
    /// <summary>
    /// `BuildIds` derives the ids from these names, so renaming a member changes the id it matches.
    /// </summary>
    Apron, Badge, Bell, Bellows, Blackstone, Brace, Butterfingers, Chime, Coal, Coin, Collar, Collector,
    Cornerstone, Crown, Cup, Dawnsheath, Deeppearl, Dice, Dragonheart, Dragonpardon, Dragonseal, Echo,
    Endlessaxle, Eternalseed, Everwick, File, Firstseal, Fork, Funeralledger, Gear, Ghostledger, Glass,
    Glove, Goldgear, Grudge, Headless, Hearth, Hold, Holy, Hook, Hourglass, Idol, Incense, Insurance,
    Ironcomb, Kingcup, Knot, Letter, Lifecontract, Locket, Loop, Mallet, Mirror, Mold, Mourning, Nail,
    Oath, Obsidian, Oracledie, Ossuary, Patience, Perfectcore, Phoenix, Pin, Rage, Redglass, Repair,
    Rivet, Royalchange, Royalnail, Royalseal, Scales, Seal, Shard, Sicklehammer, Sieve, Silverpermit,
    Spark, Speed, Spine, Star, Still, Supply, Testament, Thirdeye, Thorn, Thread, Token, Tongs, Tooth,
    Twinseal, Voucher, Watch, Wax,
    /// <summary>
    /// Must stay last: it sizes the arrays in `BraskRelicSet` and ends the loop in `BuildIds`.
    /// </summary>
    Count,
}

/// <summary>
/// Which known relics a run holds, worked out once from its slots with the same rule as
/// <see cref="BraskCampaign.Rank"/>. A blow tests around a hundred relics, so the answer is kept
/// until a slot, its id or its rank changes.
/// </summary>
internal sealed class BraskRelicSet
{
    private static readonly Dictionary<string, Relic> ById = BuildIds();
    private readonly bool[] held = new bool[(int)Relic.Count];
    /// <summary>
    /// Marks relics whose first slot has been seen, so later slots with the same id are ignored.
    /// </summary>
    private readonly bool[] decided = new bool[(int)Relic.Count];
    /// <summary>
    /// From here on, a snapshot of the slots last read, which `Current` compares with the live
    /// ones.
    /// </summary>
    private BraskRelic?[]? source;
    private BraskRelic?[] slots = [];
    private string?[] ids = [];
    private int[] ranks = [];
    private bool filled;

    public bool this[Relic relic] => held[(int)relic];

    /// <summary>
    /// Held as 1 or 0, so a rule can multiply a bonus by it, as `BraskReworkRules.Speed` does.
    /// </summary>
    public int R(Relic relic) => held[(int)relic] ? 1 : 0;

    /// <summary>
    /// The out value has meaning only when this returns true.
    /// </summary>
    public static bool TryParse(string? id, out Relic relic)
    {
        relic = Relic.Count;
        return id != null && ById.TryGetValue(id, out relic);
    }

    public static string IdOf(Relic relic) => relic.ToString().ToLowerInvariant();

    /// <summary>
    /// Brings the answers up to date and returns this same object. Call it after slots may have
    /// changed, since the indexer and `R` only read the last result.
    /// </summary>
    public BraskRelicSet Refresh(BraskRelic?[]? relics)
    {
        if (filled && Current(relics))
        {
            return this;
        }

        var length = relics?.Length ?? 0;
        if (slots.Length != length)
        {
            slots = new BraskRelic?[length];
            ids = new string?[length];
            ranks = new int[length];
        }

        Array.Clear(held);
        Array.Clear(decided);
        for (var i = 0; i < length; i++)
        {
            var slot = relics![i];
            slots[i] = slot;
            ids[i] = slot?.id;
            ranks[i] = slot?.rank ?? 0;
            // Empty slots and unknown ids are still in the snapshot, so filling or renaming one
            // later triggers a rebuild.
            if (slot == null || string.IsNullOrEmpty(slot.id) || !ById.TryGetValue(slot.id, out var relic))
            {
                continue;
            }

            // The first slot with an id decides, even at rank 0: Coin at rank 0 followed by Coin
            // at rank 1 counts as not held.
            if (!decided[(int)relic])
            {
                decided[(int)relic] = true;
                held[(int)relic] = slot.rank > 0;
            }
        }

        source = relics;
        // Tells a set built from null slots apart from one never built, as `source` is null in
        // both cases.
        filled = true;
        return this;
    }

    /// <summary>
    /// Slots can be edited in place, so the same array is not proof enough; each slot, id and rank
    /// is compared too.
    /// </summary>
    private bool Current(BraskRelic?[]? relics)
    {
        if (!ReferenceEquals(source, relics))
        {
            return false;
        }

        if (relics == null)
        {
            return true;
        }

        if (relics.Length != slots.Length)
        {
            return false;
        }

        for (var i = 0; i < relics.Length; i++)
        {
            var slot = relics[i];
            if (!ReferenceEquals(slot, slots[i]))
            {
                return false;
            }

            // Ids are compared by reference for speed. An equal string in another object merely
            // causes a rebuild with the same answer.
            if (slot != null && (!ReferenceEquals(slot.id, ids[i]) || slot.rank != ranks[i]))
            {
                return false;
            }
        }

        return true;
    }

    private static Dictionary<string, Relic> BuildIds()
    {
        // Ordinal comparison makes ids case-sensitive: "coin" matches and "Coin" does not.
        var map = new Dictionary<string, Relic>(StringComparer.Ordinal);
        for (var i = 0; i < (int)Relic.Count; i++)
        {
            map[IdOf((Relic)i)] = (Relic)i;
        }

        return map;
    }
}
