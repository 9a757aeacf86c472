/*
 * Wraps a game's adapter in a mapper, initialises the service with it, then hands the adapter the
 * service's delivery and the same mapper. Initialize must run before Delivery is read for binding.
 */
using Engine;

namespace ZMR.AdFrame.Cdn;

/// <summary>Connects a game's module adapter to the service.</summary>
public static class ZmrCdnGameContentBridge
{
    public static void Connect(IZmrCdnGameModuleAdapter? adapter, ZmrCdnConfig? config)
    {
        if (adapter is null)
        {
            Log.Warning("[ZmrCdn] Connect 跳过：adapter 为空。");
            return;
        }

        config ??= ZmrCdnConfig.ResolveActive();
        var mapper = new GameModuleMapperAdapter(adapter);
        ZmrCdnService.Initialize(config, mapper);
        adapter.BindDelivery(ZmrCdnService.Delivery, mapper);
    }
}
