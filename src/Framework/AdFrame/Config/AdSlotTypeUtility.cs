/*
 * Answers fixed questions about slot types: their names, which of them loop, and which slot a
 * native kind belongs to. The name lookup relies on the enum's numbering.
 */
using System.Globalization;

namespace ZMR.AdFrame;

public static class AdSlotTypeUtility
{
    /// <summary>
    /// Indexed by the enum's number, so the order must match the declaration in AdSlotType.
    /// </summary>
    private static readonly string[] Names =
    [
        "Banner", "LoopBanner", "LoopNative", "OtherNative", "PauseNative", "ResultNative",
        "StartTreasure", "ResultTreasure", "Insert", "Splash", "Reward",
    ];

    private static readonly AdSlotType[] All = Enum.GetValues<AdSlotType>();

    /// <summary>The member's name; any other value gives its number. Cached, so block logs allocate no name.</summary>
    public static string GetDisplayName(AdSlotType slot)
    {
        // The range check lets a cast value such as 42 come back as "42" instead of throwing.
        var i = (int)slot;
        return i >= 0 && i < Names.Length ? Names[i] : i.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Other and undefined values both fall to OtherNative.
    /// </summary>
    public static AdSlotType FromNativeType(NativeType type) => type switch
    {
        NativeType.Pause => AdSlotType.PauseNative,
        NativeType.Result => AdSlotType.ResultNative,
        NativeType.Loop => AdSlotType.LoopNative,
        _ => AdSlotType.OtherNative,
    };

    public static bool IsLoopSlot(AdSlotType slot) => slot is AdSlotType.LoopBanner or AdSlotType.LoopNative;

    public static IReadOnlyList<AdSlotType> AllTypes => All;

    public static bool SupportsBuiltInCd(AdSlotType slot) => true;
}
