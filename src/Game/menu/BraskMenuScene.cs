/*
 * Takes the player from the title to the game scene and blocks a second start while a load is
 * running. OnCreated resets global playing state, finds the start button and attaches OnStart;
 * OnStart sets the loading flag, disables the button and hands the target to the fade window, or
 * loads directly when the window is missing or refuses. ReleaseStart undoes flag and button
 * together when the target cannot be found or the window reports a failed transition. The static
 * helpers map a scene's file name to a build index.
 */
using Engine;
using Engine.Audio;
using Engine.Input;
using Engine.Ui;
using ZMR.AdFrame;

/// <summary>
/// The title scene's controller and the home of the game's scene names and of loading a scene by its file
/// name. Its one live control, the start button, offers the start treasure and moves through the loading
/// window to the game scene.
/// </summary>
public sealed class BraskMenuScene : Component
{
    public const string SceneName = "Menu";
    public const string GameSceneName = "BraskTax";

    public UiButton? startButton;
    public string gameSceneName = GameSceneName;

    private bool loading;
    private bool listening;

    public bool Loading => loading;

    /// <summary>
    /// The click handler is attached in OnCreated to the button held then, so set the button before
    /// that. An empty scene name keeps the present one.
    /// </summary>
    public void Configure(UiButton start, string sceneName)
    {
        startButton = start;
        if (!string.IsNullOrEmpty(sceneName))
        {
            gameSceneName = sceneName;
        }
    }

    public void OnStart()
    {
        TreasureWnd.Open(AdSlotType.StartTreasure);
        if (loading || FadeWnd.IsBusy)
        {
            return;
        }

        loading = true;
        if (startButton != null)
        {
            startButton.Interactable = false;
        }

        var target = string.IsNullOrEmpty(gameSceneName) ? GameSceneName : gameSceneName;
        var window = FadeWnd.Ensure();
        if (window == null || !window.FadeToScene(target))
        {
            LoadSceneByName(target);
            // The direct load gives no result to test, so the target is looked up by both routes;
            // if neither knows it, the button is given back.
            if (FindBuildIndex(target) < 0 && Scenes.IndexOf(target) < 0)
            {
                // Nothing will replace this scene, so the title stays usable.
                ReleaseStart();
            }
        }
    }

    public static void LoadSceneByName(string sceneName)
    {
        var index = FindBuildIndex(sceneName);
        if (index >= 0)
        {
            Scenes.Load(index);
        }
        else
        {
            Scenes.Load(sceneName);
        }
    }

    public static SceneLoad? LoadSceneAsyncByName(string sceneName)
    {
        var index = FindBuildIndex(sceneName);
        return index >= 0 ? Scenes.LoadAsync(index) : Scenes.LoadAsync(sceneName);
    }

    /// <summary>The first build index whose scene file name (without extension) is exactly the name; −1 for none.</summary>
    public static int FindBuildIndex(string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            return -1;
        }

        var count = Scenes.Count;
        for (var i = 0; i < count; i++)
        {
            var path = Scenes.PathOf(i);
            if (!string.IsNullOrEmpty(path) && FileNameOf(path).Equals(sceneName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    private static ReadOnlySpan<char> FileNameOf(string path)
    {
        var name = path.AsSpan(path.LastIndexOfAny(['/', '\\']) + 1);
        // For "Scenes/Menu.x" the name is "Menu.x", the dot is at 4 and "Menu" remains. A name
        // whose only dot comes first is kept whole.
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    protected override void OnCreated()
    {
        // Time scale, sound pause and cursor are set through global members, so values left by an
        // earlier scene are overwritten here.
        Clock.TimeScale = 1f;
        Sound.Paused = false;
        Devices.CursorLock = CursorMode.Free;
        Devices.CursorVisible = true;
        if (startButton == null)
        {
            var child = Entity.Xform.Find("Canvas/StartButton") ?? Entity.Xform.Find("StartButton");
            startButton = child?.Entity.Get<UiButton>();
        }

        BraskPsdUiNav.Listen(startButton, OnStart);
        FadeWnd.TransitionFailed += OnTransitionFailed;
        listening = true;
    }

    protected override void OnRemoved()
    {
        // Unsubscribes only if OnCreated subscribed; the static event would otherwise keep a
        // reference to this removed component.
        if (listening)
        {
            FadeWnd.TransitionFailed -= OnTransitionFailed;
            listening = false;
        }
    }

    private void OnTransitionFailed(string sceneName)
    {
        if (IsAlive)
        {
            ReleaseStart();
        }
    }

    private void ReleaseStart()
    {
        loading = false;
        if (startButton != null)
        {
            startButton.Interactable = true;
        }
    }
}
