/*
 * Covers the preset registry around the built-ins: lookup, fallback, custom presets read from
 * stored JSON, matching by platform, and the copying of limit settings. Custom presets live in
 * static registry state, so tests load the ones they need through a Replace call, and Dispose
 * clears them after each test. Matching tests build their context with On, which always names the
 * Ludra group, so results from other groups show where the group is ignored. Written settings are
 * compared as JSON or as PresetShapes text.
 */
using Engine.Data;
using TestSupport;
using ZMR.AdFrame;

namespace Presets.Tests;

/// <summary>
/// Test classes in the same collection do not run in parallel, which keeps them from replacing each
/// other's custom presets.
/// </summary>
[Collection(CustomPresetsCollection.Name)]
public sealed class PresetRegistryTests : IDisposable
{
    /// <summary>
    /// One full record and two sparse ones, so that missing fields are covered too. Platform 0 is
    /// matched as VivoRpk and 3 as OppoApk, and slotType 10 reads back as Reward.
    /// </summary>
    private const string StoredCustoms = """
        {"presets":[
          {"id":"mine_vivo_rpk_a","displayName":"我的","description":"d","platform":0,"packType":1,
           "limitPara":{"useLimitTime":false,"useWorkingTime":false,"useGgType":true,"useRk4417Switch":false,
                        "slotRules":[{"slotType":10,"useBlackWhite":false,"ggIndex":2}]},
           "author":"a","createdAt":"2026-03-01"},
          {"id":"mine_oppo_apk","platform":3},
          {"id":"mine_vivo_rpk_normal_b","platform":0}
        ]}
        """;

    /// <summary>
    /// xUnit creates and disposes an instance per test case, so every case starts without custom
    /// presets left over from this class.
    /// </summary>
    public void Dispose() => AdLimitPresetRegistry.ReplaceCustomPresets(null);

    private static AdLimitPresetContext On(Platform platform, PackType pack = PackType.正常包) =>
        new(AdLimitPresetGroup.Ludra, platform, pack);

    [Theory]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("default_three_day_shield", "default_three_day_shield")]
    [InlineData("ludra_oppo_apk", "ludra_oppo_apk")]
    [InlineData("LUDRA_OPPO_APK", null)]
    [InlineData("__no_platform_match__", null)]
    public void Find_by_id_is_exact_and_knows_the_fallback(string? id, string? found)
    {
        // The comparison is case-sensitive, so the upper-case id finds nothing. The no-match
        // marker is not an id either.
        Assert.Equal(found, AdLimitPresetRegistry.FindById(id)?.Id);
    }

    [Theory]
    [InlineData("", "default_three_day_shield")]
    [InlineData(null, "default_three_day_shield")]
    [InlineData("__no_platform_match__", "default_three_day_shield")]
    [InlineData("no_such_preset", "default_three_day_shield")]
    [InlineData("ludra_oppo_apk", "ludra_oppo_apk")]
    public void Resolving_a_selection_always_gives_a_preset(string? id, string resolved)
    {
        // Empty, null, marker and unknown ids all end in the fallback, so callers never have to
        // handle a missing preset.
        Assert.Equal(resolved, AdLimitPresetRegistry.ResolvePresetForApply(id).Id);
        // The resolved preset cannot tell the marker from an unknown id, so this separate check is
        // needed to distinguish them.
        Assert.Equal(id == "__no_platform_match__", AdLimitPresetRegistry.IsNoPlatformMatchSelection(id));
    }

    [Fact]
    public void The_fallback_fits_every_context_but_is_never_listed()
    {
        var fallback = AdLimitPresetRegistry.GetDefaultThreeDayFallback();

        Assert.Same(AdLimitPresetRegistry.DefaultThreeDayFallbackPreset, fallback);
        Assert.Equal(AdLimitPresetGroup.Common, fallback.Group);
        Assert.True(fallback.Matches(On(Platform.Blibli)));
        // Matching every context would put the fallback into every result, so it has to stay
        // outside the lists.
        Assert.DoesNotContain(fallback, AdLimitPresetRegistry.All);
        Assert.DoesNotContain(fallback, AdLimitPresetRegistry.Match(On(Platform.VivoRpk)));
    }

    [Fact]
    public void Stored_custom_presets_are_read_with_every_field_and_follow_the_built_ins()
    {
        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson(StoredCustoms);

        Assert.Equal(85, AdLimitPresetRegistry.All.Count);
        // Custom presets start at index 82, after the built-ins, and keep their stored order.
        Assert.Equal(["mine_vivo_rpk_a", "mine_oppo_apk", "mine_vivo_rpk_normal_b"], AdLimitPresetRegistry.All.Skip(82).Select(p => p.Id));
        Assert.All(AdLimitPresetRegistry.CustomPresets, p => Assert.Equal(AdLimitPresetGroup.Custom, p.Group));
        var record = ((AdLimitCustomPreset)AdLimitPresetRegistry.All[82]).Record!;
        Assert.Equal(("我的", "d", 1, "a", "2026-03-01"), (record.displayName, record.description, record.packType, record.author, record.createdAt));
        // The stored name "ggIndex" differs from the field indexOfGG, so renaming either side
        // without the mapping would lose the value.
        Assert.Equal(2, record.limitPara!.slotRules[0].indexOfGG);
    }

    /// <summary>
    /// The three texts fail in different ways: cut-off JSON, an array at the top level, and a
    /// number where the list belongs.
    /// </summary>
    [Theory]
    [InlineData("{\"presets\":[")]
    [InlineData("[1,2]")]
    [InlineData("{\"presets\":5}")]
    public void Unreadable_custom_text_logs_and_leaves_no_custom_presets(string text)
    {
        using var host = new HeadlessHost();
        // Valid presets are loaded first, so the empty list below proves that a failed read clears
        // the old ones instead of keeping them.
        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson(StoredCustoms);

        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson(text);

        Assert.Empty(AdLimitPresetRegistry.CustomPresets);
        Assert.Equal(82, AdLimitPresetRegistry.All.Count);
        Assert.Contains(host.Log.Entries, e => e.Text.StartsWith("ZMR_Ad_Frame 自定义预设无法读取", StringComparison.Ordinal));
    }

    [Fact]
    public void The_stored_form_round_trips()
    {
        // The first read fills in fields the text omits, so the two written forms are compared
        // with each other and not with StoredCustoms.
        var collection = AdLimitCustomPresetCollection.FromJson(StoredCustoms);

        var again = AdLimitCustomPresetCollection.FromJson(collection.ToJson());

        Assert.Equal(collection.ToJson(), again.ToJson());
        // Field order is part of the stored form: id comes first, then displayName.
        Assert.StartsWith("{\"presets\":[{\"id\":\"mine_vivo_rpk_a\",\"displayName\"", again.ToJson(), StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_place_in_the_list_is_stored_as_null_and_comes_back_as_no_preset()
    {
        // The null entry must survive writing as null, so positions in the file are kept, and is
        // dropped only when presets are built.
        var collection = new AdLimitCustomPresetCollection { presets = [new AdLimitCustomPresetRecord { id = "a" }, null!] };

        var json = collection.ToJson();
        var again = AdLimitCustomPresetCollection.FromJson(json);

        Assert.EndsWith(",null]}", json, StringComparison.Ordinal);
        Assert.Equal(["a"], again.ToPresets().Select(p => p.Id));
    }

    [Fact]
    public void Replacing_custom_presets_skips_missing_ones_and_keeps_order()
    {
        var a = new AdLimitCustomPreset(new AdLimitCustomPresetRecord { id = "a" });
        var b = new AdLimitCustomPreset(new AdLimitCustomPresetRecord { id = "b" });

        // The order b, a is not alphabetical, so the result shows that the given order is kept and
        // only the null is skipped.
        AdLimitPresetRegistry.ReplaceCustomPresets([b, null, a]);
        Assert.Equal(["b", "a"], AdLimitPresetRegistry.All.Skip(82).Select(p => p.Id));

        // Null counts as an empty list: it removes the custom presets and leaves the 82 built-ins.
        AdLimitPresetRegistry.ReplaceCustomPresets(null);
        Assert.Equal(82, AdLimitPresetRegistry.All.Count);
    }

    [Fact]
    public void A_sequence_that_fails_midway_is_released_and_leaves_the_lists_as_they_were()
    {
        var kept = new AdLimitCustomPreset(new AdLimitCustomPresetRecord { id = "kept" });
        AdLimitPresetRegistry.ReplaceCustomPresets([kept]);
        var released = false;

        // An iterator body runs only while it is enumerated, so the failure happens inside
        // ReplaceCustomPresets. One preset is handed over first, which would expose a registry
        // that changes its lists before the sequence has ended.
        IEnumerable<IAdLimitPreset?> Failing()
        {
            try
            {
                yield return new AdLimitCustomPreset(new AdLimitCustomPresetRecord { id = "new" });
                throw new InvalidOperationException("store unreadable");
            }
            finally
            {
                // Runs as the exception leaves the iterator, standing in for a source that has to
                // be closed.
                released = true;
            }
        }

        Assert.Throws<InvalidOperationException>(() => AdLimitPresetRegistry.ReplaceCustomPresets(Failing()));
        Assert.True(released);
        // CustomPresets and All are both checked, as an update that reached only one of them would
        // leave the registry inconsistent.
        Assert.Same(kept, Assert.Single(AdLimitPresetRegistry.CustomPresets));
        Assert.Same(kept, AdLimitPresetRegistry.All[^1]);
    }

    [Fact]
    public void Match_lists_every_group_then_the_custom_presets_of_that_platform()
    {
        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson(StoredCustoms);

        var ids = AdLimitPresetRegistry.Match(On(Platform.VivoRpk)).Select(p => p.Id).ToList();

        // 22 built-ins fit VivoRpk and two stored presets are for it. The context names Ludra, yet
        // the other groups are listed too.
        Assert.Equal(24, ids.Count);
        Assert.Equal("ludra_vivo_rpk_normal", ids[0]);
        // "dasko_special_va_vr" fits the platform although its id does not name it, so matching
        // does not go by the id.
        Assert.Equal(
            ["dasko_vivo_rpk", "dasko_special_va_vr", "pemko_vivo_rpk"],
            ids.SkipWhile(id => id != "dasko_vivo_rpk").Take(3));
        Assert.Equal(
            ["ostel_vivo_rpk", "common_more_games_5day", "common_location_3day_gg_standard", "mine_vivo_rpk_a", "mine_vivo_rpk_normal_b"],
            ids.TakeLast(5));
        // Unlike Match, this call does filter by the group it is given.
        Assert.Equal(
            ["ludra_vivo_rpk_normal", "ludra_vivo_rpk_tollin", "ludra_vivo_rpk_vesker"],
            AdLimitPresetRegistry.GetByGroupAndContext(AdLimitPresetGroup.Ludra, On(Platform.VivoRpk)).Select(p => p.Id));
    }

    [Fact]
    public void A_custom_preset_matches_its_platform_whatever_the_pack_and_copies_only_the_limit_settings()
    {
        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson(StoredCustoms);
        var mine = AdLimitPresetRegistry.FindById("mine_vivo_rpk_a")!;
        var oppo = AdLimitPresetRegistry.FindById("mine_oppo_apk")!;
        // The stored record gives no pack type, and the preset fits with either pack; only a
        // different platform rules it out.
        Assert.True(oppo.Matches(On(Platform.OppoApk, PackType.买量包)));
        Assert.True(oppo.Matches(On(Platform.OppoApk)));
        Assert.False(oppo.Matches(On(Platform.OppoRpk)));

        var adParam = new AdParam();
        // The stored settings say false, so a value still true after Apply shows that the target's
        // own switch is kept.
        adParam.AdLimitPara.useRk4417Switch = true;
        var timing = Json.Write(adParam.playTiming);
        AdLimitPresetRegistry.Apply(mine, adParam.AdLimitPara, adParam);

        Assert.Equal("---g", PresetShapes.Globals(adParam.AdLimitPara));
        // The stored rule leaves out its date and working-time flags, and both come out on, as
        // missing fields keep the rule's defaults. The index 2 is not shown because the rule's own
        // GG flag is off.
        Assert.Equal("Reward - dw-", PresetShapes.Rules(adParam.AdLimitPara));
        Assert.True(adParam.AdLimitPara.useRk4417Switch);
        Assert.Equal(timing, Json.Write(adParam.playTiming));
    }

    [Fact]
    public void A_custom_preset_without_a_record_is_empty_and_inert()
    {
        var empty = new AdLimitCustomPreset(null);
        var para = new AdLimitPara();
        var before = Json.Write(para);

        // Four calls that must neither throw nor write: no record, a blank record, no preset, and
        // no settings to write to.
        empty.Apply(para, null);
        new AdLimitCustomPreset(new AdLimitCustomPresetRecord()).Apply(para, null);
        AdLimitPresetRegistry.Apply(null, para, null);
        AdLimitPresetRegistry.Apply(AdLimitPresetRegistry.All[0], null, null);

        Assert.Equal((string.Empty, string.Empty, string.Empty), (empty.Id, empty.DisplayName, empty.Description));
        Assert.False(empty.Matches(On(Platform.VivoRpk)));
        Assert.Equal(before, Json.Write(para));
    }

    /// <summary>
    /// In Dasko on VivoRpk, "dasko_special_va_vr" comes later and also fits, but its id lacks
    /// "vivo_rpk", so "dasko_vivo_rpk" wins. Likewise "special_tt_violation" fits TikTok but does
    /// not contain "tiktok", so the result is null.
    /// </summary>
    [Theory]
    [InlineData(AdLimitPresetGroup.Ludra, Platform.VivoRpk, "ludra_vivo_rpk_normal")]
    [InlineData(AdLimitPresetGroup.Ludra, Platform.OppoRpk, "ludra_oppo_rpk_normal")]
    [InlineData(AdLimitPresetGroup.Ludra, Platform.VivoApk, "ludra_vivo_apk")]
    [InlineData(AdLimitPresetGroup.Ludra, Platform.HwRpk, null)]
    [InlineData(AdLimitPresetGroup.Tavik, Platform.VivoRpk, "tavik_vivo_rpk")]
    [InlineData(AdLimitPresetGroup.Tavik, Platform.OppoRpk, "tavik_oppo_rpk")]
    [InlineData(AdLimitPresetGroup.Tavik, Platform.XmRpk, "tavik_xm_rpk_switch")]
    [InlineData(AdLimitPresetGroup.Tavik, Platform.HonorRpk, "tavik_honor_rpk_switch")]
    [InlineData(AdLimitPresetGroup.Dasko, Platform.VivoRpk, "dasko_vivo_rpk")]
    [InlineData(AdLimitPresetGroup.Dasko, Platform.OppoApk, "dasko_oppo_apk")]
    [InlineData(AdLimitPresetGroup.Common, Platform.XmApk, "common_xm_apk_formal")]
    [InlineData(AdLimitPresetGroup.Common, Platform.HwApk, null)]
    [InlineData(AdLimitPresetGroup.Special, Platform.Kwai, "special_kwai")]
    [InlineData(AdLimitPresetGroup.Special, Platform.Wx, "special_wx_white")]
    [InlineData(AdLimitPresetGroup.Special, Platform.TT, "special_tt_violation")]
    [InlineData(AdLimitPresetGroup.Special, Platform.TikTok, null)]
    [InlineData(AdLimitPresetGroup.Custom, Platform.VivoRpk, "mine_vivo_rpk_normal_b")]
    [InlineData(AdLimitPresetGroup.Custom, Platform.OppoApk, "mine_oppo_apk")]
    public void Auto_match_prefers_the_first_normal_preset_else_the_last_one_naming_the_platform(
        AdLimitPresetGroup group, Platform platform, string? expected)
    {
        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson(StoredCustoms);

        // The group argument selects the candidates; the group inside the context is Ludra in
        // every row and has no effect.
        Assert.Equal(expected, AdLimitPresetRegistry.FindAutoMatch(On(platform), group)?.Id);
    }

    [Theory]
    [InlineData(Platform.VivoRpk, "vivo_rpk")]
    [InlineData(Platform.VivoApk, "vivo_apk")]
    [InlineData(Platform.OppoRpk, "oppo_rpk")]
    [InlineData(Platform.OppoApk, "oppo_apk")]
    [InlineData(Platform.HwRpk, "hw_rpk")]
    [InlineData(Platform.HwApk, "hw_apk")]
    [InlineData(Platform.XmRpk, "xm_rpk")]
    [InlineData(Platform.XmApk, "xm_apk")]
    [InlineData(Platform.HonorRpk, "honor_rpk")]
    [InlineData(Platform.HonorApk, "honor_apk")]
    [InlineData(Platform.Kwai, "kwai")]
    [InlineData(Platform.TT, "tt")]
    [InlineData(Platform.TikTok, "tiktok")]
    [InlineData(Platform.Ohos, "ohos")]
    [InlineData(Platform.Wx, "wx")]
    [InlineData(Platform.Blibli, "blibli")]
    [InlineData(Platform.Editor, "editor")]
    [InlineData((Platform)50, "50")]
    public void The_platform_token_is_maker_and_kind_for_the_makers_and_the_name_otherwise(Platform platform, string token)
    {
        // These tokens have the same form as the platform part of preset ids, as in
        // "ludra_vivo_rpk_normal". A value without an enum name falls back to its number, so 50
        // gives "50".
        Assert.Equal(token, AdLimitPresetRegistry.PlatformToken(platform));
    }

    /// <summary>
    /// Being odd or even is not enough: Kwai and Editor are neither kind, and -1 is an odd number
    /// below the makers' ids that must not count as an APK.
    /// </summary>
    [Theory]
    [InlineData(Platform.VivoRpk, false, true)]
    [InlineData(Platform.VivoApk, true, false)]
    [InlineData(Platform.HonorRpk, false, true)]
    [InlineData(Platform.HonorApk, true, false)]
    [InlineData(Platform.Kwai, false, false)]
    [InlineData(Platform.Editor, false, false)]
    [InlineData((Platform)(-1), false, false)]
    public void Apk_and_rpk_are_the_makers_odd_and_even_ids(Platform platform, bool apk, bool rpk)
    {
        var context = On(platform);
        Assert.Equal((apk, rpk), (context.IsApk, context.IsRpk));
    }

    [Fact]
    public void Copy_keeps_the_targets_switch_and_shares_nothing_with_the_source()
    {
        var source = new AdLimitPara { useRk4417Switch = false, useLocation = true, limitLocationType = AdLocal.大量地区屏蔽 };
        // Fills the rule list, so the copy has nested objects to duplicate and slotRules[0] exists
        // for the check below.
        AdLimitPresetBuilder.ApplyThreeDayBannerOther(source);
        var target = new AdLimitPara { useRk4417Switch = true };

        AdLimitParaCloneUtility.CopyTo(source, target);

        Assert.True(target.useRk4417Switch);
        // Replacing the switch in the source text leaves it as the only permitted difference, so a
        // newly added field that the copy misses fails here if its value differs from the default.
        Assert.Equal(Json.Write(source).Replace("\"useRk4417Switch\":false", "\"useRk4417Switch\":true", StringComparison.Ordinal), Json.Write(target));
        // Equal text would also result from shared objects, so the list, a rule, the date and the
        // strategy are checked by reference. Sharing one would let an edit to the target change
        // the source.
        Assert.NotSame(source.slotRules, target.slotRules);
        Assert.NotSame(source.slotRules[0], target.slotRules[0]);
        Assert.NotSame(source.limitTime, target.limitTime);
        Assert.NotSame(source.limitStrategy, target.limitStrategy);

        // A source without a rule list must empty the target's rules, neither keeping the old ones
        // nor passing the null on.
        AdLimitParaCloneUtility.CopyTo(new AdLimitPara { slotRules = null! }, target);
        Assert.NotNull(target.slotRules);
        Assert.Empty(target.slotRules);
    }

    [Fact]
    public void Clone_of_nothing_gives_the_defaults()
    {
        // Null gives a usable object with default settings, so callers of Clone need no null
        // check.
        Assert.Equal(Json.Write(new AdLimitPara()), Json.Write(AdLimitParaCloneUtility.Clone(null)));
    }

    [Theory]
    [InlineData(AdLimitPresetGroup.Ludra, "Ludra")]
    [InlineData(AdLimitPresetGroup.Ostel, "Ostel")]
    [InlineData(AdLimitPresetGroup.Common, "通用（各组共用）")]
    [InlineData(AdLimitPresetGroup.Special, "特殊渠道")]
    [InlineData(AdLimitPresetGroup.Custom, "自定义（Custom）")]
    [InlineData((AdLimitPresetGroup)40, "40")]
    public void Groups_have_labels(AdLimitPresetGroup group, string label)
    {
        // A group value outside the enum is shown as its number instead of failing.
        Assert.Equal(label, AdLimitPresetGroupUtility.GetDisplayName(group));
        // Expects the values 0 to 17 in order: the seventeen groups of the built-in catalogue plus
        // Custom. A new group changes this range.
        Assert.Equal(Enumerable.Range(0, 18).Select(i => (AdLimitPresetGroup)i), AdLimitPresetGroupUtility.AllGroups);
    }
}
