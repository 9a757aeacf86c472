/*
 * Times preset matching, automatic selection and application in AdLimitPresetRegistry. Setup
 * replaces the registry's custom presets with 100 generated ones and sizes the target array to the
 * built-in list. The lookups then run with two fixed contexts, one for the built-in group and one
 * for the custom group, while ApplyAllBuiltIns writes each built-in into a new AdParam.
 */
using BenchmarkDotNet.Attributes;
using ZMR.AdFrame;

namespace Bench;

/// <summary>Preset lookups over the 82 built-ins plus 100 custom presets, and applying every built-in once.</summary>
[MemoryDiagnoser]
public class PresetBench
{
    private readonly AdLimitPresetContext vivo = new(AdLimitPresetGroup.Tavik, Platform.VivoRpk, PackType.正常包);
    private readonly AdLimitPresetContext oppoApk = new(AdLimitPresetGroup.Custom, Platform.OppoApk, PackType.正常包);
    private AdParam[] targets = [];

    [GlobalSetup]
    public void Setup()
    {
        var customs = new List<IAdLimitPreset>(100);
        for (var i = 0; i < 100; i++)
        {
            // Cycles through the platform values 0 to 9, so each gets ten presets; the index in
            // the id keeps ids distinct within a platform.
            var platform = (Platform)(i % 10);
            customs.Add(new AdLimitCustomPreset(new AdLimitCustomPresetRecord
            {
                id = $"custom_{AdLimitPresetRegistry.PlatformToken(platform)}_{i}",
                platform = (int)platform,
                limitPara = new AdLimitPara(),
            }));
        }

        AdLimitPresetRegistry.ReplaceCustomPresets(customs);
        targets = new AdParam[AdLimitPresetRegistry.BuiltInPresets.Count];
    }

    [Benchmark]
    public int Match()
    {
        var count = 0;
        // Walking the result makes the full sequence be produced, even if Match yields it lazily.
        foreach (var _ in AdLimitPresetRegistry.Match(vivo))
        {
            count++;
        }

        return count;
    }

    [Benchmark]
    public IAdLimitPreset? FindAutoMatchBuiltIn() => AdLimitPresetRegistry.FindAutoMatch(vivo, AdLimitPresetGroup.Tavik);

    [Benchmark]
    public IAdLimitPreset? FindAutoMatchCustom() => AdLimitPresetRegistry.FindAutoMatch(oppoApk, AdLimitPresetGroup.Custom);

    /// <summary>Each of the 82 built-ins applied once, each to parameters of its own.</summary>
    [Benchmark]
    public int ApplyAllBuiltIns()
    {
        var presets = AdLimitPresetRegistry.BuiltInPresets;
        var rules = 0;
        for (var i = 0; i < presets.Count; i++)
        {
            // A new target per preset keeps slot rules from one preset out of the next one's
            // count. The allocation is therefore part of the measured cost.
            var target = targets[i] = new AdParam();
            AdLimitPresetRegistry.Apply(presets[i], target.AdLimitPara, target);
            rules += target.AdLimitPara.slotRules.Count;
        }

        return rules;
    }
}
