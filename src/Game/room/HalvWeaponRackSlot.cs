/*
 * Shows a rack slot's sword as grade and value in its caption, or blank when empty; call Refresh
 * after changing the sword, its grade or its value.
 */
using System.Globalization;
using Engine;
using Engine.Text;

/// <summary>One rack position holding one sword.</summary>
public class HalvWeaponRackSlot : Component
{
    public int index;
    public Xform? socket;
    public HalvSword? sword;
    public WorldText? caption;

    public void Refresh()
    {
        if (caption == null)
        {
            return;
        }

        caption.Text = sword != null
            ? "+" + sword.grade.ToString(CultureInfo.InvariantCulture) + " · " + BraskEnhancementBalance.Money(sword.value) + " G"
            : string.Empty;
    }
}
