namespace ZMR.AdFrame.Cdn;

/// <summary>Shared by the per-key downloads of one attempt of a multi-key download.</summary>
public sealed class DownloadSessionState
{
    public long DownloadedBytes;
    public bool VerifiedCached;
    public bool AttemptedCacheRefresh;
    public ZmrCdnFailureKind LastFailureKind;
    public string? LastError;
}
