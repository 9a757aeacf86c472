namespace ZMR.AdFrame.Cdn;

/// <summary>One published download figure; the default means there is nothing to show.</summary>
public readonly record struct ZmrCdnDownloadProgress(float Percent01, long DownloadedBytes, long TotalBytes, float BytesPerSecond, string? StatusLine)
{
    public bool HasByteStats => TotalBytes > 0 || DownloadedBytes > 0;
}
