/*
 * Pins the built-in preset catalogue as a fixed table: ids, group order, platform fit, display
 * texts, and the settings a few chosen presets write. The structural tests read the registry's
 * list by position, so inserting, removing or moving a preset shifts the expected indexes and row
 * numbers in several tests at once. The remaining tests look a preset up by id, apply it to fresh
 * parameters and compare the written values, partly through the compact text forms of
 * PresetShapes.
 */
using System.Text.RegularExpressions;
using Engine.Data;
using ZMR.AdFrame;

namespace Presets.Tests;

public sealed class PresetCatalogueTests
{
    /// <summary>
    /// Registry order matters to the tests here: indexes and row numbers below are positions in
    /// this list.
    /// </summary>
    private static IReadOnlyList<IAdLimitPreset> BuiltIns => AdLimitPresetRegistry.BuiltInPresets;

    /// <summary>
    /// The counts add up to 82, the total asserted by the id test, so a new preset needs both
    /// numbers changed.
    /// </summary>
    [Theory]
    [InlineData(AdLimitPresetGroup.Ludra, "ludra", 8)]
    [InlineData(AdLimitPresetGroup.Hobel, "hobel", 6)]
    [InlineData(AdLimitPresetGroup.Quarel, "quarel", 4)]
    [InlineData(AdLimitPresetGroup.Tavik, "tavik", 9)]
    [InlineData(AdLimitPresetGroup.Nelvi, "nelvi", 4)]
    [InlineData(AdLimitPresetGroup.Ilvex, "ilvex", 4)]
    [InlineData(AdLimitPresetGroup.Vordi, "vordi", 4)]
    [InlineData(AdLimitPresetGroup.Morwel, "morwel", 4)]
    [InlineData(AdLimitPresetGroup.Kasbri, "kasbri", 4)]
    [InlineData(AdLimitPresetGroup.Dasko, "dasko", 6)]
    [InlineData(AdLimitPresetGroup.Pemko, "pemko", 4)]
    [InlineData(AdLimitPresetGroup.Jastri, "jastri", 4)]
    [InlineData(AdLimitPresetGroup.Ferrun, "ferrun", 4)]
    [InlineData(AdLimitPresetGroup.Teffo, "teffo", 4)]
    [InlineData(AdLimitPresetGroup.Ostel, "ostel", 4)]
    [InlineData(AdLimitPresetGroup.Common, "common", 6)]
    [InlineData(AdLimitPresetGroup.Special, "special", 3)]
    public void Each_family_is_one_contiguous_run_in_group_order_with_its_word(AdLimitPresetGroup group, string word, int count)
    {
        // Checking only the slice that starts at the first member would miss strays elsewhere, so
        // the total count is compared as well.
        var first = BuiltIns.ToList().FindIndex(p => p.Group == group);
        var run = BuiltIns.Skip(first).Take(count).ToList();

        Assert.All(run, p => Assert.Equal(group, p.Group));
        Assert.All(run, p => Assert.StartsWith(word + "_", p.Id, StringComparison.Ordinal));
        Assert.Equal(count, BuiltIns.Count(p => p.Group == group));
        // The run must start right after the presets of lower groups. Tavik, for example, follows
        // 8 + 6 + 4 presets and so starts at index 18.
        Assert.Equal(BuiltIns.Count(p => p.Group < group), first);
    }

    [Fact]
    public void There_are_82_unique_lower_case_ids_from_ludra_vivo_rpk_normal_to_special_tt_violation()
    {
        var ids = BuiltIns.Select(p => p.Id).ToList();

        Assert.Equal(82, ids.Count);
        Assert.Equal(82, ids.Distinct(StringComparer.Ordinal).Count());
        // An id is a word of letters followed by at least one underscore part, and digits may
        // appear only after the first underscore.
        Assert.All(ids, id => Assert.Matches("^[a-z]+(_[a-z0-9]+)+$", id));
        Assert.Equal("ludra_vivo_rpk_normal", ids[0]);
        Assert.Equal("special_tt_violation", ids[^1]);
        // The fallback can be found by id but is not part of the built-in list.
        Assert.DoesNotContain("default_three_day_shield", ids);
        Assert.Equal(
            ["nelvi_vivo_rpk", "nelvi_vivo_apk", "nelvi_oppo_rpk", "nelvi_oppo_apk"],
            ids.Skip(27).Take(4));
        Assert.Equal(
            ["pemko_vivo_rpk", "pemko_vivo_apk", "pemko_oppo_rpk", "pemko_oppo_apk"],
            ids.Skip(53).Take(4));
    }

    // Row numbers of the catalogue table (1-based, registry order).
    [Theory]
    [InlineData(Platform.VivoRpk, "1,2,3,9,10,15,19,20,28,32,36,40,44,48,52,54,58,62,66,70,78,79")]
    [InlineData(Platform.OppoApk, "8,14,18,27,31,35,39,43,47,51,53,57,61,65,69,73,78,79")]
    [InlineData(Platform.Kwai, "78,79,80")]
    [InlineData(Platform.HwApk, "77,78,79")]
    [InlineData(Platform.TikTok, "78,79,82")]
    [InlineData(Platform.Editor, "78,79")]
    public void Presets_fit_by_platform_alone(Platform platform, string rows)
    {
        // The same rows are expected for both pack types, which shows that the pack has no
        // influence on these platforms.
        foreach (var pack in new[] { PackType.正常包, PackType.买量包 })
        {
            // No built-in belongs to Custom, so a match here also proves that the context's group
            // is not compared.
            var context = new AdLimitPresetContext(AdLimitPresetGroup.Custom, platform, pack);
            var fits = BuiltIns.Select((p, i) => (p, i)).Where(x => x.p.Matches(context)).Select(x => x.i + 1);
            Assert.Equal(rows, string.Join(",", fits));
        }
    }

    [Fact]
    public void Labels_and_descriptions_are_chinese_and_name_the_platform_the_preset_fits()
    {
        // Tokens are tried in order and the first one contained in the id gives the label. "_kwai"
        // has no closing underscore because "special_kwai" ends there.
        var labels = new (string Token, string Label)[]
        {
            ("_vivo_rpk", "VIVO RPK"), ("_vivo_apk", "VIVO APK"), ("_oppo_rpk", "OPPO RPK"), ("_oppo_apk", "OPPO APK"),
            ("_xm_", "小米"), ("_hw_", "华为"), ("_honor_", "荣耀"), ("_kwai", "快手"), ("_wx_", "微信"), ("_tt_", "头条"),
        };
        var cjk = new Regex(@"\p{IsCJKUnifiedIdeographs}");
        foreach (var preset in BuiltIns.Append(AdLimitPresetRegistry.DefaultThreeDayFallbackPreset))
        {
            Assert.Contains("·", preset.DisplayName, StringComparison.Ordinal);
            Assert.Matches(cjk, preset.DisplayName);
            Assert.Matches(cjk, preset.Description);
            // Without a matching token, FirstOrDefault returns a default tuple whose Label is
            // null. Ids such as "common_more_games_5day" therefore skip the prefix check.
            var label = labels.FirstOrDefault(l => preset.Id.Contains(l.Token, StringComparison.Ordinal)).Label;
            if (label is not null)
            {
                Assert.StartsWith(label, preset.DisplayName, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void A_profile_preset_follows_the_parameters_platform_and_a_switch_preset_its_own()
    {
        // The preset's id says OPPO while the parameters say VIVO, so the timing values below show
        // which of the two decides.
        var vivo = new AdParam { platform = Platform.VivoRpk };
        AdLimitPresetRegistry.FindById("ludra_oppo_rpk_tollin")!.Apply(vivo.AdLimitPara, vivo);
        Assert.Equal(60f, vivo.playTiming.loopNativeInterval);
        Assert.False(vivo.playTiming.useLoopCd);

        var oppo = new AdParam { platform = Platform.OppoRpk };
        AdLimitPresetRegistry.FindById("tavik_hw_rpk_switch")!.Apply(oppo.AdLimitPara, oppo);
        // Here the mismatch goes the other way: the slot list must be the HW preset's own,
        // although the parameters are for OPPO.
        Assert.Equal("PauseNative,ResultNative,OtherNative,LoopNative,LoopBanner,StartTreasure,ResultTreasure", PresetShapes.Slots(oppo.AdLimitPara));
    }

    [Fact]
    public void Presets_that_read_the_parameters_refuse_to_run_without_them_but_ignore_missing_settings()
    {
        var preset = AdLimitPresetRegistry.FindById("ludra_vivo_rpk_tollin")!;
        // Only the second argument is missing, so the exception concerns the parameters and not
        // the limit settings.
        Assert.Throws<ArgumentNullException>(() => preset.Apply(new AdLimitPara(), null));
        AdLimitPresetRegistry.FindById("tavik_vivo_rpk_switch")!.Apply(null, null);
        AdLimitPresetRegistry.FindById("ludra_oppo_apk")!.Apply(new AdLimitPara(), null);
    }

    [Fact]
    public void The_violation_package_and_the_formal_oppo_package_write_the_same_settings()
    {
        var tt = new AdLimitPara();
        var formal = new AdLimitPara();

        AdLimitPresetRegistry.FindById("special_tt_violation")!.Apply(tt, null);
        AdLimitPresetRegistry.FindById("kasbri_oppo_rpk")!.Apply(formal, null);

        // Comparing the serialized text covers every written setting at once, including nested
        // rules.
        Assert.Equal(Json.Write(formal), Json.Write(tt));
    }

    [Theory]
    [InlineData("common_more_games_5day", 9, 16)]
    [InlineData("default_three_day_shield", 6, 11)]
    public void Open_date_presets_read_the_day_they_are_applied(string id, int today, int openDay)
    {
        // The clock must be replaced before Apply, which reads today's date. 6 March 2026 is a
        // Friday and the 11th is the third weekday after it; the 9th is a Monday and the 16th is
        // the fifth weekday after it.
        using var world = PresetShapes.OnDay(2026, 3, today);
        var para = new AdLimitPara();

        AdLimitPresetRegistry.ResolvePresetForApply(id).Apply(para, null);

        Assert.Equal(new DateTime(2026, 3, openDay, 19, 0, 0), para.limitTime.ToDateTime());
    }
}
