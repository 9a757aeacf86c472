// Thin shell: filled in by its owner.
using Engine;

/// <summary>The first-person controller: the work pose values the appearance reads and writes.</summary>
public sealed class HalvFirstPerson : Component
{
    public bool working;
    public Vec3 workEyeOffset;
    public float workLookPitch = 10f;
    public float workFieldOfView = 61f;
}
