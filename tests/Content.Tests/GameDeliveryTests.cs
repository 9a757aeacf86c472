/*
 * Covers the layer that lets a game ask for content by its own module type instead of a string id.
 * ModeDelivery extends the generic adapter, while ModeAdapter is connected through the bridge and
 * then serves the static service's key overloads. Both take their ids from IdOf, so the two routes
 * can be compared on the same three modes. RecordingDelivery replaces the remote delivery to show
 * which calls get through to it.
 */
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>A game's own delivery over its module type, its mapper, and the service's overloads by module key.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class GameDeliveryTests : ZmrCdnTestBase
{
    /// <summary>
    /// One value for each case: Hub ships in the main package, Forest has to be downloaded, and
    /// Unmapped resolves to an empty id, which counts as ready.
    /// </summary>
    public enum Mode
    {
        Hub,
        Forest,
        Unmapped,
    }

    [Fact]
    public void A_game_delivery_downloads_its_modules_by_key_and_passes_main_and_unmapped_ones_at_once()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        var delivery = new ModeDelivery(module.Config());
        var reports = new List<float>();

        Assert.True(delivery.UseRemotePackages);
        Assert.False(delivery.IsModuleReady(Mode.Forest));
        Assert.True(delivery.IsModuleReady(Mode.Hub));
        Assert.True(delivery.IsModuleReady(Mode.Unmapped));
        // Main and unmapped modules must finish on the spot, before the host runs, and still
        // report 1 so that a progress bar reaches its end. The empty request list confirms that
        // the server wasn't touched.
        Assert.True(delivery.EnsureModuleReadyAsync(Mode.Hub, reports.Add).IsCompletedSuccessfully);
        Assert.True(delivery.EnsureModuleReadyAsync(Mode.Unmapped, reports.Add).IsCompletedSuccessfully);
        Assert.Equal([1f, 1f], reports);
        Assert.Empty(module.Server.Requests);

        var forest = Start(() => delivery.EnsureModuleReadyAsync(Mode.Forest, null));
        Host.RunUntilReal(() => forest.IsCompleted, TimeSpan.FromSeconds(20), "forest");
        Assert.True(forest.IsCompletedSuccessfully, forest.Exception?.ToString());

        Assert.True(delivery.IsModuleReady(Mode.Forest));
        // Readiness is kept by id, so the string overload must agree with the key overload after
        // the download.
        Assert.True(delivery.IsModuleReady("forest"));
        Assert.Equal(2, module.RequestsFor(".bundle").Count);
        Assert.Equal(module.Root, delivery.ResolveModulePackageUrl("forest"));
    }

    [Fact]
    public void The_generic_mapper_answers_only_keys_of_the_module_type()
    {
        var mapper = new ZmrCdnGameDeliveryAdapter<Mode>.GenericModuleMapper(new ModeDelivery(new ZmrCdnConfig()));
        Assert.Equal("forest", mapper.ResolveModuleId(Mode.Forest));
        // The mapper takes any object but answers only for Mode values: the string "forest" gives
        // an empty id although it equals a valid one, and null does the same instead of throwing.
        Assert.Equal("", mapper.ResolveModuleId("forest"));
        Assert.Equal("", mapper.ResolveModuleId(null));
        Assert.True(mapper.IsMainPackageModule(Mode.Hub));
        Assert.False(mapper.IsMainPackageModule(Mode.Forest));
        Assert.False(mapper.IsMainPackageModule("Hub"));
    }

    [Fact]
    public void The_service_key_overloads_go_through_the_remote_delivery_and_a_module_can_be_marked_ready()
    {
        ZmrCdnPlatformUtility.RemotePackagesSupported = true;
        using var module = new LoopbackModule();
        var adapter = new ModeAdapter();
        ZmrCdnGameContentBridge.Connect(adapter, module.Config());
        var reports = new List<float>();

        // Delivery is set only in BindDelivery, so a value here shows that Connect called the
        // adapter back.
        Assert.IsType<ZmrFetchableCdnDelivery>(adapter.Delivery);
        // The cast to object picks the overload that takes a module key; a plain string picks the
        // one that takes an id.
        Assert.False(ZmrCdnService.IsModuleReady((object)Mode.Forest));
        Assert.True(ZmrCdnService.IsModuleReady((object)Mode.Hub));
        Assert.True(ZmrCdnService.IsModuleReady((object)Mode.Unmapped));
        Assert.True(ZmrCdnService.EnsureModuleReadyAsync((object)Mode.Hub, reports.Add).IsCompletedSuccessfully);
        Assert.Equal([1f], reports);

        // A blank id must be accepted without throwing. The capitals in the next call show that
        // ids are matched without regard to case, since both checks then find forest ready.
        ZmrCdnService.MarkModuleReady(" ");
        ZmrCdnService.MarkModuleReady("FOREST");
        Assert.True(ZmrCdnService.IsModuleReady((object)Mode.Forest));
        Assert.True(ZmrCdnService.IsModuleReady("forest"));
        // Marking is local bookkeeping: no manifest, catalog or bundle has been requested.
        Assert.Empty(module.Server.Requests);
    }

    [Fact]
    public void Over_another_delivery_the_key_overloads_resolve_the_id_and_marking_does_nothing()
    {
        // Connect comes first because it hands the service its module adapter; SetDelivery then
        // swaps only the delivery, and keys are still resolved through that adapter.
        ZmrCdnGameContentBridge.Connect(new ModeAdapter(), new ZmrCdnConfig());
        var other = new RecordingDelivery();
        ZmrCdnService.SetDelivery(other);

        Assert.True(ZmrCdnService.EnsureModuleReadyAsync((object)Mode.Forest, null).IsCompletedSuccessfully);
        Assert.True(ZmrCdnService.EnsureModuleReadyAsync((object)Mode.Hub, null).IsCompletedSuccessfully);
        Assert.True(ZmrCdnService.EnsureModuleReadyAsync((object)Mode.Unmapped, null).IsCompletedSuccessfully);
        Assert.False(ZmrCdnService.IsModuleReady((object)Mode.Forest));
        Assert.True(ZmrCdnService.IsModuleReady((object)Mode.Hub));
        ZmrCdnService.MarkModuleReady("forest");

        // Only Forest reaches the delivery, already turned into its id. Hub and Unmapped are
        // answered before it, and MarkModuleReady leaves no call behind.
        Assert.Equal(["ensure forest", "ready? forest"], other.Calls);
    }

    /// <summary>
    /// The key is matched by type and value, so null, strings and Unmapped all fall through to the
    /// empty id.
    /// </summary>
    private static string IdOf(object? key) => key switch
    {
        Mode.Forest => "forest",
        Mode.Hub => "hub",
        _ => "",
    };

    private sealed class ModeDelivery(ZmrCdnConfig config) : ZmrCdnGameDeliveryAdapter<Mode>(config)
    {
        protected override string ToModuleId(Mode module) => IdOf(module);

        protected override bool IsMainModule(Mode module) => module == Mode.Hub;
    }

    private sealed class ModeAdapter : IZmrCdnGameModuleAdapter
    {
        public IZmrModuleContentDelivery? Delivery { get; private set; }

        public void BindDelivery(IZmrModuleContentDelivery delivery, IZmrCdnModuleMapper mapper) => Delivery = delivery;

        public string ResolveModuleId(object? moduleKey) => IdOf(moduleKey);

        /// <summary>
        /// Tests type and value in one step, so null or a key of another type is simply not a main
        /// module.
        /// </summary>
        public bool IsMainPackageModule(object? moduleKey) => moduleKey is Mode.Hub;
    }

    private sealed class RecordingDelivery : IZmrModuleContentDelivery
    {
        public List<string> Calls { get; } = [];

        public bool UseRemotePackages => true;

        public bool IsModuleReady(string moduleId)
        {
            Calls.Add("ready? " + moduleId);
            // Since this delivery is never ready, the true answer for Hub in the test can't have
            // come from here.
            return false;
        }

        public Task EnsureModuleReadyAsync(string moduleId, Action<float>? progress)
        {
            Calls.Add("ensure " + moduleId);
            return Task.CompletedTask;
        }

        public string ResolveModulePackageUrl(string moduleId) => "";
    }
}
