// HalvBraskRoom: the run's capture, autosave cadence and restore, discarding it, opening checkpoints and slot choice.
using System.Collections;
using Engine;
using Engine.Data;

// Run capture and restore: the live run is kept in the slot's run document and rebuilt from it at boot.
public sealed partial class HalvBraskRoom
{
    private bool saveUnavailableShown;
    private bool saveFailingShown;
    private float codexRetryAt;

    private float owedRetryAt;

    /// <summary>
    /// The store refuses writes to this slot because its copy was damaged or written by a newer
    /// version; autosaves are skipped rather than retried every frame.
    /// </summary>
    public bool RunSaveProtected => BraskSaveStore.IsProtected(RunDocument);

    public bool CanSaveRun => !suspendSaving && saveReady && !restoringSave && !StartScreenActive && !TutorialActive && !busy && !issuingSwords
        && !runComplete && !Campaign.finished;

    public bool HasSavedRun => ValidSave(BraskSaveStore.Read<BraskSavedRun>(RunDocument));

    /// <summary>A saved run that can be restored: present, active, structurally valid and not finished.</summary>
    public static bool ValidSave(BraskSavedRun? saved) =>
        saved != null && saved.active && BraskSaveValidation.ValidRun(saved) && saved.campaign is { finished: false };

    public void RequestCheckpoint() => checkpointRequested = true;

    /// <summary>Asks for a save of the state now, written at once when saving is allowed, else later.</summary>
    public void QueueRunSave()
    {
        checkpointRequested = true;
        if (CanSaveRun && !ProtectedSlot())
        {
            WriteCheckpoint();
        }
    }

    /// <summary>The slot's stored run against the run in play, for this app start (a death's restart keeps it).</summary>
    public HalvStoredRun StoredRun => HalvStoredRun.For(RunDocument);

    /// <summary>
    /// Writes now what the stored run lacks: what a run's end owes (the dead run's offer, then its discard), else the
    /// run in play when the room can capture it, else the opening's checkpoint that failed. True when the stored run
    /// is up to date, the slot is protected, or nothing could be written and nothing is behind; false when a write
    /// failed, or the room cannot capture now (a motion, a sword issue, the opening) and the stored run is behind.
    /// </summary>
    public bool SaveRunNow()
    {
        // An ended copy the stored offer names is over on disk already; only the run in play can still be lost.
        var stored = StoredRun;
        if (stored.Owed && !WriteOwedNow() && stored.State != HalvStoredRun.Stage.Marked)
        {
            return false;
        }

        if (CanSaveRun)
        {
            return ProtectedSlot() || WriteCheckpoint();
        }

        if (stored.State == HalvStoredRun.Stage.Behind && stored.OpeningPhase > 0 && TutorialActive && !ProtectedSlot())
        {
            return SaveOpeningCheckpoint(stored.OpeningPhase, starterReturnEye, starterReturnRotation, starterReturnFov);
        }

        return stored.State != HalvStoredRun.Stage.Behind;
    }

    /// <summary>
    /// The run has ended (a death at its settlement, a clear as its result shows): rolls the offer, then writes the
    /// offer, naming the stored copy it ends, and that copy's discard at once, so that an app stopped from here on
    /// carries the offer into the next run and resumes no dead run; what fails is owed and written again at the next
    /// chance (frames every 2 s, the claim, the quit).
    /// </summary>
    public void EndRunAndWriteNow()
    {
        StoredRun.Ended();
        WriteOwedNow();
        suspendSaving = true;
        saveReady = false;
    }

    /// <summary>Writes the claim now: what the run's end owes first, then the offer times the multiplier.</summary>
    public bool WriteClaimNow(int multiplier) => StoredRun.WriteClaimNow(multiplier, WriteEmptyRun, Campaign);

    /// <summary>Writes now what the run's end owes (the offer, then the discard); true when nothing is owed.</summary>
    public bool WriteOwedNow()
    {
        owedRetryAt = Clock.UnscaledTime + 2f;
        var stored = StoredRun;
        var cause = stored.Cause;
        if (stored.WriteOwedNow(WriteEmptyRun, Campaign))
        {
            return true;
        }

        // Said once per cause, not at every retry.
        if (stored.Cause != cause)
        {
            Log.Warning("BraskTax run end not stored: " + (stored.CauseDocument == RunDocument ? "the ended run's discard" : "the offer")
                + " (" + stored.CauseDocument + ": " + stored.Cause + "); tried again until the app quits.");
        }

        return false;
    }

    // One attempt per autosave or action: a failed write waits for the next periodic save or action rather
    // than being captured and retried every frame, and the player is told once that progress is not saved.
    private bool WriteCheckpoint()
    {
        var ok = BraskSaveStore.WriteDeferred(RunDocument, CaptureForWrite(), null);
        checkpointRequested = false;
        nextCheckpoint = Clock.UnscaledTime + 2f;
        if (ok)
        {
            saveFailingShown = false;
            StoredRun.RunWritten();
            BraskSettlementCarry.Release(Campaign);
            return true;
        }

        StoredRun.RunNotWritten(BraskSaveStore.ErrorOf(RunDocument));

        if (!saveFailingShown)
        {
            // A run the store refuses is not the disk's fault: the player is told it could not be saved.
            saveFailingShown = true;
            Notify(BraskLocalization.T(BraskSaveStore.Refused(RunDocument) ? "notice.save_refused" : "notice.save_failing"), 4f);
        }

        return false;
    }

    // A slot whose copy the store protects is never captured or written; the player is told once.
    private bool ProtectedSlot()
    {
        if (!RunSaveProtected)
        {
            return false;
        }

        checkpointRequested = false;
        if (!saveUnavailableShown)
        {
            saveUnavailableShown = true;
            Notify(BraskLocalization.T("notice.save_unavailable"), 3.2f);
        }

        return true;
    }

    private void Autosave()
    {
        if (!suspendSaving && !saveReady && !StartScreenActive && !TutorialActive && !issuingSwords && !busy && swords.Count > 0)
        {
            saveReady = true;
        }

        if (!BraskSaveStore.DeferredBusy)
        {
            BraskSaveStore.FlushDeferred();
        }

        if (StoredRun.Owed && Clock.UnscaledTime >= owedRetryAt)
        {
            WriteOwedNow();
        }

        if (!CanSaveRun || BraskSaveStore.DeferredBusy || !(checkpointRequested || Clock.UnscaledTime >= nextCheckpoint) || ProtectedSlot())
        {
            return;
        }

        WriteCheckpoint();
    }

    // The preference store of this app start whose loss or restoration the player was told of: once per start, not per scene.
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The preference store whose loss one world has told of.</summary>
    private sealed class WorldState
    {
        public Engine.Data.PrefsStore? lossTold;

        // The codex kept aside is told once: it starts afresh, so later boots have nothing new to tell.
        public bool codexTold;
    }

    /// <summary>
    /// Tells the player at boot when saved progress could not be recovered or came from the store's last good copy, or
    /// when this slot's, the settings' or
    /// the codex's copy did not read and was kept in a file of its own (the way on: restart in this slot, or
    /// another slot; the settings and the codex start afresh).
    /// </summary>
    private void TellSaveTrouble()
    {
        var prefs = Prefs.Current;
        if ((prefs.LoadOutcome is PrefsLoadOutcome.Lost or PrefsLoadOutcome.Restored) && !ReferenceEquals(State.lossTold, prefs))
        {
            // A file that did not read is kept either way; its last good copy may be a few seconds behind it.
            State.lossTold = prefs;
            Notify(BraskLocalization.T(prefs.LoadOutcome == PrefsLoadOutcome.Lost ? "notice.save_lost" : "notice.save_restored"), 8f);
            return;
        }

        if (BraskSaveStore.KeptAside(RunDocument) is { } run && RunSaveProtected)
        {
            // This says more than the plain notice that the slot is not saved, which it stands for.
            saveUnavailableShown = true;
            Notify(BraskLocalization.F("notice.save_kept", Path.GetFileName(run)), 8f);
            return;
        }

        // Reading the settings and the codex decides whether they are kept; the room has read both by now.
        string? codex = null;
        if (BraskSaveStore.KeptAside(BraskCodex.Document) is { } book && !State.codexTold)
        {
            State.codexTold = true;
            codex = BraskLocalization.F("notice.codex_kept", Path.GetFileName(book));
        }

        if (BraskSaveStore.KeptAside(BraskUserSettings.Document) is { } settings)
        {
            Notify(BraskLocalization.F("notice.settings_kept", Path.GetFileName(settings)), 6f);
            if (codex != null)
            {
                StartRoutine(NotifyAfterNotice(codex, 6f));
            }
        }
        else if (codex != null)
        {
            Notify(codex, 6f);
        }
    }

    // A second notice waits for the one on screen to run out.
    private IEnumerator NotifyAfterNotice(string text, float duration)
    {
        while (Clock.Time < messageUntil)
        {
            yield return null;
        }

        Notify(text, duration);
    }

    /// <summary>The whole room as a run document.</summary>
    public BraskSavedRun CaptureRun()
    {
        var d = new BraskSavedRun { swords = new List<BraskSavedSword>(swords.Count) };
        Capture(d, snapshot: true);
        return d;
    }

    /// <summary>
    /// The run document the room's own saves write. It is refilled for every write and refers to the live
    /// run instead of copying it, so an unchanged run is saved without garbage.
    /// </summary>
    private BraskSavedRun CaptureForWrite()
    {
        var d = writeDocument ??= new BraskSavedRun();
        d.swords ??= [];
        Capture(d, snapshot: false);
        return d;
    }

    private BraskSavedRun? writeDocument;
    private readonly List<BraskSavedSword> writeSwords = [];
    private readonly BraskSavedMemory writeMemory = new() { before = new BraskSavedSword() };

    // A snapshot copies what it keeps; otherwise the document shares the live campaign and effects, and
    // its sword records are reused from one write to the next.
    private void Capture(BraskSavedRun d, bool snapshot)
    {
        RecoverSpatialState(false);
        var run = Campaign;
        BraskCodex.ObserveRelics(run);
        d.active = true;
        d.campaign = snapshot ? Json.Read<BraskCampaign>(Json.Write(run)) : run;
        d.openingCheckpoint = 0;
        d.working = player != null && player.working;
        d.cooldown = Math.Max(0f, nextStrike - Clock.Time);
        d.delivered = delivered;
        d.ordersLeft = ordersLeft;
        d.pendingPurchase = pendingPurchase;
        d.random = Rng.State;
        d.playerEye = view != null ? view.Xform.Position : default;
        d.playerRotation = view != null ? view.Xform.Rotation : default;
        d.fov = view != null ? view.FieldOfView : 0f;
        var gate = dragon != null ? dragon.Gate : null;
        d.gateCenter = gate != null ? gate.SavedCenter : 0f;
        d.gateBroken = gate != null && gate.Broken;
        d.memory = null;
        var list = d.swords!;
        list.Clear();
        var now = BraskGameRandom.Now();
        foreach (var s in swords)
        {
            if (!Component.Exists(s))
            {
                continue;
            }

            BraskCodex.Discover(s, false);
            BraskSavedSword saved;
            if (snapshot)
            {
                saved = BraskSavedSword.Capture(s, now);
            }
            else
            {
                if (writeSwords.Count == list.Count)
                {
                    writeSwords.Add(new BraskSavedSword());
                }

                saved = writeSwords[list.Count];
                saved.Fill(s, now, shareEffects: true);
            }

            saved.rack = RackIndexOf(s);
            saved.tribute = offered.IndexOf(s);
            saved.tributeClosedNoOrder = saved.tribute >= 0 && !orderCounted.Contains(s);
            if (strikeMemory != null && strikeMemory.sword == s)
            {
                // The index counts the document's list, which leaves destroyed entries out.
                var memory = snapshot ? new BraskSavedMemory { before = strikeMemory.ExportBefore() } : writeMemory;
                if (!snapshot)
                {
                    strikeMemory.ExportBefore(memory.before!);
                }

                memory.swordIndex = list.Count;
                memory.insured = strikeMemory.Insured;
                memory.grudge = strikeMemory.Grudge;
                memory.delivered = memoryDelivered;
                memory.orders = memoryOrders;
                d.memory = memory;
            }

            list.Add(saved);
        }
    }

    private int RackIndexOf(HalvSword sword)
    {
        for (var i = 0; i < rackSlots.Length; i++)
        {
            if (rackSlots[i] is { } slot && slot.sword == sword)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Rebuilds the room from a saved run, under the busy lock with the player held still.</summary>
    public IEnumerator RestoreSavedRun(BraskSavedRun d)
    {
        if (!ValidSave(d))
        {
            yield break;
        }

        saveReady = false;
        suspendSaving = false;
        restoringSave = true;
        busy = true;
        if (player != null)
        {
            player.Enabled = false;
            player.actionLocked = true;
        }

        var run = d.campaign!;

        // A run saved with a carry it took may have been stopped before the carry was emptied: its next save does it.
        run.carryUnreleased = run.carryClaim != 0;
        run.Record ??= new BraskRunRecord();
        run.MigrateContract();
        run.MigrateRelics();
        run.MigrateConsumables();
        run.RefreshMerchantPrices();
        BraskCodex.ObserveRelics(run);
        campaign = run;
        delivered = d.delivered;
        ordersLeft = d.ordersLeft;
        pendingPurchase = -1;
        quota = run.Quota;
        runComplete = false;
        won = false;
        foreach (var s in swords)
        {
            if (Component.Exists(s))
            {
                // Its model waits for the restored sword of the same look instead of being copied again.
                s.Evolution?.GiveBack();
                s.Entity.SelfActive = false;
                Entity.Destroy(s.Entity);
            }
        }

        swords.Clear();
        offered.Clear();
        orderCounted.Clear();
        Held = null;
        OnAnvil = null;
        foreach (var slot in rackSlots)
        {
            if (slot != null)
            {
                slot.sword = null;
            }
        }

        strikeMemory = null;
        var saved = d.swords ?? [];
        UniqueSerials(saved, d.memory);
        foreach (var entry in saved)
        {
            RestoreSword(entry);
        }

        if (view != null)
        {
            player?.AdoptViewPose(d.playerEye, d.playerRotation);
            view.FieldOfView = d.fov;
        }

        if (d.working && player != null && workStand != null)
        {
            player.Place(workStand.Position, workStand.EulerAngles.y);
            player.BeginWork(workStand);
            if (hammer != null && hammerReady != null)
            {
                hammer.SetPositionAndRotation(hammerReady.Position, hammerReady.Rotation);
            }
        }
        else if (hammer != null && hammerPark != null)
        {
            hammer.SetPositionAndRotation(hammerPark.Position, hammerPark.Rotation);
        }

        RecoverSpatialState(true);
        nextStrike = Clock.Time + d.cooldown;
        if (d.memory != null && !BraskSaveValidation.EmptyMemory(d.memory) && (uint)d.memory.swordIndex < (uint)swords.Count)
        {
            strikeMemory = BraskStrikeMemory.Import(swords[d.memory.swordIndex], d.memory);
            memoryDelivered = d.memory.delivered;
            memoryOrders = d.memory.orders;
        }

        if (d.gateBroken && dragon != null && dragon.Gate != null)
        {
            while (!dragon.Gate.Ready)
            {
                yield return null;
            }

            dragon.Gate.RestoreDamage(d.gateCenter);
        }

        merchant?.RestoreTrading();
        shopPresentationReady = run.shopping;
        foreach (var slot in rackSlots)
        {
            slot?.Refresh();
        }

        WalletHUD?.ResetDisplay();
        RefreshDisplays();
        Rng.State = d.random;
        if (player != null)
        {
            player.Enabled = true;
            player.actionLocked = false;
            player.Capture();
        }

        busy = false;
        saveReady = true;
        restoringSave = false;
        checkpointRequested = false;
        nextCheckpoint = Clock.UnscaledTime + 2f;
    }

    /// <summary>A serial already used by an earlier saved sword becomes the lowest free one; the snapshot follows it.</summary>
    internal static void UniqueSerials(List<BraskSavedSword> saved, BraskSavedMemory? memory)
    {
        var used = new HashSet<int>();
        var next = 1;
        for (var i = 0; i < saved.Count; i++)
        {
            var s = saved[i];
            if (used.Add(s.serial))
            {
                continue;
            }

            while (used.Contains(next))
            {
                next++;
            }

            s.serial = next;
            used.Add(next);
            if (memory?.before != null && memory.swordIndex == i)
            {
                memory.before.serial = next;
            }
        }
    }

    private void RestoreSword(BraskSavedSword entry)
    {
        if (swordPrefab == null)
        {
            return;
        }

        var sword = Entity.Instantiate(swordPrefab.Entity, entry.position, entry.rotation).Get<HalvSword>()!;
        sword.KnowRoom(this);
        sword.Entity.Name = "Restored sword " + entry.serial.ToString(System.Globalization.CultureInfo.InvariantCulture);
        sword.Initialize(entry.serial, sound, enhancementBalance, entry.visualParent, entry.visualBranch, entry.worldTree, entry.seafood, entry.funerary);
        entry.Apply(sword);
        swords.Add(sword);
        if (!sword.broken)
        {
            sword.Evolution?.SyncAppearance();
        }

        var place = entry.place;
        Xform? parent = null;
        if (place == HalvSword.Place.Held)
        {
            Held = sword;
            parent = carrySocket;
        }
        else if (place == HalvSword.Place.Anvil)
        {
            OnAnvil = sword;
            parent = anvilSocket;
        }
        else if (place == HalvSword.Place.Rack)
        {
            if ((uint)entry.rack < (uint)rackSlots.Length && rackSlots[entry.rack] is { } slot && slot.sword == null)
            {
                slot.sword = sword;
                parent = slot.socket;
            }
            else
            {
                // No rack slot of this scene holds it: on the floor it can still be reached.
                place = HalvSword.Place.Floor;
            }
        }

        if (entry.tribute >= 0)
        {
            var rest = TributeRest(entry.tribute);
            rest.SetPositionAndRotation(entry.position, entry.rotation);
            parent = rest;
            offered.Add(sword);
            if (!entry.tributeClosedNoOrder)
            {
                orderCounted.Add(sword);
            }
        }

        sword.SetPlace(place, parent);
        sword.Xform.SetPositionAndRotation(entry.position, entry.rotation);
        if (sword.body != null)
        {
            sword.body.Position = entry.position;
            sword.body.Rotation = entry.rotation;
        }

        if (parent != null && place is HalvSword.Place.Held or HalvSword.Place.Anvil)
        {
            sword.Xform.LocalPosition = Vec3.Zero;
            sword.Xform.LocalRotation = Quat.Identity;
        }

        if (sword.broken && entry.tribute >= 0)
        {
            sword.Get<BraskScrapVisual>()?.Build(sword);
        }

        sword.Entity.SelfActive = entry.active;
        if (sword.body != null && !sword.body.Kinematic)
        {
            sword.body.Velocity = entry.velocity;
            sword.body.Spin = entry.angularVelocity;
        }

        sword.IgnorePlayerCollision();
    }

    /// <summary>
    /// Replaces the slot's saved run by an empty one and stops saving. A slot the store protects is
    /// left as it stands unless its damaged or newer copy is safe in its kept file: the copy is the
    /// player's, and a discard must not destroy it, but once kept the slot starts afresh.
    /// </summary>
    public bool DiscardSavedRun()
    {
        if (!WriteEmptyRun())
        {
            return false;
        }

        suspendSaving = true;
        saveReady = false;
        return true;
    }

    // The discard's write alone: a smithy loaded after a death writes the dead run's owed discard without stopping its own saves.
    private bool WriteEmptyRun()
    {
        var document = RunDocument;
        if (!BraskSaveStore.IsProtected(document) || BraskSaveStore.ResetKept(document))
        {
            BraskSaveStore.AllowExplicitReset(document);
            if (!BraskSaveStore.Write(document, new BraskSavedRun()))
            {
                return false;
            }
        }

        StoredRun.RunDiscarded();
        return true;
    }

    /// <summary>Writes an opening-tutorial checkpoint at once, whatever the autosave allows.</summary>
    public bool SaveOpeningCheckpoint(int phase, Vec3 eye, Quat rotation, float fov)
    {
        starterReturnEye = eye;
        starterReturnRotation = rotation;
        starterReturnFov = fov;
        if (ProtectedSlot())
        {
            return true;
        }

        var d = CaptureRun();
        d.openingCheckpoint = phase;
        d.playerEye = eye;
        d.playerRotation = rotation;
        d.fov = fov;
        d.working = false;
        var ok = BraskSaveStore.Write(RunDocument, d);
        if (ok)
        {
            StoredRun.RunWritten();
            BraskSettlementCarry.Release(Campaign);
        }
        else
        {
            StoredRun.RunNotWritten(BraskSaveStore.ErrorOf(RunDocument), phase);
            Notify(BraskLocalization.T("starter.save_retry"), 3f);
        }

        return ok;
    }

    public void CheckpointStarterPurchase()
    {
        if (StarterChoiceActive && Campaign.starterRelicState == 2)
        {
            SaveOpeningCheckpoint(2, starterReturnEye, starterReturnRotation, starterReturnFov);
        }
    }

    public bool SelectSaveSlot(int slot)
    {
        if (!StartScreenActive || busy || slot < 1 || slot > 3 || startScreenSucceeded)
        {
            return false;
        }

        var document = BraskSaveSlots.Document(slot);
        BraskSaveStore.Read<BraskSavedRun>(document);
        if (BraskSaveStore.IsProtected(document))
        {
            return false;
        }

        BraskSaveSlots.Select(slot);
        SaveSlot = slot;
        return true;
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            SaveRunNow();
        }
    }

    // What could not be written is named for the host, which says so and exits 1.
    protected override void OnQuitting()
    {
        if (!SaveRunNow() && StoredRun.Unsaved is { } what)
        {
            NotSaved(what, StoredRun.CauseDocument, StoredRun.Cause);
        }

        BraskSaveStore.FlushDeferred();
        if (!BraskCodex.Flush())
        {
            NotSaved("the codex", BraskCodex.Document);
        }

        if (!BraskUserSettings.Save())
        {
            NotSaved("the settings", BraskUserSettings.Document);
        }
    }

    // The store's reason for the document, or else the one given.
    private static void NotSaved(string what, string document, string? otherwise = null) =>
        App.NoteNotSaved((BraskSaveStore.ErrorOf(document) is { Length: > 0 } why ? why : otherwise) is { Length: > 0 } reason
            ? what + " (" + reason + ")" : what);
}
