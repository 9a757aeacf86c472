/*
 * Starts the service with a mapper that reads module keys as scene names, then begins preparing
 * the fetchables in the background. The mapper resolves names through the mapping rows of the
 * config it was given.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Initialises the service with a scene-name mapper.</summary>
public static class ZmrCdnSceneBootstrap
{
    private static ZmrCdnConfig? s_config;

    public static void Bootstrap(ZmrCdnConfig? config)
    {
        s_config = config ?? ZmrCdnConfig.ResolveActive();
        ZmrCdnService.Initialize(s_config, new SceneModuleMapper(s_config));
        // The task is discarded, so Bootstrap returns without waiting for it and a failure inside
        // does not reach the caller.
        _ = PreInitializeFetchablesAsync();
    }

    /// <summary>Main-package modules are ready at once, and the remote switch is off, so this only reports 1.</summary>
    public static Task PreloadSceneModuleAsync(string? gameplaySceneName, Action<float>? progress)
    {
        progress?.Invoke(1f);
        return Task.CompletedTask;
    }

    private static async Task PreInitializeFetchablesAsync() => await ZmrCdnService.PreInitializeFetchablesAsync();

    internal static void Reset() => s_config = null;

    public sealed class SceneModuleMapper : IZmrCdnModuleMapper
    {
        private readonly ZmrCdnConfig? config;

        public SceneModuleMapper(ZmrCdnConfig? config)
        {
            this.config = config;
        }

        /// <summary>
        /// A string key is tried as a scene name first. If no row resolves it, its own text becomes
        /// the id, so plain module ids also work; null gives an empty id.
        /// </summary>
        public string ResolveModuleId(object? moduleKey)
        {
            if (moduleKey is string name && config is not null && config.TryResolveModuleFromScene(name, out var id, out _))
            {
                return id;
            }

            return moduleKey?.ToString() ?? string.Empty;
        }

        /// <summary>
        /// Unlike the id lookup there is no fallback: a key that matches no scene row is not
        /// main-package, even if it is a local module id.
        /// </summary>
        public bool IsMainPackageModule(object? moduleKey) =>
            moduleKey is string name && config is not null && config.TryResolveModuleFromScene(name, out _, out var main) && main;
    }
}
