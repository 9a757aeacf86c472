/*
 * Brings a module from the content network to a usable state and records it in readyModules. The
 * Ensure methods meet in EnsureModuleReadyInternalAsync, which answers local and already ready
 * modules at once, reads modules.json on first need and then runs the remote path: prepare the
 * session, load the catalog, download the dependencies. Catalog state belongs to the whole
 * instance, with one catalog name held as loaded at a time. The catalog is looked for on the roots
 * in the order of CollectContentRootCandidates, and the root that served it is registered for the
 * bundles. A failed download throws without marking the module.
 */
using System.Globalization;
using System.Net;
using Engine;
using Engine.Data;
using Engine.Net;

namespace ZMR.AdFrame.Cdn;

/// <summary>
/// Makes game modules ready from the content network: reads the module manifest once, loads the
/// module's catalog into the content package (one load at a time, shared by waiting callers),
/// downloads the module's dependencies and remembers the module as ready.
/// </summary>
public sealed class ZmrFetchableCdnDelivery : IZmrModuleContentDelivery
{
    private readonly ZmrCdnConfig? config;
    private readonly IZmrCdnModuleMapper? mapper;
    /// <summary>
    /// Ids compare without case. One enters after a finished download, as a local module or through
    /// MarkModuleReady, and nothing here takes it out again.
    /// </summary>
    private readonly HashSet<string> readyModules = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZmrCdnModuleEntry> manifestEntries = new(StringComparer.OrdinalIgnoreCase);
    private readonly string platformFolder;
    /// <summary>
    /// Guards catalogLoadTask alone; the other catalog fields are written by the load itself,
    /// outside the lock.
    /// </summary>
    private readonly object catalogLoadGate = new();
    private ZmrCdnRemoteManifest? manifest;
    /// <summary>
    /// Set once an attempt ends, whether or not it succeeded, so later callers do not ask for
    /// modules.json again.
    /// </summary>
    private bool manifestLoaded;
    private bool remoteCatalogLoaded;
    private string loadedRemoteCatalogName = "";
    /// <summary>
    /// Folder of the URL the catalog came from; it differs from the primary root when a fallback
    /// root answered.
    /// </summary>
    private string loadedCatalogRoot = "";
    /// <summary>
    /// The load in flight, or null when there is none; LoadCatalogSharedAsync sets and clears it.
    /// </summary>
    private Task? catalogLoadTask;
    private bool loggedInsecureRoot;

    public ZmrFetchableCdnDelivery(ZmrCdnConfig? config, IZmrCdnModuleMapper? mapper)
    {
        this.config = config;
        this.mapper = mapper;
        platformFolder = ZmrCdnPlatformUtility.GetRuntimePlatformFolder();
        if (config?.localModuleIds is { } local)
        {
            ZmrCdnFetchablesHelper.RegisterLocalModuleIds(local);
        }

        var primary = ResolvePrimaryContentRoot();
        if (primary.Length > 0)
        {
            ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(primary);
        }

        if (UseRemotePackages)
        {
            Log.Info("[ZmrCdn] 远程分包已启用。在小游戏宿主的设备上，平台的 request 合法域名须包含以下三个地址：\n"
                + ZmrFenkCdnEndpoints.ShenzhenCdnHost + "\n" + ZmrFenkCdnEndpoints.XiamenCdnHost + "\n" + ZmrFenkCdnEndpoints.OssBaseUrl
                + "\n当前内容根: " + primary);
        }
    }

    public bool UseRemotePackages => ZmrCdnPlatformUtility.ShouldUseRemoteCdn(config);

    internal ZmrCdnRemoteManifest? Manifest => manifest;

    public bool IsModuleReady(string moduleId)
    {
        // With remote packages off, or for a blank or local id, there is nothing to download, so
        // the ready set is not consulted.
        if (!UseRemotePackages || string.IsNullOrWhiteSpace(moduleId) || config?.IsLocalModule(moduleId) == true)
        {
            return true;
        }

        return readyModules.Contains(moduleId);
    }

    public Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress) => EnsureModuleReadyInternalAsync(moduleId, progress, null);

    /// <summary>
    /// The extra keys are read only when a download runs: a module that is already ready returns
    /// before they are collected, unless alwaysRedownloadRemoteModules is set.
    /// </summary>
    public Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress, IReadOnlyList<object?>? extraDownloadKeys) =>
        EnsureModuleReadyInternalAsync(moduleId, progress, extraDownloadKeys);

    public Task EnsureModuleReadyForKeyAsync(object? moduleKey, Action<float>? progress)
    {
        // A key with no mapper, in the main package, or with a null, empty or blank id needs no
        // download and ends at progress 1.
        if (mapper is null || mapper.IsMainPackageModule(moduleKey) || mapper.ResolveModuleId(moduleKey) is not { Length: > 0 } id
            || string.IsNullOrWhiteSpace(id))
        {
            progress?.Invoke(1f);
            return Task.CompletedTask;
        }

        return EnsureModuleReadyInternalAsync(id, progress, null);
    }

    public bool IsModuleReadyForKey(object? moduleKey)
    {
        if (mapper is null || mapper.IsMainPackageModule(moduleKey))
        {
            return true;
        }

        // A key without a module id counts as ready, in step with EnsureModuleReadyForKeyAsync,
        // which completes such a key at once.
        var id = mapper.ResolveModuleId(moduleKey);
        return string.IsNullOrWhiteSpace(id) || IsModuleReady(id);
    }

    public void MarkModuleReady(string moduleId)
    {
        if (!string.IsNullOrWhiteSpace(moduleId))
        {
            // Only records the id; nothing is downloaded or checked, and later Ensure calls return
            // early because of it unless redownload is forced.
            readyModules.Add(moduleId);
        }
    }

    public string ResolveModulePackageUrl(string moduleId)
    {
        if (config is null || string.IsNullOrWhiteSpace(moduleId))
        {
            return string.Empty;
        }

        // Modules share one content root, so the id picks no subfolder and the first candidate is
        // the answer.
        var roots = CollectContentRootCandidates();
        return roots.Count > 0 ? roots[0] : string.Empty;
    }

    public static string ResolveCdnPlatformFolder(ZmrCdnConfig? config) => ZmrCdnPlatformUtility.GetRuntimePlatformFolder();

    private string ResolvePrimaryContentRoot()
    {
        if (config is null)
        {
            return string.Empty;
        }

        // With preferOssDirect the object store is used when it yields a root, and the mirror
        // otherwise. An empty result means no root at all, which the download path turns into an
        // exception.
        if (config.preferOssDirect)
        {
            var oss = config.BuildContentRootUrlFromBase(config.ResolveOssProjectBaseUrl(), platformFolder);
            if (oss.Length > 0)
            {
                return oss;
            }
        }

        return config.BuildContentRootUrlFromBase(config.ResolveCdnMirrorProjectBaseUrl(), platformFolder);
    }

    internal List<string> CollectContentRootCandidates()
    {
        var roots = new List<string>();
        if (config is null)
        {
            return roots;
        }

        var oss = config.ResolveOssProjectBaseUrl();
        var mirror = config.ResolveCdnMirrorProjectBaseUrl();
        var alternate = ZmrFenkCdnEndpoints.BuildProjectCdnBase(ZmrFenkCdnEndpoints.GetAlternateRegion(config.cdnRegion), config.ossProjectPath);
        // Both orders hold the same three bases. With preferOssDirect it is store, mirror, other
        // region; otherwise the store moves to the end as the last resort.
        var bases = config.preferOssDirect ? new[] { oss, mirror, alternate } : [mirror, alternate, oss];
        foreach (var projectBase in bases)
        {
            var root = config.BuildContentRootUrlFromBase(projectBase, platformFolder);
            // A base that yields no root is skipped, and a repeated root is dropped so that a
            // failing address is not tried twice. The comparison is exact because URL paths can be
            // case sensitive.
            if (root.Length == 0 || roots.Contains(root, StringComparer.Ordinal))
            {
                continue;
            }

            if (!IsSecureRoot(root))
            {
                // The candidates are collected again for each lookup, so the flag keeps the log to
                // one warning per instance; later refusals are silent.
                if (!loggedInsecureRoot)
                {
                    loggedInsecureRoot = true;
                    Log.Warning("[ZmrCdn] 内容根必须使用 HTTPS（仅本机回环地址除外），已跳过: " + root);
                }

                continue;
            }

            roots.Add(root);
        }

        return roots;
    }

    /// <summary>
    /// A missing entry or a blank name gives catalog.json, so a module the manifest does not
    /// describe still has a catalog to look for.
    /// </summary>
    internal static string ResolveCatalogFileName(ZmrCdnModuleEntry? entry) =>
        string.IsNullOrWhiteSpace(entry?.catalogFileName) ? "catalog.json" : entry.catalogFileName.Trim();

    internal List<string> ResolveCatalogUrlCandidates(string catalogName)
    {
        var names = new List<string>();
        // The module's own name goes first, then the versioned one, then the generic one. With
        // version "1.2" and catalogName "catalog.json" the list is catalog.json, catalog_1.2.json,
        // as the repeated name is dropped.
        foreach (var name in new[] { catalogName, "catalog_" + (config?.Version ?? ZmrCdnConfig.DefaultVersion) + ".json", "catalog.json" })
        {
            if (!string.IsNullOrWhiteSpace(name) && !names.Contains(name, StringComparer.OrdinalIgnoreCase))
            {
                names.Add(name);
            }
        }

        var urls = new List<string>();
        // Roots form the outer loop, so all names are tried on one root before the next root is
        // used: two roots with two names give four URLs, the first two on the first root.
        foreach (var root in CollectContentRootCandidates())
        {
            foreach (var name in names)
            {
                var url = root + "/" + name;
                if (!urls.Contains(url, StringComparer.Ordinal))
                {
                    urls.Add(url);
                }
            }
        }

        return urls;
    }

    internal static string TryExtractContentRootFromCatalogUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            return string.Empty;
        }

        var text = url.Trim().TrimEnd('/');
        var slash = text.LastIndexOf('/');
        return slash > 0 && text[(slash + 1)..].Contains(".json", StringComparison.OrdinalIgnoreCase) ? text[..slash] : string.Empty;
    }

    private async Task EnsureManifestLoadedAsync()
    {
        if (manifestLoaded)
        {
            return;
        }

        var urls = CollectContentRootCandidates().Select(r => r + "/modules.json").ToList();
        if (urls.Count == 0)
        {
            // With no usable root there is nothing to fetch, and lookups simply find no entry.
            manifestLoaded = true;
            return;
        }

        // The GUID gives each read its own file, so overlapping reads do not overwrite each other.
        var temporary = Path.Combine(AppFolders.TemporaryCache, string.Format(CultureInfo.InvariantCulture, "zmr_cdn_manifest_{0:N}.json", Guid.NewGuid()));
        Exception? last = null;
        var read = false;
        try
        {
            foreach (var url in urls)
            {
                try
                {
                    Log.Info("[ZmrCdn] 读取 modules.json: " + url);
                    // A failed download, read or parse lands in the catch and the loop goes on to
                    // the next root; only the latest error is kept for the warning.
                    await DownloadFileAsync(url, temporary, null, 0, 1);
                    var manifest = Json.Read<ZmrCdnRemoteManifest>(File.ReadAllText(temporary));
                    this.manifest = manifest;
                    manifestEntries.Clear();
                    foreach (var entry in manifest?.modules ?? [])
                    {
                        // An entry without an id could not be looked up. When an id is repeated,
                        // the later entry wins.
                        if (entry is not null && !string.IsNullOrWhiteSpace(entry.moduleId))
                        {
                            manifestEntries[entry.moduleId] = entry;
                        }
                    }

                    read = true;
                    break;
                }
                catch (Exception e)
                {
                    last = e;
                }
            }

            // Not fatal: ResolveManifestEntry then returns null and the caller goes on with an
            // entry it makes itself.
            if (!read && last is not null)
            {
                Log.Warning("[ZmrCdn] 读取 modules.json 失败，将使用默认 catalog 命名: " + last.Message);
            }
        }
        finally
        {
            try
            {
                if (File.Exists(temporary))
                {
                    File.Delete(temporary);
                }
            }
            catch (Exception)
            {
                // A leftover temporary file is harmless.
            }

            manifestLoaded = true;
        }
    }

    private ZmrCdnModuleEntry? ResolveManifestEntry(string? moduleId) =>
        !string.IsNullOrWhiteSpace(moduleId) && manifestEntries.TryGetValue(moduleId, out var entry) ? entry : null;

    private async Task EnsureModuleReadyInternalAsync(string moduleId, Action<float>? progress, IReadOnlyList<object?>? extraDownloadKeys)
    {
        if (!UseRemotePackages || string.IsNullOrWhiteSpace(moduleId))
        {
            // The early exits report 1 so that a caller's progress bar completes even though
            // nothing was downloaded.
            progress?.Invoke(1f);
            return;
        }

        if (config?.IsLocalModule(moduleId) == true)
        {
            readyModules.Add(moduleId);
            progress?.Invoke(1f);
            return;
        }

        // alwaysRedownloadRemoteModules turns this shortcut off, so each call loads the catalog
        // and downloads again.
        if (readyModules.Contains(moduleId) && config?.alwaysRedownloadRemoteModules != true)
        {
            progress?.Invoke(1f);
            return;
        }

        await EnsureManifestLoadedAsync();
        var entry = ResolveManifestEntry(moduleId);
        if (entry is null)
        {
            Log.Warning("[ZmrCdn] modules.json 未找到模块 '" + moduleId + "'，将使用默认 catalog 名。");
            // An entry holding just the id lets an unlisted module take the same path as a listed
            // one.
            entry = new ZmrCdnModuleEntry { moduleId = moduleId };
        }

        await EnsureModuleReadyViaDirectRemoteAsync(moduleId, entry, progress, extraDownloadKeys);
    }

    /// <summary>
    /// Progress moves in fixed steps: 0.1 at the start, 0.3 before the catalog, 0.35 once it is
    /// loaded, and the rest for the dependencies. It throws when there is no root, the catalog name
    /// is refused, the catalog does not load or the dependency download fails; the module is marked
    /// ready only at the end.
    /// </summary>
    private async Task EnsureModuleReadyViaDirectRemoteAsync(string moduleId, ZmrCdnModuleEntry entry, Action<float>? progress,
        IReadOnlyList<object?>? extraDownloadKeys)
    {
        progress?.Invoke(0.1f);
        var root = ResolvePrimaryContentRoot();
        if (root.Length == 0)
        {
            throw new InvalidOperationException("[ZmrCdn] 模块 '" + moduleId + "' 缺少 CDN 内容根地址。");
        }

        ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(root);
        var alwaysRedownload = config?.alwaysRedownloadRemoteModules == true;
        await ZmrCdnFetchablesHelper.PrepareRemoteDownloadSessionAsync(alwaysRedownload);
        var catalogName = ResolveCatalogFileName(entry);

        // The name comes from a downloaded manifest and becomes part of URLs and a cache file name.
        if (!ZmrCdnCacheUtility.IsSafeFolderName(catalogName))
        {
            throw new InvalidOperationException("[ZmrCdn] 模块 '" + moduleId + "' 的 catalogFileName 不是合法的文件名，已拒绝: " + catalogName);
        }

        progress?.Invoke(0.3f);
        // A loaded catalog is reused when its name matches, so modules that share a catalog load
        // it once. Forced redownload skips the reuse.
        if (!(remoteCatalogLoaded && string.Equals(loadedRemoteCatalogName, catalogName, StringComparison.OrdinalIgnoreCase) && !alwaysRedownload))
        {
            await LoadCatalogSharedAsync(catalogName, moduleId);

            // A shared wait may have loaded another module's catalog: this module then loads its own.
            if (remoteCatalogLoaded && !string.Equals(loadedRemoteCatalogName, catalogName, StringComparison.OrdinalIgnoreCase))
            {
                await LoadCatalogSharedAsync(catalogName, moduleId);
            }

            // A load that fails throws by itself. This check also covers a second wait that again
            // ended with some other module's catalog.
            if (!remoteCatalogLoaded || !string.Equals(loadedRemoteCatalogName, catalogName, StringComparison.OrdinalIgnoreCase))
            {
                throw new InvalidOperationException("[ZmrCdn] 模块 '" + moduleId + "' 远程 catalog 加载失败。");
            }
        }

        // The primary root registered above may be down or refused; bundles come from where the catalog came from.
        if (loadedCatalogRoot.Length > 0)
        {
            ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(loadedCatalogRoot);
        }

        progress?.Invoke(0.35f);
        var keys = CollectDownloadKeys(moduleId, extraDownloadKeys, config);
        // keys[0] is the module id, because CollectDownloadKeys adds it first; that order has to
        // stay for the right cache to be cleared.
        if (alwaysRedownload && keys.Count > 0)
        {
            await ZmrCdnFetchablesHelper.ClearDependencyCacheForKeyAsync(keys[0]);
        }

        // Maps download progress onto the part of the bar still left: 0.5 becomes 0.35 + 0.65 *
        // 0.5 = 0.675. The clamp stops an out-of-range value from leaving the span 0.35 to 1.
        Action<float>? wrapped = progress is null ? null : p => progress(0.35f + (0.65f * Math.Clamp(p, 0f, 1f)));
        // The setting counts repeats, so one is added for the first try: 2 gives 3 attempts, and 9
        // is capped at 5. Zero, a negative count or a missing configuration gives 3.
        var attempts = config is { downloadRetryCount: > 0 } ? Math.Min(config.downloadRetryCount + 1, 5) : 3;
        if (await ZmrCdnFetchablesHelper.TryDownloadDependenciesAsync(keys, wrapped, attempts))
        {
            readyModules.Add(moduleId);
            progress?.Invoke(1f);
            Log.Info("[ZmrCdn] 模块 '" + moduleId + "' 已就绪（DirectRemoteBundles，catalog=" + catalogName + "，deps=downloaded）。");
            return;
        }

        var friendly = ZmrCdnFailureClassifier.ToFriendly(ZmrCdnDownloadReporter.LastFailureKind);
        var last = ZmrCdnDownloadReporter.LastError;
        // The reporter's raw error is added in brackets only when it is not blank and differs from
        // the friendly text, so the message does not say the same thing twice.
        throw new InvalidOperationException("[ZmrCdn] 模块 '" + moduleId + "' 下载失败：" + friendly
            + (!string.IsNullOrWhiteSpace(last) && !string.Equals(last, friendly, StringComparison.Ordinal) ? "（" + last + "）" : ""));
    }

    /// <summary>One catalog load at a time: a caller that finds one in flight waits for it instead.</summary>
    private async Task LoadCatalogSharedAsync(string catalogName, string moduleId)
    {
        Task? running;
        lock (catalogLoadGate)
        {
            running = catalogLoadTask;
        }

        // The running load may be for another catalog name, and if it fails its exception reaches
        // this waiter too. A normal return therefore does not prove that catalogName was loaded;
        // the caller has to compare loadedRemoteCatalogName.
        if (running is not null)
        {
            await running;
            return;
        }

        var task = LoadRemoteCatalogAsync(catalogName, moduleId);
        lock (catalogLoadGate)
        {
            catalogLoadTask = task;
        }

        try
        {
            await task;
        }
        finally
        {
            lock (catalogLoadGate)
            {
                // Clears only this caller's own task, so a different load stored meanwhile keeps
                // its place. Being in the finally block, it also runs after a failure, which lets
                // the next caller start afresh.
                if (ReferenceEquals(catalogLoadTask, task))
                {
                    catalogLoadTask = null;
                }
            }
        }
    }

    /// <summary>
    /// Builds the ordered key list without repeats: the id, the prefixed id, then the extra keys.
    /// With id "shop" and prefix "Modules/" it starts "shop", "Modules/shop". A null config or
    /// blank prefix falls back to the scene loader's default prefix.
    /// </summary>
    internal static List<object> CollectDownloadKeys(string moduleId, IReadOnlyList<object?>? extraKeys, ZmrCdnConfig? config)
    {
        var keys = new List<object>();
        void Add(object? key)
        {
            if (key is null)
            {
                return;
            }

            // Strings are trimmed and compared without case, so " Shop " after "shop" adds
            // nothing. Other key types go by their own equality.
            if (key is string text)
            {
                text = text.Trim();
                if (text.Length == 0 || keys.Exists(k => k is string s && string.Equals(s, text, StringComparison.OrdinalIgnoreCase)))
                {
                    return;
                }

                keys.Add(text);
                return;
            }

            if (!keys.Contains(key))
            {
                keys.Add(key);
            }
        }

        Add(moduleId);
        if (!string.IsNullOrWhiteSpace(moduleId))
        {
            var prefix = config is not null && !string.IsNullOrWhiteSpace(config.moduleAssetPathPrefix) ? config.moduleAssetPathPrefix.Trim() : ZmrCdnSceneLoader.DefaultModulePrefix;
            Add(prefix + moduleId.Trim());
        }

        foreach (var key in extraKeys ?? [])
        {
            Add(key);
        }

        return keys;
    }

    /// <summary>
    /// Tries the candidate URLs in order and stops at the first that loads. A failure on one URL is
    /// logged and remembered, and reaches the caller only when no URL worked.
    /// </summary>
    private async Task LoadRemoteCatalogAsync(string catalogName, string moduleId)
    {
        if (!ZmrCdnFetchablesHelper.IsAvailable)
        {
            throw new InvalidOperationException(ZmrCdnFetchablesHelper.ResolveError
                ?? "Fetchables 不可用，无法加载远程 catalog。请在工程中安装内容包，并使用保留内容包代码的插件构建重新打包。");
        }

        // Collected over all the URLs, so the long advice on domain settings is logged once at the
        // end and not for each failure.
        var sawLikelyDomainBlock = false;
        Exception? last = null;
        foreach (var url in ResolveCatalogUrlCandidates(catalogName))
        {
            try
            {
                Log.Info("[ZmrCdn] 直连远程 catalog: " + url);
                // The small request comes first because its status and error text can tell a
                // missing file from an unreachable host, before the content package is asked to
                // load anything.
                var probe = await ProbeRemoteCatalogUrlAsync(url);
                if (!probe.ok)
                {
                    sawLikelyDomainBlock |= probe.likelyDomainOrNetworkBlock;
                    throw new InvalidOperationException(probe.error);
                }

                string? detail = null;
                var loaded = await ZmrCdnFetchablesHelper.TryLoadContentCatalogAsync(url, d =>
                {
                    detail = d;
                    // The detail arrives as plain text, so connection and domain trouble is
                    // recognised by marker words; changing the helper's wording means changing
                    // these too.
                    if (!string.IsNullOrEmpty(d) && (d.Contains("ConnectionError", StringComparison.OrdinalIgnoreCase) || d.Contains("无法解析", StringComparison.OrdinalIgnoreCase)
                        || d.Contains("合法域名", StringComparison.OrdinalIgnoreCase) || d.Contains("HTTP 0", StringComparison.OrdinalIgnoreCase)))
                    {
                        sawLikelyDomainBlock = true;
                    }
                });
                if (!loaded)
                {
                    throw new InvalidOperationException("catalog 加载返回失败: " + url + (string.IsNullOrWhiteSpace(detail) ? "" : " — " + detail));
                }

                var root = TryExtractContentRootFromCatalogUrl(url);
                if (root.Length > 0)
                {
                    ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(root);
                }

                // The three fields are set together with no await in between, and only after
                // success, so a failed load leaves the previous catalog's values in place.
                loadedCatalogRoot = root;
                remoteCatalogLoaded = true;
                loadedRemoteCatalogName = catalogName;
                return;
            }
            catch (Exception e)
            {
                Log.Warning("[ZmrCdn] 远程 catalog 失败: " + url + " — " + e.Message);
                last = e;
            }
        }

        if (sawLikelyDomainBlock)
        {
            Log.Error("[ZmrCdn] catalog 无法连通。请在各小游戏宿主的后台检查服务器域名：request 合法域名与 downloadFile 合法域名都须包含 "
                + ZmrFenkCdnEndpoints.ShenzhenCdnHost + "、" + ZmrFenkCdnEndpoints.XiamenCdnHost + "、" + ZmrFenkCdnEndpoints.OssBaseUrl
                + "（含协议，不含路径）；域名须已备案；修改后须上传新的体验版或正式版，设备上才会生效；带缓存资源域名设置的宿主还需填写三个不带协议的主机名。");
        }

        // The error from the last URL tried is the one thrown; the general message is for an empty
        // candidate list.
        throw last ?? new InvalidOperationException("[ZmrCdn] 模块 '" + moduleId + "' 远程 catalog 加载失败。");
    }

    internal static async Task<CatalogProbeResult> ProbeRemoteCatalogUrlAsync(string? url)
    {
        // A blank or non-HTTP address cannot be probed by a web request, so it passes here and the
        // catalog load decides.
        if (string.IsNullOrWhiteSpace(url) || !ZmrCdnFetchablesHelper.IsHttpUrl(url))
        {
            return new CatalogProbeResult(true, false, "");
        }

        return await ProbeRemoteCatalogUrlWithGetAsync(url);
    }

    private static async Task<CatalogProbeResult> ProbeRemoteCatalogUrlWithGetAsync(string url)
    {
        using var request = NetRequest.Get(url);
        // Asks for the first 64 bytes only, to avoid fetching the whole catalog twice. A server
        // that honours the range answers 206 and one that ignores it answers 200, so both count as
        // reachable.
        request.SetHeader("Range", "bytes=0-63");
        request.TimeoutSeconds = 25;
        request.Send();
        while (!request.IsDone)
        {
            await ZmrCdnFrames.NextFrame();
        }

        if (request.Result == NetResult.Success && request.Status is 200 or 206)
        {
            return new CatalogProbeResult(true, false, "");
        }

        // Status 0 is treated like a connection error, as no HTTP answer was seen. A 404 or 500
        // shows that the host was reached, so it does not suggest a blocked domain.
        var block = request.Result == NetResult.ConnectionError || request.Status == 0;
        var error = ClassifyDownloadError(request, url) + (block ? "（请同时配置 request 与 downloadFile 合法域名，并确认域名已备案）" : "");
        return new CatalogProbeResult(false, block, error);
    }

    private static async Task DownloadFileAsync(string url, string targetPath, Action<float>? progress, float progressStart, float progressEnd)
    {
        if (Path.GetDirectoryName(targetPath) is { Length: > 0 } folder)
        {
            Directory.CreateDirectory(folder);
        }

        using var request = NetRequest.Get(url);
        request.TimeoutSeconds = 60;
        request.Send();
        while (!request.IsDone)
        {
            // Scales the request's progress into the caller's band: from 0.2 to 0.6, a
            // half-finished request reports 0.4.
            progress?.Invoke(progressStart + ((progressEnd - progressStart) * request.DownloadProgress));
            await ZmrCdnFrames.NextFrame();
        }

        var body = request.ResponseBody;
        // An empty body is a failure even when the request succeeded, so the caller does not go on
        // to parse an empty file.
        if (body.Length > 0 && request.Result == NetResult.Success)
        {
            File.WriteAllBytes(targetPath, body);
            return;
        }

        throw new InvalidOperationException(ClassifyDownloadError(request, url));
    }

    /// <summary>
    /// Turns a failed request into one message, the most specific cause first. 404, 403 and 5xx are
    /// judged by status, whatever the error text says; then connection errors are sorted by their
    /// wording; what is left, such as a 429, shows the raw error or, without one, the status.
    /// </summary>
    internal static string ClassifyDownloadError(NetRequest request, string url)
    {
        var status = request.Status;
        if (status == 404)
        {
            return "资源不存在 (HTTP 404): " + url;
        }

        if (status == 403)
        {
            return "无权访问资源 (HTTP 403): " + url;
        }

        if (status >= 500)
        {
            return string.Format(CultureInfo.InvariantCulture, "CDN 服务器错误 (HTTP {0}): {1}", status, url);
        }

        var error = request.Error ?? string.Empty;
        if (request.Result == NetResult.ConnectionError)
        {
            // The cause is read from English words in the error text; a connection error worded
            // otherwise is passed on as it stands.
            if (error.Contains("timeout", StringComparison.OrdinalIgnoreCase) || error.Contains("timed out", StringComparison.OrdinalIgnoreCase))
            {
                return "连接超时: " + url;
            }

            if (error.Contains("resolve", StringComparison.OrdinalIgnoreCase) || error.Contains("No address associated", StringComparison.OrdinalIgnoreCase)
                || error.Contains("getaddrinfo", StringComparison.OrdinalIgnoreCase))
            {
                return "无法解析 CDN 地址（DNS 失败）: " + url;
            }

            return string.IsNullOrWhiteSpace(error) ? "网络连接失败: " + url : error + " (" + url + ")";
        }

        if (!string.IsNullOrWhiteSpace(error))
        {
            return error + " (" + url + ")";
        }

        return string.Format(CultureInfo.InvariantCulture, "下载失败 (HTTP {0}): {1}", status, url);
    }

    /// <summary>Only HTTPS roots serve content; a loopback host (tests) may use plain HTTP.</summary>
    private static bool IsSecureRoot(string root)
    {
        if (!Uri.TryCreate(root, UriKind.Absolute, out var uri))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps
            || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip))));
    }

    /// <summary>
    /// When ok is true the error is empty and the block flag is false; the other two values carry
    /// meaning only on failure.
    /// </summary>
    internal readonly record struct CatalogProbeResult(bool ok, bool likelyDomainOrNetworkBlock, string error);
}
