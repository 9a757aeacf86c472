using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Rendering;

// BraskLanguageMenu is split by concern:
//   BraskLanguageMenu.Codex.cs: the codex page: sword catalogue with its filters and pages, and the relics and consumables met.
//   BraskLanguageMenu.Pages.cs: the menu's view, its click wiring and the drawing of every page but the codex.
//   BraskLanguageMenu.Settings.cs: the settings: volumes, look, frame rate and the display choice previewed until confirmed.
/// <summary>
/// The pause menu of the game scene: home, settings (audio, input, display), codex, controls, privacy consent and
/// save slots, with confirmations for restarting, returning to the title and quitting. Its static <see cref="IsOpen"/>
/// is the game's pause flag, settled here before the console, the touch controls and the room read it.
/// </summary>
[RunOrder(-500)]
public sealed partial class BraskLanguageMenu : Component
{
    public const string TemplatePath = "brask/UI/BraskLanguageMenu";
    public const string SharedTemplatePath = "brask/UI/BraskUI";
    public const float DisplayPreviewSeconds = 12f;
    public const string MissingTemplateError = "缺少菜单预制体 Resources/brask/UI/BraskLanguageMenu";

    public static readonly string[] Families = ["all", "base", "fortress", "holy", "saw", "dragon", "rune", "split", "tree", "seafood", "funerary"];

    public static readonly string[] ControlKeys = ["W A S D / ↑ ↓ ← →", "Mouse", "", "LMB", "RMB", "1–9 / 0 / − / = → Q", "R", "X", "LMB / Space", ""];

    public static readonly string[] ControlIds = ["move", "look", "interact", "strike", "leaveSword", "ward", "rewind", "cancelSwap", "dialogue", "escape"];

    public static readonly Rgba Ink = new(0.86f, 0.81f, 0.68f, 1f);
    public static readonly Rgba Muted = new(0.62f, 0.58f, 0.48f, 1f);

    private static readonly (int Width, int Height)[] StandardResolutions = [(1280, 720), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160)];

    private HalvBraskRoom? room;
    private BraskMenuView? view;
    private float previousTimeScale = 1f;
    private bool previousAudioPause;
    private int settingsTab = -1;
    private int filter;
    private int pageIndex;
    private int selectedId = -1;
    private bool onlyFound;
    private bool transitioning;

    // Set while this menu's own opening holds game time at 0.
    private bool holdsTime;
    private string confirmation = string.Empty;
    private bool glossary;
    private int displayMode;
    private int resolutionIndex;
    private readonly List<(int Width, int Height)> resolutions = [];
    private BraskSettingsData? previousDisplay;
    private float displayDeadline;
    private int codexTab;
    private int relicFilter;
    private int relicPage;
    private string? selectedRelic;
    private readonly Dictionary<string, Texture?> relicPictures = new(StringComparer.Ordinal);
    private readonly BraskSavedRun?[] slotRuns = new BraskSavedRun?[BraskSaveSlots.Count];
    private readonly bool[] slotErrors = new bool[BraskSaveSlots.Count];
    private bool clicksBound;
    private bool suppressSlider;
    private bool subscribed;
    private int shownTimerSeconds = -1;
    private int closedFrame = -1;

    public enum Page
    {
        Home = 0,
        Settings = 1,
        Codex = 2,
        Controls = 3,
        Language = 4,
        Privacy = 5,
        Saves = 6,
    }

    /// <summary>True while the pause menu is open; the game's pause flag, held by each world for itself.</summary>
    public static bool IsOpen
    {
        get => Here is { Open: true };
        set
        {
            if (World.CurrentOrNull is { } world)
            {
                world.Service<PauseState>().Open = value;
            }
        }
    }

    /// <summary>The menu opened, closed, or handled Escape or Back in this frame of the current world.</summary>
    public static bool ConsumedEscape => Here is { } state && state.EscapeFrame == Clock.Frame;

    private static PauseState? Here => World.CurrentOrNull is { } world && world.TryGetService<PauseState>(out var state) ? state : null;

    public Page CurrentPage { get; private set; }

    public BraskMenuView? View => view;

    public bool Transitioning => transitioning;

    public string Confirmation => confirmation;

    public int SettingsTab => settingsTab;

    public bool PreviewRunning => displayDeadline > 0f;

    public IReadOnlyList<(int Width, int Height)> Resolutions => resolutions;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        IsOpen = false;
        if (Here is { } state)
        {
            state.EscapeFrame = -1;
        }
        EnsureView();
        if (view != null && !clicksBound)
        {
            BindClicks();
            clicksBound = true;
        }

        Unsubscribe();
        BraskLocalization.Changed += OnLanguageChanged;
        FadeWnd.TransitionFailed += OnTransitionFailed;
        subscribed = true;
        if (view != null)
        {
            BraskMenuView.SetShown(view.Entity, false);
        }
    }

    protected override void OnTick()
    {
        // A window over the menu that sets game time going (the treasure chest, when filled) sets what closing the menu
        // restores: the game stays paused while the menu is open and does not stay frozen after it.
        if (holdsTime && IsOpen && !transitioning && Clock.TimeScale > 0f)
        {
            previousTimeScale = Clock.TimeScale;
            Clock.TimeScale = 0f;
        }

        if (PreviewRunning)
        {
            if (Clock.UnscaledTime >= displayDeadline)
            {
                RevertDisplay();
                if (IsOpen)
                {
                    ApplyPage();
                }
            }
            else
            {
                WriteTimer();
            }
        }

        var escape = Devices.KeyDown(Key.Escape);
        var back = BraskMobileInput.BackPressed;
        if (room == null || BraskDebugConsole.BlocksInput)
        {
            return;
        }

        if (IsOpen)
        {
            if (escape || back)
            {
                MarkEscape();
                if (PreviewRunning)
                {
                    RevertDisplay();
                }
                else if (confirmation.Length == 0)
                {
                    GoBack();
                }
                else
                {
                    confirmation = string.Empty;
                }

                if (IsOpen)
                {
                    ApplyPage();
                }
            }

            return;
        }

        if (escape && EscapeOpens(room))
        {
            Open();
        }
    }

    /// <summary>Whether the Escape key opens the closed menu now.</summary>
    public static bool EscapeOpens(HalvBraskRoom room)
    {
        var tail = room.dragon != null ? room.dragon.TailDeath : null;
        if (room.StartScreenActive || room.TutorialActive || (tail != null && tail.IsAlive && tail.FreeMovement))
        {
            return true;
        }

        return !room.Busy && !room.IssuingSwords && (room.player == null || room.player.Enabled);
    }

    public void Open()
    {
        // The touch Back that closes the menu is still pressed when the room reads it later in the same frame.
        if (IsOpen || room == null || room.StartRecoveryRequired || closedFrame == Clock.Frame)
        {
            return;
        }

        // Once a scene change has begun, pausing would only stop time and sound under the loading window.
        if (transitioning || FadeWnd.IsBusy || (room.dragon != null && room.dragon.returningToTitle))
        {
            return;
        }

        room.SaveRunNow();
        MarkEscape();
        previousTimeScale = Clock.TimeScale;
        previousAudioPause = Sound.Paused;
        IsOpen = true;
        Clock.TimeScale = 0f;
        holdsTime = true;
        Sound.Paused = true;
        room.player?.ReleaseCursor();
        CurrentPage = Page.Home;
        confirmation = string.Empty;
        PrepareResolutions();
        EnsureView();
        if (view != null)
        {
            BraskMenuView.SetShown(view.Entity, true);
            if (view.group != null)
            {
                view.group.Alpha = 1f;
                view.group.BlocksHits = true;
                view.group.Interactable = true;
            }
        }

        ApplyFont();
        ApplyPage();
        PlayCue(HalvBraskAudio.Cue.MenuOpen);
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        if (PreviewRunning)
        {
            RevertDisplay();
        }

        BraskUserSettings.Save();
        BraskCodex.Flush();
        MarkEscape();
        closedFrame = Clock.Frame;
        IsOpen = false;
        holdsTime = false;
        Clock.TimeScale = previousTimeScale;
        Sound.Paused = previousAudioPause;
        if (view != null && view.IsAlive)
        {
            if (view.group != null && view.group.IsAlive)
            {
                view.group.Alpha = 0f;
                view.group.BlocksHits = false;
                view.group.Interactable = false;
            }

            BraskMenuView.SetShown(view.Entity, false);
        }

        PlayCue(HalvBraskAudio.Cue.MenuClose);
        if (room == null || !room.IsAlive || room.player == null || !room.player.IsAlive)
        {
            return;
        }

        var tail = room.dragon != null ? room.dragon.TailDeath : null;
        var freeMovement = tail != null && tail.IsAlive && tail.FreeMovement;
        if (room.runComplete && !freeMovement)
        {
            return;
        }

        // The opening's yes-or-no question is answered with the pointer, so it keeps the cursor free.
        var tutorial = room.OpeningTutorial;
        if (tutorial != null && tutorial.IsAlive && tutorial.Active && tutorial.Choosing)
        {
            room.player.ReleaseCursor();
            return;
        }

        room.player.Capture();
    }

    public void GoBack()
    {
        if (CurrentPage == Page.Home)
        {
            Close();
            return;
        }

        PlayCue(HalvBraskAudio.Cue.MenuClose);
        if (CurrentPage == Page.Settings && settingsTab >= 0)
        {
            settingsTab = -1;
            ApplyPage();
        }
        else
        {
            ShowPage(Page.Home);
        }
    }

    public void ShowPage(Page page)
    {
        CurrentPage = page;
        confirmation = string.Empty;
        switch (page)
        {
            case Page.Saves:
                ReadSaveSlots();
                break;
            case Page.Language:
                settingsTab = 3;
                break;
            case Page.Settings:
                settingsTab = -1;
                break;
        }

        if (IsOpen)
        {
            ApplyPage();
        }
    }

    public void SelectSettingsTab(int tab)
    {
        settingsTab = Math.Clamp(tab, 0, 3);
        CurrentPage = settingsTab < 3 ? Page.Settings : Page.Language;
        if (IsOpen)
        {
            ApplyPage();
        }
    }

    public void Ask(string action)
    {
        confirmation = action ?? string.Empty;
        ApplyPage();
    }

    public void AcceptConfirm()
    {
        if (PreviewRunning)
        {
            ConfirmDisplay();
            ApplyPage();
            return;
        }

        var action = confirmation;
        confirmation = string.Empty;
        if (!ExecuteAction(action) && IsOpen)
        {
            ApplyPage();
        }
    }

    public void CancelConfirm()
    {
        if (PreviewRunning)
        {
            RevertDisplay();
        }

        confirmation = string.Empty;
        ApplyPage();
    }

    public bool ExecuteAction(string action)
    {
        if (transitioning || room == null)
        {
            return false;
        }

        if (action == "restart")
        {
            if (!room.DiscardSavedRun())
            {
                // The refused discard may already have replaced the stored copy in memory: the live run goes back.
                room.SaveRunNow();
                return false;
            }

            BraskTutorialProgress.Restart();
        }
        else if (!room.SaveRunNow())
        {
            return false;
        }

        BraskCodex.Flush();
        BraskUserSettings.Save();
        transitioning = true;
        Close();
        Clock.TimeScale = 1f;
        Sound.Paused = false;
        if (action == "quit")
        {
            App.Quit();
        }
        else
        {
            StartRoutine(ReloadTitle());
        }

        return true;
    }

    public IEnumerator ReloadTitle()
    {
        var window = FadeWnd.Ensure();
        if (window != null && window.FadeToScene(BraskMenuScene.SceneName))
        {
            while (FadeWnd.IsBusy)
            {
                yield return null;
            }

            yield break;
        }

        var load = BraskMenuScene.LoadSceneAsyncByName(BraskMenuScene.SceneName) ?? Scenes.LoadAsync(Scenes.Active.Path);
        if (load == null)
        {
            // Nothing will replace this scene: the menu takes actions again.
            transitioning = false;
            yield break;
        }

        yield return load;
    }

    private void OnTransitionFailed(string sceneName)
    {
        if (IsAlive)
        {
            transitioning = false;
        }
    }

    public void SetPrivacy(bool enabled)
    {
        BraskUserSettings.Data.anonymousLogs = enabled ? 1 : 2;
        BraskUserSettings.Save();
        Close();
    }

    public void ReadSaveSlots()
    {
        for (var i = 0; i < BraskSaveSlots.Count; i++)
        {
            var document = BraskSaveSlots.Document(i + 1);
            slotRuns[i] = BraskSaveStore.Read<BraskSavedRun>(document);
            slotErrors[i] = BraskSaveStore.IsProtected(document);
        }
    }

    public void ChooseSlot(int index)
    {
        if (room != null && index is >= 0 and < BraskSaveSlots.Count && room.SelectSaveSlot(index + 1))
        {
            Close();
        }
    }

    public void ChooseLanguage(int index)
    {
        var languages = BraskLocalization.Languages;
        if (index >= 0 && index < languages.Count && languages[index].code is { Length: > 0 } code)
        {
            BraskLocalization.SetLanguage(code, true);
        }
    }

    public void ApplyFont() => view?.ApplyFont(room != null ? room.interfaceFont : BraskLocalization.CurrentFont);

    public void OnLanguageChanged()
    {
        if (IsOpen)
        {
            ApplyFont();
            ApplyPage();
        }
    }

    protected override void OnDisabled() => Close();

    protected override void OnRemoved()
    {
        Unsubscribe();
    }

    private void Unsubscribe()
    {
        if (subscribed)
        {
            BraskLocalization.Changed -= OnLanguageChanged;
            FadeWnd.TransitionFailed -= OnTransitionFailed;
            subscribed = false;
        }
    }

    private static void MarkEscape()
    {
        if (World.CurrentOrNull is { } world)
        {
            world.Service<PauseState>().EscapeFrame = Clock.Frame;
        }
    }

    private void PlayCue(HalvBraskAudio.Cue cue)
    {
        if (room != null && room.IsAlive && room.sound != null && room.sound.IsAlive && room.view != null && room.view.IsAlive)
        {
            room.sound.PlayCue(cue, room.view.Xform.Position);
        }
    }

    /// <summary>The pause flag and the frame of the last handled Escape, per world.</summary>
    private sealed class PauseState
    {
        public bool Open { get; set; }

        public int EscapeFrame { get; set; } = -1;
    }
}
