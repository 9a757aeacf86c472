/*
 * Exercises loading a content catalog: tests write one to a temporary folder, load it through the
 * static package, then look at the handle, the registered locators and the locations found.
 * Because package state is static, the constructor and Dispose both reset it, and the collection
 * defined at the end stops other tests from running alongside. Small catalogs are finished when
 * the load call returns. One longer than InlineCatalogBytes is parsed on a worker, so its test
 * needs a host whose frames run until the handle is done.
 */
using System.Security.Cryptography;
using System.Text;
using Engine.Data;
using Engine.Fetchables;
using Engine.Fetchables.Providers;

namespace Engine.Tests.Fetchables;

/// <summary>The content package's catalog load and locators (its state is static: one collection).</summary>
[Collection(FetchablesStatics.Name)]
public sealed class FetchablesCatalogTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "fetchables-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets an empty folder and a
    /// package without the previous case's locators.
    /// </summary>
    public FetchablesCatalogTests()
    {
        Directory.CreateDirectory(folder);
        Engine.Fetchables.Fetchables.Reset();
    }

    public void Dispose()
    {
        Engine.Fetchables.Fetchables.Reset();
        Directory.Delete(folder, recursive: true);
    }

    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// A second call overwrites the same file. That works for small catalogs, which are read before
    /// the load call returns.
    /// </summary>
    private string WriteCatalog(ContentCatalogData data)
    {
        var path = Path.Combine(folder, "catalog.json");
        File.WriteAllText(path, Json.Write(data));
        return path;
    }

    /// <summary>
    /// The bundle name serves as file name, address ending and dependency, so renaming through the
    /// parameter keeps the locations resolvable. Size 3 and the hash both describe the text "abc".
    /// </summary>
    private static ContentCatalogData Forest(string bundleName = "forest.bundle") => new()
    {
        locatorId = "forest",
        bundles = [new CatalogBundleEntry { fileName = bundleName, internalId = "https://cdn.test/" + bundleName, size = 3, sha256 = Hash("abc") }],
        locations =
        [
            new CatalogLocationEntry { keys = ["forest", "Assets/Game/Modes/forest"], dependencies = [bundleName] },
            new CatalogLocationEntry { keys = ["forest/readme"], internalId = "readme.txt", provider = FetchablesNames.BundledAssetProvider, dependencies = [bundleName] },
        ],
    };

    [Fact]
    public void A_fresh_package_holds_the_nine_default_providers_and_its_scene_provider()
    {
        var providers = Engine.Fetchables.Fetchables.ResourceManager.ResourceProviders!;
        // The sequences are compared in order, so the order of the default providers matters as
        // well as their ids.
        Assert.Equal(FetchablesNames.DefaultProviders, providers.Select(p => p.ProviderId));
        Assert.IsType<SceneProvider>(Engine.Fetchables.Fetchables.ResourceManager.SceneProvider);
        var handle = Engine.Fetchables.Fetchables.InitializeAsync(autoReleaseHandle: false);
        Assert.True(handle.IsDone && handle.IsValid && handle.Status == FetchStatus.Succeeded);
        // With the default argument the handle is released on completion. Initialization finishes
        // inside the call, so the handle is already invalid when it comes back.
        Assert.False(Engine.Fetchables.Fetchables.InitializeAsync().IsValid);
    }

    [Fact]
    public void A_loaded_catalog_answers_its_keys_with_locations_and_bundle_dependencies()
    {
        var handle = Engine.Fetchables.Fetchables.LoadContentCatalogAsync(WriteCatalog(Forest()));
        Assert.Equal(FetchStatus.Succeeded, handle.Status);
        Assert.IsType<ContentLocator>(handle.Result);
        Assert.True(Engine.Fetchables.Fetchables.TryLocate("forest/readme", out var found));
        var bundle = Assert.Single(found[0].Dependencies);
        Assert.Equal(("https://cdn.test/forest.bundle", 3L, Hash("abc")), (bundle.InternalId, bundle.Size, bundle.Sha256));
        // Keys are case-sensitive: "forest" exists, "FOREST" does not.
        Assert.False(Engine.Fetchables.Fetchables.TryLocate("FOREST", out _));

        // The same locator id replaces the earlier one.
        Engine.Fetchables.Fetchables.LoadContentCatalogAsync(WriteCatalog(Forest("forest2.bundle")));
        Assert.Single(Engine.Fetchables.Fetchables.ResourceLocators);
        Engine.Fetchables.Fetchables.TryLocate("forest", out found);
        Assert.Equal("forest2.bundle", found[0].Dependencies[0].PrimaryKey);
    }

    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("sub/name.bundle")]
    [InlineData("sub\\name.bundle")]
    [InlineData("noextension")]
    [InlineData("")]
    public void Bundle_names_that_are_no_plain_file_name_refuse_the_catalog(string name)
    {
        var data = Forest();
        data.bundles[0].fileName = name;
        // Without this the locations would still depend on "forest.bundle", which the rename has
        // removed, and the refusal could come from that instead of from the name.
        data.locations = [];
        var handle = Engine.Fetchables.Fetchables.LoadContentCatalogAsync(WriteCatalog(data));
        Assert.Equal(FetchStatus.Failed, handle.Status);
        Assert.IsType<CatalogFormatException>(handle.OperationException);
        Assert.Empty(Engine.Fetchables.Fetchables.ResourceLocators);
    }

    [Theory]
    [InlineData("valid")]
    [InlineData("invalid")]
    [InlineData("reset while read")]
    public void A_large_catalog_is_parsed_off_the_frame_and_registered_on_the_main_thread(string kind)
    {
        using var host = new TestSupport.HeadlessHost();
        var data = Forest();
        // The extra entries push the file over the inline limit. D6 pads the numbers, so the last
        // key is "forest/extra/019999", the one looked up below.
        data.locations = [.. data.locations, .. Enumerable.Range(0, 20_000).Select(i => new CatalogLocationEntry { keys = [$"forest/extra/{i:D6}"], dependencies = ["forest.bundle"] })];
        if (kind == "invalid")
        {
            // Only the last location is broken, so a parser that registered entries as it went
            // would already have accepted the 20,001 before it.
            data.locations[^1].dependencies = ["missing.bundle"];
        }

        var path = WriteCatalog(data);
        // Guards the premise: at or under the limit the load would finish inline and the checks
        // below would test nothing about the worker.
        Assert.True(new FileInfo(path).Length > Engine.Fetchables.Fetchables.InlineCatalogBytes);

        var handle = Engine.Fetchables.Fetchables.LoadContentCatalogAsync(path);

        Assert.False(handle.IsDone); // the call came back without parsing
        Assert.Empty(Engine.Fetchables.Fetchables.ResourceLocators);
        if (kind == "reset while read")
        {
            // The worker's answer reaches the main thread at a frame at the earliest, so this reset comes first.
            Engine.Fetchables.Fetchables.Reset();
        }

        // The parse runs on a worker, not on the simulated clock, so the wait is bounded by real
        // time.
        host.RunUntilReal(() => handle.IsDone, TimeSpan.FromSeconds(20), "catalog parsed");
        var valid = kind == "valid";
        Assert.Equal(valid ? FetchStatus.Succeeded : FetchStatus.Failed, handle.Status);
        // A failed load registers nothing at all, not even the entries that were good.
        Assert.Equal(valid, Engine.Fetchables.Fetchables.TryLocate("forest/extra/019999", out _));
        Assert.Equal(valid ? 1 : 0, Engine.Fetchables.Fetchables.ResourceLocators.Count);
        if (!valid)
        {
            Assert.Contains(kind == "invalid" ? "unknown bundle 'missing.bundle'" : "the package was reset while the catalog was read",
                handle.OperationException!.Message, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The cases fail at different stages: text that does not parse, a hash that is not SHA-256
    /// hex, and a dependency on a bundle the catalog does not list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"locatorId\":\"x\",\"bundles\":[{\"fileName\":\"a.bundle\",\"size\":1,\"sha256\":\"xyz\"}]}")]
    [InlineData("{\"locatorId\":\"x\",\"locations\":[{\"keys\":[\"k\"],\"dependencies\":[\"missing.bundle\"]}]}")]
    public void Malformed_catalogs_fail_their_handle(string text)
    {
        var path = Path.Combine(folder, "bad.json");
        File.WriteAllText(path, text);
        Assert.Equal(FetchStatus.Failed, Engine.Fetchables.Fetchables.LoadContentCatalogAsync(path).Status);
        // The same in each case: a missing file and a web address are also refused before the call
        // returns.
        Assert.Equal(FetchStatus.Failed, Engine.Fetchables.Fetchables.LoadContentCatalogAsync(Path.Combine(folder, "none.json")).Status);
        Assert.Equal(FetchStatus.Failed, Engine.Fetchables.Fetchables.LoadContentCatalogAsync("https://cdn.test/catalog.json").Status);
    }

    [Fact]
    public void The_id_transform_rewrites_at_the_moment_of_use()
    {
        var location = new ContentLocation("k", "https://a/b.bundle", "p");
        Assert.Equal("https://a/b.bundle", Engine.Fetchables.Fetchables.ResolveInternalId(location));
        // The location was created before the transform was set, yet the next lookup uses it, so
        // the id is worked out per call and not stored.
        Engine.Fetchables.Fetchables.InternalIdTransformFunc = l => "/local/" + l.PrimaryKey;
        Assert.Equal("/local/k", Engine.Fetchables.Fetchables.ResolveInternalId(location));
    }
}

/// <summary>
/// Classes naming this collection run one after another, and turning parallel runs off also keeps
/// other collections from running beside them. A new test class that touches the static package
/// must join it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FetchablesStatics
{
    public const string Name = "Fetchables statics";
}
