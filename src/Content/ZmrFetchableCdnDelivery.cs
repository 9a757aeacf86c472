// Thin shell: filled in by its owner.
namespace ZMR.AdFrame.Cdn;

/// <summary>The delivery that makes modules ready from the content network (switch off: every module is ready).</summary>
public sealed class ZmrFetchableCdnDelivery : IZmrModuleContentDelivery
{
    private readonly ZmrCdnConfig? _config;

    public ZmrFetchableCdnDelivery(ZmrCdnConfig? config, IZmrCdnModuleMapper? mapper)
    {
        _config = config;
        _ = mapper;
    }

    /// <summary>
    /// Evaluated from the configuration on each read, not fixed at construction.
    /// </summary>
    public bool UseRemotePackages => ZmrCdnPlatformUtility.ShouldUseRemoteCdn(_config);

    public bool IsModuleReady(string moduleId) => true;

    /// <summary>
    /// Forwards with no extra download keys, so both id overloads share one body.
    /// </summary>
    public Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress) => EnsureModuleReadyAsync(moduleId, progress, null);

    public Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress, IReadOnlyList<object?>? extraDownloadKeys)
    {
        // Progress gets 1 before the method returns, and the task is already complete, so awaiting
        // it does not yield. A null callback is allowed.
        progress?.Invoke(1f);
        return Task.CompletedTask;
    }

    public Task EnsureModuleReadyForKeyAsync(object? moduleKey, Action<float>? progress)
    {
        progress?.Invoke(1f);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Agrees with EnsureModuleReadyForKeyAsync, which completes at once for any key, null
    /// included.
    /// </summary>
    public bool IsModuleReadyForKey(object? moduleKey) => true;

    public void MarkModuleReady(string moduleId)
    {
    }

    public string ResolveModulePackageUrl(string moduleId) => string.Empty;
}
