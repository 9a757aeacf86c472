namespace Engine;

public enum StartupPhase
{
    /// <summary>Static state of the subsystems is reset (tests rerun this phase before each test).</summary>
    Registration,

    BeforeFirstScene,

    AfterFirstScene,
}

/// <summary>Hooks the host runs before frames, in registration order within a phase.</summary>
public static class StartupHooks
{
    private static readonly object Gate = new();
    // A class, not a tuple: lists and queries over a reference type share the runtime's precompiled code, where a
    // value tuple would be compiled at start-up.
    private static readonly List<Entry> Hooks = [];

    /// <summary>Adds a hook; registering a name again replaces its action and keeps its place.</summary>
    public static void Register(StartupPhase phase, string name, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        lock (Gate)
        {
            var at = Hooks.FindIndex(h => h.Phase == phase && h.Name == name);
            if (at >= 0)
            {
                Hooks[at] = new Entry(phase, name, hook);
            }
            else
            {
                Hooks.Add(new Entry(phase, name, hook));
            }
        }
    }

    public static IReadOnlyList<string> NamesOf(StartupPhase phase)
    {
        lock (Gate)
        {
            return Hooks.Where(h => h.Phase == phase).Select(h => h.Name).ToArray();
        }
    }

    /// <summary>Runs every hook of a phase; a failing hook is logged and the rest still run.</summary>
    public static void Run(StartupPhase phase)
    {
        Entry[] snapshot;
        lock (Gate)
        {
            snapshot = Hooks.Where(h => h.Phase == phase).ToArray();
        }

        foreach (var hook in snapshot)
        {
            try
            {
                hook.Hook();
            }
            catch (Exception e)
            {
                Log.Error($"Start-up hook \"{hook.Name}\" failed: {e.Message}");
                Log.Exception(e);
            }
        }
    }

    /// <summary>Removes a hook by name from every phase.</summary>
    public static void Unregister(string name)
    {
        lock (Gate)
        {
            Hooks.RemoveAll(h => h.Name == name);
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Hooks.Clear();
        }
    }

    private sealed class Entry(StartupPhase phase, string name, Action hook)
    {
        public StartupPhase Phase { get; } = phase;

        public string Name { get; } = name;

        public Action Hook { get; } = hook;
    }
}
