using Engine;
using Engine.Fetchables;
using Engine.Fetchables.Providers;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

[Collection(ZmrCdnStatics.Name)]
public sealed class InitRepairTests : ZmrCdnTestBase
{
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
        CountingFacade.Throw = false;
        CountingFacade.Next = new FakeHandle { IsDone = true, Status = "Failed" };
        Run(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync, 10);
        Run(ZmrCdnFetchablesHelper.TryInitializeFetchablesAsync, 10);
        Assert.Equal(2, CountingFacade.Calls);
    }

    [Fact]
    public void The_repair_restores_a_removed_provider_and_a_missing_scene_provider()
    {
        Assert.True(Run(ZmrCdnFetchablesHelper.PreInitializeAsync, 30));
        Assert.True(Fetchables.IsInitialized);
        var manager = Fetchables.ResourceManager;
        manager.ResourceProviders!.RemoveAll(p => p is BundledAssetProvider);
        manager.SceneProvider = null;
        Host.Log.Clear();

        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(null);
        Assert.IsType<BundledAssetProvider>(manager.ResourceProviders![0]);
        Assert.Equal(9, manager.ResourceProviders.Count);
        Assert.IsType<SceneProvider>(manager.SceneProvider);
        Assert.Contains(Host.Log.Entries, e => e.Text == "[ZmrCdn] 已补注册 Fetchables Provider: Engine.Fetchables.Providers.BundledAssetProvider");
        Assert.Contains(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 补注册 Provider 1 个", StringComparison.Ordinal));

        Host.Log.Clear();
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(null);
        Assert.Contains(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 补注册 Provider 0 个，现有: [", StringComparison.Ordinal));
    }

    [Fact]
    public void A_manager_without_a_list_gets_one_and_catalog_names_in_braces_or_short_form_are_found()
    {
        ZmrCdnFetchablesHelper.EnsureResolved();
        Fetchables.ResourceManager.ResourceProviders = null;
        var catalog = new ContentCatalogData { providerIds = ["{Engine.Fetchables.Providers.SceneProvider}", "Some.Other.Namespace.InstanceProvider"] };
        ZmrCdnFetchablesHelper.EnsureDefaultResourceProviders(catalog);
        var providers = Fetchables.ResourceManager.ResourceProviders!;
        Assert.Equal(11, providers.Count);
        Assert.Contains(providers, p => p is SceneProvider);
        Assert.Contains(providers, p => p is InstanceProvider);
    }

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
        Assert.Equal(0, RogueProvider.Created);
    }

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

    private static void UseFacade(Type facade) =>
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { FacadeTypeName = facade.FullName!, MainModule = "Content.Tests" };

    public sealed class FakeHandle
    {
        public bool IsDone { get; set; }

        public string Status { get; set; } = "Succeeded";
    }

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
