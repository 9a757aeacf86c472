using System.Globalization;

namespace ZMR.AdFrame;

/// <summary>
/// The built-in presets (family order), the custom presets loaded by the tool, and the lookups a preset picker
/// needs. Built once per process on first use; only the custom list ever changes. Single-threaded.
/// </summary>
public static class AdLimitPresetRegistry
{
    public const string NoPlatformMatchId = "__no_platform_match__";
    public const string NoPlatformMatchLabel = "无相应平台";

    private const string FallbackId = "default_three_day_shield";
    private const string NormalMarker = "_normal";

    private static readonly string[] PlatformTokens = BuildPlatformTokens();
    private static readonly IAdLimitPreset Fallback = new AdLimitPresetDefinition(
        FallbackId,
        "默认·开放日期三个工作日",
        AdLimitPresetGroup.Common,
        "开放日期（今天起第三个工作日 19:00）前不展示广告；Banner 与 OtherNative 遵循开放日期规则",
        AdLimitPresetMatchers.Always,
        static (limitPara, _) => AdLimitPresetBuilder.ApplyThreeDayBannerOther(limitPara));

    private static readonly List<IAdLimitPreset> BuiltIn = BuildBuiltIns();
    private static readonly List<IAdLimitPreset> Custom = [];
    private static List<IAdLimitPreset> combined = [.. BuiltIn];

    public static IAdLimitPreset DefaultThreeDayFallbackPreset => Fallback;

    public static IReadOnlyList<IAdLimitPreset> BuiltInPresets => BuiltIn;

    public static IReadOnlyList<IAdLimitPreset> CustomPresets => Custom;

    public static IReadOnlyList<IAdLimitPreset> Presets => combined;

    /// <summary>The built-in presets followed by the custom presets.</summary>
    public static IReadOnlyList<IAdLimitPreset> All => combined;

    /// <summary>
    /// The given presets, in order and without missing ones, become the custom list. A sequence that fails
    /// while it is read leaves the lists as they were and passes the failure on.
    /// </summary>
    public static void ReplaceCustomPresets(IEnumerable<IAdLimitPreset?>? customs)
    {
        var read = new List<IAdLimitPreset>();
        if (customs is not null)
        {
            foreach (var preset in customs)
            {
                if (preset is not null)
                {
                    read.Add(preset);
                }
            }
        }

        Custom.Clear();
        Custom.AddRange(read);
        Rebuild();
    }

    /// <summary>Replaces the custom presets with those stored in the text; unreadable text leaves none.</summary>
    public static void ReplaceCustomPresetsFromJson(string? text) =>
        ReplaceCustomPresets(AdLimitCustomPresetCollection.FromJson(text).ToPresets());

    public static IEnumerable<IAdLimitPreset> GetByGroup(AdLimitPresetGroup group)
    {
        for (var i = 0; i < combined.Count; i++)
        {
            var preset = combined[i];
            if (preset.Group == group)
            {
                yield return preset;
            }
        }
    }

    public static IEnumerable<IAdLimitPreset> GetByGroupAndContext(AdLimitPresetGroup group, AdLimitPresetContext context)
    {
        foreach (var preset in GetByGroup(group))
        {
            if (preset.Matches(context))
            {
                yield return preset;
            }
        }
    }

    /// <summary>Every preset of any group that fits; the fallback is not among them.</summary>
    public static IEnumerable<IAdLimitPreset> Match(AdLimitPresetContext context)
    {
        for (var i = 0; i < combined.Count; i++)
        {
            var preset = combined[i];
            if (preset.Matches(context))
            {
                yield return preset;
            }
        }
    }

    public static IAdLimitPreset GetDefaultThreeDayFallback() => Fallback;

    public static bool IsNoPlatformMatchSelection(string? id) => string.Equals(id, NoPlatformMatchId, StringComparison.Ordinal);

    /// <summary>The fallback by its id, else the first preset with exactly this id.</summary>
    public static IAdLimitPreset? FindById(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        if (string.Equals(id, FallbackId, StringComparison.Ordinal))
        {
            return Fallback;
        }

        for (var i = 0; i < combined.Count; i++)
        {
            if (string.Equals(combined[i].Id, id, StringComparison.Ordinal))
            {
                return combined[i];
            }
        }

        return null;
    }

    /// <summary>The selected preset; the fallback when nothing is selected or found.</summary>
    public static IAdLimitPreset ResolvePresetForApply(string? selectedPresetId)
    {
        if (string.IsNullOrEmpty(selectedPresetId) || IsNoPlatformMatchSelection(selectedPresetId))
        {
            return Fallback;
        }

        return FindById(selectedPresetId) ?? Fallback;
    }

    /// <summary>
    /// The group's first fitting "_normal" preset for the platform, else its last fitting preset for the
    /// platform. The platform is written in ids as maker and kind ("vivo_rpk"), other ids by their name.
    /// </summary>
    public static IAdLimitPreset? FindAutoMatch(AdLimitPresetContext context, AdLimitPresetGroup group)
    {
        var token = PlatformToken(context.Platform);
        IAdLimitPreset? candidate = null;
        for (var i = 0; i < combined.Count; i++)
        {
            var preset = combined[i];
            if (preset.Group != group || !preset.Matches(context))
            {
                continue;
            }

            var id = preset.Id;
            if (!id.Contains(token, StringComparison.Ordinal))
            {
                continue;
            }

            if (id.Contains(NormalMarker, StringComparison.Ordinal))
            {
                return preset;
            }

            candidate = preset;
        }

        return candidate;
    }

    public static void Apply(IAdLimitPreset? preset, AdLimitPara? limitPara, AdParam? adParam)
    {
        if (preset is null || limitPara is null)
        {
            return;
        }

        preset.Apply(limitPara, adParam);
    }

    /// <summary>How ids write the platform: "vivo_rpk", "oppo_apk", "xm_rpk", "hw_apk", "honor_rpk"; other ids their lower-case name.</summary>
    public static string PlatformToken(Platform platform)
    {
        var index = (int)platform;
        return index >= 0 && index < PlatformTokens.Length && PlatformTokens[index] is { } token
            ? token
            : LowerName(platform);
    }

    private static string[] BuildPlatformTokens()
    {
        var tokens = new string[(int)Platform.Editor + 1];
        string[] makers = ["vivo", "oppo", "hw", "xm", "honor"];
        for (var i = 0; i < makers.Length * 2; i++)
        {
            tokens[i] = makers[i / 2] + (i % 2 == 0 ? "_rpk" : "_apk");
        }

        foreach (var platform in Enum.GetValues<Platform>())
        {
            var index = (int)platform;
            if (index >= makers.Length * 2 && index < tokens.Length)
            {
                tokens[index] = LowerName(platform);
            }
        }

        return tokens;
    }

    private static string LowerName(Platform platform) => platform.ToString().ToLower(CultureInfo.InvariantCulture);

    private static List<IAdLimitPreset> BuildBuiltIns()
    {
        var list = new List<IAdLimitPreset>(82);
        list.AddRange(LudraPresets.All);
        list.AddRange(HobelPresets.All);
        list.AddRange(QuarelPresets.All);
        list.AddRange(TavikPresets.All);
        list.AddRange(NelviPresets.All);
        list.AddRange(IlvexPresets.All);
        list.AddRange(VordiPresets.All);
        list.AddRange(MorwelPresets.All);
        list.AddRange(KasbriPresets.All);
        list.AddRange(DaskoPresets.All);
        list.AddRange(PemkoPresets.All);
        list.AddRange(JastriPresets.All);
        list.AddRange(FerrunPresets.All);
        list.AddRange(TeffoPresets.All);
        list.AddRange(OstelPresets.All);
        list.AddRange(CommonPresets.All);
        list.AddRange(SpecialPresets.All);
        return list;
    }

    private static void Rebuild()
    {
        var next = new List<IAdLimitPreset>(BuiltIn.Count + Custom.Count);
        next.AddRange(BuiltIn);
        next.AddRange(Custom);
        combined = next;
    }
}
