using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>Small builders for the smithy's blocks, anchors and labels.</summary>
internal static class SceneKit
{
    /// <summary>An empty object at a world pose under a parent.</summary>
    public static Xform Anchor(string name, Xform? parent, Vec3 position, Vec3? euler = null)
    {
        var e = new Entity(name, parent);
        e.Xform.SetPositionAndRotation(position, Quat.FromEuler(euler ?? Vec3.Zero));
        return e.Xform;
    }

    /// <summary>A solid block: a cube renderer with its box collider, sized and placed in world space.</summary>
    public static Entity Block(string name, Xform? parent, Vec3 centre, Vec3 size, Vec3? euler = null)
    {
        var e = Primitives.Cube(name, parent);
        e.Xform.SetPositionAndRotation(centre, Quat.FromEuler(euler ?? Vec3.Zero));
        e.Xform.LocalScale = parent != null ? Divide(size, parent.WorldScale) : size;
        return e;
    }

    /// <summary>A block that only shows: no collider.</summary>
    public static Entity Prop(string name, Xform? parent, Vec3 centre, Vec3 size, Vec3? euler = null)
    {
        var e = new Entity(name, parent);
        e.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
        e.Add<MeshVisual>().Material = Primitives.DefaultMaterial;
        e.Xform.SetPositionAndRotation(centre, Quat.FromEuler(euler ?? Vec3.Zero));
        e.Xform.LocalScale = parent != null ? Divide(size, parent.WorldScale) : size;
        return e;
    }

    /// <summary>A trigger box for aiming at a thing that has no solid body of its own.</summary>
    public static BoxHull AimBox(Entity on, Vec3 size)
    {
        var box = on.Add<BoxHull>();
        box.Size = size;
        box.Trigger = true;
        return box;
    }

    public static WorldText Label(string name, Xform? parent, Vec3 position, Vec3 euler, string text, float size = 0.02f)
    {
        var e = new Entity(name, parent);
        e.Xform.SetPositionAndRotation(position, Quat.FromEuler(euler));
        var t = e.Add<WorldText>();
        t.Text = text;
        t.CharacterSize = size;
        t.FontSize = 40;
        t.Anchor = TextPivot.MiddleCenter;
        t.Alignment = LineAlignment.Center;
        return t;
    }

    public static Light Lamp(string name, Xform? parent, Vec3 position, float intensity, Rgba colour, float range = 6f)
    {
        var e = new Entity(name, parent);
        e.Xform.Position = position;
        var light = e.Add<Light>();
        light.Kind = LightKind.Point;
        light.Intensity = intensity;
        light.Color = colour;
        light.Range = range;
        return light;
    }

    /// <summary>Makes a template's root a canvas over the screen, scaled from 1920 × 1080 by the screen's height.</summary>
    public static void ScreenCanvas(Entity root, int drawOrder)
    {
        root.MakeRect();
        var scaler = root.Add<UiScaler>();
        scaler.Mode = ScaleRule.FollowScreen;
        scaler.ReferenceSize = new Vec2(1920f, 1080f);
        scaler.HeightShare = 1f;
        root.Add<UiCanvas>().DrawOrder = drawOrder;
        root.Add<UiHitTester>();
    }

    private static Vec3 Divide(Vec3 a, Vec3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
}
