using Engine;

namespace ZMR.AdFrame.Cdn;

// Catalog registration: the package's own load of a local file, remote fetch with hash companion,
// gzip copy and local cache, and registration from the JSON itself.
public static partial class ZmrCdnFetchablesHelper
{
    /// <summary>The package's own catalog load of a local file; true once it succeeded.</summary>
    public static async Task<bool> TryLoadContentCatalogFromPathAsync(string pathForFetchables, Action<string>? failureDetail)
    {
        var handle = InvokeLoadContentCatalog(pathForFetchables);
        if (handle is null)
        {
            failureDetail?.Invoke("内容包的 catalog 加载返回了空句柄: " + pathForFetchables);
            return false;
        }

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

    public static object? InvokeLoadContentCatalog(string? catalogPath)
    {
        if (s_loadCatalogMethod is null || string.IsNullOrEmpty(catalogPath))
        {
            return null;
        }

        var parameters = s_loadCatalogMethod.GetParameters();
        var args = DefaultArguments(s_loadCatalogMethod, 1, catalogPath);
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
}
