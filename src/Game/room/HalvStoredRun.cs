using Engine;

/// <summary>
/// The slot's stored run against the run in play, from the run's autosaves to the claim at its end: one state, and
/// every change of it made here. It lasts for the app's start rather than the scene's, so that the smithy loaded again
/// after a death still owes the dead run's discard and its offer, and neither resumes that run nor forgets the rewards.
/// </summary>
public sealed class HalvStoredRun
{
    public enum Stage
    {
        /// <summary>The stored run is the run in play (or nothing is owed).</summary>
        Current,

        /// <summary>The run in play could not be written: the stored run is behind it, for <see cref="Cause"/>.</summary>
        Behind,

        /// <summary>The run has ended (a death, a clear) and its stored copy, as it stood before the bell, is not yet discarded.</summary>
        Ended,

        /// <summary>
        /// The offer is stored, naming the ended run's stored copy, whose discard is not yet written: a start that finds
        /// that copy beside the offer does not resume it, and the offer reaches the next run.
        /// </summary>
        Marked,

        /// <summary>The ended run is discarded; its offer is not yet stored.</summary>
        Discarded,

        /// <summary>The offer is stored as a plain claim takes it: an app stopped now carries it into the next run.</summary>
        OfferStored,

        /// <summary>The claim is stored, or given up after its second failure.</summary>
        Claimed,
    }

    public static readonly string[] Pool = { "ward", "rewind", "chalk", "powder", "starshard" };

    private readonly string[] offerIds = { string.Empty, string.Empty };
    private readonly int[] offerCounts = new int[2];
    private readonly List<string?> carryIds = new(2);
    private readonly List<int> carryCounts = new(2);

    // The stored copy of the run the last end ended, as the offer names it.
    private string? endedCopy;

    public Stage State { get; private set; }

    /// <summary>The slot's run document this state is about.</summary>
    public string Document { get; private set; } = string.Empty;

    /// <summary>Why the last write failed (the store's words); empty when the last write worked.</summary>
    public string Cause { get; private set; } = string.Empty;

    /// <summary>The document whose write failed last: the run's, or the carry's.</summary>
    public string CauseDocument { get; private set; } = string.Empty;

    /// <summary>The opening's checkpoint whose write failed, written again at quit; 0 when none is owed.</summary>
    public int OpeningPhase { get; private set; }

    /// <summary>Claims of this end that failed to be stored.</summary>
    public int ClaimFailures { get; private set; }

    /// <summary>The two rewards the run's end offers, rolled once for each end.</summary>
    public IReadOnlyList<string> OfferIds => offerIds;

    public IReadOnlyList<int> OfferCounts => offerCounts;

    /// <summary>Counts ends, so that a page can tell a new offer from the one it painted.</summary>
    public int Ends { get; private set; }

    /// <summary>A write the run's end still owes: the dead run's discard, or its offer.</summary>
    public bool Owed => State is Stage.Ended or Stage.Marked or Stage.Discarded;

    /// <summary>The offer is stored as a plain claim takes it, unclaimed: an app stopped now carries it into the next run.</summary>
    public bool OfferKept => State is Stage.Marked or Stage.OfferStored;

    /// <summary>The run's end has not stored its offer yet.</summary>
    public bool OfferOwed => State is Stage.Ended or Stage.Discarded;

    /// <summary>The state of the app's start for a slot's document.</summary>
    public static HalvStoredRun For(string document)
    {
        var all = WorldLocal<Slots>.Current.byDocument;
        if (!all.TryGetValue(document, out var stored))
        {
            stored = new HalvStoredRun { Document = document };
            all[document] = stored;
        }

        return stored;
    }

    /// <summary>
    /// A smithy boots on the slot: the stored run is what the boot reads, unless a dead run's discard or offer is still
    /// owed (a restart after a death on a full disk), which stays owed and is not resumed. A stored copy the stored
    /// offer says it ended (<paramref name="endedByOffer"/>: the app stopped between the two writes of the run's end)
    /// is not resumed either: its discard is owed.
    /// </summary>
    public void Booting(bool endedByOffer)
    {
        if (!Owed)
        {
            Become(endedByOffer ? Stage.Marked : Stage.Current);
        }
    }

    /// <summary>
    /// The run in play was written: the stored run is it. A dead run still owed (a smithy loaded after a death) is
    /// replaced by it, and only its offer stays owed.
    /// </summary>
    public void RunWritten()
    {
        if (State == Stage.Ended)
        {
            Become(Stage.Discarded);
        }
        else if (State != Stage.Discarded)
        {
            Become(Stage.Current);
        }
    }

    /// <summary>The run in play could not be written; an opening checkpoint's phase is kept to be written again.</summary>
    public void RunNotWritten(string cause, int openingPhase = 0)
    {
        Failed(Document, cause);
        if (!Owed)
        {
            State = Stage.Behind;
            OpeningPhase = openingPhase > 0 ? openingPhase : OpeningPhase;
        }
    }

    /// <summary>The slot's run was replaced by an empty one (a discard that worked).</summary>
    public void RunDiscarded()
    {
        if (State == Stage.Ended)
        {
            Become(Stage.Discarded);
        }
        else if (State == Stage.Marked)
        {
            Become(Stage.OfferStored);
        }
        else if (State is Stage.Current or Stage.Behind)
        {
            Become(Stage.Current);
        }
    }

    /// <summary>
    /// A run's end: rolls its offer with the game's random draws and owes the discard and the offer. An earlier end's
    /// offer still owed (a whole run played on a disk that takes no writes) is kept rather than rolled over. The slot's
    /// stored copy now is the one this end ends, which the offer names.
    /// </summary>
    public void Ended()
    {
        Ends++;
        ClaimFailures = 0;
        if (!OfferOwed)
        {
            Roll(offerIds, offerCounts);
        }

        endedCopy = BraskSaveStore.StoredChecksum(Document);
        Become(Stage.Ended);
    }

    /// <summary>
    /// The cleared run goes on: the stored copy (its discard, or the run before the clear) is behind it until its next
    /// write. An offer not yet stored by then is given up; its claim said so.
    /// </summary>
    public void RunGoesOn()
    {
        var cause = Cause;
        Become(Stage.Behind);
        Cause = cause;
    }

    /// <summary>
    /// Writes now what the run's end owes, in order: the offer as a plain claim takes it, naming the stored copy it
    /// ends, then that copy's discard (through <paramref name="discard"/>), so that an app stopped between the two
    /// still carries the offer and resumes no dead run. An offer that fails does not hold the discard back (the death
    /// stands) and is written again after it. True when nothing is owed any more.
    /// </summary>
    public bool WriteOwedNow(Func<bool> discard, BraskCampaign campaign)
    {
        if (State == Stage.Ended && WriteCarry(1, campaign))
        {
            Become(Stage.Marked);
        }

        if (State is Stage.Ended or Stage.Marked && !discard())
        {
            Failed(Document, BraskSaveStore.ErrorOf(Document));
            return false;
        }

        if (State == Stage.Discarded)
        {
            if (!WriteCarry(1, campaign))
            {
                return false;
            }

            Become(Stage.OfferStored);
        }

        return !Owed;
    }

    /// <summary>
    /// Writes the claim now: what is owed first, then the offer times the multiplier (a plain claim is the stored
    /// offer already). A discard still failing once the offer is stored does not hold the claim back: the offer names
    /// the copy it ends, and the next start writes the discard. A failure is counted; true when the claim is stored.
    /// </summary>
    public bool WriteClaimNow(int multiplier, Func<bool> discard, BraskCampaign campaign)
    {
        if (State == Stage.Claimed)
        {
            return true;
        }

        if ((WriteOwedNow(discard, campaign) || State == Stage.Marked) && (multiplier <= 1 || WriteCarry(multiplier, campaign)))
        {
            Become(Stage.Claimed);
            return true;
        }

        ClaimFailures++;
        return false;
    }

    /// <summary>
    /// The second failed claim goes on without it: a stored offer stays carried; an owed one is still written at the
    /// next chance, and named at quit while it is not.
    /// </summary>
    public void ClaimGivenUp()
    {
        if (OfferKept)
        {
            State = Stage.Claimed;
        }
    }

    /// <summary>What a quit names while the state is owed or behind: the run, or the rewards; null when nothing.</summary>
    public string? Unsaved => State switch
    {
        Stage.Behind or Stage.Ended or Stage.Marked => "the run",
        Stage.Discarded => "the rewards",
        _ => null,
    };

    /// <summary>The offer's two rewards with their units, drawn from the pool without repeats.</summary>
    public static void Roll(string[] ids, int[] counts)
    {
        var candidates = new List<string>(Pool.Length);
        foreach (var id in Pool)
        {
            if (BraskCampaign.IsBraskUse(id) && !BraskCampaign.IsRetiredUse(id))
            {
                candidates.Add(id);
            }
        }

        Array.Fill(ids, string.Empty);
        Array.Clear(counts);
        for (var i = 0; i < ids.Length && candidates.Count > 0; i++)
        {
            var pick = Rng.Range(0, candidates.Count);
            ids[i] = candidates[pick];
            candidates.RemoveAt(pick);
            counts[i] = UnitsOf(ids[i]);
        }
    }

    /// <summary>Units of one reward: the definition's quantity, at least 1; 1 for an id the table lacks.</summary>
    public static int UnitsOf(string id) => Math.Max(1, BraskEconomy.Item(id)?.quantity ?? 1);

    /// <summary>The offer times the multiplier, as the log names it.</summary>
    public string OfferText(int multiplier)
    {
        Collect(multiplier);
        var parts = new List<string>(carryIds.Count);
        for (var i = 0; i < carryIds.Count; i++)
        {
            parts.Add(carryIds[i] + " x" + carryCounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return parts.Count > 0 ? string.Join(", ", parts) : "nothing";
    }

    private bool WriteCarry(int multiplier, BraskCampaign campaign)
    {
        Collect(multiplier);
        if (BraskSettlementCarry.Save(carryIds, carryCounts, campaign.carryClaim, endedCopy))
        {
            return true;
        }

        Failed(BraskSettlementCarry.Document, BraskSaveStore.ErrorOf(BraskSettlementCarry.Document));
        return false;
    }

    private void Collect(int multiplier)
    {
        carryIds.Clear();
        carryCounts.Clear();
        var times = Math.Max(1, multiplier);
        for (var i = 0; i < offerIds.Length; i++)
        {
            if (!string.IsNullOrEmpty(offerIds[i]) && offerCounts[i] > 0)
            {
                carryIds.Add(offerIds[i]);
                carryCounts.Add((int)Math.Min(int.MaxValue, (long)offerCounts[i] * times));
            }
        }
    }

    private void Failed(string document, string cause)
    {
        CauseDocument = document;
        Cause = cause;
    }

    private void Become(Stage next)
    {
        State = next;
        Cause = string.Empty;
        CauseDocument = string.Empty;
        OpeningPhase = 0;
    }

    /// <summary>The states of one app start, one per slot document.</summary>
    private sealed class Slots
    {
        public readonly Dictionary<string, HalvStoredRun> byDocument = new(StringComparer.Ordinal);
    }
}
