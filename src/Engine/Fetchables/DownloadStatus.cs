namespace Engine.Fetchables;

/// <summary>Byte figures of a running download.</summary>
public readonly record struct DownloadStatus(long DownloadedBytes, long TotalBytes, float Percent);
