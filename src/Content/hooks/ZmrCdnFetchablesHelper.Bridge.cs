// ZmrCdnFetchablesHelper: finding the content package by name at run time, binding its operations and reading its handles.
using System.Reflection;
using Engine;

namespace ZMR.AdFrame.Cdn;

// ZmrCdnFetchablesHelper is split by concern:
//   ZmrCdnFetchablesHelper.Catalog.cs: catalog loads from a path or URL, the hash companion, gzip copy and local cache, and registration from JSON.
//   ZmrCdnFetchablesHelper.Download.cs: dependency downloads per key with attempts and back-off, download sizes, cache clearing and failure classification.
//   ZmrCdnFetchablesHelper.Wait.cs: the frame-by-frame wait on a download handle, its display figures, speed and stall detection.
//   ZmrCdnFetchablesHelper.Bridge.cs: finding the content package by name at run time, binding its operations and reading its handles.
//   ZmrCdnFetchablesHelper.Hooks.cs: the id-transform and web-request hooks that point remote bundles at the content root and keep local ones.
//   ZmrCdnFetchablesHelper.Init.cs: single-flight start of the content package and the repair of its resource providers.
//   ZmrCdnFetchablesHelper.Loads.cs: scene and asset loads by key through the content package.
/// <summary>
/// The loader's bridge to the engine's content package, found by name at run time: resolution,
/// bound operations and waits on the package's operation handles. A missing package makes the
/// bridge report itself unavailable with a reason; callers degrade instead of failing.
/// </summary>
public static partial class ZmrCdnFetchablesHelper
{
    public const int MiniGameSafeRequestBytes = 524288;

    private const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static;

    private static bool s_available;
    private static string? s_resolveError;
    private static bool s_loggedResolveFailure;
    private static Task<bool>? s_initTask;
    private static readonly object s_initGate = new();
    private static Type? s_fetchablesType;
    private static MethodInfo? s_initializeMethod;
    private static MethodInfo? s_clearResourceLocatorsMethod;
    private static MethodInfo? s_addResourceLocatorMethod;
    private static MethodInfo? s_loadCatalogMethod;
    private static MethodInfo? s_clearDependencyCacheMethod;
    private static MethodInfo? s_downloadDependenciesMethod;
    private static MethodInfo? s_getDownloadSizeMethod;
    private static MethodInfo? s_loadResourceLocationsMethod;
    private static MethodInfo? s_loadSceneMethod;
    private static MethodInfo? s_releaseMethod;
    private static PropertyInfo? s_transformFuncProp;
    private static Type? s_resourceLocationType;
    private static object? s_activeSceneHandle;
    private static bool s_droppedEditorLocators;
    private static bool s_purgedVelkorBundleCache;
    private static bool s_cappedConcurrentRequests;

    internal static ZmrFetchablesNames Names => ZmrFetchablesNames.Current;


    internal static string[] DefaultProviderTypeNames => Names.DefaultProviderTypeNames;

    public static bool IsAvailable
    {
        get
        {
            EnsureResolved();
            return s_available;
        }
    }

    public static string? ResolveError
    {
        get
        {
            EnsureResolved();
            return s_resolveError;
        }
    }

    /// <summary>False on this platform: the app is no mini-game host's web runtime.</summary>
    public static bool IsMiniGameWebGlRuntime => false;

    public static void EnsureResolved()
    {
        if (s_available)
        {
            return;
        }

        s_resolveError = null;
        var names = Names;
        s_fetchablesType = FindRuntimeType(names.FacadeTypeName, names.MainModule, names.RuntimeModule);
        if (s_fetchablesType is null)
        {
            s_available = false;
            s_resolveError = "未找到内容包外观类型 " + names.FacadeTypeName + "，构建可能裁剪了内容包。请安装内容包，带保留清单重新导入插件并重新构建。 "
                + DescribeFetchableAssemblies();
            LogResolveFailureOnce();
            return;
        }

        var type = s_fetchablesType;
        s_initializeMethod = FindStaticMethod(type, names.InitializeMethod, 0, null);
        s_clearResourceLocatorsMethod = FindStaticMethod(type, names.ClearLocatorsMethod, 0, null);
        s_addResourceLocatorMethod = FindStaticMethod(type, names.AddLocatorMethod, 1, null);
        s_loadCatalogMethod = FindLoadContentCatalogMethod(type);
        s_transformFuncProp = type.GetProperty(names.TransformProperty, PublicStatic);
        s_resourceLocationType = FindRuntimeType(names.LocationTypeName, names.ResourceManagementModule);
        s_clearDependencyCacheMethod = FindStaticMethod(type, names.ClearDependencyCacheMethod, 1, typeof(object));
        s_downloadDependenciesMethod = FindStaticMethod(type, names.DownloadDependenciesMethod, 1, typeof(object));
        s_getDownloadSizeMethod = FindStaticMethod(type, names.GetDownloadSizeMethod, 1, typeof(object));
        s_loadResourceLocationsMethod = FindStaticMethod(type, names.LoadResourceLocationsMethod, 1, typeof(object));
        s_loadSceneMethod = FindStaticMethod(type, names.LoadSceneMethod, 1, typeof(object));
        s_releaseMethod = FindStaticMethod(type, names.ReleaseMethod, 1, null);
        s_available = s_loadCatalogMethod is not null;
        if (s_available)
        {
            Log.Info("[ZmrCdn] 已解析内容包: " + type.Assembly.GetName().Name + "，" + names.LoadCatalogMethod + " 参数数="
                + s_loadCatalogMethod!.GetParameters().Length);
            return;
        }

        s_resolveError = "未找到内容包的 catalog 加载方法 " + names.LoadCatalogMethod + "，程序集: " + type.Assembly.GetName().Name;
        LogResolveFailureOnce();
    }

    /// <summary>Waits frame by frame for the handle's completion flag; fails on the time limit.</summary>
    public static async Task AwaitHandleUntilDone(object handle, float timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(handle);
        var done = handle.GetType().GetProperty(Names.HandleIsDone, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException("内容包操作句柄缺少完成标志 " + Names.HandleIsDone + "。");
        var start = ZmrCdnFrames.Timestamp;
        while (true)
        {
            if (done.GetValue(handle) is true)
            {
                return;
            }

            if (ZmrCdnFrames.Seconds(ZmrCdnFrames.Timestamp - start) > timeoutSeconds)
            {
                throw new TimeoutException("等待 Fetchables 操作超时。");
            }

            await ZmrCdnFrames.NextFrame();
        }
    }

    public static void TryDropEditorLocatorsOnce()
    {
        if (s_droppedEditorLocators || s_clearResourceLocatorsMethod is null)
        {
            return;
        }

        try
        {
            s_clearResourceLocatorsMethod.Invoke(null, DefaultArguments(s_clearResourceLocatorsMethod, 0));
            s_droppedEditorLocators = true;
            Log.Info("[ZmrCdn] 已移除编辑器会话注册的默认 locator，此后只使用远程 catalog，避免下载大小被误报为 0。");
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 移除默认 locator 失败: " + FlattenFailureMessage(e));
        }
    }

    public static Type? FindRuntimeType(string? fullName, params string?[] assemblyHints)
    {
        if (string.IsNullOrEmpty(fullName))
        {
            return null;
        }

        foreach (var hint in assemblyHints)
        {
            if (string.IsNullOrEmpty(hint))
            {
                continue;
            }

            try
            {
                if (Type.GetType(fullName + ", " + hint, throwOnError: false) is { } hit)
                {
                    return hit;
                }
            }
            catch (Exception)
            {
                // A malformed name or a module that cannot load is a miss.
            }
        }

        try
        {
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                try
                {
                    if (assembly.GetType(fullName, throwOnError: false) is { } hit)
                    {
                        return hit;
                    }
                }
                catch (Exception)
                {
                    // Skip modules that cannot be searched.
                }
            }
        }
        catch (Exception)
        {
            return null;
        }

        return null;
    }

    public static string DescribeFetchableAssemblies()
    {
        try
        {
            var modules = Names.PackageModules.ToHashSet(StringComparer.OrdinalIgnoreCase);
            var found = AppDomain.CurrentDomain.GetAssemblies()
                .Select(a => a.GetName().Name ?? "")
                .Where(n => modules.Contains(n) || n.Contains("Fetchable", StringComparison.OrdinalIgnoreCase)
                    || n.Contains("ResourceManager", StringComparison.OrdinalIgnoreCase))
                .ToList();
            return found.Count == 0
                ? "内容包的主模块与运行时模块均未加载（可能已被裁剪）。"
                : "已加载程序集: " + string.Join(", ", found);
        }
        catch (Exception)
        {
            return string.Empty;
        }
    }

    /// <summary>Called before every catalog load; there is no mini-game runtime here, so no request cap is applied.</summary>
    public static void TryCapConcurrentWebRequestsForMiniGame()
    {
        if (s_cappedConcurrentRequests || !IsMiniGameWebGlRuntime)
        {
            return;
        }

        s_cappedConcurrentRequests = true;
    }

    internal static MethodInfo? FindStaticMethod(Type? type, string? name, int minParams, Type? firstParamType)
    {
        if (type is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        MethodInfo? best = null;
        var bestCount = int.MaxValue;
        foreach (var method in type.GetMethods(PublicStatic))
        {
            if (method.Name != name || method.IsGenericMethodDefinition)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length < minParams)
            {
                continue;
            }

            if (firstParamType is not null && (parameters.Length == 0 || !parameters[0].ParameterType.IsAssignableFrom(firstParamType)))
            {
                continue;
            }

            if (parameters.Length < bestCount)
            {
                best = method;
                bestCount = parameters.Length;
            }
        }

        return best;
    }

    internal static MethodInfo? FindLoadContentCatalogMethod(Type type)
    {
        MethodInfo? best = null;
        var bestScore = int.MinValue;
        foreach (var method in type.GetMethods(PublicStatic))
        {
            if (method.Name != Names.LoadCatalogMethod || method.IsGenericMethodDefinition)
            {
                continue;
            }

            var parameters = method.GetParameters();
            if (parameters.Length == 0 || parameters[0].ParameterType != typeof(string))
            {
                continue;
            }

            var score = parameters.Length + (parameters.Length > 1 && parameters[1].ParameterType == typeof(bool) ? 10 : 0);
            if (score > bestScore)
            {
                best = method;
                bestScore = score;
            }
        }

        return best;
    }

    /// <summary>Arguments for a bound operation: the given leading ones, then each parameter's declared default, a value type's default, or none.</summary>
    internal static object?[] DefaultArguments(MethodInfo method, int given, params object?[] leading)
    {
        var parameters = method.GetParameters();
        var args = new object?[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            if (i < given)
            {
                args[i] = leading[i];
            }
            else if (parameters[i].HasDefaultValue)
            {
                args[i] = parameters[i].DefaultValue;
            }
            else
            {
                args[i] = parameters[i].ParameterType.IsValueType ? Activator.CreateInstance(parameters[i].ParameterType) : null;
            }
        }

        return args;
    }

    internal static object? ReadMember(object? target, string name)
    {
        if (target is null)
        {
            return null;
        }

        var type = target.GetType();
        if (type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance) is { } property && property.GetIndexParameters().Length == 0)
        {
            return property.GetValue(target);
        }

        return type.GetField(name, BindingFlags.Public | BindingFlags.Instance)?.GetValue(target);
    }

    internal static string StatusText(object handle) => ReadMember(handle, Names.HandleStatus)?.ToString() ?? string.Empty;

    internal static bool IsSucceeded(object handle) => string.Equals(StatusText(handle), Names.SucceededStatus, StringComparison.Ordinal);

    internal static Exception? HandleError(object handle) => ReadMember(handle, Names.HandleError) as Exception;

    private static void LogResolveFailureOnce()
    {
        if (s_loggedResolveFailure)
        {
            return;
        }

        s_loggedResolveFailure = true;
        Log.Error("[ZmrCdn] " + s_resolveError);
    }

    /// <summary>Forgets everything the bridge resolved, bound or hooked (start-up registration; the package itself is reset apart).</summary>
    internal static void ResetStatics()
    {
        s_available = false;
        s_resolveError = null;
        s_loggedResolveFailure = false;
        lock (s_initGate)
        {
            s_initTask = null;
        }

        s_fetchablesType = null;
        s_initializeMethod = s_clearResourceLocatorsMethod = s_addResourceLocatorMethod = s_loadCatalogMethod = null;
        s_clearDependencyCacheMethod = s_downloadDependenciesMethod = s_getDownloadSizeMethod = null;
        s_loadResourceLocationsMethod = s_loadSceneMethod = s_releaseMethod = null;
        s_transformFuncProp = null;
        s_resourceLocationType = null;
        s_activeSceneHandle = null;
        s_droppedEditorLocators = false;
        s_purgedVelkorBundleCache = false;
        s_cappedConcurrentRequests = false;
        ResetHooks();
    }
}
