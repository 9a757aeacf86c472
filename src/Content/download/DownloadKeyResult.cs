namespace ZMR.AdFrame.Cdn;

/// <summary>The outcome for one download key.</summary>
public enum DownloadKeyResult
{
    Failed = 0,
    InvalidKey = 1,
    Success = 2,
}

/// <summary>The outcome of one run of the package's dependency download.</summary>
public readonly record struct DownloadOnceResult(DownloadKeyResult result, long peakBytes, float elapsedSeconds, ZmrCdnFailureKind failureKind, string? errorMessage);
