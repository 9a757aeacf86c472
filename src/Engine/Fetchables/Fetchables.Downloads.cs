// Fetchables: download sizes and dependency downloads into the bundle cache, cache clearing, and scene and asset loads by key.
using System.Net;
using Engine.Net;

namespace Engine.Fetchables;

// Dependency downloads, the bundle cache and loads by key.
public static partial class Fetchables
{
    /// <summary>Bytes still to download for the key's bundles; fails with <see cref="InvalidKeyException"/> for an unknown key.</summary>
    public static FetchHandle GetDownloadSizeAsync(object key)
    {
        var handle = new FetchHandle("GetDownloadSize " + key);
        if (!TryBundlesOf(key, out var bundles))
        {
            handle.Fail(new InvalidKeyException(key));
            return handle;
        }

        long missing = 0;
        foreach (var bundle in bundles)
        {
            if (BundleCache.PresentPath(bundle) is null)
            {
                missing += bundle.Size;
            }
        }

        handle.Succeed(missing);
        return handle;
    }

    /// <summary>Downloads every missing bundle of the key into the bundle cache, each checked against its catalog entry.</summary>
    public static FetchHandle DownloadDependenciesAsync(object key, bool autoReleaseHandle)
    {
        var handle = new FetchHandle("DownloadDependencies " + key) { AutoRelease = autoReleaseHandle };
        if (!TryBundlesOf(key, out var bundles))
        {
            handle.Fail(new InvalidKeyException(key));
            return handle;
        }

        var missing = bundles.Where(b => BundleCache.PresentPath(b) is null).ToList();
        if (missing.Count == 0)
        {
            handle.SetBytes(0, 0);
            handle.Succeed(true);
            return handle;
        }

        _ = RunDownloadAsync(handle, missing);
        return handle;
    }

    /// <summary>Deletes the cached bundles of the key.</summary>
    public static FetchHandle ClearDependencyCacheAsync(object key, bool autoReleaseHandle)
    {
        var handle = new FetchHandle("ClearDependencyCache " + key) { AutoRelease = autoReleaseHandle };
        if (!TryBundlesOf(key, out var bundles))
        {
            handle.Fail(new InvalidKeyException(key));
            return handle;
        }

        try
        {
            var any = false;
            foreach (var bundle in bundles)
            {
                any |= BundleCache.SetAside(bundle);
            }

            handle.Succeed(any);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            handle.Fail(e);
        }

        return handle;
    }

    public static FetchHandle LoadResourceLocationsAsync(object key, Type? type)
    {
        TryLocate(key, out var locations);
        return FetchHandle.Completed("LoadResourceLocations " + key, (IList<ContentLocation>)locations);
    }

    /// <summary>Closes every opened bundle; objects already loaded from them stay usable.</summary>
    public static void UnloadAllBundles(bool unloadAllLoadedObjects) => s_instance.Bundles.UnloadAll();

    public static int LoadedBundleCount => s_instance.Bundles.LoadedCount;

    /// <summary>Deletes the whole bundle cache folder; true when it is gone.</summary>
    public static bool ClearBundleCache()
    {
        s_instance.Bundles.UnloadAll();
        return BundleCache.ClearAll();
    }

    public static void Release(FetchHandle handle) => handle?.Release();

    /// <summary>Loads the build-list scene a scene entry names, holding its activation unless asked otherwise.</summary>
    public static FetchHandle LoadSceneAsync(object key, SceneLoadMode loadMode, bool activateOnLoad)
    {
        var handle = new FetchHandle("LoadScene " + key);
        try
        {
            if (ResourceManager.SceneProvider is null)
            {
                throw new RemoteBundleException("No scene provider is registered");
            }

            var location = FindLocation(key, FetchablesNames.SceneProvider);
            var sceneName = System.Text.Encoding.UTF8.GetString(ReadLocation(location)).Trim();
            var load = World.Current.Scenes.LoadAsync(sceneName)
                ?? throw new RemoteBundleException($"Scene '{sceneName}' of key '{key}' is not in the build list");
            load.AllowActivation = activateOnLoad;
            _ = RunSceneLoadAsync(handle, new SceneInstance(sceneName, load));
        }
        catch (Exception e) when (e is InvalidKeyException or RemoteBundleException or IOException)
        {
            handle.Fail(e);
        }

        return handle;
    }

    /// <summary>Loads one asset by its key through its location's provider.</summary>
    public static FetchHandle LoadAssetAsync<T>(object key)
    {
        var handle = new FetchHandle("LoadAsset " + key);
        try
        {
            var location = FindLocation(key, null);
            var provider = ResourceManager.FindProvider(location.ProviderId)
                ?? throw new RemoteBundleException($"No provider '{location.ProviderId}' for key '{key}'");
            handle.Succeed(provider.Provide(location, ReadLocation(location), typeof(T)));
        }
        catch (Exception e) when (e is InvalidKeyException or RemoteBundleException or IOException or Data.JsonReadException)
        {
            handle.Fail(e);
        }

        return handle;
    }

    private static ContentLocation FindLocation(object key, string? provider)
    {
        if (!TryLocate(key, out var locations))
        {
            throw new InvalidKeyException(key);
        }

        foreach (var location in locations)
        {
            if (location.InternalId.Length > 0 && (provider is null || location.ProviderId.StartsWith(provider, StringComparison.Ordinal)))
            {
                return location;
            }
        }

        throw new InvalidKeyException(key);
    }

    /// <summary>The bytes of a location: its entry in the first of its bundles that holds it.</summary>
    private static byte[] ReadLocation(ContentLocation location)
    {
        RemoteBundleException? last = null;
        foreach (var bundle in location.Dependencies)
        {
            try
            {
                return s_instance.Bundles.ReadEntry(bundle, location.InternalId);
            }
            catch (RemoteBundleException e)
            {
                last = e;
            }
        }

        throw last ?? new RemoteBundleException($"Key '{location.PrimaryKey}' has no bundle");
    }

    private static bool TryBundlesOf(object? key, out List<ContentLocation> bundles)
    {
        bundles = [];
        if (!TryLocate(key, out var locations))
        {
            return false;
        }

        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var location in locations)
        {
            foreach (var dependency in location.Dependencies)
            {
                if (seen.Add(dependency.PrimaryKey))
                {
                    bundles.Add(dependency);
                }
            }
        }

        return true;
    }

    private static async Task RunDownloadAsync(FetchHandle handle, List<ContentLocation> bundles)
    {
        var total = bundles.Sum(b => b.Size);
        long done = 0;
        NetRequest? current = null;
        // A caller that gives up releases the handle and reports the failure at once: the set-aside
        // copies go back then, not when this routine next runs.
        handle.OnRelease = () =>
        {
            current?.Abort();
            foreach (var bundle in bundles)
            {
                TryRestore(bundle);
            }
        };
        handle.SetBytes(0, total);
        try
        {
            foreach (var bundle in bundles)
            {
                var request = NetRequest.Get(ResolveInternalId(bundle));
                WebRequestOverride?.Invoke(request);
                var url = request.Url;
                if (!IsAllowedBundleUrl(url))
                {
                    throw new RemoteBundleException($"Bundle download refused: only HTTPS (or a loopback host) may serve bundles ({url})");
                }

                current = request;
                request.Send();
                var rate = new TransferRate(World.Current.Time.Steady);
                while (!request.IsDone)
                {
                    if (!handle.IsValid)
                    {
                        request.Abort();
                        return;
                    }

                    if (rate.TooSlow(request.ReceivedBytes))
                    {
                        request.Abort();
                        throw new RemoteBundleException(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                            "Bundle download timed out: under {0} bytes in {1} s, below the minimum rate ({2} of {3} bytes, {4})",
                            MinBytesPerSecond * RateWindowSeconds, RateWindowSeconds, request.ReceivedBytes, bundle.Size, url));
                    }

                    if (request.ReceivedBytes > bundle.Size)
                    {
                        request.Abort();
                        throw new RemoteBundleException($"Bundle runs past its declared size: {bundle.PrimaryKey} ({request.ReceivedBytes} > {bundle.Size} bytes, {url})");
                    }

                    handle.SetBytes(done + request.ReceivedBytes, total);
                    await World.Current.MainThread.NextFrame();
                }

                if (request.Result != NetResult.Success || request.Status != 200)
                {
                    throw new RemoteBundleException($"Bundle download failed: {request.Error ?? "HTTP " + request.Status} ({url})");
                }

                BundleCache.Store(bundle, request.ResponseBody, url);
                done += bundle.Size;
                handle.SetBytes(done, total);
                request.Dispose();
            }

            handle.Succeed(true);
        }
        catch (Exception e) when (e is RemoteBundleException or IOException or UnauthorizedAccessException)
        {
            handle.Fail(e);
        }
        finally
        {
            foreach (var bundle in bundles)
            {
                TryRestore(bundle);
            }
        }
    }

    /// <summary>
    /// A bundle body that averages less than this over <see cref="RateWindowSeconds"/> of the steady clock fails
    /// as timed out: a server that trickles bytes would otherwise hold the attempt (and the key's set-aside
    /// bundles) for as many seconds as the bundle has bytes. Until the body starts, the caller's own wait for
    /// progress is the limit.
    /// </summary>
    public const long MinBytesPerSecond = 1024;

    public const int RateWindowSeconds = 60;

    /// <summary>The bytes of one body per window of the steady clock, from its first byte.</summary>
    private struct TransferRate(ISteadyClock clock)
    {
        private long windowStart = -1;
        private long windowBytes;

        public bool TooSlow(long received)
        {
            if (received <= 0)
            {
                return false;
            }

            var now = clock.Timestamp;
            if (windowStart < 0)
            {
                (windowStart, windowBytes) = (now, received);
                return false;
            }

            if (now - windowStart < RateWindowSeconds * clock.Frequency)
            {
                return false;
            }

            if (received - windowBytes < MinBytesPerSecond * RateWindowSeconds)
            {
                return true;
            }

            (windowStart, windowBytes) = (now, received);
            return false;
        }
    }

    private static void TryRestore(ContentLocation bundle)
    {
        try
        {
            BundleCache.RestoreSetAside(bundle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle could not be put back into the cache: " + e.Message);
        }
    }

    private static bool IsAllowedBundleUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            return false;
        }

        return uri.Scheme == Uri.UriSchemeHttps
            || (uri.Scheme == Uri.UriSchemeHttp && (uri.IsLoopback || (IPAddress.TryParse(uri.IdnHost, out var ip) && IPAddress.IsLoopback(ip))));
    }

    private static async Task RunSceneLoadAsync(FetchHandle handle, SceneInstance scene)
    {
        // The build-list load holds at 0.9 while activation is held; that is "loaded" for the package.
        while (scene.Load.Progress < 0.9f && !scene.Load.IsDone)
        {
            handle.PercentComplete = Math.Clamp(scene.Load.Progress / 0.9f, 0f, 0.99f);
            await World.Current.MainThread.NextFrame();
        }

        handle.Succeed(scene);
    }
}
