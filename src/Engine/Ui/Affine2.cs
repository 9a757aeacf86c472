namespace Engine.Ui;

/// <summary>
/// A 2D affine map (x' = a·x + c·y + tx, y' = b·x + d·y + ty): the on-screen projection of a canvas
/// element's transform. Rotations out of the canvas plane are flattened, as they look on screen.
/// </summary>
public readonly struct Affine2
{
    public readonly float a, b, c, d, tx, ty;

    public Affine2(float a, float b, float c, float d, float tx, float ty)
    {
        this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty;
    }

    public static Affine2 Identity => new(1, 0, 0, 1, 0, 0);

    public static Affine2 Translate(Vec2 t) => new(1, 0, 0, 1, t.x, t.y);

    public static Affine2 Scale(float sx, float sy) => new(sx, 0, 0, sy, 0, 0);

    /// <summary>Translation, then the rotation's image of the x and y axes, then scale.</summary>
    public static Affine2 FromPose(Vec2 position, Quat rotation, Vec3 scale)
    {
        if (rotation.x == 0 && rotation.y == 0 && rotation.z == 0 && (rotation.w == 0 || rotation.w == 1))
        {
            return new Affine2(scale.x, 0, 0, scale.y, position.x, position.y);
        }

        var ax = rotation * new Vec3(scale.x, 0, 0);
        var ay = rotation * new Vec3(0, scale.y, 0);
        return new Affine2(ax.x, ax.y, ay.x, ay.y, position.x, position.y);
    }

    public static Affine2 operator *(in Affine2 p, in Affine2 q) => new(
        p.a * q.a + p.c * q.b,
        p.b * q.a + p.d * q.b,
        p.a * q.c + p.c * q.d,
        p.b * q.c + p.d * q.d,
        p.a * q.tx + p.c * q.ty + p.tx,
        p.b * q.tx + p.d * q.ty + p.ty);

    public Vec2 Apply(Vec2 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty);

    public Vec2 ApplyVector(Vec2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);

    public float Determinant => a * d - b * c;

    /// <summary>Maps a point back; false when the map is degenerate (an element seen edge-on or scaled to 0).</summary>
    public bool TryInvert(Vec2 p, out Vec2 local)
    {
        var det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f || !float.IsFinite(det))
        {
            local = default;
            return false;
        }
        float x = p.x - tx, y = p.y - ty;
        local = new Vec2((d * x - c * y) / det, (a * y - b * x) / det);
        return true;
    }

    /// <summary>The inverse map; false when degenerate.</summary>
    public bool TryInverse(out Affine2 inverse)
    {
        var det = a * d - b * c;
        if (MathF.Abs(det) < 1e-12f || !float.IsFinite(det))
        {
            inverse = default;
            return false;
        }
        float ia = d / det, ib = -b / det, ic = -c / det, id = a / det;
        inverse = new Affine2(ia, ib, ic, id, -(ia * tx + ic * ty), -(ib * tx + id * ty));
        return true;
    }
}
