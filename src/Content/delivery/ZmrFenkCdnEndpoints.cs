/*
 * Turns the engine's configured hosts into base URLs for the object store and its two mirrors, and
 * joins project paths onto them. Each base sits in a one-entry cache keyed by the host string
 * instance, so a changed endpoint table rebuilds it on the next read. The URL builders share
 * NormalizeObjectPath and add the joining slash themselves.
 */
using Engine.Net;

namespace ZMR.AdFrame.Cdn;

/// <summary>
/// The object-store bucket and its two regional mirrors. The hosts come from the engine's endpoint
/// table, whose defaults never resolve, so an unconfigured build reaches no one.
/// </summary>
public static class ZmrFenkCdnEndpoints
{
    public const string DefaultTestProjectPath = "brasktax/test";

    public static string OssBucketName
    {
        get
        {
            var host = NetEndpoints.Current.ObjectStoreHost;
            var dot = host.IndexOf('.', StringComparison.Ordinal);
            // The bucket is the first label of the host: "bucket.store.example" gives "bucket". A
            // host with no dot, or with its only dot in front, comes back whole.
            return dot > 0 ? host[..dot] : host;
        }
    }

    private static Cached s_oss = new("", "");
    private static Cached s_shenzhen = new("", "");
    private static Cached s_xiamen = new("", "");

    public static string OssBaseUrl => Base(ref s_oss, NetEndpoints.Current.ObjectStoreHost);

    public static string ShenzhenCdnHost => Base(ref s_shenzhen, NetEndpoints.Current.ContentShenzhenHost);

    public static string XiamenCdnHost => Base(ref s_xiamen, NetEndpoints.Current.ContentXiamenHost);

    // The bases are asked for on every bundle location the package loads, so they are built once per host.
    private static string Base(ref Cached slot, string host)
    {
        var cached = Volatile.Read(ref slot);
        // Comparing references is enough: an equal host in a new string only costs one rebuild.
        if (ReferenceEquals(cached.Host, host))
        {
            return cached.Url;
        }

        cached = new Cached(host, NetEndpoints.Https(host));
        // Host and URL are published together in one immutable record, so a concurrent reader
        // cannot pair an old host with a new URL.
        Volatile.Write(ref slot, cached);
        return cached.Url;
    }

    private sealed record Cached(string Host, string Url);

    public static string NormalizeObjectPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return string.Empty;
        }

        return path.Trim().TrimStart('/').Replace('\\', '/');
    }

    public static string BuildProjectOssBase(string? projectPath) => OssBaseUrl + "/" + NormalizeObjectPath(projectPath);

    public static string BuildProjectCdnBase(ZmrFenkCdnRegion region, string? projectPath) =>
        (region == ZmrFenkCdnRegion.Xiamen ? XiamenCdnHost : ShenzhenCdnHost) + "/" + NormalizeObjectPath(projectPath);

    public static string ToCdnUrl(ZmrFenkCdnRegion region, string? ossObjectPath) => BuildProjectCdnBase(region, ossObjectPath);

    public static string ToOssUrl(string? ossObjectPath) => BuildProjectOssBase(ossObjectPath);

    /// <summary>
    /// Values other than Xiamen count as Shenzhen, as in BuildProjectCdnBase, so their alternate is
    /// Xiamen.
    /// </summary>
    public static ZmrFenkCdnRegion GetAlternateRegion(ZmrFenkCdnRegion region) =>
        region == ZmrFenkCdnRegion.Xiamen ? ZmrFenkCdnRegion.Shenzhen : ZmrFenkCdnRegion.Xiamen;

    public static bool IsFenkCdnOrOssHost(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }

        return url.StartsWith(ShenzhenCdnHost, StringComparison.OrdinalIgnoreCase)
            || url.StartsWith(XiamenCdnHost, StringComparison.OrdinalIgnoreCase)
            || url.StartsWith(OssBaseUrl, StringComparison.OrdinalIgnoreCase);
    }
}
