// HalvBraskRoom: the first tick's wiring, the per-frame input dispatch, fever expiry, the after-frame recovery and saves, and the central refresh.
using Engine;
using Engine.Input;

public sealed partial class HalvBraskRoom
{
    /// <summary>
    /// Boot order: every helper component is added and handed the room first, and BeginDirectBoot
    /// comes last, so whatever the boot shows or loads finds them in place. The fields selection,
    /// rewards, impactFeedback and WalletHUD are null until this has run, which is why the
    /// per-frame code checks them before use.
    /// </summary>
    protected override void OnFirstTick()
    {
        SetUpSpatialSafety();
        SaveSlot = BraskSaveSlots.Selected;
        Entity.Add<BraskSettingsRuntime>();
        BraskAchievements.Initialize();
        Entity.Add<BraskUnlockPresentation>().Initialize(this);
        (Get<BraskLanguageMenu>() ?? Entity.Add<BraskLanguageMenu>()).Initialize(this);
        (Get<BraskDebugConsole>() ?? Entity.Add<BraskDebugConsole>()).Initialize(this);
        // Runs before the lookup on the next line so that controls carried by the shared interface
        // template are found there. The separate controls template is tried only when that yields
        // none.
        EnsureTouchInterface();
        var controls = Objects.FindFirst<BraskMobileControls>(true) ?? InstantiateTemplate<BraskMobileControls>("brask/UI/BraskMobileControls");
        controls?.Initialize(this);
        Entity.Add<BraskBalanceTelemetry>().Initialize(this);
        Entity.Add<BraskContractOutlook>().room = this;
        Entity.Add<BraskSceneLocalization>().Initialize(this);
        selection = Entity.Add<BraskInteractionOutline>();
        rewards = Entity.Add<BraskRewardPresentation>();
        rewards.Initialize(this);
        impactFeedback = Entity.Add<BraskImpactFeedback>();
        impactFeedback.Initialize(this);
        Entity.Add<BraskFeverPresentation>().Initialize(this);
        Entity.Add<BraskVisualAtmosphere>().Initialize(this);
        WalletHUD = Entity.Add<BraskWalletHUD>();
        WalletHUD.Initialize(this);
        EnsureTouchInterface();
        var hud = Objects.FindFirst<BraskHud>(true) ?? InstantiateTemplate<BraskHud>("brask/UI/BraskHud");
        hud?.Initialize(this);
        InitializePsdUi();
        // The sword prefab and the balance are the two things a boot cannot do without. Lacking
        // either, the room stays unbooted and only shows the message.
        if (swordPrefab != null && enhancementBalance != null)
        {
            BeginDirectBoot();
        }
        else
        {
            Notify("Tribute scene setup is required.", 20f);
        }
    }

    /// <summary>Finds the page interface in the scene, or makes it from its template, and hands it the room.</summary>
    public void InitializePsdUi()
    {
        var pages = Objects.FindFirst<BraskPsdUi>(true) ?? InstantiateTemplate<BraskPsdUi>("brask/UI/BraskPsdUi");
        pages?.Initialize(this);
    }

    private void EnsureTouchInterface()
    {
        if (Objects.FindFirst<BraskMobileControls>(true) == null)
        {
            InstantiateTemplate<BraskMobileControls>("brask/UI/BraskUI");
        }
    }

    /// <summary>
    /// Returns null when no template has that path. Callers use ?. on the result, so a missing
    /// template leaves that piece of interface out and the first tick carries on.
    /// </summary>
    private T? InstantiateTemplate<T>(string path)
        where T : Component
    {
        if (!World.Templates.TryGet(path, out var template))
        {
            return null;
        }

        return Entity.Instantiate(template).InChildren<T>(true);
    }

    /// <summary>
    /// The gates run from the strongest down: recovery or an open overlay, then the start screen,
    /// then the tutorial. Each returns early, so while one holds, this method neither counts play
    /// time, ends fevers nor takes workshop input.
    /// </summary>
    protected override void OnTick()
    {
        if (startRecoveryRequired || BraskDebugConsole.BlocksInput || BraskLanguageMenu.IsOpen)
        {
            return;
        }

        if (StartScreenActive)
        {
            UpdateStartScreen();
            return;
        }

        if (TutorialActive)
        {
            if (StarterChoiceActive)
            {
                UpdateStarterChoice();
            }

            return;
        }

        var run = Campaign;
        BraskAchievements.ObserveRun(run);
        // Play time counts until the run is finished, and goes on after that only while the
        // dragon's TailDeath reports FreeMovement.
        if (!run.finished || (dragon != null && dragon.TailDeath != null && dragon.TailDeath.FreeMovement))
        {
            run.Record.seconds += Clock.Delta;
        }

        // Fevers end before input is read, so a strike made in this frame already sees the sword
        // without an expired fever.
        ExpireFevers(run);
        UpdateEconomyInput();
        // The touch states are read once and shared by both branches below. While touch is active
        // the mouse buttons are ignored, but the E key still works.
        var interact = BraskMobileInput.InteractPressed;
        var back = BraskMobileInput.BackPressed;
        var drop = BraskMobileInput.DropPressed;
        var touch = BraskMobileInput.Active;
        if (player != null && player.working)
        {
            ClearTarget();
            if (!busy)
            {
                // One action per frame at most, with leaving ahead of striking: if both are
                // pressed together, the player leaves and no strike is made.
                if (back || Devices.KeyDown(Key.E))
                {
                    LeaveAnvil(true);
                }
                else if (!touch && Devices.MouseDown(1))
                {
                    LeaveAnvil(false);
                }
                else if (player.Captured && !player.capturedThisFrame && (interact || (!touch && Devices.MouseDown(0))))
                {
                    // A strike needs an unbroken sword on the anvil; without one the same press
                    // steps away instead. The condition above also skips the frame in which
                    // capturedThisFrame is set, so that press does not strike.
                    if (OnAnvil == null || OnAnvil.broken)
                    {
                        LeaveAnvil(false);
                    }
                    else
                    {
                        Strike();
                    }
                }
            }
        }
        else
        {
            // Runs even while busy or uncaptured, so the outline chosen at the end of the tick
            // follows the current target. Only the actions below are held back.
            UpdateTarget();
            if (!busy && player != null && player.Captured)
            {
                // Dropping wins over interacting. The right mouse button counts only with a sword
                // in hand, whereas the touch button calls DropHeldSword regardless.
                if (drop || (!touch && Devices.MouseDown(1) && Held != null))
                {
                    DropHeldSword();
                }
                else if (interact || Devices.KeyDown(Key.E))
                {
                    ActivateFocusedInteraction();
                }
                else if (back)
                {
                    Get<BraskLanguageMenu>()?.Open();
                }
            }
        }

        if (furnaceLight != null)
        {
            // Flicker times dimming. A noise value of 0.5 gives 0.06 + 0.94 = 1, the plain
            // intensity. A merchant presence of 1 or more halves the light, 0.5 gives 0.75, and a
            // negative presence leaves it undimmed.
            var n = Noise.Smooth(2f * Clock.Time, 13f);
            var p = merchant != null ? merchant.Presence : 0f;
            var g = p < 0f ? 1f : 1f - (0.5f * Math.Min(p, 1f));
            furnaceLight.Intensity = furnaceIntensity * ((0.12f * n) + 0.94f) * g;
        }

        if (OnAnvil != null)
        {
            OnAnvil.SetGlow(OnAnvil.BraskHeat);
            anvilDisplay?.ShowRuntimeState(OnAnvil, InFever);
        }

        selection?.Select(OutlineTarget?.Entity);
    }

    private void ExpireFevers(BraskCampaign run)
    {
        if (enhancementBalance == null)
        {
            return;
        }

        var now = Clock.Time;
        for (var i = 0; i < swords.Count; i++)
        {
            var s = swords[i];
            // Destroyed swords may still be in the list. The anvil sword is passed over while
            // busy, so its fever cannot end in the middle of a motion; it is picked up on a later
            // frame.
            if (!Component.Exists(s) || (busy && s == OnAnvil))
            {
                continue;
            }

            if (!BraskEconomy.FinishFever(s, run, enhancementBalance, now))
            {
                continue;
            }

            // Recorded only after FinishFever returned true, so the record and the codex see the
            // sword as the ended fever left it.
            run.Record.Observe(s);
            BraskCodex.Discover(s, true);
            if (s.effects.feverEndBonus > 0)
            {
                s.Evolution?.SyncAppearance();
                if (s == OnAnvil && rewards != null && s.effects.procs.Count > 0)
                {
                    rewards.DeferredProc(s.effects.procs[^1]);
                }

                // Cleared once handled, so the same bonus does not sync the look or announce its
                // proc a second time.
                s.effects.feverEndBonus = 0;
            }

            RefreshDisplays();
        }
    }

    protected override void OnAfterTick()
    {
        SpatialRecovery();

        // Asked only when something changed: the codex's write builds its completion even when there is nothing to write.
        // While writes fail, the codex is tried again with the periodic save, not every frame.
        if (BraskCodex.Dirty && (BraskSaveStore.FailedWrites == 0 || Clock.UnscaledTime >= codexRetryAt))
        {
            BraskCodex.SaveDiscoveryDeferred();
            // Unscaled time keeps the retry at two seconds whatever the game speed: a try at 10
            // that fails is repeated from 12 on.
            codexRetryAt = Clock.UnscaledTime + 2f;
        }

        Autosave();
    }

    /// <summary>The central refresh after any change of run state; also the room's autosave request.</summary>
    public void RefreshDisplays()
    {
        var run = Campaign;
        if (!StartScreenActive && enhancementBalance != null)
        {
            quota = run.Quota;
            foreach (var s in swords)
            {
                // Offered swords keep the value they were laid with. TributeMotion added that
                // value to delivered and TakeBackFromTribute subtracts it again, so revaluing them
                // here would make the two disagree.
                if (Component.Exists(s) && !s.broken && !offered.Contains(s))
                {
                    BraskEconomy.RefreshValue(s, run, enhancementBalance);
                }
            }
        }

        checkpointRequested = true;
        // The anvil sword takes precedence over the held one. With neither, the mirrored fields
        // fall back to 0, 0 and false.
        var shown = OnAnvil ?? Held;
        value = shown != null ? shown.value : 0;
        strikes = shown != null ? shown.strikes : 0;
        broken = shown != null && shown.broken;
        if (anvilDisplay != null && enhancementBalance != null)
        {
            // The cap itself cannot be rolled from: with a cap of 10, a grade 9 sword can still
            // roll and a grade 10 sword cannot.
            var canRoll = OnAnvil != null && OnAnvil.grade < BraskEconomy.GradeCap(enhancementBalance) && !runComplete;
            anvilDisplay.Present(OnAnvil, CurrentChances, canRoll);
        }
        else if (valueText != null)
        {
            valueText.Text = shown != null ? BraskEnhancementBalance.Money(value) + " G" : "\u2014";
        }

        if (qualityText != null)
        {
            // This label and the next two are blanked on every refresh, so text written to them
            // elsewhere lasts only until the next one.
            qualityText.Text = string.Empty;
        }

        if (riskText != null)
        {
            riskText.Text = string.Empty;
        }

        if (windowText != null)
        {
            windowText.Text = string.Empty;
        }

        if (ledgerText != null)
        {
            ledgerText.Text = BraskLocalization.T("ui.b6ff06ddef") + BraskEnhancementBalance.Money(quota) + BraskLocalization.T("ui.8e592d17ee")
                + BraskEnhancementBalance.Money(delivered) + " G";
        }

        RefreshEconomyDisplays();
    }
}
