using Engine;
using Engine.Ui;

// BraskPsdUi is split by concern:
//   BraskPsdUi.Find.cs: finding page objects and their image, button and text by name or path.
//   BraskPsdUi.Look.cs: the look pad's drag: which pointer holds it, its moves, release and cancel.
//   BraskPsdUi.Wiring.cs: binding the page objects, wiring the pages, the toast and the rewind page's stand-in.
/// <summary>
/// The page interface: holds every page of its template, wires them to the room once, and after each frame
/// decides whether gameplay input is live and whether the HUD page or the result page is on screen.
/// </summary>
[RunOrder(400)]
public partial class BraskPsdUi : Component
{
    public const float LookSens = 1.2f;

    public BraskPsdHudPage? hud;
    public BraskPsdStartPage? startPage;
    public BraskPsdSettingsPage? settings;
    public BraskPsdBuyPage? buy;
    public BraskPsdGiftPage? gift;
    public BraskPsdResourcePage? resource;
    public BraskPsdDiscardPage? discard;
    public BraskPsdRewindPage? rewind;
    public BraskPsdResultPage? result;
    public BraskPsdDialoguePage? dialogue;
    public BraskPsdRelicsPage? relics;
    public BraskPsdCodex? codexView;
    public Entity? codex;
    public BraskPsdLook? lookPad;

    private HalvBraskRoom? room;
    private bool bound;
    private bool pagesWired;
    private bool wantResult;
    private bool hudIntro;
    private UiCanvas? canvas;
    private UiHitTester? raycaster;

    public HalvBraskRoom? Room => room;

    public bool WantResult => wantResult;

    /// <summary>A popup is on screen (sliding out counts); the HUD and start pages do not count.</summary>
    public bool PopupOpen =>
        (settings != null && settings.IsOpen)
        || (buy != null && buy.IsOpen)
        || (gift != null && gift.IsOpen)
        || (resource != null && resource.IsOpen)
        || (discard != null && discard.IsOpen)
        || (rewind != null && rewind.IsOpen)
        || (result != null && result.IsOpen)
        || (relics != null && relics.IsOpen)
        || (codex != null && codex.IsAlive && codex.Active)
        || (dialogue != null && dialogue.IsOpen);

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        Bind();
        WirePages();
        HideLegacyControls();
        ClosePopups();

        // The HUD page shows from its first decision after the start screen; until then its template's state
        // (every action button at once) would be a frame of nonsense.
        if (!hudIntro && hud != null)
        {
            hud.Entity.SelfActive = false;
        }
    }

    public bool AskBreakRewind()
    {
        ClosePopups();
        return rewind != null && rewind.Ask();
    }

    public void ClosePopups()
    {
        settings?.Dismiss();
        buy?.Close();
        gift?.Close();
        resource?.Close();
        discard?.Cancel();
        rewind?.Skip();
        relics?.Dismiss();
        BraskPsdUiNav.Dismiss(codex);
    }

    public void OpenCodex()
    {
        ClosePopups();
        codexView?.PrepareFresh();
        BraskPsdUiNav.Present(codex);
    }

    /// <summary>Nothing asks for a discard confirmation, so the discard popup never opens.</summary>
    public bool AskDiscardRelic(int index) => false;

    protected override void OnCreated() => Bind();

    protected override void OnFirstTick()
    {
        room ??= Objects.FindFirst<HalvBraskRoom>();
        if (room != null)
        {
            Initialize(room);
        }
    }

    protected override void OnAfterTick()
    {
        if (room == null || !room.IsAlive)
        {
            return;
        }

        var paused = BraskLanguageMenu.IsOpen;
        if (canvas != null)
        {
            canvas.Enabled = !paused;
        }

        if (raycaster != null)
        {
            raycaster.Enabled = !paused;
        }

        if (paused)
        {
            CancelLook();
            BraskMobileInput.SetActive(false);
            return;
        }

        var live = GameplayInputLive();
        BraskMobileInput.SetActive(live);
        if (!live)
        {
            CancelLook();
            BraskMobileInput.SetMove(Vec2.Zero);
        }

        if (startPage != null && startPage.IsOpen)
        {
            startPage.Close();
        }

        SyncPlanes();
        hud?.Tick();
        dialogue?.Tick();
        relics?.Tick();
        result?.Tick(wantResult);
        HideLegacyPresentation();
    }

    /// <summary>Gameplay input for the next frame: off under any popup, the start screen, the tutorial outside its starter choice and the console.</summary>
    public bool GameplayInputLive()
    {
        if (room == null || PopupOpen || room.StartScreenActive || BraskDebugConsole.BlocksInput)
        {
            return false;
        }

        return !room.TutorialActive || room.StarterChoiceActive;
    }

    private void SyncPlanes()
    {
        if (room == null || room.StartScreenActive)
        {
            return;
        }

        var visible = room.dragon != null && room.dragon.IsAlive && room.dragon.ResultVisible;
        if (!hudIntro)
        {
            hudIntro = true;
            wantResult = visible;
            if (visible)
            {
                if (hud != null)
                {
                    hud.Entity.SelfActive = false;
                }

                result?.Present();
            }
            else
            {
                Present(hud);
            }
        }
        else if (visible != wantResult)
        {
            wantResult = visible;
            if (visible)
            {
                ClosePopups();
                Dismiss(hud);
                result?.Present();
            }
            else
            {
                result?.Dismiss();
                Present(hud);
            }
        }

        hud?.SetControllerShown(!wantResult);

        // The look pad lies over the whole right of the screen: at the run's end it would swallow the taps meant for
        // the ending's buttons of the canvas HUD once the claimed result page has made way for them.
        if (lookPad != null && lookPad.IsAlive)
        {
            BraskPsdUiNav.SetShown(lookPad.Entity, !wantResult);
        }
    }

    private static void Present(Component? page)
    {
        if (page != null)
        {
            BraskPsdUiNav.Present(page.Entity);
        }
    }

    private static void Dismiss(Component? page)
    {
        if (page != null)
        {
            BraskPsdUiNav.Dismiss(page.Entity);
        }
    }

    /// <summary>
    /// Hides the canvas HUD's widgets that this interface replaces, after the HUD drew them in the same frame; its
    /// notice, banner, flashes, receipts and overlays stay as the HUD left them.
    /// </summary>
    private void HideLegacyPresentation()
    {
        var view = BraskHud.UseCanvas ? BraskHud.Current!.View : null;
        if (view == null)
        {
            return;
        }

        BraskHudView.SetShown(view.wallet, false);
        BraskHudView.SetShown(view.useBar, false);
        BraskHudView.SetShown(view.crosshair, false);
        BraskHudView.SetShown(view.exitHint, false);
        BraskHudView.SetShown(view.economy, false);
        BraskHudView.SetShown(view.prompt, false);
        BraskHudView.SetShown(view.held, false);

        // The page interface gives touch back by itself when its popups close; tapping the screen continues nothing.
        BraskHudView.SetShown(view.captureHint, false);
        if (dialogue != null)
        {
            BraskHudView.SetShown(view.tutorialDialogue, false);
            BraskHudView.SetShown(view.tutorialYes, false);
            BraskHudView.SetShown(view.tutorialNo, false);
            BraskHudView.SetShown(view.tutorialSkip, false);
            BraskHudView.SetShown(view.tutorialBlack, false);
        }

        if (result != null && result.IsOpen)
        {
            BraskHudView.SetShown(view.resultDeath, false);
            BraskHudView.SetShown(view.resultEnding, false);
        }
    }

    private void HideLegacyControls()
    {
        var controls = Objects.FindFirst<BraskMobileControls>();
        if (controls == null)
        {
            return;
        }

        controls.Enabled = false;
        var mobile = controls.Xform.FindChild("Mobile");
        if (mobile != null)
        {
            mobile.Entity.SelfActive = false;
        }
    }
}
