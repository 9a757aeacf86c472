/*
 * Provides a settings window whose two toggles drive AudioMgr, along with small components that
 * open it, limit an object to certain platforms and quit the app. SettingsBtn calls
 * SettingsWnd.Open, which reuses or creates the window and remembers it per world. Closing only
 * deactivates the window, so the next Open can show the same one again.
 */
using Engine;
using Engine.Ui;
using ZMR.Audio;

namespace ZMR.AdFrame;

/// <summary>The framework's small settings window: music and sound switches.</summary>
public sealed class SettingsWnd : Component
{
    public const string TemplatePath = "UI/Wnd/SettingsWnd";

    public UiButton? closeBtn;
    public UiToggle? bgmToggle;
    public UiToggle? fxToggle;

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's settings window.</summary>
    private sealed class WorldState
    {
        public SettingsWnd? Instance;
    }

    public static SettingsWnd? Instance
    {
        get => State.Instance;
        private set => State.Instance = value;
    }

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static void Open()
    {
        // The IsAlive test matters because the remembered reference can outlast its object; a dead
        // one falls through to the search below.
        if (State.Instance is not null && State.Instance.IsAlive)
        {
            State.Instance.Entity.SelfActive = true;
            return;
        }

        // Inactive objects are included so that a window already in the scene but hidden is reused
        // before a second copy is made from the template.
        var window = Objects.FindFirst<SettingsWnd>(includeInactive: true);
        if (window is null)
        {
            if (Assets.Load<Entity>(TemplatePath) is not { } template)
            {
                Log.Info("没有设置");
                return;
            }

            var copy = Entity.Instantiate(template);
            Scenes.KeepAcrossLoads(copy);
            window = copy.Get<SettingsWnd>();
            if (window is null)
            {
                Log.Info("没有设置");
                return;
            }
        }

        window.Entity.SelfActive = true;
        State.Instance = window;
    }

    protected override void OnCreated()
    {
        closeBtn?.Clicked.AddListener(Close);
        if (bgmToggle is not null)
        {
            // The toggles show sound on, the inverse of muted. The value is set silently and
            // before the listener is added, so opening the window does not write the mute
            // preferences back.
            bgmToggle.SetWithoutNotify(!AudioMgr.Instance.IsBgmMuted);
            bgmToggle.ValueChanged.AddListener(OnBGMToggle);
        }

        if (fxToggle is not null)
        {
            fxToggle.SetWithoutNotify(!AudioMgr.Instance.IsFxMuted);
            fxToggle.ValueChanged.AddListener(OnFXToggle);
        }
    }

    public void OnBGMToggle(bool on) => AudioMgr.Instance.SetBGMMute(!on);

    public void OnFXToggle(bool on) => AudioMgr.Instance.SetFXMute(!on);

    public void Close() => Entity.SelfActive = false;
}

/// <summary>Opens the settings window.</summary>
public sealed class SettingsBtn : Component
{
    public UiButton? btn;

    protected override void OnCreated()
    {
        btn = Get<UiButton>();
        btn?.Clicked.AddListener(OnClick);
    }

    public void OnClick() => SettingsWnd.Open();
}

/// <summary>Shows its object only on the listed platforms (or, with <see cref="isActive"/> off, everywhere but there).</summary>
public sealed class SceneObjectSetLimit : Component
{
    public bool isActive;
    public Platform[] platforms = [];

    protected override void OnCreated()
    {
        // Sets the answer for unlisted platforms first, then flips it on a match. With isActive
        // true and one platform listed, the object starts hidden and shows only there; with false
        // it shows everywhere else. A null list counts as empty.
        Entity.SelfActive = !isActive;
        if (Array.IndexOf(platforms ?? [], AdMgr.Instance.Platform) >= 0)
        {
            Entity.SelfActive = isActive;
        }
    }
}

public sealed class QuitGame : Component
{
    public static void Quit() => App.Quit();
}
