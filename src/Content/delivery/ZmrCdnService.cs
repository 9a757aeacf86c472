/*
 * Holds the process-wide choice between remote delivery and the local singleton, and forwards
 * module readiness calls to whichever is active. Initialize stores the configuration and mapper
 * and picks the delivery; until then Delivery falls back to the local instance. Calls that take an
 * object key or extra download keys need the concrete ZmrFetchableCdnDelivery; with another
 * delivery, the stored mapper turns the key into a module id for the plain interface.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>The loader's face to a game: the active configuration, mapper and delivery.</summary>
public static class ZmrCdnService
{
    private static ZmrCdnConfig? s_config;
    private static IZmrModuleContentDelivery? s_delivery;
    private static IZmrCdnModuleMapper? s_mapper;

    public static ZmrCdnConfig? Config => s_config;

    public static IZmrModuleContentDelivery Delivery => s_delivery ?? LocalZmrModuleContentDelivery.Instance;

    public static bool IsRemoteCdnActive => ZmrCdnPlatformUtility.ShouldUseRemoteCdn(s_config ?? ZmrCdnConfig.ResolveActive());

    public static void Initialize(ZmrCdnConfig? config, IZmrCdnModuleMapper? mapper)
    {
        // Resolved before anything is stored, so the kept configuration and the one that picks the
        // delivery are the same object.
        config ??= ZmrCdnConfig.ResolveActive();
        s_config = config;
        s_mapper = mapper;
        s_delivery = ZmrCdnPlatformUtility.ShouldUseRemoteCdn(config)
            ? new ZmrFetchableCdnDelivery(config, mapper)
            : LocalZmrModuleContentDelivery.Instance;
    }

    /// <summary>
    /// Null puts Delivery back on the local instance, because its getter falls back to that.
    /// </summary>
    public static void SetDelivery(IZmrModuleContentDelivery? delivery) => s_delivery = delivery;

    public static async Task PreInitializeFetchablesAsync()
    {
        if (ZmrCdnPlatformUtility.ShouldUseRemoteCdn(s_config))
        {
            await ZmrCdnFetchablesHelper.PreInitializeAsync();
        }
    }

    public static async Task EnsureRemoteSharedReadyAsync(Action<float>? progress)
    {
        var config = s_config ?? ZmrCdnConfig.ResolveActive();
        if (config is not null && ZmrCdnPlatformUtility.ShouldUseRemoteCdn(config))
        {
            await PreInitializeFetchablesAsync();
            // The shared group is made ready like an ordinary module, with its group name as the
            // module id.
            await EnsureModuleReadyAsync(config.remoteSharedGroupName, progress);
            return;
        }

        // Without remote content there is nothing to wait for, so a progress bar is told it is
        // finished.
        progress?.Invoke(1f);
    }

    public static bool IsModuleReady(string moduleId) => Delivery.IsModuleReady(moduleId);

    public static Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress) => Delivery.EnsureModuleReadyAsync(moduleId, progress);

    public static Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress, IReadOnlyList<object?>? extraDownloadKeys)
    {
        // The overload with extra keys is called on the concrete class; another delivery gets the
        // plain call without the keys.
        if (Delivery.GetType() == typeof(ZmrFetchableCdnDelivery))
        {
            return ((ZmrFetchableCdnDelivery)Delivery).EnsureModuleReadyAsync(moduleId, progress, extraDownloadKeys);
        }

        return Delivery.EnsureModuleReadyAsync(moduleId, progress);
    }

    public static Task EnsureModuleReadyAsync(object? moduleKey, Action<float>? progress)
    {
        if (Delivery.GetType() == typeof(ZmrFetchableCdnDelivery))
        {
            return ((ZmrFetchableCdnDelivery)Delivery).EnsureModuleReadyForKeyAsync(moduleKey, progress);
        }

        // Main-package keys and keys with no module id fall through to a completed task, without a
        // progress call.
        if (s_mapper is not null && !s_mapper.IsMainPackageModule(moduleKey) && s_mapper.ResolveModuleId(moduleKey) is { } id
            && !string.IsNullOrWhiteSpace(id))
        {
            return Delivery.EnsureModuleReadyAsync(id, progress);
        }

        return Task.CompletedTask;
    }

    public static bool IsModuleReady(object? moduleKey)
    {
        if (Delivery.GetType() == typeof(ZmrFetchableCdnDelivery))
        {
            return ((ZmrFetchableCdnDelivery)Delivery).IsModuleReadyForKey(moduleKey);
        }

        // Without a mapper no key can be tied to a module, so there is nothing to wait for.
        if (s_mapper is null || s_mapper.IsMainPackageModule(moduleKey))
        {
            return true;
        }

        var id = s_mapper.ResolveModuleId(moduleKey);
        return string.IsNullOrWhiteSpace(id) || Delivery.IsModuleReady(id);
    }

    public static string ResolveModulePackageUrl(string moduleId) => Delivery.ResolveModulePackageUrl(moduleId);

    public static void MarkModuleReady(string moduleId)
    {
        // With another delivery active the mark is ignored.
        if (Delivery.GetType() == typeof(ZmrFetchableCdnDelivery))
        {
            ((ZmrFetchableCdnDelivery)Delivery).MarkModuleReady(moduleId);
        }
    }

    /// <summary>Back to the state before any initialisation (tests and start-up).</summary>
    internal static void Reset()
    {
        s_config = null;
        s_delivery = null;
        s_mapper = null;
    }
}
