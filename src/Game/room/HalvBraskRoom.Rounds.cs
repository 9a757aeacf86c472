// HalvBraskRoom: the bell and settlement, round preparation, the sword supply's throws, and the run's reset and contract end.
using System.Collections;
using Engine;
using Engine.Physics;

public sealed partial class HalvBraskRoom
{
    private static readonly Func<double> SettlementRandom = BraskGameRandom.Value;

    public bool EndRound()
    {
        if (busy || issuingSwords || runComplete || (player != null && player.working))
        {
            return false;
        }

        StartRoutine(BellMotion());
        return true;
    }

    public IEnumerator BellMotion()
    {
        Lock(true);
        var released = false;
        try
        {
            if (merchant != null && merchant.IsAlive && merchant.Entity.Active)
            {
                merchant.StartRoutine(merchant.Depart());
            }
            shopPresentationReady = false;
            RefreshEconomyDisplays();
            SetStage("Ring");
            if (bellButton != null)
            {
                var rest = bellButton.LocalPosition;
                bellButton.LocalPosition = rest + (Vec3.Down * 0.025f);
                sound?.Bell(bellButton.Position);
                yield return new WaitScaled(0.13f);
                bellButton.LocalPosition = rest;
            }
            else
            {
                yield return new WaitScaled(0.13f);
            }

            SetStage("Collect");
            if (dragon != null)
            {
                yield return dragon.Collect(offered);
            }

            SetStage("Settle");
            var run = Campaign;
            var creditsBefore = run.swordCredits;
            var mourningBefore = run.mourningGreatTickets;
            run.Settle(delivered, SettlementRandom, true);
            var unlocks = Get<BraskUnlockPresentation>();
            if (unlocks != null && run.mourningGreatTickets > mourningBefore)
            {
                unlocks.Bonus("mourning", "foundation.run_great", 1);
            }

            BraskAchievements.ObserveRun(run);
            if (unlocks != null && run.pardonTriggered)
            {
                unlocks.Bonus("dragonpardon", "notice.pardon");
            }

            if (unlocks != null && run.nextTributeCredit > 0)
            {
                unlocks.Bonus("royalchange", "notice.quota_credit", BraskEnhancementBalance.Money(run.nextTributeCredit));
            }

            var settlementCredits = run.swordCredits - creditsBefore;
            Get<BraskBalanceTelemetry>()?.RecordSettlement();
            if (run.finished && !run.won)
            {
                EndRunAndWriteNow();
            }

            runComplete = true;
            won = run.won;
            RefreshDisplays();
            if (!won && dragon != null)
            {
                SetStage("Punish");
                yield return dragon.Punish(run.finished ? 3 : run.missedTributes);
            }

            if (!run.finished && dragon != null)
            {
                SetStage("Shop");
                tributeShopTransition = true;
                pendingPurchase = -1;
                var roundPrepared = false;
                var payout = WalletHUD?.PaySettlement(run, settlementCredits);
                yield return dragon.ShowShop(() =>
                {
                    try
                    {
                        RevealNextRound();
                    }
                    finally
                    {
                        roundPrepared = true;
                    }
                }, payout);
                dragon.ReleaseView(false);
                if (player != null)
                {
                    player.actionLocked = false;
                }

                while (!roundPrepared)
                {
                    yield return null;
                }

                tributeShopTransition = false;
                released = true;
                Lock(false);
                StartRoutine(IssueSwords(false, 0.55f));
                RefreshDisplays();
                yield break;
            }

            SetStage("Pay");
            if (!run.finished || run.won)
            {
                if (WalletHUD != null)
                {
                    yield return WalletHUD.PaySettlement(run, settlementCredits);
                }
                else
                {
                    run.CreditAllSettlement();
                }
            }
            else
            {
                run.CreditAllSettlement();
            }

            dragon?.ReleaseView(run.finished);
            released = true;
            Lock(false);
            RefreshDisplays();
            if (!run.finished)
            {
                NextRound();
            }
            else
            {
                dragon?.ShowResult();
            }
        }
        finally
        {
            SetStage("Idle");

            // A bell stopped or failed half-way must not leave the room locked or the view frozen.
            if (!released)
            {
                tributeShopTransition = false;
                dragon?.ReleaseView(Campaign.finished);
                Lock(false);
            }
        }
    }

    /// <summary>
    /// The reveal handed to the dragon. A refused advance would leave the bell waiting for ever, so what is still
    /// pending is credited and the advance tried once more; the caller marks the round prepared whatever happens.
    /// </summary>
    internal void RevealNextRound()
    {
        var run = Campaign;
        try
        {
            if (!run.NextRound())
            {
                throw new InvalidOperationException("Settlement payout must finish before next round");
            }
        }
        catch (Exception e)
        {
            Log.Error("BraskTax round advance failed: " + e.Message + "; crediting the pending settlement and retrying.");
            run.CreditAllSettlement();
            if (!run.NextRound())
            {
                Log.Error("BraskTax round advance refused again after the settlement was credited.");
                return;
            }
        }

        PrepareRound(true, true, false);
        PresentShop();
    }

    public bool NextRound()
    {
        if (busy || issuingSwords || !Campaign.NextRound())
        {
            return false;
        }

        pendingPurchase = -1;
        PrepareRound(true, false, false);
        return true;
    }

    public void PrepareRound(bool preserveStored, bool keepTributeView, bool deferSupply)
    {
        strikeMemory = null;
        tributeShopTransition = keepTributeView;
        shopPresentationReady = false;
        sound?.ResetFeedback();
        impactFeedback?.Clear();
        rewards?.Clear();
        offered.Clear();
        orderCounted.Clear();
        if (!keepTributeView)
        {
            dragon?.ResetPresentation();
        }

        anvilDisplay?.ResetForRound();
        var kept = new List<HalvSword>();
        HalvSword? keptHeld = null;
        HalvSword? keptAnvil = null;
        if (preserveStored)
        {
            if (Component.Exists(Held) && !Held!.broken)
            {
                keptHeld = Held;
                kept.Add(Held);
            }

            if (Component.Exists(OnAnvil) && !OnAnvil!.broken)
            {
                keptAnvil = OnAnvil;
                kept.Add(OnAnvil);
            }

            foreach (var slot in rackSlots)
            {
                if (slot != null && Component.Exists(slot.sword) && !slot.sword!.broken && !kept.Contains(slot.sword))
                {
                    kept.Add(slot.sword);
                }
            }

            foreach (var s in swords)
            {
                if (Component.Exists(s) && !s.broken && s.place == HalvSword.Place.Floor && !kept.Contains(s))
                {
                    kept.Add(s);
                }
            }
        }

        foreach (var s in swords)
        {
            if (!kept.Contains(s) && Component.Exists(s))
            {
                s.Entity.SelfActive = false;
                Entity.Destroy(s.Entity);
            }
        }

        swords.Clear();
        swords.AddRange(kept);
        Held = keptHeld;
        OnAnvil = keptAnvil;
        foreach (var slot in rackSlots)
        {
            if (slot == null)
            {
                continue;
            }

            if (slot.sword != null && !kept.Contains(slot.sword))
            {
                slot.sword = null;
            }

            slot.Refresh();
        }

        foreach (var rest in extraTributeRests)
        {
            if (rest.Entity.IsAlive)
            {
                Entity.Destroy(rest.Entity);
            }
        }

        extraTributeRests.Clear();
        var run = Campaign;
        quota = run.Quota;
        delivered = 0;
        ordersLeft = run.SwordSupply;
        won = false;
        value = 0;
        strikes = 0;
        broken = false;
        runComplete = false;
        if (!keepTributeView && player != null)
        {
            player.EndWork();
            player.actionLocked = false;
        }

        if (hammer != null && hammerPark != null)
        {
            hammer.SetPositionAndRotation(hammerPark.Position, hammerPark.Rotation);
        }

        RefreshDisplays();
        if (!keepTributeView && !deferSupply)
        {
            StartRoutine(IssueSwords(true, 0.55f));
        }

        if (run.shopping && !keepTributeView)
        {
            StartRoutine(RevealShop(run.round));
        }
    }

    /// <summary>Issues the round's open orders through the chute, calmly, or angrily after a missed tribute.</summary>
    public IEnumerator IssueSwords(bool lockInput, float initialDelay)
    {
        issuingSwords = true;
        if (lockInput)
        {
            busy = true;
        }

        try
        {
            int[] parents = [0, 1, 2];
            for (var k = 2; k >= 1; k--)
            {
                var m = appearanceRandom.Range(0, k + 1);
                (parents[k], parents[m]) = (parents[m], parents[k]);
            }

            var supply = ordersLeft;
            if (initialDelay > 0f)
            {
                yield return new WaitScaled(initialDelay);
            }

            var run = Campaign;
            var angry = !run.previousTributeSucceeded;
            if (supply > 0)
            {
                Get<BraskUnlockPresentation>()?.Supply(run);
            }

            for (var i = 0; i < supply; i++)
            {
                if (swordPrefab == null || issuePoint == null)
                {
                    break;
                }

                var lane = i % 3;
                var from = issuePoint.Position + (issuePoint.Right * ((lane - 1) * 0.28f));
                var rotation = issuePoint.Rotation * Quat.FromEuler(90f, 0f, 90f);
                var sword = Entity.Instantiate(swordPrefab.Entity, from, rotation).Get<HalvSword>()!;
                sword.KnowRoom(this);
                sword.Entity.Name = "Round sword " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
                sword.Initialize(NextSwordSerial(), sound, enhancementBalance, parents[i % 3], appearanceRandom.Range(0, 2), false, false, false);
                swords.Add(sword);
                var grade = i == 0 ? run.supplyGrade : run.supplyAllGrade;
                if (grade > 0 && enhancementBalance != null)
                {
                    sword.grade = grade;
                    BraskEconomy.RefreshValue(sword, run, enhancementBalance);
                    sword.Evolution?.SyncAppearance();
                }

                run.Record.Observe(sword);
                if (!TutorialActive)
                {
                    BraskCodex.Discover(sword, true);
                }

                sword.SetPlace(HalvSword.Place.Tribute, null);
                var feed = angry ? 0.085f : 0.23f;
                var forward = issuePoint.Forward;
                var t = 0f;
                while (true)
                {
                    var u = Math.Clamp(t / feed, 0f, 1f);
                    if (angry)
                    {
                        u *= u;
                    }

                    sword.Xform.Position = from + (forward * (1.2f * u));
                    if (t >= feed)
                    {
                        break;
                    }

                    yield return null;
                    t += Clock.Delta;
                }

                sword.Xform.Position = from + (forward * 1.2f);
                if (sword.body != null)
                {
                    sword.body.Position = sword.Xform.Position;
                    sword.body.Rotation = sword.Xform.Rotation;
                }

                PhysicsSpace.Of(World).SyncPoses();
                sword.SetPlace(HalvSword.Place.Floor, null);
                sword.IgnorePlayerCollision();
                var throwSpeed = ThrowVelocity(angry, i, lane, issuePoint.Forward, issuePoint.Right, Vec3.Up);
                var spin = ThrowSpin(angry, i, lane, issuePoint.Right, Vec3.Up);
                if (sword.body != null)
                {
                    sword.body.Sweep = SweepMode.SweptAgainstMoving;
                    if (angry)
                    {
                        sword.body.MaxSpin = 20f;
                    }

                    sword.body.Velocity = throwSpeed;
                    sword.body.Spin = spin;
                }

                if (angry)
                {
                    sword.ArmAngryDeliveryImpact();
                    Cue(HalvBraskAudio.Cue.AngrySwordThrow, sword.Xform.Position);
                }

                yield return new WaitScaled(angry ? 0.25f : 0.3f);
            }
        }
        finally
        {
            issuingSwords = false;
            if (lockInput && !tributeShopTransition)
            {
                busy = false;
            }

            RefreshDisplays();
        }
    }

    /// <summary>The throw of the i-th issued sword: fast and high after a missed tribute, a calm drop otherwise.</summary>
    public static Vec3 ThrowVelocity(bool angry, int i, int lane, Vec3 forward, Vec3 right, Vec3 up)
    {
        var b = angry ? 7.2f : 1.5f;
        var s = angry ? 0.95f : 0.55f;
        var l = angry ? 0.45f : -0.6f;
        return (forward * (b + (0.18f * i))) + (right * (s * (lane - 1))) + (up * l);
    }

    public static Vec3 ThrowSpin(bool angry, int i, int lane, Vec3 right, Vec3 up)
    {
        var r = angry ? 15.5f : 5.2f;
        var y = angry ? 5.5f : 2.8f;
        return (right * (r + (0.8f * i))) + (up * (y * (lane - 1)));
    }

    public void ResetRun(bool deferOpeningSupply)
    {
        if (StartScreenActive || TutorialActive || busy || issuingSwords || swordPrefab == null)
        {
            return;
        }

        if (dragon != null)
        {
            dragon.ResetRunPresentation();
        }

        merchant?.ResetVisit();
        saveReady = false;
        suspendSaving = false;
        campaign = new BraskCampaign();
        campaign.BeginRound();
        pendingPurchase = -1;
        WalletHUD?.ResetDisplay();
        Get<BraskUnlockPresentation>()?.Clear();
        PrepareRound(false, false, deferOpeningSupply);
    }

    public void RecordContractClear()
    {
        var run = Campaign;
        if (!run.contractCleared || run.clearRecorded)
        {
            return;
        }

        var history = BraskSaveStore.Read<BraskContractHistory>(BraskContractHistory.Document) ?? new BraskContractHistory();
        history.clears++;
        history.bestRound = Math.Max(history.bestRound, run.round);
        history.bestValue = Math.Max(history.bestValue, delivered);
        if (BraskSaveStore.Write(BraskContractHistory.Document, history))
        {
            run.clearRecorded = true;
        }
    }

    public void ContinueAfterClear()
    {
        var run = Campaign;
        if (busy || !run.finished || !run.contractCleared)
        {
            return;
        }

        RecordContractClear();
        if (!run.ContinueContract())
        {
            return;
        }

        // The run goes on: its next save replaces whatever the slot still holds, and nothing is discarded any more.
        StoredRun.RunGoesOn();
        suspendSaving = false;
        saveReady = true;
        dragon?.ResetPresentation();
        runComplete = false;
        won = false;
        if (player != null)
        {
            player.Enabled = true;
            player.Capture();
        }

        pendingPurchase = -1;
        PrepareRound(true, false, false);
        checkpointRequested = true;
    }

    public void FinishContract()
    {
        if (!Campaign.contractCleared)
        {
            return;
        }

        RecordContractClear();
        DiscardSavedRun();
        Scenes.Load(Entity.Scene.Path);
    }
}
