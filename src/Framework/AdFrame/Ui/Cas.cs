/*
 * Lets threads change one delegate field without losing each other's updates: each method reads
 * the field, builds a new delegate, and stores it only if the field is unchanged, otherwise it
 * starts again.
 */
namespace ZMR.AdFrame;

/// <summary>Lock-free add and remove of a static delegate.</summary>
internal static class Cas
{
    public static void Add<T>(ref T? target, T? value)
        where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref target);
            next = (T?)Delegate.Combine(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref target, next, seen), seen));
    }

    public static void Remove<T>(ref T? target, T? value)
        where T : Delegate
    {
        T? seen, next;
        do
        {
            seen = Volatile.Read(ref target);
            // Leaves null once the last handler is gone.
            next = (T?)Delegate.Remove(seen, value);
        }
        while (!ReferenceEquals(Interlocked.CompareExchange(ref target, next, seen), seen));
    }
}
