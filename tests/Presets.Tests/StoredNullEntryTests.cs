using ZMR.AdFrame;

namespace Presets.Tests;

/// <summary>Stored settings with empty places: an empty place is no record.</summary>
[Collection(CustomPresetsCollection.Name)]
public sealed class StoredNullEntryTests : IDisposable
{
    public void Dispose() => AdLimitPresetRegistry.ReplaceCustomPresets(null);

    [Fact]
    public void A_null_entry_in_stored_custom_presets_adds_no_preset()
    {
        AdLimitPresetRegistry.ReplaceCustomPresetsFromJson("{\"presets\":[null]}");
        var customs = AdLimitPresetRegistry.CustomPresets;
        var fitsVivo = AdLimitPresetRegistry.Match(new AdLimitPresetContext(AdLimitPresetGroup.Custom, Platform.VivoRpk, PackType.正常包))
            .Where(p => p.Group == AdLimitPresetGroup.Custom)
            .ToList();

        var target = new AdLimitPara
        {
            useLimitTime = false,
            useWorkingTime = false,
            slotRules = [AdSlotLimitRuleDefaults.CreateOpenRule(AdSlotType.Reward)],
        };
        foreach (var preset in fitsVivo)
        {
            AdLimitPresetRegistry.Apply(preset, target, null);
        }

        Assert.True(
            customs.Count == 0,
            $"custom presets: {customs.Count}; ids: [{string.Join(",", customs.Select(p => "'" + p.Id + "'"))}]; "
            + $"fit VivoRpk: {fitsVivo.Count}; after applying them: useLimitTime={target.useLimitTime}, "
            + $"useWorkingTime={target.useWorkingTime}, rules={target.slotRules.Count}, "
            + $"limitTime={target.limitTime.year}-{target.limitTime.month}-{target.limitTime.day} {target.limitTime.hour}:00");
    }

    [Fact]
    public void A_null_rule_in_stored_settings_is_not_an_other_native_rule()
    {
        var para = AdLimitParaCloneUtility.Clone(Engine.Data.Json.Read<AdLimitPara>("{\"slotRules\":[null,{\"slotType\":0}]}"));
        var rule = Assert.Single(para.slotRules);
        Assert.Equal(AdSlotType.Banner, rule.slotType);
    }
    /// <summary>Each letter of the layout is a place in the rule list: a digit is a rule of that slot type, '-' an empty place.</summary>
    [Theory]
    [InlineData("--5")]
    [InlineData("-5-")]
    [InlineData("5--")]
    [InlineData("-5-7-")]
    [InlineData("5-7")]
    [InlineData("---")]
    public void A_copy_keeps_every_rule_in_its_order_wherever_the_empty_places_fall(string layout)
    {
        var source = new AdLimitPara
        {
            slotRules = layout.Select(c => c == '-' ? null! : new AdSlotLimitRule { slotType = (AdSlotType)(c - '0'), slotCdSeconds = c }).ToList(),
        };

        var copy = AdLimitParaCloneUtility.Clone(source);

        var expected = layout.Where(c => c != '-').Select(c => ((AdSlotType)(c - '0'), (float)c));
        Assert.Equal(expected, copy.slotRules.Select(r => (r.slotType, r.slotCdSeconds)));
    }
}
