namespace Engine;

/// <summary>Clock sources and start-up settings of a world.</summary>
public sealed class WorldOptions
{
    /// <summary>Real clock; a manual clock that follows the frames when unset.</summary>
    public IRealClock? RealClock { get; set; }

    public ISteadyClock? SteadyClock { get; set; }

    public IDateSource? Dates { get; set; }

    /// <summary>Machine clocks for real-time runs (the app).</summary>
    public static WorldOptions RealTime() => new()
    {
        RealClock = SystemClock.Instance,
        SteadyClock = SystemClock.Instance,
        Dates = SystemClock.Instance,
    };
}

/// <summary>
/// One engine instance: scenes, objects, clocks, routines and the per-world services. The world that
/// steps on a thread is that thread's current world, which the static facades use.
/// </summary>
public sealed partial class World : IDisposable
{
    // The thread's world answers fast; the flowing one follows async code that resumed on another thread.
    [ThreadStatic]
    private static World? current;

    private static readonly AsyncLocal<World?> Flowing = new();

    private static readonly Func<int> FrameOfCurrent = () => CurrentOrNull?.Time.Frame ?? 0;

    private readonly Dictionary<Type, object> services = [];
    private readonly List<object> serviceOrder = [];
    private readonly List<IFrameStage>[] stages;
    private readonly List<int>[] stageOrders;
    private int nextInstanceId;
    private long nextCreationSeq;

    /// <summary>Counts transform writes (pose or parent), so pose caches tell at once whether anything moved.</summary>
    internal long poseWrites;

    /// <summary>Counts the writes of transforms a pose cache said it watches, so writes elsewhere (a camera, the interface) leave such a cache trusted.</summary>
    internal long watchedPoseWrites;

    static World()
    {
        Log.FrameSource ??= FrameOfCurrent;
    }

    public World(WorldOptions? options = null)
    {
        var manual = options?.RealClock is null ? new ManualClock() : null;
        var real = options?.RealClock ?? manual!;
        var steady = options?.SteadyClock ?? (real as ISteadyClock) ?? new ManualClock();
        var dates = options?.Dates ?? (real as IDateSource) ?? new ManualClock();
        Time = new WorldTime(real, steady, dates);
        stages = new List<IFrameStage>[Enum.GetValues<FrameStage>().Length];
        stageOrders = new List<int>[stages.Length];
        for (var i = 0; i < stages.Length; i++)
        {
            stages[i] = [];
            stageOrders[i] = [];
        }

        MainThread = new MainThreadContext(this);
        App = new AppState(this);
        Scenes = new SceneDirector(this);
        Routines = new RoutineRunner(this);
        Calls = new DelayedCallRunner(this);
        Templates = new TemplateStore(this);
        MakeCurrent();
    }

    /// <summary>The world current on this thread; raises when there is none.</summary>
    public static World Current => current ?? Flowing.Value ?? throw new InvalidOperationException("No engine world is current on this thread.");

    public static World? CurrentOrNull => current ?? Flowing.Value;

    // A worker thread that serves one world (its mixer) without making it current there.
    [ThreadStatic]
    private static World? served;

    /// <summary>The world whose work runs on this thread: the current one, else the one a worker thread serves.</summary>
    public static World? OwnerOfThread => served ?? CurrentOrNull;

    internal static void ServeOnThisThread(World? world) => served = world;

    /// <summary>Forgets the current world of this thread and flow (test reset).</summary>
    public static void ClearCurrent()
    {
        current = null;
        if (Flowing.Value is not null)
        {
            Flowing.Value = null;
        }
    }

    public void MakeCurrent()
    {
        current = this;
        if (!ReferenceEquals(Flowing.Value, this))
        {
            Flowing.Value = this;
        }
    }

    public WorldTime Time { get; }

    public SceneDirector Scenes { get; }

    public AppState App { get; }

    public MainThreadContext MainThread { get; }

    public TemplateStore Templates { get; }

    internal RoutineRunner Routines { get; }

    internal DelayedCallRunner Calls { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>True between the start and the end of <see cref="Step"/>.</summary>
    public bool InFrame { get; private set; }

    internal int NextInstanceId() => ++nextInstanceId;

    internal long NextCreationSeq() => ++nextCreationSeq;

    /// <summary>
    /// The world's single instance of a service class, created on first use. A constructor taking the
    /// world is preferred over a parameterless one.
    /// </summary>
    public T Service<T>()
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            return (T)found;
        }

        var created = CreateService(typeof(T));
        if (services.TryGetValue(typeof(T), out found))
        {
            // The constructor registered itself (or asked for itself) already.
            return (T)found;
        }

        services[typeof(T)] = created;
        serviceOrder.Add(created);
        return (T)created;
    }

    public bool TryGetService<T>(out T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var found))
        {
            service = (T)found;
            return true;
        }

        service = null!;
        return false;
    }

    public bool HasService<T>()
        where T : class => services.ContainsKey(typeof(T));

    /// <summary>Installs a given instance as the world's service of type T (test doubles).</summary>
    public void SetService<T>(T service)
        where T : class
    {
        if (services.TryGetValue(typeof(T), out var old))
        {
            serviceOrder.Remove(old);
        }

        services[typeof(T)] = service;
        serviceOrder.Add(service);
    }

    private object CreateService(Type type)
    {
        var withWorld = type.GetConstructor([typeof(World)]);
        if (withWorld is not null)
        {
            return withWorld.Invoke([this]);
        }

        return Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Service {type.Name} could not be created.");
    }

    /// <summary>Runs <paramref name="handler"/> in the given frame step, after handlers added before it.</summary>
    public void AddStage(FrameStage stage, IFrameStage handler) => AddStage(stage, handler, 0);

    /// <summary>
    /// Runs <paramref name="handler"/> in the given frame step after every handler of a lower
    /// <paramref name="order"/> and those of the same order added before it, so the order within a
    /// step does not hang on which service happened to be created first.
    /// </summary>
    public void AddStage(FrameStage stage, IFrameStage handler, int order)
    {
        var list = stages[(int)stage];
        if (list.Contains(handler))
        {
            return;
        }

        var orders = stageOrders[(int)stage];
        var at = orders.Count;
        while (at > 0 && orders[at - 1] > order)
        {
            at--;
        }

        list.Insert(at, handler);
        orders.Insert(at, order);
    }

    public void RemoveStage(FrameStage stage, IFrameStage handler)
    {
        var at = stages[(int)stage].IndexOf(handler);
        if (at >= 0)
        {
            stages[(int)stage].RemoveAt(at);
            stageOrders[(int)stage].RemoveAt(at);
        }
    }

    public bool HasStage(FrameStage stage) => stages[(int)stage].Count > 0;

    private void RunStage(FrameStage stage)
    {
        var list = stages[(int)stage];
        for (var i = 0; i < list.Count; i++)
        {
            try
            {
                list[i].RunStage(stage);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Runs one frame with the given delta in seconds.</summary>
    public void Step(float delta)
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(World));
        }

        if (InFrame)
        {
            throw new InvalidOperationException("A frame cannot be stepped from inside a frame.");
        }

        MakeCurrent();
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(MainThread);
        InFrame = true;
        Time.inFrame = true;
        try
        {
            // 1 clocks
            App.ApplyPendingScreen();
            Time.Advance(delta);

            // 2 input, messages, transports, then focus and pause
            RunStage(FrameStage.Input);
            App.DeliverFocusAndPause();

            // 3 pointer events
            RunStage(FrameStage.Pointer);

            // 4 first-frame and per-frame calls
            RunFirstAndTick();

            // 5 routines, delayed calls, main-thread continuations
            Routines.Resume();
            Calls.Fire();
            MainThread.Drain();

            // 6 presentation clocks, 7 physics
            RunStage(FrameStage.Presentation);
            RunStage(FrameStage.Physics);

            // 8 after-frame calls
            RunAfterTick();

            // 9 immediate-mode pass; without a GUI service the hooks get one repaint
            if (HasStage(FrameStage.ImmediateGui))
            {
                RunStage(FrameStage.ImmediateGui);
            }
            else
            {
                RunGuiHooks();
            }

            // 10 destruction
            ProcessDestruction();

            // 11 scene change and quit
            Scenes.ApplyPending();
            App.ApplyQuit();
        }
        finally
        {
            // 12 frame counter
            Time.Frame++;
            InFrame = false;
            Time.inFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        // Components let go of process-wide hooks (static events, shared caches) when removed; a world dropped
        // without quitting would otherwise stay reachable through them, scenes, meshes and all.
        var previous = CurrentOrNull;
        MakeCurrent();
        RemoveAllOf(Scenes.Active);
        RemoveAllOf(Scenes.Persistent);
        IsDisposed = true;
        for (var i = serviceOrder.Count - 1; i >= 0; i--)
        {
            if (serviceOrder[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }

        services.Clear();
        serviceOrder.Clear();
        if (ReferenceEquals(current, this))
        {
            current = null;
        }

        if (ReferenceEquals(Flowing.Value, this))
        {
            Flowing.Value = null;
        }

        if (previous is not null && !ReferenceEquals(previous, this))
        {
            previous.MakeCurrent();
        }
    }
}
