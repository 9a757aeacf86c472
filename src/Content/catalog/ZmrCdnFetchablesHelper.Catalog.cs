// ZmrCdnFetchablesHelper: catalog loads from a path or URL, the hash companion, gzip copy and local cache, and registration from JSON.
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Data;
using Engine.Net;

namespace ZMR.AdFrame.Cdn;

// Catalog registration: the package's own load of a local file, remote fetch with hash companion,
// gzip copy and local cache, and registration from the JSON itself.
public static partial class ZmrCdnFetchablesHelper
{
    /// <summary>
    /// GetCatalogCachePath puts this folder under the persistent data folder, or under the
    /// temporary cache when there is no persistent one.
    /// </summary>
    internal const string CatalogCacheFolder = "zmr_cdn_catalog";
    /// <summary>
    /// Applied twice to a companion file: as the transport's body limit and as a check on what
    /// arrived. A SHA-256 in hex takes 64 characters, well inside the range.
    /// </summary>
    private const int MaxCompanionBytes = 2048;
    /// <summary>
    /// Counts bytes for a download, but characters in IsLikelyCatalogJson. It also bounds the
    /// companion from below, because that goes through the same download method.
    /// </summary>
    private const int MinBodyBytes = 32;

    /// <summary>The most a catalog may take, as served (plain or packed) and as unpacked.</summary>
    internal const long MaxCatalogBytes = ZmrCdnGzipUtility.MaxInflatedBytes;

    /// <summary>Catalog bodies up to this size are unpacked, hashed and written within the frame.</summary>
    private const long InlineWorkBytes = 256 * 1024;

    /// <summary>Registers a catalog from a local path or a remote URL; failures reach <paramref name="failureDetail"/> as texts.</summary>
    public static async Task<bool> TryLoadContentCatalogAsync(string? catalogPathOrUrl, Action<string>? failureDetail)
    {
        if (string.IsNullOrWhiteSpace(catalogPathOrUrl))
        {
            failureDetail?.Invoke("catalog 路径为空");
            return false;
        }

        // Must come before the read of s_available, which together with s_resolveError tells
        // whether the package can be used.
        EnsureResolved();
        if (!s_available)
        {
            failureDetail?.Invoke(s_resolveError ?? "Fetchables 不可用");
            return false;
        }

        // Only a local path is checked for existence here; a remote URL is judged later by its
        // companion hash and body.
        var remote = IsHttpUrl(catalogPathOrUrl);
        if (!remote && !File.Exists(catalogPathOrUrl))
        {
            failureDetail?.Invoke("本地 catalog 文件不存在: " + catalogPathOrUrl);
            return false;
        }

        try
        {
            await TryInitializeFetchablesAsync();
            TryCapConcurrentWebRequestsForMiniGame();
            if (!remote)
            {
                // A local file goes straight to the package's loader, without hash check, cache or
                // the fallback that registers from JSON. The path is made absolute and given
                // forward slashes first.
                return await TryLoadContentCatalogFromPathAsync(Path.GetFullPath(catalogPathOrUrl).Replace('\\', '/'), failureDetail);
            }

            // The second round exists for a cached catalog that the package refuses. Round 0 reads
            // it from the cache, fails to load it and deletes it with its token; round 1 then
            // misses the cache and downloads. A freshly downloaded catalog never asks for a retry,
            // so it gets one round.
            for (var round = 0; round < 2; round++)
            {
                var fetched = await FetchCatalogAsync(catalogPathOrUrl, failureDetail);
                if (fetched is null)
                {
                    return false;
                }

                var (loaded, retry) = await RegisterFetchedCatalogAsync(catalogPathOrUrl, fetched, failureDetail);
                if (!retry)
                {
                    return loaded;
                }
            }

            // Reached only when both rounds asked for a retry, for example when the refused cache
            // file could not be deleted and was hit again.
            return false;
        }
        catch (Exception e)
        {
            // Calls through reflection wrap the real error in an outer exception, so the whole
            // chain of messages is reported, not just the first.
            var text = FlattenFailureMessage(e);
            Log.Error("[ZmrCdn] 加载 Fetchables catalog 失败: " + text);
            failureDetail?.Invoke(text);
            return false;
        }
    }

    /// <summary>The package's own catalog load of a local file; true once it succeeded.</summary>
    public static async Task<bool> TryLoadContentCatalogFromPathAsync(string pathForFetchables, Action<string>? failureDetail)
    {
        var handle = InvokeLoadContentCatalog(pathForFetchables);
        if (handle is null)
        {
            failureDetail?.Invoke("内容包的 catalog 加载返回了空句柄: " + pathForFetchables);
            return false;
        }

        // The end of the wait is not taken as success: the handle's own status is checked next,
        // and anything but success is reported with its error, if it has one.
        await AwaitHandleUntilDone(handle, 60f);
        if (!IsSucceeded(handle))
        {
            var detail = "status=" + StatusText(handle);
            if (HandleError(handle) is { } error)
            {
                detail += " ex=" + FlattenFailureMessage(error);
            }

            Log.Error("[ZmrCdn] Fetchables catalog 加载未成功: " + pathForFetchables + " " + detail);
            failureDetail?.Invoke(detail);
            return false;
        }

        await ZmrCdnFrames.Frames(3);
        return true;
    }

    /// <summary>The catalog JSON (from the cache when its hash matches, else gzip copy, else plain), or none with the detail reported.</summary>
    public static async Task<string?> DownloadCatalogJsonAsync(string catalogUrl, Action<string>? failureDetail) =>
        (await FetchCatalogAsync(catalogUrl, failureDetail))?.Json;

    /// <summary>A catalog body, plain or packed, of at most <see cref="MaxCatalogBytes"/>; fails with an error.</summary>
    public static async Task<byte[]> DownloadCatalogPayloadAsync(string url, bool allowVelkorWebRequestOnMiniGame, string? cacheFileHint)
    {
        // With the first condition true, a failed GET is logged and the same URL is tried a second
        // time below. With it false there is a single try. An error in the last try goes to the
        // caller.
        if (allowVelkorWebRequestOnMiniGame || !IsMiniGameWebGlRuntime)
        {
            try
            {
                return await DownloadUrlToBytesAsync(url, MaxCatalogBytes);
            }
            catch (Exception e)
            {
                Log.Warning("[ZmrCdn] request 下载失败，改试 downloadFile: " + FlattenFailureMessage(e));
            }
        }

        return await DownloadUrlToBytesAsync(url, MaxCatalogBytes);
    }

    public static async Task<string?> TryDownloadSmallTextAsync(string? url) => (await DownloadSmallTextAsync(url)).Text;

    /// <summary>A text of 32 to 2048 bytes, or none with what went wrong (a failed request, an unusable size).</summary>
    private static async Task<(string? Text, string? Failure)> DownloadSmallTextAsync(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
        {
            // No failure text here: nothing was requested, so there is no transport error for the
            // caller to classify.
            return (null, null);
        }

        try
        {
            // DownloadUrlToBytesAsync throws below 32 bytes, so a very short companion ends in the
            // catch with an "HTTP ..." text rather than as a hash.
            var body = await DownloadUrlToBytesAsync(url, MaxCompanionBytes);
            if (body.Length == 0 || body.Length > MaxCompanionBytes)
            {
                return (null, "bytes=" + body.Length);
            }

            var text = Encoding.UTF8.GetString(body).Trim();
            return text.Length == 0 ? (null, "blank") : (text, null);
        }
        catch (Exception e)
        {
            // The error becomes text because FetchCatalogAsync passes it to the failure
            // classifier, which separates a timeout from a companion that is missing or unusable.
            return (null, FlattenFailureMessage(e));
        }
    }

    /// <summary>A GET that buffers the whole body; only a success result with at least 32 bytes is accepted.</summary>
    public static Task<byte[]> DownloadUrlToBytesAsync(string url) => DownloadUrlToBytesAsync(url, 0);

    /// <summary>As <see cref="DownloadUrlToBytesAsync(string)"/>, refusing a body above <paramref name="maxBytes"/> (0: the transport's cap).</summary>
    public static async Task<byte[]> DownloadUrlToBytesAsync(string url, long maxBytes)
    {
        using var request = NetRequest.Get(url);
        request.TimeoutSeconds = 60;
        request.MaxBodyBytes = maxBytes;
        request.Send();
        // The request is polled once per frame, which keeps the frame loop running. The loop has
        // no limit of its own and relies on the request being done after its 60 second timeout.
        while (!request.IsDone)
        {
            await ZmrCdnFrames.NextFrame();
        }

        var body = request.ResponseBody;
        Log.Info("[ZmrCdn] HTTP buffer GET " + url + " result=" + request.ResultName + " code=" + request.Status + " bytes=" + body.Length
            + " error=" + request.Error);
        // Both conditions must hold: a successful answer of 31 bytes throws just as a failed
        // request does. The exception text carries status, result and size, because callers pass
        // it on as the failure detail.
        if (body.Length >= MinBodyBytes && request.Result == NetResult.Success)
        {
            return body;
        }

        throw new InvalidOperationException(string.Format(System.Globalization.CultureInfo.InvariantCulture, "HTTP {0} {1} result={2} bytes={3} ({4})",
            request.Status, request.Error, request.ResultName, body.Length, url));
    }

    /// <summary>
    /// Registers a catalog without a file: the JSON is read into the package's catalog data type,
    /// that object creates a locator, and the locator is handed to the package's add method. Types
    /// and methods are found by name at run time, so each step can come back empty and has its own
    /// detail text. Expected failures return false instead of throwing, and detail stays null on
    /// success.
    /// </summary>
    public static bool TryRegisterCatalogFromJson(string json, string catalogId, out string? detail)
    {
        detail = null;
        EnsureResolved();
        var dataType = FindRuntimeType(Names.CatalogDataTypeName, Names.MainModule, Names.RuntimeModule);
        if (dataType is null)
        {
            detail = "未找到内容包的 catalog 数据类型 " + Names.CatalogDataTypeName;
            return false;
        }

        object? data;
        try
        {
            data = Json.Read(json, dataType);
        }
        catch (Exception e)
        {
            detail = "catalog JSON 反序列化失败: " + e.Message;
            return false;
        }

        if (data is null)
        {
            detail = "catalog JSON 反序列化为空";
            return false;
        }

        // Prefers the overload that takes a string and falls back to the one without parameters.
        // The argument list below is chosen by the parameter count of whichever was found.
        var create = dataType.GetMethod(Names.CreateLocatorMethod, BindingFlags.Public | BindingFlags.Instance, [typeof(string)])
            ?? dataType.GetMethod(Names.CreateLocatorMethod, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (create is null)
        {
            detail = "catalog 数据没有 " + Names.CreateLocatorMethod + " 方法";
            return false;
        }

        object? locator;
        try
        {
            locator = create.Invoke(data, create.GetParameters().Length == 1 ? [string.Empty] : []);
        }
        catch (Exception e)
        {
            detail = Names.CreateLocatorMethod + " 失败: " + FlattenFailureMessage(e);
            return false;
        }

        if (locator is null)
        {
            detail = Names.CreateLocatorMethod + " 返回空";
            return false;
        }

        if (s_addResourceLocatorMethod is null)
        {
            detail = "未找到内容包的 " + Names.AddLocatorMethod + " 方法";
            return false;
        }

        try
        {
            // The locator is the first argument; DefaultArguments supplies the rest of the list.
            // The providers are set up afterwards from the same catalog data, and only then is
            // success reported.
            s_addResourceLocatorMethod.Invoke(null, DefaultArguments(s_addResourceLocatorMethod, 1, locator));
            EnsureDefaultResourceProviders(data);
            Log.Info("[ZmrCdn] 已从 JSON 注册 Fetchables locator: " + catalogId);
            return true;
        }
        catch (Exception e)
        {
            detail = Names.AddLocatorMethod + " 失败: " + FlattenFailureMessage(e);
            return false;
        }
    }

    /// <summary>
    /// Calls the package's load method by reflection and returns its handle untyped. Null means
    /// that the method was not resolved, the path was empty or the method itself returned null;
    /// TryLoadContentCatalogFromPathAsync reports all three as an empty handle.
    /// </summary>
    public static object? InvokeLoadContentCatalog(string? catalogPath)
    {
        if (s_loadCatalogMethod is null || string.IsNullOrEmpty(catalogPath))
        {
            return null;
        }

        var parameters = s_loadCatalogMethod.GetParameters();
        var args = DefaultArguments(s_loadCatalogMethod, 1, catalogPath);
        // Index 0 holds the path and must stay untouched. From index 1 on, bool parameters are set
        // to false and string parameters to null, while other types keep what DefaultArguments
        // gave them.
        for (var i = 1; i < parameters.Length; i++)
        {
            if (parameters[i].ParameterType == typeof(bool))
            {
                args[i] = false;
            }
            else if (parameters[i].ParameterType == typeof(string))
            {
                args[i] = null;
            }
        }

        return s_loadCatalogMethod.Invoke(null, args);
    }

    /// <summary>The cache file of a catalog URL: its decoded last segment, which must be a plain ".json" file name.</summary>
    public static string? GetCatalogCachePath(string? catalogUrl)
    {
        try
        {
            if (string.IsNullOrWhiteSpace(catalogUrl) || !Uri.TryCreate(catalogUrl.Trim(), UriKind.Absolute, out var uri))
            {
                return null;
            }

            // Unescaping comes before the name check, so an encoded slash ("%2F") is tested as a
            // real one. AbsolutePath leaves out the query: ".../a/catalog_1.json?v=2" gives
            // "catalog_1.json". URLs that differ only in folder or query therefore share one cache
            // file, and the hash decides whether its content fits.
            var segment = Uri.UnescapeDataString(uri.AbsolutePath[(uri.AbsolutePath.LastIndexOf('/') + 1)..]);
            if (!segment.Contains(".json", StringComparison.OrdinalIgnoreCase) || !ZmrCdnCacheUtility.IsSafeFolderName(segment))
            {
                return null;
            }

            var root = string.IsNullOrEmpty(AppFolders.PersistentData) ? AppFolders.TemporaryCache : AppFolders.PersistentData;
            return Path.Combine(root, CatalogCacheFolder, segment).Replace('\\', '/');
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the path written, or null when the URL yields no cache name or the write fails. It
    /// writes no token, so this call alone does not make the file a cache hit for
    /// TryReadCachedCatalog.
    /// </summary>
    public static string? WriteCatalogJsonToCache(string catalogUrl, string json)
    {
        var path = GetCatalogCachePath(catalogUrl);
        if (path is null)
        {
            return null;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json, ZmrCdnCatalogPatchUtility.Utf8NoBom);
            ZmrCdnCatalogPatchUtility.TryDeleteCompanionHash(path);
            return path;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 写入本地 catalog 缓存失败: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Stores a catalog together with the hash it was served with. Without a hash the token file is
    /// left as it was; a later read then hits only if that token still fits both the remote hash
    /// and the new bytes. Errors are logged and not passed on, since the cache is optional.
    /// </summary>
    public static void WriteCatalogCache(string? cachePath, string? json, string? remoteHash)
    {
        if (string.IsNullOrEmpty(cachePath) || string.IsNullOrEmpty(json))
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cachePath)!);
            // Written without a byte order mark, because its three extra bytes would change the
            // SHA-256 and turn every later read into a miss.
            File.WriteAllText(cachePath, json, ZmrCdnCatalogPatchUtility.Utf8NoBom);
            ZmrCdnCatalogPatchUtility.TryDeleteCompanionHash(cachePath);
            if (!string.IsNullOrWhiteSpace(remoteHash))
            {
                File.WriteAllText(ZmrCacheTokenPath(cachePath)!, remoteHash.Trim(), ZmrCdnCatalogPatchUtility.Utf8NoBom);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 写入 catalog 缓存失败: " + e.Message);
        }
    }

    /// <summary>A cache hit needs the token to equal the remote hash and the cached bytes to hash to it.</summary>
    public static bool TryReadCachedCatalog(string? cachePath, string? remoteHash, out string? json)
    {
        json = null;
        try
        {
            if (string.IsNullOrEmpty(cachePath) || string.IsNullOrWhiteSpace(remoteHash) || !File.Exists(cachePath)
                || ZmrCacheTokenPath(cachePath) is not { } tokenPath || !File.Exists(tokenPath))
            {
                return false;
            }

            var hash = remoteHash.Trim();
            // The token is compared first because it is small; the catalog is read and hashed only
            // when the token agrees.
            if (!string.Equals(File.ReadAllText(tokenPath, Encoding.UTF8).Trim(), hash, StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }

            var bytes = File.ReadAllBytes(cachePath);
            var text = Encoding.UTF8.GetString(bytes);
            // Hashes the raw file bytes, not the decoded text, so a file that was cut short or
            // changed on disk is a miss even though its token agrees.
            if (!MatchesHash(bytes, hash) || !IsLikelyCatalogJson(text))
            {
                return false;
            }

            json = text;
            return true;
        }
        catch (Exception)
        {
            // Any read error counts as a miss, which sends the caller to the network.
            return false;
        }
    }

    /// <summary>
    /// "catalog.json" gives "catalog.json.zmr-hash". This differs from the "catalog.hash" that
    /// TryDeleteCompanionHash removes, so clearing that companion leaves the token in place.
    /// </summary>
    public static string? ZmrCacheTokenPath(string? catalogPath) => string.IsNullOrEmpty(catalogPath) ? null : catalogPath + ".zmr-hash";

    /// <summary>
    /// A cheap test that avoids parsing: at least 32 characters, an opening brace after leading
    /// white space, and one of the catalog markers somewhere in the text. It filters out bodies
    /// such as an HTML error page; it does not prove that the JSON is well formed.
    /// </summary>
    public static bool IsLikelyCatalogJson(string? text)
    {
        if (text is null || text.Length < MinBodyBytes || !text.AsSpan().TrimStart().StartsWith("{", StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var marker in Names.CatalogMarkers)
        {
            if (text.Contains(marker, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Swaps the extension in front of the query, so ".../catalog_1.json?v=2" with ".hash" becomes
    /// ".../catalog_1.hash?v=2". A path that does not end in ".json" keeps its ending and has the
    /// new extension added.
    /// </summary>
    public static string ToCompanionUrl(string? catalogUrl, string newExtension)
    {
        if (string.IsNullOrWhiteSpace(catalogUrl))
        {
            return catalogUrl ?? string.Empty;
        }

        var url = catalogUrl.Trim();
        var query = url.IndexOf('?');
        var path = query >= 0 ? url[..query] : url;
        var tail = query >= 0 ? url[query..] : string.Empty;
        if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            path = path[..^5];
        }

        return path + newExtension + tail;
    }

    /// <summary>The companion holds the catalog's SHA-256 in hex; other tokens cannot vouch for bytes and never match.</summary>
    internal static bool MatchesHash(byte[] bytes, string hash) =>
        string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), hash.Trim(), StringComparison.OrdinalIgnoreCase);

    /// <summary>A body unpacked when it is gzip, decoded, recognised and checked against the companion's hash.</summary>
    private static (int Length, string Text, bool IsCatalog, bool Matches) DecodeCatalog(byte[] body, string hash)
    {
        // The hash is taken over the unpacked bytes, so one companion file vouches for both the
        // gzip copy and the plain JSON.
        var bytes = ZmrCdnGzipUtility.ToCatalogJsonBytes(body)!;
        var text = Encoding.UTF8.GetString(bytes);
        var isCatalog = IsLikelyCatalogJson(text);
        // Hashing is skipped for text that is no catalog, so Matches is false there without a
        // comparison; callers must look at IsCatalog first to report the right cause.
        return (bytes.Length, text, isCatalog, isCatalog && MatchesHash(bytes, hash));
    }

    /// <summary>
    /// Work over a catalog of the given size: at once when small, else on a worker, so that unpacking, hashing and
    /// writing a large catalog holds no frame (a 48 MiB one took most of a second).
    /// </summary>
    private static Task<T> WorkOf<T>(long size, Func<T> work) => size > InlineWorkBytes ? OffFrame.RunAsync(work) : Task.FromResult(work());

    /// <summary>
    /// Only chooses between inline and worker for the cache lookup. Zero for a missing or
    /// unreadable file keeps the lookup inline, and TryReadCachedCatalog does its own checks.
    /// </summary>
    private static long CachedLength(string? cachePath)
    {
        try
        {
            return cachePath is not null && File.Exists(cachePath) ? new FileInfo(cachePath).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>
    /// Fetches a verified catalog. A catalog from the network is refused unless its companion hash is
    /// present and matches its bytes; nothing cached changes before the package accepted it.
    /// </summary>
    private static async Task<FetchedCatalog?> FetchCatalogAsync(string catalogUrl, Action<string>? failureDetail)
    {
        var cachePath = GetCatalogCachePath(catalogUrl);
        var companionUrl = ToCompanionUrl(catalogUrl, ".hash");
        // The companion comes first because everything after it depends on the hash: it selects
        // the cached copy and verifies a downloaded one. Without it the fetch fails even when a
        // cached catalog exists.
        var (hash, hashFailure) = await DownloadSmallTextAsync(companionUrl);
        if (hash is not null && await WorkOf(CachedLength(cachePath), () => TryReadCachedCatalog(cachePath, hash, out var json) ? json : null) is { } cached)
        {
            Log.Info("[ZmrCdn] catalog 本地缓存命中 hash=" + hash.Trim());
            return new FetchedCatalog(cached, hash.Trim(), cachePath, FromCache: true);
        }

        if (hash is null)
        {
            // A companion that did not arrive in time is no missing companion: the host may simply be slow.
            var text = ZmrCdnFailureClassifier.Classify(hashFailure) == ZmrCdnFailureKind.ConnectionTimeout
                ? "catalog 的 .hash 校验文件下载超时: " + companionUrl + "（" + hashFailure + "）"
                : "catalog 缺少可用的 .hash 校验文件（需 32 至 2048 字节）: " + companionUrl + (hashFailure is null ? "" : "（" + hashFailure + "）");
            Log.Error("[ZmrCdn] " + text);
            failureDetail?.Invoke(text);
            return null;
        }

        // Kept so that, if the plain download fails too, the final text can name both causes.
        Exception? gzipFailure = null;
        var gzipUrl = catalogUrl.TrimEnd() + ".gz";
        try
        {
            Log.Info("[ZmrCdn] 下载 catalog gzip: " + gzipUrl);
            var packed = await DownloadCatalogPayloadAsync(gzipUrl, true, cachePath is null ? null : cachePath + ".gz");
            var (length, text, isCatalog, matches) = await WorkOf(packed.Length, () => DecodeCatalog(packed, hash));
            // A gzip body that is no catalog, or does not match the hash, is not final: the
            // failure is noted and the plain JSON is tried next.
            if (isCatalog && matches)
            {
                Log.Info("[ZmrCdn] catalog gzip 解码成功, gz=" + packed.Length + " json=" + length);
                return new FetchedCatalog(text, hash.Trim(), cachePath, FromCache: false);
            }

            gzipFailure = new InvalidOperationException(isCatalog
                ? "gzip 内容与 .hash 不符（SHA-256 校验失败）: " + gzipUrl
                : "gzip 内容不是 catalog JSON, bytes=" + length);
        }
        catch (Exception e)
        {
            gzipFailure = e;
            Log.Warning("[ZmrCdn] catalog gzip 失败，回退未压缩 JSON: " + FlattenFailureMessage(e));
        }

        try
        {
            Log.Info("[ZmrCdn] 下载 catalog JSON: " + catalogUrl);
            // Outside the mini-game runtime this allows two tries of the URL, inside it one. The
            // gzip request above passes true and so gets two in both.
            var body = await DownloadCatalogPayloadAsync(catalogUrl, !IsMiniGameWebGlRuntime, cachePath);
            var (length, text, isCatalog, matches) = await WorkOf(body.Length, () => DecodeCatalog(body, hash));
            // There is nothing left to fall back to, so a wrong body or a hash mismatch ends the
            // fetch here with its own detail.
            if (!isCatalog)
            {
                failureDetail?.Invoke("catalog 内容不是 JSON（bytes=" + length + "）: " + catalogUrl);
                return null;
            }

            if (!matches)
            {
                var mismatch = "catalog 校验失败（SHA-256 与 .hash 不符）: " + catalogUrl;
                Log.Error("[ZmrCdn] " + mismatch);
                failureDetail?.Invoke(mismatch);
                return null;
            }

            Log.Info("[ZmrCdn] catalog JSON 下载成功, bytes=" + length);
            return new FetchedCatalog(text, hash.Trim(), cachePath, FromCache: false);
        }
        catch (Exception e)
        {
            var text = "下载 catalog 失败: " + catalogUrl + (gzipFailure is null ? "" : "；gzip: " + FlattenFailureMessage(gzipFailure))
                + "；json: " + FlattenFailureMessage(e);
            failureDetail?.Invoke(text);
            Log.Error("[ZmrCdn] " + text);
            return null;
        }
    }

    /// <summary>
    /// Hands a fetched catalog to the package: a fresh one from a staging file that becomes the cache,
    /// with its token, only once loaded; a cached one that fails to load is dropped and fetched once more.
    /// </summary>
    private static async Task<(bool Loaded, bool Retry)> RegisterFetchedCatalogAsync(string url, FetchedCatalog fetched, Action<string>? failureDetail)
    {
        string? loadDetail = null;
        // Remembers the loader's last message for the combined text at the end, and still passes
        // each one on at once. The caller may therefore receive a detail although a later step
        // succeeds.
        void Detail(string text)
        {
            loadDetail = text;
            failureDetail?.Invoke(text);
        }

        if (fetched.CachePath is { } cachePath)
        {
            if (fetched.FromCache)
            {
                // A cached file has already passed the hash check, so a failed load leads to its
                // removal and a new download, not to registration from the same JSON.
                if (await TryLoadContentCatalogFromPathAsync(cachePath, Detail))
                {
                    return (true, false);
                }

                Log.Warning("[ZmrCdn] 缓存的 catalog 无法加载，删除后重新下载: " + cachePath);
                TryDelete(cachePath);
                // The token goes with the catalog, so that no hash stays behind for a file that is
                // gone.
                TryDelete(ZmrCacheTokenPath(cachePath));
                return (false, true);
            }

            // The package loads this file before anything replaces the cache, so a catalog it
            // refuses cannot push out the cached one. It lies beside the target, which lets
            // PromoteStaging finish with a move inside one folder.
            var staging = cachePath + ".staging";
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(staging)!);
                await WorkOf(fetched.Json.Length, () =>
                {
                    File.WriteAllText(staging, fetched.Json, ZmrCdnCatalogPatchUtility.Utf8NoBom);
                    return true;
                });
                if (await TryLoadContentCatalogFromPathAsync(staging, Detail))
                {
                    // Promotion failures are only logged: the catalog is already loaded, so the
                    // result stays true and only the next start loses the cache hit.
                    PromoteStaging(staging, cachePath, fetched.Hash);
                    return (true, false);
                }
            }
            catch (IOException e)
            {
                Log.Warning("[ZmrCdn] 写入本地 catalog 缓存失败: " + e.Message);
            }
            finally
            {
                // After a promotion the file has moved and there is nothing to delete; after a
                // refusal or an error this removes the leftover.
                TryDelete(staging);
            }
        }

        // Taken when the URL has no cache path, when staging failed or when the package refused
        // the staged file. It needs no file on disk.
        if (TryRegisterCatalogFromJson(fetched.Json, url, out var detail))
        {
            await ZmrCdnFrames.Frames(3);
            return (true, false);
        }

        // When both routes failed, the text holds the loader's message followed by the JSON one;
        // when the loader gave no message, only the JSON one appears.
        var text = "本地 catalog 加载与 JSON 注册均失败: " + (loadDetail ?? detail);
        if (loadDetail is not null && detail is not null)
        {
            text += "；" + detail;
        }

        Log.Error("[ZmrCdn] " + text);
        failureDetail?.Invoke(text);
        return (false, false);
    }

    private static void PromoteStaging(string staging, string cachePath, string hash)
    {
        try
        {
            // The token is written last. If the work stops between the two steps, an old or
            // missing token meets the new catalog, and TryReadCachedCatalog treats that as a miss
            // unless token, remote hash and bytes all agree.
            File.Move(staging, cachePath, overwrite: true);
            ZmrCdnCatalogPatchUtility.TryDeleteCompanionHash(cachePath);
            File.WriteAllText(ZmrCacheTokenPath(cachePath)!, hash, ZmrCdnCatalogPatchUtility.Utf8NoBom);
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 写入 catalog 缓存失败: " + e.Message);
        }
    }

    /// <summary>
    /// Null and missing files are accepted silently. I/O and access errors are logged, so that
    /// clean-up in a finally block does not hide the outcome of the load.
    /// </summary>
    private static void TryDelete(string? path)
    {
        try
        {
            if (path is not null && File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[ZmrCdn] 删除文件失败: " + path + " — " + e.Message);
        }
    }

    /// <summary>
    /// Carries a verified catalog from fetch to registration. Hash is trimmed and becomes the token
    /// text, a null CachePath skips staging, and FromCache decides whether a failed load may ask
    /// for another round.
    /// </summary>
    private sealed record FetchedCatalog(string Json, string Hash, string? CachePath, bool FromCache);
}
