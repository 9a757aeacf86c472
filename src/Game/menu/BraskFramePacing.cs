using Engine;
using Engine.Physics;

/// <summary>
/// The frame-rate policy for the whole life of the app: no vertical sync, no running in the background,
/// the player's rate (30 to 240), 15 while unfocused and 30 under the pause menu; and a manual physics step
/// for a project that turns automatic simulation off.
/// </summary>
[RunOrder(-1000)]
public sealed class BraskFramePacing : Component
{
    public const string ObjectName = "Frame pacing";

    /// <summary>The longest physics step taken by hand; a longer frame loses the rest.</summary>
    public const float MaxManualStep = 0.1f;

    public static readonly int[] Limits = [30, 60, 90, 120, 144, 165, 240];

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The pacing component of one world.</summary>
    private sealed class WorldState
    {
        public BraskFramePacing? instance;
    }

    private int previousTarget;
    private int previousVSync;
    private bool previousBackground;

    public static BraskFramePacing? Instance => Live(State.instance) ? State.instance : null;

    public static int Normalize(int value) => Array.IndexOf(Limits, value) >= 0 ? value : 60;

    public static int Target(int requested, bool focused, bool menu)
    {
        if (!focused)
        {
            return 15;
        }

        var rate = Normalize(requested);
        return menu ? Math.Min(rate, 30) : rate;
    }

    public static void Refresh()
    {
        Instance?.Apply();
    }

    /// <summary>Registration hook: a new boot starts without an instance.</summary>
    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>Before-first-scene hook: the one persistent pacing object.</summary>
    public static void Boot()
    {
        if (Instance != null)
        {
            return;
        }

        var e = new Entity(ObjectName);
        Scenes.KeepAcrossLoads(e);
        e.Add<BraskFramePacing>();
    }

    private static bool Live(BraskFramePacing? pacing) =>
        pacing != null && pacing.IsAlive && ReferenceEquals(pacing.World, World.CurrentOrNull);

    protected override void OnCreated()
    {
        State.instance = this;
        previousTarget = App.TargetFrameRate;
        previousVSync = App.VSyncCount;
        previousBackground = App.RunInBackground;
        Apply();
    }

    protected override void OnTick() => Apply();

    protected override void OnFocusChanged(bool focused) => Apply();

    protected override void OnPauseChanged(bool paused) => Apply();

    protected override void OnAfterTick()
    {
        var space = PhysicsSpace.Of(World);
        var dt = Clock.Delta;
        if (!space.AutoStep && dt > 0f)
        {
            space.Advance(MathF.Min(dt, MaxManualStep));
        }
    }

    protected override void OnRemoved()
    {
        if (!ReferenceEquals(State.instance, this))
        {
            return;
        }

        State.instance = null;
        if (App.IsEditor)
        {
            App.TargetFrameRate = previousTarget;
            App.VSyncCount = previousVSync;
            App.RunInBackground = previousBackground;
        }
    }

    private void Apply()
    {
        if (!Enabled)
        {
            return;
        }

        if (App.VSyncCount != 0)
        {
            App.VSyncCount = 0;
        }

        if (App.RunInBackground)
        {
            App.RunInBackground = false;
        }

        var target = Target(BraskUserSettings.Data.frameRate, App.Focused, BraskLanguageMenu.IsOpen);
        if (App.TargetFrameRate != target)
        {
            App.TargetFrameRate = target;
        }
    }
}
