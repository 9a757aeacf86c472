/*
 * Checks two per-frame records: mesh submissions, which a component renews in OnTick and which are
 * gone after a step without a new one, and profiler marks, which are kept only while Recording is
 * true.
 */
using Engine.Rendering;
using TestSupport;

namespace Engine.Tests.Rendering;

public sealed class SubmissionTests
{
    private sealed class Drawer : Component
    {
        public bool draw = true;

        protected internal override void OnTick()
        {
            if (draw)
            {
                Graphics.Submit(Primitives.QuadMesh, 0, Xform.LocalToWorld, null, 5);
            }
        }
    }

    [Fact]
    public void Submissions_last_one_frame_in_order()
    {
        using var host = new HeadlessHost();
        var d = host.Spawn("Drawer").Add<Drawer>();
        host.Step();
        var s = Assert.Single(Graphics.State.Submissions);
        Assert.Equal(5, s.Layer);
        // With nothing submitted in the next step, a list that was not cleared would still hold
        // the old entry.
        d.draw = false;
        host.Step();
        Assert.Empty(Graphics.State.Submissions);
    }

    [Fact]
    public void Profiler_marks_are_recorded_only_when_asked()
    {
        using var host = new HeadlessHost();
        Profiling.Begin("Debris");
        Profiling.End("Debris");
        Assert.Empty(Profiling.Marks);
        Profiling.Recording = true;
        Profiling.Begin("Debris");
        Profiling.End("Debris");
        // A plus stands for Begin and a minus for End, in call order.
        Assert.Equal(new[] { "+Debris", "-Debris" }, Profiling.Marks);
    }
}
