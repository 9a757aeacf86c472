// Thin shell: filled in by its owner.
using Engine;

/// <summary>The selection outline.</summary>
public class BraskInteractionOutline : Component
{
    public Xform? Target { get; private set; }

    public void Select(Xform? target) => Target = target;
}
