/*
 * Checks the stored ad settings: picking the current record, default values and rules, names for
 * enumeration values, and reading and writing JSON. The tests work on plain objects without a host
 * or scene. AdParamScriptObject holds the list of records and the index that GetAdParam resolves,
 * giving null when there is nothing to return. The JSON tests guard data already saved, so a
 * changed field name or default shows up here.
 */
using Engine.Data;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class AdParamRecordTests
{
    /// <summary>
    /// The indexes -1 and 2 lie just outside a list of two; 0 is outside an empty one.
    /// </summary>
    [Theory]
    [InlineData(-1, 2)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void An_index_outside_the_records_or_an_empty_list_yields_no_record(int index, int count)
    {
        var asset = new AdParamScriptObject { adParams = new AdParam?[count], currentParamIndex = index };
        for (var i = 0; i < count; i++)
        {
            // Fills every place, so a null result can come from the index alone and not from an
            // empty place.
            asset.adParams[i] = new AdParam();
        }

        Assert.Null(asset.GetAdParam());
        Assert.Null(new AdParamScriptObject { adParams = null }.GetAdParam());
        Assert.Null(new AdParamScriptObject().GetAdParam());
    }

    [Fact]
    public void An_empty_place_written_and_read_back_is_still_no_record()
    {
        // The first place is filled and the index points at the empty second one, so falling back
        // to another record would be noticed.
        var asset = new AdParamScriptObject { adParams = [new AdParam(), null], currentParamIndex = 1 };

        var back = Json.Read<AdParamScriptObject>(Json.Write(asset))!;

        // The null has to keep its place in the array; dropping it would shift the records that
        // the index refers to.
        Assert.Equal(2, back.adParams!.Length);
        Assert.NotNull(back.adParams[0]);
        Assert.Null(back.GetAdParam());
    }

    [Fact]
    public void The_default_open_date_is_seven_pm_while_a_fresh_date_is_seven_am()
    {
        // AdLimitPara sets its own evening hour over the 7 that a new SerializableDateTime starts
        // with. The daily window runs from 7:00 to 19:00.
        var para = new AdLimitPara();
        Assert.Equal(new DateTime(2026, 1, 1, 19, 0, 0), para.limitTime.ToDateTime());
        Assert.Equal(7, new SerializableDateTime().hour);
        Assert.Equal((7, 0, 19, 0), (para.limitStrategy.start.hour, para.limitStrategy.start.minute, para.limitStrategy.end.hour, para.limitStrategy.end.minute));
    }

    [Theory]
    [InlineData(0, 6)]
    [InlineData(1, 10)]
    [InlineData(2, 0)]
    [InlineData(3, 30)]
    public void Region_lists_have_their_sizes_and_value_two_is_empty(int type, int count)
    {
        var cities = AdLocationLimitData.GetCities((AdLocal)type);
        Assert.Equal(count, cities.Count);
        if (type == 1)
        {
            // The longer list begins with the same six entries in the same order and adds four.
            Assert.Equal(AdLocationLimitData.GetCities(AdLocal.少量地区屏蔽), cities.Take(6));
        }
    }

    /// <summary>
    /// The same number is read as two unrelated enumerations. As a slot, 3 is OtherNative; as a
    /// native type it means LoopNative. Native types 1 to 3 have slots of their own and the other
    /// values tested fall back to OtherNative. A slot value without a name is shown as its number.
    /// </summary>
    [Theory]
    [InlineData(0, "Banner", AdSlotType.OtherNative)]
    [InlineData(1, "LoopBanner", AdSlotType.PauseNative)]
    [InlineData(2, "LoopNative", AdSlotType.ResultNative)]
    [InlineData(3, "OtherNative", AdSlotType.LoopNative)]
    [InlineData(10, "Reward", AdSlotType.OtherNative)]
    [InlineData(11, "11", AdSlotType.OtherNative)]
    [InlineData(-4, "-4", AdSlotType.OtherNative)]
    public void Display_names_and_native_slots_cover_values_outside_the_enumerations(int value, string name, AdSlotType native)
    {
        Assert.Equal(name, AdSlotTypeUtility.GetDisplayName((AdSlotType)value));
        Assert.Equal(native, AdSlotTypeUtility.FromNativeType((NativeType)value));
    }

    [Fact]
    public void Normal_rules_show_from_level_two_and_treasure_rules_from_level_three()
    {
        var normal = AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.Banner);
        Assert.Equal([false, true, true], normal.ggTierSettings.Select(t => t.allowShow));
        Assert.Equal([1, 2, 3], normal.ggTierSettings.Select(t => t.ggLevel));
        Assert.True(normal.useGgType && normal.useGgTierSettings && !normal.useLoopInterval);

        var loop = AdSlotLimitRuleDefaults.CreateDefaultRule(AdSlotType.LoopNative);
        // The loop interval is switched on both in the rule and in each tier, unlike in the normal
        // rule above.
        Assert.True(loop.useLoopInterval && loop.ggTierSettings.All(t => t.useLoopInterval));

        // CreateDefaultRule chooses the kind of rule by slot: looped, treasure, or fully open as
        // for PauseNative below.
        var treasure = AdSlotLimitRuleDefaults.CreateDefaultRule(AdSlotType.StartTreasure);
        Assert.Equal([false, false, true], treasure.ggTierSettings.Select(t => t.allowShow));

        var open = AdSlotLimitRuleDefaults.CreateDefaultRule(AdSlotType.PauseNative);
        Assert.False(open.useBlackWhite || open.useLimitTime || open.useWorkingTime || open.useGgType);
        Assert.Empty(open.ggTierSettings);

        Assert.Equal([AdSlotType.Banner, AdSlotType.OtherNative], AdSlotLimitRuleDefaults.CreateLegacyNormalRules().Select(r => r.slotType));
    }

    [Fact]
    public void A_stored_rule_under_the_older_field_name_loads_its_level_index()
    {
        // The stored key ggIndex has to keep filling indexOfGG, or saved rules would lose their
        // level without any error.
        var rule = Json.Read<AdSlotLimitRule>("{\"slotType\":10,\"ggIndex\":2}")!;
        Assert.Equal(2, rule.indexOfGG);
        Assert.Equal(AdSlotType.Reward, rule.slotType);
    }

    [Fact]
    public void A_record_read_from_sparse_json_has_every_nested_record_and_round_trips()
    {
        // One nested record is an explicit null and playTiming is missing altogether; both have to
        // come back as usable objects.
        var asset = Json.Read<AdParamScriptObject>("{\"adParams\":[{\"platform\":100,\"AdLimitPara\":null}],\"currentParamIndex\":0}")!;
        var record = asset.GetAdParam()!;
        Assert.Equal(Platform.Editor, record.platform);
        Assert.NotNull(record.AdLimitPara.limitStrategy.end);
        Assert.NotNull(record.playTiming.ggTierStrategies);
        // The default of this id is its own field name, not an empty string.
        Assert.Equal("RewardVideoId", record.RewardVideoId);

        var again = Json.Read<AdParamScriptObject>(Json.Write(asset))!;
        // Compares the written text, which covers all written fields without listing them.
        Assert.Equal(Json.Write(asset), Json.Write(again));
    }

    [Fact]
    public void Special_dates_keep_their_text_form()
    {
        var dates = new SelectedDatesScriptObject();
        dates.AddDate(new DateTime(2026, 2, 9, 15, 30, 0), 3);
        var info = Assert.Single(dates.GetSelectedDates());
        // The text form pads month and day to two digits and leaves the time out, while the stored
        // date still keeps its hour.
        Assert.Equal("2026-02-09", info.GetDateString());
        Assert.Equal((2026, 2, 9, 15), (info.date.year, info.date.month, info.date.day, info.date.hour));
    }
}
