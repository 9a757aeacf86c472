/*
 * Times two ray casts and a box overlap against a static room of 500 hulls. Setup makes a world
 * current, lets PhysicsRoom fill it with six shell boxes and 494 props, and runs one ray before
 * measuring. The queries write into two arrays held by the benchmark, so no result array is
 * created per call. PhysicsRoom places its props from a fixed seed, which gives each run the same
 * room for the same count.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// The targeting ray into a furnished room of 500 hulls (walls, floor, shelves, props of every
/// shape), with the 64-entry buffer; the ray crosses a row of props and meets a few dozen hulls.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsQueryBench
{
    private World world = null!;
    private PhysicsSpace space = null!;
    private readonly CastHit[] hits = new CastHit[64];
    private readonly Hull[] overlaps = new Hull[96];

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        // Build creates its entities without naming a world, so this one is made current first.
        world.MakeCurrent();
        space = world.Service<PhysicsSpace>();
        // The shell counts towards the total: 500 - 6 leaves 494 props.
        PhysicsRoom.Build(500 - PhysicsRoom.Shell, out _);
        // Prime the caches the first query builds.
        Ray();
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    /// <summary>
    /// Starts 0.1 m from the left wall's inner face at x = -5 and runs along +x at z = 0.05,
    /// through the grid row whose props lie between z = 0 and 0.1. The reach of 12 m is longer than
    /// the room.
    /// </summary>
    [Benchmark]
    public int Ray() =>
        space.RayInto(new Vec3(-4.9f, 0.55f, 0.05f), new Vec3(1f, 0.02f, 0.01f), hits, 12f);

    [Benchmark]
    public int AimRayWithTriggers() =>
        space.RayInto(new Vec3(0.3f, 1.7f, -4.5f), new Vec3(0.1f, -0.35f, 1f), hits, 3f, triggers: TriggerUse.Include);

    [Benchmark]
    public int OverlapBox() =>
        space.BoxOverlapInto(new Vec3(0.5f, 0.6f, 0.5f), new Vec3(0.5f, 0.3f, 0.5f), overlaps, triggers: TriggerUse.Ignore);
}

/// <summary>A 10 × 10 m room: floor, ceiling, four walls, then props on a grid up to the count.</summary>
internal static class PhysicsRoom
{
    /// <summary>
    /// Must equal the number of boxes Build puts in the shell, because callers subtract it to reach
    /// an exact hull total.
    /// </summary>
    public const int Shell = 6;

    public static List<Hull> Build(int props, out List<Hull> shell)
    {
        shell = [];
        // Each shell box is 0.5 m thick and centred 0.25 m outside the room, so the inner faces
        // lie at y = 0 and 3 and at x and z = ±5.
        shell.Add(Box("Foundation", new Vec3(0f, -0.25f, 0f), new Vec3(10f, 0.5f, 10f)));
        shell.Add(Box("Ceiling", new Vec3(0f, 3.25f, 0f), new Vec3(10f, 0.5f, 10f)));
        shell.Add(Box("Left wall", new Vec3(-5.25f, 1.5f, 0f), new Vec3(0.5f, 3f, 10f)));
        shell.Add(Box("Right wall", new Vec3(5.25f, 1.5f, 0f), new Vec3(0.5f, 3f, 10f)));
        shell.Add(Box("Back wall", new Vec3(0f, 1.5f, -5.25f), new Vec3(10f, 3f, 0.5f)));
        shell.Add(Box("Front wall", new Vec3(0f, 1.5f, 5.25f), new Vec3(10f, 3f, 0.5f)));

        var list = new List<Hull>();
        // One generator feeds position, turn and size in sequence; adding, removing or reordering
        // a draw changes the layout of the props after it.
        var rng = new PrivateRng(1234);
        for (var i = 0; i < props; i++)
        {
            // 20 × 20 grid cells of 0.45 m, stacked in layers of height.
            var cell = i % 400;
            // Prop 437 has cell 37 and level 1, so column 17 and row 1: x starts at 3.15, z at
            // -4.05 and y at 1.1, before the random offsets.
            var level = i / 400;
            var x = -4.5f + 0.45f * (cell % 20) + 0.1f * rng.Next01();
            var z = -4.5f + 0.45f * (cell / 20) + 0.1f * rng.Next01();
            var y = 0.2f + 0.9f * level + 0.5f * rng.Next01();
            var e = new Entity("Prop " + i);
            e.Xform.Position = new Vec3(x, y, z);
            e.Xform.Rotation = Quat.FromEuler(0f, 360f * rng.Next01(), 0f);
            Hull h;
            // Two of four indices become boxes, one a sphere and one a capsule.
            switch (i % 4)
            {
                case 0:
                case 1:
                    var b = e.Add<BoxHull>();
                    b.Size = new Vec3(0.1f + 0.2f * rng.Next01(), 0.1f + 0.3f * rng.Next01(), 0.1f + 0.2f * rng.Next01());
                    h = b;
                    break;
                case 2:
                    var s = e.Add<SphereHull>();
                    s.Radius = 0.05f + 0.1f * rng.Next01();
                    h = s;
                    break;
                default:
                    var c = e.Add<CapsuleHull>();
                    c.Radius = 0.05f + 0.05f * rng.Next01();
                    c.Height = 0.2f + 0.3f * rng.Next01();
                    h = c;
                    break;
            }

            // Marks props 0, 17, 34 and so on as triggers, 30 of 494, which gives the Include and
            // Ignore queries something to differ on.
            h.Trigger = i % 17 == 0;
            list.Add(h);
        }

        return list;
    }

    private static BoxHull Box(string name, Vec3 position, Vec3 size)
    {
        var e = new Entity(name);
        e.Xform.Position = position;
        var b = e.Add<BoxHull>();
        b.Size = size;
        return b;
    }
}
