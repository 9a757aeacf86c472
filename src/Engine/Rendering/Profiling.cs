namespace Engine.Rendering;

/// <summary>
/// Named profiler sections. They cost nothing unless <see cref="Recording"/> is on, when tests can
/// read the begin and end marks in order.
/// </summary>
public static class Profiling
{
    private static readonly List<string> marks = new();
    private static readonly object gate = new();

    public static bool Recording { get; set; }

    /// <summary>Recorded marks: "+name" for a begin, "-name" for an end.</summary>
    public static IReadOnlyList<string> Marks
    {
        get { lock (gate) return marks.ToArray(); }
    }

    public static void Begin(string name)
    {
        if (!Recording) return;
        lock (gate) marks.Add("+" + name);
    }

    public static void End(string name)
    {
        if (!Recording) return;
        lock (gate) marks.Add("-" + name);
    }

    public static void Reset()
    {
        lock (gate) marks.Clear();
        Recording = false;
    }
}
