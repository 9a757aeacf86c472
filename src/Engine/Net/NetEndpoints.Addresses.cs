// NetEndpoints: the base address of each service, the scoped override, and NetBaseAddress.
namespace Engine.Net;

/// <summary>
/// Base addresses per service (scheme, host, port). Each defaults to its host above, over HTTPS, except
/// the ad-level query, whose peer speaks plain HTTP. Any other plain-HTTP address is taken only for a
/// loopback host, where nothing leaves the machine, so tests can aim a service at a local server.
/// </summary>
public sealed partial class NetEndpoints
{
    public NetBaseAddress? SwitchServiceAddress { get; set; }

    public NetBaseAddress? ParameterServiceAddress { get; set; }

    public NetBaseAddress? LocationAddress { get; set; }

    public NetBaseAddress? PlatformReportAddress { get; set; }

    public NetBaseAddress? DataAddress { get; set; }

    public NetBaseAddress SwitchServiceBase => SwitchServiceAddress ?? NetBaseAddress.Https(SwitchServiceHost);

    public NetBaseAddress ParameterServiceBase => ParameterServiceAddress ?? NetBaseAddress.Http(ParameterServiceHost, ParameterServicePort);

    public NetBaseAddress LocationBase => LocationAddress ?? NetBaseAddress.Https(LocationHost);

    public NetBaseAddress PlatformReportBase => PlatformReportAddress ?? NetBaseAddress.Https(PlatformReportHost);

    public NetBaseAddress DataBase => DataAddress ?? NetBaseAddress.Https(DataHost);

    /// <summary>Makes <paramref name="endpoints"/> current on this flow of execution until disposed (tests).</summary>
    public static IDisposable UseScoped(NetEndpoints endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        var previous = Scoped.Value;
        Scoped.Value = endpoints;
        return new Restore(previous);
    }

    private sealed class Restore(NetEndpoints? previous) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (!done)
            {
                done = true;
                Scoped.Value = previous;
            }
        }
    }
}

/// <summary>The scheme, host and port of one remote service.</summary>
public sealed record NetBaseAddress(string Scheme, string Host, int Port = 0)
{
    public static NetBaseAddress Https(string host, int port = 0) => new(Uri.UriSchemeHttps, host, port);

    public static NetBaseAddress Http(string host, int port = 0) => new(Uri.UriSchemeHttp, host, port);

    /// <summary>"scheme://host[:port]" of an absolute URL (its path is ignored); null when it is not one.</summary>
    public static NetBaseAddress? Parse(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? new NetBaseAddress(uri.Scheme, uri.Host, uri.IsDefaultPort ? 0 : uri.Port)
            : null;

    public bool IsLoopback =>
        string.Equals(Host, "localhost", StringComparison.OrdinalIgnoreCase)
        || (System.Net.IPAddress.TryParse(Host.Trim('[', ']'), out var ip) && System.Net.IPAddress.IsLoopback(ip));

    /// <summary>
    /// The URL of <paramref name="path"/> on this service, or null when the address may not be used: only
    /// HTTPS, plain HTTP to a loopback host, or plain HTTP where the peer speaks nothing else.
    /// </summary>
    public string? UrlFor(string path, bool plainHttpService = false)
    {
        var secure = Scheme == Uri.UriSchemeHttps;
        var plain = Scheme == Uri.UriSchemeHttp;
        if (string.IsNullOrWhiteSpace(Host) || !(secure || (plain && (plainHttpService || IsLoopback))))
        {
            return null;
        }

        var origin = Port <= 0 || (secure && Port == 443) || (plain && Port == 80) ? $"{Scheme}://{Host}" : $"{Scheme}://{Host}:{Port}";
        return path.Length == 0 ? origin : origin + "/" + path.TrimStart('/');
    }
}
