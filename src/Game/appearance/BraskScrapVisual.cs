// Thin shell: filled in by its owner.
using Engine;

/// <summary>The scrap piece shown when a sword breaks.</summary>
public class BraskScrapVisual : Component
{
    public void Prepare()
    {
    }

    public void Build(HalvSword sword)
    {
    }

    public void RemovePieces()
    {
    }
}
