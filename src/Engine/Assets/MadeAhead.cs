using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>
/// A value made once by a factory: on a worker thread from <see cref="Start"/> on, or by the first caller of
/// <see cref="Value"/> when the worker has not finished by then. A caller never waits for the worker: it makes the
/// value itself and the worker's is dropped. The factory may therefore run twice and must not touch a world.
/// </summary>
public sealed class MadeAhead<T>(Func<T> make)
{
    private const int Waiting = 0;
    private const int Making = 1;
    private const int Taken = 2;
    private readonly Func<T> make = make ?? throw new ArgumentNullException(nameof(make));
    private readonly object gate = new();
    private int state;
    private int started;
    private volatile bool done;
    private T? made;
    private ExceptionDispatchInfo? failed;
    private volatile Holder? taken;

    /// <summary>Starts the worker, once; too late once the value is taken.</summary>
    public void Start()
    {
        if (Volatile.Read(ref state) == Waiting && Interlocked.Exchange(ref started, 1) == 0)
        {
            Task.Run(Work);
        }
    }

    /// <summary>The worker's value when it has finished, else one made here; the same value from then on.</summary>
    public T Value => taken is { } holder ? holder.Value : Take();

    private T Take()
    {
        lock (gate)
        {
            if (taken is { } holder)
            {
                return holder.Value;
            }

            T value;
            if (Interlocked.Exchange(ref state, Taken) == Making && done)
            {
                failed?.Throw();
                value = made!;
            }
            else
            {
                value = make();
            }

            taken = new Holder(value);
            return value;
        }
    }

    private void Work()
    {
        if (Interlocked.CompareExchange(ref state, Making, Waiting) != Waiting)
        {
            return;
        }

        try
        {
            made = make();
        }
        catch (Exception e)
        {
            failed = ExceptionDispatchInfo.Capture(e);
        }

        done = true;
    }

    private sealed class Holder(T value)
    {
        public T Value { get; } = value;
    }
}
