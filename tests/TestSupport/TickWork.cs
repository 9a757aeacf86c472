using Engine;

namespace TestSupport;

/// <summary>Runs a piece of test work once, inside its first per-frame hook (see <see cref="HeadlessHost.StepWithTickWork"/>).</summary>
public sealed class TickWork : Component
{
    public Action<TickWork>? Work { get; set; }

    /// <summary>The frame the work ran in.</summary>
    public int RanInFrame { get; private set; } = -1;

    /// <summary>Times <see cref="Count"/> ran.</summary>
    public int Calls { get; private set; }

    /// <summary>Frames in which <see cref="Count"/> ran.</summary>
    public List<int> CallFrames { get; } = [];

    /// <summary>A parameterless method for delayed calls by name.</summary>
    public void Count()
    {
        Calls++;
        CallFrames.Add(Clock.Frame);
    }

    protected internal override void OnTick()
    {
        var work = Work;
        if (work is null)
        {
            return;
        }

        Work = null;
        RanInFrame = Clock.Frame;
        work(this);
    }
}
