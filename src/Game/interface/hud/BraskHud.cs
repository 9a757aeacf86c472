using Engine;
using Engine.Rendering;
using Engine.Ui;

// BraskHud is split by concern:
//   BraskHud.Overlays.cs: the scripted moments' overlays: the opening's layers, the dragon's darkness and wound, the death record and ending.
//   BraskHud.Play.cs: the widgets of play: crosshair, wallet, contract, flashes, notices, use bar, hints and the start screen.
/// <summary>
/// The older canvas HUD: repaints its view from the room's state after each frame, and its presence is the switch
/// that silences every immediate-mode fallback. It changes game state only through its buttons, and by selecting
/// the first owned consumable once the selected one is gone.
/// </summary>
[RunOrder(200)]
public sealed partial class BraskHud : Component
{
    public BraskHudView? view;
    private HalvBraskRoom? room;
    private bool clicksBound;
    private readonly Dictionary<string, Texture?> usePictures = [];

    /// <summary>
    /// The current world's active HUD: set when a HUD is initialised or enabled, cleared when that HUD is disabled.
    /// Each world holds its own, so a HUD of another world never silences this world's fallbacks.
    /// </summary>
    public static BraskHud? Current
    {
        get => World.CurrentOrNull is { } world && world.TryGetService<Slot>(out var slot) ? slot.Hud : null;
        private set
        {
            if (World.CurrentOrNull is { } world)
            {
                world.Service<Slot>().Hud = value;
            }
        }
    }

    /// <summary>A current HUD with a bound view exists.</summary>
    public static bool UseCanvas => Current is { } hud && hud.IsAlive && Component.Exists(hud.view);

    public BraskHudView? View => view;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        Current = this;
        view ??= Get<BraskHudView>() ?? Objects.FindFirst<BraskHudView>(true);
        if (view != null)
        {
            view.Bind();
            view.Entity.SelfActive = true;
            if (view.group != null)
            {
                view.group.Alpha = 1f;
                view.group.BlocksHits = true;
                view.group.Interactable = true;
            }

            if (owner.interfaceFont != null)
            {
                view.ApplyFont(owner.interfaceFont);
            }
        }

        BindClicks();
    }

    protected override void OnEnabled() => Current = this;

    protected override void OnDisabled()
    {
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>Wires every button once for the HUD's lifetime; a later initialisation rebinds only the view.</summary>
    public void BindClicks()
    {
        if (clicksBound || view == null)
        {
            return;
        }

        clicksBound = true;
        var v = view;
        Wire(v.interactButton, null);
        BraskHudView.SetShown(v.interactButton, false);
        Wire(v.recoveryRetry, () => room?.RetryStartRecovery());
        Wire(v.recoveryQuit, App.Quit);
        Wire(v.tutorialYes, () => room?.OpeningTutorial?.Choose(true));
        Wire(v.tutorialNo, () => room?.OpeningTutorial?.Choose(false));
        Wire(v.tutorialSkipButton, () => room?.OpeningTutorial?.Skip());
        if (v.uses != null)
        {
            for (var i = 0; i < v.uses.Length; i++)
            {
                var index = i;
                Wire(v.uses[i]?.button, () => room?.SelectConsumableByIndex(index));
            }
        }

        Wire(v.resultDeathButton, () => room?.dragon?.Restart());
        Wire(v.resultEndingContinue, () => room?.ContinueAfterClear());
        Wire(v.resultEndingReturn, () => room?.FinishContract());
        Wire(v.resultEndingInstagram, () => App.OpenLink(BraskDragonTribute.SocialAddress));
        Wire(v.resultEndingEmail, () => App.OpenLink(BraskDragonTribute.ContactAddress));
        Label(v.recoveryRetry, BraskLocalization.T("startup.retry"));
        Label(v.recoveryQuit, BraskLocalization.T("menu2.quit"));
        Label(v.resultEndingInstagram, BraskDragonTribute.SocialCaption);
        Label(v.resultEndingEmail, BraskDragonTribute.ContactCaption);
    }

    protected override void OnAfterTick()
    {
        if (room == null || !room.IsAlive || !Component.Exists(view))
        {
            return;
        }

        if (BraskLanguageMenu.IsOpen)
        {
            HideGameplay();

            // The pause menu lies under this canvas: the black of the entry fade and of the opening give way to it while
            // it is open (a treasure window that holds game time keeps them black meanwhile).
            BraskHudView.SetShown(view!.tutorial, false);
            BraskHudView.SetShown(view.flash, false);
            BraskHudView.SetShown(view.startScreen, false);
            return;
        }

        Refresh();
    }

    /// <summary>Settles which screen is up (recovery, run result, start screen, tutorial, play) and repaints it.</summary>
    public void Refresh()
    {
        var v = view!;
        var r = room!;
        if (r.StartRecoveryRequired)
        {
            BraskHudView.SetShown(v.recovery, true);
            BraskHudView.SetText(v.recoveryBody, BraskLocalization.T("startup.restore_failed"));
            HideGameplay();
            BraskHudView.SetShown(v.startScreen, false);
            BraskHudView.SetShown(v.tutorial, false);
            BraskHudView.SetShown(v.overlayDark, false);
            BraskHudView.SetShown(v.overlayWound, false);
            return;
        }

        BraskHudView.SetShown(v.recovery, false);
        var dragon = r.dragon != null && r.dragon.IsAlive ? r.dragon : null;
        if (dragon != null && dragon.ResultVisible)
        {
            HideGameplay();
            BraskHudView.SetShown(v.startScreen, false);
            BraskHudView.SetShown(v.tutorial, false);
            RefreshDragonOverlay(dragon);
            RefreshResult(dragon);
            return;
        }

        RefreshDragonOverlay(dragon);
        var starting = r.StartScreenActive || r.startScreenFade > 0f;
        BraskHudView.SetShown(v.startScreen, starting);
        if (starting)
        {
            HideGameplay();
            PaintStartScreen(r);
            if (r.startScreenFade > 0f && v.flashImage != null)
            {
                BraskHudView.SetShown(v.flash, true);
                v.flashImage.Colour = new Rgba(0f, 0f, 0f, r.startScreenFade);
            }

            RefreshTutorial();
            return;
        }

        if (OpeningHidesNotice(r))
        {
            HideGameplay();
            BraskHudView.SetShown(v.flash, false);
            RefreshTutorial();
            return;
        }

        RefreshTutorial();
        BraskHudView.SetShown(v.resultDeath, false);
        BraskHudView.SetShown(v.resultEnding, false);
        RefreshPlay();
        RefreshWallet();
        RefreshContract();
        RefreshFlash();
        RefreshFever();
        RefreshUnlock();
        RefreshProcs();
        RefreshUseBar();
        RefreshExitHint();
        RefreshEconomy();
        RefreshFirstHint();
        BraskHudView.SetShown(v.interactButton, false);
    }

    /// <summary>Whether the room's opening takes the screen, the starter choice aside: play's widgets, the notice line
    /// among them, are hidden then.</summary>
    public static bool OpeningHidesNotice(HalvBraskRoom r) => r.TutorialActive && !r.StarterChoiceActive;

    /// <summary>Hides the play widgets and both result screens; the flash, fever, unlock and overlays keep their look.</summary>
    public void HideGameplay()
    {
        var v = view;
        if (v == null)
        {
            return;
        }

        BraskHudView.SetShown(v.wallet, false);
        BraskHudView.SetShown(v.contract, false);
        BraskHudView.SetShown(v.prompt, false);
        BraskHudView.SetShown(v.notice, false);
        BraskHudView.SetShown(v.held, false);
        BraskHudView.SetShown(v.captureHint, false);
        BraskHudView.SetShown(v.useBar, false);
        BraskHudView.SetShown(v.exitHint, false);
        BraskHudView.SetShown(v.economy, false);
        BraskHudView.SetShown(v.firstHint, false);
        BraskHudView.SetShown(v.interactButton, false);
        BraskHudView.SetShown(v.crosshair, false);
        if (v.procs != null)
        {
            foreach (var slot in v.procs)
            {
                BraskHudView.SetShown(slot, false);
            }
        }

        BraskHudView.SetShown(v.resultDeath, false);
        BraskHudView.SetShown(v.resultEnding, false);
    }

    /// <summary>The room's live swords that are not broken.</summary>
    public int CountReadySwords()
    {
        if (room == null)
        {
            return 0;
        }

        // By index: a foreach over the read-only list would box its enumerator on every repaint.
        var swords = room.Swords;
        var count = 0;
        for (var i = 0; i < swords.Count; i++)
        {
            var sword = swords[i];
            if (sword != null && sword.IsAlive && !sword.broken)
            {
                count++;
            }
        }

        return count;
    }

    private static void Wire(UiButton? button, Action? action)
    {
        if (button == null)
        {
            return;
        }

        button.Clicked.RemoveAllListeners();
        if (action != null)
        {
            button.Clicked.AddListener(action);
        }
    }

    /// <summary>Sets the first text under a button; a missing button or one without text is ignored.</summary>
    private static void Label(UiButton? button, string text)
    {
        var label = button != null && button.IsAlive ? button.Entity.InChildren<UiText>(true) : null;
        if (label != null && !string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }
    }

    private sealed class Slot
    {
        public BraskHud? Hud { get; set; }
    }
}
