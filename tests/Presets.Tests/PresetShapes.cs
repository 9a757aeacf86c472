using System.Globalization;
using Engine;
using ZMR.AdFrame;

namespace Presets.Tests;

/// <summary>
/// Compact text forms of what presets write, so a table row can state a whole rule list.
/// Rule: slot, black/white ("-" unchecked, "W" open, "B" closed), shields d/w/r, " g{index}" when GG is on,
/// " [tiers]" when tier settings are on (level, y/n, cool-down, "@interval" with the loop flag),
/// " L{interval}" with the rule's loop flag, " cd{s}" for a slot cool-down.
/// </summary>
internal static class PresetShapes
{
    public static string Globals(AdLimitPara p) =>
        $"{(p.useLimitTime ? "d" : "-")}{(p.useWorkingTime ? "w" : "-")}{(p.useLocation ? "r" : "-")}{(p.useGgType ? "g" : "-")}";

    public static string Rules(AdLimitPara p) => string.Join(" | ", p.slotRules.Select(Rule));

    public static string Slots(AdLimitPara p) => string.Join(",", p.slotRules.Select(r => r.slotType));

    public static string Rule(AdSlotLimitRule r)
    {
        var bw = !r.useBlackWhite ? "-" : r.blackWhiteOpen ? "W" : "B";
        var shields = $"{(r.useLimitTime ? "d" : "-")}{(r.useWorkingTime ? "w" : "-")}{(r.useLocation ? "r" : "-")}";
        var text = $"{r.slotType} {bw} {shields}";
        if (r.useGgType)
        {
            text += " g" + r.indexOfGG;
        }

        if (r.useGgTierSettings)
        {
            text += " [" + Tiers(r.ggTierSettings) + "]";
        }

        if (r.useLoopInterval)
        {
            text += " L" + N(r.loopIntervalSeconds);
        }

        if (r.slotCdSeconds != 0f)
        {
            text += " cd" + N(r.slotCdSeconds);
        }

        return text;
    }

    public static string RuleOf(AdLimitPara p, AdSlotType slot) => Rule(p.slotRules.First(r => r.slotType == slot));

    public static string Tiers(IEnumerable<AdSlotGgTierSetting> tiers) => string.Join(" ", tiers.Select(t =>
        $"{t.ggLevel}{(t.allowShow ? "y" : "n")}{N(t.slotCdSeconds)}{(t.useLoopInterval ? "@" + N(t.loopIntervalSeconds) : string.Empty)}"));

    /// <summary>Levels with their mechanisms: PR pause/result cd, ON other-native cd, LN loop-native poll, LR reward poll, CB co-show banner, TO treasure shows other.</summary>
    public static string Strategies(AdPlayTimingPara t) => string.Join(" | ", t.ggTierStrategies.Select(s =>
        s.ggLevel + " " + string.Join(" ", s.mechanisms.Select(m => Code(m.mechanismType) + N(m.cdOrIntervalSeconds)))));

    /// <summary>Flags and numbers of the play timing: strategies, loop cd, insert cd, loop intervals.</summary>
    public static string Timing(AdPlayTimingPara t) =>
        $"strategy {(t.useGgTierPlayStrategy ? "on" : "off")}, loopCd {(t.useLoopCd ? "on" : "off")} {N(t.loopCdSeconds)}, " +
        $"insertCd {(t.useInsertCd ? "on" : "off")}, intervals {N(t.loopNativeInterval)}/{N(t.loopBannerInterval)}";

    /// <summary>Every flag on, so a row shows which flags a recipe leaves untouched.</summary>
    public static AdLimitPara AllShieldsOn() => new()
    {
        useLimitTime = true,
        useWorkingTime = true,
        useLocation = true,
        useGgType = true,
        limitLocationType = AdLocal.大量地区屏蔽,
        limitTime = new SerializableDateTime(2030, 5, 5, 5, 5, 5),
        limitStrategy = new LimitStrategy { start = new time_h_m(8, 30), end = new time_h_m(17, 45) },
        slotRules = [AdSlotLimitRuleDefaults.CreateNormalAdRule(AdSlotType.Insert)],
    };

    /// <summary>A world whose local date is the given day at 10:00, for recipes that read today.</summary>
    public static World OnDay(int year, int month, int day) =>
        new(new WorldOptions { Dates = new ManualClock(new DateTime(year, month, day, 10, 0, 0, DateTimeKind.Utc)) });

    private static string Code(GgPlayMechanismType type) => type switch
    {
        GgPlayMechanismType.PauseResultNativeCd => "PR",
        GgPlayMechanismType.OtherNativeOnOpenCd => "ON",
        GgPlayMechanismType.LoopNativeAutoPoll => "LN",
        GgPlayMechanismType.LoopRewardAutoPoll => "LR",
        GgPlayMechanismType.NativeCoShowBanner => "CB",
        GgPlayMechanismType.TreasureShowOtherNative => "TO",
        _ => ((int)type).ToString(CultureInfo.InvariantCulture),
    };

    private static string N(float value) => value.ToString(CultureInfo.InvariantCulture);
}
