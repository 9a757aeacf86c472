// ZmrCdnFetchablesHelper: single-flight start of the content package and the repair of its resource providers.
using System.Collections;
using System.Reflection;
using Engine;

namespace ZMR.AdFrame.Cdn;

// Single-flight initialisation of the content package and the repair of its provider set.
public static partial class ZmrCdnFetchablesHelper
{
    private const BindingFlags AnyInstance = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;
    private const BindingFlags AnyStatic = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;

    /// <summary>
    /// The first caller publishes its promise in s_initTask and does the work; later callers await
    /// that same task and ignore its result. A missing initialise method or a null handle completes
    /// it with false and leaves it in place, so there is no further attempt. An exception clears
    /// the slot instead, and the next call starts afresh. Failures are logged, not thrown.
    /// </summary>
    public static async Task TryInitializeFetchablesAsync()
    {
        Task<bool>? running;
        // A quick look that spares the promise when a start is already running or finished. It
        // does not settle who starts, since another caller can get in before the second lock.
        lock (s_initGate)
        {
            running = s_initTask;
        }

        if (running is not null)
        {
            await running;
            return;
        }

        var promise = new TaskCompletionSource<bool>();
        lock (s_initGate)
        {
            // Test and assignment share one lock, so just one of several simultaneous callers
            // finds the slot empty and becomes the one that initialises.
            running = s_initTask;
            if (running is null)
            {
                s_initTask = promise.Task;
            }
        }

        if (running is not null)
        {
            await running;
            return;
        }

        try
        {
            if (s_initializeMethod is null)
            {
                promise.SetResult(false);
                return;
            }

            var args = s_initializeMethod.GetParameters().Length > 0 ? DefaultArguments(s_initializeMethod, 1, true) : [];
            var handle = s_initializeMethod.Invoke(null, args);
            if (handle is null)
            {
                promise.SetResult(false);
                return;
            }

            // The provider repair comes last, after the handle has been awaited and three more
            // frames have passed, and the promise completes after that. Callers waiting on it
            // therefore resume with the repair already attempted.
            await AwaitHandleUntilDone(handle, 30f);
            await ZmrCdnFrames.Frames(3);
            EnsureDefaultResourceProviders(null);
            promise.SetResult(true);
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] Fetchables Initialize 失败: " + FlattenFailureMessage(e));
            // Cleared before the promise completes: awaiting callers may resume inside
            // TrySetResult, and one that tries again must find the slot empty, not the failed
            // task.
            lock (s_initGate)
            {
                s_initTask = null;
            }

            promise.TrySetResult(false);
        }
    }

    /// <summary>
    /// The result says whether the package was resolved as available, not whether initialisation
    /// succeeded; TryInitializeFetchablesAsync only logs its failures.
    /// </summary>
    public static async Task<bool> PreInitializeAsync()
    {
        EnsureResolved();
        if (!s_available)
        {
            return false;
        }

        await TryInitializeFetchablesAsync();
        return true;
    }

    /// <summary>
    /// Tries the built-in type names first and then the ids a catalog lists. Both loops share the
    /// existing set, which grows with each addition, so a provider named in both is added once and
    /// a repeated call adds only what is still missing. With null catalog data only the built-in
    /// names are tried.
    /// </summary>
    public static void EnsureDefaultResourceProviders(object? catalogData)
    {
        EnsureResolved();
        var manager = GetFetchablesResourceManager();
        if (manager is null)
        {
            Log.Warning("[ZmrCdn] 无法获取内容包的 " + Names.ResourceManagerProperty + "，未注册任何 Provider。");
            return;
        }

        EnsureSceneAndInstanceProviders();
        // Null is no reason to stop here, because TryAppendProvider can still hand a provider to
        // the manager through the manager's own methods.
        var providers = GetOrCreateResourceProvidersCollection(manager);
        if (providers is null)
        {
            Log.Warning("[ZmrCdn] " + manager.GetType().FullName + " 没有 Provider 列表，继续尝试补注册。");
        }
        else
        {
            Log.Info("[ZmrCdn] " + Names.ResourceManagerProperty + "=" + manager.GetType().FullName + "，Provider 列表=" + providers.GetType().FullName);
        }

        var existing = CollectExistingProviderIds(providers);
        var added = 0;
        foreach (var name in DefaultProviderTypeNames)
        {
            if (TryAddProviderByTypeName(providers, existing, name, manager))
            {
                added++;
            }
        }

        if (catalogData is not null)
        {
            foreach (var id in ReadCatalogProviderIds(catalogData))
            {
                if (TryAddProviderByTypeName(providers, existing, id, manager))
                {
                    added++;
                }
            }
        }

        Log.Info("[ZmrCdn] 补注册 Provider " + added + " 个，现有: [" + string.Join(", ", existing) + "]");
        // Having added nothing is normal when the providers were there already; it is an error
        // only when none existed either.
        if (added == 0 && existing.Count == 0)
        {
            Log.Error("[ZmrCdn] 内容包没有任何可用的 Provider：构建必须保留内容包的资源管理模块 " + Names.ResourceManagementModule + "。");
        }
    }

    /// <summary>
    /// Handles two single services kept in named members, which are not entries of the provider
    /// list.
    /// </summary>
    public static void EnsureSceneAndInstanceProviders()
    {
        var manager = GetFetchablesResourceManager();
        var impl = GetFetchablesImpl();
        EnsureNamedService(manager, impl, Names.SceneProviderMember, Names.SceneProviderTypeName);
        EnsureNamedService(manager, impl, Names.InstanceProviderMember, Names.InstanceProviderTypeName);
    }

    /// <summary>
    /// Tries the facade's static property first, as a manager or as a wrapper around one, then the
    /// instance property, then a static field found by name or by its type's short name. If an
    /// instance holds no recognisable manager, the instance itself is returned, so callers must not
    /// rely on the result being of the manager type. Null means that nothing was found or that a
    /// read failed.
    /// </summary>
    internal static object? GetFetchablesResourceManager()
    {
        var type = s_fetchablesType;
        if (type is null)
        {
            return null;
        }

        try
        {
            var facadeValue = type.GetProperty(Names.ResourceManagerProperty, PublicStatic)?.GetValue(null);
            if (IsResourceManagerType(facadeValue))
            {
                return facadeValue;
            }

            if (UnwrapResourceManager(facadeValue) is { } unwrapped)
            {
                return unwrapped;
            }

            // The second lookup covers a non-public property that goes by the name of the instance
            // field.
            var instance = (type.GetProperty(Names.InstanceProperty, AnyStatic) ?? type.GetProperty(Names.InstanceField, BindingFlags.NonPublic | BindingFlags.Static))
                ?.GetValue(null);
            if (instance is not null)
            {
                return UnwrapResourceManager(instance) ?? instance;
            }

            var field = type.GetField(Names.InstanceField, BindingFlags.NonPublic | BindingFlags.Static)
                ?? type.GetFields(BindingFlags.NonPublic | BindingFlags.Static).FirstOrDefault(f => f.FieldType.Name == Names.ImplTypeShortName);
            var value = field?.GetValue(null);
            return UnwrapResourceManager(value) ?? value;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 获取 " + Names.ResourceManagerProperty + " 失败: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Compares the simple type name only, since the type is known just by name here. A subclass
    /// with another name does not count.
    /// </summary>
    internal static bool IsResourceManagerType(object? value) => value is not null && value.GetType().Name == Names.ResourceManagerTypeShortName;

    /// <summary>
    /// Looks one level deep: a manager comes back as itself, and another object gives the manager
    /// in its public property, or null. A getter that throws also gives null, so the caller moves
    /// on to its next source.
    /// </summary>
    internal static object? UnwrapResourceManager(object? value)
    {
        if (value is null || IsResourceManagerType(value))
        {
            return value;
        }

        try
        {
            var inner = value.GetType().GetProperty(Names.ResourceManagerProperty, BindingFlags.Public | BindingFlags.Instance)?.GetValue(value);
            return IsResourceManagerType(inner) ? inner : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Searches by the declared type's short name, so the member may have any name. Properties come
    /// before fields, and members holding null are passed over in favour of a later one that is
    /// set.
    /// </summary>
    internal static object? GetFetchablesImpl()
    {
        var type = s_fetchablesType;
        if (type is null)
        {
            return null;
        }

        try
        {
            foreach (var property in type.GetProperties(AnyStatic))
            {
                // An indexer cannot be read without arguments, so it is left out before GetValue.
                if (property.GetIndexParameters().Length == 0 && property.PropertyType.Name == Names.ImplTypeShortName
                    && property.GetValue(null) is { } value)
                {
                    return value;
                }
            }

            foreach (var field in type.GetFields(AnyStatic))
            {
                if (field.FieldType.Name == Names.ImplTypeShortName && field.GetValue(null) is { } value)
                {
                    return value;
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 获取内容包实现对象失败: " + e.Message);
        }

        return null;
    }

    /// <summary>
    /// Makes the manager and the implementation object share one instance. The manager's own value
    /// is preferred, then the implementation's, and only if both lack it is a new one created. If
    /// the manager holds A and the implementation holds B, both end up with A. When no instance can
    /// be made, neither is written.
    /// </summary>
    internal static void EnsureNamedService(object? resourceManager, object? fetchablesImpl, string name, string typeName)
    {
        var current = GetNamedMember(resourceManager, name) ?? GetNamedMember(fetchablesImpl, name);
        if (current is null)
        {
            var type = FindRuntimeType(typeName, Names.ResourceManagementModule, Names.MainModule);
            // Tested before construction, so a type that merely has the expected name but does not
            // implement the provider interface is not instantiated.
            if (type is null || !IsPackageProviderType(type))
            {
                Log.Warning("[ZmrCdn] 未找到 " + name + " 类型 " + typeName + "（可能已被裁剪）。");
                return;
            }

            current = CreateProviderInstance(type, resourceManager);
            if (current is null)
            {
                Log.Warning("[ZmrCdn] 无法创建 " + name + ": " + typeName);
                return;
            }

            Log.Info("[ZmrCdn] 已创建 " + name + ": " + type.FullName);
        }

        // Written back even when the value was found and not created, because it may have been
        // present on just one of the two.
        SetNamedMember(resourceManager, name, current);
        SetNamedMember(fetchablesImpl, name, current);
    }

    /// <summary>
    /// For a name "Foo" it tries the property Foo, the field Foo, the field m_Foo, and last the
    /// first field whose name contains "foo" in any case. A readable property settles it even when
    /// its value is null. Exceptions also give null, which EnsureNamedService takes as missing.
    /// </summary>
    internal static object? GetNamedMember(object? target, string? name)
    {
        if (target is null || string.IsNullOrEmpty(name))
        {
            return null;
        }

        try
        {
            var type = target.GetType();
            if (type.GetProperty(name, AnyInstance) is { } property && property.GetIndexParameters().Length == 0)
            {
                return property.GetValue(target);
            }

            var field = type.GetField(name, AnyInstance) ?? type.GetField("m_" + name, AnyInstance) ?? FindFieldContaining(type, name);
            return field?.GetValue(target);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Mirrors the search order of GetNamedMember, but a property without a setter is passed over.
    /// The field search can then reach the backing field of an auto-property, whose name contains
    /// the property's. A null value is ignored, so this cannot clear a member.
    /// </summary>
    internal static void SetNamedMember(object? target, string? name, object? value)
    {
        if (target is null || value is null || string.IsNullOrEmpty(name))
        {
            return;
        }

        try
        {
            var type = target.GetType();
            if (type.GetProperty(name, AnyInstance) is { CanWrite: true } property && property.GetIndexParameters().Length == 0)
            {
                var before = property.GetValue(target);
                property.SetValue(target, value);
                // Logged only when the member was empty before, so writing over a value that was
                // already set stays quiet.
                if (before is null)
                {
                    Log.Info("[ZmrCdn] 已设置 " + type.Name + "." + name);
                }

                return;
            }

            var field = type.GetField(name, AnyInstance) ?? type.GetField("m_" + name, AnyInstance) ?? FindFieldContaining(type, name);
            if (field is not null)
            {
                var before = field.GetValue(target);
                field.SetValue(target, value);
                if (before is null)
                {
                    Log.Info("[ZmrCdn] 已设置 " + type.Name + "." + field.Name);
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 设置 " + name + " 失败: " + FlattenFailureMessage(e));
        }
    }

    /// <summary>
    /// Takes the first match in reflection order. GetFields does not return private fields declared
    /// by a base class, so those are not found.
    /// </summary>
    internal static FieldInfo? FindFieldContaining(Type type, string name) =>
        type.GetFields(AnyInstance).FirstOrDefault(f => f.Name.Contains(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>The manager's provider collection, of whatever collection type the package uses.</summary>
    internal static object? GetResourceProvidersCollection(object? resourceManager)
    {
        if (resourceManager is null)
        {
            return null;
        }

        // Known names are tried first, then the shape of the data. A member that exists but holds
        // null counts as no collection, which lets GetOrCreateResourceProvidersCollection fill it.
        var type = resourceManager.GetType();
        if (type.GetField(Names.ProviderListField, AnyInstance)?.GetValue(resourceManager) is { } fromField)
        {
            return fromField;
        }

        if (type.GetProperty(Names.ProviderListProperty, BindingFlags.Public | BindingFlags.Instance)?.GetValue(resourceManager) is { } fromProperty)
        {
            return fromProperty;
        }

        foreach (var field in type.GetFields(AnyInstance))
        {
            // Judges the value's runtime type, not the field's declared one, so a field declared
            // as an interface or object can match. One type argument with "Provider" in its name
            // is required: a List of IFooProvider qualifies, a Dictionary with its two arguments
            // does not.
            if (field.GetValue(resourceManager) is { } value && value.GetType() is { IsGenericType: true } valueType
                && valueType.GetGenericArguments() is [var argument] && argument.Name.Contains("Provider", StringComparison.OrdinalIgnoreCase))
            {
                return value;
            }
        }

        return null;
    }

    /// <summary>
    /// Creates an empty list only when the manager has none. Null is returned when there is no
    /// manager, no provider interface, or no member that can hold a List of that interface, and
    /// also after a failure; EnsureDefaultResourceProviders carries on with null.
    /// </summary>
    internal static object? GetOrCreateResourceProvidersCollection(object? resourceManager)
    {
        try
        {
            if (GetResourceProvidersCollection(resourceManager) is { } existing)
            {
                return existing;
            }

            var providerInterface = ProviderInterface();
            if (resourceManager is null || providerInterface is null)
            {
                return null;
            }

            // The element type is known only at run time, so the closed List type is built by
            // reflection. Using the provider interface as its element lets it hold differing
            // provider classes.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(providerInterface))!;
            var type = resourceManager.GetType();
            // The type test comes before the write because SetValue throws on a mismatch. A field
            // declared as IList of the interface accepts the new list; one declared as some other
            // collection class leads on to the property.
            if (type.GetField(Names.ProviderListField, AnyInstance) is { } field && field.FieldType.IsInstanceOfType(list))
            {
                field.SetValue(resourceManager, list);
                Log.Info("[ZmrCdn] 已为 " + type.Name + "." + field.Name + " 创建空 Provider 列表。");
                return list;
            }

            if (type.GetProperty(Names.ProviderListProperty, BindingFlags.Public | BindingFlags.Instance) is { CanWrite: true } property
                && property.PropertyType.IsInstanceOfType(list))
            {
                property.SetValue(resourceManager, list);
                Log.Info("[ZmrCdn] 已为 " + type.Name + "." + property.Name + " 创建空 Provider 列表。");
                return list;
            }

            return null;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 创建 Provider 列表失败: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Records each provider under its full type name and, if it has one, its own id, because
    /// callers may ask by either. Null entries are skipped, and a null or non-enumerable collection
    /// gives an empty set.
    /// </summary>
    internal static HashSet<string> CollectExistingProviderIds(object? collection)
    {
        var set = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        if (collection is not IEnumerable providers)
        {
            return set;
        }

        foreach (var provider in providers)
        {
            var type = provider?.GetType();
            if (type?.FullName is null || type.Name.Length == 0)
            {
                continue;
            }

            if (ReadProviderId(provider) is { Length: > 0 } id)
            {
                set.Add(id);
            }

            set.Add(type.FullName);
        }

        return set;
    }

    /// <summary>
    /// Null stands for a missing id, a value that is not a string and a getter that throws, so one
    /// faulty provider does not end the scan of the others.
    /// </summary>
    internal static string? ReadProviderId(object? provider)
    {
        try
        {
            return provider?.GetType().GetProperty(Names.ProviderIdProperty, BindingFlags.Public | BindingFlags.Instance)?.GetValue(provider) as string;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns true only when a provider was really added. A blank name, a known provider, an
    /// unknown or unsuitable type and a failure all give false, so the caller can count additions
    /// and go on with the next name.
    /// </summary>
    internal static bool TryAddProviderByTypeName(object? providers, HashSet<string>? existing, string? typeName, object? resourceManager)
    {
        if (existing is null || string.IsNullOrWhiteSpace(typeName))
        {
            return false;
        }

        // A catalog id may arrive in braces: "{Pkg.Providers.FooProvider}" gives the name
        // "Pkg.Providers.FooProvider" and the short name "FooProvider". With no dot, or with the
        // dot at the very end, the short name is the whole name.
        var name = typeName.Trim().Trim('{', '}');
        var dot = name.LastIndexOf('.');
        var shortName = dot >= 0 && dot < name.Length - 1 ? name[(dot + 1)..] : name;
        if (existing.Contains(name) || existing.Contains(shortName))
        {
            return false;
        }

        // Catalogs are downloaded: only the package's own provider types are ever looked up and made.
        var type = FindPackageType(name);
        // A type under another namespace gets a second chance by its short name in the standard
        // provider namespace. A name without a namespace is looked up just once.
        if (type is null && shortName != name)
        {
            type = FindPackageType(Names.StandardProviderNamespace + "." + shortName);
        }

        if (type is null || type.IsInterface || type.IsAbstract)
        {
            // Only names about asset bundles are worth a warning here; other misses pass silently.
            if (shortName.Contains("AssetBundle", StringComparison.OrdinalIgnoreCase) || shortName.Contains("BundledAsset", StringComparison.OrdinalIgnoreCase))
            {
                Log.Warning("[ZmrCdn] 未找到 Provider 类型（可能已被裁剪）: " + name);
            }

            return false;
        }

        if (!IsPackageProviderType(type))
        {
            return false;
        }

        try
        {
            var provider = CreateProviderInstance(type, resourceManager);
            if (provider is null)
            {
                return false;
            }

            // The set is updated only after the list has taken the provider, so a failed attempt
            // does not block a later one.
            if (!TryAppendProvider(resourceManager, providers, provider))
            {
                Log.Warning("[ZmrCdn] 无法把 Provider 加入列表: " + type.FullName);
                return false;
            }

            // Three keys are stored because they can differ: the requested name, the type actually
            // found, which may lie in the standard namespace, and the provider's own id. A later
            // request by any of them then stops at the test above.
            existing.Add(name);
            existing.Add(type.FullName ?? name);
            if (ReadProviderId(provider) is { Length: > 0 } id)
            {
                existing.Add(id);
            }

            Log.Info("[ZmrCdn] 已补注册 Fetchables Provider: " + type.FullName);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 注册 Provider 失败 " + name + ": " + FlattenFailureMessage(e));
            return false;
        }
    }

    /// <summary>A parameterless public constructor, one taking the manager, else a parameterless one that is not public.</summary>
    internal static object? CreateProviderInstance(Type type, object? resourceManager)
    {
        if (type.GetConstructor(Type.EmptyTypes) is { } plain)
        {
            return plain.Invoke(null);
        }

        if (resourceManager is not null)
        {
            // GetConstructors returns public constructors only. The parameter may be a base type
            // or interface of the manager, as IsInstanceOfType accepts those too.
            foreach (var constructor in type.GetConstructors())
            {
                var parameters = constructor.GetParameters();
                if (parameters.Length == 1 && parameters[0].ParameterType.IsInstanceOfType(resourceManager))
                {
                    return constructor.Invoke([resourceManager]);
                }
            }
        }

        return type.GetConstructor(BindingFlags.NonPublic | BindingFlags.Instance, Type.EmptyTypes) is { } hidden ? hidden.Invoke(null) : null;
    }

    /// <summary>Puts a provider in front of the others by the first means the collection or manager offers.</summary>
    internal static bool TryAppendProvider(object? resourceManager, object? collection, object? provider)
    {
        if (provider is null)
        {
            return false;
        }

        // The routes run from the most specific to the loosest, and the first that works ends the
        // search. Those that insert at index 0 put the provider ahead of the rest; those that only
        // add leave its position to the collection or the manager.
        if (collection is not null && TryInsertAtZero(collection, provider))
        {
            return true;
        }

        if (resourceManager is not null)
        {
            foreach (var method in resourceManager.GetType().GetMethods(AnyInstance))
            {
                if (!Names.AddProviderMethods.Contains(method.Name))
                {
                    continue;
                }

                var parameters = method.GetParameters();
                // The two-parameter form gets index 0 and then the provider. Overloads with other
                // signatures are skipped, and the loop goes on to the next listed method.
                if (parameters.Length == 2 && parameters[0].ParameterType == typeof(int) && parameters[1].ParameterType.IsInstanceOfType(provider))
                {
                    method.Invoke(resourceManager, [0, provider]);
                    return true;
                }

                if (parameters.Length == 1 && parameters[0].ParameterType.IsInstanceOfType(provider))
                {
                    method.Invoke(resourceManager, [provider]);
                    return true;
                }
            }
        }

        if (collection is null)
        {
            return false;
        }

        if (TryAddViaGenericCollection(collection, provider))
        {
            return true;
        }

        // Fixed-size and read-only lists are excluded because their Insert throws
        // NotSupportedException.
        if (collection is IList { IsFixedSize: false, IsReadOnly: false } list)
        {
            list.Insert(0, provider);
            return true;
        }

        // Last resort for a collection that offers none of the interfaces above in usable form:
        // any public Insert or Add whose parameters fit is called by name.
        foreach (var method in collection.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            var parameters = method.GetParameters();
            if (method.Name == "Insert" && parameters.Length == 2 && parameters[0].ParameterType == typeof(int) && parameters[1].ParameterType.IsInstanceOfType(provider))
            {
                method.Invoke(collection, [0, provider]);
                return true;
            }

            if (method.Name == "Add" && parameters.Length == 1 && parameters[0].ParameterType.IsInstanceOfType(provider))
            {
                method.Invoke(collection, [provider]);
                return true;
            }
        }

        Log.Warning("[ZmrCdn] Provider 列表 " + collection.GetType().FullName + " 不可写，接口: " + DescribeCollectionInterfaces(collection));
        return false;
    }

    /// <summary>Insert (0, provider) through the first generic list interface that takes the provider.</summary>
    internal static bool TryInsertAtZero(object collection, object provider)
    {
        try
        {
            // The element type only has to accept the provider, so a list of the interface takes
            // any class implementing it.
            var listInterface = collection.GetType().GetInterfaces()
                .FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>) && i.GetGenericArguments()[0].IsInstanceOfType(provider));
            if (listInterface is null || IsReadOnlyCollection(collection, listInterface.GetGenericArguments()[0]))
            {
                return false;
            }

            // Called through the interface's method, so a collection that implements Insert
            // explicitly is reached as well. An exception becomes false, and TryAppendProvider
            // goes on to its next route.
            listInterface.GetMethod(nameof(IList<object>.Insert))!.Invoke(collection, [0, provider]);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 插入 Provider 失败: " + FlattenFailureMessage(e));
            return false;
        }
    }

    /// <summary>
    /// Add through the collection's generic collection interface of the package's providers, else the first
    /// generic collection or list interface with a one-parameter add that takes the provider.
    /// </summary>
    internal static bool TryAddViaGenericCollection(object collection, object provider)
    {
        try
        {
            var interfaces = collection.GetType().GetInterfaces();
            var providerInterface = ProviderInterface();
            // The exact interface is preferred because a collection may implement several generic
            // interfaces, and the first one that fits could have a broader element type.
            var target = interfaces.FirstOrDefault(i => providerInterface is not null && providerInterface.IsInstanceOfType(provider)
                    && i == typeof(ICollection<>).MakeGenericType(providerInterface))
                ?? interfaces.FirstOrDefault(i => i.IsGenericType && (i.GetGenericTypeDefinition() == typeof(ICollection<>) || i.GetGenericTypeDefinition() == typeof(IList<>))
                    && i.GetGenericArguments()[0].IsInstanceOfType(provider));
            if (target is null)
            {
                return false;
            }

            // A list's add is its collection's.
            var item = target.GetGenericArguments()[0];
            // Looked up on ICollection because reflection on an interface type does not list
            // members inherited from its base interfaces: asking IList for Add would give null. If
            // the collection is read-only, Add throws and the catch below turns that into false.
            var add = typeof(ICollection<>).MakeGenericType(item).GetMethod(nameof(ICollection<object>.Add))!;
            add.Invoke(collection, [provider]);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 添加 Provider 失败: " + FlattenFailureMessage(e));
            return false;
        }
    }

    /// <summary>
    /// Arrays implement the generic list interface but cannot grow. They are caught here, as is any
    /// collection reporting itself read-only or a fixed size, so Insert is not attempted on them.
    /// </summary>
    private static bool IsReadOnlyCollection(object collection, Type item) =>
        typeof(ICollection<>).MakeGenericType(item).GetProperty(nameof(ICollection<object>.IsReadOnly))?.GetValue(collection) is true
        || collection is IList { IsFixedSize: true };

    internal static string DescribeCollectionInterfaces(object? collection)
    {
        if (collection is null)
        {
            return string.Empty;
        }

        try
        {
            return string.Join(",", collection.GetType().GetInterfaces().Select(i => string.IsNullOrEmpty(i.Name) ? "?" : i.Name));
        }
        catch (Exception)
        {
            return collection.GetType().FullName ?? string.Empty;
        }
    }

    /// <summary>
    /// Reads the member as a property or else as a field, public or not. Ids stay in catalog order
    /// and may repeat; the existing set in TryAddProviderByTypeName sorts out the repeats. If
    /// reading fails midway, the ids gathered so far are still returned.
    /// </summary>
    internal static List<string> ReadCatalogProviderIds(object? catalogData)
    {
        var ids = new List<string>();
        if (catalogData is null)
        {
            return ids;
        }

        try
        {
            var type = catalogData.GetType();
            var value = type.GetProperty(Names.CatalogProviderIds, AnyInstance)?.GetValue(catalogData)
                ?? type.GetField(Names.CatalogProviderIds, AnyInstance)?.GetValue(catalogData);
            // A string is itself a sequence of characters, so without the exclusion each character
            // would become an id.
            if (value is IEnumerable sequence and not string)
            {
                foreach (var item in sequence)
                {
                    var text = item as string ?? item?.ToString();
                    if (!string.IsNullOrWhiteSpace(text))
                    {
                        ids.Add(text);
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 读取 catalog Provider 列表失败: " + e.Message);
        }

        return ids;
    }

    /// <summary>
    /// Fills a public writable property of the manager only while it is null. Unlike
    /// EnsureNamedService it does not overwrite a value, search fields or touch the implementation
    /// object.
    /// </summary>
    internal static void TrySetResourceManagerService(object? resourceManager, string propertyName, string typeName)
    {
        try
        {
            if (resourceManager?.GetType().GetProperty(propertyName, BindingFlags.Public | BindingFlags.Instance) is not { CanWrite: true } property
                || property.GetValue(resourceManager) is not null)
            {
                return;
            }

            var type = FindPackageType(typeName);
            if (type is not null && IsPackageProviderType(type) && CreateProviderInstance(type, resourceManager) is { } service)
            {
                property.SetValue(resourceManager, service);
                Log.Info("[ZmrCdn] 已设置 " + propertyName + ": " + type.FullName);
            }
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 设置 " + propertyName + " 失败: " + e.Message);
        }
    }

    /// <summary>
    /// Null when the interface cannot be found in either module. IsPackageProviderType then refuses
    /// every type, so no provider is created.
    /// </summary>
    internal static Type? ProviderInterface() =>
        FindRuntimeType(Names.ProviderInterfaceName, Names.ResourceManagementModule, Names.MainModule);

    /// <summary>A type of the package's own modules, by full name; nothing else is looked at.</summary>
    private static Type? FindPackageType(string fullName)
    {
        // The modules are asked in their listed order and the first hit wins.
        foreach (var module in Names.PackageModules)
        {
            try
            {
                // The module name is appended to make an assembly-qualified name, which keeps
                // Type.GetType from searching the calling assembly and the core library as it does
                // for a bare name.
                if (Type.GetType(fullName + ", " + module, throwOnError: false) is { } type)
                {
                    return type;
                }
            }
            catch (Exception)
            {
                // A malformed name is a miss.
            }
        }

        return null;
    }

    /// <summary>Refused without the provider interface; otherwise a concrete type of the package implementing it.</summary>
    private static bool IsPackageProviderType(Type type)
    {
        // The interface is assignable to itself, hence the separate tests for interfaces and
        // abstract classes. The module test looks at the assembly that really holds the type, so
        // one forwarded from a package module to an assembly outside the list is refused.
        var providerInterface = ProviderInterface();
        return providerInterface is not null && providerInterface.IsAssignableFrom(type) && !type.IsAbstract && !type.IsInterface
            && Names.PackageModules.Contains(type.Assembly.GetName().Name, StringComparer.OrdinalIgnoreCase);
    }
}
