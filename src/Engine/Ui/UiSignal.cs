using System.Buffers;

namespace Engine.Ui;

/// <summary>
/// A widget event with two listener lists: the template's (authored with the object) and the code-added.
/// The template's run first, then the code-added, each in order. Clearing removes only the code-added.
/// A listener added during an invocation runs from the next one; one that raises is logged and the rest still run.
/// </summary>
public class UiSignal
{
    private readonly List<Action> template = new();
    private readonly List<Action> code = new();

    public UiSignal()
    {
    }

    internal UiSignal(object owner) => Owner = owner;

    /// <summary>The widget the event belongs to. An object copy shares its original's event until it asks for its own.</summary>
    internal object? Owner { get; }

    /// <summary>The copy's own event: the template's listeners come along, the code-added ones stay with the original.</summary>
    internal UiSignal CloneFor(object owner)
    {
        var copy = new UiSignal(owner);
        copy.template.AddRange(template);
        return copy;
    }

    public int TemplateListenerCount => template.Count;
    public int ListenerCount => code.Count;

    public void AddTemplateListener(Action listener) => template.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void AddListener(Action listener) => code.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => code.Remove(listener);
    public void RemoveAllListeners() => code.Clear();

    public void Invoke()
    {
        var n = template.Count + code.Count;
        if (n == 0)
        {
            return;
        }

        var pool = ArrayPool<Action>.Shared;
        var snapshot = pool.Rent(n);
        template.CopyTo(snapshot, 0);
        code.CopyTo(snapshot, template.Count);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { snapshot[i](); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            pool.Return(snapshot);
        }
    }
}

/// <summary>A widget event with a value; same listener rules as <see cref="UiSignal"/>.</summary>
public class UiSignal<T>
{
    private readonly List<Action<T>> template = new();
    private readonly List<Action<T>> code = new();

    public UiSignal()
    {
    }

    internal UiSignal(object owner) => Owner = owner;

    /// <summary>The widget the event belongs to. An object copy shares its original's event until it asks for its own.</summary>
    internal object? Owner { get; }

    /// <summary>The copy's own event: the template's listeners come along, the code-added ones stay with the original.</summary>
    internal UiSignal<T> CloneFor(object owner)
    {
        var copy = new UiSignal<T>(owner);
        copy.template.AddRange(template);
        return copy;
    }

    public int TemplateListenerCount => template.Count;
    public int ListenerCount => code.Count;

    public void AddTemplateListener(Action<T> listener) => template.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void AddListener(Action<T> listener) => code.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => code.Remove(listener);
    public void RemoveAllListeners() => code.Clear();

    public void Invoke(T value)
    {
        var n = template.Count + code.Count;
        if (n == 0)
        {
            return;
        }

        var pool = ArrayPool<Action<T>>.Shared;
        var snapshot = pool.Rent(n);
        template.CopyTo(snapshot, 0);
        code.CopyTo(snapshot, template.Count);
        try
        {
            for (var i = 0; i < n; i++)
            {
                try { snapshot[i](value); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            pool.Return(snapshot);
        }
    }
}
