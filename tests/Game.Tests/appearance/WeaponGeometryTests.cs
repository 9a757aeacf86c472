/*
 * Checks which renderers count as the solid body of a weapon, the bounds and merchant scale
 * derived from a body, and picking by ray. The tests share one small model whose sizes make the
 * expected numbers easy to work out by hand. Picking has a wider rule than solidity: effects under
 * the body can be hit although they are not solid.
 */
using Engine;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Appearance;

[Collection(AppearanceCollection.Name)]
public sealed class WeaponGeometryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own host, which
    /// Dispose shuts down afterwards.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>A model with a body of two boxes, a glow marked as effect inside the body and a mesh outside it.</summary>
    private static (Entity model, MeshVisual blade, MeshVisual guard, MeshVisual glow, MeshVisual stray) Model()
    {
        var model = new Entity("Model");
        var visual = new Entity("Visual", model.Xform);
        var body = new Entity("Body", visual.Xform);
        var blade = Primitives.Cube("Blade", body.Xform);
        blade.Xform.LocalPosition = new Vec3(0, 1, 0);
        blade.Xform.LocalScale = new Vec3(0.2f, 2f, 0.1f);
        var guard = Primitives.Cube("Guard", body.Xform);
        // The quarter turn about z swaps the guard's sides: 0.1 by 0.6 becomes 0.6 wide and 0.1
        // high, so it spans x -0.3 to 0.3 and y -0.05 to 0.05.
        guard.Xform.LocalEulerAngles = new Vec3(0, 0, 90);
        guard.Xform.LocalScale = new Vec3(0.1f, 0.6f, 0.3f);
        guard.SelfActive = false;
        var aura = new Entity("Aura", body.Xform);
        aura.Add<BraskWeaponEffect>();
        var glow = Primitives.Cube("Glow", aura.Xform);
        glow.Xform.LocalScale = new Vec3(5, 5, 5);
        var stray = Primitives.Cube("Stray", visual.Xform);
        stray.Xform.LocalPosition = new Vec3(0, 10, 0);
        return (model, blade.Get<MeshVisual>()!, guard.Get<MeshVisual>()!, glow.Get<MeshVisual>()!, stray.Get<MeshVisual>()!);
    }

    /// <summary>
    /// The scale is the maximum divided by the largest side, at most 0.5: 0.6 / 2 = 0.3, while 0.6
    /// / 0.5 = 1.2 is cut to 0.5. An empty box must not divide by zero; it is treated as 0.01 wide,
    /// giving 0.004 / 0.01 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.3f, 0.1f, 0.6f, 0.3f)]
    [InlineData(0.5f, 0.2f, 0.1f, 0.6f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0.004f, 0.4f)]
    public void Merchant_scale_fits_the_largest_side_and_caps_at_a_half(float x, float y, float z, float maximum, float expected)
    {
        Assert.Equal(expected, BraskWeaponGeometry.MerchantScale(new Bounds3(Vec3.Zero, new Vec3(x, y, z)), maximum), 5);
    }

    [Fact]
    public void Only_mesh_renderers_of_the_body_outside_effect_nodes_are_solid()
    {
        var (model, blade, guard, glow, stray) = Model();
        Assert.True(BraskWeaponGeometry.IsSolid(blade, model.Xform));
        Assert.True(BraskWeaponGeometry.IsSolid(guard, model.Xform));
        Assert.False(BraskWeaponGeometry.IsSolid(glow, model.Xform));
        Assert.False(BraskWeaponGeometry.IsSolid(stray, model.Xform));
        Assert.False(BraskWeaponGeometry.IsSolid(null, model.Xform));

        // Lying under the body is not enough: particles and lines there are not meshes and so are
        // not solid.
        var body = model.Xform.Find("Visual/Body")!;
        var sparks = new Entity("Sparks", body);
        sparks.Add<Particles>();
        var line = new Entity("Line", body).Add<LineVisual>();
        Assert.False(BraskWeaponGeometry.IsSolid(sparks.Get<ParticleVisual>(), model.Xform));
        Assert.False(BraskWeaponGeometry.IsSolid(line, model.Xform));

        // Without a body root every non-effect mesh renderer counts; a marker above the model does not.
        var plain = new Entity("Plain");
        var holder = new Entity("Holder");
        holder.Add<BraskWeaponEffect>();
        plain.Xform.SetParent(holder.Xform);
        var mesh = Primitives.Cube("Mesh", plain.Xform).Get<MeshVisual>()!;
        Assert.True(BraskWeaponGeometry.IsSolid(mesh, plain.Xform));
    }

    [Fact]
    public void Body_bounds_cover_solid_renderers_in_model_space_inactive_ones_included()
    {
        var (model, _, _, _, _) = Model();
        // The model's own move, turn and scale must cancel out, since the bounds are wanted in its
        // local space.
        model.Xform.LocalPosition = new Vec3(5, 5, 5);
        model.Xform.LocalEulerAngles = new Vec3(0, 90, 0);
        model.Xform.LocalScale = new Vec3(2, 2, 2);

        var b = BraskWeaponGeometry.BoundsIn(model.Xform);

        // Width, depth and the lower edge come from the guard, although it is inactive, and the
        // top of 2 from the blade. Counting the glow would widen the box to 2.5 on either side,
        // and the stray mesh would raise it to 10.5.
        AssertNear(new Vec3(-0.3f, -0.05f, -0.15f), b.Min);
        AssertNear(new Vec3(0.3f, 2f, 0.15f), b.Max);
        Assert.Equal(default, BraskWeaponGeometry.BoundsIn(new Entity("Empty").Xform));
    }

    [Fact]
    public void Picking_finds_the_nearest_enabled_body_part_and_follows_model_changes()
    {
        var (model, blade, guard, glow, _) = Model();
        // The shared model leaves the guard inactive, and picking passes over inactive parts.
        guard.Entity.SelfActive = true;
        var sword = new Entity("Sword");
        sword.Add<HalvSword>();
        var evolution = sword.Add<BraskSwordEvolution>();
        var pick = sword.Add<BraskSwordPickShape>();
        var own = Primitives.Cube("Steel", sword.Xform).Get<MeshVisual>()!;
        own.Xform.LocalPosition = new Vec3(0, 0, 3);

        // No model yet: the sword's own renderers are used.
        var ray = new Ray3(new Vec3(0, 0.02f, -5), Vec3.Forward);
        Assert.True(pick.Raycast(ray, 10f, out var d));
        // The ray starts at z -5 and the steel cube's front is at 3 - 0.5 = 2.5, hence 7.5. The
        // later distances work the same way: glow front -2.5 gives 2.5, guard front -0.15 gives
        // 4.85, blade front -0.05 gives 4.95.
        Assert.Equal(7.5f, d, 4);
        model.Xform.SetParent(sword.Xform, keepWorldPose: false);

        // Picking takes every mesh renderer under the body, effects included, and nothing outside it.
        evolution.SetCurrent(model);
        Assert.True(pick.Raycast(ray, 10f, out d));
        Assert.Equal(2.5f, d, 4);
        glow.Entity.SelfActive = false;
        Assert.True(pick.Raycast(ray, 10f, out d));
        Assert.Equal(4.85f, d, 4);
        Assert.False(pick.Raycast(ray, 4.8f, out d));
        // On a miss the distance comes back as the limit that was passed in.
        Assert.Equal(4.8f, d);
        Assert.False(pick.Raycast(ray, 0f, out d));

        guard.Enabled = false;
        Assert.True(pick.Raycast(ray, 10f, out d));
        Assert.Equal(4.95f, d, 4);
        blade.Entity.SelfActive = false;
        // With a model set, the sword's own steel is no longer a target, though it still lies on
        // the ray.
        Assert.False(pick.Raycast(ray, 10f, out _));

        // A ray from inside a part does not count that part.
        blade.Entity.SelfActive = true;
        Assert.False(pick.Raycast(new Ray3(new Vec3(0, 1, 0), Vec3.Forward), 10f, out _));

        // A new model replaces the cache.
        var other = new Entity("Other", sword.Xform);
        // This model has no Visual/Body, so its part is found directly beneath it: front at 0.5,
        // distance 5.5.
        Primitives.Cube("Part", other.Xform).Xform.LocalPosition = new Vec3(0, 0, 1);
        evolution.SetCurrent(other);
        Assert.True(pick.Raycast(ray, 10f, out d));
        Assert.Equal(5.5f, d, 4);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual)
    {
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
    }
}
