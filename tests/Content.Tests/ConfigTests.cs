/*
 * Pins down how ZmrCdnConfig and ZmrFenkCdnEndpoints build addresses, map scenes to modules and
 * recognise their own hosts. No requests are made: each test sets fields on a config or calls a
 * static helper and compares the result. Expected addresses are built from the endpoint constants,
 * partly through placeholders that Expand fills in, so changing a host does not break the tables.
 */
using ZMR.AdFrame.Cdn;

namespace Content.Tests;

public sealed class ConfigTests
{
    private static string Sz => ZmrFenkCdnEndpoints.ShenzhenCdnHost;

    private static string Xm => ZmrFenkCdnEndpoints.XiamenCdnHost;

    private static string Oss => ZmrFenkCdnEndpoints.OssBaseUrl;

    [Fact]
    public void A_new_asset_builds_the_default_bases_and_roots()
    {
        var config = new ZmrCdnConfig();
        var project = ZmrFenkCdnEndpoints.DefaultTestProjectPath;
        Assert.Equal(Sz + "/" + project, config.ResolveCdnMirrorProjectBaseUrl());
        Assert.Equal(Oss + "/" + project, config.ResolveOssProjectBaseUrl());
        Assert.Equal(Sz + "/" + project + "/1.0.0/Android", config.BuildContentRootUrl("Android"));
        Assert.Equal(Sz + "/" + project + "/1.0.0/Android/modules.json", config.BuildManifestUrl(null));
        // The .invalid top-level domain is reserved and never resolves, so the default host cannot
        // reach a real server.
        Assert.EndsWith(".invalid", new Uri(Sz).Host, StringComparison.Ordinal);
    }

    /// <summary>
    /// An object-store base is moved to the chosen region's mirror and keeps its path; without a
    /// path it takes ossProjectPath. A foreign base is only trimmed and gets no project path. A
    /// blank version becomes 1.0.0 and a blank platform Android.
    /// </summary>
    public static TheoryData<string, ZmrFenkCdnRegion, string, string, string> Roots() => new()
    {
        // cdnBaseUrl, region, version, platform, expected root (with {sz}/{xm}/{oss} placeholders)
        { "{oss}/game/live/", ZmrFenkCdnRegion.Xiamen, "1.0.0", "Android", "{xm}/game/live/1.0.0/Android" },
        { "{oss}", ZmrFenkCdnRegion.Xiamen, "1.0.0", "Android", "{xm}/proj/one/1.0.0/Android" },
        { "  https://cdn.example.test/base/  ", ZmrFenkCdnRegion.Shenzhen, " 2.1.0 ", "Android", "https://cdn.example.test/base/2.1.0/Android" },
        { "", ZmrFenkCdnRegion.Shenzhen, "  ", " ", "{sz}/proj/one/1.0.0/Android" },
        { "", ZmrFenkCdnRegion.Xiamen, "3.0", "Web/", "{xm}/proj/one/3.0/Web" },
    };

    [Theory]
    [MemberData(nameof(Roots))]
    public void Content_roots_follow_base_version_and_platform(string baseUrl, ZmrFenkCdnRegion region, string version, string platform, string expected)
    {
        var config = new ZmrCdnConfig
        {
            cdnBaseUrl = Expand(baseUrl),
            cdnRegion = region,
            contentVersion = version,
            ossProjectPath = "proj/one",
        };
        Assert.Equal(Expand(expected), config.BuildContentRootUrl(platform));
        // The two extra slashes must vanish, so both ways of building a root give the same
        // address.
        Assert.Equal(Expand(expected), config.BuildContentRootUrlFromBase(config.ResolveCdnMirrorProjectBaseUrl() + "//", platform));
    }

    [Fact]
    public void Prefer_oss_direct_uses_the_object_store_and_a_blank_base_gives_no_root()
    {
        var config = new ZmrCdnConfig { preferOssDirect = true, ossProjectPath = "" };
        Assert.Equal(Oss + "/" + ZmrFenkCdnEndpoints.DefaultTestProjectPath, config.ResolveCdnBaseUrl());
        Assert.Equal("", config.BuildContentRootUrlFromBase("  ", "Android"));
        // Unlike the object-store base above, the mirror base does not fall back to the default
        // project, so an empty path leaves the host with a bare slash.
        Assert.Equal(Sz + "/", new ZmrCdnConfig { ossProjectPath = "" }.ResolveCdnMirrorProjectBaseUrl());
    }

    /// <summary>
    /// Leading slashes are stripped before backslashes are turned, so "\a\b" keeps a leading slash
    /// as "/a/b" while "//x/y/" loses both of its own. A trailing slash stays.
    /// </summary>
    [Theory]
    [InlineData("  /a\\b\\c ", "a/b/c")]
    [InlineData("\\a\\b", "/a/b")]
    [InlineData("   ", "")]
    [InlineData(null, "")]
    [InlineData("//x/y/", "x/y/")]
    public void NormalizeObjectPath_trims_strips_and_turns_backslashes(string? path, string expected) =>
        Assert.Equal(expected, ZmrFenkCdnEndpoints.NormalizeObjectPath(path));

    /// <summary>
    /// Null rows and rows with empty scene text are skipped, since an empty text would match any
    /// scene. Matching ignores letter case.
    /// </summary>
    [Fact]
    public void Scene_mapping_takes_the_first_matching_row()
    {
        var config = new ZmrCdnConfig
        {
            localModuleIds = ["FOREST"],
            sceneMappings =
            [
                null!,
                new ZmrCdnSceneModuleMapping { sceneNameContains = "" , moduleId = "never" },
                new ZmrCdnSceneModuleMapping { sceneNameContains = "cave", moduleId = "caves" },
                new ZmrCdnSceneModuleMapping { sceneNameContains = "blank", moduleId = "" },
                new ZmrCdnSceneModuleMapping { sceneNameContains = "lake", moduleId = "lakes" },
                new ZmrCdnSceneModuleMapping { sceneNameContains = "wood", moduleId = "forest" },
            ],
        };
        // "CaveLake" contains both "cave" and "lake"; the cave row stands first and wins. The flag
        // is false because "caves" is not in localModuleIds.
        Assert.True(config.TryResolveModuleFromScene(" CaveLake ", out var id, out var main));
        Assert.Equal(("caves", false), (id, main));
        // The "blank" row matches first and has no module id, so the lookup fails there and does
        // not go on to the lake row.
        Assert.False(config.TryResolveModuleFromScene("blank_lake", out id, out _));
        Assert.Equal("", id);
        Assert.True(config.TryResolveModuleFromScene("Wood", out id, out main));
        Assert.Equal(("forest", true), (id, main));
        Assert.Null(config.ResolveSceneMapping("desert"));
        Assert.False(config.TryResolveModuleFromScene("  ", out _, out _));
    }

    /// <summary>
    /// The prefix includes the scheme, so a bare host name fails; the upper-case row shows that
    /// letter case does not count.
    /// </summary>
    [Theory]
    [InlineData("{sz}/anything", true)]
    [InlineData("{XM}", true)]
    [InlineData("{oss}/x.bundle", true)]
    [InlineData("cdn-sz.brasktax.invalid/x", false)]
    [InlineData("https://elsewhere.test/x", false)]
    [InlineData("", false)]
    public void Known_hosts_are_a_prefix_test(string url, bool expected) =>
        Assert.Equal(expected, ZmrFenkCdnEndpoints.IsFenkCdnOrOssHost(Expand(url)));

    [Fact]
    public void The_remote_switch_is_off_for_every_configuration()
    {
        Assert.False(ZmrCdnPlatformUtility.ShouldUseRemoteCdn(null));
        Assert.False(ZmrCdnPlatformUtility.ShouldUseRemoteCdn(new ZmrCdnConfig { useRemotePackages = true }));
        Assert.Equal(ZmrFenkCdnRegion.Shenzhen, ZmrFenkCdnEndpoints.GetAlternateRegion(ZmrFenkCdnRegion.Xiamen));
        // Any value other than Xiamen, even an undefined one such as 7, leads to Xiamen.
        Assert.Equal(ZmrFenkCdnRegion.Xiamen, ZmrFenkCdnEndpoints.GetAlternateRegion((ZmrFenkCdnRegion)7));
    }

    private static string Expand(string text) =>
        text.Replace("{sz}", Sz).Replace("{xm}", Xm).Replace("{XM}", Xm.ToUpperInvariant()).Replace("{oss}", Oss);
}
