using System.Collections;

namespace Engine;

/// <summary>
/// A routine started on a component: a chain of enumerators (nested ones on top) that resumes in step 5.
/// Stopping disposes the chain innermost first, so every clean-up runs.
/// </summary>
public sealed class Routine
{
    internal readonly List<IEnumerator> chain = new(4);
    internal readonly RoutineRunner runner;
    internal WaitKind wait;
    internal object? waitObject;
    internal double waitUntilTime;
    internal int waitFrame;
    internal Routine? waitingOn;
    internal bool running;
    internal bool stopRequested;

    internal Routine(RoutineRunner runner, Component owner, IEnumerator root)
    {
        this.runner = runner;
        Owner = owner;
        chain.Add(root);
    }

    public Component Owner { get; }

    /// <summary>False once the routine has ended, been stopped or failed.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>True when the routine ended by an error.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Stops the routine (and what it waits on) with clean-up. A routine stopping itself stops at its yield.</summary>
    public void Stop() => runner.Stop(this);
}

internal enum WaitKind
{
    Frame,
    Scaled,
    Unscaled,
    Real,
    Until,
    While,
    Operation,
    Handle,
}
