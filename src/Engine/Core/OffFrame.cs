namespace Engine;

/// <summary>
/// Work too large for one frame (unpacking, hashing, decoding a big download) on a worker thread. The work must
/// touch no world; awaiting the task from the frame loop resumes there, in step 5 of a later frame.
/// </summary>
public static class OffFrame
{
    public static Task<T> RunAsync<T>(Func<T> work)
    {
        ArgumentNullException.ThrowIfNull(work);
        return Task.Run(work);
    }
}
