namespace Engine.Net;

/// <summary>
/// The requests of one world. In the input step it lets the transport tick, then publishes
/// progress and every finished request, in send order.
/// </summary>
public sealed class NetService : IFrameStage, IDisposable
{
    private static NetService? fallback;
    private readonly List<NetRequest> inFlight = [];
    private readonly World? world;

    /// <summary>A service outside any world; its owner calls <see cref="Publish"/>.</summary>
    public NetService()
    {
    }

    public NetService(World world)
    {
        this.world = world;
        world.AddStage(FrameStage.Input, this, StageOrder.Transports);
    }

    /// <summary>The transport new requests go through; the network unless a test replaces it.</summary>
    public INetTransport Transport { get; set; } = HttpTransport.Shared;

    /// <summary>The frame number stamped on exchanges.</summary>
    public int Frame => world?.Time.Frame ?? 0;

    public int InFlightCount => inFlight.Count;

    /// <summary>The current world's service (a world-less one when no world is current).</summary>
    public static NetService Current => World.CurrentOrNull?.Service<NetService>() ?? (fallback ??= new NetService());

    public void RunStage(FrameStage stage)
    {
        if (stage == FrameStage.Input)
        {
            Publish();
        }
    }

    /// <summary>Aborts whatever is still in flight when the world ends.</summary>
    public void Dispose()
    {
        foreach (var request in inFlight.ToArray())
        {
            request.Abort();
        }

        inFlight.Clear();
        world?.RemoveStage(FrameStage.Input, this);
    }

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
