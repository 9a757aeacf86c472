/*
 * Holds calls that components ask for by method name and runs them when the world's scaled time
 * reaches their due time. Schedule resolves the name to a delegate and appends an entry; Fire
 * gathers the due entries into a second list, sorts them, runs them and then drops the finished
 * ones. Cancel and Fire only mark entries as done, and removal waits for the end of Fire, so
 * actions may schedule or cancel calls while it runs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Delayed calls by method name on the scaled clock. A call is checked first in the frame after it was
/// scheduled, fires at most once per frame, and repeats from its previous due time.
/// </summary>
internal sealed class DelayedCallRunner
{
    /// <summary>
    /// Keyed by the owner's concrete type and the name. Failed lookups are stored as null too, so a
    /// wrong name is searched for once but logged at each attempt.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly World world;
    private readonly List<DelayedCall> calls = [];
    private readonly List<DelayedCall> due = [];
    private long nextSeq;
    /// <summary>
    /// Set whenever an entry is marked done, so that Fire compacts the list only when there is
    /// something to drop.
    /// </summary>
    private bool anyDone;

    public DelayedCallRunner(World world)
    {
        this.world = world;
    }

    /// <summary>
    /// Includes cancelled entries until the next Fire removes them.
    /// </summary>
    public int Count => calls.Count;

    public void Schedule(Component owner, string method, float delay, float every)
    {
        ArgumentNullException.ThrowIfNull(method);
        // A component being removed gets no new calls; the request is dropped silently.
        if (owner.removing)
        {
            return;
        }

        var info = Methods.GetOrAdd((owner.GetType(), method), static key => FindMethod(key.Item1, key.Item2));
        if (info is null)
        {
            Log.Error($"Delayed call \"{method}\" not found on {owner.GetType().Name}.");
            return;
        }

        var action = (Action)Delegate.CreateDelegate(typeof(Action), owner, info);
        // A negative delay counts as zero, but the frame stamp still keeps the call from firing in
        // that same frame. At scaled time 10 a delay of 2 falls due at 12.
        calls.Add(new DelayedCall(owner, method, action, world.Time.ScaledSeconds + Math.Max(0f, delay), every, world.Time.StampFrame, ++nextSeq));
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Climbs the hierarchy one class at a time because reflection on a derived type does not
        // return private methods of its bases. The most derived void method without parameters
        // wins.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m is not null && m.ReturnType == typeof(void))
            {
                return m;
            }
        }

        return null;
    }

    /// <summary>Cancels calls of one method, or all calls of the owner when <paramref name="method"/> is null.</summary>
    public void Cancel(Component owner, string? method)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (!call.Done && ReferenceEquals(call.Owner, owner) && (method is null || call.Method == method))
            {
                // The flag also stops an entry that Fire has already gathered but not yet run;
                // removing it from the list would not.
                call.Done = true;
                anyDone = true;
            }
        }
    }

    public bool IsPending(Component owner, string method)
    {
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (!call.Done && ReferenceEquals(call.Owner, owner) && call.Method == method)
            {
                return true;
            }
        }

        return false;
    }

    public void Fire()
    {
        if (calls.Count == 0)
        {
            return;
        }

        var time = world.Time;
        for (var i = 0; i < calls.Count; i++)
        {
            var call = calls[i];
            if (!call.Done && time.Frame > call.ScheduledFrame && time.ScaledSeconds >= call.DueTime)
            {
                due.Add(call);
            }
        }

        // By due time, then by scheduling order; the list is short, so an insertion sort keeps it allocation-free.
        for (var i = 1; i < due.Count; i++)
        {
            var item = due[i];
            var j = i - 1;
            while (j >= 0 && Compare(due[j], item) > 0)
            {
                due[j + 1] = due[j];
                j--;
            }

            due[j + 1] = item;
        }

        for (var i = 0; i < due.Count; i++)
        {
            var call = due[i];
            // An action that ran earlier in this pass may have cancelled this one.
            if (call.Done)
            {
                continue;
            }

            // State is updated before the action runs, so the action can cancel its own repeat,
            // and a one-shot call is no longer pending and may schedule itself again.
            if (call.Every > 0f)
            {
                // Adding to the due time rather than to the current time prevents drift: due at
                // 1.0, every 0.5 and fired at 1.2, the next is due at 1.5, not 1.7. After a long
                // frame, missed repeats catch up one per frame.
                call.DueTime += call.Every;
                call.ScheduledFrame = time.Frame;
            }
            else
            {
                call.Done = true;
                anyDone = true;
            }

            try
            {
                call.Action();
            }
            catch (Exception e)
            {
                // A throwing action is logged and the rest still run; a repeating call stays
                // scheduled.
                Log.Exception(e);
            }
        }

        due.Clear();
        if (anyDone)
        {
            anyDone = false;
            calls.RemoveAll(static c => c.Done);
        }
    }

    /// <summary>
    /// Sequence numbers are unique within a runner, so two entries never tie and equal due times
    /// run in the order they were scheduled.
    /// </summary>
    private static int Compare(DelayedCall a, DelayedCall b)
    {
        var byTime = a.DueTime.CompareTo(b.DueTime);
        return byTime != 0 ? byTime : a.Seq.CompareTo(b.Seq);
    }

    private sealed class DelayedCall(Component owner, string method, Action action, double dueTime, float every, int scheduledFrame, long seq)
    {
        public Component Owner { get; } = owner;

        public string Method { get; } = method;

        public Action Action { get; } = action;

        public double DueTime { get; set; } = dueTime;

        public float Every { get; } = every;

        /// <summary>
        /// The frame of scheduling at first, then the frame of the last firing for a repeat; Fire
        /// requires a later frame than this.
        /// </summary>
        public int ScheduledFrame { get; set; } = scheduledFrame;

        public long Seq { get; } = seq;

        public bool Done { get; set; }
    }
}
