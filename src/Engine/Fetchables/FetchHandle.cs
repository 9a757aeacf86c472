/*
 * Carries the progress and outcome of one operation from the code that runs it to the caller that
 * polls it. The running code reports bytes through SetBytes and ends with Succeed or Fail, which
 * fill in the result or error and the status before setting IsDone. Release is separate from
 * completion: it clears IsValid and runs OnRelease, while Result and Status stay readable.
 */
namespace Engine.Fetchables;

/// <summary>
/// An operation of the content package. It completes on the main thread; callers poll it frame by
/// frame and release it when they no longer need what it holds.
/// </summary>
public sealed class FetchHandle
{
    private long downloaded;
    private long total;

    internal FetchHandle(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public bool IsDone { get; private set; }

    public FetchStatus Status { get; private set; }

    public Exception? OperationException { get; private set; }

    /// <summary>False once released.</summary>
    public bool IsValid { get; private set; } = true;

    public float PercentComplete { get; internal set; }

    public object? Result { get; private set; }

    internal bool AutoRelease { get; init; }

    public DownloadStatus GetDownloadStatus()
    {
        var t = Interlocked.Read(ref total);
        var d = Interlocked.Read(ref downloaded);
        // 50 of 200 bytes gives 0.25; without a total there is nothing to divide by, so only
        // IsDone decides between 1 and 0.
        return new DownloadStatus(d, t, t > 0 ? Math.Clamp((float)d / t, 0f, 1f) : (IsDone ? 1f : 0f));
    }

    internal void SetBytes(long downloadedBytes, long totalBytes)
    {
        Interlocked.Exchange(ref downloaded, downloadedBytes);
        Interlocked.Exchange(ref total, totalBytes);
        // A zero total keeps the earlier percentage, as when DownloadDependenciesAsync finds
        // nothing missing and reports 0 of 0.
        PercentComplete = totalBytes > 0 ? Math.Clamp((float)downloadedBytes / totalBytes, 0f, 1f) : PercentComplete;
    }

    internal void Succeed(object? result)
    {
        Result = result;
        Status = FetchStatus.Succeeded;
        PercentComplete = 1f;
        IsDone = true;
        if (AutoRelease)
        {
            Release();
        }
    }

    internal void Fail(Exception error)
    {
        OperationException = error;
        Status = FetchStatus.Failed;
        IsDone = true;
        if (AutoRelease)
        {
            Release();
        }
    }

    /// <summary>Runs once when the handle is released (a running download stops its request).</summary>
    internal Action? OnRelease { get; set; }

    internal void Release()
    {
        if (!IsValid)
        {
            return;
        }

        // Cleared before the callback runs, so a nested or repeated Release returns early and the
        // callback is not run twice.
        IsValid = false;
        var release = OnRelease;
        OnRelease = null;
        release?.Invoke();
    }

    internal static FetchHandle Completed(string name, object? result)
    {
        var handle = new FetchHandle(name);
        handle.Succeed(result);
        return handle;
    }

    internal static FetchHandle Failed(string name, Exception error)
    {
        var handle = new FetchHandle(name);
        handle.Fail(error);
        return handle;
    }

    public override string ToString() => $"{Name} [{Status}]";
}
