// ZmrCdnFetchablesHelper: scene and asset loads by key through the content package.
using System.Globalization;
using System.Reflection;
using Engine;

namespace ZMR.AdFrame.Cdn;

// Scene and asset loads through the content package.
public static partial class ZmrCdnFetchablesHelper
{
    /// <summary>
    /// The wait loops compare this with the total time since the wait began, so a load that is slow
    /// but still advancing is ended too. Both timeout messages spell out 600s as text and must
    /// change with it.
    /// </summary>
    private const float LoadLimitSeconds = 600f;

    /// <summary>Loads a scene by key in single mode with activation held, then activates it; true once active.</summary>
    public static async Task<bool> LoadSceneAsync(object? key, Action<float>? progress)
    {
        // An unavailable package or a null key returns false before ReleaseActiveScene runs, so
        // the handle of the previous scene stays held.
        EnsureResolved();
        if (!s_available || s_loadSceneMethod is null || key is null)
        {
            return false;
        }

        EnsureTransformHooked();
        EnsureSceneAndInstanceProviders();
        ReleaseActiveScene();
        var handle = InvokeLoadScene(key);
        if (handle is null)
        {
            return false;
        }

        // Stored before the wait starts, so that the timeout and failure paths can let it go
        // through ReleaseActiveScene. After a success it stays held until ReleaseActiveScene is
        // next called.
        s_activeSceneHandle = handle;
        var accessors = ZmrCdnHandleAccessors.For(handle);
        var start = ZmrCdnFrames.Timestamp;
        // A handle type without a matching bool property leaves this accessor null; the loop is
        // then skipped and IsSucceeded alone decides the outcome.
        while (accessors.IsDone is { } isDone && !isDone(handle))
        {
            if (accessors.Percent is { } percent && progress is not null)
            {
                // Loading fills the bar from 0 to 0.9 and leaves the rest to activation: a handle
                // at 0.5 reports 0.45.
                progress(0.9f * Math.Clamp(percent(handle), 0f, 1f));
            }

            if (TimestampToSeconds(ZmrCdnFrames.Timestamp - start) > LoadLimitSeconds)
            {
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] Fetchables 场景加载超时（600s），key={0} status={1}", key, StatusText(handle)));
                ReleaseActiveScene();
                return false;
            }

            await ZmrCdnFrames.NextFrame();
        }

        if (!IsSucceeded(handle))
        {
            var error = HandleError(handle);
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] Fetchables 场景加载失败，key={0} status={1}", key, StatusText(handle))
                + (error is null ? "" : " ex=" + error.Message));
            ReleaseActiveScene();
            return false;
        }

        progress?.Invoke(0.92f);
        var scene = ReadMember(handle, Names.HandleResult);
        var activate = scene?.GetType().GetMethod(Names.SceneActivateMethod, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes);
        if (activate?.Invoke(scene, null) is { } operation)
        {
            var done = operation.GetType().GetProperty("IsDone", BindingFlags.Public | BindingFlags.Instance);
            var percent = operation.GetType().GetProperty("Progress", BindingFlags.Public | BindingFlags.Instance);
            // Only a boxed false keeps the loop going, so an operation without a bool IsDone
            // property is not waited for.
            while (done?.GetValue(operation) is false)
            {
                var p = percent?.GetValue(operation) is float f ? f : 0f;
                // Activation fills the last 0.08: progress 0.5 gives 0.96, while a negative,
                // missing or non-float value gives 0.92.
                progress?.Invoke(p < 0 ? 0.92f : 0.92f + (0.08f * Math.Clamp(p, 0f, 1f)));
                await ZmrCdnFrames.NextFrame();
            }
        }

        progress?.Invoke(1f);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[ZmrCdn] Fetchables 场景已激活: {0}", key));
        return true;
    }

    /// <summary>
    /// Null covers an unavailable package, a blank address, no matching method, a call that threw,
    /// a failed wait and a result that is not a T; only the log tells some of them apart.
    /// </summary>
    public static async Task<T?> TryLoadAssetAsync<T>(string? address)
        where T : class
    {
        EnsureResolved();
        if (!s_available || string.IsNullOrWhiteSpace(address))
        {
            return null;
        }

        EnsureTransformHooked();
        await TryInitializeFetchablesAsync();
        var method = FindLoadAssetAsyncMethod(typeof(T));
        if (method is null)
        {
            Log.Warning("[ZmrCdn] 未找到内容包的 " + Names.LoadAssetMethod + " 方法。");
            return null;
        }

        object? handle;
        try
        {
            handle = method.Invoke(null, [address.Trim()]);
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 调用 " + Names.LoadAssetMethod + " 失败: " + address + " — " + (e.InnerException ?? e).Message);
            return null;
        }

        // A false from the wait means the handle has already gone to TryReleaseHandle, so this
        // path must not release it again.
        if (handle is null || !await WaitForOperationHandleAsync(handle, address, null))
        {
            return null;
        }

        return ReadMember(handle, Names.HandleResult) as T;
    }

    /// <summary>
    /// Polls the handle once per frame. On timeout or failure it releases the handle itself; on
    /// success the handle stays with the caller, who can still read its result. Progress is the
    /// plain 0 to 1 fraction, with no closing 1, because the loop ends before reporting a finished
    /// handle.
    /// </summary>
    public static async Task<bool> WaitForOperationHandleAsync(object handle, string? label, Action<float>? progress)
    {
        var accessors = ZmrCdnHandleAccessors.For(handle);
        var start = ZmrCdnFrames.Timestamp;
        while (accessors.IsDone is { } isDone && !isDone(handle))
        {
            if (accessors.Percent is { } percent && progress is not null)
            {
                progress(Math.Clamp(percent(handle), 0f, 1f));
            }

            if (TimestampToSeconds(ZmrCdnFrames.Timestamp - start) > LoadLimitSeconds)
            {
                Log.Warning("[ZmrCdn] Fetchables 资源加载超时（600s），key=" + label);
                TryReleaseHandle(handle);
                return false;
            }

            await ZmrCdnFrames.NextFrame();
        }

        if (IsSucceeded(handle))
        {
            return true;
        }

        var error = HandleError(handle);
        Log.Warning("[ZmrCdn] Fetchables 资源加载失败，key=" + label + " status=" + StatusText(handle) + (error is null ? "" : " ex=" + error.Message));
        TryReleaseHandle(handle);
        return false;
    }

    /// <summary>
    /// Builds the arguments from the parameter types instead of a fixed signature. For parameters
    /// of object, load mode enum, bool and int, the call gets the key, Single, false and 0;
    /// declared default values are not consulted.
    /// </summary>
    public static object? InvokeLoadScene(object key)
    {
        var method = s_loadSceneMethod;
        if (method is null)
        {
            return null;
        }

        var parameters = method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (i == 0)
            {
                args[i] = key;
            }
            else if (type.FullName == Names.SceneLoadModeTypeName && type.IsEnum)
            {
                args[i] = Enum.Parse(type, Names.SceneLoadModeSingle);
            }
            else if (type == typeof(bool))
            {
                // LoadSceneAsync relies on this false to hold activation back until it activates
                // the scene itself; any further bool parameter gets false as well.
                args[i] = false;
            }
            else
            {
                args[i] = type.IsValueType ? Activator.CreateInstance(type) : null;
            }
        }

        return method.Invoke(null, args);
    }

    public static MethodInfo? FindLoadAssetAsyncMethod(Type? assetType)
    {
        if (s_fetchablesType is null || assetType is null)
        {
            return null;
        }

        // Overloads are told apart by shape: only a generic definition with exactly one parameter
        // of type object matches, so one taking a string or a list is passed over.
        foreach (var method in s_fetchablesType.GetMethods(PublicStatic))
        {
            if (method.Name == Names.LoadAssetMethod && method.IsGenericMethodDefinition && method.GetParameters() is [{ ParameterType: var p }] && p == typeof(object))
            {
                return method.MakeGenericMethod(assetType);
            }
        }

        return null;
    }

    public static void ReleaseActiveScene()
    {
        if (s_activeSceneHandle is { } handle)
        {
            TryReleaseHandle(handle);
            s_activeSceneHandle = null;
        }
    }
}
