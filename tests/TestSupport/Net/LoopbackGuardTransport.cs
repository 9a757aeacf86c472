using System.Net;
using System.Runtime.CompilerServices;
using Engine.Net;

namespace TestSupport.Net;

/// <summary>
/// The network transport limited to the loopback address: any other host fails as an
/// unresolvable one would, so no test ever reaches beyond this machine. Every headless host
/// starts with it; tests that script answers install a <see cref="ScriptedTransport"/> instead.
/// </summary>
public sealed class LoopbackGuardTransport : INetTransport
{
    private static readonly HttpTransport Network = new();

    public static LoopbackGuardTransport Instance { get; } = new();

    public void Begin(NetExchange exchange)
    {
        var url = exchange.Url;
        if (url is not null && !IsLoopback(url))
        {
            exchange.Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.UnresolvedHost(url.IdnHost)));
            return;
        }

        Network.Begin(exchange);
    }

    private static bool IsLoopback(Uri url) =>
        url.IsLoopback || (IPAddress.TryParse(url.IdnHost, out var address) && IPAddress.IsLoopback(address));

#pragma warning disable CA2255 // test support installs its network guard as soon as it loads
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void InstallForHeadlessHosts() =>
        HeadlessHost.AddResetHook(static host => host.World.Service<NetService>().Transport = Instance);
}
