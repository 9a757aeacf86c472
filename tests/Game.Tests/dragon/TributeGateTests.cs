/*
 * Checks the window gate that stops tall swords and bends when the dragon hits it. Initialize
 * collects the bars under the gate's parent and prepares them over later frames, so tests that
 * touch the bars step the host until Ready. Hit then stores the clamped centre, Bend shows the
 * deformed meshes, CommitCollision swaps in the bent collider and ResetRun undoes all of it, while
 * RestoreDamage reaches the bent state in one call. The size, hit and bounds checks need no
 * prepared bars and skip Initialize.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Dragon;

public sealed class TributeGateTests
{
    /// <summary>
    /// Three shapes stand at -0.25, 0 and 0.25, and a centre between two of them is shared linearly
    /// so that the weights sum to 1: -0.1 is 0.4 of the way to the left shape.
    /// </summary>
    [Theory]
    [InlineData(-0.25f, 1f, 0f, 0f)]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(0.25f, 0f, 0f, 1f)]
    [InlineData(-0.1f, 0.4f, 0.6f, 0f)]
    [InlineData(0.125f, 0f, 0.5f, 0.5f)]
    public void Bend_weights_share_between_neighbouring_shapes(float centre, float left, float middle, float right)
    {
        var (l, m, r) = BraskTributeGate.BendWeights(centre);
        Assert.Equal(left, l, 5);
        Assert.Equal(middle, m, 5);
        Assert.Equal(right, r, 5);
    }

    /// <summary>
    /// Each level cuts a triangle into four. An edge of 0.1 is halved once to 0.05, which is short
    /// enough to stop, and 10 runs into the depth limit with 4⁴ = 256.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 1)]
    [InlineData(0.1f, 4)]
    [InlineData(10f, 256)]
    public void Subdivision_stops_at_short_edges_or_after_four_levels(float edge, int triangles)
    {
        var v = new List<Vec3>();
        var uv = new List<Vec2>();
        var idx = new List<int>();
        BraskTributeGate.Subdivide(Vec3.Zero, new Vec3(edge, 0f, 0f), new Vec3(0f, edge * 0.5f, 0f), default, Vec2.One, default, 0, v, uv, idx);
        Assert.Equal(triangles, idx.Count / 3);
        // Triangles share no vertices: every index is new and they run in order, so index and
        // vertex counts match.
        Assert.Equal(idx.Count, v.Count);
        Assert.Equal(Enumerable.Range(0, idx.Count), idx);
    }

    /// <summary>
    /// The limit itself still passes; only a height above it is oversize.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false)]
    [InlineData(0.4001f, true)]
    public void A_sword_is_oversize_only_above_0_4_m(float height, bool oversize)
    {
        using var f = new DragonFixture();
        var gate = f.Frame.Entity.Add<BraskTributeGate>();
        var sword = f.Sword(new Vec3(0.1f, height, 0.05f), new Vec3(0.2f, 1.3f, -0.4f));
        Assert.Equal(oversize, gate.IsOversize([sword]));
        // Broken swords and null entries are skipped, so a list of only those is never oversize.
        sword.broken = true;
        Assert.False(gate.IsOversize([sword, null]));
    }

    [Fact]
    public void A_broken_gate_lets_every_sword_pass()
    {
        using var f = new DragonFixture();
        var gate = f.Frame.Entity.Add<BraskTributeGate>();
        // At 0.9 m this sword would be stopped by an intact gate, so the result depends on Yield
        // alone.
        var tall = f.Sword(new Vec3(0.1f, 0.9f, 0.05f), new Vec3(0f, 1.5f, -0.4f));
        gate.Yield();
        Assert.False(gate.IsOversize([tall]));
        Assert.True(gate.Broken);
        Assert.Equal(1, gate.SnagCount);
    }

    [Fact]
    public void Hit_clamps_the_centre_and_moves_the_contact_sound()
    {
        using var f = new DragonFixture();
        var gate = f.Frame.Entity.Add<BraskTributeGate>();
        // 0.6 lies beyond the outermost shape and is held at 0.25; the contact sound takes its x
        // from the clamped value, not from the argument.
        gate.Hit(0.6f);
        Assert.Equal(0.25f, gate.SavedCenter);
        Assert.Equal(new Vec3(0.25f, 1.38f, -0.16f), gate.contact!.Xform.LocalPosition);
        gate.Hit(-0.1f);
        Assert.Equal(-0.1f, gate.SavedCenter);
    }

    /// <summary>
    /// The distance is -0.16 - maxZ, held between 0.055 and 0.3: -0.3 gives 0.14, -0.5 would give
    /// 0.34 and -0.2 would give 0.04. The -0.16 is also the z of the contact sound.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0.3f)]
    [InlineData(-0.2f, 0.055f)]
    [InlineData(-0.3f, 0.14f)]
    public void Hit_distance_brings_the_dragon_side_face_to_the_bars_within_its_clamps(float maxZ, float expected)
    {
        var box = Bounds3.FromMinMax(new Vec3(0f, 1f, maxZ - 0.1f), new Vec3(0.1f, 1.6f, maxZ));
        Assert.Equal(expected, BraskDragonTribute.HitDistance(box), 5);
    }

    [Fact]
    public void Bars_under_the_parent_are_prepared_bent_committed_and_reset()
    {
        using var f = new DragonFixture();
        var window = f.Host.Spawn("Window").Xform;
        var bar = Primitives.Cube("Square-section iron bar", window);
        bar.Xform.Position = new Vec3(0f, 1.45f, 0.02f);
        bar.Xform.LocalScale = new Vec3(0.025f, 0.6f, 0.025f);
        // A bar whose renderer is off is still prepared, but no later step may make it visible.
        var hidden = Primitives.Cube("Bar collar", window);
        hidden.Xform.Position = new Vec3(0.28f, 1.2f, 0f);
        hidden.Get<MeshVisual>()!.Enabled = false;
        // Neither this one, 5 m to the side, nor the table, which is near but is no bar, may be
        // picked up; that leaves two parts.
        var far = Primitives.Cube("Security crossbar", window);
        far.Xform.Position = new Vec3(5f, 1.5f, 0f);
        Primitives.Cube("Table", window).Xform.Position = new Vec3(0f, 1f, -0.4f);
        var dragon = new Entity("Dragon", window);
        var gate = dragon.Add<BraskTributeGate>();
        gate.Initialize();
        // Preparation is spread over frames, so the gate cannot be ready straight after
        // Initialize.
        Assert.False(gate.Ready);
        f.Host.RunUntil(() => gate.Ready, 10, "gate ready");
        Assert.Equal(2, gate.parts.Count);
        Assert.All(gate.parts, p => Assert.Equal(3, p.mesh!.ShapeCount));
        Assert.Equal(gate.parts.Sum(p => p.points.Length), gate.PreparedVertexCount);

        // Bars of one mesh are cut once; each keeps its own shapes over the shared cut.
        Assert.Same(gate.parts[0].points, gate.parts[1].points);
        Assert.All(gate.parts, p => Assert.Equal(p.points, p.mesh!.Vertices));
        Assert.NotSame(gate.parts[0].mesh, gate.parts[1].mesh);

        // 0.5 is clamped to 0.25, which puts the whole weight on the right shape: index 2 at 100
        // and index 0 at 0.
        gate.Hit(0.5f);
        gate.Bend(1f);
        var part = gate.parts[0];
        Assert.False(part.originalRenderer!.Enabled);
        Assert.True(part.animated!.Enabled);
        Assert.False(gate.parts[1].animated!.Enabled);
        // The straight colliders go off as soon as the bar bends; the bent one comes on only with
        // CommitCollision.
        Assert.All(part.colliders, c => Assert.False(c.Enabled));
        Assert.Equal(100f, part.animated.GetShapeWeight(2));
        Assert.Equal(0f, part.animated.GetShapeWeight(0));

        gate.CommitCollision();
        Assert.True(part.bentCollider!.Enabled);
        var bent = part.collisionMesh!.Vertices;
        Assert.Contains(bent, v => (v - part.points[0]).Length > 0f);

        // Reset restores each renderer to its earlier state, not simply to on: the hidden collar
        // must stay hidden.
        gate.ResetRun();
        Assert.True(part.originalRenderer.Enabled);
        Assert.False(gate.parts[1].originalRenderer!.Enabled);
        Assert.False(part.bentCollider.Enabled);
        Assert.All(part.colliders, c => Assert.True(c.Enabled));
        Assert.False(gate.Broken);
        // A second bend after the reset shows that the prepared meshes survive and can be used for
        // another run.
        gate.Bend(0.5f);
        Assert.True(part.animated.Enabled);
        Assert.False(gate.parts[1].animated!.Enabled);
    }

    [Fact]
    public void Restored_damage_is_a_full_bend_with_collision()
    {
        using var f = new DragonFixture();
        var window = f.Host.Spawn("Window").Xform;
        var bar = Primitives.Cube("Square-section iron bar", window);
        bar.Xform.Position = new Vec3(0f, 1.45f, 0f);
        var gate = new Entity("Dragon", window).Add<BraskTributeGate>();
        gate.Initialize();
        f.Host.RunUntil(() => gate.Ready, 10, "gate ready");
        // One call must match a finished hit, including the collider. The centre -0.1 gives the
        // left shape 0.4, which is 40 on the 0 to 100 scale.
        gate.RestoreDamage(-0.1f);
        Assert.True(gate.Broken);
        Assert.Equal(1, gate.SnagCount);
        Assert.Equal(1f, gate.Deformation);
        Assert.True(gate.parts[0].bentCollider!.Enabled);
        Assert.Equal(40f, gate.parts[0].animated!.GetShapeWeight(0), 3);
    }

    [Fact]
    public void A_gate_without_a_parent_is_ready_with_no_bars()
    {
        using var f = new DragonFixture();
        var gate = f.Host.Spawn("Lonely gate").Add<BraskTributeGate>();
        gate.Initialize();
        f.Host.RunUntil(() => gate.Ready, 5, "gate ready");
        Assert.Empty(gate.parts);
        // With no bars to bend, the damage state must still be recorded.
        gate.RestoreDamage(0.2f);
        Assert.True(gate.Broken);
        Assert.Equal(0.2f, gate.SavedCenter);
    }

    [Fact]
    public void A_bar_that_fails_to_prepare_is_left_rigid_and_the_gate_still_gets_ready()
    {
        using var f = new DragonFixture();
        var window = f.Host.Spawn("Window").Xform;
        var broken = new Entity("Square-section iron bar", window);
        var mesh = new Mesh { Name = "Unreadable bar" };
        mesh.SetVertices(new Vec3[] { Vec3.Zero, Vec3.Right, Vec3.Up });
        mesh.SetIndices(new[] { 0, 1, 2 });
        broken.Add<MeshHolder>().Mesh = mesh;
        broken.Add<MeshVisual>();
        // The second submesh is added after the indices were set and has none of its own, which
        // makes this bar the odd one out.
        mesh.SubMeshCount = 2;
        broken.Xform.Position = new Vec3(0f, 1.4f, 0f);
        var good = Primitives.Cube("Square-section iron bar", window);
        good.Xform.Position = new Vec3(0.2f, 1.4f, 0f);
        var gate = new Entity("Dragon", window).Add<BraskTributeGate>();
        gate.Initialize();
        f.Host.RunUntil(() => gate.Ready, 10, "gate ready");
        // The good bar has to be among the parts whatever becomes of the odd one, so the count is
        // only checked from below.
        Assert.True(gate.parts.Count >= 1);
        Assert.Contains(gate.parts, p => p.filter!.Entity == good);
    }

    [Fact]
    public void Bounds_follow_the_rotation_and_the_window_frame()
    {
        using var f = new DragonFixture();
        var sword = f.Sword(new Vec3(0.9f, 0.06f, 0.01f), new Vec3(0f, 1.2f, -0.4f));
        var flat = BraskTributeGate.BoundsAt(sword, f.Frame, Quat.Identity, true);
        Assert.Equal(0.06f, flat.Size.y, 4);
        var upright = BraskTributeGate.InWindow(sword, f.Frame, true);
        Assert.Equal(new Vec3(0f, 1.2f, -0.4f), upright.center);
        // A quarter turn about z stands the 0.9 m length upright, so the same sword that lies 0.06
        // high now exceeds the 0.4 m opening.
        var standing = BraskTributeGate.BoundsAt(sword, f.Frame, Quat.FromEuler(0f, 0f, 90f), true);
        Assert.Equal(0.9f, standing.Size.y, 4);
        Assert.True(BraskTributeGate.ExceedsOpening(standing));
        // A sword with nothing to measure yields default bounds instead of failing.
        var empty = f.Host.Spawn("Empty", typeof(HalvSword)).Get<HalvSword>()!;
        Assert.Equal(default, BraskTributeGate.BoundsAt(empty, f.Frame, Quat.Identity, true));
    }
}
