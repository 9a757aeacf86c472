using Engine.Rendering;

namespace TestSupport.Rendering;

/// <summary>Renderers damaged the way broken content damages them, for code that must survive one.</summary>
public static class BrokenVisuals
{
    /// <summary>Every read of the renderer's bounds throws, as a prop with a corrupt mesh does.</summary>
    public static void UnreadableBounds(MeshVisual visual) =>
        visual.boundsSource = () => throw new InvalidOperationException("mesh '" + visual.Name + "' has unreadable bounds");
}
