// Thin shell: filled in by its owner.
using Engine;

/// <summary>The tribute gate and the box queries on swords in the window frame.</summary>
public class BraskTributeGate : Component
{
    public bool Broken { get; private set; }

    public bool Ready { get; private set; } = true;

    public float SavedCenter { get; private set; }

    public void ResetRun() => Broken = false;

    /// <summary>Bends the gate back to a saved break; the caller waits for <see cref="Ready"/> first.</summary>
    public void RestoreDamage(float savedCenter)
    {
        SavedCenter = savedCenter;
        Broken = true;
    }

    /// <summary>The sword's box in the frame's axes as it would lie with the given world rotation, relative to its pivot.</summary>
    public static Bounds3 BoundsAt(HalvSword sword, Xform frame, Quat rotation, bool bodyForPlacement) => default;

    /// <summary>The sword's box at its current pose in the frame.</summary>
    public static Bounds3 InWindow(HalvSword sword, Xform frame, bool bodyForPlacement)
    {
        var box = BoundsAt(sword, frame, sword.Xform.Rotation, bodyForPlacement);
        box.center += frame.PointToLocal(sword.Xform.Position);
        return box;
    }
}
