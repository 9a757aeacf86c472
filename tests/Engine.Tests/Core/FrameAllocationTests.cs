/*
 * Proves that a running frame makes no managed allocations once warm. Twenty object pairs combine
 * ticks, after-ticks, repeating calls and two endless routines per Pulse, so the main per-frame
 * paths are busy while the probe measures. The components must not allocate themselves, which is
 * why their wait objects are created once and reused.
 */
using System.Collections;
using TestSupport;

namespace Engine.Tests.Core;

public sealed class FrameAllocationTests
{
    /// <summary>
    /// Shared by the Loop routines; a new wait at each yield would show up in the measurement.
    /// </summary>
    private static readonly WaitScaled ShortWait = new(0.05f);

    [RunOrder(-5)]
    private sealed class Spinner : Component
    {
        public float angle;

        protected internal override void OnTick()
        {
            angle += Clock.Delta;
            Xform.LocalRotation = Quat.FromAxisAngle(Vec3.Up, angle);
        }
    }

    [RunOrder(7)]
    private sealed class Follower : Component
    {
        public Spinner? target;
        public Vec3 seen;

        protected internal override void OnAfterTick() => seen = target?.Xform.Position ?? default;
    }

    private sealed class Pulse : Component
    {
        public int beats;
        private readonly WaitUntil everyThird;
        private int frames;

        public Pulse()
        {
            // The condition reads an instance field, which a field initializer could not capture,
            // so it is built here once and yielded repeatedly.
            everyThird = new WaitUntil(() => frames % 3 == 0);
        }

        protected internal override void OnFirstTick()
        {
            StartRoutine(Loop());
            StartRoutine(Waiting());
            CallRepeating(nameof(Beat), 0.1f, 0.1f);
        }

        protected internal override void OnTick() => frames++;

        private void Beat() => beats++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return ShortWait;
            }
        }

        private IEnumerator Waiting()
        {
            while (true)
            {
                // The condition holds when frames is 0, 3, 6 and so on; the null yield that
                // follows sends the routine through both kinds of wait on every round.
                yield return everyThird;
                yield return null;
            }
        }
    }

    [Fact]
    public void A_frame_allocates_nothing_after_warm_up()
    {
        using var host = new HeadlessHost(scene: _ =>
        {
            for (var i = 0; i < 20; i++)
            {
                var e = new Entity("object " + i);
                var spinner = e.Add<Spinner>();
                var child = new Entity("child", e.Xform);
                child.Add<Follower>().target = spinner;
                child.Add<Pulse>();
            }
        });

        // The warm-up lets one-time work, such as first ticks, routine starts and buffer growth,
        // happen before measuring.
        host.Step(120);
        var allocated = AllocationProbe.LeastPerWindow(() => host.Step(100));

        Assert.Equal(0, allocated);
        // Guards against an empty success: zero allocations would mean little if the repeating
        // calls had not been running.
        Assert.True(Objects.FindFirst<Pulse>()!.beats > 30);
    }
}
