using Engine;
using Engine.Rendering;

/// <summary>Tells the solid body renderers of a weapon model from its effects, and measures that body.</summary>
public static class BraskWeaponGeometry
{
    public const string BodyPath = "Visual/Body";

    // Reused so measuring a model does not allocate a list each time.
    [ThreadStatic] private static List<Visual>? scratchList;

    private static List<Visual> scratch => scratchList ??= [];

    public static bool IsSolid(Visual? renderer, Xform? model)
    {
        if (renderer is null || !renderer.IsAlive || renderer.Kind is not (VisualKind.Mesh or VisualKind.Skinned))
        {
            return false;
        }

        var node = renderer.Xform;
        for (var x = node; x is not null; x = x.Parent)
        {
            if (x.Entity.Get<BraskWeaponEffect>() is not null)
            {
                return false;
            }

            if (model is not null && ReferenceEquals(x, model))
            {
                break;
            }
        }

        var body = model?.Find(BodyPath);
        return body is null || node.IsChildOf(body);
    }

    /// <summary>The box of the body renderers' local bounds carried into the model's space; empty at the origin without any.</summary>
    public static Bounds3 BoundsIn(Xform? model)
    {
        if (model is null)
        {
            return default;
        }

        scratch.Clear();
        model.Entity.InChildrenAll(scratch, includeInactive: true);
        var toModel = model.WorldToLocal;
        var any = false;
        var box = default(Bounds3);
        foreach (var r in scratch)
        {
            if (!IsSolid(r, model))
            {
                continue;
            }

            var m = toModel * r.Xform.LocalToWorld;
            var local = r.LocalBounds;
            for (var i = 0; i < 8; i++)
            {
                var p = m.TransformPoint(Corner(local, i));
                if (!any)
                {
                    box = Bounds3.At(p);
                    any = true;
                }
                else
                {
                    box.Encapsulate(p);
                }
            }
        }

        scratch.Clear();
        return box;
    }

    /// <summary>The ghost merchant's display scale of a sword offer.</summary>
    public static float MerchantScale(Bounds3 bounds, float maximum)
    {
        var size = bounds.Size;
        var largest = MathF.Max(size.x, MathF.Max(size.y, size.z));
        return MathF.Min(0.5f, maximum / MathF.Max(0.01f, largest));
    }

    /// <summary>Corner i (0 to 7) of a box: bit 0 picks x, bit 1 y, bit 2 z.</summary>
    internal static Vec3 Corner(Bounds3 b, int i)
    {
        var min = b.Min;
        var max = b.Max;
        return new Vec3((i & 1) == 0 ? min.x : max.x, (i & 2) == 0 ? min.y : max.y, (i & 4) == 0 ? min.z : max.z);
    }
}
