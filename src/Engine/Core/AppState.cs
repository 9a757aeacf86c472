namespace Engine;

public enum WindowMode
{
    Windowed,
    Borderless,
}

public readonly record struct Resolution(int Width, int Height, int RefreshRate = 60);

/// <summary>App services of one world: quit, links, screen, frame rate, focus and pause.</summary>
public sealed class AppState
{
    private readonly World world;
    private readonly List<string> openedLinks = [];
    private readonly List<string> notSaved = [];
    private readonly System.Collections.Concurrent.ConcurrentQueue<(bool IsFocus, bool Value)> appEvents = new();
    private (int Width, int Height, WindowMode Mode)? pendingScreen;
    private volatile bool quitRequested;

    private readonly ManualResetEventSlim quitSignal = new(false);

    internal AppState(World world)
    {
        this.world = world;
    }

    /// <summary>True from the quit request; the quit itself happens at the end of the frame.</summary>
    public bool QuitRequested => quitRequested;

    /// <summary>True once quit hooks ran and everything was destroyed.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>Raised after the quit took place (the host saves the store and exits).</summary>
    public event Action? Quitted;

    /// <summary>Raised for each link opened (the app prints it).</summary>
    public event Action<string>? LinkOpened;

    public IReadOnlyList<string> OpenedLinks => openedLinks;

    public bool IsEditor { get; set; }

    public bool IsPlaying { get; set; } = true;

    public int ScreenWidth { get; private set; } = 1920;

    public int ScreenHeight { get; private set; } = 1080;

    public WindowMode WindowMode { get; private set; } = WindowMode.Borderless;

    public Resolution CurrentResolution => new(ScreenWidth, ScreenHeight);

    /// <summary>The window fills the screen on this host.</summary>
    public int WindowWidth => ScreenWidth;

    public int WindowHeight => ScreenHeight;

    public Resolution[] SupportedResolutions { get; set; } = [new(1280, 720), new(1920, 1080)];

    /// <summary>Target frames per second; −1 (unset) paces at 60.</summary>
    public int TargetFrameRate { get; set; } = -1;

    public int VSyncCount { get; set; }

    public bool RunInBackground { get; set; }

    public bool Focused { get; private set; } = true;

    public bool Paused { get; private set; }

    /// <summary>Safe from any thread (the terminal's interrupt asks for a quit). Wakes a frame loop waiting out its frame.</summary>
    public void Quit()
    {
        if (!quitRequested)
        {
            quitRequested = true;
            Log.Info("Quit requested");
        }

        quitSignal.Set();
    }

    /// <summary>Waits up to <paramref name="timeout"/>, returning early (true) once a quit is requested.</summary>
    public bool WaitForQuitRequest(TimeSpan timeout) => quitSignal.Wait(timeout);

    /// <summary>Quits at once, outside a frame (the host's last act).</summary>
    public void QuitNow()
    {
        Quit();
        ApplyQuit();
    }

    /// <summary>What the quit hooks said they could not save, in the order they said it.</summary>
    public IReadOnlyList<string> NotSavedAtQuit => notSaved;

    /// <summary>Called by a quit hook whose save failed, naming what was not saved: the host prints it and exits 1.</summary>
    public void NoteNotSaved(string what)
    {
        if (!notSaved.Contains(what))
        {
            notSaved.Add(what);
        }
    }

    public void OpenLink(string url)
    {
        openedLinks.Add(url);
        LinkOpened?.Invoke(url);
    }

    /// <summary>Takes effect at the next frame.</summary>
    public void SetResolution(int width, int height, WindowMode mode)
    {
        pendingScreen = (width, height, mode);
    }

    /// <summary>Sets the screen size at once (host configuration and tests).</summary>
    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>Reports a focus change; the hooks run in step 2 of the next frame.</summary>
    public void ReportFocus(bool focused) => appEvents.Enqueue((true, focused));

    /// <summary>Reports a pause change; the hooks run in step 2 of the next frame.</summary>
    public void ReportPause(bool paused) => appEvents.Enqueue((false, paused));

    internal void ApplyPendingScreen()
    {
        if (pendingScreen is { } s)
        {
            pendingScreen = null;
            ScreenWidth = s.Width;
            ScreenHeight = s.Height;
            WindowMode = s.Mode;
        }
    }

    internal void DeliverFocusAndPause()
    {
        if (appEvents.IsEmpty)
        {
            return;
        }

        var list = new List<Component>();
        while (appEvents.TryDequeue(out var ev))
        {
            if (ev.IsFocus)
            {
                if (Focused == ev.Value)
                {
                    continue;
                }

                Focused = ev.Value;
            }
            else
            {
                if (Paused == ev.Value)
                {
                    continue;
                }

                Paused = ev.Value;
            }

            list.Clear();
            world.CollectLiveComponents(list);
            foreach (var c in list)
            {
                if (!c.live)
                {
                    continue;
                }

                try
                {
                    if (ev.IsFocus)
                    {
                        c.OnFocusChanged(ev.Value);
                    }
                    else
                    {
                        c.OnPauseChanged(ev.Value);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
    }

    internal void ApplyQuit()
    {
        if (!quitRequested || HasQuit)
        {
            return;
        }

        var list = new List<Component>();
        world.CollectLiveComponents(list);
        foreach (var c in list)
        {
            if (!c.live)
            {
                continue;
            }

            try
            {
                c.OnQuitting();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        world.RemoveAllOf(world.Scenes.Active);
        world.RemoveAllOf(world.Scenes.Persistent);
        HasQuit = true;
        try
        {
            Quitted?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
