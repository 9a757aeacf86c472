/*
 * Holds the content loader's settings and derives from them the addresses and scene-to-module
 * answers that other code asks for. Addresses are built in layers: a project base, taken from OSS
 * or the CDN mirror, then the version folder, the platform folder and finally the manifest name.
 * Blank version and platform settings fall back to defaults, and a blank base gives an empty
 * address. Scene lookups go through one ordered search of the mapping rows.
 */
using Engine;

namespace ZMR.AdFrame.Cdn;

/// <summary>The remote-content loader's authored settings, loaded from the resources under "ZmrCdnConfig".</summary>
[Serializable]
public sealed class ZmrCdnConfig
{
    public const string DefaultResourcesName = "ZmrCdnConfig";

    internal const string DefaultVersion = "1.0.0";
    internal const string DefaultPlatform = "Android";

    public string cdnBaseUrl = "";
    public ZmrFenkCdnRegion cdnRegion = ZmrFenkCdnRegion.Shenzhen;
    public string ossProjectPath = ZmrFenkCdnEndpoints.DefaultTestProjectPath;
    public string contentVersion = DefaultVersion;
    public bool preferOssDirect;
    public bool allowOssFallback;
    public bool useRemotePackages;
    public bool preloadModuleBeforeSceneLoad = true;
    public string[] localModuleIds = [];
    public string moduleAssetPathPrefix = "";
    public string[] sharedLocalAssetRoots = [];
    public string[] sharedRemoteAssetRoots = [];
    public string localGroupName = "Main_Local";
    public string remoteSharedGroupName = "Remote_Shared";
    public string cacheFolderName = "ZmrCdn";
    public bool alwaysRedownloadRemoteModules;
    public int downloadRetryCount = 2;
    public bool enableRemoteCdnInEditor;
    public ZmrCdnSceneModuleMapping[]? sceneMappings;

    /// <summary>Installed at run time, it takes precedence over the loaded asset. Nothing in the app sets it.</summary>
    public static ZmrCdnConfig? RuntimeOverride { get; set; }

    /// <summary>
    /// A null result is possible when there is neither an override nor a loaded asset, so callers
    /// must cope with it. Without an override, each call asks the asset loader again.
    /// </summary>
    public static ZmrCdnConfig? ResolveActive() => RuntimeOverride ?? Assets.Load<ZmrCdnConfig>(DefaultResourcesName);

    /// <summary>
    /// Ids are compared without regard to case but are not trimmed, so an entry with a stray space
    /// does not match. A blank id is never local.
    /// </summary>
    public bool IsLocalModule(string? moduleId)
    {
        if (string.IsNullOrWhiteSpace(moduleId) || localModuleIds is null)
        {
            return false;
        }

        foreach (var id in localModuleIds)
        {
            if (string.Equals(id, moduleId, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public string ResolveOssProjectBaseUrl() =>
        ZmrFenkCdnEndpoints.BuildProjectOssBase(string.IsNullOrWhiteSpace(ossProjectPath) ? ZmrFenkCdnEndpoints.DefaultTestProjectPath : ossProjectPath);

    /// <summary>
    /// A blank custom base selects the region's mirror, and a custom base outside OSS is used as
    /// written, less outer spaces and trailing slashes. One that starts with the OSS base is
    /// rewritten to the mirror, keeping its project path.
    /// </summary>
    public string ResolveCdnMirrorProjectBaseUrl()
    {
        if (string.IsNullOrWhiteSpace(cdnBaseUrl))
        {
            return ZmrFenkCdnEndpoints.BuildProjectCdnBase(cdnRegion, ossProjectPath);
        }

        var custom = cdnBaseUrl.Trim().TrimEnd('/');
        var oss = ZmrFenkCdnEndpoints.OssBaseUrl;
        if (!custom.StartsWith(oss, StringComparison.OrdinalIgnoreCase))
        {
            return custom;
        }

        // With the OSS base followed by "/demo/res", the slice and trim leave "demo/res" as the
        // project; the bare OSS base has nothing after it, so ossProjectPath is used.
        var project = custom.Length > oss.Length ? custom[oss.Length..].TrimStart('/') : ossProjectPath;
        return ZmrFenkCdnEndpoints.BuildProjectCdnBase(cdnRegion, project);
    }

    /// <summary>
    /// OSS is used only when preferred and not blank; otherwise the mirror answers.
    /// </summary>
    public string ResolveCdnBaseUrl()
    {
        if (preferOssDirect)
        {
            var oss = ResolveOssProjectBaseUrl();
            if (!string.IsNullOrWhiteSpace(oss))
            {
                return oss;
            }
        }

        return ResolveCdnMirrorProjectBaseUrl();
    }

    public string BuildContentRootUrl(string? platformFolder)
    {
        var baseUrl = ResolveCdnBaseUrl();
        return string.IsNullOrWhiteSpace(baseUrl) ? string.Empty : baseUrl + "/" + Version + "/" + Platform(platformFolder);
    }

    /// <summary>
    /// Gives the same folder layout for a base chosen by the caller. Trimming the slashes first
    /// keeps the join to a single one: "base/" with blank version and platform becomes
    /// "base/1.0.0/Android".
    /// </summary>
    public string BuildContentRootUrlFromBase(string? projectBaseUrl, string? platformFolder)
    {
        if (string.IsNullOrWhiteSpace(projectBaseUrl))
        {
            return string.Empty;
        }

        return projectBaseUrl.Trim().TrimEnd('/') + "/" + Version + "/" + Platform(platformFolder);
    }

    public string BuildManifestUrl(string? platformFolder)
    {
        var root = BuildContentRootUrl(platformFolder);
        // An empty root stays empty, so callers can test for it instead of receiving a bare
        // "/modules.json".
        return root.Length == 0 ? string.Empty : root + "/modules.json";
    }

    /// <summary>
    /// True means a row matched and it either belongs to the main package or names a module. A
    /// main-package row may have a blank id, so moduleId can be empty even on success.
    /// </summary>
    public bool TryResolveModuleFromScene(string? sceneName, out string moduleId, out bool isMainPackage)
    {
        moduleId = string.Empty;
        isMainPackage = false;
        var row = FindRow(sceneName);
        if (row is null)
        {
            return false;
        }

        moduleId = row.moduleId ?? string.Empty;
        isMainPackage = row.isMainPackage || IsLocalModule(moduleId);
        return isMainPackage || !string.IsNullOrWhiteSpace(moduleId);
    }

    public ZmrCdnSceneModuleMapping? ResolveSceneMapping(string? sceneName) => FindRow(sceneName);

    /// <summary>The version folder: trimmed, "1.0.0" when blank.</summary>
    internal string Version => string.IsNullOrWhiteSpace(contentVersion) ? DefaultVersion : contentVersion.Trim();

    /// <summary>
    /// Spaces go before slashes, and the result is checked again: "iOS/" gives "iOS", while "/"
    /// trims to nothing and gives "Android".
    /// </summary>
    internal static string Platform(string? platformFolder) =>
        string.IsNullOrWhiteSpace(platformFolder) ? DefaultPlatform : platformFolder.Trim().TrimEnd('/') is { Length: > 0 } p ? p : DefaultPlatform;

    private ZmrCdnSceneModuleMapping? FindRow(string? sceneName)
    {
        if (string.IsNullOrWhiteSpace(sceneName) || sceneMappings is null)
        {
            return null;
        }

        var name = sceneName.Trim();
        foreach (var row in sceneMappings)
        {
            // A blank fragment must be skipped because every name contains the empty string, so
            // such a row would hide all rows after it.
            if (row is null || string.IsNullOrWhiteSpace(row.sceneNameContains))
            {
                continue;
            }

            // The first match wins, so row order matters: "Battle" placed before "BattleBoss" also
            // takes the scene "BattleBoss01".
            if (name.Contains(row.sceneNameContains, StringComparison.OrdinalIgnoreCase))
            {
                return row;
            }
        }

        return null;
    }
}
