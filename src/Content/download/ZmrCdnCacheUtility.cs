/*
 * Places each remote module's files on disk and fills, looks up and removes that folder. Paths
 * build in a chain: the cache root, then platform, then version, then the module id in lower case,
 * with names checked by IsSafeFolderName on the way. An archive is extracted into a scratch
 * folder, stripped of a single wrapping folder, and then moved or merged into the module folder.
 * The class keeps no state, so answers come from the arguments and the disk. Bad ids and archives
 * throw, while failed deletes through TryDeleteDirectory are only logged.
 */
using System.IO.Compression;
using Engine;
using Engine.Data;

namespace ZMR.AdFrame.Cdn;

/// <summary>The on-disk module cache: one folder per module under the content version and platform.</summary>
public static class ZmrCdnCacheUtility
{
    /// <summary>
    /// A blank or refused folder name falls back to the default without an error, unlike the
    /// version and platform below, which throw. A null config takes the persistent folder.
    /// </summary>
    public static string GetCacheRoot(ZmrCdnConfig? config)
    {
        var baseFolder = config?.alwaysRedownloadRemoteModules == true ? AppFolders.TemporaryCache : AppFolders.PersistentData;
        var name = config is null || string.IsNullOrWhiteSpace(config.cacheFolderName) ? "ZmrCdn" : config.cacheFolderName.Trim();
        if (!IsSafeFolderName(name))
        {
            name = "ZmrCdn";
        }

        return Path.Combine(baseFolder, name);
    }

    /// <summary>
    /// Puts platform above version, giving root/platform/version. A null config takes the default
    /// version; a name that fails the check throws, because it would become part of the path.
    /// </summary>
    public static string GetContentVersionRoot(ZmrCdnConfig? config, string? platformFolder)
    {
        var version = config?.Version ?? ZmrCdnConfig.DefaultVersion;
        var platform = ZmrCdnConfig.Platform(platformFolder);
        if (!IsSafeFolderName(version) || !IsSafeFolderName(platform))
        {
            throw new ArgumentException("版本或平台目录名无效: " + version + " / " + platform);
        }

        return Path.Combine(GetCacheRoot(config), platform, version);
    }

    /// <summary>Module ids become folder names, so only a plain name is accepted.</summary>
    public static string GetModuleCacheDirectory(ZmrCdnConfig? config, string? moduleId, string? platformFolder)
    {
        if (string.IsNullOrWhiteSpace(moduleId))
        {
            throw new ArgumentException("moduleId 不能为空", nameof(moduleId));
        }

        if (!IsSafeFolderName(moduleId))
        {
            throw new ArgumentException("moduleId 不是合法的目录名: " + moduleId, nameof(moduleId));
        }

        return Path.Combine(GetContentVersionRoot(config, platformFolder), moduleId.ToLowerInvariant());
    }

    public static void ClearModuleCache(ZmrCdnConfig? config, string? moduleId, string? platformFolder)
    {
        if (config is null || string.IsNullOrWhiteSpace(moduleId))
        {
            return;
        }

        TryDeleteDirectory(GetModuleCacheDirectory(config, moduleId, platformFolder));
    }

    /// <summary>
    /// Best effort: a failed delete is logged and swallowed, so a caller cannot take the folder as
    /// gone on return.
    /// </summary>
    public static void TryDeleteDirectory(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder) || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e)
        {
            Log.Warning("[ZmrCdn] 删除目录失败: " + folder + " — " + e.Message);
        }
    }

    /// <summary>
    /// With no catalog name, whatever catalog FindCatalogFilePath finds counts. Otherwise the name
    /// is looked for directly in the module folder first, and then through all subfolders; a search
    /// that fails counts as not extracted.
    /// </summary>
    public static bool IsModuleExtracted(ZmrCdnConfig? config, string? moduleId, string? catalogFileName, string? platformFolder)
    {
        var folder = GetModuleCacheDirectory(config, moduleId, platformFolder);
        if (string.IsNullOrWhiteSpace(catalogFileName))
        {
            return FindCatalogFilePath(folder).Length > 0;
        }

        if (File.Exists(Path.Combine(folder, catalogFileName)))
        {
            return true;
        }

        if (!Directory.Exists(folder))
        {
            return false;
        }

        try
        {
            return Directory.EnumerateFiles(folder, catalogFileName, SearchOption.AllDirectories).Any();
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string FindCatalogFilePath(string? moduleFolder) => ZmrCdnCatalogPatchUtility.FindCatalogFilePath(moduleFolder);

    public static string FindCatalogFileName(string? moduleFolder) => Path.GetFileName(FindCatalogFilePath(moduleFolder));

    /// <summary>
    /// Extracts into a staging folder beside the target and replaces the target only when the whole
    /// archive extracted; a bad archive leaves the module folder as it was.
    /// </summary>
    public static void ExtractZipToDirectory(string? archivePath, string targetFolder, bool overwrite)
    {
        if (string.IsNullOrWhiteSpace(archivePath) || !File.Exists(archivePath))
        {
            throw new FileNotFoundException("模块压缩包不存在", archivePath ?? string.Empty);
        }

        var target = Path.GetFullPath(targetFolder);
        var staging = ScratchFolderBeside(target, "staging");
        // Leftovers of an interrupted run would make ExtractToFile throw, as it does not
        // overwrite.
        TryDeleteDirectory(staging);
        try
        {
            Directory.CreateDirectory(staging);
            ExtractSafely(archivePath, staging);
            UnwrapSingleRootDirectory(staging);
            // Moving needs a target that does not exist yet and a parent that does, hence the
            // delete and the create first. With overwrite false and a target present, files are
            // merged instead.
            if (overwrite || !Directory.Exists(target))
            {
                if (Directory.Exists(target))
                {
                    Directory.Delete(target, recursive: true);
                }

                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                Directory.Move(staging, target);
                return;
            }

            MergeWithoutOverwrite(staging, target);
        }
        finally
        {
            TryDeleteDirectory(staging);
        }
    }

    /// <summary>
    /// Lifts the contents up one level when the folder holds exactly one subfolder and no files:
    /// mod/pack/catalog becomes mod/catalog. Deeper wrappers stay.
    /// </summary>
    public static void UnwrapSingleRootDirectory(string? targetFolder)
    {
        if (string.IsNullOrWhiteSpace(targetFolder) || !Directory.Exists(targetFolder))
        {
            return;
        }

        if (Directory.EnumerateFiles(targetFolder).Any())
        {
            return;
        }

        var folders = Directory.GetDirectories(targetFolder);
        if (folders.Length != 1)
        {
            return;
        }

        var temporary = ScratchFolderBeside(targetFolder, "unwrap");
        if (Directory.Exists(temporary))
        {
            Directory.Delete(temporary, recursive: true);
        }

        // The wrapper moves aside first because it may hold an entry of its own name; with
        // pack/pack, moving the inner one straight up would collide with the outer one.
        Directory.Move(folders[0], temporary);
        foreach (var entry in Directory.EnumerateFileSystemEntries(temporary).ToList())
        {
            var destination = Path.Combine(targetFolder, Path.GetFileName(entry));
            if (Directory.Exists(entry))
            {
                Directory.Move(entry, destination);
            }
            else
            {
                File.Move(entry, destination);
            }
        }

        Directory.Delete(temporary, recursive: true);
    }

    /// <summary>
    /// A scratch folder beside a module folder. Its name holds "..", which no module id, version or
    /// platform folder may hold, so it can never be another module's folder.
    /// </summary>
    private static string ScratchFolderBeside(string folder, string purpose) =>
        folder.TrimEnd('/', '\\') + ".._" + purpose + "_tmp";

    /// <summary>
    /// The separators and colon are tested by hand because the platform's list of invalid
    /// characters differs between systems. So core.v2 passes, while a..b, a/b and a name with outer
    /// blanks fail.
    /// </summary>
    internal static bool IsSafeFolderName(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name == name.Trim() && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(['/', '\\', ':']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !Path.IsPathRooted(name);

    private static void ExtractSafely(string archivePath, string folder)
    {
        // The closing separator keeps a sibling out of the prefix test: /c/mod/ does not match
        // /c/mod2/x, where /c/mod would.
        var root = Path.GetFullPath(folder) + Path.DirectorySeparatorChar;
        using var archive = ZipFile.OpenRead(archivePath);
        foreach (var entry in archive.Entries)
        {
            var destination = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!destination.StartsWith(root, StringComparison.Ordinal))
            {
                throw new IOException("压缩包条目指向目标目录之外: " + entry.FullName);
            }

            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(destination);
                continue;
            }

            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            entry.ExtractToFile(destination, overwrite: false);
        }
    }

    /// <summary>
    /// Files already in the target win. Only files are walked, so empty folders from the archive
    /// are not carried over.
    /// </summary>
    private static void MergeWithoutOverwrite(string from, string into)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(into, Path.GetRelativePath(from, file));
            if (!File.Exists(destination))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
                File.Move(file, destination);
            }
        }
    }
}
