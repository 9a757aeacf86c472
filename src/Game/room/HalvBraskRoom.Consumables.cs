// HalvBraskRoom: strike consumables and their selection, the ward, the one-blow rewind and the twin-seal duplicates.
using System.Collections;
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

// Strike consumables, the one-blow rewind and the twin-seal duplicates.
public sealed partial class HalvBraskRoom
{
    /// <summary>
    /// Length of the rewind flight in seconds of Clock time; RewindMotion divides by it to get its
    /// progress.
    /// </summary>
    private const float RewindSeconds = 0.55f;
    /// <summary>
    /// Reused by DuplicateDistance so a cast allocates nothing; it holds at most 16 hits, the
    /// player's own colliders included.
    /// </summary>
    private readonly CastHit[] duplicateHits = new CastHit[16];
    private readonly List<string> useIds = [];
    /// <summary>
    /// The table useIds was listed from. It is compared by reference, so a new items array rebuilds
    /// the list, but an edit inside the same array goes unnoticed.
    /// </summary>
    private BraskItemDefinition[]? useIdsOf;

    /// <summary>
    /// Gates the selection keys and UseSelectedConsumable as well as what is shown.
    /// </summary>
    public bool ConsumablesVisible =>
        player != null && player.working && !StartScreenActive && !TutorialActive && !runComplete && !BraskLanguageMenu.IsOpen;

    public string SelectedConsumable => selectedUse;

    /// <summary>The strike consumables the run holds, in the economy table's order (the bar's positions).</summary>
    public List<string> OwnedUses
    {
        // Returns the same list object every time and refills it on each read, so a caller must
        // not hold it across another read or change it. It is empty when the economy has no item
        // table.
        get
        {
            ownedUses.Clear();
            var run = Campaign;
            var items = BraskEconomy.Data.items;
            if (items == null)
            {
                return ownedUses;
            }

            // Asked several times a frame: the uses among the items are listed once per item table, in its order.
            if (!ReferenceEquals(items, useIdsOf))
            {
                useIdsOf = items;
                useIds.Clear();
                foreach (var item in items)
                {
                    // Entries without an item or id are passed over, and a repeated id is listed
                    // once so that it takes one place in the bar.
                    if (item?.id is { } id && BraskCampaign.IsBraskUse(id) && !useIds.Contains(id))
                    {
                        useIds.Add(id);
                    }
                }
            }

            foreach (var id in useIds)
            {
                if (run.Uses(id) > 0)
                {
                    ownedUses.Add(id);
                }
            }

            return ownedUses;
        }
    }

    public List<string> OwnedUsesPublic => OwnedUses;

    public void SyncSelectedConsumable()
    {
        var owned = OwnedUses;
        // Replaces an empty or used-up selection with the first use held. With nothing held the
        // old selection stays, so callers must check OwnedUses before trusting selectedUse.
        if (owned.Count > 0 && (string.IsNullOrEmpty(selectedUse) || !owned.Contains(selectedUse)))
        {
            selectedUse = owned[0];
        }
    }

    /// <summary>
    /// A refused id returns false and leaves the present selection as it was.
    /// </summary>
    public bool SelectConsumable(string? id)
    {
        if (id == null || !BraskCampaign.IsBraskUse(id) || Campaign.Uses(id) <= 0 || StartScreenActive || TutorialActive || runComplete)
        {
            return false;
        }

        selectedUse = id;
        return true;
    }

    public void SelectConsumableByIndex(int index)
    {
        var owned = OwnedUses;
        if (index >= 0 && index < owned.Count)
        {
            SelectConsumable(owned[index]);
        }
    }

    public void CycleUse(int step)
    {
        var owned = OwnedUses;
        if (owned.Count == 0)
        {
            return;
        }

        // IndexOf gives -1 for a selection no longer held; counting that as 0 makes the step start
        // from the first use.
        var at = Math.Max(0, owned.IndexOf(selectedUse));
        // The remainder is taken twice because C# keeps the sign of the left operand. With three
        // uses, at 0 and step -1: -1 % 3 = -1, plus 3 is 2, and 2 % 3 = 2, the last one.
        SelectConsumable(owned[(((at + step) % owned.Count) + owned.Count) % owned.Count]);
    }

    public void UpdateEconomyInput()
    {
        // Needs only a captured player, not ConsumablesVisible, because RewindStrike checks its
        // own conditions and sounds the refusal.
        if (player != null && player.Captured && Devices.KeyDown(Key.R))
        {
            RewindStrike();
        }

        UpdateConsumableInput();
    }

    private void UpdateConsumableInput()
    {
        if (!ConsumablesVisible || player == null || !player.Captured)
        {
            return;
        }

        var owned = OwnedUses;
        // Key k picks bar position k, and only the first key found down counts in a frame.
        for (var k = 0; k < owned.Count && k < useKeys.Length; k++)
        {
            if (Devices.KeyDown(useKeys[k]))
            {
                SelectConsumable(owned[k]);
                break;
            }
        }

        if (Devices.KeyDown(Key.LeftBracket))
        {
            CycleUse(-1);
        }
        else if (Devices.KeyDown(Key.RightBracket))
        {
            CycleUse(1);
        }

        if (BraskMobileInput.UsePressed || Devices.KeyDown(Key.Q))
        {
            UseSelectedConsumable();
        }
    }

    public bool UseSelectedConsumable()
    {
        if (busy || !ConsumablesVisible || OwnedUses.Count == 0)
        {
            return false;
        }

        // Makes sure the selection is something the run holds. Rewind and ward then take their own
        // paths, and every other use goes through Campaign.UseConsumable.
        SyncSelectedConsumable();
        if (selectedUse == "rewind")
        {
            if (!RewindStrike())
            {
                return false;
            }

            SyncSelectedConsumable();
            return true;
        }

        if (selectedUse == "ward")
        {
            return ArmWard();
        }

        var id = selectedUse;
        // A null result means the use was accepted; otherwise it is the text shown to the player.
        // OnAnvil may be null here, and then the fever flag is false.
        var refusal = Campaign.UseConsumable(id, OnAnvil, enhancementBalance!, OnAnvil != null && InFever);
        if (refusal != null)
        {
            Deny(refusal);
            return false;
        }

        if (anvilSocket != null)
        {
            // Any id other than chalk or powder sounds as StarCharge.
            Cue(id switch { "chalk" => HalvBraskAudio.Cue.ChalkUse, "powder" => HalvBraskAudio.Cue.PowderUse, _ => HalvBraskAudio.Cue.StarCharge },
                anvilSocket.Position);
        }

        Used(OnAnvil);
        return true;
    }

    public bool ArmWard()
    {
        // These cases return false without a notice or sound; only a refusal from the campaign is
        // told to the player.
        if (busy || runComplete || StartScreenActive || TutorialActive || player == null || !player.working || OnAnvil == null)
        {
            return false;
        }

        var refusal = Campaign.UseConsumable("ward", OnAnvil, enhancementBalance!, InFever);
        if (refusal != null)
        {
            Deny(refusal);
            return false;
        }

        Cue(HalvBraskAudio.Cue.WardArm, OnAnvil.Xform.Position);
        Used();
        return true;
    }

    // What every accepted use does after its own cue; a changed sword shows its new look before the boards read it.
    private void Used(HalvSword? changed = null)
    {
        Get<BraskBalanceTelemetry>()?.Used();
        // The remembered blow dates from before this use, so it is dropped. No rewind is possible
        // until RememberStrike runs again.
        strikeMemory = null;
        changed?.Evolution?.SyncAppearance();
        RefreshDisplays();
        checkpointRequested = true;
        // The use may have been the last of its kind, so the selection moves to one still held.
        SyncSelectedConsumable();
    }

    private void Deny(string refusal)
    {
        Notify(refusal, 3.2f);
        DeniedCue();
    }

    private void DeniedCue()
    {
        // The cue sounds at the camera; without a view a refusal is silent.
        if (view != null)
        {
            Cue(HalvBraskAudio.Cue.ActionDenied, view.Xform.Position);
        }
    }

    public void CollectArmedUses(List<string>? into)
    {
        if (into == null)
        {
            return;
        }

        // Cleared before the sword is looked at, so an empty anvil yields an empty list and not
        // the previous names.
        into.Clear();
        var e = OnAnvil?.effects;
        if (e == null)
        {
            return;
        }

        if (e.wardArmed)
        {
            into.Add("ward");
        }

        if (e.chalkArmed)
        {
            into.Add("chalk");
        }

        if (e.powderArmed)
        {
            into.Add("powder");
        }
    }

    public string ConsumableState
    {
        get
        {
            // armedUseNames is scratch space: it is filled with ids, then overwritten in place
            // with localized names. An id without an economy item is shown as it stands.
            CollectArmedUses(armedUseNames);
            if (armedUseNames.Count == 0)
            {
                return string.Empty;
            }

            for (var i = 0; i < armedUseNames.Count; i++)
            {
                armedUseNames[i] = BraskEconomy.Item(armedUseNames[i])?.LocalizedName ?? armedUseNames[i];
            }

            return string.Join("   ·   ", armedUseNames);
        }
    }

    public string ConsumableStatePublic => ConsumableState;

    /// <summary>The lowest serial from 1 that no live sword carries.</summary>
    public int NextSwordSerial()
    {
        // One pass marks the serials in use: among the swords' serials, the lowest free one is at most one past their
        // count, so only those need a mark.
        var taken = serialsTaken.Length > swords.Count + 1 ? serialsTaken : serialsTaken = new bool[(swords.Count * 2) + 2];
        // Clears indexes 0 to swords.Count + 1, the only ones read below; the array may be longer
        // and hold old marks beyond them.
        Array.Clear(taken, 0, swords.Count + 2);
        foreach (var s in swords)
        {
            if (Component.Exists(s) && s.serial > 0 && s.serial <= swords.Count + 1)
            {
                taken[s.serial] = true;
            }
        }

        // Must end, because the swords can mark at most swords.Count of the swords.Count + 1
        // candidates. With serials 1, 2 and 4 the marks are 1, 2 and 4, and the answer is 3.
        var n = 1;
        while (taken[n])
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Enough for 62 swords; at 63 the array is replaced by one of 63 × 2 + 2 = 128.
    /// </summary>
    private bool[] serialsTaken = new bool[64];

    /// <summary>
    /// Takes the state RewindMotion later puts back. The two order counters are kept here beside
    /// the memory object, and a null sword forgets the last blow.
    /// </summary>
    public void RememberStrike(HalvSword? sword)
    {
        strikeMemory = sword != null ? new BraskStrikeMemory(sword, Campaign) : null;
        memoryDelivered = delivered;
        memoryOrders = ordersLeft;
    }

    private bool Restorable => strikeMemory != null && Component.Exists(strikeMemory.sword) && strikeMemory.CanRestore(Campaign);

    /// <summary>
    /// The remembered sword must be on the anvil, or the anvil must be empty because that sword
    /// broke. Another sword lying there rules the rewind out.
    /// </summary>
    public bool CanRewind =>
        !busy && !runComplete && player != null && player.working && Campaign.rewindCharges > 0 && Restorable
        && (OnAnvil == strikeMemory!.sword || (OnAnvil == null && strikeMemory.sword.broken));

    /// <summary>
    /// Unlike CanRewind this asks for no charge, since ConfirmBreakRewind can rewind without
    /// spending one, but it applies only to a broken sword.
    /// </summary>
    public bool CanOfferBreakRewind =>
        !busy && !runComplete && !StartScreenActive && !TutorialActive && player != null && player.working && Restorable && strikeMemory!.sword.broken
        && (OnAnvil == null || OnAnvil == strikeMemory.sword);

    public bool RewindStrike()
    {
        if (!CanRewind)
        {
            if (!busy)
            {
                // A press while busy is ignored without a sound.
                DeniedCue();
            }

            return false;
        }

        var memory = strikeMemory!;
        // The memory is dropped and the charge taken before the motion starts, so one blow cannot
        // be rewound twice.
        strikeMemory = null;
        Campaign.rewindCharges--;
        Get<BraskBalanceTelemetry>()?.Used();
        StartRoutine(RewindMotion(memory));
        SyncSelectedConsumable();
        return true;
    }

    public bool AskBreakRewindOffer()
    {
        if (!CanOfferBreakRewind)
        {
            return false;
        }

        // Looks among this entity's children first and then searches for one elsewhere. False
        // means no offer was put up.
        var pages = Entity.InChildren<BraskPsdUi>() ?? Objects.FindFirst<BraskPsdUi>();
        return pages != null && pages.ActiveAndEnabled && pages.AskBreakRewind();
    }

    public bool ConfirmBreakRewind(bool consumeOwned)
    {
        if (!CanOfferBreakRewind)
        {
            return false;
        }

        // With consumeOwned the rewind goes through RewindStrike and needs a charge; otherwise the
        // same motion runs and rewindCharges is untouched.
        if (consumeOwned)
        {
            return RewindStrike();
        }

        var memory = strikeMemory!;
        strikeMemory = null;
        Get<BraskBalanceTelemetry>()?.Used();
        StartRoutine(RewindMotion(memory));
        return true;
    }

    /// <summary>Undoes one blow over 0.55 s: the steel flies back onto the anvil under a turning clock.</summary>
    public IEnumerator RewindMotion(BraskStrikeMemory memory)
    {
        Lock(true);
        Entity? clock = null;
        var cubes = new List<Entity>();
        try
        {
            SetStage("Rewind");
            rewards?.Clear();
            sound?.ResetFeedback();
            impactFeedback?.Clear();
            anvilDisplay?.ResetForRound();
            var sword = memory.sword;
            // Read before Restore changes the sword, because the flying pieces below are made only
            // for a broken one.
            var wasBroken = sword.broken;
            // Has to run while the sword still carries the link to its copy, so it comes before
            // Restore.
            UndoSwordDuplicate(sword);
            offered.Remove(sword);
            orderCounted.Remove(sword);
            // Order progress returns to what RememberStrike saw, and the sword has left offered
            // and orderCounted to agree with it.
            delivered = memoryDelivered;
            ordersLeft = memoryOrders;
            sword.Get<BraskScrapVisual>()?.RemovePieces();
            // Hidden during the flight and shown again only after it has been restored and set on
            // the anvil.
            sword.Entity.SelfActive = false;
            var socket = anvilSocket != null ? anvilSocket.Position : Vec3.Zero;
            if (World.Templates.TryGet("Brask/Relics/rewind", out var model))
            {
                clock = Entity.Instantiate(model, socket + (Vec3.Up * 0.3f), view != null ? view.Xform.Rotation : Quat.Identity);
                clock.Xform.LocalScale = new Vec3(0.6f, 0.6f, 0.6f);
            }

            if (anvilSocket != null)
            {
                Cue(HalvBraskAudio.Cue.WardArm, socket);
            }

            var starts = new Vec3[9];
            if (wasBroken)
            {
                for (var j = 0; j < 9; j++)
                {
                    var cube = new Entity("Returning steel");
                    cube.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
                    cube.Add<MeshVisual>().Material = sword.steel?.Material ?? Primitives.DefaultMaterial;
                    cube.Xform.LocalScale = new Vec3(0.065f, 0.012f, 0.035f);
                    // Starts in a 3 × 3 grid 0.35 below the socket, j % 3 giving the column and j
                    // / 3 the row. Piece 5 has column 2 and row 1, so it starts 0.4 to the right
                    // and 0 forward.
                    starts[j] = socket + (Vec3.Down * 0.35f) + (Vec3.Right * (((j % 3) - 1) * 0.4f)) + (Vec3.Forward * (((j / 3) - 1) * 0.22f));
                    cube.Xform.Position = starts[j];
                    cubes.Add(cube);
                }
            }

            var t = 0f;
            while (true)
            {
                var s = Math.Clamp(t / RewindSeconds, 0f, 1f);
                // Smoothstep: 0, 0.5 and 1 map to themselves, and the motion is slow at both ends.
                var w = s * s * (3f - (2f * s));
                clock?.Xform.Rotate(Vec3.Forward, -380f * Clock.Delta);
                for (var j = 0; j < cubes.Count; j++)
                {
                    // The pieces end in a row 0.025 apart, centred on the socket, from -0.1 for
                    // piece 0 to +0.1 for piece 8.
                    var end = socket + (Vec3.Right * ((j - 4) * 0.025f));
                    // The sine lifts each piece by 0.12 at half way and by nothing at either end,
                    // while the turn shrinks to zero as w reaches 1.
                    cubes[j].Xform.SetPositionAndRotation(starts[j] + ((end - starts[j]) * w) + (Vec3.Up * (MathF.Sin(w * MathF.PI) * 0.12f)),
                        Quat.FromEuler((1f - w) * j * 27f, (1f - w) * j * 53f, 0f));
                }

                if (t >= RewindSeconds)
                {
                    break;
                }

                yield return null;
                t += Clock.Delta;
            }

            SetStage("Restore");
            memory.Restore(Campaign, Clock.Time);
            OnAnvil = sword;
            sword.SetPlace(HalvSword.Place.Anvil, anvilSocket);
            if (anvilSocket != null)
            {
                sword.Xform.SetPositionAndRotation(anvilSocket.Position, anvilSocket.Rotation);
            }

            sword.Entity.SelfActive = true;
            if (sword.Get<BraskSwordEvolution>() is { } evolution)
            {
                evolution.Enabled = true;
                evolution.RebuildAfterUndo();
            }

            if (sword.Get<BraskSwordVisual>() is { } look)
            {
                look.Enabled = true;
            }

            nextStrike = Clock.Time + 0.15f;
            player?.RewardKick(0.3f);
        }
        finally
        {
            // In the finally block so that an error during the motion still removes the props and
            // releases the lock.
            foreach (var cube in cubes)
            {
                Entity.Destroy(cube);
            }

            if (clock != null)
            {
                Entity.Destroy(clock);
            }

            SetStage("Idle");
            Lock(false);
            RefreshDisplays();
        }

        // The rewards were cleared at the start, so if the restored state is in fever its display
        // has to be started again.
        if (InFever)
        {
            rewards?.FeverStarted();
        }
    }

    /// <summary>Makes the twin-seal copy a blow asked for, laid on the floor behind the player.</summary>
    public void ResolveSwordDuplicate(HalvSword source)
    {
        // A refused call leaves duplicateRequested as it was.
        if (!source.effects.duplicateRequested || source.broken || StartScreenActive || swordPrefab == null)
        {
            return;
        }

        // One request makes one copy; it is cleared before Capture reads the sword.
        source.effects.duplicateRequested = false;
        var saved = BraskSavedSword.Capture(source);
        var d = Vec3.Zero;
        var yaw = 0f;
        if (view != null)
        {
            var back = -view.Xform.Forward;
            // Flattened so that looking up or down does not lift or sink the copy. Without a view
            // d stays zero and the copy appears at from itself.
            back.y = 0f;
            d = back.Normalized;
            yaw = view.Xform.EulerAngles.y;
        }

        var from = (player != null ? player.Xform.Position : Vec3.Zero) + (Vec3.Up * 0.55f);
        var at = from + (d * DuplicateDistance(from, d));
        var copy = Entity.Instantiate(swordPrefab.Entity, at, Quat.FromEuler(0f, yaw, 80f)).Get<HalvSword>()!;
        copy.KnowRoom(this);
        // Replaces the captured serial before Apply, so the copy does not take over the serial of
        // its source.
        saved.serial = NextSwordSerial();
        copy.Initialize(saved.serial, sound, enhancementBalance, source.visualParent, source.visualBranch, source.worldTree, source.seafood, source.funerary);
        saved.Apply(copy);
        copy.Entity.Name = "Twin seal duplicate";
        var e = copy.effects;
        // The copy keeps the captured sword but not its running effects: charge, fever, counted
        // hits and armed uses all start empty.
        e.charge = 0;
        e.feverUntil = 0;
        e.feverStarted = 0;
        e.bellowsHits = 0;
        e.oilHits = 0;
        e.wardArmed = e.candleArmed = e.chalkArmed = e.powderArmed = e.dustArmed = e.duplicateRequested = false;
        e.sharedUndo = null;
        e.lastCloneStrike = null;
        // Ties the pair together: UndoSwordDuplicate finds the copy by this value. A later copy
        // overwrites it on the source, so an undo reaches only the newest one.
        var link = Guid.NewGuid().ToString("N");
        source.effects.lastCloneStrike = link;
        e.cloneParentStrike = link;
        copy.Evolution?.RebuildAfterUndo();
        PlaceDuplicateOnFloor(copy);
        swords.Add(copy);
        copy.IgnorePlayerCollision();
    }

    /// <summary>
    /// How far behind the player a duplicate goes: the first solid thing within 0.85 m less 0.22, at least 0.15.
    /// The cast starts inside the player's own capsule, so the player's colliders are left out.
    /// </summary>
    public float DuplicateDistance(Vec3 from, Vec3 direction)
    {
        // No direction means nothing to cast along, so the full distance is returned.
        if (direction.LengthSquared <= 0f)
        {
            return 0.85f;
        }

        var count = PhysicsSpace.Of(World).SphereInto(from, 0.2f, direction, duplicateHits, 0.85f, -1, TriggerUse.Ignore);
        for (var i = 0; i < count; i++)
        {
            if (IsPlayer(duplicateHits[i].Hull.Entity))
            {
                continue;
            }

            // A hit at 0.6 gives 0.38; one at 0.3 gives 0.08, which is raised to 0.15.
            return Math.Max(0.15f, duplicateHits[i].Distance - 0.22f);
        }

        return 0.85f;
    }

    public void PlaceDuplicateOnFloor(HalvSword copy)
    {
        copy.SetPlace(HalvSword.Place.Floor, null);
        // The copy is moved only when the spatial checks are ready and its present pose is not
        // clear.
        if (spatialSafetyReady && !ClearSwordPose(copy))
        {
            TrySafeSwordRelease(copy, false);
        }
    }

    public void UndoSwordDuplicate(HalvSword source)
    {
        var link = source.effects.lastCloneStrike;
        if (string.IsNullOrEmpty(link))
        {
            return;
        }

        // Runs backwards because RemoveAt shifts the later entries down. Each copy leaves swords
        // before its entity is destroyed, so the list does not keep a destroyed sword.
        for (var i = swords.Count - 1; i >= 0; i--)
        {
            var s = swords[i];
            if (s != source && Component.Exists(s) && s.effects.cloneParentStrike == link)
            {
                swords.RemoveAt(i);
                Entity.Destroy(s.Entity);
            }
        }

        source.effects.lastCloneStrike = null;
    }
}
