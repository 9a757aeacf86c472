// Thin shell: filled in by its owner.
using Engine;
using ZMR.AdFrame;

/// <summary>The treasure-chest window; opening it shows nothing yet.</summary>
public sealed class TreasureWnd : Component
{
    /// <summary>Asks the window to open for a slot; the window decides by the ad rules whether it shows.</summary>
    public static void Open(AdSlotType slot)
    {
    }
}
