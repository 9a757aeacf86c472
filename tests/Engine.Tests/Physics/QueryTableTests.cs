/*
 * Checks ray casts, sphere casts and overlap queries of a PhysicsSpace against answers worked out
 * by hand. The constructor lays out seven named hulls, and most checks tell hits apart by those
 * names. The Cases table feeds one theory about the nearest hit; the other tests cover buffers,
 * order, switching off, allocation, mesh hulls and bounds, and two of them add hulls of their own
 * away from the fixed ones. No test steps the host, so a query has to reflect changes made to
 * hulls and transforms just before it.
 */
using Engine.Physics;
using TestSupport;
using static TestSupport.Scenery;

namespace Engine.Tests.Physics;

/// <summary>Rays and sphere casts against every shape, compared with hand-worked answers.</summary>
public sealed class QueryTableTests : IDisposable
{
    /// <summary>
    /// √2, the distance from the centre of a 2 m box to its upright edges. Turned 45°, rotbox
    /// therefore reaches from x = 10 − √2 to 10 + √2.
    /// </summary>
    private const float R2 = 1.41421356f;
    private readonly HeadlessHost host = new();
    private readonly PhysicsSpace space;

    public QueryTableTests()
    {
        host.World.MakeCurrent();
        space = host.Service<PhysicsSpace>();
        // The order of creation matters: overlap queries report hulls by it, and a test expects
        // "box" first. Along z at x = 0 stand trigger, box, sphere and mesh, so a ray that passes
        // over one goes on to the next.
        Box("box", Vec3.Zero, new Vec3(2f, 2f, 2f));
        Box("rotbox", new Vec3(10f, 0f, 0f), new Vec3(2f, 2f, 2f), Quat.FromAxisAngle(Vec3.Up, 45f));
        Sphere("sphere", new Vec3(0f, 0f, 10f), 1f);
        Capsule("capsule", new Vec3(10f, 0f, 10f), 0.5f, 3f);
        Quad("mesh", new Vec3(0f, 0f, 20f));
        Box("trigger", new Vec3(0f, 0f, -10f), new Vec3(2f, 2f, 2f), trigger: true);
        Box("layer9", new Vec3(10f, 0f, -10f), new Vec3(2f, 2f, 2f), layer: 9);
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A Radius of 0 means a ray, more means a sphere cast. A null Expected means nothing may be
    /// hit. A null Normal or Point leaves that value unchecked, as at a box corner, where three
    /// faces meet and no single normal is the answer. The default Mask of −1 has every bit set.
    /// </summary>
    public sealed record Case(
        string Name, Vec3 Origin, Vec3 Direction, float Radius, string? Expected, float Distance, Vec3? Normal, Vec3? Point,
        float Max = float.PositiveInfinity, int Mask = -1, TriggerUse Triggers = TriggerUse.Default)
    {
        public override string ToString() => Name;
    }

    private static Vec3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>
    /// Three rows worked out. "ray rotated box face": at x = 10.5 the near face lies where 0.5 +
    /// |z| = √2, so from z = −5 the ray travels 5 − (√2 − 0.5). "ray capsule cap off centre": the
    /// cap's centre is at y = 1, and 0.3 off the axis its surface is 0.4 higher, at 1.4, so the
    /// distance is 3.6 and the normal (0.3, 0.4) / 0.5. "sphere box edge": the centre passes 0.3
    /// above the edge, so contact comes 0.4 short of it, at x = −1.4.
    /// </summary>
    public static TheoryData<Case> Cases => new()
    {
        // Rays.
        new("ray box face", V(0, 0, -5), V(0, 0, 1), 0, "box", 4f, V(0, 0, -1), V(0, 0, -1)),
        new("ray box edge grazing", V(-5, 1, 1), V(1, 0, 0), 0, "box", 4f, V(-1, 0, 0), V(-1, 1, 1)),
        new("ray box corner", V(-3, -3, -3), V(1, 1, 1), 0, "box", 2f * 1.7320508f, null, V(-1, -1, -1)),
        new("ray inside box misses it", V(0, 0, 0), V(0, 0, 1), 0, "sphere", 9f, V(0, 0, -1), V(0, 0, 9)),
        new("ray rotated box face", V(10.5f, 0, -5), V(0, 0, 1), 0, "rotbox", 5.5f - R2, V(0.70710677f, 0, -0.70710677f), null),
        new("ray sphere", V(0, 0, 5), V(0, 0, 1), 0, "sphere", 4f, V(0, 0, -1), V(0, 0, 9)),
        new("ray sphere tangent", V(1, 0, 5), V(0, 0, 1), 0, "sphere", 5f, V(1, 0, 0), V(1, 0, 10)),
        new("ray sphere just off", V(1.01f, 0, 5), V(0, 0, 1), 0, null, 0f, null, null),
        new("ray capsule side", V(10, 0, 5), V(0, 0, 1), 0, "capsule", 4.5f, V(0, 0, -1), V(10, 0, 9.5f)),
        new("ray capsule cap", V(10, 5, 10), V(0, -1, 0), 0, "capsule", 3.5f, V(0, 1, 0), V(10, 1.5f, 10)),
        new("ray capsule cap off centre", V(10.3f, 5, 10), V(0, -1, 0), 0, "capsule", 3.6f, V(0.6f, 0.8f, 0), V(10.3f, 1.4f, 10)),
        new("ray mesh front", V(0, 0, 15), V(0, 0, 1), 0, "mesh", 5f, V(0, 0, -1), V(0, 0, 20)),
        new("ray mesh back face", V(0.5f, 0.5f, 25), V(0, 0, -1), 0, "mesh", 5f, V(0, 0, 1), V(0.5f, 0.5f, 20)),
        new("ray mesh edge", V(1, 0, 15), V(0, 0, 1), 0, "mesh", 5f, V(0, 0, -1), V(1, 0, 20)),
        new("ray mesh beyond edge", V(1.001f, 0, 15), V(0, 0, 1), 0, null, 0f, null, null),
        new("ray trigger by default", V(0, 0, -15), V(0, 0, 1), 0, "trigger", 4f, V(0, 0, -1), null),
        new("ray trigger included", V(0, 0, -15), V(0, 0, 1), 0, "trigger", 4f, V(0, 0, -1), null, Triggers: TriggerUse.Include),
        new("ray trigger ignored", V(0, 0, -15), V(0, 0, 1), 0, "box", 14f, V(0, 0, -1), null, Triggers: TriggerUse.Ignore),
        new("ray layer in mask", V(10, 0, -15), V(0, 0, 1), 0, "layer9", 4f, V(0, 0, -1), null),
        new("ray layer masked out", V(10, 0, -15), V(0, 0, 1), 0, "rotbox", 15f - R2, null, V(10, 0, -R2), Mask: ~(1 << 9)),
        new("ray beyond max distance", V(0, 0, 5), V(0, 0, 1), 0, null, 0f, null, null, Max: 3.9f),
        new("ray at max distance", V(0, 0, 5), V(0, 0, 1), 0, "sphere", 4f, null, null, Max: 4f),
        new("ray unnormalised direction", V(0, 0, -5), V(0, 0, 7), 0, "box", 4f, V(0, 0, -1), null),
        new("ray zero direction", V(0, 0, -5), V(0, 0, 0), 0, null, 0f, null, null),

        // Sphere casts: the distance is the centre's travel, the point lies on the surface hit.
        new("sphere box face", V(0, 0, -5), V(0, 0, 1), 0.5f, "box", 3.5f, V(0, 0, -1), V(0, 0, -1)),
        new("sphere box edge", V(-5, 1.3f, 0), V(1, 0, 0), 0.5f, "box", 3.6f, V(-0.8f, 0.6f, 0), V(-1, 1, 0)),
        new("sphere box corner", V(-5, -5, -5), V(1, 1, 1), 0.5f, "box", 4f * 1.7320508f - 0.5f, V(-0.57735026f, -0.57735026f, -0.57735026f), V(-1, -1, -1)),
        new("sphere rotated box corner edge", V(10, 0, -5), V(0, 0, 1), 0.25f, "rotbox", 5f - R2 - 0.25f, V(0, 0, -1), V(10, 0, -R2)),
        new("sphere sphere", V(0, 0, 5), V(0, 0, 1), 0.5f, "sphere", 3.5f, V(0, 0, -1), V(0, 0, 9)),
        new("sphere capsule side", V(10, 0, 5), V(0, 0, 1), 0.25f, "capsule", 4.25f, V(0, 0, -1), V(10, 0, 9.5f)),
        new("sphere capsule cap", V(10, 5, 10), V(0, -1, 0), 0.25f, "capsule", 3.25f, V(0, 1, 0), V(10, 1.5f, 10)),
        new("sphere starting in overlap", V(0, 0, 1.2f), V(0, 0, 1), 0.5f, "box", 0f, V(0, 0, -1), null),
        new("sphere mesh face", V(0, 0, 15), V(0, 0, 1), 0.5f, "mesh", 4.5f, V(0, 0, -1), V(0, 0, 20)),
        new("sphere mesh edge", V(1.3f, 0, 15), V(0, 0, 1), 0.5f, "mesh", 4.6f, V(0.6f, 0, -0.8f), V(1, 0, 20)),
        new("sphere passes beside", V(1.6f, 0, 5), V(0, 0, 1), 0.5f, null, 0f, null, null, Max: 8f),
        new("sphere trigger ignored", V(0, 0, -15), V(0, 0, 1), 0.5f, "box", 13.5f, V(0, 0, -1), null, Triggers: TriggerUse.Ignore),
    };

    /// <summary>
    /// The rows also fix some rules: a ray that starts inside a box passes over that box, while a
    /// sphere that starts in overlap hits at distance 0; the maximum distance is inclusive;
    /// distances are in metres whatever the direction's length, and a zero direction finds nothing.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Nearest_hit_matches_the_worked_answer(Case c)
    {
        host.World.MakeCurrent();
        CastHit hit;
        var found = c.Radius > 0f
            ? space.SphereNearest(c.Origin, c.Radius, c.Direction, out hit, c.Max, c.Mask, c.Triggers)
            : space.RayNearest(c.Origin, c.Direction, out hit, c.Max, c.Mask, c.Triggers);
        if (c.Expected is null)
        {
            // The message is built before Assert.False runs, so hit.Hull is read only when
            // something was hit.
            Assert.False(found, found ? $"hit {hit.Hull.Name} at {hit.Distance}" : null);
            return;
        }

        Assert.True(found);
        Assert.Equal(c.Expected, hit.Hull.Name);
        Assert.True(Near(hit.Distance, c.Distance, 2e-4f), $"distance {hit.Distance}, expected {c.Distance}");
        if (c.Normal is { } n)
        {
            Assert.True(Near(hit.Normal, n, 2e-4f), $"normal {hit.Normal}, expected {n}");
        }

        if (c.Point is { } p)
        {
            Assert.True(Near(hit.Point, p, 2e-4f), $"point {hit.Point}, expected {p}");
        }

        // The fixed hulls stand without a Body, so a hit carries the hull's own transform and a
        // null body.
        Assert.Same(hit.Hull.Xform, hit.Xform);
        Assert.Null(hit.Body);
    }

    [Fact]
    public void Buffer_keeps_the_nearest_hits_in_order_and_all_hits_gives_one_per_hull()
    {
        host.World.MakeCurrent();
        var row = new BoxHull[5];
        for (var i = 0; i < row.Length; i++)
        {
            // Laid out against creation order: row0 is farthest, at x = 28, and row4 nearest, at
            // 20, so results in creation order would fail the checks below.
            row[i] = Box("row" + i, new Vec3(20f + 2f * (4 - i), 0f, 0f), new Vec3(1f, 1f, 1f));
        }

        var twin = Box("twin", new Vec3(20f, 0f, 0f), new Vec3(1f, 1f, 1f));

        Span<CastHit> three = new CastHit[3];
        // Six hulls lie on the ray but three fit, so the count returned is the number written, not
        // the number crossed.
        var n = space.RayInto(new Vec3(18f, 0f, 0f), Vec3.Right, three);
        Assert.Equal(3, n);
        // row4 and its twin coincide: creation order breaks the tie.
        Assert.Equal(["row4", "twin", "row3"], three[..n].ToArray().Select(h => h.Hull.Name));

        var all = space.RayAll(new Vec3(18f, 0f, 0f), Vec3.Right);
        Assert.Equal(["row4", "twin", "row3", "row2", "row1", "row0"], all.Select(h => h.Hull.Name));
        Assert.Equal([1.5f, 1.5f, 3.5f, 5.5f, 7.5f, 9.5f], all.Select(h => h.Distance));

        Span<CastHit> roomy = new CastHit[64];
        Assert.Equal(6, space.RayInto(new Vec3(18f, 0f, 0f), Vec3.Right, roomy));
        // The sphere touches row4 and twin after 1.5 − 0.25 = 1.25 m and row3 after 3.25 m, so a
        // limit of 2 leaves two hits.
        Assert.Equal(2, space.SphereInto(new Vec3(18f, 0f, 0f), 0.25f, Vec3.Right, roomy, maxDistance: 2f));
        Assert.Equal(6, space.SphereAll(new Vec3(18f, 0f, 0f), 0.25f, Vec3.Right).Length);
        Assert.Equal(0, space.RayInto(new Vec3(18f, 0f, 0f), Vec3.Right, Span<CastHit>.Empty));
    }

    [Fact]
    public void Overlaps_go_by_creation_order_and_a_full_buffer_keeps_the_first()
    {
        host.World.MakeCurrent();
        var buffer = new Hull[8];
        // Around the origin box, the trigger and nothing else.
        var n = space.BoxOverlapInto(new Vec3(0f, 0f, -5f), new Vec3(1f, 1f, 6f), buffer);
        Assert.Equal(["box", "trigger"], buffer[..n].Select(h => h.Name));
        n = space.BoxOverlapInto(new Vec3(0f, 0f, -5f), new Vec3(1f, 1f, 6f), buffer, triggers: TriggerUse.Ignore);
        Assert.Equal(["box"], buffer[..n].Select(h => h.Name));

        // Touching counts; a hair apart does not.
        Assert.Equal(1, space.BoxOverlapInto(new Vec3(0f, 2f, 0f), new Vec3(1f, 1f, 1f), buffer));
        Assert.Equal(0, space.BoxOverlapInto(new Vec3(0f, 2.001f, 0f), new Vec3(1f, 1f, 1f), buffer));

        // A rotated probe reaches what its axis-aligned bounds would not decide alone.
        Assert.Equal(0, space.BoxOverlapInto(new Vec3(2.3f, 0f, 2.3f), new Vec3(1f, 1f, 1f), Quat.FromAxisAngle(Vec3.Up, 45f), buffer));
        // A corner of the turned probe reaches x = 2.3 − √2 ≈ 0.89, past the box's face at 1,
        // where an unturned probe would stop at 1.3. At (2.3, 2.3) above, the bounds overlap just
        // as far, but the probe's flat face stays 1 m from its centre while the box's edge is 1.84
        // m away.
        Assert.Equal(1, space.BoxOverlapInto(new Vec3(2.3f, 0f, 0f), new Vec3(1f, 1f, 1f), Quat.FromAxisAngle(Vec3.Up, 45f), buffer));

        var small = new Hull[1];
        Assert.Equal(1, space.SphereOverlapInto(new Vec3(5f, 0f, 5f), 20f, small));
        Assert.Equal("box", small[0].Name);
        // The trigger and the hull on layer 9 count too: the farthest centres are about 15.8 m
        // away, within the 20 m radius.
        Assert.Equal(7, space.SphereOverlapInto(new Vec3(5f, 0f, 5f), 20f, buffer));
        Assert.Equal("sphere", Assert.Single(buffer[..space.SphereOverlapInto(new Vec3(0f, 0f, 11.5f), 0.5f, buffer)]).Name);
    }

    [Fact]
    public void Switching_a_hull_off_takes_it_out_of_queries_at_once()
    {
        host.World.MakeCurrent();
        var origin = new Vec3(0f, 0f, -5f);
        Assert.True(space.RayNearest(origin, Vec3.Forward, out var hit, triggers: TriggerUse.Ignore));
        var box = (BoxHull)hit.Hull;
        box.Enabled = false;
        Assert.True(space.RayNearest(origin, Vec3.Forward, out hit));
        Assert.Equal("sphere", hit.Hull.Name);
        // Switched on again before the entity is made inactive, so the second miss is owed to
        // SelfActive alone.
        box.Enabled = true;
        box.Entity.SelfActive = false;
        Assert.True(space.RayNearest(origin, Vec3.Forward, out hit));
        Assert.Equal("sphere", hit.Hull.Name);
        box.Entity.SelfActive = true;

        // A moved transform is seen by the very next query.
        box.Xform.Position = new Vec3(0f, 0f, -2f);
        Assert.True(space.RayNearest(origin, Vec3.Forward, out hit));
        Assert.Equal("box", hit.Hull.Name);
        Assert.True(Near(hit.Distance, 2f));
    }

    [Fact]
    public void Queries_into_buffers_allocate_nothing()
    {
        host.World.MakeCurrent();
        var hits = new CastHit[64];
        var hulls = new Hull[96];
        void Run()
        {
            space.RayInto(new Vec3(0f, 0f, -15f), Vec3.Forward, hits);
            space.RayNearest(new Vec3(10f, 5f, 10f), Vec3.Down, out _);
            space.SphereInto(new Vec3(0f, 0f, 15f), 0.3f, Vec3.Forward, hits);
            space.SphereNearest(new Vec3(0f, 0f, 5f), 0.3f, Vec3.Forward, out _);
            space.BoxOverlapInto(Vec3.Zero, new Vec3(30f, 30f, 30f), hulls);
            space.SphereOverlapInto(Vec3.Zero, 30f, hulls);
        }

        // This run takes whatever is set up on first use, so the measured ones see only repeated
        // queries.
        Run();
        var allocated = AllocationProbe.LeastPerWindow(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                Run();
            }
        });

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Casts and overlaps treat a mesh differently. The overlap probe at (30, 1.9, 0.9) hangs well
    /// above the slope, which is only 0.2 m high there, yet it counts because it lies inside the 2
    /// m high box around the mesh.
    /// </summary>
    [Fact]
    public void Mesh_hull_casts_its_triangles_on_a_turned_scaled_object_and_takes_a_reassigned_mesh()
    {
        host.World.MakeCurrent();
        var mesh = new Engine.Rendering.Mesh();
        // A tent: two slopes meeting at a ridge 1 m up, 2 m wide, 2 m deep.
        mesh.SetVertices([new Vec3(-1f, 0f, -1f), new Vec3(0f, 1f, -1f), new Vec3(1f, 0f, -1f), new Vec3(-1f, 0f, 1f), new Vec3(0f, 1f, 1f), new Vec3(1f, 0f, 1f)]);
        // Two triangles a slope, with vertices 1 and 4 shared along the ridge. The ends and the
        // underside have none, so a ray under the ridge has nothing to hit.
        mesh.Triangles = [0, 1, 4, 0, 4, 3, 1, 2, 5, 1, 5, 4];
        var e = new Entity("tent");
        e.Xform.Position = new Vec3(30f, 0f, 0f);
        e.Xform.Rotation = Quat.FromAxisAngle(Vec3.Up, 90f);
        e.Xform.LocalScale = new Vec3(1f, 2f, 1f);
        var hull = e.Add<MeshHull>();
        hull.Mesh = mesh;

        // Straight down through the ridge (2 m high after scaling).
        Assert.True(space.RayNearest(new Vec3(30f, 5f, 0f), Vec3.Down, out var hit));
        Assert.Same(hull, hit.Hull);
        Assert.True(Near(hit.Distance, 3f), hit.Distance.ToString());
        // Halfway down a slope: turned 90°, the slopes face ±z; height there is 1 m.
        Assert.True(space.RayNearest(new Vec3(30f, 5f, 0.5f), Vec3.Down, out hit));
        Assert.True(Near(hit.Distance, 4f), hit.Distance.ToString());
        // Once scaled, a slope falls 2 m over 1 m, so its normal leans two parts along z to one
        // part up.
        Assert.True(Near(hit.Normal, new Vec3(0f, 1f, 2f).Normalized), hit.Normal.ToString());
        // The open ends are not solid: a ray along the ridge line under it passes through.
        Assert.False(space.RayNearest(new Vec3(28f, 0.5f, 0f), Vec3.Right, out _, maxDistance: 4f));
        // Overlaps use the box around the mesh.
        Assert.Equal(1, space.SphereOverlapInto(new Vec3(30f, 1.9f, 0.9f), 0.05f, new Hull[4]));

        // Flattened and assigned again: the ridge is gone.
        mesh.SetVertices([new Vec3(-1f, 0f, -1f), new Vec3(0f, 0.1f, -1f), new Vec3(1f, 0f, -1f), new Vec3(-1f, 0f, 1f), new Vec3(0f, 0.1f, 1f), new Vec3(1f, 0f, 1f)]);
        // The same Mesh object is assigned again with new vertices and its old triangles. The
        // ridge is now 0.1 × 2 = 0.2 m high, so the ray from y = 5 travels 4.8 m.
        hull.Mesh = mesh;
        Assert.True(space.RayNearest(new Vec3(30f, 5f, 0f), Vec3.Down, out hit));
        Assert.True(Near(hit.Distance, 4.8f), hit.Distance.ToString());
    }

    [Fact]
    public void Bounds_and_closest_point_follow_the_pose()
    {
        host.World.MakeCurrent();
        Assert.True(space.RayNearest(new Vec3(10.5f, 0f, -5f), Vec3.Forward, out var hit));
        var rot = hit.Hull;
        Assert.True(Near(rot.Bounds.extents, new Vec3(R2, 1f, R2)));
        Assert.True(Near(rot.Bounds.center, new Vec3(10f, 0f, 0f)));
        // Nearest point on the rotated box to a point straight out from a face.
        var p = rot.ClosestPoint(new Vec3(12f, 0f, -2f));
        // The point is offset (2, −2) from the centre in x and z, straight along one face's
        // normal. That face lies 1 m out, so the answer is the unit normal itself, 0.7071 each
        // way.
        Assert.True(Near(p, new Vec3(10f + 0.70710677f, 0f, -0.70710677f)), p.ToString());
        // A point inside the box comes back unchanged, hence the exact comparison.
        Assert.Equal(new Vec3(10.2f, 0.1f, 0f), rot.ClosestPoint(new Vec3(10.2f, 0.1f, 0f)));

        Assert.True(space.RayNearest(new Vec3(10f, 5f, 10f), Vec3.Down, out hit));
        Assert.True(Near(hit.Hull.ClosestPoint(new Vec3(10f, 10f, 10f)), new Vec3(10f, 1.5f, 10f)));
        // The capsule's 3 m length includes its round caps, so it reaches 1.5 m from the centre,
        // not 2 m.
        Assert.True(Near(hit.Hull.Bounds.extents, new Vec3(0.5f, 1.5f, 0.5f)));
    }
}
