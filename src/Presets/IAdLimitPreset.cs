namespace ZMR.AdFrame;

/// <summary>A named ad-limit preset: which builds it fits and what it writes into their settings.</summary>
public interface IAdLimitPreset
{
    string Id { get; }

    string DisplayName { get; }

    string Description { get; }

    AdLimitPresetGroup Group { get; }

    bool Matches(AdLimitPresetContext context);

    /// <summary>Writes the recipe into the limit settings (and, for some recipes, the parameters' play timing).</summary>
    void Apply(AdLimitPara? limitPara, AdParam? adParam);
}
