using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>Every stage the dragon and its tail death set, with the game time it was set at.</summary>
public sealed class DragonTrace
{
    public DragonTrace(BraskDragonTribute dragon)
    {
        dragon.StageChanged += stage => Stages.Add((stage, Clock.Time));
        dragon.TailDeath!.StageChanged += stage => Stages.Add((stage, Clock.Time));
    }

    public List<(string Stage, float At)> Stages { get; } = [];

    public IEnumerable<string> Names => Stages.Select(s => s.Stage);

    public float At(string stage, int occurrence = 0)
    {
        var times = Stages.Where(s => s.Stage == stage).Select(s => s.At).ToList();
        return occurrence < times.Count
            ? times[occurrence]
            : throw new Xunit.Sdk.XunitException($"No stage \"{stage}\" #{occurrence} in: {string.Join(", ", Names)}");
    }

    /// <summary>Seconds from a stage to the stage set right after it.</summary>
    public float Length(string stage, int occurrence = 0)
    {
        var start = At(stage, occurrence);
        var index = Stages.FindIndex(s => s.Stage == stage && s.At == start);
        return Stages[index + 1].At - start;
    }

    public void Clear() => Stages.Clear();
}
