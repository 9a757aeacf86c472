namespace Engine.Net;

// NetEndpoints is split by concern:
//   NetEndpoints.Addresses.cs: the base address of each service, the scoped override, and NetBaseAddress.
/// <summary>
/// Every remote host the app may talk to, in one place. The defaults are neutral names under
/// ".invalid", which never resolves, so an unconfigured build reaches no one; the game sets its
/// deployment's hosts here at start-up.
/// </summary>
public sealed partial class NetEndpoints
{
    private static NetEndpoints global = new();
    private static readonly AsyncLocal<NetEndpoints?> Scoped = new();

    /// <summary>The endpoints in effect: a scoped set (tests) or the process-wide one.</summary>
    public static NetEndpoints Current
    {
        get => Scoped.Value ?? Volatile.Read(ref global);
        set => Volatile.Write(ref global, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Ad switch service (HTTPS, "/api/rk4417").</summary>
    public string SwitchServiceHost { get; set; } = "switch.invalid";

    /// <summary>Ad-level parameter service (plain HTTP on <see cref="ParameterServicePort"/>).</summary>
    public string ParameterServiceHost { get; set; } = "params.invalid";

    public int ParameterServicePort { get; set; } = 15855;

    /// <summary>IP location lookup (HTTPS, "/getIp").</summary>
    public string LocationHost { get; set; } = "location.invalid";

    /// <summary>Attribution platform-report host (HTTPS, "/api/index/").</summary>
    public string PlatformReportHost { get; set; } = "report.invalid";

    /// <summary>Attribution data host (HTTPS, "/api/").</summary>
    public string DataHost { get; set; } = "data.invalid";

    /// <summary>Remote content: the object-store bucket and its two regional mirrors.</summary>
    public string ObjectStoreHost { get; set; } = "bucket.invalid";

    public string ContentShenzhenHost { get; set; } = "cdn-sz.invalid";

    public string ContentXiamenHost { get; set; } = "cdn-xm.invalid";

    /// <summary>"https://host/path", with exactly one "/" between them.</summary>
    public static string Https(string host, string path = "") => Join("https://" + host, path);

    /// <summary>"http://host:port/path".</summary>
    public static string Http(string host, int port, string path = "") =>
        Join(port is 80 or <= 0 ? "http://" + host : $"http://{host}:{port}", path);

    private static string Join(string origin, string path) =>
        path.Length == 0 ? origin : origin + "/" + path.TrimStart('/');
}
