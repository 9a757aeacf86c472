using Engine;
using Engine.Physics;

namespace TestSupport;

/// <summary>Small builders for physics scenes in the current world (engine and game tests alike).</summary>
public static class Scenery
{
    public static BoxHull Box(string name, Vec3 position, Vec3 size, Quat? rotation = null, int layer = 0, bool trigger = false)
    {
        var e = new Entity(name) { Layer = layer };
        e.Xform.Position = position;
        e.Xform.Rotation = rotation ?? Quat.Identity;
        var box = e.Add<BoxHull>();
        box.Size = size;
        box.Trigger = trigger;
        return box;
    }

    public static SphereHull Sphere(string name, Vec3 position, float radius)
    {
        var e = new Entity(name);
        e.Xform.Position = position;
        var s = e.Add<SphereHull>();
        s.Radius = radius;
        return s;
    }

    public static CapsuleHull Capsule(string name, Vec3 position, float radius, float height)
    {
        var e = new Entity(name);
        e.Xform.Position = position;
        var c = e.Add<CapsuleHull>();
        c.Radius = radius;
        c.Height = height;
        return c;
    }

    /// <summary>A 2 × 2 square in the object's xy plane, two triangles.</summary>
    public static MeshHull Quad(string name, Vec3 position)
    {
        var e = new Entity(name);
        e.Xform.Position = position;
        var m = e.Add<MeshHull>();
        m.SetTriangles(
            [new Vec3(-1f, -1f, 0f), new Vec3(1f, -1f, 0f), new Vec3(1f, 1f, 0f), new Vec3(-1f, 1f, 0f)],
            [0, 1, 2, 0, 2, 3]);
        return m;
    }

    /// <summary>A free box body (a sword-like slab by default sizes).</summary>
    public static Body Slab(string name, Vec3 position, Vec3 size, Quat? rotation = null, SweepMode sweep = SweepMode.Stepped)
    {
        var e = new Entity(name);
        e.Xform.Position = position;
        e.Xform.Rotation = rotation ?? Quat.Identity;
        var body = e.Add<Body>();
        body.Mass = 1.2f;
        body.Sweep = sweep;
        e.Add<BoxHull>().Size = size;
        return body;
    }

    /// <summary>The room floor: a thick slab whose top is at y = 0.</summary>
    public static BoxHull Floor(float width = 20f) => Box("Floor", new Vec3(0f, -0.25f, 0f), new Vec3(width, 0.5f, width));

    /// <summary>A fixed shelf board: a thin box whose top is at <paramref name="height"/>.</summary>
    public static BoxHull Shelf(string name, Vec3 centre, float height, float width = 1f, float depth = 1f, float thickness = 0.1f) =>
        Box(name, new Vec3(centre.x, height - (thickness * 0.5f), centre.z), new Vec3(width, thickness, depth));

    public static bool Near(float a, float b, float tolerance = 1e-4f) => MathF.Abs(a - b) <= tolerance;

    public static bool Near(Vec3 a, Vec3 b, float tolerance = 1e-4f) => (a - b).Length <= tolerance;
}
