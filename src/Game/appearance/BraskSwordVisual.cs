// Thin shell: filled in by its owner.
using Engine;

/// <summary>The plain look of a sword without an evolved model.</summary>
public class BraskSwordVisual : Component
{
}
