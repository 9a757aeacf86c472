namespace ZMR.AdFrame;

/// <summary>A user-made preset over its stored record; it copies the record's limit settings and never the play timing.</summary>
public sealed class AdLimitCustomPreset : IAdLimitPreset
{
    public AdLimitCustomPreset(AdLimitCustomPresetRecord? record)
    {
        Record = record;
    }

    public AdLimitCustomPresetRecord? Record { get; }

    public string Id => Record?.id ?? string.Empty;

    public string DisplayName => Record?.displayName ?? string.Empty;

    public string Description => Record?.description ?? string.Empty;

    public AdLimitPresetGroup Group => AdLimitPresetGroup.Custom;

    /// <summary>By platform only; pack type and group are not compared.</summary>
    public bool Matches(AdLimitPresetContext context) => Record is not null && Record.platform == (int)context.Platform;

    public void Apply(AdLimitPara? limitPara, AdParam? adParam)
    {
        if (limitPara is null || Record?.limitPara is null)
        {
            return;
        }

        AdLimitParaCloneUtility.CopyTo(Record.limitPara, limitPara);
    }

    public override string ToString() => Id;
}
