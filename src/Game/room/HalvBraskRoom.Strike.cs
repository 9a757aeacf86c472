// HalvBraskRoom: a blow's odds and refusals, the staged hammer blow and the hammer's poses.
using System.Collections;
using Engine;

public sealed partial class HalvBraskRoom
{
    /// <summary>The point of the hammer face in the hammer's local space.</summary>
    public static readonly Vec3 HammerFace = new(-0.18f, 0.28f, 0f);

    /// <summary>
    /// Kept as one delegate that HammerBlow hands to BraskEconomy.Apply for the draws made there.
    /// </summary>
    private static readonly Func<double> StrikeRandom = BraskGameRandom.Value;

    /// <summary>
    /// The anvil sword takes precedence over the held one; with neither, ChancesFor receives null.
    /// </summary>
    public BraskChances CurrentChances => ChancesFor(OnAnvil ?? Held);

    public bool InFever => OnAnvil != null && BraskReworkRules.Fever(OnAnvil.effects, Clock.Time);

    public bool StrikeReady => !busy && Clock.Time >= nextStrike;

    /// <summary>
    /// With the relic deck off, the odds come from the balance by grade and modifiers, and a null
    /// sword counts as grade 0. Otherwise, including when there is no balance, BraskEconomy works
    /// them out from the campaign and the fever state.
    /// </summary>
    public BraskChances ChancesFor(HalvSword? sword)
    {
        if (enhancementBalance != null && !enhancementBalance.useRelicDeck)
        {
            return enhancementBalance.GetChances(sword?.grade ?? 0, probabilityModifiers);
        }

        var fever = sword != null && BraskReworkRules.Fever(sword.effects, Clock.Time);
        return BraskEconomy.Chances(sword, Campaign, fever);
    }

    /// <summary>Asks for a blow on the anvil sword; refusals are silent or a notice.</summary>
    public void Strike()
    {
        var sword = OnAnvil;
        // These refusals are silent. With a work stand present the player must be within 0.16 of
        // it, and a blow exactly at nextStrike is allowed.
        if ((StartScreenActive && bootRevealing) || TutorialActive || (StartScreenActive && startScreenSucceeded) || busy || runComplete
            || player == null || !player.working || sword == null || Clock.Time < nextStrike
            || (workStand != null && Vec3.Distance(player.Xform.Position, workStand.Position) > 0.16f) || sword.broken)
        {
            return;
        }

        if (enhancementBalance == null)
        {
            Refuse("ui.5889077472");
            return;
        }

        if (sword.grade >= BraskEconomy.GradeCap(enhancementBalance))
        {
            Refuse("ui.0427b1616c");
            return;
        }

        var run = Campaign;
        var now = Clock.Time;
        BraskChances chances;
        if (!StartScreenActive)
        {
            // The order matters: an old fever is finished and the sword primed before
            // RememberStrike, and the odds are read last so that a fever started by this very blow
            // counts in them.
            BraskEconomy.FinishFever(sword, run, enhancementBalance, now);
            var primed = BraskEconomy.PrimeSword(sword, run, enhancementBalance);
            if (primed != null)
            {
                rewards?.RelicNotice(primed);
            }

            RememberStrike(sword);
            if (BraskEconomy.StartFever(sword, run, now))
            {
                rewards?.FeverStarted();
            }

            chances = ChancesFor(sword);
        }
        else
        {
            chances = StartScreenChances;
        }

        var fever = InFever;
        var speed = BraskReworkRules.Speed(run, fever, sword.effects);
        // At speed 1 the next blow is possible after 0.64 seconds, at speed 2 after 0.32. The
        // stages of a great success add up to 0.65 at speed 1, so there the room's lock outlasts
        // this timer.
        nextStrike = now + (0.64f / speed);
        StartRoutine(HammerBlow(chances, fever, speed));
    }

    /// <summary>
    /// Plays one blow and settles it at the moment of impact. Odds, fever and speed are fixed by
    /// the caller, so changes during the swing do not affect them.
    /// </summary>
    public IEnumerator HammerBlow(BraskChances chances, bool fever, float speed)
    {
        Lock(true);
        var brokeNow = false;
        // The finally block returns the stage to Idle and unlocks the room, also when the
        // missing-object check below leaves early.
        try
        {
            var sword = OnAnvil;
            if (hammer == null || hammerReady == null || strikeContact == null || sword == null || enhancementBalance == null)
            {
                yield break;
            }

            var parent = hammer.Parent;
            // HammerPose moves the hammer in local space, so the world-space ready and contact
            // points are converted to its parent's space first.
            var restPosition = parent != null ? parent.PointToLocal(hammerReady.Position) : hammerReady.Position;
            var restRotation = parent != null ? Quat.Inverse(parent.Rotation) * hammerReady.Rotation : hammerReady.Rotation;
            var contactRotation = Quat.FromEuler(0f, 0f, 90f);
            var contact = parent != null ? parent.PointToLocal(strikeContact.Position) : strikeContact.Position;
            // Subtracting the rotated face offset places the hammer's origin so that its face, not
            // its origin, lands on the contact point.
            var contactPosition = contact - (contactRotation * HammerFace);
            SetStage("WindUp");
            yield return HammerPose(restPosition + new Vec3(-0.12f, 0.33f, -0.04f), Quat.FromEuler(0f, 0f, -35f), 0.16f / speed, false);
            SetStage("Swing");
            yield return HammerPose(contactPosition, contactRotation, 0.095f / speed, true);
            SetStage("Impact");

            var ticket = (int)(BraskGameRandom.Value() * 1000);
            // The draw becomes a whole ticket from 0 to 999: 0.4567 gives 456. The clamp keeps a
            // draw of exactly 1 from giving 1000.
            ticket = Math.Clamp(ticket, 0, 999);
            var outcome = chances.Roll(ticket);
            // Grade and value are copied now because Apply works on the sword itself, and the
            // result needs the state before the blow.
            var gradeBefore = sword.grade;
            var valueBefore = sword.value;
            var run = Campaign;
            var effectsText = BraskEconomy.Apply(sword, outcome, run, enhancementBalance, StrikeRandom, fever);
            ResolveSwordDuplicate(sword);
            run.Record.Observe(sword);
            BraskCodex.Discover(sword, true);
            var result = new BraskStrikeResult(sword, outcome, gradeBefore, valueBefore, chances, effectsText);
            brokeNow = sword.broken;
            // The break is booked before displays refresh and listeners are told, so both see an
            // empty anvil and the new totals.
            if (brokeNow)
            {
                delivered += sword.value;
                ordersLeft = Math.Max(0, ordersLeft - 1);
                sword.SetPlace(HalvSword.Place.Destroyed, null);
                OnAnvil = null;
            }

            impactFeedback?.Burst(result);
            sound?.PlayStrike(result);
            player?.Punch(BlowKick(outcome, brokeNow));
            RefreshDisplays();
            RaiseStrikeResolved(result);
            if (brokeNow)
            {
                anvilDisplay?.EmitFragments(sword, strikeContact.Position);
                // A broken sword still worth something becomes scrap on a tribute rest and joins
                // offered; a worthless one is hidden.
                if (sword.value > 0)
                {
                    var rest = FreeTributeRest();
                    sword.Get<BraskScrapVisual>()?.Build(sword);
                    FitTributeRest(sword, rest);
                    sword.SetPlace(HalvSword.Place.Tribute, rest);
                    sword.Xform.SetPositionAndRotation(rest.Position, rest.Rotation);
                    offered.Add(sword);
                }
                else
                {
                    sword.Entity.SelfActive = false;
                }
            }

            // The hammer rests on the metal for a moment, about three times longer for a great
            // success: 0.085 against 0.028 seconds at speed 1.
            yield return new WaitScaled((outcome == BraskOutcome.GreatSuccess ? 0.085f : 0.028f) / speed);
            SetStage("Recoil");
            yield return HammerPose(contactPosition + new Vec3(0.025f, 0.1f, -0.025f), Quat.FromEuler(0f, 0f, 62f), 0.1f / speed, false);
            SetStage("Return");
            yield return HammerPose(restPosition, restRotation, 0.21f / speed, false);
        }
        finally
        {
            SetStage("Idle");
            Lock(false);
        }

        // Asked after the finally block, when the room is unlocked again; the early exit above
        // never reaches it.
        if (brokeNow)
        {
            AskBreakRewindOffer();
        }
    }

    /// <summary>The camera kick of a blow: hardest for a break, then by the rolled outcome.</summary>
    public static float BlowKick(BraskOutcome outcome, bool broke) => broke ? 1.3f : outcome switch
    {
        BraskOutcome.GreatSuccess => 1.15f,
        BraskOutcome.Success => 0.8f,
        _ => 0.4f,
    };

    /// <summary>Moves the hammer from its current local pose to the given one; eased, or accelerating.</summary>
    public IEnumerator HammerPose(Vec3 position, Quat rotation, float seconds, bool accelerate)
    {
        if (hammer == null)
        {
            yield break;
        }

        var startPosition = hammer.LocalPosition;
        var startRotation = hammer.LocalRotation;
        var started = Clock.Time;
        while (true)
        {
            var t = Clock.Time - started;
            // Tested before the division, so a duration of zero goes straight to the final pose.
            if (t >= seconds)
            {
                break;
            }

            var a = Math.Clamp(t / seconds, 0f, 1f);
            // Halfway through, the accelerating curve has covered 0.25 of the way and the eased
            // one 0.5; both start at 0 and end at 1.
            var e = accelerate ? a * a : a * a * (3f - (2f * a));
            hammer.LocalPosition = startPosition + ((position - startPosition) * e);
            hammer.LocalRotation = Quat.Slerp(startRotation, rotation, e);
            yield return null;
        }

        // The loop ends without drawing its last step, so the exact target is set here and the
        // next stage starts from it.
        hammer.LocalPosition = position;
        hammer.LocalRotation = rotation;
    }
}
