using Engine;

/// <summary>Marks a node of a model template, and everything under it, as effect rather than solid body.</summary>
public sealed class BraskWeaponEffect : Component
{
}
