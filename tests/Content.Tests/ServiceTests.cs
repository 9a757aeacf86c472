/*
 * Tests the loader's service layer while content is local: the default delivery, initialisation
 * from settings, the bridge to a game's own adapter, scene name mapping and the small coroutine
 * helpers. Most checks look at static state on ZmrCdnService, which the base class resets around
 * each test. Tasks are often inspected without awaiting them, because local content has to be
 * ready within the call itself.
 */
using Engine;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>
/// Joins the collection that runs without parallelism, since Initialize, Connect and Bootstrap
/// change state shared by the whole process.
/// </summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class ServiceTests : ZmrCdnTestBase
{
    [Fact]
    public void Before_initialisation_every_module_is_ready_at_once()
    {
        var reports = new List<float>();
        Assert.Same(LocalZmrModuleContentDelivery.Instance, ZmrCdnService.Delivery);
        Assert.True(ZmrCdnService.IsModuleReady("any"));
        Assert.True(ZmrCdnService.IsModuleReady(""));
        // IsCompletedSuccessfully is read straight after the call, so a task that needed even one
        // frame would fail here.
        Assert.True(ZmrCdnService.EnsureModuleReadyAsync("any", reports.Add).IsCompletedSuccessfully);
        Assert.True(ZmrCdnService.EnsureModuleReadyAsync("any", reports.Add, ["extra", null]).IsCompletedSuccessfully);
        // The cast selects the overload for a module key; a plain string would bind to the one for
        // a module id.
        Assert.True(ZmrCdnService.EnsureModuleReadyAsync((object)"scene-key", reports.Add).IsCompletedSuccessfully);
        // Three calls were handed the callback, yet exactly two reports of 1 are expected.
        Assert.Equal([1f, 1f], reports);
        Assert.Equal("", ZmrCdnService.ResolveModulePackageUrl("any"));
    }

    [Fact]
    public void The_shipped_settings_keep_the_remote_switch_off_and_install_the_local_delivery()
    {
        var shipped = ZmrCdnConfig.ResolveActive();
        Assert.NotNull(shipped);
        Assert.False(shipped!.useRemotePackages);
        Assert.Equal("Remote_Shared", shipped.remoteSharedGroupName);
        Assert.Equal(2, shipped.downloadRetryCount);

        // With no config passed, Initialize falls back to the shipped settings, which is why the
        // same instance appears in Config below.
        ZmrCdnService.Initialize(null, null);
        Assert.Same(shipped, ZmrCdnService.Config);
        Assert.Same(LocalZmrModuleContentDelivery.Instance, ZmrCdnService.Delivery);
        Assert.False(ZmrCdnService.IsRemoteCdnActive);

        var reports = new List<float>();
        Assert.True(ZmrCdnService.EnsureRemoteSharedReadyAsync(reports.Add).IsCompletedSuccessfully);
        Assert.True(ZmrCdnService.PreInitializeFetchablesAsync().IsCompletedSuccessfully);
        // Only the shared-content call received the callback, so a single report arrives.
        Assert.Equal([1f], reports);
    }

    [Fact]
    public void Without_a_settings_asset_initialisation_leaves_no_configuration()
    {
        // Has to come before Initialize, which would otherwise find the shipped settings and set
        // them as Config.
        Host.Resources.MarkMissing(ZmrCdnConfig.DefaultResourcesName);
        ZmrCdnService.Initialize(null, null);
        Assert.Null(ZmrCdnService.Config);
        Assert.Same(LocalZmrModuleContentDelivery.Instance, ZmrCdnService.Delivery);
    }

    [Fact]
    public void A_game_adapter_is_bound_to_the_local_delivery_and_its_mapper()
    {
        var adapter = new RecordingAdapter();
        ZmrCdnGameContentBridge.Connect(adapter, new ZmrCdnConfig());
        Assert.Same(LocalZmrModuleContentDelivery.Instance, adapter.Delivery);
        Assert.IsType<GameModuleMapperAdapter>(adapter.Mapper);
        // The adapter gets back a mapper that forwards to the adapter itself: key 7 becomes "mod-"
        // plus 7.
        Assert.Equal("mod-7", adapter.Mapper!.ResolveModuleId(7));

        // A null adapter is logged and skipped, not thrown.
        ZmrCdnGameContentBridge.Connect(null, null);
        Assert.Contains(Host.Log.Entries, e => e.Text == "[ZmrCdn] Connect 跳过：adapter 为空。");
    }

    [Fact]
    public void The_scene_mapper_answers_scene_names_and_other_keys()
    {
        var config = new ZmrCdnConfig
        {
            sceneMappings =
            [
                new ZmrCdnSceneModuleMapping { sceneNameContains = "Forest", moduleId = "forest" },
                new ZmrCdnSceneModuleMapping { sceneNameContains = "Menu", isMainPackage = true },
            ],
        };
        var mapper = new ZmrCdnSceneBootstrap.SceneModuleMapper(config);
        // "DarkForest" contains "Forest" and gives that mapping's id. "Desert" matches nothing and
        // comes back unchanged, 42 becomes its text, and null gives an empty id. "Menu" also gives
        // an empty id because its mapping marks the main package.
        Assert.Equal("forest", mapper.ResolveModuleId("DarkForest"));
        Assert.Equal("Desert", mapper.ResolveModuleId("Desert"));
        Assert.Equal("42", mapper.ResolveModuleId(42));
        Assert.Equal("", mapper.ResolveModuleId(null));
        Assert.Equal("", mapper.ResolveModuleId("Menu"));
        Assert.True(mapper.IsMainPackageModule("Menu"));
        Assert.False(mapper.IsMainPackageModule("DarkForest"));

        ZmrCdnSceneBootstrap.Bootstrap(config);
        Assert.Same(config, ZmrCdnService.Config);
        // Passed as an object, the scene name goes through the module key overload, and the module
        // counts as ready because remote packages are not switched on in this config.
        Assert.True(ZmrCdnService.IsModuleReady((object)"DarkForest"));
        var reports = new List<float>();
        Assert.True(ZmrCdnSceneBootstrap.PreloadSceneModuleAsync("DarkForest", reports.Add).IsCompletedSuccessfully);
        Assert.Equal([1f], reports);
    }

    /// <summary>
    /// Expected order: the mapping's own scenePath, then the module folder with and without a
    /// Scenes subfolder, then the bare scene name. An empty prefix falls back to Assets/Game/Modes,
    /// and " Content/Modes/ " loses its spaces and trailing slash.
    /// </summary>
    public static TheoryData<string, string[]> Candidates() => new()
    {
        { "", ["Assets/Scenes/Forest.scene", "Assets/Game/Modes/forest/Forest.scene", "Assets/Game/Modes/forest/Scenes/Forest.scene", "Forest"] },
        { "Content/Modes", ["Assets/Scenes/Forest.scene", "Content/Modes/forest/Forest.scene", "Content/Modes/forest/Scenes/Forest.scene", "Forest"] },
        { " Content/Modes/ ", ["Assets/Scenes/Forest.scene", "Content/Modes/forest/Forest.scene", "Content/Modes/forest/Scenes/Forest.scene", "Forest"] },
    };

    [Theory]
    [MemberData(nameof(Candidates))]
    public void Scene_address_candidates_come_in_order(string prefix, string[] expected)
    {
        var config = new ZmrCdnConfig
        {
            moduleAssetPathPrefix = prefix,
            sceneMappings = [new ZmrCdnSceneModuleMapping { sceneNameContains = "forest", moduleId = "forest", scenePath = "Assets/Scenes/Forest.scene" }],
        };
        // The scene is "Forest" while the mapping says "forest", so the match has to ignore case.
        Assert.Equal(expected, ZmrCdnSceneLoader.ResolveFetchableSceneAddressCandidates("Forest", config));
    }

    [Fact]
    public void Repeated_and_module_less_candidates_appear_once()
    {
        // Without a module id there are no module folder candidates. The trimmed "FOREST" and the
        // scene name "Forest" differ only in case, so they count as one and the first spelling
        // stays.
        var config = new ZmrCdnConfig
        {
            sceneMappings = [new ZmrCdnSceneModuleMapping { sceneNameContains = "forest", scenePath = " FOREST " }],
        };
        Assert.Equal(["FOREST"], ZmrCdnSceneLoader.ResolveFetchableSceneAddressCandidates("Forest", config));
        Assert.Equal(["Forest"], ZmrCdnSceneLoader.ResolveFetchableSceneAddressCandidates("Forest", null));
    }

    /// <summary>
    /// The values fit 0.7 × cdn + 0.3 × scene, held between 0 and 1: halves give 0.35 + 0.15 = 0.5,
    /// -3 and 0 give 0, and two twos give 1.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.7f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(1f, 1f, 1f)]
    [InlineData(-3f, 0f, 0f)]
    [InlineData(2f, 2f, 1f)]
    public void CombineProgress_weights_and_clamps(float cdn, float scene, float expected) =>
        Assert.Equal(expected, ZmrCdnCoroutineUtility.CombineProgress(cdn, scene), 5);

    [Fact]
    public void A_failed_task_is_logged_by_the_wait_routine_and_not_passed_on()
    {
        var routine = ZmrCdnCoroutineUtility.WaitForTask(Task.FromException(new InvalidOperationException("boom")));
        // Drains the routine by hand. The task has already failed, so the loop ends soon, and an
        // exception passed on by MoveNext would fail the test here.
        while (routine.MoveNext())
        {
        }

        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Exception && e.Text.Contains("boom", StringComparison.Ordinal));
        // A null task counts as finished: the routine ends at its first step.
        Assert.False(ZmrCdnCoroutineUtility.WaitForTask(null).MoveNext());
    }

    [Fact]
    public async Task A_blank_scene_name_is_refused()
    {
        var error = await Assert.ThrowsAsync<ArgumentException>(() => ZmrCdnSceneLoader.LoadSceneAsync(" ", null));
        Assert.Equal("sceneName", error.ParamName);
        // Only the start is compared, because ArgumentException appends the parameter name to its
        // message.
        Assert.StartsWith("sceneName 不能为空", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps what Connect binds so the test can inspect it; both properties stay null until
    /// BindDelivery is called.
    /// </summary>
    private sealed class RecordingAdapter : IZmrCdnGameModuleAdapter
    {
        public IZmrModuleContentDelivery? Delivery { get; private set; }

        public IZmrCdnModuleMapper? Mapper { get; private set; }

        public void BindDelivery(IZmrModuleContentDelivery delivery, IZmrCdnModuleMapper mapper)
        {
            Delivery = delivery;
            Mapper = mapper;
        }

        /// <summary>
        /// The "mod-" prefix shows that an answer came from this adapter and not from a default
        /// mapping.
        /// </summary>
        public string ResolveModuleId(object? moduleKey) => "mod-" + moduleKey;

        public bool IsMainPackageModule(object? moduleKey) => false;
    }
}
