/// <summary>
/// The "settlement_carry" document: consumables won on a result page, added at the start of the
/// next round and then cleared.
/// </summary>
public sealed class BraskSettlementCarry
{
    public const string Document = "settlement_carry";

    public List<BraskUseStack> uses = [];

    /// <summary>Replaces the stored carry with the valid entries of two parallel lists.</summary>
    public static bool Save(IReadOnlyList<string?>? ids, IReadOnlyList<int>? counts)
    {
        var carry = new BraskSettlementCarry();
        if (ids != null && counts != null)
        {
            var n = Math.Min(ids.Count, counts.Count);
            for (var i = 0; i < n; i++)
            {
                if (Carried(ids[i], counts[i]))
                {
                    carry.uses.Add(new BraskUseStack { id = ids[i], count = counts[i] });
                }
            }
        }

        ReleaseKept();
        return BraskSaveStore.Write(Document, carry);
    }

    /// <summary>Adds the stored carry to the campaign, notes it in the codex and leaves an empty carry.</summary>
    public static void ApplyAndClear(BraskCampaign? campaign)
    {
        if (campaign == null)
        {
            return;
        }

        var stored = BraskSaveStore.Read<BraskSettlementCarry>(Document);
        if (stored == null && ReleaseKept())
        {
            // The damaged carry is safe in its kept file: an empty one takes its place, so that the next
            // launch does not read and keep it again.
            BraskSaveStore.Write(Document, new BraskSettlementCarry());
            return;
        }

        if (stored?.uses == null || stored.uses.Count == 0)
        {
            return;
        }

        foreach (var stack in stored.uses)
        {
            if (stack != null && Carried(stack.id, stack.count))
            {
                campaign.AddUses(stack.id, stack.count);
                BraskCodex.DiscoverRelic(stack.id);
            }
        }

        BraskSaveStore.AllowExplicitReset(Document);
        BraskSaveStore.Write(Document, new BraskSettlementCarry());
    }

    // A carry that did not read is kept in its own file, and the rewards claimed from now on are saved; when
    // it could not be kept, it stays protected and nothing overwrites it.
    private static bool ReleaseKept() => BraskSaveStore.IsProtected(Document) && BraskSaveStore.ResetKept(Document);

    private static bool Carried(string? id, int count) =>
        !string.IsNullOrEmpty(id) && count > 0 && BraskCampaign.IsBraskUse(id) && !BraskCampaign.IsRetiredUse(id);
}
