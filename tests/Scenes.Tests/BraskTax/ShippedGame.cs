using System.Collections.Concurrent;
using Engine;
using Engine.Data;
using Engine.Input;
using Game.Tests.Interface;
using SceneBuilders;
using TestSupport;
using TestSupport.HostBridge;
using TestSupport.Ui;

namespace Scenes.Tests.BraskTax;

/// <summary>
/// The game as it ships, on the headless host with a fixed step: the build list booted from its first scene, the
/// title's start button tapped, and the smithy loaded whole, with every template and companion the app has (page
/// interface, canvas HUD, touch canvas, dragon, pause menu, presentation). By default it starts from a saved run
/// that is past the opening, made once by playing the real opening through input; a scenario then plays only
/// through keys, clicks and touches, and reads the screen as the terminal view prints it.
/// </summary>
public sealed class ShippedGame : IDisposable
{
    private static readonly Lazy<SavedStore> PastOpening = new(PlayOpeningOnce, LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly ConcurrentDictionary<string, Lazy<SavedStore>> Played = new(StringComparer.Ordinal);
    public const string TreasureButton = "点击开启";
    private readonly string? ownFolder;
    private readonly FakeHost? handset;

    /// <param name="store">The store of an earlier start (from <see cref="Quit"/>); a copy of the saved run past
    /// the opening when none is given.</param>
    /// <param name="newRun">Starts on an empty store, so the run begins with the opening.</param>
    /// <param name="beforeBoot">Prepares the host (store, resources) before the first scene loads.</param>
    /// <param name="onHandset">Runs on an Android handset (<see cref="AndroidHandset"/>): the start screen logs in
    /// through its host, and rewarded videos end as <see cref="Handset"/> is told.</param>
    /// <param name="underTreasure">Leaves the start treasure unopened over the smithy, game time stopped under it.</param>
    public ShippedGame(KeptStore? store = null, bool newRun = false, Action<HeadlessHost>? beforeBoot = null, bool onHandset = false, bool underTreasure = false)
        : this(store, newRun, beforeBoot, null, null, onHandset, underTreasure)
    {
    }

    private ShippedGame(KeptStore? store, bool newRun, Action<HeadlessHost>? beforeBoot, SavedStore? saved, Action<MemoryPrefsBackend>? onDevice, bool onHandset, bool underTreasure = false)
    {
        saved ??= store is null && !newRun ? PastOpening.Value : null;
        if (saved is not null)
        {
            store = saved.Copy();
            ownFolder = store.Folder;
        }

        if (store is not null)
        {
            onDevice?.Invoke(store.Prefs);
        }

        Host = new HeadlessHost(store: store);
        Screen = new ScreenInput(Host);
        Hands = new PlayerHands(Host, Screen, () => Room);
        handset = onHandset ? AndroidHandset.Install(Host) : null;
        beforeBoot?.Invoke(Host);
        GameScenes.Fill(Host.World.Scenes.BuildList);
        BraskFramePacing.Boot();
        Host.World.Scenes.LoadNow(0);
        ZMR.AdFrame.ZmrWebAudioBootstrap.AfterFirstScene();
        Until(() => Engine.Scenes.Active.Name == BraskMenuScene.SceneName, "the title", 600);
        Host.Step();
        Tap(BraskLocalization.T("menu2.startGame"));
        WaitForRoom("the smithy from the title", previous: null);
        if (underTreasure)
        {
            return;
        }

        OpenStartTreasure();
        if (!newRun)
        {
            Settle("play on the saved run");
        }
    }

    /// <summary>
    /// The game started again on the store that <paramref name="play"/> left at quit, played once per test run from
    /// the saved run past the opening and kept under its name; each call gets its own copy.
    /// </summary>
    /// <param name="onDevice">Changes the copied store before the app starts (a document damaged on the device).</param>
    /// <param name="onHandset">Starts again on an Android handset, as the constructor's.</param>
    public static ShippedGame After(string name, Action<ShippedGame> play, Action<MemoryPrefsBackend>? onDevice = null, bool onHandset = false)
    {
        var saved = Played.GetOrAdd(name, _ => new Lazy<SavedStore>(() => PlayOnce(play), LazyThreadSafetyMode.ExecutionAndPublication)).Value;
        return new ShippedGame(null, false, null, saved, onDevice, onHandset);
    }

    public HeadlessHost Host { get; }

    public ScreenInput Screen { get; }

    /// <summary>The handset's host activity: the messages the framework sent it, and how its rewarded videos end.</summary>
    public FakeHost Handset => handset ?? throw new InvalidOperationException("This game was not started on a handset (onHandset).");

    /// <summary>Keys, touches, clicks and moves; they follow the room through restarts.</summary>
    public PlayerHands Hands { get; }

    /// <summary>The room of the scene now loaded (a restart replaces it).</summary>
    public HalvBraskRoom Room => Objects.FindFirst<HalvBraskRoom>() ?? throw new InvalidOperationException("No smithy is loaded: " + Engine.Scenes.Active.Name);

    public HalvFirstPerson Player => Room.player!;

    public BraskDragonTribute Dragon => Room.dragon!;

    /// <summary>The page interface of the scene now loaded.</summary>
    public BraskPsdUi Pages => Objects.FindFirst<BraskPsdUi>(true)!;

    public BraskLanguageMenu Menu => Room.Get<BraskLanguageMenu>()!;

    /// <summary>What the terminal view prints now, one line per text or button.</summary>
    public List<string> Lines => Screen.Screen;

    /// <summary>The screen as one line, for failure messages.</summary>
    public string Shown => string.Join(" | ", Lines);

    /// <summary>Whether the terminal view shows a line holding this text (a button reads "[caption]").</summary>
    public bool Shows(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether a button with this caption is on screen.</summary>
    public bool HasButton(string caption) => Engine.Ui.ScreenView.FindButton(Host.World, caption).HasValue;

    public void Step(int frames = 1) => Host.Step(frames);

    public void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    public void Until(Func<bool> condition, string name, int maxFrames = 900) => Host.RunUntil(condition, maxFrames, name);

    /// <summary>Waits until the room is free for the next action.</summary>
    public void Settle(string name = "room idle") => Hands.Settle(name);

    /// <summary>A key goes down in one frame and up in the next.</summary>
    public void Press(Key key) => Screen.Key(key);

    /// <summary>A key pressed while another is held (Shift+F10 opens the cheat console).</summary>
    public void PressWith(Key held, Key key)
    {
        Screen.Hub.QueueKey(held, true);
        Press(key);
        Screen.Hub.QueueKey(held, false);
        Step();
    }

    /// <summary>Taps the on-screen button with this caption (a finger).</summary>
    public void Tap(string caption) => Hands.Tap(caption);

    /// <summary>Clicks the on-screen button with this caption (the left mouse button).</summary>
    public void Click(string caption) => Hands.Click(caption);

    /// <summary>Taps a screen point, in the 1920 × 1080 screen of the headless host.</summary>
    public void TapAt(Vec2 at) => Screen.Tap(at);

    public void ClickAt(Vec2 at) => Screen.Click(at);

    public void LookAt(Vec3 point) => Hands.LookAt(point);

    public void WalkTo(Vec3 floor, float within = 0.12f) => Hands.WalkTo(floor, within);

    /// <summary>Stands at a floor point, looks at a target and presses E.</summary>
    public void UseAt(Vec3 stand, Vec3 look) => Hands.UseAt(stand, look);

    public HalvSword PickUpNearest() => Hands.PickUpNearest();

    /// <summary>Walks to the bell, aims at it and taps the page interface's action button (提交).</summary>
    public void RingBell()
    {
        WalkTo(SmithyRoundTests.BellStand);
        LookAt(SmithyRoundTests.Bell);
        Tap("提交");
    }

    /// <summary>Plays the opening of a new run through input to its end (a run started with <c>newRun</c>).</summary>
    public void PlayOpening()
    {
        var play = new OpeningPlay(Host, Screen, Hands, Room);
        play.Play();
        Settle("first swords after the opening");
    }

    /// <summary>
    /// The start treasure the title offers holds game time over the smithy until it is opened: taps its button
    /// until the bar fills and it closes, as a player does.
    /// </summary>
    public void OpenStartTreasure()
    {
        for (var tap = 0; tap < 40 && HasButton(TreasureButton); tap++)
        {
            Tap(TreasureButton);
            Step(30);
        }

        Assert.False(HasButton(TreasureButton), "the start treasure did not close: " + Shown);
        Assert.Equal(1f, Clock.TimeScale);
    }

    /// <summary>Waits for a new smithy after a restart (or the first one), faded in and past its boot step.</summary>
    public void WaitForRoom(string name, HalvBraskRoom? previous, int maxFrames = 1200)
    {
        // Booted: the room has wired its companions (the pause menu is one) and left its start screen.
        Until(
            () => Engine.Scenes.Active.Name == BraskMenuScene.GameSceneName
                && Objects.FindFirst<HalvBraskRoom>() is { } r && r != previous && r.Get<BraskLanguageMenu>() is not null
                && !r.StartScreenActive && !FadeWnd.IsBusy,
            name,
            maxFrames);
        Step(2);
    }

    /// <summary>Waits for the title scene, faded in.</summary>
    public void WaitForTitle(int maxFrames = 1200) =>
        Until(() => Engine.Scenes.Active.Name == BraskMenuScene.SceneName && !FadeWnd.IsBusy, "the title", maxFrames);

    /// <summary>Quits the app as a player would, keeping its store and data folder for the next start.</summary>
    public KeptStore Quit()
    {
        Host.World.App.Quit();
        Host.Step();
        return Host.Keep();
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownFolder is not null)
        {
            SavedStore.DeleteFolder(ownFolder);
        }
    }

    private static SavedStore PlayOpeningOnce()
    {
        using var game = new ShippedGame(newRun: true);
        Assert.True(game.Room.TutorialActive, "a new run begins with the opening: " + game.Shown);
        game.PlayOpening();
        Assert.False(game.Room.TutorialActive);
        return game.KeepAtQuit();
    }

    private static SavedStore PlayOnce(Action<ShippedGame> play)
    {
        using var game = new ShippedGame();
        play(game);
        return game.KeepAtQuit();
    }

    private SavedStore KeepAtQuit() => SavedStore.At(Quit(), ownFolder);
}
