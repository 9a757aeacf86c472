/*
 * Runs presets through the real limit engine on a headless host with scripted network replies.
 * Judge builds one run: it scripts the replies, clones the shipped record, applies the preset,
 * starts AdLimit and waits until level and location have settled. One test sweeps each built-in
 * over all slots and checks the log, the other compares single slots with a table of answers.
 * AdLimit exposes readiness and level as static members, so the runs go one after another, and
 * each host is disposed before the next level starts.
 */
using Engine;
using Engine.Data;
using Engine.Net;
using TestSupport;
using TestSupport.Net;
using ZMR.AdFrame;

namespace Presets.Tests;

/// <summary>Every built-in preset written into the shipped ad record, then judged by the limit engine at each GG level.</summary>
public sealed class PresetCrossTests
{
    // -1: no level query (blank product and channel lists); 0 to 3: the level the remote service answers.
    private static readonly int[] Levels = [-1, 0, 1, 2, 3];

    /// <summary>
    /// Compared as prefixes, because a logged reason may continue with details, as "GG[" does. A
    /// new block reason in the engine has to be added here.
    /// </summary>
    private static readonly string[] KnownReasons =
        ["非白包", "未到开放日期", "工作时段屏蔽", "地区屏蔽", "GG未就绪", "GG[", "GG0档位不展示", "GG1档位不展示", "GG2档位不展示", "GG3档位不展示"];

    /// <summary>
    /// Passing ids instead of preset objects gives each preset its own named test case.
    /// </summary>
    public static TheoryData<string> Ids => [.. AdLimitPresetRegistry.BuiltInPresets.Select(p => p.Id)];

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_built_in_lets_the_limit_engine_decide_every_slot_at_every_level(string id)
    {
        foreach (var level in Levels)
        {
            var (host, limit) = Judge(id, level, out var record);
            using (host)
            {
                Assert.True(AdLimit.GgReady);
                // With the switch on, the expected level is at least 1, so an answer of 0 becomes
                // 1 while 3 stays 3. Without a query, or when no setting uses the remote level, -1
                // is expected.
                Assert.Equal(level < 0 || !UsesRemoteLevel(record) ? -1 : Math.Max(level, record.AdLimitPara.useRk4417Switch ? 1 : 0), AdLimit.GetGGType(0));
                foreach (var slot in Enum.GetValues<AdSlotType>())
                {
                    // The results are dropped on purpose: these calls are made for what they log,
                    // which is checked after the loop.
                    limit.CanShowSlot(slot);
                    limit.GetResolvedSlotCd(slot);
                    limit.GetLoopInterval(slot);
                    limit.IsLoopPollEnabled(slot);
                }

                Assert.DoesNotContain(host.Log.Entries, e => e.Text.Contains("Exception", StringComparison.Ordinal));
                // The reason is the text after the first " - "; adding 3 skips that separator.
                var reasons = host.Log.Entries
                    .Where(e => e.Text.StartsWith("ZMR_Ad_Frame Block ", StringComparison.Ordinal))
                    .Select(e => e.Text[(e.Text.IndexOf(" - ", StringComparison.Ordinal) + 3)..]);
                Assert.All(reasons, r => Assert.Contains(KnownReasons, k => r.StartsWith(k, StringComparison.Ordinal)));
                // A known reason, yet not acceptable here, since Judge returns only once the level
                // is ready.
                Assert.DoesNotContain(reasons, r => r == "GG未就绪");
            }
        }
    }

    // Allowed at the levels -1, 0, 1, 2, 3 (y/n).
    [Theory]
    [InlineData("ludra_vivo_rpk_normal", AdSlotType.Banner, "nnnyy")]
    [InlineData("ludra_vivo_rpk_normal", AdSlotType.StartTreasure, "nnnny")]
    [InlineData("ludra_vivo_rpk_normal", AdSlotType.PauseNative, "yyyyy")]
    [InlineData("hobel_vivo_rpk_switch", AdSlotType.OtherNative, "nnyyn")]
    [InlineData("hobel_vivo_rpk_switch", AdSlotType.StartTreasure, "nnnyn")]
    [InlineData("tavik_honor_rpk_switch", AdSlotType.Banner, "yyyyy")]
    [InlineData("tavik_honor_rpk_switch", AdSlotType.LoopBanner, "nnnnn")]
    [InlineData("tavik_honor_rpk_switch", AdSlotType.StartTreasure, "nnnyy")]
    [InlineData("tavik_hw_rpk_switch", AdSlotType.Banner, "nnnnn")]
    [InlineData("kasbri_oppo_rpk", AdSlotType.OtherNative, "nnnnn")]
    [InlineData("kasbri_oppo_rpk", AdSlotType.Reward, "yyyyy")]
    [InlineData("ludra_oppo_apk", AdSlotType.Banner, "yyyyy")]
    [InlineData("ludra_oppo_apk", AdSlotType.Insert, "nnnnn")]
    public void The_limit_engine_reads_what_the_preset_wrote(string id, AdSlotType slot, string allowed)
    {
        // Each character stands for the level at the same position in Levels, so "nnnyy" means
        // blocked at -1, 0 and 1 and allowed at 2 and 3.
        var answers = string.Concat(Levels.Select(level =>
        {
            var (host, limit) = Judge(id, level, out _);
            using (host)
            {
                return limit.CanShowSlot(slot) ? "y" : "n";
            }
        }));

        Assert.Equal(allowed, answers);
    }

    /// <summary>
    /// The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost Host, AdLimit Limit) Judge(string id, int level, out AdParam record)
    {
        var preset = AdLimitPresetRegistry.FindById(id)!;
        var host = new HeadlessHost();
        var transport = new ScriptedTransport();
        // Both endpoints carry the same level, so a preset meets it whichever service its settings
        // make the engine ask.
        transport.On("/api/index/params").Reply(200, $"GG{level}GD0");
        transport.On("/api/rk4417").Reply(200, $"{{\"ifopen\":1,\"insert_interval\":{level}}}");
        host.Service<NetService>().Transport = transport;

        // The preset writes into this record, so a clone keeps those changes out of the loaded
        // asset.
        var copy = Json.Clone(ShippedRecord());
        // The platform must be set before Apply because some presets read it from the parameters.
        // First throws if the preset fits no platform.
        copy.platform = Enum.GetValues<Platform>().First(p => preset.Matches(new AdLimitPresetContext(preset.Group, p, copy.PackType)));
        record = copy;
        // Blank product and channel suppress the level query, which is how -1 is produced.
        record.QRV_PKG = level < 0 ? string.Empty : "p1";
        record.Changle = level < 0 ? string.Empty : "c1";
        AdLimitPresetRegistry.Apply(preset, record.AdLimitPara, record);

        var limit = host.Spawn("AdMgr", typeof(AdLimit)).Get<AdLimit>()!;
        limit.OnInit(record, null);
        // Location is awaited only if a fetch was started; otherwise locationReady might never
        // turn true and the wait would fail.
        host.RunUntil(() => AdLimit.GgReady && (!AdLimit.locationFetchStarted || AdLimit.locationReady), 30, "level and location answered");
        return (host, limit);
    }

    /// <summary>
    /// The global flag alone is not enough: without the switch, at least one slot rule must use the
    /// level too.
    /// </summary>
    private static bool UsesRemoteLevel(AdParam record) =>
        record.AdLimitPara.useRk4417Switch || (record.AdLimitPara.useGgType && record.AdLimitPara.slotRules.Exists(r => r.useGgType));

    private static AdParam ShippedRecord()
    {
        var shipped = Assets.Load<AdParamScriptObject>(AdParamScriptObject.ResourceName)?.GetAdParam();
        Assert.NotNull(shipped);
        return shipped;
    }
}
