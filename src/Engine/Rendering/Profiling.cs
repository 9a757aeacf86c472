namespace Engine.Rendering;

/// <summary>
/// Named profiler sections. They cost nothing unless recording is switched on for the current
/// world, when tests can read the begin and end marks in order.
/// </summary>
public static class Profiling
{
    /// <summary>Recording for the current world (off by default and without a world).</summary>
    public static bool Recording
    {
        get => World.CurrentOrNull is { } w && w.TryGetService<ProfilerLog>(out var log) && log.Recording;
        set
        {
            if (World.CurrentOrNull is { } w)
            {
                w.Service<ProfilerLog>().Recording = value;
            }
        }
    }

    /// <summary>The current world's recorded marks: "+name" for a begin, "-name" for an end.</summary>
    public static IReadOnlyList<string> Marks
        => World.CurrentOrNull is { } w && w.TryGetService<ProfilerLog>(out var log) ? log.Marks : Array.Empty<string>();

    public static void Begin(string name)
    {
        if (Log() is { } log)
        {
            log.Marks.Add("+" + name);
        }
    }

    public static void End(string name)
    {
        if (Log() is { } log)
        {
            log.Marks.Add("-" + name);
        }
    }

    private static ProfilerLog? Log()
        => World.CurrentOrNull is { } w && w.TryGetService<ProfilerLog>(out var log) && log.Recording ? log : null;

    internal sealed class ProfilerLog
    {
        public bool Recording;
        public readonly List<string> Marks = new();
    }
}
