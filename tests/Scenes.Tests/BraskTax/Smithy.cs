using Engine;
using Engine.Input;
using Game.Tests.Interface;
using SceneBuilders;
using TestSupport;
using TestSupport.HostBridge;
using TestSupport.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The game scene on the headless host, with a player that acts only through input: held keys to walk, finger
/// drags on the look pad to turn, E and the on-screen buttons to act. It reads state only to choose its input.
/// </summary>
public sealed class Smithy : IDisposable
{
    private static readonly Lazy<SavedStore> PastOpening = new(PlayOpeningOnce, LazyThreadSafetyMode.ExecutionAndPublication);
    private readonly string? ownFolder;
    private readonly FakeHost? handset;
    private bool handedOver;

    /// <param name="configure">Changes the room after the scene is built and before the room starts.</param>
    /// <param name="beforeLoad">Prepares the host (store, resources) before the scene loads.</param>
    /// <param name="store">The store and data folder of an earlier smithy: the app started again, on that store as it is.</param>
    /// <param name="pages">Plays on the page interface instead of the older touch controls.</param>
    /// <param name="opening">Starts on an empty store, so the run begins with the tutorial opening; otherwise (and
    /// with no store given) on a copy of a saved run just past it, made once by playing the real opening.</param>
    /// <param name="hud">Keeps the canvas HUD; otherwise the room plays with its immediate-mode fallbacks.</param>
    /// <param name="onHandset">Runs on an Android handset (<see cref="AndroidHandset"/>): rewarded videos end as
    /// <see cref="Handset"/> is told.</param>
    public Smithy(Action<HalvBraskRoom>? configure = null, Action<HeadlessHost>? beforeLoad = null, KeptStore? store = null, bool pages = false, bool opening = false, bool hud = false, bool onHandset = false)
    {
        if (store is null && !opening)
        {
            store = PastOpening.Value.Copy();
            ownFolder = store.Folder;
        }

        // The handset is there before the first scene, whose ad manager reads the record and finds the host once.
        FakeHost? installed = null;
        Host = new HeadlessHost(buildList: GameScenes.Fill, store: store, prepare: onHandset ? h => installed = AndroidHandset.Install(h) : null);
        handset = installed;
        Screen = new ScreenInput(Host);
        Hands = new PlayerHands(Host, Screen, () => Room!);
        if (!pages)
        {
            // The room's own scenarios play on the older touch controls.
            BraskPsdUiTemplate.MarkMissing(Host.World);
        }

        if (!hud)
        {
            // The room's scenarios read its immediate-mode fallbacks, drawn only while the canvas HUD is absent.
            BraskHudTemplate.MarkMissing(Host.World);
        }

        beforeLoad?.Invoke(Host);
        Engine.Scenes.Load("BraskTax");
        Host.Step();
        Room = Objects.FindFirst<HalvBraskRoom>()!;
        Player = Room.player!;
        configure?.Invoke(Room);
        Host.Step();
        if (pages && ownFolder is not null)
        {
            // A restored run is idle from its first frame; the page interface shows its HUD page a frame later.
            Until(() => Objects.FindFirst<BraskPsdUi>()?.hud is not { IsOpen: false }, "the HUD page", 30);
        }

        Steps = new Steps(Host, () => State);
    }

    /// <summary>The scenario as named steps; a failing one reports the room's state it started from.</summary>
    public Steps Steps { get; }

    /// <summary>The room at a glance: round, whether it is busy, the dragon's stage, the held sword.</summary>
    public string State =>
        $"round {Room.Campaign.round}, {(Room.Busy ? "busy" : "idle")}, dragon {Room.dragon?.Stage ?? "none"}, "
        + $"holding {(Room.Held is { } held ? held.Entity.Name : "nothing")}, {Room.Offered.Count} offered";

    public HeadlessHost Host { get; }

    public ScreenInput Screen { get; }

    /// <summary>The handset's host activity: the messages the framework sent it, and how its rewarded videos end.</summary>
    public FakeHost Handset => handset ?? throw new InvalidOperationException("This smithy was not started on a handset (onHandset).");

    public HalvBraskRoom Room { get; }

    public HalvFirstPerson Player { get; }

    public InputHub Input => Host.Service<InputHub>();

    /// <summary>Quits the app as a player would, keeping its store and data folder for the next start.</summary>
    public KeptStore Quit()
    {
        Host.World.App.Quit();
        Host.Step();
        handedOver = true;
        return Host.Keep();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownFolder is not null && !handedOver)
        {
            SavedStore.DeleteFolder(ownFolder);
        }
    }

    /// <summary>The player's keys, touches and moves on this scene.</summary>
    public PlayerHands Hands { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Until(Func<bool> condition, string name, int maxFrames = 900) => Host.RunUntil(condition, maxFrames, name);

    /// <summary>Waits until the room is free for the next action.</summary>
    public void Settle(string name = "room idle") => Hands.Settle(name);

    public void Press(Key key) => Screen.Key(key);

    /// <summary>Taps the on-screen button with this caption.</summary>
    public void Tap(string caption) => Hands.Tap(caption);

    /// <summary>Turns the view by a finger drag on the look pad (yaw right, pitch down), in as many drags as it needs.</summary>
    public void Turn(float yawDegrees, float pitchDegrees) => Hands.Turn(yawDegrees, pitchDegrees);

    /// <summary>Turns to face a world point, by drags, until the view points at it.</summary>
    public void LookAt(Vec3 point) => Hands.LookAt(point);

    /// <summary>Walks to a floor point with W held, turning towards it by drags, until within the distance.</summary>
    public void WalkTo(Vec3 floor, float within = 0.12f, int maxFrames = 1200) => Hands.WalkTo(floor, within, maxFrames);

    /// <summary>The floor sword nearest the player.</summary>
    public HalvSword NearestFloorSword() => Hands.NearestFloorSword();

    /// <summary>Walks up to a sword on the floor, looks at it and picks it up with E.</summary>
    public HalvSword PickUpNearest() => Hands.PickUpNearest();

    /// <summary>Where a player would aim at a sword: the middle of its body's colliders.</summary>
    public static Vec3 Centre(HalvSword sword) => PlayerHands.Centre(sword);

    /// <summary>Stands at a floor point, looks at a target and presses E.</summary>
    public void UseAt(Vec3 stand, Vec3 look) => Hands.UseAt(stand, look);

    // The touch-control smithy without the canvas HUD plays it; the saved run is the same preference-store
    // document whichever interface restores it.
    private static SavedStore PlayOpeningOnce()
    {
        using var s = new Smithy(opening: true);
        Assert.True(s.Room.TutorialActive, "a new run begins with the opening: " + s.State);
        new OpeningPlay(s).Play();
        s.Settle("first swords after the opening");
        Assert.False(s.Room.TutorialActive);
        s.Until(() => s.Room.HasSavedRun, "the run past the opening saved", 600);
        return SavedStore.At(s.Quit());
    }
}
