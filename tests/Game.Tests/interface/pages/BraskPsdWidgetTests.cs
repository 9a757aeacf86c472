/*
 * Tests the small parts the pages are made of: slides, the stick, the toast, element lookups, the
 * item preview, the sword mark, shortage notices, decorations and look drags. Each case gets its
 * own PageShellFixture, and most step one frame first so that the shell has settled before a
 * widget is used. Time moves only through the host's steps, which lets a test count frames
 * exactly. Clock.TimeScale and BraskMobileInput are static, so a test that stops game time sets it
 * back in a finally block.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;
using TestSupport;
using static Game.Tests.Interface.PageShellFixture;

namespace Game.Tests.Interface;

public sealed class BraskPsdWidgetTests : IDisposable
{
    private readonly PageShellFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The ease-in is the cube of t: 0.5 gives 0.125 and 0.648 gives 0.2721. The ease-out runs past
    /// 1, with 0.648 close to its peak of about 1.046, and returns to exactly 1 at the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0.5f, 1.0150f, 0.125f)]
    [InlineData(0.648f, 1.0462f, 0.2721f)]
    [InlineData(1f, 1f, 1f)]
    public void Ease_curves(float t, float easeOut, float easeIn)
    {
        Assert.Equal(easeOut, BraskPsdJuice.EaseOut(t), 3);
        Assert.Equal(easeIn, BraskPsdJuice.EaseIn(t), 3);
    }

    [Theory]
    [InlineData(0.01f, 3)]
    [InlineData(0.32f, 20)]
    public void A_slide_takes_its_duration_but_no_less_than_a_fiftieth_of_a_second(float duration, int frames)
    {
        f.Host.Step();
        var juice = f.BuyJuice;
        juice.duration = duration;
        f.Ui.buy!.Open();
        // One frame short of the expected count the slide must still run, and the next frame must
        // end it; together the two checks fix the length to the frame.
        f.Host.Step(frames - 1);
        Assert.True(juice.Sliding);
        f.Host.Step();
        Assert.False(juice.Sliding);
        // The end must land exactly on Home at full alpha, not merely near it, or repeated slides
        // would drift.
        Assert.Equal(juice.Home, juice.rect!.AnchoredPosition);
        Assert.Equal(1f, juice.group!.Alpha);
        Assert.True(juice.group.BlocksHits);
    }

    [Fact]
    public void A_slide_in_overshoots_home_and_a_slide_out_ends_hidden_at_home()
    {
        f.Host.Step();
        var juice = f.BuyJuice;
        f.Ui.buy!.Open();
        var peak = float.MinValue;
        for (var i = 0; i < 20; i++)
        {
            f.Host.Step();
            peak = MathF.Max(peak, juice.rect!.AnchoredPosition.x);
        }

        var travel = juice.Offset(BraskPsdJuice.Side.Left).x;
        // The popup enters from the left, so travel is negative and the bounds are positive: a
        // travel of -1000 allows a peak from 40 to 50. This matches the ease-out's overshoot of
        // about 4.6 percent.
        Assert.InRange(peak, -travel * 0.04f, -travel * 0.05f);

        f.Ui.buy.Close();
        // Hits are let through from the moment of closing, before any frame has passed, so a popup
        // on its way out cannot be tapped.
        Assert.False(juice.group!.BlocksHits);
        f.Host.StepSeconds(0.4f);
        Assert.False(f.Ui.buy.IsOpen);
        Assert.False(juice.Entity.SelfActive);
        // The popup is put back at Home once hidden, so the next slide in measures from the right
        // place.
        Assert.Equal(juice.Home, juice.rect!.AnchoredPosition);

        // Already hidden: nothing starts.
        f.Ui.buy.Close();
        Assert.False(juice.Sliding);
    }

    /// <summary>
    /// The knob follows the finger up to the radius, and the move is the knob's distance divided by
    /// the radius: 30 of 56 gives 0.536, and 200 is held at 56 for a full 1. A radius below 1
    /// counts as 1, so with 0.2 a drag of -3 puts the knob at -1.
    /// </summary>
    [Theory]
    [InlineData(30f, 0f, 56f, 30f, 30f / 56f)]
    [InlineData(200f, 0f, 56f, 56f, 1f)]
    [InlineData(0f, -3f, 0.2f, -1f, 1f)]
    public void The_stick_moves_within_its_rim(float dx, float dy, float radius, float knobAlong, float moveLength)
    {
        f.Host.Step();
        var stick = f.Find("Stick").Get<BraskPsdStick>()!;
        stick.radius = radius;
        f.Input.Press(StickCentre);
        f.Input.DragTo(StickCentre + new Vec2(dx, dy));
        var knob = stick.knob!.AnchoredPosition;
        // Each row drags along one axis, so the axis with the movement is the one compared.
        Assert.Equal(knobAlong, dx != 0 ? knob.x : knob.y, 3);
        Assert.Equal(moveLength, BraskMobileInput.MoveAxes.Length, 3);

        f.Input.Release();
        Assert.Equal(Vec2.Zero, stick.knob.AnchoredPosition);
        Assert.Equal(Vec2.Zero, BraskMobileInput.MoveAxes);
        Assert.False(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void A_stick_and_a_look_finger_work_together_and_a_second_stick_finger_is_ignored()
    {
        f.Host.Step();
        var stick = f.Find("Stick").Get<BraskPsdStick>()!;
        f.Input.Press(StickCentre);
        f.Input.Press(StickCentre + new Vec2(10, 10), finger: 1);
        f.Input.Press(LookSpot, finger: 2);
        // Finger 0 owns the stick and finger 2 the look. Finger 1 landed on the stick while it was
        // taken, so its drag of 100 must leave the move at zero.
        Assert.Equal(0, stick.Pointer);
        Assert.Equal(2, f.Ui.LookPointer);

        f.Input.DragTo(StickCentre + new Vec2(-100, 0), finger: 1);
        Assert.Equal(Vec2.Zero, BraskMobileInput.MoveAxes);
        // 28 is half of the stick's radius of 56, hence 0.5.
        f.Input.DragTo(StickCentre + new Vec2(0, 28));
        Assert.Equal(0.5f, BraskMobileInput.MoveAxes.y, 3);
    }

    [Fact]
    public void A_stick_finger_lifted_without_an_end_event_is_released_at_the_next_poll()
    {
        f.Host.Step();
        var stick = f.Find("Stick").Get<BraskPsdStick>()!;
        f.Input.Press(StickCentre);
        // Without hits the stick's image no longer receives the release, so the stick has to find
        // out by polling that its finger is gone.
        f.Find("Stick").Get<UiImage>()!.TakesHits = false;
        f.Input.Release();
        f.Host.Step();
        Assert.Equal(PointerEvent.NoPointer, stick.Pointer);
        Assert.False(BraskMobileInput.UiBusy);
    }

    [Fact]
    public void The_toast_is_not_restarted_by_same_text_while_still_above_a_fifth_alpha()
    {
        f.Host.Step();
        var toast = f.Ui.hud!.toast!;
        toast.Show("Not enough gold");
        Assert.True(toast.Entity.SelfActive);
        Assert.Equal("Not enough gold", toast.label!.Text);

        // After 1.2 s the toast is still clearly visible, so the same text is ignored and the
        // label keeps rising. A restart would have thrown it back to its starting height.
        f.Host.StepSeconds(1.2f);
        var y = toast.rect!.AnchoredPosition.y;
        toast.Show("Not enough gold");
        f.Host.Step();
        Assert.True(toast.rect.AnchoredPosition.y > y);

        // About 1.67 s in, the alpha is under 0.2 and the same text counts as new: the toast
        // starts over at full alpha.
        f.Host.StepSeconds(0.45f);
        Assert.InRange(toast.group!.Alpha, 0.01f, 0.2f);
        toast.Show("Not enough gold");
        f.Host.Step();
        Assert.Equal(1f, toast.group.Alpha);

        f.Host.StepSeconds(2f);
        Assert.False(toast.Entity.SelfActive);
        // The remembered text is cleared at the end, so a later toast with the same words is not
        // taken for a repeat.
        Assert.Equal(string.Empty, toast.Last);
    }

    [Fact]
    public void Restarting_the_toast_allocates_nothing()
    {
        f.Host.Step();
        var toast = f.Ui.hud!.toast!;

        // Started from hidden, restarted in its hold with another text and in its fade, then left to end.
        void Round()
        {
            toast.Show("Not enough gold");
            f.Host.Step(10);
            toast.Show("Sword credits short");
            f.Host.StepSeconds(1.2f);
            toast.Show("Not enough gold");
            f.Host.StepSeconds(2.5f);
        }

        // One unmeasured round first, so that one-time allocations are over before the probe
        // counts. The round ends with the toast hidden, which gives each measured round the same
        // start.
        Round();
        Assert.False(toast.Playing);
        Assert.Equal(0, AllocationProbe.LeastPerWindow(Round, windows: 3));
        Assert.False(toast.Entity.SelfActive);
    }

    [Fact]
    public void The_toast_runs_while_game_time_is_stopped()
    {
        f.Host.Step();
        Clock.TimeScale = 0f;
        try
        {
            f.Ui.hud!.ShowToast("Saved");
            f.Host.StepSeconds(2f);
            Assert.False(f.Ui.hud.toast!.Entity.SelfActive);
        }
        finally
        {
            // The scale is static and would otherwise leave later tests with stopped time, even
            // when an assertion here fails.
            Clock.TimeScale = 1f;
        }
    }

    /// <summary>
    /// A path is tried as given and then by its last part, so a wrong parent still finds the
    /// button. A missing leaf, an empty path or a null plane yields null.
    /// </summary>
    [Theory]
    [InlineData("按钮/确认_Button", true)]
    [InlineData("确认_Button", true)]
    [InlineData("Nowhere/确认_Button", true)]
    [InlineData("按钮/Missing_Button", false)]
    [InlineData("", false)]
    public void Lookups_fall_back_to_the_leaf_name_and_miss_children_quietly(string path, bool found)
    {
        var plane = f.Find("Plane_获取资源");
        Assert.Equal(found, BraskPsdUi.FindButton(plane, path) != null);
        Assert.Null(BraskPsdUi.FindImage(null, path));
    }

    [Fact]
    public void An_item_model_turns_framed_on_its_own_stage_and_an_item_without_one_shows_its_portrait()
    {
        var template = f.Host.World.Templates.Create("Relic model", root =>
        {
            var part = new Entity("Body", root.Xform);
            part.Add<MeshHolder>().Mesh = Primitives.CubeMesh;
            part.Add<MeshVisual>().Material = Primitives.DefaultMaterial;
            // The part is off centre on purpose: the view has to move the model so that the middle
            // of its bounds sits on the turning parent, or it would swing around while it turns.
            part.Xform.LocalPosition = new Vec3(0.3f, 0f, 0f);
            part.Xform.LocalScale = new Vec3(0.2f, 0.4f, 0.2f);
        });
        f.Host.World.Templates.Register("Brask/Relics/coin", template);
        var raw = UiBuild.Node("Picture", f.Ui.Xform, Vec2.Zero, new Vec2(100, 100)).Entity.Add<UiRawImage>();
        var view = raw.Entity.Add<BraskPsdModelView>();

        view.ShowItem("coin");
        var model = view.Shown!;
        Assert.Equal("Preview_coin", model.Name);
        // An orthographic size is half the visible height, so the part's height of 0.4 gives 0.2,
        // widened by the view's padding.
        Assert.Equal(0.2f * view.pad, view.StageCamera!.OrthographicSize, 3);
        var body = model.InChildren<MeshVisual>()!.WorldBounds.center;
        Assert.Equal(0f, Vec3.Distance(body, model.Xform.Parent!.Position), 3);
        Assert.True(raw.Enabled);
        Assert.False(raw.TakesHits);
        // The parent turns and the model rides on it, so the rotation is read from the parent.
        var turn = model.Xform.Parent.LocalRotation;
        f.Host.StepSeconds(0.5f);
        Assert.True(Quat.Angle(turn, model.Xform.Parent.LocalRotation) > 10f);

        // Shown again, the same model stays; an item without a model or portrait leaves the picture off.
        view.ShowItem("coin");
        Assert.Same(model, view.Shown);
        view.ShowItem("nosuchrelic");
        f.Host.Step();
        Assert.False(model.IsAlive);
        Assert.Null(view.Shown);
        Assert.False(raw.Enabled);
    }

    /// <summary>
    /// Sizes scale with the requested one: at 100 the grip is 9 by 26 and sits 36 below the centre.
    /// The marks of size 100 and 50 must share a single blade sprite.
    /// </summary>
    [Fact]
    public void The_sword_mark_is_a_blade_guard_and_grip_and_its_blade_sprite_is_built_once()
    {
        var mark = BraskPsdSwordMark.Build(f.Ui.Xform, 100f);
        var grip = (RectXform)mark.Xform.Find("Grip")!;
        Assert.Equal(new Vec2(0f, -36f), grip.AnchoredPosition);
        Assert.Equal(9f, grip.SizeDelta.x, 3);
        Assert.Equal(26f, grip.SizeDelta.y, 3);
        var blade = mark.Xform.Find("Blade")!.Entity.Get<UiImage>()!;
        Assert.Equal(BraskPsdSwordMark.MarkColor, blade.Colour);
        Assert.False(blade.TakesHits);
        Assert.Same(blade.Sprite, BraskPsdSwordMark.Build(f.Ui.Xform, 50f).Xform.Find("Blade")!.Entity.Get<UiImage>()!.Sprite);

        // The tip row's middle is inside, its corners and the foot below the shoulders are not.
        var pixels = (PixelTexture)blade.Sprite!.Texture;
        Assert.Equal(1f, pixels.ReadPixel(31, 90).a);
        Assert.Equal(0f, pixels.ReadPixel(0, 90).a);
        Assert.Equal(0f, pixels.ReadPixel(31, 2).a);
        Assert.True(BraskPsdSwordMark.InBlade(0f, 0.5f));
    }

    /// <summary>
    /// The shell sits on a bare rectangle with no planes below it. Asking for a rewind then answers
    /// false and opening the codex does nothing, and neither may log an error.
    /// </summary>
    [Fact]
    public void A_page_interface_with_no_pages_runs_without_error()
    {
        var bare = new Entity("Bare");
        bare.MakeRect();
        var ui = bare.Add<BraskPsdUi>();
        ui.Initialize(f.Room);
        f.Host.Step(3);
        Assert.False(ui.AskBreakRewind());
        ui.OpenCodex();
        Assert.False(ui.PopupOpen);
        Assert.DoesNotContain(f.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>
    /// With none owned the question offers a video to obtain and use the item; from one upwards it
    /// asks just about using it, and the number itself does not change the wording.
    /// </summary>
    [Theory]
    [InlineData(0, "是否观看视频获取并使用")]
    [InlineData(1, "是否使用")]
    [InlineData(3, "是否使用")]
    public void The_rewind_question_follows_the_owned_count(int owned, string ask)
    {
        Assert.Equal("<color=#59EB6B>你的剑已被破坏</color>\n" + ask + "悔恨的发条？", BraskPsdRewindPage.Question(owned, "悔恨的发条"));
    }

    /// <summary>
    /// True stands for sword credits, false for gold, and null for a text that reports no shortage.
    /// The text that names both currencies counts as sword credits.
    /// </summary>
    [Theory]
    [InlineData("剑币不足。", true)]
    [InlineData("金币不足。", false)]
    [InlineData("金币不足，无法刷新。", false)]
    [InlineData("剑币不足，金币不足", true)]
    [InlineData("Hello", null)]
    [InlineData("", null)]
    public void Shortage_notices_pick_their_currency(string text, bool? swords)
    {
        Assert.Equal(swords, BraskPsdResourcePage.ShortageMode(text));
    }

    [Fact]
    public void One_shortage_text_opens_the_resource_page_once_until_cleared()
    {
        f.Host.Step();
        var page = f.Ui.resource!;
        Assert.True(page.TryOpenForShortage("金币不足。"));
        Assert.False(page.SwordMode);
        Assert.True(page.IsOpen);
        page.Close();

        // No frame passes: with no room notice live the HUD page clears the memory every frame.
        Assert.False(page.TryOpenForShortage("金币不足。"));
        Assert.False(page.IsOpen);
        // The page remembers one text, so a different one opens it straight away and becomes the
        // new memory; ClearShortage lets that same text through again.
        Assert.True(page.TryOpenForShortage("剑币不足。"));
        Assert.True(page.SwordMode);
        page.ClearShortage();
        Assert.True(page.TryOpenForShortage("剑币不足。"));
    }

    /// <summary>The decorations run on unscaled time, so they keep moving while game time is stopped.</summary>
    [Fact]
    public void The_spin_and_the_gift_pulse_move_on_unscaled_time_and_the_pulse_restores_its_scale()
    {
        var spun = UiBuild.Node("Spun", f.Ui.Xform, Vec2.Zero, new Vec2(40f, 40f)).Entity;
        var spin = spun.Add<BraskPsdSpin>();
        var pulsed = UiBuild.Node("Pulsed", f.Ui.Xform, Vec2.Zero, new Vec2(40f, 40f)).Entity;
        pulsed.Xform.LocalScale = new Vec3(2f, 2f, 2f);
        var pulse = pulsed.Add<BraskPsdGiftPulse>();
        f.Host.Step();
        Clock.TimeScale = 0f;
        try
        {
            var before = spun.Xform.LocalRotation;
            var smallest = float.MaxValue;
            var largest = float.MinValue;
            // 180 frames outlast a full pulse period, so both the smallest and the largest scale
            // are met. The spin covers 144 degrees in that time, below the 180 at which the angle
            // between two rotations would become ambiguous.
            for (var frame = 0; frame < 180; frame++)
            {
                f.Host.Step();
                smallest = MathF.Min(smallest, pulsed.Xform.LocalScale.x);
                largest = MathF.Max(largest, pulsed.Xform.LocalScale.x);
            }

            // 3 s at 48 degrees a second about z; the pulse swings 2 x (1 ± 0.06) within its 2.6 s period.
            var turned = Quat.Angle(before, spun.Xform.LocalRotation);
            Assert.Equal(144f, turned, 0);
            Assert.Equal(2f * (1f - pulse.amount), smallest, 2);
            Assert.Equal(2f * (1f + pulse.amount), largest, 2);
            Assert.Equal(pulsed.Xform.LocalScale.x, pulsed.Xform.LocalScale.y);
        }
        finally
        {
            Clock.TimeScale = 1f;
        }

        // Switching the pulse off must bring back the scale of 2 the entity had before, not 1 and
        // not the value of the last frame.
        pulse.Enabled = false;
        Assert.Equal(new Vec3(2f, 2f, 2f), pulsed.Xform.LocalScale);
        Assert.Equal(new Vec3(0f, 0f, 48f), spin.degreesPerSecond);
    }

    /// <summary>
    /// Finger 0 turns the view by a drag from an action button; a popup opens and closes, so the shell drops that
    /// look; finger 1 starts a new one on the look pad. Lifting finger 0 must not end finger 1's look.
    /// </summary>
    [Fact]
    public void Lifting_an_old_button_drag_does_not_end_another_fingers_look()
    {
        var act = UiBuild.Button("Act", f.Ui.Xform, "Act", new Vec2(-200f, -300f), new Vec2(160f, 160f));
        BraskPsdDragLook.Ensure(act, f.Ui);
        // The middle of the button in screen points: its offset of (-200, -300) from a canvas
        // centre at (960, 540).
        var actSpot = new Vec2(760f, 240f);
        f.Host.Step();
        f.Input.Press(actSpot, finger: 0);
        f.Input.DragTo(actSpot + new Vec2(60f, 0f), steps: 3, finger: 0);
        Assert.Equal(0, f.Ui.LookPointer);

        f.Ui.buy!.Open();
        // The popup takes the look away at the next frame, while finger 0 is still down on the
        // button. The half second after closing lets the slide end, since a new look cannot start
        // before that.
        f.Host.Step();
        Assert.Equal(PointerEvent.NoPointer, f.Ui.LookPointer);
        f.Ui.buy.Close();
        f.Host.StepSeconds(0.5f);
        f.Input.Press(LookSpot, finger: 1);
        Assert.Equal(1, f.Ui.LookPointer);

        // Finger 0's drag began a look that no longer belongs to it, so its release must compare
        // pointers before ending anything. The read that follows empties the gathered movement,
        // leaving finger 1's 50 alone in the next one.
        f.Input.Release(finger: 0);
        _ = BraskMobileInput.LookDelta;
        f.Input.DragTo(LookSpot + new Vec2(50f, 0f), steps: 1, finger: 1);
        Assert.Equal(1, f.Ui.LookPointer);
        Assert.Equal(50f * BraskPsdUi.LookSens, BraskMobileInput.LookDelta.x, 3);
        f.Input.Release(finger: 1);
    }
}
