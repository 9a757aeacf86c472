// HalvBraskRoom: the sword motions (pick-up, heating, anvil entry and exit, racking, tribute, deposit) and the tribute rests.
using System.Collections;
using Engine;
using Engine.Rendering;

public sealed partial class HalvBraskRoom
{
    // Offered swords whose lay lowered ordersLeft; only these raise it again when taken back.
    private readonly HashSet<HalvSword> orderCounted = [];
    /// <summary>
    /// Keyed by index into tributeRestSlots. StandInRest also reads its emptiness to tell whether
    /// the warning has been given yet.
    /// </summary>
    private readonly Dictionary<int, Xform> missingRestStandIns = [];

    /// <summary>How many demonstration deposits the opening has run in this scene.</summary>
    public int tutorialDeposits;

    /// <summary>Carries an object to a destination that may itself move; it ends exactly on it.</summary>
    public IEnumerator Move(Xform moving, Xform destination, float duration, float arc)
    {
        var start = moving.Position;
        var startRotation = moving.Rotation;
        // Detached so that no parent drags the object off its world-space path. It also vacates a
        // tribute rest, since FreeTributeRest judges by parent. Callers that want a parent must
        // set it after the move.
        moving.SetParent(null, true);
        var t = 0f;
        while (t < duration)
        {
            var s = Math.Clamp(t / duration, 0f, 1f);
            // Smoothstep eases both ends: a quarter of the time gives 0.0625 * 2.5 = 0.156 of the
            // way. The lift follows the eased value, so it is zero at both ends and reaches the
            // full arc halfway.
            var c = s * s * (3f - (2f * s));
            var lift = MathF.Sin(c * MathF.PI) * arc;
            moving.SetPositionAndRotation(start + ((destination.Position - start) * c) + (Vec3.Up * lift), Quat.Slerp(startRotation, destination.Rotation, c));
            yield return null;
            t += Clock.Delta;
        }

        // The loop stops short of the end by up to a frame, so the final pose is set outright. A
        // duration of zero skips the loop and lands here at once.
        moving.SetPositionAndRotation(destination.Position, destination.Rotation);
        // The move detached the hammer, so it goes back under the park's parent after each trip,
        // the one to the ready position included.
        if (moving == hammer && hammerPark != null)
        {
            moving.SetParent(hammerPark.Parent, true);
        }
    }

    /// <summary>
    /// Last step of the motions that end in the hand. The place is set before the local pose is
    /// zeroed, so the zero is relative to the parent the sword then has, and any offset left over
    /// from the flight disappears.
    /// </summary>
    public void AttachHeld(HalvSword sword)
    {
        Held = sword;
        sword.SetPlace(HalvSword.Place.Held, carrySocket);
        sword.Xform.LocalPosition = Vec3.Zero;
        sword.Xform.LocalRotation = Quat.Identity;
    }

    private void Cue(HalvBraskAudio.Cue cue, Vec3 at) => sound?.PlayCue(cue, at);

    /// <summary>
    /// Pattern shared by the sword motions: lock, move inside try, and in finally return to Idle
    /// and unlock. The finally block also runs when a step throws or the iterator is disposed, so
    /// the room does not stay locked. Without a carry socket the flight is skipped and the sword is
    /// attached directly.
    /// </summary>
    public IEnumerator PickupMotion(HalvSword sword)
    {
        Lock(true);
        try
        {
            SetStage("Lift");
            Cue(HalvBraskAudio.Cue.SwordLift, sword.Xform.Position);
            if (carrySocket != null)
            {
                yield return Move(sword.Xform, carrySocket, 0.32f, 0.12f);
            }

            AttachHeld(sword);
        }
        finally
        {
            SetStage("Idle");
            Lock(false);
            RefreshDisplays();
        }
    }

    /// <summary>
    /// Every phase is scaled by HeatingTimeScale. At 1 the trip takes about 0.42 + 0.5 + 1.6 + 0.45
    /// + 0.42 = 3.39 seconds, and at 0.5 about half that. Held is cleared at the start and set
    /// again only by AttachHeld at the end.
    /// </summary>
    public IEnumerator HeatMotion(HalvSword sword)
    {
        Lock(true);
        try
        {
            Held = null;
            sword.SetPlace(HalvSword.Place.Heating, null);
            SetStage("ToFurnace");
            if (furnaceMouth != null)
            {
                yield return Move(sword.Xform, furnaceMouth, 0.42f * HeatingTimeScale, 0.1f);
            }

            sound?.Heat(HeatingTimeScale);
            if (furnaceInside != null)
            {
                yield return Move(sword.Xform, furnaceInside, 0.5f * HeatingTimeScale, 0f);
            }

            SetStage("Soak");
            sword.SetGlow(0f);
            // Waits a frame at zero glow, so the soak clock starts with the next frame's delta and
            // not with the one that finished the move.
            yield return null;
            var soak = 1.6f * HeatingTimeScale;
            var clock = 0f;
            while (true)
            {
                clock += Clock.Delta;
                // Tested before the division, so the glow stays below 1 and a soak of zero leaves
                // at once without dividing by it. Halfway, 0.8 of 1.6 seconds gives a glow of 0.5.
                if (clock >= soak)
                {
                    break;
                }

                sword.SetGlow(clock / soak);
                yield return null;
            }

            // Set only after the full soak; a motion cut short earlier leaves the flag as it was.
            sword.heated = true;
            SetStage("FromFurnace");
            if (furnaceMouth != null)
            {
                yield return Move(sword.Xform, furnaceMouth, 0.45f * HeatingTimeScale, 0f);
            }

            if (carrySocket != null)
            {
                yield return Move(sword.Xform, carrySocket, 0.42f * HeatingTimeScale, 0.12f);
            }

            AttachHeld(sword);
        }
        finally
        {
            SetStage("Idle");
            Lock(false);
            RefreshDisplays();
        }
    }

    /// <summary>
    /// Also works with empty hands: the player steps in, whatever lies on the anvil stays there,
    /// and only the hammer moves.
    /// </summary>
    public IEnumerator EnterMotion()
    {
        Lock(true);
        BraskProc? primed = null;
        try
        {
            SetStage("StepIn");
            if (workStand != null)
            {
                player?.BeginWork(workStand);
            }

            var sword = Held;
            if (sword != null)
            {
                // Ownership passes from hand to anvil before the flight, so a refresh in between
                // finds the sword in just one of the two.
                OnAnvil = sword;
                Held = null;
                sword.SetPlace(HalvSword.Place.Anvil, null);
                if (!StartScreenActive && enhancementBalance != null)
                {
                    // Priming happens as the sword is placed, but its result is kept until the
                    // motion is over. The start screen has no run to prime from, so it is skipped
                    // there.
                    primed = BraskEconomy.PrimeSword(sword, Campaign, enhancementBalance);
                    sword.Evolution?.SyncAppearance();
                }

                SetStage("SetOnAnvil");
                if (anvilSocket != null)
                {
                    yield return Move(sword.Xform, anvilSocket, 0.38f, 0.14f);
                    // Parented after the move because Move detaches what it carries.
                    sword.Xform.SetParent(anvilSocket, true);
                    Cue(HalvBraskAudio.Cue.SwordSet, anvilSocket.Position);
                }
            }

            SetStage("RaiseHammer");
            if (hammer != null && hammerReady != null)
            {
                yield return Move(hammer, hammerReady, 0.3f, 0.15f);
            }
        }
        finally
        {
            SetStage("Idle");
            Lock(false);
            RefreshDisplays();
        }

        // Reached only when the motion ran to its end, after the unlock and the refresh, so the
        // notice appears over displays that are already up to date.
        if (primed != null)
        {
            rewards?.RelicNotice(primed);
        }
    }

    /// <summary>
    /// The hammer is parked before the sword is touched. With takeSword false, OnAnvil is left
    /// alone and the sword waits there for the next EnterMotion.
    /// </summary>
    public IEnumerator LeaveMotion(bool takeSword)
    {
        Lock(true);
        try
        {
            SetStage("ParkHammer");
            if (hammer != null && hammerPark != null)
            {
                yield return Move(hammer, hammerPark, 0.3f, 0.09f);
            }

            var sword = OnAnvil;
            if (takeSword && sword != null)
            {
                OnAnvil = null;
                SetStage("TakeFromAnvil");
                sword.SetPlace(HalvSword.Place.Held, null);
                Cue(HalvBraskAudio.Cue.SwordLift, sword.Xform.Position);
                if (carrySocket != null)
                {
                    yield return Move(sword.Xform, carrySocket, 0.35f, 0.14f);
                }

                AttachHeld(sword);
            }
        }
        finally
        {
            SetStage("Idle");
            // In finally so that the player is released from the work stand even if a move fails,
            // and before the unlock, so control does not return while still working.
            player?.EndWork();
            Lock(false);
            RefreshDisplays();
        }
    }

    /// <summary>
    /// The hand decides the direction: a held sword is racked, and an empty hand takes what the
    /// slot holds. The racking branch writes the slot without looking at it, so it expects an empty
    /// one. With nothing on either side, only the lock and the refresh take place.
    /// </summary>
    public IEnumerator RackMotion(HalvWeaponRackSlot slot)
    {
        Lock(true);
        try
        {
            var sword = Held;
            if (sword != null)
            {
                Held = null;
                SetStage("RackSword");
                // The slot is claimed before the flight, so it already counts as filled while the
                // sword is on its way.
                slot.sword = sword;
                sword.SetPlace(HalvSword.Place.Rack, null);
                if (slot.socket != null)
                {
                    yield return Move(sword.Xform, slot.socket, 0.38f, 0.12f);
                    sword.Xform.SetParent(slot.socket, true);
                }

                Cue(HalvBraskAudio.Cue.SwordSet, sword.Xform.Position);
                slot.Refresh();
            }
            else if (slot.sword != null)
            {
                sword = slot.sword;
                SetStage("TakeFromRack");
                slot.sword = null;
                sword.SetPlace(HalvSword.Place.Held, null);
                Cue(HalvBraskAudio.Cue.SwordLift, sword.Xform.Position);
                if (carrySocket != null)
                {
                    yield return Move(sword.Xform, carrySocket, 0.38f, 0.12f);
                }

                AttachHeld(sword);
                slot.Refresh();
            }
        }
        finally
        {
            SetStage("Idle");
            Lock(false);
            RefreshDisplays();
        }
    }

    /// <summary>
    /// Nothing is tallied until the sword has landed, so a motion that fails on the way changes
    /// neither delivered nor ordersLeft.
    /// </summary>
    public IEnumerator TributeMotion(HalvSword sword)
    {
        Lock(true);
        var laid = false;
        try
        {
            Held = null;
            SetStage("LayTribute");
            sword.SetPlace(HalvSword.Place.Tribute, null);
            // The rest is chosen and fitted before the move, because Move steers towards it and
            // the sword is then parented to it. That parenting is what marks the rest as taken.
            var rest = FreeTributeRest();
            FitTributeRest(sword, rest);
            yield return Move(sword.Xform, rest, 0.42f, 0.1f);
            sword.Xform.SetParent(rest, true);
            offered.Add(sword);
            delivered += sword.value;
            // Only a lay that closes an order is remembered. With one order left, the first sword
            // brings it to 0 and is counted; a second is offered too but not counted, so taking
            // that one back reopens nothing.
            if (ordersLeft > 0)
            {
                ordersLeft--;
                orderCounted.Add(sword);
            }

            var run = Campaign;
            // Two maxima with different lives: TakeBackFromTribute recomputes the round's grade
            // but leaves the highest offered grade as it is.
            run.highestOfferedGrade = Math.Max(run.highestOfferedGrade, sword.grade);
            run.roundOfferedGrade = Math.Max(run.roundOfferedGrade, sword.grade);
            Cue(HalvBraskAudio.Cue.SwordSet, rest.Position);
            laid = true;
        }
        finally
        {
            SetStage("Idle");
            Lock(false);
            RefreshDisplays();
        }

        if (laid)
        {
            Notify(BraskLocalization.F("template.tribute_offer", offered.Count, BraskEnhancementBalance.Money(delivered)), 3f);
        }
    }

    /// <summary>Takes an offered sword back: the tribute loses its value, and its order opens again only if its lay closed one.</summary>
    private void TakeBackFromTribute(HalvSword sword)
    {
        delivered = Math.Max(0, delivered - sword.value);
        if (orderCounted.Remove(sword))
        {
            ordersLeft++;
        }

        // A maximum cannot be undone by subtraction, so it is rebuilt from the unbroken swords
        // still offered, or 0 if there are none. The sword taken back must already be out of
        // offered, or its own grade still counts.
        var best = 0;
        foreach (var s in offered)
        {
            if (Component.Exists(s) && !s.broken)
            {
                best = Math.Max(best, s.grade);
            }
        }

        Campaign.roundOfferedGrade = best;
    }

    /// <summary>
    /// Shared by real deposits and the tutorial's demonstration. The flag keeps the demonstration
    /// out of the sword list, the orders and the credits, and publishes the dock so that
    /// ClearTutorialDeposit can remove it.
    /// </summary>
    public IEnumerator DepositSwordMotion(HalvSword sword, bool tutorial)
    {
        Lock(true);
        Entity? dock = null;
        try
        {
            if (Held == sword)
            {
                Held = null;
            }

            sword.SetPlace(HalvSword.Place.Heating, null);
            var evolution = sword.Get<BraskSwordEvolution>();
            if (evolution != null)
            {
                evolution.Enabled = false;
            }

            var look = sword.Get<BraskSwordVisual>();
            if (look != null)
            {
                look.Enabled = false;
            }

            var scale = sword.Xform.LocalScale;
            // Move needs a transform to aim at, so a throwaway one marks where the sword's origin
            // must stand for its tip to meet the intake.
            dock = new Entity("Temporary deposit alignment");
            if (tutorial)
            {
                tutorialDepositDock = dock.Xform;
            }

            var intake = vending?.intake;
            var intakeForward = intake != null ? intake.Forward : Vec3.Forward;
            if (intake != null)
            {
                // The quarter turn lays the sword's up axis, along which the tip is measured
                // below, on the intake's forward axis.
                dock.Xform.SetPositionAndRotation(intake.Position, intake.Rotation * Quat.FromAxisAngle(Vec3.Right, 90f));
            }

            // Finds how far the visible sword reaches from its origin along its up axis, with 0.35
            // as the least. Hidden visuals and particles are left out, since they would distort
            // the length.
            var tip = 0.35f;
            var up = sword.Xform.Up;
            var origin = sword.Xform.Position;
            foreach (var r in sword.Entity.InChildrenAll<Visual>())
            {
                if (!r.ActiveAndEnabled || r.Kind == VisualKind.Particles)
                {
                    continue;
                }

                var b = r.WorldBounds;
                for (var k = 0; k < 8; k++)
                {
                    // The three bits of k choose minimum or maximum per axis, which covers all
                    // eight corners: k = 5 takes the maximum x, minimum y and maximum z.
                    var corner = new Vec3((k & 1) != 0 ? b.Max.x : b.Min.x, (k & 2) != 0 ? b.Max.y : b.Min.y, (k & 4) != 0 ? b.Max.z : b.Min.z);
                    tip = Math.Max(tip, Vec3.Dot(corner - origin, up));
                }
            }

            // Backs the dock off by the reach. With a tip of 0.9 the origin stops 0.9 before the
            // intake, and the feed then pushes it 0.9 + 0.3 = 1.2 forward, which carries the whole
            // blade past the opening.
            dock.Xform.Position -= intakeForward * tip;
            SetStage("ToIntake");
            yield return Move(sword.Xform, dock.Xform, 0.34f, 0.06f);
            if (intake != null)
            {
                Cue(HalvBraskAudio.Cue.SwordFeed, intake.Position);
            }

            SetStage("Feed");
            var feedStart = sword.Xform.Position;
            // The feed lasts as long as its sound, so the two end together; 0.95 is used when
            // there is no audio.
            var feed = sound != null ? sound.SwordFeedDuration : 0.95f;
            var clock = 0f;
            while (clock < feed)
            {
                var p = Math.Clamp(clock / feed, 0f, 1f);
                sword.Xform.Position = feedStart + (intakeForward * (p * (tip + 0.3f)));
                // Shrinks only over the last fifth of the feed: at p = 0.9, r is 0.5 and the sword
                // is at half its scale.
                var r = Math.Clamp((p - 0.8f) / 0.2f, 0f, 1f);
                sword.Xform.LocalScale = scale * (1f - (r * r * (3f - (2f * r))));
                yield return null;
                clock += Clock.Delta;
            }

            if (!tutorial)
            {
                // Removed from the list before the refresh below, so that one no longer revalues
                // it.
                swords.Remove(sword);
                ordersLeft = Math.Max(0, ordersLeft - 1);
                var credits = Campaign.DepositCredit(sword);
                // The first credit is ordinary and goes unannounced; a credit of 3 is shown as a
                // bonus of 2.
                if (credits >= 2)
                {
                    Get<BraskUnlockPresentation>()?.Bonus("hook", "ui.sword_credit_gain", credits - 1);
                }
            }

            // Deactivated first so that it stops showing at once, whenever the destruction itself
            // takes effect.
            sword.Entity.SelfActive = false;
            Entity.Destroy(sword.Entity);
            RefreshDisplays();
        }
        finally
        {
            if (dock != null)
            {
                Entity.Destroy(dock);
            }

            if (tutorial)
            {
                tutorialDepositDock = null;
            }

            SetStage("Idle");
            Lock(false);
        }
    }

    public IEnumerator DemonstrateSwordDeposit()
    {
        // Refuses to start while an earlier demonstration sword is still recorded, so there is one
        // at a time.
        if (vending == null || tutorialDepositSword != null || swordPrefab == null || view == null)
        {
            yield break;
        }

        try
        {
            var cam = view.Xform;
            // Starts in front of the camera, 0.9 ahead and 0.25 below its centre, as if it came
            // out of the player's hands.
            var at = cam.Position + (cam.Forward * 0.9f) - (cam.Up * 0.25f);
            var sword = Entity.Instantiate(swordPrefab.Entity, at, carrySocket != null ? carrySocket.Rotation : Quat.Identity).Get<HalvSword>()!;
            sword.KnowRoom(this);
            sword.Entity.Name = "Tutorial / demonstration sword";
            tutorialDepositSword = sword;
            sword.Initialize(0, sound, enhancementBalance, 0, 0, false, false, false);
            // Counted at the start, so a demonstration that is cut short counts as well.
            tutorialDeposits++;
            yield return DepositSwordMotion(sword, true);
        }
        finally
        {
            // The order matters: the clean-up unlocks the player, so disabling and locking must
            // come after it for the tutorial to keep control.
            ClearTutorialDeposit();
            if (player != null)
            {
                player.Enabled = false;
                player.actionLocked = true;
            }
        }
    }

    /// <summary>
    /// Can be called at any moment, also when nothing is running. It forgets both references, which
    /// lets DemonstrateSwordDeposit start again.
    /// </summary>
    public void ClearTutorialDeposit()
    {
        if (tutorialDepositSword != null)
        {
            if (tutorialDepositSword.IsAlive)
            {
                tutorialDepositSword.Entity.SelfActive = false;
                Entity.Destroy(tutorialDepositSword.Entity);
            }

            // The lock is released only if a demonstration sword was recorded, so a call at
            // another time does not break the lock of an ordinary motion.
            busy = false;
            if (player != null)
            {
                player.actionLocked = false;
            }

            checkpointRequested = true;
        }

        // Normally already gone, as DepositSwordMotion destroys the dock and clears the field;
        // this catches a demonstration that stopped before that.
        if (tutorialDepositDock != null && tutorialDepositDock.Entity.IsAlive)
        {
            Entity.Destroy(tutorialDepositDock.Entity);
        }

        tutorialDepositSword = null;
        tutorialDepositDock = null;
    }

    public Xform TributeRest(int index)
    {
        var n = tributeRestSlots.Length;
        // Indexes run through the authored rests first and then the extra ones. With 4 authored, 0
        // to 3 are authored and 4 is extraTributeRests[0].
        if (index < n)
        {
            if (tributeRestSlots[index] is { } authored)
            {
                return authored;
            }

            // A hole in the authored rests gets one stand-in, kept for the scene's life so it is reused like the rest it replaces.
            return missingRestStandIns.TryGetValue(index, out var kept) && kept.Entity.IsAlive ? kept : StandInRest(index);
        }

        if (index < n + extraTributeRests.Count)
        {
            return extraTributeRests[index - n];
        }

        // Appends exactly one rest, so the index must be the next unused one. FreeTributeRest
        // keeps to this by counting up from 0.
        var rest = new Entity("Stacked tribute rest");
        if (n > 0 && RestBasis(index % n) is { } basis)
        {
            rest.Xform.SetParent(basis.Parent, false);
            // Extra rests stack in layers over the authored ones: with 4 authored, index 9 sits
            // over rest 1 (9 % 4), raised by 2 * 0.045 = 0.09.
            rest.Xform.SetPositionAndRotation(basis.Position + (Vec3.Up * ((index / n) * 0.045f)), basis.Rotation);
        }

        extraTributeRests.Add(rest.Xform);
        return rest.Xform;
    }

    // The authored rest of that index, else the next authored one after it.
    private Xform? RestBasis(int index)
    {
        var n = tributeRestSlots.Length;
        // Wraps round the array: with 4 slots and a hole at 3, it tries 3, 0, 1 and 2. Null means
        // that no authored rest exists at all.
        for (var k = 0; k < n; k++)
        {
            if (tributeRestSlots[(index + k) % n] is { } rest)
            {
                return rest;
            }
        }

        return null;
    }

    private Xform StandInRest(int index)
    {
        if (missingRestStandIns.Count == 0)
        {
            Log.Warning("BraskTax tribute rest " + index.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is missing from the scene; swords laid there rest on a stand-in.");
        }

        var rest = new Entity("Stand-in tribute rest");
        if (RestBasis(index) is { } basis)
        {
            rest.Xform.SetParent(basis.Parent, false);
            rest.Xform.SetPositionAndRotation(basis.Position + (Vec3.Up * 0.045f), basis.Rotation);
        }

        missingRestStandIns[index] = rest.Xform;
        return rest.Xform;
    }

    public Xform FreeTributeRest()
    {
        // Has no upper bound but does end: each offered sword can occupy only one rest, its
        // parent, and TributeRest makes a new one when the existing ones run out.
        for (var i = 0; ; i++)
        {
            var rest = TributeRest(i);
            var taken = false;
            foreach (var s in offered)
            {
                if (Component.Exists(s) && s.Xform.Parent == rest)
                {
                    taken = true;
                    break;
                }
            }

            if (!taken)
            {
                return rest;
            }
        }
    }

    public void FitTributeRest(HalvSword sword, Xform rest)
    {
        // Without a living dragon there is no frame to lay out in, so the rest keeps the pose it
        // has.
        if (dragon == null || !dragon.IsAlive)
        {
            return;
        }

        var frame = dragon.Xform;
        var lying = Quat.FromEuler(90f, frame.EulerAngles.y - 90f, 0f);
        // The rest itself is turned and moved, not the sword, so the sword can fly to it and be
        // parented in the final pose.
        rest.Rotation = lying;
        var box = BraskTributeGate.BoundsAt(sword, frame, lying, true);
        var occupied = new List<Bounds3>();
        foreach (var s in offered)
        {
            // The sword being fitted is skipped, so one that is already offered does not block its
            // own place.
            if (s != sword && Component.Exists(s))
            {
                occupied.Add(BraskTributeGate.InWindow(s, frame, true));
            }
        }

        var centre = BraskTributeLayout.Place(box.Size, occupied);
        // The layout gives a place for the centre of the box, but the rest carries the sword's
        // origin, so the offset between them is taken off. On one axis, a place at 1.0 and a box
        // centre at 0.2 put the origin at 0.8, which is then turned from the dragon's frame into
        // world space.
        rest.Position = frame.PointToWorld(centre - box.center);
    }
}
