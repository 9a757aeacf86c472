/*
 * Ties an id, display name, group and description to two delegates, one deciding whether the
 * preset fits a build and one writing its settings. The constructor only stores what it is given,
 * so a null delegate surfaces later, in Matches or Apply.
 */
namespace ZMR.AdFrame;

/// <summary>A built-in preset; fixed at construction.</summary>
public sealed class AdLimitPresetDefinition : IAdLimitPreset
{
    private readonly Func<AdLimitPresetContext, bool>? matcher;
    private readonly Action<AdLimitPara?, AdParam?>? apply;

    public AdLimitPresetDefinition(
        string id,
        string displayName,
        AdLimitPresetGroup group,
        string description,
        Func<AdLimitPresetContext, bool>? matcher,
        Action<AdLimitPara?, AdParam?>? apply)
    {
        Id = id;
        DisplayName = displayName;
        Group = group;
        Description = description;
        this.matcher = matcher;
        this.apply = apply;
    }

    public string Id { get; }

    public string DisplayName { get; }

    public string Description { get; }

    public AdLimitPresetGroup Group { get; }

    /// <summary>
    /// A null matcher gives false, so such a preset fits no context.
    /// </summary>
    public bool Matches(AdLimitPresetContext context) => matcher is not null && matcher(context);

    /// <summary>
    /// A null recipe makes this a no-op that leaves both arguments untouched.
    /// </summary>
    public void Apply(AdLimitPara? limitPara, AdParam? adParam) => apply?.Invoke(limitPara, adParam);

    public override string ToString() => Id;
}
