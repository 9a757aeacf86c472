/*
 * Treats every module id as ready and downloads nothing: waiting reports full progress
 * synchronously, then returns an already completed task, and the package address is empty.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>The always-ready delivery: every module ships in the main package.</summary>
public sealed class LocalZmrModuleContentDelivery : IZmrModuleContentDelivery
{
    public static LocalZmrModuleContentDelivery Instance { get; } = new();

    public bool UseRemotePackages => false;

    public bool IsModuleReady(string moduleId) => true;

    public Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress)
    {
        progress?.Invoke(1f);
        return Task.CompletedTask;
    }

    public string ResolveModulePackageUrl(string moduleId) => string.Empty;
}
