using Engine;
using Engine.Data;
using Xunit;

namespace TestSupport;

/// <summary>
/// A headless world for tests: built from a scene builder, stepped by hand with a fixed delta, with a
/// captured log and hand-driven clocks. Each host reruns the start-up registration hooks first.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float DefaultDelta = 1f / 60f;

    private static readonly object ResetGate = new();
    private static readonly List<Action<HeadlessHost>> ResetHooks = [];
    private readonly WorldLogCapture sink;
    private readonly IDisposable prefsScope;
    private readonly IDisposable foldersScope;
    private readonly AssetTestRegistry assetScope;
    private readonly string folder;
    private bool ownsFolder;

    /// <param name="scene">Builds the active scene (loaded before this returns, hooks of the batch run).</param>
    /// <param name="buildList">Fills the build list; index 0 is loaded when no scene builder is given.</param>
    /// <param name="store">A store and data folder to continue with, as an app started again on the same machine
    /// finds them (from <see cref="Keep"/> of an earlier host); a fresh, empty one when none is given.</param>
    /// <param name="prepare">Runs after the start-up reset and before the scene is built: the place to give the
    /// process-wide state (data tables, settings) what the test starts from.</param>
    public HeadlessHost(Action<Scene>? scene = null, Action<BuildList>? buildList = null, KeptStore? store = null, Action<HeadlessHost>? prepare = null)
    {
        Log = new RecordingLogSink();
        PrefsBackend = store?.Prefs ?? new MemoryPrefsBackend();
        prefsScope = Engine.Data.Prefs.UseScoped(PrefsBackend);
        ownsFolder = store is null;
        folder = store?.Folder ?? Path.Combine(Path.GetTempPath(), "brask-test-" + Guid.NewGuid().ToString("N"));
        foldersScope = AppFolders.UseScoped(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));
        assetScope = Assets.UseTestRegistry();
        Rng.Reset();
        Clock = new ManualClock();
        World = new World(new WorldOptions { RealClock = Clock, SteadyClock = Clock, Dates = Clock });

        // As in the app, the world is current when the registration hooks run, so they reset its state only.
        StartupHooks.Run(StartupPhase.Registration);
        sink = new WorldLogCapture(World, Log);
        Action<HeadlessHost>[] hooks;
        lock (ResetGate)
        {
            hooks = [.. ResetHooks];
        }

        foreach (var hook in hooks)
        {
            hook(this);
        }

        prepare?.Invoke(this);

        if (buildList is not null)
        {
            buildList(World.Scenes.BuildList);
        }

        if (scene is not null)
        {
            World.Scenes.LoadBuilt("Test", scene);
        }
        else if (buildList is not null && World.Scenes.BuildList.Count > 0)
        {
            World.Scenes.LoadNow(0);
        }
    }

    /// <summary>
    /// Runs for every new host after its world exists and before its scene is built (test doubles of other
    /// engine areas install themselves here: in-memory store, fake host bridge, ...).
    /// </summary>
    public static void AddResetHook(Action<HeadlessHost> hook)
    {
        lock (ResetGate)
        {
            if (!ResetHooks.Contains(hook))
            {
                ResetHooks.Add(hook);
            }
        }
    }

    public World World { get; }

    /// <summary>Resources added, overridden or marked missing for this test only.</summary>
    public AssetTestRegistry Resources => assetScope;

    /// <summary>The in-memory preference store in effect for this test.</summary>
    public MemoryPrefsBackend PrefsBackend { get; }

    /// <summary>This host's own persistent-data folder (deleted with the host).</summary>
    public string DataFolder => AppFolders.PersistentData;

    /// <summary>Real clock, steady counter and dates; by default they advance with each frame's delta.</summary>
    public ManualClock Clock { get; }

    /// <summary>Lines this host's world logged (on its thread, or its mixer's) while it lives.</summary>
    public RecordingLogSink Log { get; }

    /// <summary>The fixed delta used when a step gives none.</summary>
    public float Delta { get; set; } = DefaultDelta;

    public int Frame => World.Time.Frame;

    /// <summary>Runs before each frame: the seam where tests inject input for that frame.</summary>
    public event Action<HeadlessHost>? BeforeFrame;

    public T Service<T>()
        where T : class => World.Service<T>();

    public Scene ActiveScene => World.Scenes.Active;

    public void Step(int frames = 1, float? delta = null)
    {
        World.MakeCurrent();
        var d = delta ?? Delta;
        for (var i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            World.Step(d);
        }
    }

    /// <summary>Steps whole frames until at least <paramref name="seconds"/> of unscaled time passed.</summary>
    public int StepSeconds(float seconds, float? delta = null)
    {
        var d = delta ?? Delta;
        var frames = (int)Math.Ceiling((seconds / d) - 1e-4);
        Step(frames, d);
        return frames;
    }

    /// <summary>Steps until the condition holds (checked before each frame); fails naming it after <paramref name="maxFrames"/>.</summary>
    public int RunUntil(Func<bool> condition, int maxFrames, string name)
    {
        for (var i = 0; i <= maxFrames; i++)
        {
            World.MakeCurrent();
            if (condition())
            {
                return i;
            }

            if (i < maxFrames)
            {
                Step();
            }
        }

        Assert.Fail($"Condition \"{name}\" did not hold within {maxFrames} frames.");
        return maxFrames;
    }

    /// <summary>
    /// Steps until the condition holds (checked before each frame), for answers that arrive from another
    /// thread (a loopback server); fails naming it once <paramref name="limit"/> of real time has passed.
    /// Frames keep their fixed delta, so game time stays deterministic however long the answer takes.
    /// </summary>
    public int RunUntilReal(Func<bool> condition, TimeSpan limit, string name)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        for (var frames = 0; ; frames++)
        {
            World.MakeCurrent();
            if (condition())
            {
                return frames;
            }

            if (watch.Elapsed > limit)
            {
                Assert.Fail($"Condition \"{name}\" did not hold within {limit.TotalSeconds:0.###} s of real time ({frames} frames).");
                return frames;
            }

            Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps one frame in whose per-frame step <paramref name="work"/> runs on a fresh component, as game code
    /// starts routines, waits and delayed calls from a frame hook. The component is returned and stays, so what
    /// was started on it lives on; its <see cref="TickWork.Count"/> method serves delayed calls by name.
    /// </summary>
    public TickWork StepWithTickWork(Action<TickWork> work, float? delta = null)
    {
        World.MakeCurrent();
        var helper = new Entity("Tick work").Add<TickWork>();
        helper.Work = work;
        Step(1, delta);
        if (helper.Work is not null)
        {
            Assert.Fail("The tick work did not run in the frame stepped.");
        }

        return helper;
    }

    /// <summary>
    /// Keeps this host's store and data folder past its disposal, for a later host that plays the app's next start;
    /// that host's disposal deletes the folder.
    /// </summary>
    public KeptStore Keep()
    {
        ownsFolder = false;
        return new KeptStore(PrefsBackend, folder);
    }

    public void ReportFocus(bool focused) => World.App.ReportFocus(focused);

    public void ReportPause(bool paused) => World.App.ReportPause(paused);

    /// <summary>Creates a root entity in the active scene with components of the given types.</summary>
    public Entity Spawn(string name, params Type[] components)
    {
        World.MakeCurrent();
        var e = new Entity(name);
        foreach (var type in components)
        {
            e.Add(type);
        }

        return e;
    }

    /// <summary>Builds a tree (fields set first), then runs its hooks as one batch, in the active scene.</summary>
    public Entity Spawn(string name, Action<Entity> build)
    {
        World.MakeCurrent();
        return World.Spawn(name, build);
    }

    public void Dispose()
    {
        sink.Dispose();
        World.Dispose();
        World.ClearCurrent();
        prefsScope.Dispose();
        foldersScope.Dispose();
        assetScope.Dispose();
        if (!ownsFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still open in a test; the machine's temporary folder is cleaned later.
        }
    }
}

/// <summary>A preference store and data folder that outlive the host that wrote them.</summary>
public sealed record KeptStore(MemoryPrefsBackend Prefs, string Folder);
