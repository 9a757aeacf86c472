/*
 * Turns what happens in the smithy into lines of text that the caller collects with Take. Blows
 * and dragon stages arrive through event handlers and are queued when raised; the rest is found by
 * comparing the run with what the last Take saw. Each Take first makes sure it follows the current
 * room and dragon, then either records a silent baseline or polls for changes, and finally hands
 * over the queue and empties it. Changes that come and go between two calls are therefore missed,
 * unless an event reported them.
 */
using System.Globalization;
using Engine;

namespace Host.Display;

/// <summary>
/// The event line: what a player in the smithy would see or hear happen, each printed once, from what the game
/// already raises (a blow's result, the dragon's stages) and from the run's own state as it changes (a sword
/// heated, swords issued, a missed tribute, a relic gained, a notice).
/// </summary>
internal sealed class RoomEvents
{
    private readonly List<string> pending = [];
    /// <summary>
    /// Swords already counted; one stays here until the next baseline, so it is counted as new only
    /// once.
    /// </summary>
    private readonly HashSet<HalvSword> known = [];
    private readonly HashSet<HalvSword> hot = [];
    private readonly HashSet<string> relics = [];
    private HalvBraskRoom? room;
    private BraskDragonTribute? dragon;
    private bool issuing;
    /// <summary>
    /// A count of new swords, set back to 0 when an issue begins.
    /// </summary>
    private int issuedFrom;
    private int round;
    private int missed;
    private string notice = string.Empty;
    /// <summary>
    /// False until a baseline has been taken for the followed room; Poll runs only after that.
    /// </summary>
    private bool live;

    /// <summary>The events since the last call, oldest first.</summary>
    public List<string> Take(World world)
    {
        Follow(Objects.FindFirst<HalvBraskRoom>());
        if (room != null && room.IsAlive)
        {
            // Until the room has restored the saved run and play starts, what changes is the run coming back, not news.
            if (!Live(room) || !live)
            {
                // The first call that finds the room live still only takes the baseline, and
                // polling starts with the next one. Clearing the queue also drops blows and stages
                // raised while the run was being restored.
                live = Live(room);
                pending.Clear();
                Baseline(room);
            }
            else
            {
                Poll(room, world);
            }
        }

        var taken = new List<string>(pending);
        pending.Clear();
        return taken;
    }

    private void Follow(HalvBraskRoom? next)
    {
        // The dragon is compared as well, because the same room may get its dragon later or have
        // it replaced. That case goes through the whole switch below, including a new baseline.
        if (ReferenceEquals(next, room) && (next == null || ReferenceEquals(next.dragon, dragon)))
        {
            return;
        }

        if (room != null)
        {
            // Unhooked even when the room stays the same and only its dragon changed; otherwise
            // the hook below would be added twice and each blow printed twice.
            room.StrikeResolved -= OnStrike;
        }

        if (dragon != null)
        {
            dragon.StageChanged -= OnDragonStage;
        }

        room = next;
        dragon = next?.dragon;
        live = false;
        if (next == null)
        {
            return;
        }

        next.StrikeResolved += OnStrike;
        if (dragon != null)
        {
            dragon.StageChanged += OnDragonStage;
        }
    }

    // A room loaded behind the loading window is found before its start has read the saved run.
    private static bool Live(HalvBraskRoom r) => r.HasStarted && !r.StartScreenActive && !r.restoringSave;

    // What stands when the room comes live is the scene, not news.
    private void Baseline(HalvBraskRoom next)
    {
        known.Clear();
        hot.Clear();
        relics.Clear();
        var run = next.Campaign;
        round = run.round;
        missed = run.missedTributes;
        issuing = next.IssuingSwords;
        notice = next.MessageText;
        foreach (var sword in next.Swords)
        {
            known.Add(sword);
            if (sword.heated)
            {
                hot.Add(sword);
            }
        }

        foreach (var relic in run.relics)
        {
            if (relic is { id.Length: > 0 })
            {
                relics.Add(relic.id);
            }
        }
    }

    private void Poll(HalvBraskRoom r, World world)
    {
        var run = r.Campaign;
        if (run.round != round)
        {
            round = run.round;
            pending.Add("Round " + round.ToString(CultureInfo.InvariantCulture) + " begins.");
        }

        if (run.missedTributes > missed)
        {
            pending.Add("Missed tribute: " + run.missedTributes.ToString(CultureInfo.InvariantCulture) + " of 3.");
        }

        // Taken over when the count falls too, so that a later rise is reported: 2, then 0, then 1
        // prints "1 of 3".
        missed = run.missedTributes;

        var fresh = 0;
        foreach (var sword in r.Swords)
        {
            if (sword == null || !sword.IsAlive)
            {
                continue;
            }

            // Add returns true only for a sword not yet in the set, so this both remembers and
            // counts it.
            if (known.Add(sword))
            {
                fresh++;
            }

            if (sword.heated && !sword.broken)
            {
                if (hot.Add(sword))
                {
                    pending.Add("Heated: " + RoomView.SwordName(sword) + ".");
                }
            }
            else
            {
                // A sword that cooled or broke is forgotten here, so heating it again prints a new
                // line.
                hot.Remove(sword);
            }
        }

        // Reset before this poll's new swords are added, so those found together with the start of
        // the issue count. With 2 found now and 3 in the poll that sees it end, the line says 5.
        if (r.IssuingSwords && !issuing)
        {
            issuedFrom = 0;
        }

        issuedFrom += fresh;
        if (issuing && !r.IssuingSwords && issuedFrom > 0)
        {
            pending.Add("Swords issued: " + issuedFrom.ToString(CultureInfo.InvariantCulture) + " new for round " + run.round.ToString(CultureInfo.InvariantCulture) + ".");
            issuedFrom = 0;
        }

        issuing = r.IssuingSwords;

        foreach (var relic in run.relics)
        {
            // Tracked by id: a second relic with the same id prints nothing.
            if (relic is { id.Length: > 0 } && relics.Add(relic.id))
            {
                pending.Add("Relic gained: " + (BraskEconomy.Item(relic.id)?.LocalizedName ?? relic.id) + ".");
            }
        }

        // Ids no longer in the run are dropped, so a relic lost and gained again is reported
        // again.
        relics.RemoveWhere(id => Array.FindIndex(run.relics, x => x != null && x.id == id) < 0);

        var text = r.MessageText;
        if (text != notice)
        {
            // Remembered even when it is empty or has run out and is not printed. A notice that is
            // cleared and then shown again with the same text counts as a change, while one
            // repeated without a gap does not.
            notice = text;
            if (text.Length > 0 && r.MessageUntil > world.Time.ScaledSeconds)
            {
                pending.Add(Sentence("Notice: " + text.ReplaceLineEndings(" / ")));
            }
        }
    }

    private void OnStrike(BraskStrikeResult result)
    {
        // A destroyed sword shows "broken" in place of its grades; otherwise 4 to 5 reads "+4 →
        // +5".
        var grade = result.destroyed ? "broken" : "+" + result.gradeBefore.ToString(CultureInfo.InvariantCulture) + " → +" + result.gradeAfter.ToString(CultureInfo.InvariantCulture);
        pending.Add("Blow: " + BraskEnhancementBalance.Label(result.outcome) + ", " + grade + ", value " + BraskEnhancementBalance.Money(result.valueAfter) + " G.");
    }

    private void OnDragonStage(string stage)
    {
        if (room == null)
        {
            return;
        }

        // A stage with no case here prints nothing.
        switch (stage)
        {
            case "Collecting":
                pending.Add("The dragon collects the tribute: " + BraskEnhancementBalance.Money(room.delivered) + " of " + BraskEnhancementBalance.Money(room.quota) + " G.");
                break;
            case "EyeStare":
                pending.Add("The dragon's eye stares in.");
                break;
            case "WallImpact":
                pending.Add("The dragon strikes the wall.");
                break;
            case "ShopArrival":
                pending.Add("The relic shop opens.");
                break;
            case "MerchantVisit":
                pending.Add("The ghost merchant arrives.");
                break;
            case "Dead":
                pending.Add("The run is over: you died in round " + room.Campaign.round.ToString(CultureInfo.InvariantCulture) + ".");
                break;
            case "Victory":
                pending.Add("The contract is cleared in round " + room.Campaign.round.ToString(CultureInfo.InvariantCulture) + ".");
                break;
        }
    }

    // A notice that already ends its sentence (most of the game's end in "。") takes no second stop.
    private static string Sentence(string text) =>
        text.TrimEnd() is { Length: > 0 } t && "。！？.!?…".Contains(t[^1], StringComparison.Ordinal) ? t : text + ".";
}
