/*
 * Checks how bundle ids and web request URLs are rewritten to a local copy or to the registered
 * content root, through the helper itself and through the hooks it installs in Fetchables. Arrange
 * registers module ids, a folder of local bundles and, if asked, the root; the tests then compare
 * rewritten ids with table rows whose {root}, {local} and {sz} tokens Expand fills in. Arrange has
 * to run before Expand, which reads the folder it creates. The hooks are static state, so the
 * class shares an xUnit collection, whose tests do not run in parallel.
 */
using Engine;
using Engine.Fetchables;
using Engine.Net;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

[Collection(ZmrCdnStatics.Name)]
public sealed class HookTests : ZmrCdnTestBase
{
    private const string Root = "https://cdn.test/proj/1.0.0/Android";

    private string bundles = "";

    /// <summary>
    /// The two files cover different rules: forest_assets.bundle carries the name of a registered
    /// module, plain.bundle belongs to none and is found by its file name alone. The id list
    /// includes a blank and a null, so registration has to accept both.
    /// </summary>
    private void Arrange(bool withRoot)
    {
        bundles = Temp("local");
        File.WriteAllText(Path.Combine(bundles, "forest_assets.bundle"), "f");
        File.WriteAllText(Path.Combine(bundles, "plain.bundle"), "p");
        ZmrCdnFetchablesHelper.RegisterLocalModuleIds(["Forest", " ", null]);
        ZmrCdnFetchablesHelper.RegisterLocalBundles(bundles);
        if (withRoot)
        {
            // Registered with two trailing slashes while the tests expect Root + "/b.bundle", so
            // the helper has to trim them.
            ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(Root + "//");
        }
    }

    /// <summary>
    /// The number after a row is the rule it exercises. Relative REMOTE_FOREST_x.bundle stays as it
    /// is because it names the registered module Forest, case ignored, while Bundles/lake.bundle
    /// names none and goes to the root.
    /// </summary>
    public static TheoryData<string, string> WithRoot() => new()
    {
        { "", "" },                                                           // 1 empty id
        { "https://cdn.test/x/readme.txt", "https://cdn.test/x/readme.txt" }, // 2 no bundle
        { "https://any.test/x/forest_assets.bundle", "{local}forest_assets.bundle" }, // 3 local module with a copy
        { "https://dummy.dummy.dummy/a/b.bundle", "{root}/b.bundle" },        // 4 placeholder host
        { "https://x.x.x.x/PackagedFiles/c.bundle?v=1", "{root}/c.bundle" },  // 4 placeholder, query dropped
        { "https://app.test/PackagedFiles/d.bundle", "{root}/d.bundle" },     // 4 packaged files URL on an unknown host
        { "Bundles\\REMOTE_FOREST_x.bundle", "Bundles\\REMOTE_FOREST_x.bundle" }, // 5 local module, relative
        { "Bundles/main_local_ui.bundle", "{root}/main_local_ui.bundle" },    // 6 main package, relative
        { "http://host.test/main_local_ui.bundle", "http://host.test/main_local_ui.bundle" }, // 6 main package at a URL
        { "{sz}/proj/1.0.0/Android/lake.bundle", "{root}/lake.bundle" },      // 7 known content host
        { "Bundles/lake.bundle?v=3", "{root}/lake.bundle" },                  // 7 relative bundle, query dropped
        { "Bundles/lake.bundle/extra", "{root}/lake.bundle" },                // 7 bundle name before a further segment
        { "https://other.test/plain.bundle", "{local}plain.bundle" },         // 8 mapped local copy
        { "https://other.test/lake.bundle", "https://other.test/lake.bundle" }, // 9 unknown host
    };

    [Theory]
    [MemberData(nameof(WithRoot))]
    public void Rules_with_a_content_root(string id, string expected)
    {
        Arrange(withRoot: true);
        Assert.Equal(Expand(expected), ZmrCdnFetchablesHelper.TransformInternalId(Location(Expand(id))));
    }

    public static TheoryData<string, string> WithoutRoot() => new()
    {
        { "Bundles/lake.bundle", "Bundles/lake.bundle" },
        { "Bundles/main_local_ui.bundle", "Bundles/main_local_ui.bundle" },
        { "https://dummy.dummy.dummy/a/b.bundle", "https://dummy.dummy.dummy/a/b.bundle" },
        { "Bundles/plain.bundle", "{local}plain.bundle" },
    };

    [Theory]
    [MemberData(nameof(WithoutRoot))]
    public void Without_a_root_only_local_copies_replace_ids(string id, string expected)
    {
        Arrange(withRoot: false);
        // The id goes in unexpanded because no id in this table has a token; the expected text may
        // hold {local}.
        Assert.Equal(Expand(expected), ZmrCdnFetchablesHelper.TransformInternalId(Location(id)));
    }

    [Fact]
    public void The_package_calls_the_installed_hooks_and_the_first_rewrite_is_logged_once()
    {
        Arrange(withRoot: true);
        Assert.Equal(Root, ZmrCdnFetchablesHelper.RemoteContentRoot);
        Assert.NotNull(Fetchables.InternalIdTransformFunc);
        Assert.Equal(Root + "/b.bundle", Fetchables.ResolveInternalId(Location("https://dummy.dummy.dummy/b.bundle")));
        Assert.Equal(Root + "/e.bundle", Fetchables.ResolveInternalId(Location("https://dummy.dummy.dummy/e.bundle")));
        // Two different ids were rewritten above, b.bundle and e.bundle, yet one log entry is
        // allowed.
        Assert.Single(Host.Log.Entries, e => e.Text.StartsWith("[ZmrCdn] 占位 PackagedFiles URL 已改写到 CDN: ", StringComparison.Ordinal));

        var request = NetRequest.Get("https://x.x.x.x/PackagedFiles/f.bundle");
        // The hook returns nothing and changes the request's Url in place, so the test reads the
        // same object afterwards.
        Fetchables.WebRequestOverride!(request);
        Assert.Equal(Root + "/f.bundle", request.Url);
        var other = NetRequest.Get("https://other.test/g.bundle");
        Fetchables.WebRequestOverride(other);
        Assert.Equal("https://other.test/g.bundle", other.Url);
    }

    [Fact]
    public void An_existing_web_request_hook_runs_first()
    {
        var order = new List<string>();
        // Set before the root is registered, because registration installs the helper's hook and
        // has to keep this one. The recorded URL still has the placeholder host, which proves it
        // ran before the rewrite.
        Fetchables.WebRequestOverride = r => order.Add("existing " + r.Url);
        ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(Root);
        var request = NetRequest.Get("https://dummy.dummy.dummy/h.bundle");
        Fetchables.WebRequestOverride!(request);
        Assert.Equal(["existing https://dummy.dummy.dummy/h.bundle"], order);
        Assert.Equal(Root + "/h.bundle", request.Url);
    }

    [Fact]
    public void Without_the_location_type_the_transform_is_not_installed_and_warned_once()
    {
        // A type name that cannot be found makes the id transform impossible to install, while the
        // web request hook does not depend on it. Registering twice must still give one warning.
        ZmrFetchablesNames.Current = new ZmrFetchablesNames { LocationTypeName = "Engine.Fetchables.NoLocation" };
        ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(Root);
        ZmrCdnFetchablesHelper.RegisterRemoteContentRoot(Root);
        Assert.Null(Fetchables.InternalIdTransformFunc);
        Assert.NotNull(Fetchables.WebRequestOverride);
        Assert.Single(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("InternalIdTransformFunc", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a\\b\\c.bundle?x=1", "c.bundle")]
    [InlineData("https://h/p/Name.BUNDLE", "Name.BUNDLE")]
    [InlineData("https://h/p/x.bundle/more/stuff", "x.bundle")]
    [InlineData("https://h/p/readme", "")]
    public void Bundle_file_names(string id, string expected) => Assert.Equal(expected, ZmrCdnFetchablesHelper.GetBundleFileName(id));

    [Fact]
    public void A_missing_location_gives_the_empty_text() => Assert.Equal("", ZmrCdnFetchablesHelper.TransformInternalId(null));

    private static ContentLocation Location(string id) => new("k", id, "p");

    /// <summary>
    /// The folder's backslashes become forward slashes and one is appended, since a rewritten local
    /// id is expected in that form on each platform.
    /// </summary>
    private string Expand(string text) =>
        text.Replace("{root}", Root).Replace("{local}", bundles.Replace('\\', '/') + "/").Replace("{sz}", ZmrFenkCdnEndpoints.ShenzhenCdnHost);
}
