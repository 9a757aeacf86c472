/*
 * Checks the two kinds of message the framework puts on screen: toasts that rise, fade and destroy
 * themselves, and prompt windows that are kept and reused. The toast and window tests define the
 * templates on a bare host and advance it by frames or seconds, comparing positions, alpha and
 * activity at chosen moments. The last test uses the whole start scene, because it needs a canvas
 * and tapped buttons.
 */
using Engine;
using SceneBuilders;
using TestSupport;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class ToastAndPromptTests
{
    /// <summary>
    /// Templates are defined after the host exists and before anything is shown. The caller owns
    /// the host and disposes it.
    /// </summary>
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        FrameworkTemplates.Define();
        return host;
    }

    private static Toast Shown(HeadlessHost host) => Objects.FindFirst<Toast>(includeInactive: true)!;

    /// <summary>
    /// On the 1000x500 root, TOP_LEFT's shares of 0.2 and 0.4 give (200, 200). The undefined value
    /// 42 lands where BOTTOM does, at (0, -200).
    /// </summary>
    [Theory]
    [InlineData(ToastPos.CENTER, 0f, 0f)]
    [InlineData(ToastPos.TOP, 0f, 0.4f)]
    [InlineData(ToastPos.TOP_LEFT, 0.2f, 0.4f)]
    [InlineData(ToastPos.LEFT, 0.2f, 0f)]
    [InlineData(ToastPos.BOTTOM_LEFT, 0.2f, -0.4f)]
    [InlineData(ToastPos.BOTTOM, 0f, -0.4f)]
    [InlineData(ToastPos.BOTTOM_RIGHT, -0.2f, -0.4f)]
    [InlineData(ToastPos.RIGHT, -0.2f, 0f)]
    [InlineData(ToastPos.TOP_RIGHT, -0.2f, 0.4f)]
    [InlineData((ToastPos)42, 0f, -0.4f)]
    public void Toast_positions_are_shares_of_the_root(ToastPos pos, float x, float y) =>
        Assert.Equal(new Vec2(x * 1000f, y * 500f), Toast.PositionFor(pos, new Vec2(1000f, 500f)));

    [Fact]
    public void A_bottom_toast_rises_100_units_in_two_seconds_fades_while_rising_another_100_and_is_gone_after_2_3_seconds()
    {
        using var host = Host();
        Toast.MakeToast(new ToastObj("你好", ToastLength.LENGTH_SHORT));
        var toast = Shown(host);
        var root = (RectXform)toast.Xform;
        var size = root.Rect.Size;
        var start = root.AnchoredPosition;
        Assert.Equal(new Vec2(0f, -0.4f * size.y), start);
        Assert.Equal(new Vec2(size.x / 2f, 60f), toast.toastBg!.Rect.SizeDelta);
        Assert.Equal("你好", toast.toastText!.Text);

        // Sixty steps are one second of game time, half of the two-second rise, hence about 50 of
        // the 100 units.
        host.Step(60);
        Assert.InRange(root.AnchoredPosition.y - start.y, 49f, 51f);
        host.Step(60);
        Assert.Equal(start.y + 100f, root.AnchoredPosition.y, 2);
        var group = toast.Get<Engine.Ui.UiGroup>()!;
        // Nine more frames are 0.15 seconds, halfway through the 0.3-second fade: alpha is near
        // 0.5 and the second 100 units are half covered, about 150 in total.
        host.Step(9);
        Assert.InRange(group.Alpha, 0.4f, 0.6f);
        Assert.InRange(root.AnchoredPosition.y - start.y, 140f, 160f);
        // Brings the total to 141 frames, or 2.35 seconds, just past the 2.3 seconds after which
        // the toast is destroyed.
        host.Step(12);
        Assert.False(toast.IsAlive);
    }

    [Fact]
    public void A_toast_stands_still_while_game_time_does_and_a_long_one_is_as_wide_as_the_root()
    {
        using var host = Host();
        Clock.TimeScale = 0f;
        Toast.MakeToast(new ToastObj("x", 2f, ToastPos.LEFT, ToastLength.LENGTH_LONG));
        var toast = Shown(host);
        var root = (RectXform)toast.Xform;
        Assert.Equal(root.Rect.Size.x, toast.toastBg!.Rect.SizeDelta.x);
        Assert.Equal(0.2f * root.Rect.Size.x, root.AnchoredPosition.x);
        var before = root.AnchoredPosition;
        // Five seconds would outlast the toast if it ran on real time. With the scale at 0 it
        // neither moves nor ages, and once the scale is back, 2.5 seconds are enough to end it.
        host.StepSeconds(5f);
        Assert.True(toast.IsAlive);
        Assert.Equal(before, root.AnchoredPosition);
        Clock.TimeScale = 1f;
        host.StepSeconds(2.5f);
        Assert.False(toast.IsAlive);
    }

    [Fact]
    public void A_missing_toast_template_is_logged_and_nothing_shows()
    {
        using var host = Host();
        // Comes after Host has defined the templates, so the lookup fails although the template
        // was registered. The toast call must log an error and not throw.
        host.Resources.MarkMissing(Toast.TemplatePath);
        Toast.ShowToast("x", ToastLength.LENGTH_SHORT);
        Assert.True(host.Log.Contains(LogLevel.Error, "没有获取到 Toast 预制体"));
    }

    [Fact]
    public void Prompts_with_one_title_reuse_the_window_and_a_prompt_without_buttons_closes_after_one_and_a_half_seconds()
    {
        using var host = Host();
        var first = HUDMgr.ShowHUD(new HUDMessage("标题", "一"))!;
        Assert.Equal("一", first.contentText!.Text);
        Assert.Equal(new Vec3(1f, 1f, 1f), first.Xform.LocalScale);
        Assert.False(first.confirmBtn!.Entity.SelfActive);
        host.Step();
        // The same title returns the same window with its text and scale replaced. CloseEnable
        // false also stops the automatic closing, so the window outlives the two seconds below.
        var second = HUDMgr.ShowHUD(new HUDMessage("标题", "二") { Scale = Scale.Big, CloseEnable = false })!;
        Assert.Same(first, second);
        Assert.Equal("二", second.contentText!.Text);
        Assert.Equal(new Vec3(1.5f, 1.5f, 1.5f), second.Xform.LocalScale);

        host.StepSeconds(2f);
        Assert.True(second.Entity.SelfActive);

        var hidden = 0;
        // This message leaves CloseEnable at its default, so the 1.5-second closing applies again.
        // Stepping 1.6 seconds passes it once, and the hide action must run exactly once.
        HUDMgr.ShowHUD(new HUDMessage("标题", "三") { HideAction = () => hidden++ });
        host.StepSeconds(1.6f);
        Assert.False(first.Entity.SelfActive);
        Assert.Equal(1, hidden);

        // The window is hidden by now, and a different title takes it over instead of creating
        // another. The entry under the old title still points to it.
        var other = HUDMgr.ShowHUD(new HUDMessage("另一个", "四") { BtnShow = true })!;
        Assert.Same(first, other);
        Assert.True(other.confirmBtn!.Entity.SelfActive);
        Assert.Same(first, HUDMgr.PromptWndDict["标题"]);
    }

    [Fact]
    public void Confirm_closes_then_runs_its_action_and_the_unlock_button_asks_for_a_video()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        rig.Host.Step();
        var button = Engine.Ui.UiBuild.Button("Unlock", Objects.FindFirst<Engine.Ui.UiCanvas>()!.Xform, "解锁", new Vec2(0f, 200f), new Vec2(200f, 60f));
        var shower = button.Entity.Add<HUDShowBtn>();
        var raised = 0;
        // The signal is created and given its listener before the tap, so that the confirmation
        // has something to raise.
        shower.rewardEvent = new Engine.Ui.UiSignal();
        shower.rewardEvent.AddListener(() => raised++);
        rig.Host.Step();
        rig.Input.TapButton("解锁");
        rig.Host.Step();
        Assert.Contains("要观看视频解锁角色吗", rig.Screen);
        Assert.True(shower.hudwnd!.videoImg is not null);
        // The rig has no fake host here, so on the Editor platform confirming must raise the
        // reward event without any answer from a device.
        rig.Input.TapButton("观看");
        rig.Host.Step();
        Assert.Equal(1, raised);
        Assert.False(shower.hudwnd.Entity.SelfActive);
    }
}
