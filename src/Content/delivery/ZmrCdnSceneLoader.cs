/*
 * Turns a scene name into an ordered list of possible addresses and loads the first one that
 * works. The list comes from the scene's mapping row, when there is one, and ends with the plain
 * name. If every candidate reports failure, an exception lists them all.
 */
namespace ZMR.AdFrame.Cdn;

/// <summary>Loads a scene through the content package, trying several addresses for it.</summary>
public static class ZmrCdnSceneLoader
{
    /// <summary>Extension of scene files in module asset paths.</summary>
    public const string SceneFileExtension = ".scene";

    internal const string DefaultModulePrefix = "Assets/Game/Modes/";

    public static bool IsRemoteCdnActive => ZmrCdnService.IsRemoteCdnActive;

    public static async Task LoadSceneAsync(string? sceneName, Action<float>? progress)
    {
        if (string.IsNullOrWhiteSpace(sceneName))
        {
            throw new ArgumentException("sceneName 不能为空", nameof(sceneName));
        }

        var name = sceneName.Trim();
        // The service's config is preferred, and the active one is resolved only when the service
        // has none.
        var config = ZmrCdnService.Config ?? ZmrCdnConfig.ResolveActive();
        var candidates = ResolveFetchableSceneAddressCandidates(name, config);
        for (var i = 0; i < candidates.Count; i++)
        {
            // Only the first attempt reports progress, so later attempts do not drive the caller's
            // callback again. A false result moves on to the next address, but an exception ends
            // the search.
            if (await ZmrCdnFetchablesHelper.LoadSceneAsync(candidates[i], i == 0 ? progress : null))
            {
                return;
            }
        }

        throw new InvalidOperationException("[ZmrCdn] 所有 Fetchable 地址均加载失败: " + name + "（候选: " + string.Join(", ", candidates) + "）");
    }

    /// <summary>
    /// Order is priority. For scene "Battle01" in module "battle" with the default prefix, the list
    /// is the row's scenePath, "Assets/Game/Modes/battle/Battle01.scene",
    /// "Assets/Game/Modes/battle/Scenes/Battle01.scene" and "Battle01". Without a row only the name
    /// remains.
    /// </summary>
    internal static List<string> ResolveFetchableSceneAddressCandidates(string sceneName, ZmrCdnConfig? config)
    {
        var list = new List<string>();
        void Add(string? value)
        {
            if (string.IsNullOrWhiteSpace(value))
            {
                return;
            }

            var text = value.Trim();
            // Skipping repeats, ignoring case, avoids a second attempt at the same address, for
            // example when scenePath equals a built path.
            if (!list.Exists(x => string.Equals(x, text, StringComparison.OrdinalIgnoreCase)))
            {
                list.Add(text);
            }
        }

        if (config?.ResolveSceneMapping(sceneName) is { } row)
        {
            Add(row.scenePath);
            if (!string.IsNullOrWhiteSpace(row.moduleId))
            {
                var prefix = ModulePrefix(config);
                Add(prefix + row.moduleId + "/" + sceneName + SceneFileExtension);
                Add(prefix + row.moduleId + "/Scenes/" + sceneName + SceneFileExtension);
            }
        }

        Add(sceneName);
        return list;
    }

    /// <summary>The configured prefix with exactly one trailing slash, or the default folder.</summary>
    internal static string ModulePrefix(ZmrCdnConfig config) =>
        string.IsNullOrWhiteSpace(config.moduleAssetPathPrefix) ? DefaultModulePrefix : config.moduleAssetPathPrefix.Trim().TrimEnd('/') + "/";
}
