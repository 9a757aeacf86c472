namespace Engine.Rendering;

/// <summary>
/// Base of the rendering assets made in code or registered by path (materials, meshes, textures,
/// sprites, clips, fonts). Destroying marks the asset dead; using a dead asset stays harmless
/// headless, but <see cref="IsAlive"/> reports it.
/// </summary>
public abstract class RenderResource : ISharedByReference
{
    public string Name { get; set; } = string.Empty;

    /// <summary>Recorded only: the asset is not written with the scene.</summary>
    public bool NotSaved { get; set; }

    public bool IsAlive { get; private set; } = true;

    public void Destroy()
    {
        if (!IsAlive)
        {
            return;
        }

        IsAlive = false;
        OnDestroyed();
    }

    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
