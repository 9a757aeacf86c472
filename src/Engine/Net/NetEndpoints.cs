namespace Engine.Net;

/// <summary>
/// Every remote host the app may talk to, in one place. The defaults sit under ".invalid", which
/// never resolves, so an unconfigured build reaches no one; a deployment sets real hosts here.
/// Balance telemetry is the exception: its address ships empty, which keeps records queued
/// (BraskBalanceTelemetry.EndpointBase).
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
    public string SwitchServiceHost { get; set; } = "switch.brasktax.invalid";

    /// <summary>Ad-level parameter service (plain HTTP on <see cref="ParameterServicePort"/>).</summary>
    public string ParameterServiceHost { get; set; } = "params.brasktax.invalid";

    public int ParameterServicePort { get; set; } = 15855;

    /// <summary>IP location lookup (HTTPS, "/getIp").</summary>
    public string LocationHost { get; set; } = "location.brasktax.invalid";

    /// <summary>Attribution platform-report host (HTTPS, "/api/index/").</summary>
    public string PlatformReportHost { get; set; } = "report.brasktax.invalid";

    /// <summary>Attribution data host (HTTPS, "/api/").</summary>
    public string DataHost { get; set; } = "data.brasktax.invalid";

    /// <summary>Remote content: the object-store bucket and its two regional mirrors.</summary>
    public string ObjectStoreHost { get; set; } = "bucket.brasktax.invalid";

    public string ContentShenzhenHost { get; set; } = "cdn-sz.brasktax.invalid";

    public string ContentXiamenHost { get; set; } = "cdn-xm.brasktax.invalid";

    /// <summary>"https://host/path", with exactly one "/" between them.</summary>
    public static string Https(string host, string path = "") => Join("https://" + host, path);

    /// <summary>"http://host:port/path".</summary>
    public static string Http(string host, int port, string path = "") =>
        Join(port is 80 or <= 0 ? "http://" + host : $"http://{host}:{port}", path);

    private static string Join(string origin, string path) =>
        path.Length == 0 ? origin : origin + "/" + path.TrimStart('/');
}
