/*
 * Times one world step over many small components whose per-frame work is close to nothing, so the
 * engine's own dispatch, ordering and routine polling weigh most. Setup builds the objects, starts
 * waits that do not end during the run, and steps the world before timing begins. The four
 * component types differ in run order and in which of the two tick hooks they override.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of a world of 2,000 components on 500 objects at mixed execution orders, with 200 waiting routines.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private World world = null!;

    [RunOrder(-100)]
    private sealed class Early : Component
    {
        public float sum;

        protected internal override void OnTick() => sum += Clock.Delta;
    }

    private sealed class Middle : Component
    {
        public int ticks;
        public int afters;

        protected internal override void OnTick() => ticks++;

        protected internal override void OnAfterTick() => afters++;
    }

    /// <summary>
    /// Moves its object up by the frame time on each step, so 500 transforms change every frame.
    /// </summary>
    [RunOrder(150)]
    private sealed class Mover : Component
    {
        protected internal override void OnAfterTick() => Xform.LocalPosition += new Vec3(0f, Clock.Delta, 0f);
    }

    [RunOrder(400)]
    private sealed class Late : Component
    {
        /// <summary>
        /// Both waits are made once per component and yielded again on each pass, so the loop in
        /// Wait creates no new ones. A million scaled seconds is over 11 days, and the other
        /// condition is never true.
        /// </summary>
        private readonly WaitScaled longWait = new(1_000_000f);
        private readonly WaitUntil never = new(static () => false);
        public int ticks;

        protected internal override void OnTick() => ticks++;

        public void StartWaiting(bool scaled) => StartRoutine(Wait(scaled));

        private IEnumerator Wait(bool scaled)
        {
            while (true)
            {
                yield return scaled ? longWait : never;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        world.Scenes.LoadBuilt("Bench", _ =>
        {
            for (var i = 0; i < 500; i++)
            {
                var e = new Entity("object " + i);
                // Mixed creation order across execution orders, so ties and sorting both matter.
                if (i % 2 == 0)
                {
                    e.Add<Late>();
                    e.Add<Middle>();
                    e.Add<Early>();
                    e.Add<Mover>();
                }
                else
                {
                    e.Add<Mover>();
                    e.Add<Early>();
                    e.Add<Late>();
                    e.Add<Middle>();
                }
            }
        });

        world.Step(1f / 60f);
        var late = new List<Late>();
        for (var i = 0; i < world.Scenes.Active.RootCount; i++)
        {
            // Each object carries one Late, so the list has to gather them across roots to hold
            // the 200 indexed below.
            world.Scenes.Active.GetRoot(i).GetAll(late);
        }

        for (var i = 0; i < 200; i++)
        {
            // Even indices wait on scaled time and odd ones on the condition, 100 of each.
            late[i].StartWaiting(scaled: i % 2 == 0);
        }

        for (var i = 0; i < 200; i++)
        {
            // These 200 steps, about 3.3 s of world time, keep the start of the routines out of
            // the measurement.
            world.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame() => world.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
