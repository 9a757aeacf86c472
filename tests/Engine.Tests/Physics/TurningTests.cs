using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>Contacts turn bodies: tilted slabs fall flat, boxes on an edge tip over, spin stays capped.</summary>
public sealed class TurningTests : IDisposable
{
    private static readonly Vec3 SlabSize = new(0.9f, 0.012f, 0.05f);
    private readonly HeadlessHost host = new();

    public TurningTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    /// <summary>How far the body's own up axis (its thinnest one) leans from the vertical, in degrees.</summary>
    private static float Lean(Body b) => MathF.Acos(Math.Clamp(MathF.Abs(b.Rotation.Up.y), 0f, 1f)) * 180f / MathF.PI;

    public static TheoryData<string, float, float, float> Tilts => new()
    {
        { "point down", 0f, 0f, 40f },
        { "edge down", 35f, 0f, 0f },
        { "corner down", 20f, 25f, 30f },
        { "steep", -15f, 60f, 70f },
        { "slight", 0f, 10f, 6f },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void Slab_dropped_tilted_from_a_metre_and_a_half_falls_flat_and_rests_within_three_seconds(string name, float pitch, float yaw, float roll)
    {
        Floor();
        var slab = Slab(name, new Vec3(0f, 1.5f, 0f), SlabSize, Quat.FromEuler(pitch, yaw, roll), SweepMode.SweptAgainstMoving);
        var lowest = float.PositiveInfinity;
        var frames = 0;
        while (!slab.Sleeping && frames < 180)
        {
            host.Step();
            frames++;
            lowest = MathF.Min(lowest, slab.Entity.Get<BoxHull>()!.Bounds.Min.y);
            Assert.True(slab.Spin.Length <= slab.MaxSpin + 1e-3f, $"frame {frames}: spin {slab.Spin.Length}");
        }

        Assert.True(slab.Sleeping, $"still moving after 3 s: v = {slab.Velocity}, w = {slab.Spin}");
        Assert.True(lowest >= -0.001f, $"went {-lowest} m below the floor");
        AssertFlat(slab);
    }

    /// <summary>Lies on a broad face: no part of it more than a few millimetres above its thickness.</summary>
    private static void AssertFlat(Body slab)
    {
        var bounds = slab.Entity.Get<BoxHull>()!.Bounds;
        Assert.True(bounds.Min.y > -0.001f && bounds.Max.y < 0.016f, $"rests leaning {Lean(slab)}° from {bounds.Min.y} to {bounds.Max.y}");
    }

    [Theory]
    [InlineData(38f)]
    [InlineData(52f)]
    public void A_box_stood_on_its_edge_tips_over_onto_a_face(float angle)
    {
        Floor();
        var size = new Vec3(0.2f, 0.2f, 0.2f);
        var box = Slab("box", new Vec3(0f, 0.1415f, 0f), size, Quat.FromAxisAngle(Vec3.Forward, angle));
        host.StepSeconds(3f);
        Assert.True(box.Sleeping, $"still moving: v = {box.Velocity}, w = {box.Spin}");
        var up = box.Rotation * Vec3.Up;
        var right = box.Rotation * Vec3.Right;
        // Lies on a face: one of its axes is vertical again, its centre half a side up.
        Assert.True(MathF.Max(MathF.Abs(up.y), MathF.Abs(right.y)) > 0.999f, $"up {up}, right {right}");
        Assert.InRange(box.Position.y, 0.099f, 0.102f);
        // Tipped the way it leaned: past 45° it falls onto its other side.
        Assert.True(angle < 45f ? box.Position.x > 0.09f : box.Position.x < -0.09f, $"at {box.Position}");
    }

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(0.2f, false)]
    public void A_slab_over_a_table_edge_tips_off_only_when_most_of_it_overhangs(float x, bool falls)
    {
        Floor();
        Box("Table", new Vec3(0f, 0.4f, 0f), new Vec3(1f, 0.8f, 1f));
        // The edge is at x = 0.5; the slab reaches 0.45 either side of its centre.
        var slab = Slab("sword", new Vec3(x, 0.81f, 0f), SlabSize);
        host.StepSeconds(2f);
        if (falls)
        {
            Assert.True(slab.Position.y < 0.6f, $"still on the table at {slab.Position}");
        }
        else
        {
            Assert.True(slab.Sleeping, $"still moving: v = {slab.Velocity}, w = {slab.Spin}");
            var bounds = slab.Entity.Get<BoxHull>()!.Bounds;
            Assert.True(bounds.Min.y > 0.799f && bounds.Max.y < 0.816f, $"rests leaning {Lean(slab)}° from {bounds.Min.y} to {bounds.Max.y}");
        }
    }

    [Fact]
    public void Spin_from_a_corner_landing_stays_within_the_cap_and_several_hulls_turn_as_one()
    {
        Floor();
        var slab = Slab("sword", new Vec3(0f, 1.2f, 0f), new Vec3(0.6f, 0.02f, 0.05f), Quat.FromEuler(10f, 20f, 35f), SweepMode.SweptAgainstMoving);
        slab.MaxSpin = 3f;
        var guard = new Entity("guard", slab.Xform);
        guard.Xform.LocalPosition = new Vec3(-0.3f, 0f, 0f);
        guard.Xform.LocalRotation = Quat.Identity;
        guard.Add<BoxHull>().Size = new Vec3(0.04f, 0.04f, 0.16f);
        var most = 0f;
        for (var i = 0; i < 180; i++)
        {
            host.Step();
            most = MathF.Max(most, slab.Spin.Length);
            Assert.True(slab.Spin.Length <= 3f + 1e-3f, $"frame {i}: spin {slab.Spin.Length}");
        }

        Assert.True(most > 1f, $"the landing never turned it (spin at most {most})");
        Assert.True(slab.Sleeping, $"still moving: v = {slab.Velocity}, w = {slab.Spin}");
        // Rests on the guard and the far end of the blade, both on the floor.
        Assert.True(guard.Get<BoxHull>()!.Bounds.Min.y is > -0.001f and < 0.004f, $"guard {guard.Get<BoxHull>()!.Bounds.Min.y}");
        Assert.True(slab.Entity.Get<BoxHull>()!.Bounds.Min.y is > -0.001f and < 0.004f, $"blade {slab.Entity.Get<BoxHull>()!.Bounds.Min.y}");
    }
}
