namespace Engine.Net;

/// <summary>
/// The requests of one world. In the input step it lets the transport tick, then publishes
/// progress and every finished request, in send order.
/// </summary>
public sealed class NetService
{
    private static NetService? fallback;
    private readonly List<NetRequest> inFlight = [];

    /// <summary>The transport new requests go through; the network unless a test replaces it.</summary>
    public INetTransport Transport { get; set; } = HttpTransport.Shared;

    /// <summary>The frame number stamped on exchanges; the world keeps it current.</summary>
    public int Frame { get; set; }

    public int InFlightCount => inFlight.Count;

    /// <summary>The current world's service.</summary>
    public static NetService Current => fallback ??= new NetService();

    internal void Start(NetRequest request, NetExchange exchange)
    {
        inFlight.Add(request);
        if (exchange.Url is null)
        {
            exchange.Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.InvalidUrl));
            return;
        }

        try
        {
            Transport.Begin(exchange);
        }
        catch (Exception error)
        {
            Log.Exception(error);
            exchange.Complete(NetResponse.Failure(NetResult.ConnectionError, NetFailure.Failed(exchange.Url.IdnHost, exchange.Url.Port)));
        }
    }

    /// <summary>Input step: tick the transport, then publish.</summary>
    public void Publish()
    {
        try
        {
            Transport.OnFrame();
        }
        catch (Exception error)
        {
            Log.Exception(error);
        }

        for (var i = 0; i < inFlight.Count; i++)
        {
            if (inFlight[i].Publish())
            {
                inFlight.RemoveAt(i);
                i--;
            }
        }
    }
}
