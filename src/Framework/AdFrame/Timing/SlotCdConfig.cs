namespace ZMR.AdFrame;

/// <summary>A slot's cool-down: whether it applies and how long it lasts.</summary>
public readonly record struct SlotCdConfig(bool useSlotCd, float slotCdSeconds)
{
    public bool HasCooldown => useSlotCd && slotCdSeconds > 0f;

    public static SlotCdConfig Disabled => new(false, 60f);
}

public static class SlotCdConfigUtility
{
    public static SlotCdConfig FromSeconds(float seconds) => new(true, seconds);

    public static SlotCdConfig FromLegacyFields(bool useCd, float seconds) => useCd ? new(true, seconds) : SlotCdConfig.Disabled;
}

/// <summary>Cool-down groups: slots of a group share one cool-down.</summary>
public enum GgCdGroup
{
    None = 0,
    PauseResult = 1,
    OtherNative = 2,
}

/// <summary>A resolved cool-down and its group.</summary>
public readonly record struct ResolvedSlotCd(SlotCdConfig cd, GgCdGroup group)
{
    public static ResolvedSlotCd FromRule(SlotCdConfig cd) => new(cd, GgCdGroup.None);
}
