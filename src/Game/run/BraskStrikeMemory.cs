using Engine;
using Engine.Data;

/// <summary>The one-strike rewind snapshot the room takes before each blow.</summary>
public class BraskStrikeMemory
{
    public HalvSword sword;
    public BraskSavedSword before;
    public float capturedAt;
    public BraskStrikeSharedState? shared;

    public BraskStrikeMemory(HalvSword sword, BraskCampaign run)
    {
        this.sword = sword;
        capturedAt = BraskGameRandom.Now();
        before = BraskSavedSword.Capture(sword, capturedAt);
        shared = BraskStrikeSharedState.Capture(run);
        before.effects ??= new BraskSwordEffects();
        before.effects.sharedUndo = Json.Write(shared);
        Insured = run.insured;
        Grudge = run.grudgeTickets;
    }

    public BraskStrikeMemory(HalvSword sword, BraskSavedMemory saved)
    {
        this.sword = sword;
        before = saved.before ?? new BraskSavedSword();
        shared = ReadShared(before.effects?.sharedUndo);
        capturedAt = BraskGameRandom.Now();
        Insured = saved.insured;
        Grudge = saved.grudge;
    }

    public bool Insured { get; }

    public int Grudge { get; }

    public static BraskStrikeMemory Import(HalvSword sword, BraskSavedMemory saved) => new(sword, saved);

    /// <summary>A copy of the pre-strike sword whose fever has run on since the snapshot.</summary>
    public BraskSavedSword ExportBefore()
    {
        var copy = before.Copy();
        copy.feverRemaining = RemainingFever();
        return copy;
    }

    /// <summary>The same into a record that is written out at once; it shares the snapshot's effects.</summary>
    internal void ExportBefore(BraskSavedSword into)
    {
        before.CopyTo(into);
        into.feverRemaining = RemainingFever();
    }

    private float RemainingFever() => Math.Max(0, before.feverRemaining - Math.Max(0, BraskGameRandom.Now() - capturedAt));

    /// <summary>Break gold earned since the snapshot must still be in the wallet to take it back.</summary>
    public bool CanRestore(BraskCampaign run)
    {
        if (shared == null || shared.revision < 3)
        {
            return true;
        }

        return run.wallet >= Math.Max(0, run.breakGoldEarned - shared.breakGoldEarned);
    }

    public void Restore(BraskCampaign run, float now)
    {
        if (!CanRestore(run))
        {
            throw new InvalidOperationException("The reversible gold reward has been spent.");
        }

        ExportBefore().Apply(sword, now);
        BraskReworkRules.Expire(sword.effects, now);
        run.insured = Insured;
        run.grudgeTickets = Grudge;
        shared?.Restore(run);
        sword.effects.sharedUndo = null;
    }

    private static BraskStrikeSharedState? ReadShared(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        if (Json.TryRead<BraskStrikeSharedState>(text, out var state, out var error))
        {
            return state;
        }

        // A damaged snapshot cannot take counters back; the sword alone is still restored.
        Log.Warning("BraskTax rewind snapshot unreadable: " + error);
        return null;
    }
}
