/// <summary>
/// The "settlement_carry" document: consumables won on a result page, added at the start of the next round. The
/// document keeps them until the run that took them has been saved with them, so that a quit or a crash in between
/// loses nothing; the claim's number, which that run records, keeps them from being taken twice.
/// </summary>
public sealed class BraskSettlementCarry
{
    public const string Document = "settlement_carry";

    public List<BraskUseStack> uses = [];

    /// <summary>Numbers each claim, higher than any before it; 0 in a carry written before claims were numbered.</summary>
    public long claim;

    /// <summary>
    /// The checksum of the stored copy of the run whose end offered these rewards (<see cref="BraskSaveStore.StoredChecksum"/>):
    /// the offer is written before that copy's discard, and a start that finds the copy beside it does not resume it.
    /// Null in a carry written before it was kept, or for an end with no stored copy.
    /// </summary>
    public string? ends;

    /// <summary>Replaces the stored carry with the valid entries of two parallel lists.</summary>
    /// <param name="after">The claim the claiming run took last: the new one is numbered past it.</param>
    /// <param name="ends">The stored copy of the run whose end this is, as <see cref="ends"/> names it.</param>
    public static bool Save(IReadOnlyList<string?>? ids, IReadOnlyList<int>? counts, long after = 0, string? ends = null)
    {
        var carry = new BraskSettlementCarry { ends = ends };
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

        // Read before a damaged carry is released: read again after, it would be kept and protected once more.
        carry.claim = Math.Max(after, BraskSaveStore.Read<BraskSettlementCarry>(Document)?.claim ?? 0) + 1;
        ReleaseKept();
        return BraskSaveStore.Write(Document, carry);
    }

    /// <summary>
    /// Adds the stored carry to the campaign and notes it in the codex, unless the campaign took this claim already.
    /// The carry is cleared by <see cref="Release"/> once the campaign has been saved with it.
    /// </summary>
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

        if (stored?.uses == null || stored.uses.Count == 0 || (stored.claim != 0 && stored.claim == campaign.carryClaim))
        {
            return;
        }

        if (stored.claim == 0)
        {
            // Written before claims were numbered: numbered now, so that the run taking it can be known. When that
            // cannot be written, the rewards wait in the document for the next round rather than risk a second take.
            stored.claim = campaign.carryClaim + 1;
            if (!BraskSaveStore.Write(Document, stored))
            {
                return;
            }
        }

        foreach (var stack in stored.uses)
        {
            if (stack != null && Carried(stack.id, stack.count))
            {
                campaign.AddUses(stack.id, stack.count);
                BraskCodex.DiscoverRelic(stack.id);
            }
        }

        campaign.carryClaim = stored.claim;
        campaign.carryUnreleased = true;
    }

    /// <summary>
    /// Called once the campaign was saved: a carry it took is emptied now that the saved run holds it. A failed
    /// write leaves the carry for a later save; the run's claim keeps it from being taken again meanwhile.
    /// </summary>
    public static void Release(BraskCampaign campaign)
    {
        if (!campaign.carryUnreleased)
        {
            return;
        }

        var stored = BraskSaveStore.Read<BraskSettlementCarry>(Document);
        if (stored?.uses is not { Count: > 0 } || stored.claim != campaign.carryClaim
            || BraskSaveStore.Write(Document, new BraskSettlementCarry { claim = stored.claim, ends = stored.ends }))
        {
            campaign.carryUnreleased = false;
        }
    }

    /// <summary>
    /// Whether the stored carry names the document's stored copy as the run its rewards ended: that run is over
    /// (its discard was not written yet when the app stopped) and is not to be resumed.
    /// </summary>
    public static bool Ends(string document) =>
        BraskSaveStore.Read<BraskSettlementCarry>(Document)?.ends is { Length: > 0 } ended
        && string.Equals(ended, BraskSaveStore.StoredChecksum(document), StringComparison.Ordinal);

    // A carry that did not read is kept in its own file, and the rewards claimed from now on are saved; when
    // it could not be kept, it stays protected and nothing overwrites it.
    private static bool ReleaseKept() => BraskSaveStore.IsProtected(Document) && BraskSaveStore.ResetKept(Document);

    private static bool Carried(string? id, int count) =>
        !string.IsNullOrEmpty(id) && count > 0 && BraskCampaign.IsBraskUse(id) && !BraskCampaign.IsRetiredUse(id);
}
