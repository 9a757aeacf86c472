// BraskLanguageMenu: the menu's view, its click wiring and the drawing of every page but the codex.
using System.Globalization;
using Engine;
using Engine.Ui;

/// <summary>The menu's view: finding or making it, wiring every control, and drawing each page but the codex.</summary>
public sealed partial class BraskLanguageMenu
{
    /// <summary>
    /// Background of the slot the room is using now; RefreshSaves gives the other rows SlotOther.
    /// </summary>
    private static readonly Rgba SlotCurrent = new(0.20f, 0.16f, 0.10f, 1f);
    private static readonly Rgba SlotOther = new(0.08f, 0.07f, 0.055f, 0.96f);
    /// <summary>
    /// Text colour of a slot that cannot be read. The other detail texts are written in Muted,
    /// which clears this colour again once the slot reads well.
    /// </summary>
    private static readonly Rgba SlotUnreadable = new(0.9f, 0.45f, 0.3f, 1f);

    /// <summary>The menu's own text: "menu2." plus the key, with no fallback, so a missing text shows its key.</summary>
    public static string T(string key) => BraskLocalization.T("menu2." + key);

    /// <summary>
    /// Gets a view in a fixed order: the one already held, one found in the scene, one from the
    /// shared template, and last one made from the menu's own template. Initialize and every Open
    /// call it, so it has to be cheap and harmless when a live view exists.
    /// </summary>
    public void EnsureView()
    {
        // The reference can outlive the view it points to, so null alone does not decide; a dead
        // view is looked up or made again.
        if (view != null && view.IsAlive)
        {
            return;
        }

        view = Objects.FindFirst<BraskMenuView>(true);
        if (view == null && Assets.Load<Entity>(SharedTemplatePath) is { } shared)
        {
            // The shared template is only instantiated here, so the view inside it has to be found
            // by a second search. If it holds none, view stays null and the menu's own template is
            // tried next.
            Entity.Instantiate(shared);
            view = Objects.FindFirst<BraskMenuView>(true);
        }

        if (view == null)
        {
            if (Assets.Load<Entity>(TemplatePath) is not { } template)
            {
                Log.Error(MissingTemplateError);
                return;
            }

            var copy = Entity.Instantiate(template);
            copy.Name = "BraskLanguageMenu";
            // The copy starts hidden, because the menu is shown only by Open.
            copy.SelfActive = false;
            // The view component may sit on the template's root or on one of its children.
            view = copy.Get<BraskMenuView>() ?? copy.InChildren<BraskMenuView>(true);
        }

        // Reached only for a view that was just found or made; the early return above keeps a held
        // view from being bound again.
        view?.Bind();
    }

    /// <summary>
    /// Wires every control to its action. Listeners are added and not replaced, so a second call on
    /// the same view would run each action twice per click, and toggles would cancel themselves
    /// out; Initialize guards this with clicksBound.
    /// </summary>
    public void BindClicks()
    {
        var v = view;
        if (v == null)
        {
            return;
        }

        Listen(v.resume, Close);
        Listen(v.language, () => ShowPage(Page.Language));
        Listen(v.saves, () => ShowPage(Page.Saves));
        Listen(v.settings, () => ShowPage(Page.Settings));
        Listen(v.codex, () => ShowPage(Page.Codex));
        Listen(v.controls, () => ShowPage(Page.Controls));
        // The word given to Ask is kept in confirmation. RefreshConfirm picks the question by it
        // and ExecuteAction the deed, so all three places must use the same spelling.
        Listen(v.restart, () => Ask("restart"));
        Listen(v.title, () => Ask("title"));
        Listen(v.quit, () => Ask("quit"));
        // The numbers are the values of settingsTab: 0 audio, 1 input, 2 display. Privacy has no
        // number because it is a page of its own.
        Listen(v.audioTab, () => SelectSettingsTab(0));
        Listen(v.inputTab, () => SelectSettingsTab(1));
        Listen(v.displayTab, () => SelectSettingsTab(2));
        Listen(v.privacyTab, () => ShowPage(Page.Privacy));
        Listen(v.invert, ToggleInvert);
        Listen(v.screenMode, ToggleScreenMode);
        Listen(v.resolutionPrev, () => StepResolution(-1));
        Listen(v.resolutionNext, () => StepResolution(1));
        Listen(v.framePrev, () => StepFrame(-1));
        Listen(v.frameNext, () => StepFrame(1));
        Listen(v.applyDisplay, ApplyDisplayChoice);
        Listen(v.reset, ResetSettings);
        if (v.languageButtons != null)
        {
            for (var i = 0; i < v.languageButtons.Length; i++)
            {
                // A for loop has one variable for all its rounds, so a listener capturing i would
                // see its final value. With 3 buttons each click would choose 3; the copy keeps 0,
                // 1 and 2 apart.
                var index = i;
                Listen(v.languageButtons[i], () => ChooseLanguage(index));
            }
        }

        Listen(v.privacyNo, () => SetPrivacy(false));
        Listen(v.privacyYes, () => SetPrivacy(true));
        Listen(v.glossaryButton, ToggleGlossary);
        BindCodexClicks(v);
        if (v.slots != null)
        {
            for (var i = 0; i < v.slots.Length; i++)
            {
                var index = i;
                // The index counts from 0 while save slots count from 1; ChooseSlot adds the one.
                // A missing row passes null, which Listen ignores.
                Listen(v.slots[i]?.select, () => ChooseSlot(index));
            }
        }

        Listen(v.back, GoBack);
        Listen(v.confirmCancel, CancelConfirm);
        Listen(v.confirmOk, AcceptConfirm);
        // The second argument is the kind that OnSlider switches on, so these numbers and its
        // cases must change together.
        ListenSlider(v.master, 0);
        ListenSlider(v.effects, 1);
        ListenSlider(v.furnace, 2);
        ListenSlider(v.sensitivity, 3);
        // Sensitivity is a factor and not a share of 1, so its range is set here: its label runs
        // from 0.15× to 3.00×.
        if (v.sensitivity != null)
        {
            v.sensitivity.Minimum = 0.15f;
            v.sensitivity.Maximum = 3f;
        }
    }

    /// <summary>Adds one listener that plays the click cue and then runs the action; the template's own listeners stay.</summary>
    public void Listen(UiButton? button, Action action)
    {
        // Templates may lack a control, so a missing button is skipped and the rest of the wiring
        // goes on.
        if (button == null)
        {
            return;
        }

        button.Clicked.AddListener(() =>
        {
            // The click cue starts before the action, so an action that closes the menu plays its
            // closing cue after it.
            PlayClick();
            action();
        });
    }

    /// <summary>
    /// Wires a row or grid of cells to one handler, which receives the cell's position in the array
    /// and not the id of what the cell shows. Missing cells and cells without a button are skipped,
    /// but still count in the positions.
    /// </summary>
    public void BindCells(BraskMenuCell?[]? cells, Action<int> choose)
    {
        if (cells == null)
        {
            return;
        }

        for (var i = 0; i < cells.Length; i++)
        {
            var index = i;
            Listen(cells[i]?.button, () => choose(index));
        }
    }

    /// <summary>
    /// Stays silent unless the room, its sound and its view are all alive, as PlayCue checks.
    /// </summary>
    public void PlayClick() => PlayCue(HalvBraskAudio.Cue.MenuClick);

    private void ListenSlider(UiSlider? slider, int kind) => slider?.ValueChanged.AddListener(value => OnSlider(value, kind));

    /// <summary>
    /// Swaps the controls page between its key list and the glossary. Open does not reset the
    /// choice, so it is still there when the menu is opened again.
    /// </summary>
    private void ToggleGlossary()
    {
        glossary = !glossary;
        if (IsOpen)
        {
            ApplyPage();
        }
    }

    /// <summary>Redraws the current page, or only the confirmation while one is pending or a display preview runs.</summary>
    public void ApplyPage()
    {
        var v = view;
        if (v == null || !v.IsAlive)
        {
            return;
        }

        // A pending question or a running display preview covers whichever page is current. After
        // Ask("quit") on the home page, home is hidden and the confirmation shown; CurrentPage
        // stays Home, so emptying confirmation brings the same page back.
        var overlay = confirmation.Length > 0 || PreviewRunning;
        var page = CurrentPage;
        BraskMenuView.SetShown(v.home, !overlay && page == Page.Home);
        // The "or" belongs to the pattern, so !overlay applies to both pages. Language shares this
        // root because it is drawn as a settings panel.
        BraskMenuView.SetShown(v.settingsPage, !overlay && page is Page.Settings or Page.Language);
        BraskMenuView.SetShown(v.privacy, !overlay && page == Page.Privacy);
        BraskMenuView.SetShown(v.controlsPage, !overlay && page == Page.Controls);
        BraskMenuView.SetShown(v.codexPage, !overlay && page == Page.Codex);
        BraskMenuView.SetShown(v.savesPage, !overlay && page == Page.Saves);
        BraskMenuView.SetShown(v.confirm, overlay);
        // Home has no Back button, as it has Resume; under a confirmation, Cancel and OK are the
        // ways out.
        BraskMenuView.SetShown(v.back, !overlay && page != Page.Home);
        BraskMenuView.SetShown(v.heading, !overlay);
        SetText(v.heading, HeadingFor());
        // Only the visible part is refreshed. Hidden pages keep old texts until they are shown,
        // which is why page, language and settings changes all come through ApplyPage.
        if (overlay)
        {
            RefreshConfirm();
        }
        else
        {
            switch (page)
            {
                case Page.Home:
                    RefreshHome();
                    break;
                case Page.Settings:
                case Page.Language:
                    RefreshSettings();
                    break;
                case Page.Codex:
                    RefreshCodex();
                    break;
                case Page.Controls:
                    RefreshControls();
                    break;
                case Page.Privacy:
                    RefreshPrivacy();
                    break;
                case Page.Saves:
                    RefreshSaves();
                    break;
            }
        }

        // Runs after every kind of page and also under a confirmation, so a failed save is seen
        // wherever the player is.
        RefreshSaveError();
    }

    /// <summary>
    /// Home has no heading. On the settings page the heading follows the open tab: settingsTab 1
    /// gives the input text, and -1, the tab menu, falls through to the general settings text.
    /// </summary>
    public string HeadingFor() => CurrentPage switch
    {
        Page.Home => string.Empty,
        Page.Codex => T("codex"),
        Page.Controls => T("controls"),
        Page.Saves => T("saves"),
        Page.Language => T("language"),
        Page.Privacy => BraskLocalization.T("telemetry.title"),
        _ => settingsTab switch
        {
            0 => T("audio"),
            1 => T("input"),
            2 => T("display"),
            3 => T("language"),
            _ => T("settings"),
        },
    };

    /// <summary>
    /// Relies on ApplyPage having checked that the view is there, as do the other Refresh methods
    /// that use view without a test.
    /// </summary>
    public void RefreshHome()
    {
        var v = view!;
        BraskMenuView.Label(v.resume, T("resume"));
        BraskMenuView.Label(v.language, T("language"));
        BraskMenuView.Label(v.saves, T("saves"));
        BraskMenuView.Label(v.settings, T("settings"));
        BraskMenuView.Label(v.codex, T("codex"));
        BraskMenuView.Label(v.controls, T("controls"));
        BraskMenuView.Label(v.restart, T("restart"));
        BraskMenuView.Label(v.title, T("returnTitle"));
        BraskMenuView.Label(v.quit, T("quit"));
        // The title is found by the name of its child entity; if the template renames it, the text
        // is silently left alone.
        SetText(v.home?.Xform.FindChild("PauseTitle")?.Entity.Get<UiText>(), "暂停中");
        BraskMenuView.SetShown(v.language, false);
        // On the start screen the player may pick a save slot but has no run to restart or leave;
        // during a run it is the other way round. Without a room the run's buttons are shown.
        var start = room != null && room.StartScreenActive;
        BraskMenuView.SetShown(v.saves, start);
        BraskMenuView.SetShown(v.restart, !start);
        BraskMenuView.SetShown(v.title, !start);
    }

    public void RefreshSettings()
    {
        var v = view!;
        var tab = settingsTab;
        // A tab of -1 means that no tab is open and the list of tabs is shown. From 0 upwards one
        // panel replaces it.
        BraskMenuView.SetShown(v.settingsMenu, CurrentPage == Page.Settings && tab < 0);
        BraskMenuView.SetShown(v.audioPanel, tab == 0);
        BraskMenuView.SetShown(v.inputPanel, tab == 1);
        BraskMenuView.SetShown(v.displayPanel, tab == 2);
        // ShowPage and SelectSettingsTab set tab 3 and Page.Language together; either one is
        // enough to show the panel.
        BraskMenuView.SetShown(v.languagePanel, tab == 3 || CurrentPage == Page.Language);
        // Only the audio and input tabs offer a reset; the display tab has its own Apply button.
        BraskMenuView.SetShown(v.reset, tab is 0 or 1);
        BraskMenuView.Label(v.audioTab, T("audio"));
        BraskMenuView.Label(v.inputTab, T("input"));
        BraskMenuView.Label(v.displayTab, T("display"));
        BraskMenuView.Label(v.privacyTab, BraskLocalization.T("telemetry.title"));
        BraskMenuView.Label(v.reset, T("resetControls"));
        var d = BraskUserSettings.Data;
        // OnSlider returns at once while this is set, so filling the sliders from the settings
        // cannot write values back and save them. It must be cleared again, or the player's own
        // dragging would be ignored.
        suppressSlider = true;
        // The last argument picks the label's form: 0.5 reads 50% for a volume, while a
        // sensitivity of 0.5 reads 0.50×.
        SetSlider(v.master, d.master, v.masterValue, true);
        SetSlider(v.effects, d.effects, v.effectsValue, true);
        SetSlider(v.furnace, d.furnace, v.furnaceValue, true);
        SetSlider(v.sensitivity, d.sensitivity, v.sensitivityValue, false);
        suppressSlider = false;
        LabelOf(v.master, T("master"));
        LabelOf(v.effects, T("effects"));
        LabelOf(v.furnace, T("furnace"));
        LabelOf(v.sensitivity, T("sensitivity"));
        BraskMenuView.Label(v.invert, T("invertY") + "    " + T(d.invertY ? "on" : "off"));
        // Shows the mode being chosen, which may differ from the window's mode until Apply is
        // pressed; 1 is windowed.
        BraskMenuView.Label(v.screenMode, T("screenMode") + "    " + T(displayMode == 1 ? "windowed" : "borderless"));
        if (resolutions.Count > 0)
        {
            // The index is clamped because the list is rebuilt by PrepareResolutions and may have
            // become shorter.
            var (width, height) = resolutions[Math.Clamp(resolutionIndex, 0, resolutions.Count - 1)];
            SetText(v.resolutionValue, width.ToString(CultureInfo.InvariantCulture) + " × " + height.ToString(CultureInfo.InvariantCulture));
        }

        SetText(v.frameValue, BraskFramePacing.Normalize(d.frameRate).ToString(CultureInfo.InvariantCulture) + " FPS");
        BraskMenuView.Label(v.applyDisplay, T("apply"));
        if (v.languageButtons != null)
        {
            var languages = BraskLocalization.Languages;
            var current = BraskLocalization.LanguageCode;
            for (var i = 0; i < v.languageButtons.Length; i++)
            {
                var button = v.languageButtons[i];
                // Buttons and languages are matched by position, as in ChooseLanguage. With 5
                // buttons and 3 languages, the last two buttons are hidden.
                var shown = i < languages.Count;
                BraskMenuView.SetShown(button, shown);
                if (shown)
                {
                    BraskMenuView.Label(button, languages[i].nativeName ?? languages[i].code ?? string.Empty);
                    PaintLanguage(button, languages[i].code ?? string.Empty, string.Equals(languages[i].code, current, StringComparison.Ordinal));
                }
            }
        }
    }

    /// <summary>
    /// Finds the caption by the child name "Label"; a slider without such a child keeps its look.
    /// </summary>
    public static void LabelOf(UiSlider? slider, string caption) => SetText(slider?.Xform.FindChild("Label")?.Entity.Get<UiText>(), caption);

    /// <summary>
    /// Chinese and English have colours of their own, brighter when selected; other codes use the
    /// view's common paint. A button whose tint target is not an image is left unchanged.
    /// </summary>
    public static void PaintLanguage(UiButton? button, string code, bool selected)
    {
        if (button?.TintTarget is not UiImage image)
        {
            return;
        }

        switch (code)
        {
            case "zh" or "zh-CN" or "zh-TW":
                image.Colour = selected ? new Rgba(0.78f, 0.20f, 0.16f, 1f) : new Rgba(0.52f, 0.15f, 0.13f, 0.95f);
                break;
            case "en":
                image.Colour = selected ? new Rgba(0.22f, 0.66f, 0.30f, 1f) : new Rgba(0.15f, 0.42f, 0.20f, 0.95f);
                break;
            default:
                BraskMenuView.Paint(button, selected);
                break;
        }
    }

    public void RefreshPrivacy()
    {
        var v = view!;
        SetText(v.privacyBody, BraskLocalization.T("telemetry.body"));
        BraskMenuView.Label(v.privacyNo, BraskLocalization.T("telemetry.no"));
        BraskMenuView.Label(v.privacyYes, BraskLocalization.T("telemetry.yes"));
        // Consent has three states: 1 is yes and 2 is no, as SetPrivacy writes them. With any
        // other value neither button is marked, so an unanswered question does not look answered.
        var consent = BraskUserSettings.Data.anonymousLogs;
        BraskMenuView.Paint(v.privacyYes, consent == 1);
        BraskMenuView.Paint(v.privacyNo, consent == 2);
    }

    public void RefreshControls()
    {
        var v = view!;
        BraskMenuView.SetShown(v.controlsList, !glossary);
        BraskMenuView.SetShown(v.glossary, glossary);
        SetText(v.glossaryBody, BraskLocalization.T("items.glossary"));
        BraskMenuView.Label(v.glossaryButton, T(glossary ? "controls" : "glossary"));
        for (var i = 0; i < ControlIds.Length; i++)
        {
            // The row arrays come from the template and may be missing or shorter than ControlIds,
            // so each is tested on its own; a row with only one of its two labels is still filled.
            var key = v.controlKeys != null && i < v.controlKeys.Length ? v.controlKeys[i] : null;
            var action = v.controlActions != null && i < v.controlActions.Length ? v.controlActions[i] : null;
            if (key == null && action == null)
            {
                continue;
            }

            // An empty entry in ControlKeys means that the key text comes from the localization.
            // This concerns "interact" and "escape"; "move" at index 0 has its fixed keys. The two
            // arrays are read by the same index and must keep the same order.
            var keys = ControlKeys[i].Length > 0 ? ControlKeys[i]
                : ControlIds[i] == "escape" ? BraskLocalization.EscapeControl : BraskLocalization.InteractControl;
            SetText(key, keys);
            SetText(action, T("key." + ControlIds[i]));
        }
    }

    public void RefreshSaves()
    {
        var v = view!;
        SetText(v.savesHint, T("slotsShared"));
        if (v.slots == null)
        {
            return;
        }

        var start = room != null && room.StartScreenActive;
        // Stops at the shorter of the view's rows and the slot count, since slotRuns and
        // slotErrors have exactly BraskSaveSlots.Count entries.
        for (var i = 0; i < v.slots.Length && i < BraskSaveSlots.Count; i++)
        {
            var slot = v.slots[i];
            if (slot == null)
            {
                continue;
            }

            // Slots are numbered from 1, so row 0 is slot 1.
            var current = room != null && room.SaveSlot == i + 1;
            if (slot.background != null)
            {
                slot.background.Colour = current ? SlotCurrent : SlotOther;
            }

            BraskMenuView.SetShown(slot.accent, current);
            SetText(slot.title, T("slot") + " " + (i + 1).ToString(CultureInfo.InvariantCulture));
            // The runs were read by ReadSaveSlots when the page was opened; a redraw, such as
            // after a language change, does not read the store again.
            var run = slotRuns[i];
            // Tested before the run, so that a slot with an error is not presented as empty.
            if (slotErrors[i])
            {
                SetText(slot.detail, T("slotUnreadable"), SlotUnreadable);
            }
            else if (run is { active: true, campaign: { finished: false } campaign })
            {
                // Only an active run with an unfinished campaign reaches this branch; a finished
                // one is shown as an empty slot. A campaign without a record shows 00:00.
                var duration = campaign.Record != null ? campaign.Record.Duration : "00:00";
                SetText(slot.detail, T("slotRound").Replace("{0}", campaign.round.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal) + "  ·  " + duration, Muted);
            }
            else
            {
                SetText(slot.detail, T("slotEmpty"), Muted);
            }

            SetText(slot.selectLabel, T(current ? "slotSelected" : "slotSelect"));
            if (slot.select != null)
            {
                // Slots can be changed only from the start screen, and one with an error cannot be
                // chosen at all.
                slot.select.Interactable = !slotErrors[i] && start;
            }
        }
    }

    public void RefreshSaveError()
    {
        var v = view!;
        // The store's error text serves only as a flag; the player sees the localized message
        // instead.
        var failed = BraskSaveStore.LastError.Length > 0;
        BraskMenuView.SetShown(v.saveError, failed);
        if (failed)
        {
            SetText(v.saveError, T("saveError"));
        }
    }

    public void RefreshConfirm()
    {
        var v = view!;
        // A preview goes before a pending word, in the same order as AcceptConfirm and
        // CancelConfirm, so the question shown is the one the buttons answer.
        var preview = PreviewRunning;
        SetText(v.confirmBody, preview ? T("keepDisplay") : T(confirmation switch
        {
            "restart" => "confirmRestart",
            "title" => "confirmTitle",
            _ => "confirmQuit",
        }));
        BraskMenuView.SetShown(v.confirmTimer, preview);
        if (preview)
        {
            // Remembering the number drawn here keeps WriteTimer from writing the same second
            // again on the next tick.
            shownTimerSeconds = RemainingSeconds();
            SetText(v.confirmTimer, TimerText(shownTimerSeconds));
        }

        BraskMenuView.Label(v.confirmCancel, T("cancel"));
        BraskMenuView.Label(v.confirmOk, T("confirm"));
    }

    private static void SetText(UiText? text, string value)
    {
        // An unchanged text is not assigned again, as ApplyPage rewrites every label of a page
        // even when only one value has changed.
        if (text != null && !string.Equals(text.Text, value, StringComparison.Ordinal))
        {
            text.Text = value;
        }
    }

    private static void SetText(UiText? text, string value, Rgba colour)
    {
        if (text != null)
        {
            SetText(text, value);
            // The colour is set even when the text is the same, since a row may change state and
            // keep its wording.
            text.Colour = colour;
        }
    }
}
