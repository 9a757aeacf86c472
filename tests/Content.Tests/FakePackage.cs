/*
 * Stands in for the content package that the helper reaches by name: Names supplies this type's
 * full name and module name, so the public methods must keep their names and parameters. Size and
 * Download are scripts the test replaces, and the counters record how often the package was
 * called. All of it is static, so Reset has to run between tests.
 */
using Engine;

namespace Content.Tests;

/// <summary>A content package scripted by the test: sizes, downloads that finish at a chosen frame, counted clears.</summary>
public static class FakePackage
{
    public static Func<object, long> Size { get; set; } = _ => 0;

    public static Func<object, FakeHandle> Download { get; set; } = _ => FakeHandle.Done();

    public static int Downloads { get; set; }

    public static int Clears { get; set; }

    public static int SizeQueries { get; set; }

    public static void Reset()
    {
        Size = _ => 0;
        Download = _ => FakeHandle.Done();
        Downloads = Clears = SizeQueries = 0;
    }

    internal static ZMR.AdFrame.Cdn.ZmrFetchablesNames Names() => new()
    {
        FacadeTypeName = typeof(FakePackage).FullName!,
        MainModule = "Content.Tests",
        RuntimeModule = "Content.Tests",
        ResourceManagementModule = "Content.Tests",
    };

    public static object? LoadContentCatalogAsync(string path) => FakeHandle.Done();

    public static FakeHandle GetDownloadSizeAsync(object key)
    {
        SizeQueries++;
        // The size travels as a boxed long in Result.
        return FakeHandle.Done(Size(key));
    }

    public static FakeHandle DownloadDependenciesAsync(object key, bool autoReleaseHandle)
    {
        // Counted before the script runs, so a Download that throws still counts.
        Downloads++;
        return Download(key);
    }

    public static FakeHandle ClearDependencyCacheAsync(object key, bool autoReleaseHandle)
    {
        Clears++;
        return FakeHandle.Done(true);
    }

    public static void Release(object handle)
    {
        // Objects of other types are ignored; a released handle only loses IsValid and keeps its
        // figures.
        if (handle is FakeHandle fake)
        {
            fake.IsValid = false;
        }
    }
}

/// <summary>An operation handle whose completion, figures and status the test sets.</summary>
public sealed class FakeHandle
{
    /// <summary>
    /// An absolute frame number, so tests add their delay to Clock.Frame. The default means not
    /// done until set.
    /// </summary>
    public int DoneAtFrame { get; set; } = int.MaxValue;

    public bool IsDone => Clock.Frame >= DoneAtFrame;

    public string Status { get; set; } = "Succeeded";

    public Exception? OperationException { get; set; }

    public bool IsValid { get; set; } = true;

    public float PercentComplete { get; set; }

    public object? Result { get; set; }

    public long Downloaded { get; set; }

    public long Total { get; set; }

    /// <summary>
    /// The cast avoids integer division, which would turn 1 / 4 into 0; a zero total gives 0 rather
    /// than NaN.
    /// </summary>
    public FakeDownloadStatus GetDownloadStatus() => new(Downloaded, Total, Total > 0 ? (float)Downloaded / Total : 0f);

    public static FakeHandle Done(object? result = null) => new() { DoneAtFrame = 0, Result = result };
}

public readonly record struct FakeDownloadStatus(long DownloadedBytes, long TotalBytes, float Percent);
