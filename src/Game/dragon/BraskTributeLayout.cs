using Engine;

/// <summary>Where an offered sword's box goes on the tribute table, in the window frame.</summary>
public static class BraskTributeLayout
{
    public const float Left = -0.44f;
    public const float Right = 0.88f;
    public const float Back = -0.2f;
    public const float Front = -0.765f;
    public const float Surface = 1.115f;
    public const float Gap = 0.025f;

    /// <summary>
    /// The centre for a box of <paramref name="size"/> beside the occupied boxes: the back row first, then rows in
    /// front of each occupied box, then the front; stacked on top when nothing fits. Keeps no state.
    /// </summary>
    public static Vec3 Place(Vec3 size, IReadOnlyList<Bounds3> occupied)
    {
        var hx = size.x * 0.5f;
        var hy = size.y * 0.5f;
        var hz = size.z * 0.5f;
        var xMin = Left + hx;
        var xMax = Right - hx;
        var xHi = MathF.Max(xMin, xMax);
        float ClampX(float x) => x < xMin ? xMin : MathF.Min(x, xHi);
        var zBack = Back - hz;
        var zLow = MathF.Min(zBack, Front + hz);

        var xs = new List<float>(3 + occupied.Count) { ClampX(0.18f), xMin, xHi };
        foreach (var box in occupied)
        {
            xs.Add(ClampX(box.Max.x + Gap + hx));
        }

        var zs = new List<float>(2 + occupied.Count) { zBack };
        foreach (var box in occupied)
        {
            zs.Add(box.Min.z - Gap - hz);
        }

        zs.Add(zLow);
        var testSize = new Vec3(size.x + Gap, size.y, size.z + Gap);
        foreach (var z in zs)
        {
            if (z < zLow - 0.001f)
            {
                continue;
            }

            foreach (var x in xs)
            {
                var test = new Bounds3(new Vec3(x, Surface + hy, z), testSize);
                if (!OverlapsAny(test, occupied))
                {
                    return test.center;
                }
            }
        }

        var n = occupied.Count;
        var top = Surface;
        foreach (var box in occupied)
        {
            top = MathF.Max(top, box.Max.y + 0.008f);
        }

        return new Vec3(
            ClampX(0.18f + (((n % 3) - 1) * 0.09f)),
            top + hy,
            zBack + ((zLow - zBack) * Math.Clamp((n % 3) * 0.5f, 0f, 1f)));
    }

    /// <summary>Closed intervals on every axis: boxes that only touch overlap.</summary>
    private static bool OverlapsAny(Bounds3 test, IReadOnlyList<Bounds3> occupied)
    {
        foreach (var box in occupied)
        {
            if (test.Min.x <= box.Max.x && test.Max.x >= box.Min.x
                && test.Min.y <= box.Max.y && test.Max.y >= box.Min.y
                && test.Min.z <= box.Max.z && test.Max.z >= box.Min.z)
            {
                return true;
            }
        }

        return false;
    }
}
