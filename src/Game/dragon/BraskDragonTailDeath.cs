// Thin shell: filled in by its owner.
using Engine;

/// <summary>The third-warning sequence.</summary>
public class BraskDragonTailDeath : Component
{
    public bool Active { get; private set; }

    public bool FreeMovement { get; private set; }

    public void DrawWoundOverlay()
    {
    }
}
