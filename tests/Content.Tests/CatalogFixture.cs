/*
 * Builds catalog JSON for the fetch tests and computes the lower-case SHA-256 digests used both
 * for bundle entries and for .hash companions.
 */
using System.Security.Cryptography;
using Engine.Data;
using Engine.Fetchables;

namespace Content.Tests;

/// <summary>Builds catalogs in the package's format: a module label key, extra keyed entries, bundles served under a base.</summary>
internal static class CatalogFixture
{
    public const string AssetProvider = "Engine.Fetchables.Providers.BundledAssetProvider";
    public const string SceneProvider = "Engine.Fetchables.Providers.SceneProvider";

    public static string Build(string moduleId, string bundleBase, IReadOnlyList<(string Name, byte[] Bytes)> bundles,
        params CatalogLocationEntry[] entries)
    {
        // The first location answers to the module id and to its Assets/Game/Modes path and
        // depends on all the bundles, which is why tests can locate "forest" without passing
        // entries.
        var data = new ContentCatalogData
        {
            locatorId = moduleId,
            providerIds = [AssetProvider, SceneProvider],
            bundles = bundles.Select(b => new CatalogBundleEntry
            {
                fileName = b.Name,
                internalId = bundleBase.Length == 0 ? b.Name : bundleBase.TrimEnd('/') + "/" + b.Name,
                size = b.Bytes.Length,
                sha256 = Sha256(b.Bytes),
            }).ToArray(),
            locations =
            [
                new CatalogLocationEntry { keys = [moduleId, "Assets/Game/Modes/" + moduleId], dependencies = bundles.Select(b => b.Name).ToArray() },
                .. entries,
            ],
        };
        return Json.Write(data);
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));
}
