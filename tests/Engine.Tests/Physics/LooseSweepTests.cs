/*
 * Tests LooseSweep, which is built from a list of hulls and answers box queries with indexes into
 * that list. Scatter makes repeatable random hulls by writing their shapes directly, so no physics
 * step is involved. A query may return more than the box really meets, so tests filter its hits or
 * look only for missing ones, with Meets as the plain check to compare against. After Build, a
 * hull whose shape changes must be reported through Moved under its list index, and it is then
 * looked for at its old and its new place.
 */
using Engine.Physics;
using TestSupport;

namespace Engine.Tests.Physics;

public sealed class LooseSweepTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public LooseSweepTests() => host.World.MakeCurrent();

    public void Dispose() => host.Dispose();

    /// <summary>Boxes; with <paramref name="perBody"/> above 0, that many in a row move with one body, like a sword's hulls.</summary>
    private static List<Hull> Scatter(int count, int seed, float room, float spanning, int perBody = 0)
    {
        // A fixed seed gives the same hulls in each run, so a failing case can be repeated.
        var rng = new PrivateRng(seed);
        var list = new List<Hull>();
        Body? body = null;
        for (var i = 0; i < count; i++)
        {
            var hull = new Entity("Box " + i).Add<BoxHull>();
            if (perBody > 0)
            {
                // A new body starts at each multiple of perBody: with 6, hulls 0 to 5 share one
                // body and hulls 6 to 11 the next.
                body = i % perBody == 0 ? new Entity("Body " + i).Add<Body>() : body;
                hull.body = body;
            }

            var centre = new Vec3(room * (rng.Next01() - 0.5f), 3f * rng.Next01(), room * (rng.Next01() - 0.5f));
            // Mostly sword-sized boxes, a few long ones and a few scene-spanning ones.
            var half = i % 17 == 0 ? new Vec3(0.5f * spanning, 0.05f, 0.3f)
                : new Vec3(0.02f + (0.45f * rng.Next01()), 0.01f + (0.1f * rng.Next01()), 0.02f + (0.2f * rng.Next01()));
            // Set directly on the hull, in place of what its entity's transform and size would
            // give.
            hull.shape = WorldShape.Box(centre, Quat.Identity, half);
            // Mixes some settled hulls into the list, the first of them at indexes 0, 23 and 46.
            hull.settled = i % 23 == 0;
            list.Add(hull);
        }

        return list;
    }

    /// <summary>
    /// Boxes that only touch count as meeting. A bound that is NaN fails its comparison, so such a
    /// hull does not meet any box here.
    /// </summary>
    private static bool Meets(Hull h, Vec3 min, Vec3 max) =>
        h.shape.Min.x <= max.x && h.shape.Max.x >= min.x && h.shape.Min.y <= max.y
        && h.shape.Max.y >= min.y && h.shape.Min.z <= max.z && h.shape.Max.z >= min.z;

    /// <summary>
    /// One more than the highest body slot in the list. Hulls without a body count as -1, so a list
    /// with no bodies gives 0.
    /// </summary>
    private static int Slots(List<Hull> loose) => loose.Max(h => h.body?.slot ?? -1) + 1;

    /// <summary>
    /// The columns are count, seed, room, spanning and perBody. The rows go from a few boxes to
    /// hundreds, from a room of 0.5 where they crowd together to one of 400 with very long boxes,
    /// and end with hulls that share bodies.
    /// </summary>
    [Theory]
    [InlineData(30, 1, 8f, 6f, 0)]
    [InlineData(300, 2, 8f, 6f, 0)]
    [InlineData(210, 3, 0.5f, 4f, 0)]
    [InlineData(120, 4, 400f, 900f, 0)]
    [InlineData(180, 6, 8f, 6f, 6)]
    public void A_query_finds_every_hull_its_box_meets_once_and_in_list_order(int count, int seed, float room, float spanning, int perBody)
    {
        var loose = Scatter(count, seed, room, spanning, perBody);
        var sweep = new LooseSweep();
        sweep.Build(loose, Slots(loose));
        var rng = new PrivateRng(seed + 100);
        var hits = new List<int>();
        var found = new List<Hull>();
        for (var q = 0; q < 200; q++)
        {
            // Centres spread over 1.2 times the room, so some queries reach past the area where
            // hulls were placed.
            var centre = new Vec3(1.2f * room * (rng.Next01() - 0.5f), 3f * rng.Next01(), 1.2f * room * (rng.Next01() - 0.5f));
            var half = new Vec3(0.6f * rng.Next01(), 0.3f * rng.Next01(), 0.6f * rng.Next01());
            var (min, max) = (centre - half, centre + half);
            sweep.Query(loose, min, max, hits, int.MaxValue);
            // A hull that could be reached in more than one way must still be reported once.
            Assert.Equal(hits.Count, hits.Distinct().Count());
            // Sorting the indexes restores list order, which the comparison with the filtered list
            // below relies on.
            hits.Sort();
            found.Clear();
            // Hits the box does not really meet are dropped first, so extra candidates are allowed
            // but a missing one is not.
            found.AddRange(hits.Select(i => loose[i]).Where(h => Meets(h, min, max)));
            var expected = loose.Where(h => Meets(h, min, max)).ToList();
            Assert.Equal(expected, found);
        }
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(3f)]
    [InlineData(float.NaN)]
    public void A_hull_moved_after_the_build_is_found_where_it_was_and_where_it_is_and_a_hull_at_no_number_always(float by)
    {
        var loose = Scatter(60, 5, 8f, 6f);
        var lost = loose[7];
        // A hull whose position is NaN cannot be placed anywhere, so each query has to return it.
        lost.shape = WorldShape.Box(new Vec3(float.NaN, 0f, 0f), Quat.Identity, Vec3.One);
        var sweep = new LooseSweep();
        sweep.Build(loose, Slots(loose));
        var moved = loose[8];
        // The old bounds are kept before the shape is moved, because they serve as a query box
        // further down.
        var (wasMin, wasMax) = (moved.shape.Min, moved.shape.Max);
        moved.shape.Translate(new Vec3(by, 0f, 0f));
        sweep.Moved(8, moved.shape.Min, moved.shape.Max);
        var hits = new List<int>();
        // Queries the old place, the new place and a far corner with no scattered hull in it.
        foreach (var (min, max) in new[] { (wasMin, wasMax), (moved.shape.Min, moved.shape.Max), (new Vec3(-90f, -90f, -90f), new Vec3(-89f, -89f, -89f)) })
        {
            sweep.Query(loose, min, max, hits, int.MaxValue);
            Assert.Contains(7, hits);
            Assert.Equal(hits.Count, hits.Distinct().Count());
            // A finite move must be found in the first two boxes but not in the far one at -90.
            // When the move is NaN, the hull has no place any more and must turn up in all three.
            var expected = !float.IsFinite(by) || (min.x > -50f);
            Assert.Equal(expected, hits.Contains(8));
        }
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.3f)]
    public void Hulls_of_a_tall_pile_moved_across_cells_after_the_build_are_found_where_they_were_and_where_they_are(float by)
    {
        // Sword-sized boxes stacked many layers high over a small floor, then each nudged a random way, as the
        // sweeps of an awake pile move them.
        var loose = Scatter(240, 11, 1.5f, 1f, perBody: 6);
        var sweep = new LooseSweep();
        sweep.Build(loose, Slots(loose));
        var rng = new PrivateRng(12);
        // Bounds as they were at the build, taken before the hulls are nudged.
        var was = loose.Select(h => (h.shape.Min, h.shape.Max)).ToList();
        for (var i = 0; i < loose.Count; i++)
        {
            // Each axis moves by at most half of the given amount, so 0.3 means up to 0.15 either
            // way.
            loose[i].shape.Translate(by * new Vec3(rng.Next01() - 0.5f, rng.Next01() - 0.5f, rng.Next01() - 0.5f));
            sweep.Moved(i, loose[i].shape.Min, loose[i].shape.Max);
        }

        var hits = new List<int>();
        for (var q = 0; q < 300; q++)
        {
            var centre = new Vec3(1.5f * (rng.Next01() - 0.5f), 3f * rng.Next01(), 1.5f * (rng.Next01() - 0.5f));
            var half = new Vec3(0.3f * rng.Next01(), 0.1f * rng.Next01(), 0.3f * rng.Next01());
            var (min, max) = (centre - half, centre + half);
            sweep.Query(loose, min, max, hits, int.MaxValue);
            Assert.Equal(hits.Count, hits.Distinct().Count());
            for (var i = 0; i < loose.Count; i++)
            {
                // A hull counts as met if the query touches its box from before or after the
                // nudge.
                var meets = Meets(loose[i], min, max) || (was[i].Min.x <= max.x && was[i].Max.x >= min.x && was[i].Min.y <= max.y
                    && was[i].Max.y >= min.y && was[i].Min.z <= max.z && was[i].Max.z >= min.z);
                // Only a missed hull fails; extra hits are accepted, since a query returns
                // candidates.
                Assert.True(!meets || hits.Contains(i), $"hull {i} missed by query {q}");
            }
        }
    }

    /// <summary>
    /// The four rows push a hull out along +x, -x, +z and -z.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(0f, -1f)]
    public void A_hull_that_moves_out_past_the_grids_edge_a_little_at_a_time_is_found_at_each_step(float dx, float dz)
    {
        var loose = Scatter(40, 9, 8f, 6f);
        var sweep = new LooseSweep();
        sweep.Build(loose, Slots(loose));
        // The outermost binned hull that way (not a scene-spanning one), moved on in small steps past where
        // any hull was binned.
        var edge = Enumerable.Range(0, loose.Count).Where(i => !loose[i].settled && i % 17 != 0)
            .OrderByDescending(i => dx > 0f ? loose[i].shape.Max.x : dx < 0f ? -loose[i].shape.Min.x : dz > 0f ? loose[i].shape.Max.z : -loose[i].shape.Min.z)
            .First();
        var hull = loose[edge];
        var hits = new List<int>();
        // 200 steps of 0.01 carry the hull two units outwards, with a query after each one.
        for (var step = 0; step < 200; step++)
        {
            hull.shape.Translate(new Vec3(0.01f * dx, 0f, 0.01f * dz));
            sweep.Moved(edge, hull.shape.Min, hull.shape.Max);
            // The middle of the face that leads the movement, the part of the hull that goes
            // furthest out.
            var tip = new Vec3(dx > 0f ? hull.shape.Max.x : dx < 0f ? hull.shape.Min.x : hull.shape.Center.x, hull.shape.Center.y,
                dz > 0f ? hull.shape.Max.z : dz < 0f ? hull.shape.Min.z : hull.shape.Center.z);
            // The same point is given as both corners, so a hull filed even slightly short of its
            // leading face would be missed.
            sweep.Query(loose, tip, tip, hits, int.MaxValue);
            Assert.Contains(edge, hits);
        }
    }
}
