/*
 * Tests how ZmrCdnFetchablesHelper finds the content package by type and method names and waits on
 * its handles. The names come from the static ZmrFetchablesNames.Current, which some tests replace
 * to point at a missing or incomplete facade. The nested classes stand in for package types, with
 * overloads chosen so that each selection rule has a wrong candidate to reject. Waiting is driven
 * by stepping the host.
 */
using Engine;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters because these tests set
/// static names and read the shared helper's state.
/// </summary>
[Collection(ZmrCdnStatics.Name)]
public sealed class BridgeTests : ZmrCdnTestBase
{
    [Fact]
    public void The_engine_package_resolves_with_every_operation_bound()
    {
        Assert.True(ZmrCdnFetchablesHelper.IsAvailable);
        Assert.Null(ZmrCdnFetchablesHelper.ResolveError);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Info && e.Text.StartsWith("[ZmrCdn] 已解析内容包: Engine", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_package_is_reported_once_and_a_later_resolution_clears_the_reason()
    {
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { FacadeTypeName = "No.Such.Facade" };
        Assert.False(ZmrCdnFetchablesHelper.IsAvailable);
        // Asked a second time on purpose: the single error entry asserted below shows that a
        // repeated query does not log again.
        Assert.False(ZmrCdnFetchablesHelper.IsAvailable);
        Assert.Contains("No.Such.Facade", ZmrCdnFetchablesHelper.ResolveError, StringComparison.Ordinal);
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[ZmrCdn] ", StringComparison.Ordinal));

        // A fresh names object brings back the defaults and makes the helper resolve again, which
        // also clears the stored error.
        ZmrFetchablesNames.Current = new ZmrFetchablesNames();
        Assert.True(ZmrCdnFetchablesHelper.IsAvailable);
        Assert.Null(ZmrCdnFetchablesHelper.ResolveError);
    }

    [Fact]
    public void A_package_without_the_catalog_load_is_unavailable()
    {
        // FullName joins a nested type to its outer class with a plus sign, the form that
        // reflection lookups expect. The error has to name both the missing method and the module
        // searched.
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { FacadeTypeName = typeof(NoCatalogFacade).FullName!, MainModule = "Content.Tests" };
        Assert.False(ZmrCdnFetchablesHelper.IsAvailable);
        Assert.Contains("LoadContentCatalogAsync", ZmrCdnFetchablesHelper.ResolveError, StringComparison.Ordinal);
        Assert.Contains("Content.Tests", ZmrCdnFetchablesHelper.ResolveError, StringComparison.Ordinal);
    }

    /// <summary>
    /// The number is the parameter count of the overload that should win. A path followed by a bool
    /// beats paths without one, three parameters beat two, and a lone path is still accepted when
    /// nothing better exists.
    /// </summary>
    [Theory]
    [InlineData(typeof(ThreeCatalogLoads), 3)]
    [InlineData(typeof(TwoFlaggedCatalogLoads), 3)]
    [InlineData(typeof(OnlyPathCatalogLoad), 1)]
    public void The_catalog_load_with_the_best_score_is_bound(Type facade, int parameters)
    {
        var bound = ZmrCdnFetchablesHelper.FindLoadContentCatalogMethod(facade);
        Assert.NotNull(bound);
        Assert.Equal(parameters, bound!.GetParameters().Length);
        if (parameters == 3)
        {
            Assert.Equal(typeof(bool), bound.GetParameters()[1].ParameterType);
        }
    }

    [Fact]
    public void Key_operations_bind_the_fewest_parameters_that_accept_any_key()
    {
        var bound = ZmrCdnFetchablesHelper.FindStaticMethod(typeof(KeyOperations), "DownloadDependenciesAsync", 1, typeof(object));
        Assert.Single(bound!.GetParameters());
        // A list parameter cannot take an arbitrary key, so there is no match and the result is
        // null. A null type also gives null and does not throw.
        Assert.Null(ZmrCdnFetchablesHelper.FindStaticMethod(typeof(KeyOperations), "OnlyLists", 1, typeof(object)));
        Assert.Null(ZmrCdnFetchablesHelper.FindStaticMethod(null, "x", 0, null));
    }

    [Fact]
    public void A_complete_handle_ends_the_wait_without_a_frame()
    {
        // No host step follows, so the wait has to be complete by the time the call returns.
        var wait = ZmrCdnFetchablesHelper.AwaitHandleUntilDone(new FakeHandle { IsDone = true }, 1);
        Assert.True(wait.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_handle_that_never_completes_times_out_by_the_steady_clock()
    {
        var handle = new FakeHandle();
        var wait = ZmrCdnFetchablesHelper.AwaitHandleUntilDone(handle, 1);
        // The one-second limit is bracketed by steps: still waiting after 58, timed out by 62.
        Host.Step(58);
        Assert.False(wait.IsCompleted);
        Host.Step(4);
        Assert.True(wait.IsFaulted);
        Assert.Equal("等待 Fetchables 操作超时。", Assert.IsType<TimeoutException>(wait.Exception!.InnerException).Message);

        // Waits again on the same unfinished handle, now with ten seconds. The flag is set between
        // steps, and one more step lets the wait notice it.
        var late = ZmrCdnFetchablesHelper.AwaitHandleUntilDone(handle, 10);
        Host.Step(5);
        handle.IsDone = true;
        Host.Step();
        Assert.True(late.IsCompletedSuccessfully);
    }

    [Fact]
    public void A_handle_without_a_completion_flag_is_refused()
    {
        // The refusal arrives as a faulted task, not as an exception thrown by the call, and needs
        // no step.
        var wait = ZmrCdnFetchablesHelper.AwaitHandleUntilDone(new object(), 1);
        Assert.IsType<InvalidOperationException>(wait.Exception!.InnerException);
    }

    [Fact]
    public void Types_are_found_by_hint_then_in_any_loaded_module()
    {
        // The first hint names no loaded module, so the search has to go on to the second. The
        // next call gives no hints and has to find the type by itself.
        Assert.Equal(typeof(FakeHandle), ZmrCdnFetchablesHelper.FindRuntimeType(typeof(FakeHandle).FullName, "Nope", "Content.Tests"));
        Assert.Equal(typeof(FakeHandle), ZmrCdnFetchablesHelper.FindRuntimeType(typeof(FakeHandle).FullName));
        Assert.Null(ZmrCdnFetchablesHelper.FindRuntimeType(""));
        Assert.StartsWith("已加载程序集: ", ZmrCdnFetchablesHelper.DescribeFetchableAssemblies(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The wait accepts any object, so the public IsDone property is all that makes this a handle.
    /// </summary>
    public sealed class FakeHandle
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Offers other package operations but no LoadContentCatalogAsync, so it is the missing catalog
    /// load that makes it unavailable.
    /// </summary>
    public static class NoCatalogFacade
    {
        public static object? InitializeAsync() => null;

        public static void AddResourceLocator(object locator)
        {
        }
    }

    public static class ThreeCatalogLoads
    {
        public static object? LoadContentCatalogAsync(string path) => null;

        public static object? LoadContentCatalogAsync(string path, string suffix) => null;

        public static object? LoadContentCatalogAsync(string path, bool release, string suffix) => null;
    }

    public static class TwoFlaggedCatalogLoads
    {
        public static object? LoadContentCatalogAsync(string path, bool release) => null;

        public static object? LoadContentCatalogAsync(string path, bool release, string suffix) => null;

        /// <summary>
        /// Has the most parameters, but its first is not a string path, so length alone must not
        /// win.
        /// </summary>
        public static object? LoadContentCatalogAsync(int notAPath, bool a, bool b, bool c) => null;
    }

    public static class OnlyPathCatalogLoad
    {
        public static object? LoadContentCatalogAsync(string path) => null;
    }

    public static class KeyOperations
    {
        public static object? DownloadDependenciesAsync(object key, bool release) => null;

        /// <summary>
        /// Expected to win over the overload above, which accepts any key too but needs one more
        /// argument.
        /// </summary>
        public static object? DownloadDependenciesAsync(object key) => null;

        public static object? DownloadDependenciesAsync(IEnumerable<object> keys) => null;

        public static object? OnlyLists(IList<object> keys) => null;
    }
}
