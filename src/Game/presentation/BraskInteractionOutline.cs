/*
 * Draws a highlight around one chosen entity by submitting its meshes again with two extra
 * materials. Select stores the target and Read collects the mesh holders below it into a cached
 * list, which OnAfterTick walks on each frame to submit the draws. The list is not rebuilt per
 * frame, so a change to the target's child meshes shows up after RefreshSword or a new selection.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>Outlines the aimed object: each visible mesh is submitted with a mask material, then an outline material.</summary>
public sealed class BraskInteractionOutline : Component
{
    public const string OutlinePath = "Brask/InteractionOutline";
    public const string MaskPath = "Brask/InteractionMask";

    private Material? material;
    private Material? mask;
    private Entity? selected;
    private readonly List<MeshHolder> meshes = [];

    public Entity? Selected => selected;

    public IReadOnlyList<MeshHolder> Meshes => meshes;

    protected override void OnCreated()
    {
        // A missing shader leaves a material on no shader, which draws nothing.
        material = new Material(Assets.Load<Shader>(OutlinePath)) { Name = "Interaction outline" };
        mask = new Material(Assets.Load<Shader>(MaskPath)) { Name = "Interaction mask" };
    }

    protected override void OnRemoved()
    {
        material?.Destroy();
        mask?.Destroy();
    }

    public void Select(Entity? target)
    {
        // Selecting the same entity again keeps the cached list, so callers can pass the aimed
        // object repeatedly without a new search of its children.
        if (ReferenceEquals(target, selected))
        {
            return;
        }

        selected = target;
        Read();
    }

    /// <summary>
    /// Rereads the children of an entity that is already selected, which Select would skip. Any
    /// other target is ignored, so the selection never changes here.
    /// </summary>
    public void RefreshSword(Entity? target)
    {
        if (target is not null && ReferenceEquals(target, selected))
        {
            Read();
        }
    }

    /// <summary>
    /// Clears first, so a null or dead selection leaves an empty list and OnAfterTick submits
    /// nothing.
    /// </summary>
    private void Read()
    {
        meshes.Clear();
        if (selected is { IsAlive: true })
        {
            selected.InChildrenAll(meshes);
        }
    }

    protected override void OnAfterTick()
    {
        if (selected is null || meshes.Count == 0)
        {
            return;
        }

        foreach (var filter in meshes)
        {
            // The cached holders can die, be hidden or lose their mesh after Read, so each is
            // checked again before drawing. World text is left out, as are holders without an
            // enabled visual.
            if (!filter.IsAlive || !filter.Entity.Active || filter.Mesh is not { } mesh || filter.Get<WorldText>() is not null
                || filter.Get<MeshVisual>() is not { Enabled: true })
            {
                continue;
            }

            var matrix = filter.Xform.LocalToWorld;
            var layer = filter.Entity.Layer;
            // A mesh that reports zero submeshes still gets one pass, with index 0.
            for (var s = 0; s < Math.Max(1, mesh.SubMeshCount); s++)
            {
                // The mask goes in before the outline for the same submesh, matrix and layer; keep
                // the pair together and in this order.
                Graphics.Submit(mesh, s, matrix, mask, layer);
                Graphics.Submit(mesh, s, matrix, material, layer);
            }
        }
    }
}
