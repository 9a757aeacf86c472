/*
 * Stands in for a host download API that does not exist here: the file download returns a failed
 * task, and the byte download awaits it, so it fails before touching the disk. The text reader is
 * independent of both.
 */
using System.Text;

namespace ZMR.AdFrame.Cdn;

/// <summary>A mini-game host's file download; this Android app has none, so every download fails.</summary>
public static class ZmrCdnMinigameFileDownload
{
    public const int PollBufferBytes = 2048;

    public static bool IsAvailable => false;

    /// <summary>
    /// Failures arrive through the returned task, not at the call: ArgumentException for a blank
    /// url, InvalidOperationException otherwise.
    /// </summary>
    public static Task<string> DownloadToFileAsync(string? url, string? destinationPath, float timeoutSeconds)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return Task.FromException<string>(new ArgumentException("url 为空", nameof(url)));
        }

        return Task.FromException<string>(new InvalidOperationException("当前宿主没有 downloadFile API"));
    }

    public static async Task<byte[]> DownloadBytesAsync(string? url, string? destinationPathHint, float timeoutSeconds)
    {
        var path = await DownloadToFileAsync(url, destinationPathHint, timeoutSeconds);
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            throw new InvalidOperationException("downloadFile 成功但本地文件不存在: " + path);
        }

        return await File.ReadAllBytesAsync(path);
    }

    public static string ReadUtf8Z(byte[]? buffer)
    {
        if (buffer is null || buffer.Length == 0 || buffer[0] == 0)
        {
            return string.Empty;
        }

        // Decoding stops before the first zero byte, so 72, 105, 0, 88 gives "Hi"; without a zero
        // the whole buffer is read.
        var end = Array.IndexOf(buffer, (byte)0);
        return Encoding.UTF8.GetString(buffer, 0, end < 0 ? buffer.Length : end);
    }
}
