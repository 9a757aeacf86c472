/*
 * Builds object-store and regional mirror URLs from the hosts in NetEndpoints.Current. The hosts
 * are read on each access, so a changed endpoint table shows in the next URL. Paths pass through
 * NormalizeObjectPath before they are joined to a base.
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
            // A host "b.x.y" gives "b"; a host without a dot, or with one in first place, is
            // returned whole.
            return dot > 0 ? host[..dot] : host;
        }
    }

    public static string OssBaseUrl => NetEndpoints.Https(NetEndpoints.Current.ObjectStoreHost);

    public static string ShenzhenCdnHost => NetEndpoints.Https(NetEndpoints.Current.ContentShenzhenHost);

    public static string XiamenCdnHost => NetEndpoints.Https(NetEndpoints.Current.ContentXiamenHost);

    public static string NormalizeObjectPath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return string.Empty;
        }

        // For example, " /brasktax/test " becomes "brasktax/test" and "a\b" becomes "a/b".
        return path.Trim().TrimStart('/').Replace('\\', '/');
    }

    public static string BuildProjectOssBase(string? projectPath) => OssBaseUrl + "/" + NormalizeObjectPath(projectPath);

    /// <summary>
    /// Any region other than Xiamen uses the Shenzhen host. A blank path leaves just the host and a
    /// closing slash.
    /// </summary>
    public static string BuildProjectCdnBase(ZmrFenkCdnRegion region, string? projectPath) =>
        (region == ZmrFenkCdnRegion.Xiamen ? XiamenCdnHost : ShenzhenCdnHost) + "/" + NormalizeObjectPath(projectPath);

    public static string ToCdnUrl(ZmrFenkCdnRegion region, string? ossObjectPath) => BuildProjectCdnBase(region, ossObjectPath);

    public static string ToOssUrl(string? ossObjectPath) => BuildProjectOssBase(ossObjectPath);

    /// <summary>
    /// Applying this twice to Shenzhen or Xiamen gives the starting region again.
    /// </summary>
    public static ZmrFenkCdnRegion GetAlternateRegion(ZmrFenkCdnRegion region) =>
        region == ZmrFenkCdnRegion.Xiamen ? ZmrFenkCdnRegion.Shenzhen : ZmrFenkCdnRegion.Xiamen;

    public static bool IsFenkCdnOrOssHost(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return false;
        }

        // Compares prefixes without regard to case, against the same three bases that the builders
        // above use.
        return url.StartsWith(ShenzhenCdnHost, StringComparison.OrdinalIgnoreCase)
            || url.StartsWith(XiamenCdnHost, StringComparison.OrdinalIgnoreCase)
            || url.StartsWith(OssBaseUrl, StringComparison.OrdinalIgnoreCase);
    }
}
