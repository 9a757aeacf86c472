using Engine;
using Engine.Rendering;

/// <summary>A station of the smithy; only its kind decides what using it does.</summary>
public class HalvBraskInteractable : Component
{
    public Kind kind;
    public string label = string.Empty;
    public string description = string.Empty;
    public int relicIndex;
    public Visual?[] accents = [];

    public enum Kind
    {
        Furnace = 0,
        Anvil = 1,
        Window = 2,
        Ledger = 3,
        Relic = 4,
        Vent = 5,
        Bell = 6,
        Reroll = 7,
        SwordDeposit = 8,
    }
}
