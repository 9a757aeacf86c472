using System.IO.Compression;
using System.Security.Cryptography;
using Engine.Data;

namespace Engine.Fetchables;

/// <summary>
/// Downloaded bundles on disk, named by their SHA-256, and the bundles opened for loading. A bundle is
/// written to a temporary file, checked, and only then renamed into place.
/// </summary>
internal sealed class BundleCache
{
    public const string FolderName = "fetchables_bundles";

    private readonly Dictionary<string, byte[]> loaded = new(StringComparer.OrdinalIgnoreCase);

    public static string Folder => Path.Combine(AppFolders.PersistentData, FolderName);

    public int LoadedCount => loaded.Count;

    public static string PathOf(ContentLocation bundle) => Path.Combine(Folder, bundle.Sha256 + ".bundle");

    /// <summary>
    /// Where the bundle's bytes are: a local copy the id transform points at, else the cache file; none
    /// while missing. A file counts only when its size and SHA-256 are the catalog's: a copy damaged on
    /// disk at its right length is fetched again instead of being served.
    /// </summary>
    public static string? PresentPath(ContentLocation bundle)
    {
        var id = Fetchables.ResolveInternalId(bundle);
        if (!IsRemote(id) && id.Length > 0 && File.Exists(id))
        {
            return Matches(id, bundle) ? id : null;
        }

        var cached = PathOf(bundle);
        return File.Exists(cached) && Matches(cached, bundle) ? cached : null;
    }

    /// <summary>Files already checked, by path and expected hash, while their length and write time stay.</summary>
    private static readonly Dictionary<(string Path, string Sha256), (long Length, DateTime Written)> s_checked = [];

    private static bool Matches(string path, ContentLocation bundle)
    {
        var file = new FileInfo(path);
        if (file.Length != bundle.Size)
        {
            return false;
        }

        var key = (file.FullName, bundle.Sha256);
        var stamp = (file.Length, file.LastWriteTimeUtc);
        lock (s_checked)
        {
            if (s_checked.TryGetValue(key, out var seen) && seen == stamp)
            {
                return true;
            }
        }

        string hash;
        try
        {
            using var stream = file.OpenRead();
            hash = Convert.ToHexStringLower(SHA256.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Bundle {bundle.PrimaryKey} could not be read to check it: {e.Message}");
            return false;
        }

        if (!string.Equals(hash, bundle.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            Log.Warning($"Bundle {bundle.PrimaryKey} on disk fails its SHA-256 check and is not used ({path})");
            return false;
        }

        lock (s_checked)
        {
            s_checked[key] = stamp;
        }

        return true;
    }

    public static bool IsRemote(string id) =>
        id.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || id.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>Checks the bytes against the catalog; a mismatch throws and nothing is written.</summary>
    public static void Store(ContentLocation bundle, byte[] body, string url)
    {
        if (body.Length != bundle.Size)
        {
            throw new RemoteBundleException($"Bundle size check failed: {bundle.PrimaryKey} has {body.Length} bytes, the catalog says {bundle.Size} ({url})");
        }

        var hash = Convert.ToHexStringLower(SHA256.HashData(body));
        if (!string.Equals(hash, bundle.Sha256, StringComparison.OrdinalIgnoreCase))
        {
            throw new RemoteBundleException($"Bundle SHA-256 check failed: {bundle.PrimaryKey} hashes to {hash}, the catalog says {bundle.Sha256} ({url})");
        }

        Directory.CreateDirectory(Folder);
        var target = PathOf(bundle);
        var temporary = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temporary, body);
            File.Move(temporary, target, overwrite: true);
            if (File.Exists(StalePathOf(bundle)))
            {
                File.Delete(StalePathOf(bundle));
            }
        }
        finally
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }
        }
    }

    /// <summary>
    /// Clears a bundle for a fresh download: the copy is set aside, not deleted, so that a download that
    /// fails its checks can put it back and nothing already cached is lost.
    /// </summary>
    public static bool SetAside(ContentLocation bundle)
    {
        var path = PathOf(bundle);
        if (!File.Exists(path))
        {
            return false;
        }

        Directory.CreateDirectory(StaleFolder);
        File.Move(path, StalePathOf(bundle), overwrite: true);
        return true;
    }

    /// <summary>Puts a set-aside copy back when no fresh one replaced it.</summary>
    public static void RestoreSetAside(ContentLocation bundle)
    {
        var stale = StalePathOf(bundle);
        if (File.Exists(stale) && !File.Exists(PathOf(bundle)))
        {
            File.Move(stale, PathOf(bundle));
        }
    }

    private static string StaleFolder => Path.Combine(Folder, "set-aside");

    private static string StalePathOf(ContentLocation bundle) => Path.Combine(StaleFolder, bundle.Sha256 + ".bundle");

    public static bool ClearAll()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Bundle cache could not be cleared: " + e.Message);
            return false;
        }
    }

    /// <summary>The bytes of one entry of a present bundle (the bundle stays open until unloaded).</summary>
    public byte[] ReadEntry(ContentLocation bundle, string entryName)
    {
        var path = PresentPath(bundle) ?? throw new RemoteBundleException($"Bundle not downloaded: {bundle.PrimaryKey}");
        if (!loaded.TryGetValue(path, out var bytes))
        {
            bytes = File.ReadAllBytes(path);
            loaded[path] = bytes;
        }

        try
        {
            using var zip = new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read);
            var entry = zip.GetEntry(entryName) ?? throw new RemoteBundleException($"Bundle {bundle.PrimaryKey} has no entry '{entryName}'");
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }
        catch (InvalidDataException e)
        {
            throw new RemoteBundleException($"Bundle {bundle.PrimaryKey} is not a readable archive: {e.Message}");
        }
    }

    public void UnloadAll() => loaded.Clear();
}
