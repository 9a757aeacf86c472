// ZmrCdnFetchablesHelper: the id-transform and web-request hooks that point remote bundles at the content root and keep local ones.
using System.Buffers;
using System.Linq.Expressions;
using System.Reflection;
using Engine;
using Engine.Net;

namespace ZMR.AdFrame.Cdn;

// Rewrites of bundle locations and package requests: remote bundles follow the current content
// root, the main package's and local modules' bundles stay where they are.
public static partial class ZmrCdnFetchablesHelper
{
    private static readonly object TransformGate = new();
    private static bool s_transformHooked;
    private static bool s_loggedTransformSkip;
    private static bool s_webRequestOverrideHooked;
    /// <summary>
    /// Keyed by bundle file name without regard to case; the values are full paths with forward
    /// slashes. TryLocalCopy looks names up by span, which needs a comparer that supports it, as
    /// StringComparer.OrdinalIgnoreCase does; with one that does not, GetAlternateLookup throws.
    /// </summary>
    private static Dictionary<string, string> s_bundleFileToLocalPath = new(StringComparer.OrdinalIgnoreCase);
    private static HashSet<string> s_localModuleBundleTokens = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Null until a root is registered, and kept without a trailing slash, because the rewrites
    /// join it to the bundle name with a "/" of their own.
    /// </summary>
    private static string? s_remoteContentRoot;
    private static bool s_loggedPlaceholderRewrite;
    /// <summary>
    /// Compiled for one location type and then reused; a location that is not of that type reads as
    /// null through it.
    /// </summary>
    private static Func<object, string?>? s_internalIdReader;
    private static SearchValues<string>? s_localTokenSearch;

    internal static string? RemoteContentRoot => s_remoteContentRoot;

    /// <summary>
    /// Replaces the earlier tokens instead of adding to them, so a null or empty list clears them.
    /// An id " ModA " gives the tokens "moda" and "remote_moda", and a file name containing either
    /// one counts as a local module's.
    /// </summary>
    public static void RegisterLocalModuleIds(IEnumerable<string?>? moduleIds)
    {
        var tokens = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var id in moduleIds ?? [])
        {
            // Trimmed, a blank id would leave an empty token, and an empty string is contained in
            // any name.
            if (string.IsNullOrWhiteSpace(id))
            {
                continue;
            }

            var token = id.Trim().ToLowerInvariant();
            tokens.Add(token);
            tokens.Add("remote_" + token);
        }

        s_localModuleBundleTokens = tokens;
        s_localTokenSearch = tokens.Count == 0 ? null : SearchValues.Create(tokens.ToArray(), StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// A blank root leaves the earlier one in force. The hooks read the field on each call, so a
    /// new root takes effect without another installation. It is stored before hooking so that the
    /// first transform already sees it.
    /// </summary>
    public static void RegisterRemoteContentRoot(string? contentRootUrl)
    {
        EnsureResolved();
        if (!s_available || string.IsNullOrWhiteSpace(contentRootUrl))
        {
            return;
        }

        s_remoteContentRoot = contentRootUrl.Trim().TrimEnd('/');
        EnsureTransformHooked();
        Log.Info("[ZmrCdn] 已注册远程 bundle 根: " + s_remoteContentRoot);
    }

    /// <summary>
    /// Entries pile up over several calls. When two directories hold a bundle of the same file
    /// name, the one registered last wins.
    /// </summary>
    public static void RegisterLocalBundles(string? moduleDirectory)
    {
        EnsureResolved();
        if (!s_available || string.IsNullOrWhiteSpace(moduleDirectory) || !Directory.Exists(moduleDirectory))
        {
            return;
        }

        foreach (var entry in ZmrCdnCatalogPatchUtility.CollectBundleEntries(moduleDirectory))
        {
            if (!string.IsNullOrWhiteSpace(entry.FileName))
            {
                s_bundleFileToLocalPath[entry.FileName] = entry.FullPath.Replace('\\', '/');
            }
        }

        EnsureTransformHooked();
    }

    /// <summary>
    /// Can be called repeatedly. The web-request hook is tried first, so it can be in place even
    /// when the transform slot or the location type is missing and this method gives up. A failed
    /// installation leaves s_transformHooked false, and the next call tries again.
    /// </summary>
    public static void EnsureTransformHooked()
    {
        EnsureWebRequestOverrideHooked();
        if (!s_available)
        {
            return;
        }

        if (s_transformFuncProp is null || s_resourceLocationType is null)
        {
            if (!s_loggedTransformSkip)
            {
                s_loggedTransformSkip = true;
                Log.Warning("[ZmrCdn] 无法安装 " + Names.TransformProperty + " 钩子（slot=" + (s_transformFuncProp is not null) + "，location 类型="
                    + (s_resourceLocationType is not null) + "），占位 URL 改由 web 请求钩子改写。");
            }

            return;
        }

        lock (TransformGate)
        {
            // Tested inside the lock, so of two callers arriving together one installs and the
            // other returns.
            if (s_transformHooked)
            {
                return;
            }

            var slot = s_transformFuncProp;
            s_internalIdReader ??= BuildInternalIdReader(s_resourceLocationType);
            try
            {
                // Closing the generic method over the resolved location type gives it a signature
                // that fits a slot declared with that type. CreateDelegate throws when it does not
                // fit, and the catch below leads on to the compiled forwarder.
                var typed = typeof(ZmrCdnFetchablesHelper).GetMethod(nameof(TransformInternalIdForLocation), PublicStatic)!
                    .MakeGenericMethod(s_resourceLocationType);
                slot.SetValue(null, Delegate.CreateDelegate(slot.PropertyType, typed));
                s_transformHooked = true;
                Log.Info("[ZmrCdn] 已安装 " + Names.TransformProperty + " 钩子。");
                return;
            }
            catch (Exception e)
            {
                Log.Warning("[ZmrCdn] 安装 " + Names.TransformProperty + " 钩子失败: " + FlattenFailureMessage(e));
            }

            try
            {
                // The forwarder takes its parameter types from the slot's own delegate and passes
                // the first argument on as object, so it does not depend on the resolved location
                // type.
                var invoke = slot.PropertyType.GetMethod("Invoke")!;
                var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
                var call = Expression.Call(typeof(ZmrCdnFetchablesHelper).GetMethod(nameof(TransformInternalId), PublicStatic)!,
                    Expression.Convert(parameters[0], typeof(object)));
                slot.SetValue(null, Expression.Lambda(slot.PropertyType, call, parameters).Compile());
                s_transformHooked = true;
                Log.Info("[ZmrCdn] 已通过转发函数安装 " + Names.TransformProperty + " 钩子。");
            }
            catch (Exception e)
            {
                Log.Warning("[ZmrCdn] 转发方式安装 " + Names.TransformProperty + " 钩子仍失败: " + FlattenFailureMessage(e));
            }
        }
    }

    /// <summary>
    /// A missing, read-only or differently typed slot returns without setting the flag, so a later
    /// call looks again.
    /// </summary>
    public static void EnsureWebRequestOverrideHooked()
    {
        if (s_webRequestOverrideHooked || s_fetchablesType is null)
        {
            return;
        }

        var slot = s_fetchablesType.GetProperty(Names.WebRequestProperty, PublicStatic);
        if (slot is not { CanWrite: true } || slot.PropertyType != typeof(Action<NetRequest>))
        {
            return;
        }

        try
        {
            Action<NetRequest> hook = RewritePlaceholderWebRequest;
            if (slot.GetValue(null) is Action<NetRequest> existing)
            {
                // Appended, so an existing handler runs first and the rewrite sees the URL that
                // handler left in the request.
                hook = existing + hook;
            }

            slot.SetValue(null, hook);
            s_webRequestOverrideHooked = true;
            Log.Info("[ZmrCdn] 已安装 " + Names.WebRequestProperty + " 钩子。");
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 安装 " + Names.WebRequestProperty + " 钩子失败: " + FlattenFailureMessage(e));
        }
    }

    /// <summary>The typed entry the id-transform slot holds.</summary>
    public static string TransformInternalIdForLocation<TLocation>(TLocation location)
        where TLocation : class => TransformInternalId(location);

    /// <summary>
    /// The order of the tests decides the result. With root R and token "moda",
    /// "Bundles/moda_ui.bundle" without a copy on disk stays as it is, while "Bundles/props.bundle"
    /// becomes "R/props.bundle". An id without a bundle name comes back unchanged, and a null
    /// location or unreadable id gives an empty string.
    /// </summary>
    public static string TransformInternalId(object? location)
    {
        if (location is null)
        {
            return string.Empty;
        }

        var id = (s_internalIdReader ??= BuildInternalIdReader(location.GetType()))(location) ?? string.Empty;
        if (id.Length == 0)
        {
            return id;
        }

        var name = BundleFileNameSpan(id);
        if (name.IsEmpty)
        {
            return id;
        }

        var root = s_remoteContentRoot;
        var isLocalModule = IsLocalModuleBundleFile(name);
        var isHttp = IsHttpUrl(id);
        // Comes before the placeholder test, so a local module's file on disk wins even when its
        // id is a placeholder URL.
        if (isLocalModule && TryLocalCopy(name, out var local))
        {
            return local;
        }

        if (root is not null && IsPlaceholderPackagedFilesUrl(id))
        {
            return LogAndRewriteToRemote(id, name.ToString());
        }

        // Reached only when no copy was found on disk. A local module's path stays untouched here,
        // while its HTTP ids go on to the tests below.
        if (isLocalModule && !isHttp)
        {
            return id;
        }

        if (IsShellLocalBundleFile(name))
        {
            return isHttp || root is null ? id : root + "/" + name.ToString();
        }

        // An HTTP id on a recognised host is moved too, so a location that still names an older
        // root follows the current one. HTTP ids on other hosts fall through to the local lookup.
        if (root is not null && ((isHttp && ZmrFenkCdnEndpoints.IsFenkCdnOrOssHost(id)) || (!isHttp && ShouldRewriteToRemoteUrl(id))))
        {
            return root + "/" + name.ToString();
        }

        return TryLocalCopy(name, out var copy) ? copy : id;
    }

    /// <summary>
    /// Catches placeholder URLs that reach the web layer untransformed, as when the transform slot
    /// could not be hooked. It changes the request in place and, unlike TransformInternalId, does
    /// not look for local copies.
    /// </summary>
    public static void RewritePlaceholderWebRequest(NetRequest? request)
    {
        if (request is null || s_remoteContentRoot is null)
        {
            return;
        }

        var url = request.Url;
        if (IsPlaceholderPackagedFilesUrl(url) && BundleFileNameSpan(url) is { IsEmpty: false } name)
        {
            request.Url = LogAndRewriteToRemote(url, name.ToString());
        }
    }

    public static bool IsHttpUrl(string? value) =>
        !string.IsNullOrEmpty(value)
        && (value.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || value.StartsWith("https://", StringComparison.OrdinalIgnoreCase));

    public static string GetBundleFileName(string? internalId) => internalId is null ? string.Empty : BundleFileNameSpan(internalId).ToString();

    /// <summary>
    /// A placeholder host found anywhere in the URL is enough by itself. The PackagedFiles folder
    /// counts only together with ".bundle" and a host that ZmrFenkCdnEndpoints does not recognise.
    /// </summary>
    public static bool IsPlaceholderPackagedFilesUrl(string? internalId)
    {
        if (!IsHttpUrl(internalId))
        {
            return false;
        }

        var id = internalId!.AsSpan();
        if (id.IndexOfAny(Markers.PlaceholderHosts) >= 0)
        {
            return true;
        }

        return id.IndexOfAny(Markers.PackagedFilesFolder) >= 0 && id.IndexOfAny(Markers.BundleSuffix) >= 0 && !ZmrFenkCdnEndpoints.IsFenkCdnOrOssHost(internalId);
    }

    public static bool IsLocalModuleBundleFile(string? fileName) => fileName is not null && IsLocalModuleBundleFile(fileName.AsSpan());

    public static bool IsShellLocalBundleFile(string? fileName) => fileName is not null && IsShellLocalBundleFile(fileName.AsSpan());

    public static bool ShouldRewriteToRemoteUrl(string? internalId)
    {
        if (string.IsNullOrEmpty(internalId) || IsHttpUrl(internalId))
        {
            return false;
        }

        var name = BundleFileNameSpan(internalId);
        return !IsShellLocalBundleFile(name) && !IsLocalModuleBundleFile(name) && internalId.AsSpan().IndexOfAny(Markers.BundleSuffix) >= 0;
    }

    /// <summary>
    /// Needs a registered root, since a null one would give just "/" and the name; both callers
    /// test it first. The first rewrite is logged and later ones are silent until ResetHooks.
    /// </summary>
    public static string LogAndRewriteToRemote(string internalId, string fileName)
    {
        var rewritten = s_remoteContentRoot + "/" + fileName;
        if (!s_loggedPlaceholderRewrite)
        {
            s_loggedPlaceholderRewrite = true;
            Log.Info("[ZmrCdn] 占位 PackagedFiles URL 已改写到 CDN: " + internalId + " -> " + rewritten);
        }

        return rewritten;
    }

    /// <summary>The bundle name inside an id, without copying: "\" counts as "/", a query is cut off.</summary>
    internal static ReadOnlySpan<char> BundleFileNameSpan(string internalId)
    {
        var id = internalId.AsSpan();
        var query = id.IndexOf('?');
        if (query >= 0)
        {
            id = id[..query];
        }

        // Without a separator LastIndexOfAny gives -1, so the slice starts at 0 and the whole id
        // is the segment.
        var segment = id[(id.LastIndexOfAny('/', '\\') + 1)..];
        if (segment.EndsWith(".bundle", StringComparison.OrdinalIgnoreCase))
        {
            return segment;
        }

        // For ids where something follows the bundle name. The search runs only forward, so the
        // loop keeps the last hit: in "a/b.bundle/c.png" the suffix is at 3, the name runs from 2
        // to 10, and the result is "b.bundle".
        var at = -1;
        for (var from = 0; from < id.Length;)
        {
            var hit = id[from..].IndexOfAny(Markers.BundleSuffix);
            if (hit < 0)
            {
                break;
            }

            at = from + hit;
            from = at + 1;
        }

        if (at < 0)
        {
            return [];
        }

        var end = at + ".bundle".Length;
        var start = id[..at].LastIndexOfAny('/', '\\') + 1;
        return id[start..end];
    }

    /// <summary>
    /// A token matches at any position, not just as a whole word: "ui" also claims "quiz.bundle".
    /// Without registered tokens no file is local.
    /// </summary>
    private static bool IsLocalModuleBundleFile(ReadOnlySpan<char> fileName) =>
        !fileName.IsEmpty && s_localTokenSearch is { } tokens && fileName.IndexOfAny(tokens) >= 0;

    private static bool IsShellLocalBundleFile(ReadOnlySpan<char> fileName) => fileName.IndexOfAny(Markers.ShellBundles) >= 0;

    private static bool TryLocalCopy(ReadOnlySpan<char> name, out string path)
    {
        path = string.Empty;
        if (s_bundleFileToLocalPath.Count == 0)
        {
            return false;
        }

        // The lookup takes the span as it is, so no string is made for the name. The file must
        // still exist at this moment; if it has gone, the caller goes on with its other rules.
        if (s_bundleFileToLocalPath.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var found) && found.Length > 0 && File.Exists(found))
        {
            path = found;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Compiles the property read once, because reflection on each transform would be slower. A
    /// missing property or an indexer gives a reader that returns null, which TransformInternalId
    /// turns into an empty id.
    /// </summary>
    private static Func<object, string?> BuildInternalIdReader(Type locationType)
    {
        var property = locationType.GetProperty(Names.LocationInternalId, BindingFlags.Public | BindingFlags.Instance);
        if (property is null || property.GetIndexParameters().Length > 0)
        {
            return static _ => null;
        }

        var parameter = Expression.Parameter(typeof(object));
        var read = Expression.Property(Expression.Convert(parameter, locationType), property);
        // Going through object and TypeAs makes a property value that is not a string come out as
        // null instead of throwing.
        var asText = Expression.TypeAs(Expression.Convert(read, typeof(object)), typeof(string));
        var compiled = Expression.Lambda<Func<object, string?>>(asText, parameter).Compile();
        // The compiled cast would throw on a foreign type, so the type is tested first.
        return o => locationType.IsInstanceOfType(o) ? compiled(o) : null;
    }

    /// <summary>
    /// The token set and the search built from it are cleared together, or names would still match
    /// the old tokens. The id reader goes too, as it is bound to the location type it was compiled
    /// for.
    /// </summary>
    private static void ResetHooks()
    {
        s_transformHooked = false;
        s_loggedTransformSkip = false;
        s_webRequestOverrideHooked = false;
        s_bundleFileToLocalPath = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        s_localModuleBundleTokens = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        s_localTokenSearch = null;
        s_remoteContentRoot = null;
        s_loggedPlaceholderRewrite = false;
        s_internalIdReader = null;
    }

    // The package calls the transform for every bundle location, so the marker tests are vectorised searches. They
    // are built on the first transform, not with the helper's other statics at start-up, where they cost milliseconds.
    private static class Markers
    {
        public static readonly SearchValues<string> PlaceholderHosts = SearchValues.Create(["dummy.dummy.dummy", "x.x.x.x"], StringComparison.OrdinalIgnoreCase);
        /// <summary>
        /// The search compares literal text, so each mix of slash and backslash around the folder
        /// name needs its own entry.
        /// </summary>
        public static readonly SearchValues<string> PackagedFilesFolder =
            SearchValues.Create(["/PackagedFiles/", "\\PackagedFiles\\", "/PackagedFiles\\", "\\PackagedFiles/"], StringComparison.OrdinalIgnoreCase);
        public static readonly SearchValues<string> BundleSuffix = SearchValues.Create([".bundle"], StringComparison.OrdinalIgnoreCase);
        public static readonly SearchValues<string> ShellBundles = SearchValues.Create(["main_local", "velkorbuiltinshaders"], StringComparison.OrdinalIgnoreCase);
    }
}
