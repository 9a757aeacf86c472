/*
 * Tests how ZmrCdnFetchablesHelper starts the content package once and puts missing resource
 * providers back into its manager. A test that needs other type names sets
 * ZmrFetchablesNames.Current, mostly through UseFacade, before EnsureResolved looks them up, and
 * then calls the helper method under test. The nested types play packages of other shapes: a
 * manager behind a private member, or providers held in a collection that cannot insert. Results
 * are read from the manager, the log and static call counters. Those counters outlive a test, so
 * the tests that read them set them to zero first.
 */
using System.Collections;
using System.Collections.ObjectModel;
using Engine;
using Engine.Fetchables;
using Engine.Fetchables.Providers;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. The tests change static names,
/// facades and the package's own manager, so a class running beside them would see half-made
/// changes.
/// </summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class InitRepairTests : ZmrCdnTestBase
{
    /// <summary>
    /// The first two calls are started before either is awaited, and the third comes after both
    /// have ended. The count stays at 1 each time, so a finished initialisation is remembered as
    /// well as a running one.
    /// </summary>
    [Fact]
    public void Two_initialisations_share_one_call_of_the_package()
    {
        CountingFacade.Calls = 0;
        CountingFacade.Next = new FakeHandle { IsDone = true };
        UseFacade(typeof(CountingFacade));
        ZmrCdnFetchablesHelper.EnsureResolved();
        var first = Start(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync);
        var second = Start(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync);
        Run(() => Task.WhenAll(first, second), 10);
        Assert.Equal(1, CountingFacade.Calls);
        Assert.True(CountingFacade.LastArgument);
        Run(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync, 10);
        Assert.Equal(1, CountingFacade.Calls);
    }

    /// <summary>
    /// Separates two kinds of failure. An exception from the package is logged and the next call
    /// tries again, while a handle that ends with status Failed counts as an answer and is kept.
    /// </summary>
    [Fact]
    public void A_failed_initialisation_is_forgotten_and_tried_again()
    {
        CountingFacade.Calls = 0;
        CountingFacade.Next = null;
        CountingFacade.Throw = true;
        UseFacade(typeof(CountingFacade));
        ZmrCdnFetchablesHelper.EnsureResolved();
        Run(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync, 10);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.StartsWith("[ZmrCdn] Fetchables Initialize 失败: ", StringComparison.Ordinal));
        // Throw is static and the other test using CountingFacade doesn't set it, so it has to be
        // back at false before this test ends.
        CountingFacade.Throw = false;
        CountingFacade.Next = new FakeHandle { IsDone = true, Status = "Failed" };
        Run(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync, 10);
        Run(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync, 10);
        // Three runs make two calls: the one that threw, counted before its exception, and the one
        // that got the Failed handle. The third run reuses that result.
        Assert.Equal(2, CountingFacade.Calls);
    }

    /// <summary>
    /// Damages a manager that was properly initialised, then checks that one repair restores it and
    /// that a second repair finds nothing to do.
    /// </summary>
    [Fact]
    public void The_repair_restores_a_removed_provider_and_a_missing_scene_provider()
    {
        Assert.True(Run(ZmrCdnFetchablesHelper.PreInitializeAsync, 30));
        Assert.True(Fetchables.IsInitialized);
        var manager = Fetchables.ResourceManager;
        manager.ResourceProviders!.RemoveAll(p => p is BundledAssetProvider);
        manager.SceneProvider = null;
        // Clearing the log here makes sure the messages checked below come from the repair and not
        // from the initialisation.
        Host.Log.Clear();

        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(null);
        // The restored provider has to be at index 0, ahead of the eight that survived the
        // removal, which gives nine in the list.
        Assert.IsType<BundledAssetProvider>(manager.ResourceProviders![0]);
        Assert.Equal(9, manager.ResourceProviders.Count);
        Assert.IsType<SceneProvider>(manager.SceneProvider);
        Assert.Contains(Host.Log.Entries, e => e.Text == "[ZmrCdn] 已补注册 Fetchables Provider: Engine.Fetchables.Providers.BundledAssetProvider");
        // The message counts only providers added to the list. The scene provider was restored as
        // well, but it sits in its own property, so the number is 1 and not 2.
        Assert.Contains(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 补注册 Provider 1 个", StringComparison.Ordinal));

        Host.Log.Clear();
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(null);
        Assert.Contains(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 补注册 Provider 0 个，现有: [", StringComparison.Ordinal));
    }

    /// <summary>
    /// Starts from a null list, which the helper must replace with a new one on the manager. The
    /// first catalog id is usable only without its braces, the second only by its last part,
    /// InstanceProvider, since its namespace doesn't exist in the package.
    /// </summary>
    [Fact]
    public void A_manager_without_a_list_gets_one_and_catalog_names_in_braces_or_short_form_are_found()
    {
        ZmrCdnFetchablesHelper.EnsureResolved();
        Fetchables.ResourceManager.ResourceProviders = null;
        var catalog = new ContentCatalogData { providerIds = ["{Engine.Fetchables.Providers.SceneProvider}", "Some.Other.Namespace.InstanceProvider"] };
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(catalog);
        var providers = Fetchables.ResourceManager.ResourceProviders!;
        // Eleven are the nine defaults, as counted in the test above, plus the two named by the
        // catalog.
        Assert.Equal(11, providers.Count);
        Assert.Contains(providers, p => p is SceneProvider);
        Assert.Contains(providers, p => p is InstanceProvider);
    }

    /// <summary>
    /// Catalog ids are text from a file, so each row names something the helper must pass over
    /// without throwing: a foreign type, a foreign provider, a package type that is no provider, an
    /// abstract one and an unknown one. The plus sign is how reflection writes a nested type's
    /// name.
    /// </summary>
    [Theory]
    [InlineData("System.IO.FileInfo")] // a type outside the package
    [InlineData("Content.Tests.InitRepairTests+RogueProvider")] // implements the interface, outside the package
    [InlineData("Engine.Fetchables.ResourceManager")] // inside the package, no provider
    [InlineData("Engine.Fetchables.Providers.ProviderBase")] // abstract
    [InlineData("Engine.Fetchables.Providers.NoSuchAssetBundleProvider")]
    public void Catalog_provider_ids_never_create_types_the_package_does_not_own(string id)
    {
        RogueProvider.Created = 0;
        ZmrCdnFetchablesHelper.EnsureResolved();
        var before = Fetchables.ResourceManager.ResourceProviders!.Count;
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(new ContentCatalogData { providerIds = [id] });
        Assert.Equal(before, Fetchables.ResourceManager.ResourceProviders!.Count);
        // The list count alone would miss a provider that was constructed and then dropped, so the
        // constructor's own counter is checked too.
        Assert.Equal(0, RogueProvider.Created);
    }

    /// <summary>
    /// Without the interface type the helper cannot tell what a provider is, so it must add
    /// nothing, not even defaults, and log an error. The list is emptied first so that an added
    /// default would show.
    /// </summary>
    [Fact]
    public void Without_the_provider_interface_nothing_is_added()
    {
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { ProviderInterfaceName = "Engine.Fetchables.IMissing" };
        ZmrCdnFetchablesHelper.EnsureResolved();
        Fetchables.ResourceManager.ResourceProviders!.Clear();
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(null);
        Assert.Empty(Fetchables.ResourceManager.ResourceProviders!);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[ZmrCdn] 内容包没有任何可用的 Provider", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. A name without an arm of its own
    /// falls through to the read-only collection, so a new kind needs a new arm as well.
    /// </summary>
    public static TheoryData<string> Collections() => new() { "list", "collection", "bag", "interface-only bag", "add-only", "read-only" };

    /// <summary>Whatever collection type holds the providers, a new one goes in front or, failing that, at the end; never silently nowhere.</summary>
    [Theory]
    [MemberData(nameof(Collections))]
    public void A_provider_is_added_to_any_kind_of_provider_collection(string kind)
    {
        ZmrCdnFetchablesHelper.EnsureResolved();
        var first = new TextDataProvider();
        object collection = kind switch
        {
            "list" => new List<IResourceProvider> { first },
            "collection" => new Collection<IResourceProvider> { first },
            "bag" => new ProviderBag { first },
            "interface-only bag" => new InterfaceOnlyBag([first]),
            "add-only" => new AddOnlyProviders { first },
            _ => new ReadOnlyCollection<IResourceProvider>([first]),
        };
        var provider = new BinaryDataProvider();

        var added = ZmrCdnFetchablesHelper.TryAppendProvider(null, collection, provider);

        // The collections share no generic interface, as the add-only one implements just
        // IEnumerable, so the items are read through that.
        var items = ((IEnumerable)collection).Cast<object>().ToList();
        // ReadOnlyCollection does implement IList, but its insert and add throw. The helper must
        // turn that into false plus a warning naming the interface, and leave the content as it
        // was.
        if (kind == "read-only")
        {
            Assert.False(added);
            Assert.Equal([first], items);
            Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("IList`1", StringComparison.Ordinal));
            return;
        }

        Assert.True(added);
        // Only List and Collection offer an insert, so there the new provider comes first. The
        // bags and the add-only type can merely add, which puts it last.
        Assert.Equal(kind is "list" or "collection" ? [provider, first] : [first, provider], items);
    }

    /// <summary>
    /// Covers three obstacles at once: a private instance member, a providers field that is no
    /// list, and a provider with a private constructor. Ten providers are the nine defaults plus
    /// the one from the catalog.
    /// </summary>
    [Fact]
    public void A_manager_reached_through_the_hidden_instance_with_a_bag_of_providers_is_repaired()
    {
        UseFacade(typeof(HiddenFacade));
        // A fresh instance gives an empty bag, without which the exact count below would depend on
        // what ran earlier.
        HiddenFacade.Reset();
        ZmrCdnFetchablesHelper.EnsureResolved();
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(new ContentCatalogData { providerIds = [typeof(HiddenCtorProvider).FullName!] });

        var providers = HiddenFacade.Manager.providers;
        Assert.Equal(10, providers.Count);
        Assert.Contains(providers, p => p is BundledAssetProvider);
        Assert.Contains(providers, p => p is HiddenCtorProvider);
        Assert.IsType<SceneProvider>(HiddenFacade.Manager.SceneProvider);
    }

    /// <summary>
    /// The facade has no instance property here, so the search has to go on to its private Impl
    /// field. The same object must come back, not an equal or new one.
    /// </summary>
    [Fact]
    public void A_manager_held_only_by_the_implementation_field_is_found()
    {
        UseFacade(typeof(ImplFieldFacade));
        ZmrCdnFetchablesHelper.EnsureResolved();
        Assert.Same(ImplFieldFacade.Manager, ZmrCdnFetchablesHelper.GetFetchablesResourceManager());
    }

    /// <summary>Stands in for a package whose manager keeps its providers in a collection that is no list.</summary>
    public sealed class ResourceManager
    {
        /// <summary>
        /// A public field with a lower-case name, not a ResourceProviders property, so the helper
        /// must look for fields too.
        /// </summary>
        public ProviderBag providers = [];

        public IResourceProvider? SceneProvider { get; set; }

        public IResourceProvider? InstanceProvider { get; set; }
    }

    public sealed class FetchablesImpl
    {
        public ResourceManager ResourceManager { get; } = new();
    }

    /// <summary>
    /// Manager is there for the assertions. It reads through s_instance on each access, so a
    /// manager fetched before Reset is no longer the current one.
    /// </summary>
    public static class HiddenFacade
    {
        public static ResourceManager Manager => s_instance.ResourceManager;

        /// <summary>
        /// A private static property, not a field: a search that looks only at fields would miss
        /// it.
        /// </summary>
        [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "named like the package's instance field")]
        private static FetchablesImpl s_instance { get; set; } = new();

        public static void Reset() => s_instance = new FetchablesImpl();
    }

    public static class ImplFieldFacade
    {
        private static readonly FetchablesImpl Impl = new();

        public static ResourceManager Manager => Impl.ResourceManager;
    }

    /// <summary>
    /// Implements ICollection but not IList, so it can take a provider only at its end.
    /// </summary>
    public sealed class ProviderBag : ICollection<IResourceProvider>
    {
        private readonly List<IResourceProvider> items = [];

        public int Count => items.Count;

        public bool IsReadOnly => false;

        public void Add(IResourceProvider item) => items.Add(item);

        public void Clear() => items.Clear();

        public bool Contains(IResourceProvider item) => items.Contains(item);

        public void CopyTo(IResourceProvider[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

        public bool Remove(IResourceProvider item) => items.Remove(item);

        public IEnumerator<IResourceProvider> GetEnumerator() => items.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A collection of providers with no public add or insert: only its collection interface reaches it.</summary>
    public sealed class InterfaceOnlyBag(IEnumerable<IResourceProvider> start) : ICollection<IResourceProvider>
    {
        /// <summary>
        /// Copies the start sequence, so adding to the bag doesn't change the caller's array.
        /// </summary>
        private readonly List<IResourceProvider> items = [.. start];

        int ICollection<IResourceProvider>.Count => items.Count;

        bool ICollection<IResourceProvider>.IsReadOnly => false;

        /// <summary>
        /// An explicit implementation doesn't appear among the type's public methods. A search for
        /// a method called Add on the type finds nothing, and the call has to go through
        /// ICollection.
        /// </summary>
        void ICollection<IResourceProvider>.Add(IResourceProvider item) => items.Add(item);

        void ICollection<IResourceProvider>.Clear() => items.Clear();

        bool ICollection<IResourceProvider>.Contains(IResourceProvider item) => items.Contains(item);

        void ICollection<IResourceProvider>.CopyTo(IResourceProvider[] array, int arrayIndex) => items.CopyTo(array, arrayIndex);

        bool ICollection<IResourceProvider>.Remove(IResourceProvider item) => items.Remove(item);

        IEnumerator<IResourceProvider> IEnumerable<IResourceProvider>.GetEnumerator() => items.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
    }

    /// <summary>No collection interface at all: only a public add.</summary>
    public sealed class AddOnlyProviders : IEnumerable
    {
        private readonly List<IResourceProvider> items = [];

        /// <summary>
        /// A public Add together with IEnumerable is also what lets the test fill this type with a
        /// collection initializer.
        /// </summary>
        public void Add(IResourceProvider item) => items.Add(item);

        public IEnumerator GetEnumerator() => items.GetEnumerator();
    }

    /// <summary>
    /// Its only constructor is private, so finding an instance in the bag proves that the helper
    /// also uses non-public constructors.
    /// </summary>
    public sealed class HiddenCtorProvider : IResourceProvider
    {
        private HiddenCtorProvider()
        {
        }

        public string ProviderId => "hidden";

        public object? Provide(ContentLocation location, byte[] data, Type type) => null;
    }

    /// <summary>
    /// Makes the test assembly count as the package's main module, which is why a nested type can
    /// be found as facade or provider. The remaining names keep their defaults. Call it before
    /// EnsureResolved.
    /// </summary>
    private static void UseFacade(Type facade) =>
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { FacadeTypeName = facade.FullName!, MainModule = "Content.Tests" };

    /// <summary>
    /// Nothing moves this handle on by itself: IsDone starts as false, so a test that wants a
    /// finished handle sets it, whatever Status says.
    /// </summary>
    public sealed class FakeHandle
    {
        public bool IsDone { get; set; }

        public string Status { get; set; } = "Succeeded";
    }

    /// <summary>
    /// A valid provider in every way except its home: it lives in the test assembly, which isn't
    /// part of the package unless UseFacade was called.
    /// </summary>
    public sealed class RogueProvider : IResourceProvider
    {
        public RogueProvider() => Created++;

        public static int Created { get; set; }

        public string ProviderId => "rogue";

        public object? Provide(ContentLocation location, byte[] data, Type type) => null;
    }

    public static class CountingFacade
    {
        public static int Calls { get; set; }

        public static bool LastArgument { get; set; }

        public static bool Throw { get; set; }

        public static FakeHandle? Next { get; set; }

        /// <summary>
        /// Counts the call and keeps its argument before it may throw, so a refused call is counted
        /// as well.
        /// </summary>
        public static object? InitializeAsync(bool autoRelease)
        {
            Calls++;
            LastArgument = autoRelease;
            if (Throw)
            {
                throw new InvalidOperationException("package refused");
            }

            return Next;
        }

        public static object? LoadContentCatalogAsync(string path) => null;
    }
}
