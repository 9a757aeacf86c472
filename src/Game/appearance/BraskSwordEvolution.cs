using Engine;

/// <summary>The appearance controller of one sword: its appearance id and the evolved model shown.</summary>
public partial class BraskSwordEvolution : Component
{
    private Entity? current;

    /// <summary>The evolved model shown, or none.</summary>
    public Entity? Current => current;

    internal void SetCurrent(Entity? model) => current = model;
}
