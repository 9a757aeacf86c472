using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to an entity. Hooks are overridden by game code; the world calls them in the frame
/// order and in execution order (<see cref="RunOrderAttribute"/>), ties by creation order.
/// </summary>
public abstract partial class Component
{
    internal Entity? entity;
    internal readonly ComponentTypeInfo info;
    internal long seq;
    internal bool created;
    internal bool started;
    internal bool live;
    internal bool removed;
    internal bool destroyPending;
    internal bool removing;
    internal List<Routine>? routines;
    internal bool enabled = true;

    protected Component()
    {
        info = ComponentTypeInfo.For(GetType());
    }

    public Entity Entity => entity is not null && !removed
        ? entity
        : throw new InvalidOperationException($"The {GetType().Name} has been destroyed or is not attached.");

    public Xform Xform => Entity.Xform;

    public string Name => Entity.Name;

    public World World => Entity.World;

    /// <summary>False once the component (or its object) has been removed; any other use then raises.</summary>
    public bool IsAlive => entity is not null && !removed;

    /// <summary>Enabled and on an object active in the hierarchy (and its created hook has run).</summary>
    public bool ActiveAndEnabled => live;

    /// <summary>True after the first-frame hook ran (or would have).</summary>
    public bool HasStarted => started;

    public int RunOrder => info.Order;

    /// <summary>Creation sequence number: ties in execution order go by it.</summary>
    public long CreationOrder => seq;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (entity is not null && !removed)
            {
                entity.World.UpdateLive(this);
            }
        }
    }

    /// <summary>Once, when the component first exists on an object active in the hierarchy.</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>On becoming enabled and active.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>On ceasing to be enabled and active, and before removal.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Once, before the first per-frame call.</summary>
    protected internal virtual void OnFirstTick()
    {
    }

    protected internal virtual void OnTick()
    {
    }

    protected internal virtual void OnAfterTick()
    {
    }

    /// <summary>The immediate-mode pass: once per GUI event and once for the repaint.</summary>
    protected internal virtual void OnGuiPass()
    {
    }

    protected internal virtual void OnFocusChanged(bool focused)
    {
    }

    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>Once at quit, before everything is destroyed.</summary>
    protected internal virtual void OnQuitting()
    {
    }

    /// <summary>Once, when the component is removed.</summary>
    protected internal virtual void OnRemoved()
    {
    }

    /// <summary>
    /// After instantiation copied the authored fields from <paramref name="original"/>, before any hook runs.
    /// Engine components use it to fix up state that must not be shared.
    /// </summary>
    protected internal virtual void OnCopied(Component original)
    {
    }

    // Shortcuts to the owning entity.
    public T? Get<T>()
        where T : class => Entity.Get<T>();

    public bool TryGet<T>(out T component)
        where T : class => Entity.TryGet(out component);

    public T? InChildren<T>(bool includeInactive = false)
        where T : class => Entity.InChildren<T>(includeInactive);

    public T? InParents<T>()
        where T : class => Entity.InParents<T>();

    /// <summary>
    /// Starts a routine owned by this component; its first step runs before this returns. Refused with a
    /// warning (and no handle) when the object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var owner = Entity;
        if (!owner.Active || removing)
        {
            Log.Warning($"Routine on {GetType().Name} of \"{owner.Name}\" not started: the object is inactive.");
            return null;
        }

        return owner.World.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines()
    {
        if (routines is null)
        {
            return;
        }

        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (i < routines.Count)
            {
                routines[i].Stop();
            }
        }
    }

    /// <summary>Calls the parameterless method <paramref name="method"/> once after <paramref name="delay"/> scaled seconds.</summary>
    public void CallLater(string method, float delay) => Entity.World.Calls.Schedule(this, method, delay, -1f);

    /// <summary>Calls <paramref name="method"/> after <paramref name="delay"/> and then every <paramref name="every"/> scaled seconds.</summary>
    public void CallRepeating(string method, float delay, float every) => Entity.World.Calls.Schedule(this, method, delay, every);

    public void CancelCall(string method) => entity?.World.Calls.Cancel(this, method);

    public void CancelAllCalls() => entity?.World.Calls.Cancel(this, null);

    public bool IsCallPending(string method) => entity is not null && !removed && entity.World.Calls.IsPending(this, method);

    /// <summary>Same as the existence test: false for null and for removed components.</summary>
    public static bool Exists(Component? component) => component is not null && component.IsAlive;

    public override string ToString() => entity is null ? GetType().Name : $"{entity.Name} ({GetType().Name})";
}
