// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;

/// <summary>Ray picking on a sword's model.</summary>
public class BraskSwordPickShape : Component
{
    private readonly List<MeshVisual> renderers = [];

    /// <summary>The nearest hit of the ray on the local bounds of the sword's mesh renderers, strictly below the limit.</summary>
    public bool Raycast(Ray3 ray, float limit, out float distance)
    {
        distance = limit;
        renderers.Clear();
        Entity.InChildrenAll(renderers);
        var found = false;
        foreach (var r in renderers)
        {
            if (!r.ActiveAndEnabled)
            {
                continue;
            }

            var local = r.Xform.WorldToLocal;
            var o = local.TransformPoint(ray.origin);
            var d = local.TransformVector(ray.direction);
            var box = r.LocalBounds;
            if (box.IntersectRay(o, d, out var t) && t >= 0f && t < distance)
            {
                distance = t;
                found = true;
            }
        }

        return found;
    }
}
