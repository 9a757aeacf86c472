/*
 * Checks how AssetLibrary finds, caches and registers assets by path, and how the static Assets
 * and Json calls use the same paths. xunit builds a new instance of the class per test, so the
 * constructor and Dispose give each test its own temp folder and log sink. Tests either write
 * files with Put and point a library at the folder, or register objects and factories from code,
 * then load by path and type. Sharing is checked by reference, and a load that fails with null is
 * checked against the recorded log where a message is expected.
 */
using Engine.Data;

namespace Engine.Tests.AssetChecks;

public sealed class AssetTests : IDisposable
{
    /// <summary>
    /// The GUID keeps folders of parallel or aborted runs apart, so a test sees just the files it
    /// wrote itself.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "assets-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink log = new();

    public AssetTests()
    {
        Directory.CreateDirectory(root);
        Log.AddSink(log);
    }

    public void Dispose()
    {
        // Log is static, so a sink left attached would go on recording during later tests.
        Log.RemoveSink(log);
        Directory.Delete(root, recursive: true);
    }

    public class Catalogue
    {
        /// <summary>
        /// The initializer is part of the checks: JSON without a version key must leave this at 1.
        /// </summary>
        public int version = 1;
        public string[]? ids;
        public FakeFont? font;
    }

    public sealed class FakeFont
    {
    }

    public sealed class FakeClip(string file, int size)
    {
        public string File { get; } = file;

        public int Size { get; } = size;
    }

    /// <summary>
    /// Writes a file below root, making its parent folders first because WriteAllText does not
    /// create them. An existing file of that name is overwritten.
    /// </summary>
    private void Put(string relative, string text)
    {
        var file = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    [Fact]
    public void Text_assets_match_without_regard_to_case_and_are_shared()
    {
        Put("Brask/Economy.json", "{\"a\":1}");
        Put("notes/readme.txt", "hello");
        var lib = new AssetLibrary(root);

        var a = lib.Load<TextAsset>("brask/economy");
        Assert.NotNull(a);
        Assert.Equal("{\"a\":1}", a!.Text);
        // Path gives the spelling on disk without the extension, not the lower-case spelling the
        // caller asked with.
        Assert.Equal("Brask/Economy", a.Path);
        Assert.Same(a, lib.Load<TextAsset>("BRASK/ECONOMY"));
        Assert.Equal("hello", lib.Load<TextAsset>("Notes/ReadMe")!.Text);
        // The extension is not part of an asset path, so naming it is a miss even though the file
        // exists.
        Assert.Null(lib.Load<TextAsset>("Brask/Economy.json"));
        Assert.Null(lib.Load<TextAsset>("Brask/Missing"));
    }

    [Fact]
    public void A_cached_load_allocates_nothing()
    {
        Put("Brask/Economy.json", "{}");
        var lib = new AssetLibrary(root);
        lib.Register("Brask/Fonts/Display", new FakeFont());
        // The two file-backed kinds are loaded once before measuring, since reading and parsing
        // allocate. The font is registered as a finished object and needs no first load. The
        // measured calls use spellings that differ from the stored ones, so a lookup that built a
        // normalised string would show up as allocation.
        Assert.NotNull(lib.Load<TextAsset>("brask/economy"));
        Assert.NotNull(lib.Load<Catalogue>("brask/economy"));
        var allocated = TestSupport.AllocationProbe.LeastPerWindow(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                lib.Load<TextAsset>("brask/economy");
                lib.Load<Catalogue>("Brask/Economy");
                lib.Load<FakeFont>("brask/fonts/display");
            }
        });

        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Load_all_is_recursive_in_ordinal_case_insensitive_order()
    {
        Put("Brask/Localization/Languages/b.json", "b");
        Put("Brask/Localization/Languages/A.txt", "A");
        Put("Brask/Localization/Languages/sub/c.json", "c");
        Put("Brask/Localization/Languages/_z.json", "_");
        // A sibling folder sharing the prefix: matching has to stop at a folder boundary, not at
        // the bare string "Languages".
        Put("Brask/Localization/LanguagesX/no.json", "no");
        Put("Brask/Localization/Languages/image.png", "not text");
        var lib = new AssetLibrary(root);

        var texts = lib.LoadAllText("brask/localization/languages").Select(t => t.Text).ToArray();
        // Case-insensitive ordinal order compares upper-case forms: A (65), B (66), S (83) of
        // sub/c, then the underscore (95). Comparing lower-case forms would put _z first, because
        // a is 97.
        Assert.Equal(new[] { "A", "b", "c", "_" }, texts);
    }

    [Fact]
    public void Typed_assets_read_json_once_and_a_miss_is_retried_on_the_next_call()
    {
        var lib = new AssetLibrary(root);
        // This first miss must not be remembered, because the same library has to find the file
        // written just below.
        Assert.Null(lib.Load<Catalogue>("Brask/Codex/Catalogue"));

        Put("Brask/Codex/Catalogue.json", "{\"ids\":[\"x\",\"y\"]}");
        var cat = lib.Load<Catalogue>("Brask/Codex/Catalogue");
        Assert.NotNull(cat);
        Assert.Equal(1, cat!.version);
        Assert.Equal(new[] { "x", "y" }, cat.ids);
        Assert.Same(cat, lib.Load<Catalogue>("brask/codex/CATALOGUE"));
        // The path is already cached as a Catalogue, yet asking for text still returns the raw
        // JSON, so one path can serve several types.
        Assert.Equal("{\"ids\":[\"x\",\"y\"]}", lib.Load<TextAsset>("Brask/Codex/Catalogue")!.Text);

        // Malformed JSON does not throw out of Load: the caller gets null, and the log names the
        // path and the requested type.
        Put("Broken.json", "{\"ids\":[1,}");
        Assert.Null(lib.Load<Catalogue>("Broken"));
        Assert.True(log.Contains(LogLevel.Error, "Asset \"Broken\" could not be read as Catalogue"));
    }

    public sealed class TemplateHolder
    {
        public Entity? model;
    }

    [Fact]
    public void A_typed_asset_naming_templates_is_cached_per_world()
    {
        // The lambda's root is its own parameter, the template's entity, and hides the temp folder
        // field.
        TemplateStore.Define("Tests/Per world model", root => new Entity("Part", root.Xform));
        Put("Holder.json", "{\"model\":\"Tests/Per world model\"}");
        var lib = new AssetLibrary(root);
        // No host is handed to the library, so Load has to pick up the current world by itself.
        // The first host stays alive while the second is created, which shows that the cached
        // object is chosen by world and not merely dropped with a disposed one.
        using var first = new TestSupport.HeadlessHost();
        var a = lib.Load<TemplateHolder>("Holder")!;
        Assert.Same(a, lib.Load<TemplateHolder>("Holder"));
        Assert.Same(first.World, a.model!.World);
        Assert.Equal("Holder", lib.PathOf(a));

        using var second = new TestSupport.HeadlessHost();
        var b = lib.Load<TemplateHolder>("Holder")!;
        Assert.NotSame(a, b);
        Assert.Same(second.World, b.model!.World);
    }

    [Fact]
    public void An_asset_made_on_first_load_is_made_once_and_then_stands_as_registered()
    {
        var lib = new AssetLibrary(root);
        var made = 0;
        lib.RegisterMade("Sounds/Bell", () =>
        {
            made++;
            return new FakeFont();
        });
        lib.RegisterMade<FakeFont>("Sounds/Nothing", () => null);

        // Registering a factory without makeAhead runs nothing, and the path still counts as
        // registered before the first load.
        Assert.Equal(0, made);
        Assert.True(lib.IsRegistered<FakeFont>("sounds/bell"));
        var first = lib.Load<FakeFont>("Sounds/Bell");
        Assert.NotNull(first);
        Assert.Same(first, lib.Load<FakeFont>("SOUNDS/BELL"));
        Assert.Equal(1, made);
        Assert.Equal("Sounds/Bell", lib.PathOf(first!));
        // A path that holds a FakeFont is a miss for an unrelated type, not a cast error.
        Assert.Null(lib.Load<Catalogue>("Sounds/Bell"));

        // A factory that makes nothing leaves the path as a miss.
        Assert.Null(lib.Load<FakeFont>("Sounds/Nothing"));
        Assert.False(lib.IsRegistered<FakeFont>("Sounds/Nothing"));
    }

    [Fact]
    public void An_asset_made_ahead_is_made_before_any_load_and_a_load_never_waits_for_it()
    {
        var lib = new AssetLibrary(root);
        using var started = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var made = 0;
        // The worker takes count 1 and blocks, so the load has to run the factory itself as count
        // 2 and return while the worker is still held. Interlocked is needed because the two runs
        // are on different threads.
        lib.RegisterMade("Sounds/Fire", () =>
        {
            if (Interlocked.Increment(ref made) == 1)
            {
                // The worker's make is held half-way, as a slow one would be when the first load comes.
                started.Set();
                release.Wait();
            }

            return new FakeFont();
        }, makeAhead: true);

        try
        {
            Assert.True(started.Wait(TimeSpan.FromSeconds(30)), "made without a load");
            var first = lib.Load<FakeFont>("Sounds/Fire");
            Assert.NotNull(first);
            Assert.Equal(2, made);
            Assert.Same(first, lib.Load<FakeFont>("Sounds/Fire"));
        }
        finally
        {
            // Runs even when an assertion fails, otherwise the worker would stay blocked in
            // release.Wait.
            release.Set();
        }

        // A factory that fails fails the load, whether it failed on its worker or on the load.
        lib.RegisterMade<FakeFont>("Sounds/Broken", () => throw new InvalidOperationException("no take"), makeAhead: true);
        // Assert.Throws wants the exact type, so the factory's exception must arrive unwrapped
        // rather than inside an AggregateException.
        Assert.Throws<InvalidOperationException>(() => lib.Load<FakeFont>("Sounds/Broken"));
    }

    [Fact]
    public void Paths_differing_only_in_case_are_an_error()
    {
        Put("Dup/a.json", "1");
        Put("Dup/A.json", "2");
        var lib = new AssetLibrary(root);
        // On a case-insensitive file system the second Put overwrites the first file and there is
        // no conflict to find, so these checks run just where two files really exist.
        if (File.Exists(Path.Combine(root, "Dup", "a.json")) && Directory.GetFiles(Path.Combine(root, "Dup")).Length == 2)
        {
            Assert.Single(lib.CaseConflicts);
            Assert.NotNull(lib.Load<TextAsset>("dup/a"));
            Assert.True(log.Contains(LogLevel.Error, "Asset paths differ only in case"));
        }

        // Paths registered from code conflict on every platform. The message lists the earlier
        // spelling first.
        lib.Register("brask/UI/Window", new FakeFont());
        lib.Register("Brask/UI/Window", new FakeFont());
        Assert.Contains(lib.CaseConflicts, c => c.Contains("\"brask/UI/Window\" and \"Brask/UI/Window\""));
    }

    [Fact]
    public void Code_registered_assets_are_found_by_path_and_kind()
    {
        var lib = new AssetLibrary(null);
        var font = new FakeFont();
        lib.Register("Brask/Fonts/Display", font);
        Assert.Same(font, lib.Load<FakeFont>("brask/fonts/display"));
        // The kind test accepts a base type, so object matches the font while Catalogue does not.
        Assert.Same(font, lib.Load<object>("Brask/Fonts/Display"));
        Assert.Null(lib.Load<Catalogue>("Brask/Fonts/Display"));
        Assert.Equal("Brask/Fonts/Display", lib.PathOf(font));

        // Registering again under the same spelling replaces the earlier object.
        var replacement = new FakeFont();
        lib.Register("Brask/Fonts/Display", replacement);
        Assert.Same(replacement, lib.Load<FakeFont>("Brask/Fonts/Display"));
    }

    [Fact]
    public void File_loaders_serve_other_kinds()
    {
        // The loader is registered on the static Assets, not on lib, and the library still uses
        // it. The clip's size of 8 is the byte count of "RIFF1234".
        Assets.RegisterLoader(".wav", (file, bytes) => new FakeClip(file, bytes.Length));
        Put("Sfx/Hit.wav", "RIFF1234");
        var lib = new AssetLibrary(root);
        var clip = lib.Load<FakeClip>("sfx/hit");
        Assert.NotNull(clip);
        Assert.Equal(8, clip!.Size);
        Assert.Null(lib.Load<TextAsset>("sfx/hit"));
    }

    [Fact]
    public void The_test_registry_adds_overrides_and_hides_paths_for_its_flow()
    {
        // The registry applies until it is disposed; the checks after the block show that it is
        // gone along with its entries.
        using (var test = Assets.UseTestRegistry())
        {
            test.AddText("Brask/Economy", "{\"version\":5}");
            Assert.Equal("{\"version\":5}", Assets.LoadText("brask/economy"));
            Assert.Equal(5, Assets.Load<Catalogue>("Brask/Economy")!.version);

            test.AddText("Packs/b", "b").AddText("Packs/A", "a");
            Assert.Equal(new[] { "a", "b" }, Assets.LoadAllText("packs").Select(t => t.Text));

            // Hiding works on a path this same registry added, and it removes the entry from
            // folder listings as well as from direct loads.
            test.MarkMissing("Packs/b");
            Assert.Null(Assets.LoadText("Packs/B"));
            Assert.Single(Assets.LoadAllText("packs"));
        }

        Assert.Null(Assets.TestRegistry);
        Assert.Null(Assets.LoadText("Packs/A"));
    }

    [Fact]
    public void Asset_fields_in_json_records_hold_resource_paths()
    {
        Assets.RegisterReferenceKind<FakeFont>();
        using var test = Assets.UseTestRegistry();
        var font = new FakeFont();
        test.Add("Fonts/Main", font);

        var cat = Json.Read<Catalogue>("{\"font\":\"fonts/main\"}")!;
        Assert.Same(font, cat.font);
        // Writing uses the registered spelling "Fonts/Main", not the lower-case text that was
        // read. Null ids are written out too.
        Assert.Equal("{\"version\":1,\"ids\":null,\"font\":\"Fonts/Main\"}", Json.Write(cat));

        // An unknown path leaves the field null and logs a warning, and the record itself is still
        // read.
        Assert.Null(Json.Read<Catalogue>("{\"font\":\"Fonts/Gone\"}")!.font);
        Assert.True(log.Contains(LogLevel.Warning, "\"Fonts/Gone\""));
        Assert.Null(Json.Read<Catalogue>("{\"font\":null}")!.font);
    }

    [Fact]
    public void The_repository_resources_are_found_from_the_test_output()
    {
        var resources = Assets.FindRepositoryResources(AppContext.BaseDirectory);
        Assert.NotNull(resources);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(resources!, ".."), "*.sln"));
    }

    [Fact]
    public void Repository_resources_are_the_nearest_ones_beside_a_solution_file()
    {
        // This local hides the field of the same name, so Dispose does not delete the folder and
        // the finally block has to.
        var root = Path.Combine(Path.GetTempPath(), "repo-" + Guid.NewGuid().ToString("N"));
        var deep = Directory.CreateDirectory(Path.Combine(root, "artifacts", "bin", "x"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "resources"));
            Directory.CreateDirectory(Path.Combine(root, "artifacts", "resources")); // no solution beside it
            // Without a solution file neither resources folder qualifies. The search may still
            // find one above the temp folder, or return null, so the check is just that the result
            // does not lie inside this tree.
            var before = Assets.FindRepositoryResources(deep.FullName);
            Assert.False(before?.StartsWith(root, StringComparison.Ordinal) == true, before);

            File.WriteAllText(Path.Combine(root, "Any.sln"), "");
            // Starting from artifacts/bin/x, the nearer artifacts/resources is passed over because
            // no solution stands beside it.
            Assert.Equal(Path.Combine(root, "resources"), Assets.FindRepositoryResources(deep.FullName));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
