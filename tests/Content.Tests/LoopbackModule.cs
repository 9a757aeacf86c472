/*
 * Serves a tiny content module from a loopback HTTP server so that loader tests download real
 * bytes. The constructor fills the bundles and the manifest, then Publish derives the catalog from
 * them and registers the replies under one versioned folder. Bundles, Manifest and ExtraEntries
 * can be changed by a test, but such a change reaches the server only when Publish runs again.
 * Single replies can be set through Serve after that, and RequestsFor reads back what a client
 * asked for.
 */
using System.IO.Compression;
using System.Text;
using Engine.Data;
using Engine.Fetchables;
using TestSupport.Net;
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

/// <summary>
/// A small module served over loopback as a custom content base: modules.json, a catalog with its
/// ".hash" and ".gz", an assets bundle (a text and a JSON asset) and a scenes bundle naming the
/// build-list scene "Forest".
/// </summary>
internal sealed class LoopbackModule : IDisposable
{
    public const string ModuleId = "forest";
    public const string CatalogName = "catalog_forest.json";
    public const string SceneName = "Forest";

    public LoopbackModule()
    {
        // The order matters: Publish registers replies on Server and builds the catalog from
        // Bundles and Manifest, so all three must be filled before it runs.
        Server = new LoopbackServer();
        Bundles["forest_assets.bundle"] = Zip(("readme.txt", "Welcome to the forest."), ("data/spawn.json", "{\"count\":7,\"kind\":\"wolf\"}"));
        Bundles["forest_scenes.bundle"] = Zip(("scenes/Forest.scene", SceneName));
        Manifest = new ZmrCdnRemoteManifest
        {
            contentVersion = "1.0.0",
            platform = "Android",
            modules = [new ZmrCdnModuleEntry { moduleId = ModuleId, catalogFileName = CatalogName }],
        };
        Publish();
    }

    public LoopbackServer Server { get; }

    /// <summary>
    /// Each key is used twice, as the bundle's name in the catalog and as the last part of its
    /// address, and the catalog entries in Publish depend on these exact names.
    /// </summary>
    public Dictionary<string, byte[]> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The property has no setter, but the object's fields can be edited. A new contentVersion does
    /// not move the served folder, because Root and Path spell out 1.0.0/Android themselves.
    /// </summary>
    public ZmrCdnRemoteManifest Manifest { get; }

    public string Catalog { get; private set; } = "";

    /// <summary>Extra keys written into the catalog (to change its hash).</summary>
    public List<CatalogLocationEntry> ExtraEntries { get; } = [];

    public string BaseUrl => Server.Url("proj");

    /// <summary>
    /// Must stay in step with Path, which repeats the same folder for the server's side.
    /// </summary>
    public string Root => BaseUrl + "/1.0.0/Android";

    public string CatalogUrl => Root + "/" + CatalogName;

    /// <summary>
    /// Adds the trailing slash that BaseUrl lacks, so tests using this config also cover joining
    /// paths to a base that ends in one.
    /// </summary>
    public ZmrCdnConfig Config() => new() { cdnBaseUrl = BaseUrl + "/", useRemotePackages = true };

    /// <summary>Writes the catalog from the bundles and serves every file; overrides can follow.</summary>
    public void Publish()
    {
        Catalog = CatalogFixture.Build(ModuleId, "", Bundles.Select(b => (b.Key, b.Value)).ToList(),
        [
            new CatalogLocationEntry { keys = ["forest/readme"], internalId = "readme.txt", provider = CatalogFixture.AssetProvider, dependencies = ["forest_assets.bundle"] },
            new CatalogLocationEntry { keys = ["forest/spawn"], internalId = "data/spawn.json", provider = CatalogFixture.AssetProvider, dependencies = ["forest_assets.bundle"] },
            new CatalogLocationEntry { keys = [SceneName], internalId = "scenes/Forest.scene", provider = CatalogFixture.SceneProvider, dependencies = ["forest_scenes.bundle"] },
            .. ExtraEntries,
        ]);
        // The plain reply, the gzip copy and the hash all come from this one array, so the hash
        // describes the uncompressed JSON.
        var json = Encoding.UTF8.GetBytes(Catalog);
        Serve("modules.json", Encoding.UTF8.GetBytes(Json.Write(Manifest)));
        Server.On(Path(CatalogName), new LoopbackReply { Body = json, ServeRange = true });
        Serve(CatalogName + ".gz", ZmrCdnGzipUtility.Compress(json));
        // This is CatalogName with ".json" replaced by ".hash"; it is written out here, so it must
        // change along with the constant.
        Serve("catalog_forest.hash", Encoding.UTF8.GetBytes(CatalogFixture.Sha256(json)));
        foreach (var (name, bytes) in Bundles)
        {
            Serve(name, bytes);
        }
    }

    /// <summary>Serves another catalog with its companion and gzip copy.</summary>
    public void ServeCatalog(string name, string json)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        Server.On(Path(name), new LoopbackReply { Body = bytes, ServeRange = true });
        Serve(name + ".gz", ZmrCdnGzipUtility.Compress(bytes));
        // Cuts the five characters of ".json", so "catalog_x.json" gives "catalog_x.hash". The
        // name must therefore end in ".json".
        Serve(name[..^5] + ".hash", Encoding.UTF8.GetBytes(CatalogFixture.Sha256(bytes)));
    }

    public void Serve(string file, byte[] body) => Server.On(Path(file), new LoopbackReply { Body = body });

    public void Serve(string file, LoopbackReply reply) => Server.On(Path(file), reply);

    /// <summary>Requests whose path (without query) ends with the text.</summary>
    public IReadOnlyList<LoopbackRecord> RequestsFor(string suffix) =>
        Server.Requests.Where(r => r.Target.Split('?')[0].EndsWith(suffix, StringComparison.Ordinal)).ToList();

    public void Dispose() => Server.Dispose();

    public static byte[] Zip(params (string Entry, string Text)[] entries)
    {
        using var memory = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to end before
        // ToArray reads the memory; leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in entries)
            {
                // In create mode only one entry may be open at a time, so each stream is disposed
                // before the next entry is created.
                using var stream = zip.CreateEntry(entry).Open();
                stream.Write(Encoding.UTF8.GetBytes(text));
            }
        }

        return memory.ToArray();
    }

    private static string Path(string file) => "proj/1.0.0/Android/" + file;
}

/// <summary>The JSON asset of the module.</summary>
public sealed class SpawnData
{
    /// <summary>
    /// The field names equal the JSON keys of data/spawn.json, which holds count 7 and kind "wolf".
    /// </summary>
    public int count;
    public string kind = "";
}
