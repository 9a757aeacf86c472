/*
 * Runs two review scenes in headless hosts: a turntable over the sword catalogue and a stand that
 * steps through the stages of the rune blade. Keys are queued on the input hub and take effect as
 * frames are stepped; the results are read from the preview component and from the overlay calls
 * of the last paint. Each test case gets its own class instance, and so its own host, disposed
 * afterwards.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Gui;
using Engine.Input;
using SceneBuilders.Review;
using TestSupport;

namespace SceneBuilders.Tests;

public sealed class EvolutionReviewTests : IDisposable
{
    private readonly HeadlessHost host = new(scene: EvolutionReviewScene.Build);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Holds the key down for one frame and up for the next, so a press costs two frames and
    /// repeated calls each give a fresh key-down.
    /// </summary>
    private void Press(Key key)
    {
        var hub = host.Service<InputHub>();
        hub.QueueKey(key, true);
        host.Step();
        hub.QueueKey(key, false);
        host.Step();
    }

    [Fact]
    public void The_turntable_walks_the_catalogue_by_keys_and_draws_its_panel()
    {
        host.World.App.SetScreenSize(1280, 720);
        host.Step();
        var preview = Objects.FindFirst<EvolutionPreview>()!;
        var entries = preview.catalogue!.entries;
        Assert.Equal(0, preview.selected);
        Assert.NotNull(preview.Current);

        // The selection wraps both ways: Left from 0 reaches the last entry, and Right from there
        // returns to 0.
        Press(Key.Left);
        Assert.Equal(entries.Length - 1, preview.selected);
        Press(Key.Right);
        Assert.Equal(0, preview.selected);

        // Moves on to the first entry with an EvolutionRig, since the awakening count is read from
        // it. The loop relies on the catalogue holding one, and reads Current anew because each
        // press changes it.
        while (preview.Current!.Get<EvolutionRig>() is null)
        {
            Press(Key.Right);
        }

        var rig = preview.Current.Get<EvolutionRig>()!;
        Press(Key.Space);
        Assert.Equal(1, rig.AwakeningCount);

        // R stops the stand.
        Press(Key.R);
        Assert.False(preview.autoRotate);
        var heading = preview.turntable!.Rotation;
        host.Step(5);
        Assert.Equal(heading, preview.turntable.Rotation);

        var entry = entries[preview.selected];
        var paint = host.Service<OverlaySystem>().LastPaint;
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Label && c.Text == "+" + entry.grade + "  " + entry.displayName);
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Label && c.Text!.StartsWith("계열: " + preview.Families[entry.family] + "  ·  45종", StringComparison.Ordinal));
        var families = paint.Where(c => c.Kind == OverlayCallKind.Button && preview.Families.Contains(c.Text)).ToList();
        Assert.Equal(10, families.Count);
        // The top edge is 148 above the bottom of the 720-high screen set at the start, so y =
        // 572.
        Assert.Equal(new Rect2(24f, 720f - 148f, 117f, 32f), families[0].Rect);
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Button && c.Text == "회전 꺼짐");
        Assert.Equal(2, paint.Count(c => c.Kind == OverlayCallKind.Fill && c.FillColour == Rgba.Black));
    }

    /// <summary>
    /// The rows match bands of 150 and 95 pixels with limits. At 720 the view keeps 720 − 150 − 95
    /// = 475; at 300 it would keep 55/300 ≈ 0.18, so the minimum 0.2 applies; at 200 the offset
    /// 150/200 = 0.75 is held at 0.5.
    /// </summary>
    [Theory]
    [InlineData(720, 150f / 720f, 475f / 720f)]
    [InlineData(300, 0.5f, 0.2f)]
    [InlineData(200, 0.5f, 0.2f)]
    public void The_camera_viewport_leaves_room_for_the_bands(int height, float y, float h)
    {
        host.World.App.SetScreenSize(800, height);
        host.Step(2);
        var camera = Objects.FindFirst<EvolutionPreview>()!.previewCamera!;
        Assert.Equal(0f, camera.Viewport.x);
        Assert.Equal(y, camera.Viewport.y, 5);
        Assert.Equal(1f, camera.Viewport.width);
        Assert.Equal(h, camera.Viewport.height, 5);
    }
}

public sealed class RunebladeReviewTests : IDisposable
{
    private readonly HeadlessHost host = new(scene: EvolutionReviewScene.BuildRuneblade);

    public void Dispose() => host.Dispose();

    [Fact]
    public void The_rune_blade_stand_steps_through_its_stages_by_keys_and_draws_its_panel()
    {
        host.World.App.SetScreenSize(1280, 720);
        host.Step();
        var preview = Objects.FindFirst<RunebladePreview>()!;
        var stages = preview.stages;
        Assert.True(stages.Count >= 5, $"{stages.Count} stages");
        Assert.All(stages, r => Assert.True(r!.Xform.IsChildOf(preview.turntable!)));
        // OrderBy is stable, so this equality means that grades do not fall along the list; equal
        // neighbours are allowed.
        Assert.Equal(stages.OrderBy(r => r!.grade).ToList(), stages);
        Assert.Single(stages, r => r!.Entity.Active);
        Assert.Equal(1, stages[0]!.AwakeningCount);

        var hub = host.Service<InputHub>();
        hub.QueueKey(Key.Left, true);
        host.Step();
        hub.QueueKey(Key.Left, false);
        host.Step();
        // Left from the first stage wraps to the last, which must then be the one active stage and
        // have awakened once through being shown.
        Assert.Same(stages[^1], preview.Current);
        Assert.Single(stages, r => r!.Entity.Active);
        Assert.Equal(1, stages[^1]!.AwakeningCount);

        var current = preview.Current!;
        var paint = host.Service<OverlaySystem>().LastPaint;
        Assert.Contains(paint, c => c.Kind == OverlayCallKind.Label && c.Text == "RUNE BLADE  /  +" + current.grade + "  " + current.displayName);
        // Stage buttons are recognised by their leading plus sign, one for each stage.
        Assert.Equal(stages.Count, paint.Count(c => c.Kind == OverlayCallKind.Button && c.Text!.StartsWith('+')));
    }
}
