using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;

namespace Bench;

/// <summary>
/// One 1/60 s step of free slabs among 300 static hulls. The slabs are dropped again every 40
/// steps, so each step has all of them awake: falling, landing or resting on the floor and props.
/// On one floor for all counts, more slabs also make denser piles; spread as densely as 100 on that
/// floor, only the count changes, which tells the cost of more bodies from the cost of denser piles.
/// The step's growth with the count is judged by <see cref="Spread.ByCount"/>, at equal density: that is
/// what a broad phase growing linearly with the bodies must meet. <see cref="Spread.OneFloor"/> measures
/// how denser piles cost (more contacts per body), which no broad phase removes; both are kept.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBench
{
    private World world = null!;
    private PhysicsSpace space = null!;
    private Body[] bodies = null!;
    private Vec3[] starts = null!;
    private Quat[] turns = null!;
    private int steps;

    [Params(10, 30, 100, 200)]
    public int Bodies { get; set; } = 30;

    [Params(Spread.OneFloor, Spread.ByCount)]
    public Spread Floor { get; set; } = Spread.OneFloor;

    public enum Spread
    {
        /// <summary>All over the same 8 × 8 m.</summary>
        OneFloor,

        /// <summary>Over a square that grows with the count, 8 × 8 m for 100, within the room's 10 × 10 m.</summary>
        ByCount,
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.MakeCurrent();
        space = world.Service<PhysicsSpace>();
        space.AutoStep = false;
        PhysicsRoom.Build(300 - PhysicsRoom.Shell, out _);
        bodies = new Body[Bodies];
        starts = new Vec3[Bodies];
        turns = new Quat[Bodies];
        var rng = new PrivateRng(99);
        var side = Floor == Spread.OneFloor ? 8f : MathF.Min(9.5f, 8f * MathF.Sqrt(Bodies / 100f));
        for (var i = 0; i < bodies.Length; i++)
        {
            var e = new Entity("Slab " + i);
            starts[i] = new Vec3((-0.5f * side) + (side * rng.Next01()), 0.9f + 0.3f * rng.Next01(), (-0.5f * side) + (side * rng.Next01()));
            turns[i] = Quat.FromEuler(0f, 360f * rng.Next01(), 0f);
            var body = e.Add<Body>();
            body.Sweep = SweepMode.SweptAgainstMoving;
            e.Add<BoxHull>().Size = new Vec3(0.9f, 0.012f, 0.05f);
            bodies[i] = body;
        }

        Drop();
        for (var i = 0; i < 200; i++)
        {
            Step();
        }
    }

    private void Drop()
    {
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].Position = starts[i];
            bodies[i].Rotation = turns[i];
            bodies[i].Velocity = default;
            bodies[i].Spin = default;
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step()
    {
        if (++steps % 40 == 0)
        {
            Drop();
        }

        space.Advance(1f / 60f);
    }
}
