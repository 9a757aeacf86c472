/*
 * Tests scene and asset loading through ZmrCdnFetchablesHelper and ZmrCdnSceneLoader, with
 * ScenePackage playing the content package. A test scripts the handle the package will return,
 * runs the load, then checks progress values, log lines, the recorded key and whether handles were
 * released. Time is counted in frames: handles and scene activations are done once Clock.Frame
 * reaches the number they were given, so 0 means done at once. ScenePackage is static, which is
 * why the constructor resets it before each test.
 */
using Engine;
using Engine.Fetchables;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>Scene and asset loads against a scripted package.</summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class LoadTests : ZmrCdnTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before each one. The three module
    /// names point at the test assembly because the facade and its handle and scene types live
    /// there.
    /// </summary>
    public LoadTests()
    {
        ScenePackage.Reset();
        ZmrFetchablesNames.Current = new ZmrFetchablesNames
        {
            FacadeTypeName = typeof(ScenePackage).FullName!,
            MainModule = "Content.Tests",
            RuntimeModule = "Content.Tests",
            ResourceManagementModule = "Content.Tests",
        };
    }

    /// <summary>
    /// Loading takes four frames and activation ends after eight. The reported percentage of 1.5 is
    /// out of range on purpose, and the loading values must still stop at 0.9.
    /// </summary>
    [Fact]
    public void The_load_reports_up_to_0_9_then_activation_from_0_92_and_ends_with_1()
    {
        ScenePackage.Next = key => new FakeHandle { DoneAtFrame = Clock.Frame + 4, PercentComplete = 1.5f, Result = new FakeScene(Clock.Frame + 8) };
        var progress = new List<float>();
        Assert.True(Run(() => ZmrCdnFetchablesHelper.LoadSceneAsync("Forest", progress.Add), 60));
        // The scene is requested with activateOnLoad false, since the helper activates it itself
        // and reports that as the second stage.
        Assert.Equal(("Forest", SceneLoadMode.Single, false), ScenePackage.LastCall);
        // The first 0.92 marks the start of activation. An index above 0 proves that loading was
        // reported before it.
        var split = progress.IndexOf(0.92f);
        Assert.True(split > 0);
        Assert.All(progress.Take(split), p => Assert.Equal(0.9f, p, 4));
        Assert.All(progress.Skip(split), p => Assert.InRange(p, 0.92f, 1f));
        Assert.Equal(1f, progress[^1]);
        Assert.True(Host.Log.Contains("[ZmrCdn] Fetchables 场景已激活: Forest"));
    }

    [Fact]
    public void A_load_complete_at_once_reports_no_loading_progress()
    {
        ScenePackage.Next = _ => new FakeHandle { DoneAtFrame = 0, Result = new FakeScene(Clock.Frame + 2) };
        var progress = new List<float>();
        Assert.True(Run(() => ZmrCdnFetchablesHelper.LoadSceneAsync("Forest", progress.Add), 60));
        Assert.Equal(0.92f, progress[0]);
        Assert.Equal(1f, progress[^1]);
    }

    /// <summary>
    /// A loaded scene keeps its handle valid, because releasing it would give up the scene in use.
    /// The next load releases it even though that load fails, and the failed handle is released
    /// too, so neither is left behind.
    /// </summary>
    [Fact]
    public void The_next_scene_load_releases_the_previous_one_even_when_it_fails()
    {
        var first = new FakeHandle { DoneAtFrame = 0, Result = new FakeScene(0) };
        var second = new FakeHandle { DoneAtFrame = 0, Status = "Failed", OperationException = new InvalidOperationException("no such scene") };
        ScenePackage.Next = _ => first;
        Assert.True(Run(() => ZmrCdnFetchablesHelper.LoadSceneAsync("A", null), 30));
        Assert.True(first.IsValid);
        ScenePackage.Next = _ => second;
        Assert.False(Run(() => ZmrCdnFetchablesHelper.LoadSceneAsync("B", null), 30));
        Assert.False(first.IsValid);
        Assert.False(second.IsValid);
        Assert.True(Host.Log.Contains("[ZmrCdn] Fetchables 场景加载失败，key=B status=Failed ex=no such scene"));
    }

    [Fact]
    public void A_load_over_600_seconds_is_abandoned_and_released()
    {
        // Each frame counts as 30 seconds, so the limit of 600 is reached after 20 frames, well
        // within the 40 allowed to the run.
        Host.Delta = 30f;
        var handle = new FakeHandle();
        ScenePackage.Next = _ => handle;
        Assert.False(Run(() => ZmrCdnFetchablesHelper.LoadSceneAsync("Slow", null), 40));
        Assert.False(handle.IsValid);
        // The status reads Succeeded although the handle never finished, so the helper must go by
        // completion and not by status alone.
        Assert.True(Host.Log.Contains("[ZmrCdn] Fetchables 场景加载超时（600s），key=Slow status=Succeeded"));
    }

    [Fact]
    public void The_scene_loader_tries_candidates_and_only_the_first_gets_the_progress_sink()
    {
        // Only the second candidate succeeds. The key is compared in full, so the match also shows
        // that the spaces around the scene name were trimmed.
        ScenePackage.Next = key => (string)key == "Assets/Game/Modes/forest/Scenes/Forest.scene"
            ? new FakeHandle { DoneAtFrame = 0, Result = new FakeScene(0) }
            : new FakeHandle { DoneAtFrame = 0, Status = "Failed" };
        // The mapping ties scene names containing Forest to the module forest, from which the two
        // Assets paths are built. Without it those candidates would be missing.
        ZmrCdnService.Initialize(new ZmrCdnConfig { sceneMappings = [new ZmrCdnSceneModuleMapping { sceneNameContains = "Forest", moduleId = "forest" }] }, null);
        var progress = new List<float>();
        Run(() => ZmrCdnSceneLoader.LoadSceneAsync(" Forest ", progress.Add), 60);
        // The first candidate had the sink but failed at once, before any progress. The second
        // succeeded without a sink, so the list stays empty.
        Assert.Empty(progress);
        Assert.Equal(2, ScenePackage.Calls);

        ScenePackage.Next = _ => new FakeHandle { DoneAtFrame = 0, Status = "Failed" };
        // Started by hand so that the failed task itself can be examined. Its Exception is an
        // AggregateException, hence the InnerException below.
        var task = Start(() => ZmrCdnSceneLoader.LoadSceneAsync("Forest", null));
        Host.RunUntil(() => task.IsCompleted, 60, "failing load");
        Assert.Equal("[ZmrCdn] 所有 Fetchable 地址均加载失败: Forest（候选: Assets/Game/Modes/forest/Forest.scene, Assets/Game/Modes/forest/Scenes/Forest.scene, Forest）",
            Assert.IsType<InvalidOperationException>(task.Exception!.InnerException).Message);
    }

    /// <summary>
    /// A result of the wrong type gives null without a failure message, while a failed handle gives
    /// null with one. A blank address also gives null.
    /// </summary>
    [Fact]
    public void Assets_load_by_the_trimmed_address_and_a_result_of_another_type_gives_none()
    {
        ScenePackage.Asset = new FakeHandle { DoneAtFrame = 0, Result = "a text" };
        Assert.Equal("a text", Run(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<string>("  forest/readme "), 30));
        Assert.Equal("forest/readme", ScenePackage.LastAssetKey);
        Assert.Null(Run(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<TextAsset>("forest/readme"), 30));
        Assert.DoesNotContain(Host.Log.Entries, e => e.Text.Contains("资源加载", StringComparison.Ordinal));

        ScenePackage.Asset = new FakeHandle { DoneAtFrame = 0, Status = "Failed", OperationException = new InvalidOperationException("gone") };
        Assert.Null(Run(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<string>(" x "), 30));
        // The message shows the address as the caller wrote it, spaces included, although the
        // package is asked for the trimmed one.
        Assert.True(Host.Log.Contains("[ZmrCdn] Fetchables 资源加载失败，key= x  status=Failed ex=gone"));
        Assert.Null(Run(() => ZmrCdnFetchablesHelper.TryLoadAssetAsync<string>("  "), 5));
    }

    public sealed class FakeScene(int activeAtFrame)
    {
        public FakeOperation ActivateAsync() => new(activeAtFrame);
    }

    /// <summary>
    /// Takes an absolute frame number, not a duration. Progress stays at 0.5 until that frame and
    /// then jumps to 1.
    /// </summary>
    public sealed class FakeOperation(int doneAtFrame)
    {
        public bool IsDone => Clock.Frame >= doneAtFrame;

        public float Progress => IsDone ? 1f : 0.5f;
    }

    public static class ScenePackage
    {
        /// <summary>
        /// A function of the key, so a test can let one address succeed and another fail. It runs
        /// at the time of the load, so a Clock.Frame inside it is the frame of the call.
        /// </summary>
        public static Func<object, FakeHandle> Next { get; set; } = _ => FakeHandle.Done();

        public static FakeHandle Asset { get; set; } = FakeHandle.Done();

        public static (object Key, SceneLoadMode Mode, bool Activate) LastCall { get; private set; }

        public static object? LastAssetKey { get; private set; }

        public static int Calls { get; private set; }

        /// <summary>
        /// LastCall and LastAssetKey keep their old values, so read them only after a load made in
        /// the same test.
        /// </summary>
        public static void Reset()
        {
            Next = _ => FakeHandle.Done();
            Asset = FakeHandle.Done();
            Calls = 0;
        }

        public static object? LoadContentCatalogAsync(string path) => null;

        public static FakeHandle LoadSceneAsync(object key, SceneLoadMode loadMode, bool activateOnLoad)
        {
            Calls++;
            LastCall = (key, loadMode, activateOnLoad);
            return Next(key);
        }

        /// <summary>
        /// Ignores T and hands out the scripted handle whatever its result is, which leaves the
        /// type check to the helper.
        /// </summary>
        public static FakeHandle LoadAssetAsync<T>(object key)
        {
            LastAssetKey = key;
            return Asset;
        }

        public static FakeHandle InitializeAsync() => FakeHandle.Done();

        public static void Release(object handle) => FakePackage.Release(handle);
    }
}
