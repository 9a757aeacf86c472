/*
 * Tests a ray against the bounding boxes of a sword's visible mesh parts and reports the nearest
 * hit. Raycast first asks CurrentModel for the live evolved model, rebuilds its part list if that
 * model is a different one, then measures each part in the part's own space. Without a live model
 * it falls back to the parts under this component's own node.
 */
using Engine;
using Engine.Rendering;

/// <summary>
/// Lets the room pick a sword by the visible body parts' own bounding boxes, not by its colliders.
/// The part list is cached per model and rebuilt when the model changes.
/// </summary>
public sealed class BraskSwordPickShape : Component
{
    public HalvSword? sword;
    public Entity? model;
    public MeshVisual[]? parts;

    protected override void OnCreated()
    {
        sword = Get<HalvSword>();
    }

    public bool Raycast(Ray3 ray, float limit, out float distance)
    {
        // On a miss the caller gets the limit back. During the loop this value is the nearest hit
        // so far, so a part at or beyond it is ignored.
        distance = limit;
        var current = CurrentModel();
        if (parts is null || !ReferenceEquals(current, model))
        {
            model = current;
            var root = current is null ? Xform : current.Xform.Find(BraskWeaponGeometry.BodyPath) ?? current.Xform;
            parts = [.. root.Entity.InChildrenAll<MeshVisual>()];
        }

        var hit = false;
        foreach (var part in parts)
        {
            if (!Component.Exists(part) || !part.ActiveAndEnabled)
            {
                continue;
            }

            var toLocal = part.Xform.WorldToLocal;
            var origin = toLocal.TransformPoint(ray.origin);
            var direction = toLocal.TransformVector(ray.direction);
            var length = direction.Length;
            // A part scaled to almost nothing gives no usable direction, and dividing by its
            // length would blow up.
            if (length < 1e-6f)
            {
                continue;
            }

            if (part.LocalBounds.IntersectRay(origin, direction / length, out var t))
            {
                // The box test measures in the part's units, so dividing by the length returns to
                // the ray's own scale. At part scale 0.5 a unit direction becomes 2 long, and a
                // local hit at 6 is 3 along the ray.
                var world = t / length;
                if (world >= 0f && world < distance)
                {
                    distance = world;
                    hit = true;
                }
            }
        }

        return hit;
    }

    private Entity? CurrentModel()
    {
        var evolution = (sword is not null && sword.IsAlive ? sword.Entity : Entity).Get<BraskSwordEvolution>();
        var current = evolution?.Current;
        return current is not null && current.IsAlive ? current : null;
    }
}
