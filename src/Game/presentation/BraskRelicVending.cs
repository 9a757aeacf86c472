// Thin shell: filled in by its owner.
using Engine;
using Engine.Text;

/// <summary>The relic vending machine.</summary>
public class BraskRelicVending : Component
{
    public HalvBraskRoom? room;
    public Xform? intake;
    public Xform? redButton;
    public WorldText? creditText;
    public WorldText? rerollText;
    public Xform?[] priceIcons = new Xform?[3];

    public void PressReroll()
    {
    }
}
