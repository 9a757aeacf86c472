/*
 * Drives routines made of enumerators. Start runs a new routine at once up to its first wait;
 * Resume then tests the waits in start order and advances the routines that are ready. Advance
 * steps the top of a routine's chain and hands a yielded wait to SetWait, whose fields IsReady
 * reads in later frames. Finishing, stopping and failing all pass through End, which leaves the
 * routine in the list until Resume sweeps it out, so indexes stay valid during a pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Runs the routines of one world in start order, in step 5 of the frame.</summary>
internal sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> routines = [];
    private bool anyEnded;

    public RoutineRunner(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Includes ended routines that Resume has not yet swept out.
    /// </summary>
    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        var routine = new Routine(this, owner, body);
        (owner.routines ??= []).Add(routine);
        // Both lists are filled before the first step, because that step may already end the
        // routine and End must find it in the owner's list.
        routines.Add(routine);
        Advance(routine);
        return routine;
    }

    public void Resume()
    {
        // Taken before the loop, so a routine started during this pass, which has already had its
        // first step in Start, is not advanced again by it.
        var count = routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = routines[i];
            if (r.IsRunning && IsReady(r))
            {
                Advance(r);
            }
        }

        if (anyEnded)
        {
            anyEnded = false;
            routines.RemoveAll(static r => !r.IsRunning);
        }
    }

    private bool IsReady(Routine r)
    {
        var time = world.Time;
        // Bars a resume in the frame of the yield: even a wait of zero seconds lasts until a later
        // frame.
        if (time.Frame <= r.waitFrame)
        {
            return false;
        }

        switch (r.wait)
        {
            case WaitKind.Frame:
                return true;
            case WaitKind.Scaled:
                return time.ScaledSeconds >= r.waitUntilTime;
            case WaitKind.Unscaled:
                return time.UnscaledSeconds >= r.waitUntilTime;
            case WaitKind.Real:
                return time.RealSeconds >= r.waitUntilTime;
            case WaitKind.Until:
            case WaitKind.While:
                var condition = r.waitObject is WaitUntil until ? until.Condition : ((WaitWhile)r.waitObject!).Condition;
                bool holds;
                try
                {
                    holds = condition();
                }
                catch (Exception e)
                {
                    Fail(r, e);
                    return false;
                }

                return r.wait == WaitKind.Until ? holds : !holds;
            case WaitKind.Operation:
                return ((IAsyncOperation)r.waitObject!).IsDone;
            case WaitKind.Handle:
                // Becomes true on a normal end or a stop; a failure during the wait ends the
                // waiter through FailQuietly instead.
                return !r.waitingOn!.IsRunning;
            default:
                return true;
        }
    }

    /// <summary>Runs steps until the chain yields a wait, ends, fails or is stopped.</summary>
    private void Advance(Routine r)
    {
        // Cleared before the step so that a routine no longer awaited cannot end this one by
        // failing, nor be stopped along with it.
        r.waitingOn = null;
        r.waitObject = null;
        while (true)
        {
            var top = r.chain[^1];
            bool moved;
            // While this is set, Stop just records a request, so the chain is not disposed under a
            // running MoveNext.
            r.running = true;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                r.running = false;
                Fail(r, e);
                return;
            }

            r.running = false;
            if (r.stopRequested)
            {
                Stop(r);
                return;
            }

            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                r.chain.RemoveAt(r.chain.Count - 1);
                DisposeQuietly(top);
                if (r.chain.Count == 0)
                {
                    End(r);
                    return;
                }

                // The parent continues in the same step.
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The nested enumerator starts in this same step. If it yields null, the chain
                // holds two and the next resume steps the child, not the parent.
                r.chain.Add(nested);
                continue;
            }

            SetWait(r, yielded);
            return;
        }
    }

    private void SetWait(Routine r, object? yielded)
    {
        var time = world.Time;
        r.waitFrame = time.StampFrame;
        r.waitObject = yielded;
        switch (yielded)
        {
            case null:
                r.wait = WaitKind.Frame;
                break;
            case WaitScaled s:
                r.wait = WaitKind.Scaled;
                // At 10 scaled seconds a wait of 0.5 gives 10.5, and IsReady passes in the first
                // later frame whose clock has reached it.
                r.waitUntilTime = time.ScaledSeconds + s.Seconds;
                break;
            case WaitUnscaled u:
                r.wait = WaitKind.Unscaled;
                r.waitUntilTime = time.UnscaledSeconds + u.Seconds;
                break;
            case WaitReal real:
                r.wait = WaitKind.Real;
                r.waitUntilTime = time.RealSeconds + real.Seconds;
                break;
            case WaitUntil:
                r.wait = WaitKind.Until;
                break;
            case WaitWhile:
                r.wait = WaitKind.While;
                break;
            case IAsyncOperation:
                r.wait = WaitKind.Operation;
                break;
            case Routine handle:
                r.wait = WaitKind.Handle;
                r.waitingOn = handle;
                break;
            default:
                // Anything else waits one frame.
                r.wait = WaitKind.Frame;
                r.waitObject = null;
                break;
        }
    }

    private void End(Routine r)
    {
        r.IsRunning = false;
        r.Owner.routines?.Remove(r);
        anyEnded = true;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        if (r.running)
        {
            // A routine stopping itself ends when its current step returns.
            r.stopRequested = true;
            return;
        }

        // Ended first, so clean-up code that calls Stop on this routine returns early and two
        // routines waiting on each other do not recurse endlessly.
        End(r);
        var awaited = r.waitingOn;
        r.waitingOn = null;
        if (awaited is not null)
        {
            // Comes before this chain is disposed: with A waiting on B, stopping A cleans up B,
            // then A, unless B is in mid-step.
            Stop(awaited);
        }

        DisposeChain(r);
    }

    /// <summary>An error ends the routine with clean-up, then every routine waiting on it, innermost first.</summary>
    private void Fail(Routine r, Exception error)
    {
        // Logged here and not in the recursive FailQuietly, so one error gives one entry however
        // many waiters it ends.
        Log.Exception(error);
        FailQuietly(r);
    }

    private void FailQuietly(Routine r)
    {
        if (!r.IsRunning)
        {
            return;
        }

        End(r);
        r.Failed = true;
        r.waitingOn = null;
        DisposeChain(r);
        for (var i = 0; i < routines.Count; i++)
        {
            var waiter = routines[i];
            if (waiter.IsRunning && ReferenceEquals(waiter.waitingOn, r))
            {
                waiter.waitingOn = null;
                FailQuietly(waiter);
            }
        }
    }

    private static void DisposeChain(Routine r)
    {
        for (var i = r.chain.Count - 1; i >= 0; i--)
        {
            DisposeQuietly(r.chain[i]);
        }

        r.chain.Clear();
    }

    private static void DisposeQuietly(IEnumerator e)
    {
        if (e is IDisposable disposable)
        {
            try
            {
                // Disposing an iterator runs its pending finally blocks; an error there is logged
                // so that the outer enumerators still get their turn.
                disposable.Dispose();
            }
            catch (Exception ex)
            {
                Log.Exception(ex);
            }
        }
    }
}
