/*
 * Drives the rune blade preview with queued key presses and checks which of three stages is
 * current and active, and how often its awakening has played. The counts build up through the
 * test, so the order of the presses matters.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Input;

namespace Game.Tests.Appearance;

[Collection(AppearanceCollection.Name)]
public sealed class RunebladePreviewTests : AppearanceFixture
{
    [Fact]
    public void Stages_wrap_by_keys_and_each_change_plays_an_awakening()
    {
        var stages = new List<RunebladeRig?>();
        var preview = Host.Spawn("Review", e =>
        {
            for (var i = 0; i < 3; i++)
            {
                var stage = new Entity("Stage " + i, e.Xform).Add<RunebladeRig>();
                stage.grade = 10 + 2 * i;
                stages.Add(stage);
            }

            var p = e.Add<RunebladePreview>();
            p.stages = stages;
            p.turntable = e.Xform;
        }).Get<RunebladePreview>()!;
        var hub = Host.Service<InputHub>();
        // Down and up are queued in separate frames, so the next press is seen as a new one and
        // not as a key still held.
        void Press(Key key)
        {
            hub.QueueKey(key, true);
            Host.Step();
            hub.QueueKey(key, false);
            Host.Step();
        }

        Host.Step();
        Assert.Same(stages[0], preview.Current);
        Assert.Equal(1, stages[0]!.AwakeningCount);
        Assert.False(stages[1]!.Entity.SelfActive);

        // Left from index 0 wraps to 2, and Right from there wraps back to 0, whose awakening then
        // plays a second time.
        Press(Key.Left);
        Assert.Same(stages[2], preview.Current);
        Assert.True(stages[2]!.Entity.SelfActive);
        Assert.False(stages[0]!.Entity.SelfActive);
        Press(Key.Right);
        Assert.Same(stages[0], preview.Current);
        Assert.Equal(2, stages[0]!.AwakeningCount);

        Press(Key.Space);
        Assert.Equal(3, stages[0]!.AwakeningCount);
        Press(Key.R);
        Assert.False(preview.autoRotate);
    }
}
