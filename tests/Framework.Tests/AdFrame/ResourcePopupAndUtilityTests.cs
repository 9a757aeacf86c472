/*
 * Covers smaller pieces around the ads: the resource popup, the audio manager, a hidden runner
 * object, the canvas scaler, the title text and the platform switch. Tests that need the start
 * scene go through Rig, which stops the scene change so they can run for longer than a second. The
 * others use a bare HeadlessHost and build the few nodes they need. Popup and audio are reached
 * through their static Instance, and assets are marked missing before the code under test asks for
 * them.
 */
using Engine;
using Engine.Audio;
using Engine.Ui;
using TestSupport;
using ZMR.AdFrame;
using ZMR.Audio;
using ZMR.ResourceFrame;

namespace Framework.Tests.AdFrame;

public sealed class ResourcePopupAndUtilityTests
{
    /// <summary>
    /// The editor login succeeds at once and would load the title scene a second later, so the load
    /// handler is replaced with one that does nothing.
    /// </summary>
    private static StartSceneRig Rig(Platform platform = Platform.Editor) =>
        new(StartSceneRig.Record(platform), before: _ => Advise.LoadGameHandler = static () => { });

    [Fact]
    public void A_default_message_offers_the_video_and_close_buttons_only()
    {
        using var rig = Rig();
        rig.Host.Step();
        AddResourceWnd.Open(new AddResourceMessage());
        rig.Host.Step();
        var wnd = AddResourceWnd.Instance!;
        Assert.Contains("提示", rig.Screen);
        Assert.Contains("[获取]", rig.Screen);
        Assert.Contains("[关闭]", rig.Screen);
        Assert.DoesNotContain("[确认兑换]", rig.Screen);
        Assert.False(wnd.exchangeInfo!.SelfActive);
    }

    [Fact]
    public void An_exchange_message_shows_the_icons_and_amounts_and_the_exchange_button()
    {
        using var rig = Rig();
        rig.Host.Step();
        var exchanged = 0;
        // No resource types or amounts are set, so the " - 500" and " + 1" below are what the
        // message carries by default, with the sign and spaces added for display.
        AddResourceWnd.Open(new AddResourceMessage { ExchangeShow = true, ExChangeAction = () => exchanged++ });
        rig.Host.Step();
        var wnd = AddResourceWnd.Instance!;
        Assert.Equal(" - 500", wnd.resourceTypeNumExChangeFrom!.Text);
        Assert.Equal(" + 1", wnd.resourceTypeNumExChangeTo!.Text);
        Assert.True(wnd.resourceTypeIconExChangeFrom!.Entity.SelfActive);
        // Icon and name exclude each other: the name object is off while the sprite can be loaded.
        Assert.False(wnd.resourceTypeNameExChangeFrom!.Entity.SelfActive);
        Assert.Same(Assets.Load<Engine.Rendering.Sprite>("Icons/CoinSprite"), wnd.resourceTypeIconExChangeFrom.Sprite);
        // The action runs inside the tap, so no step is needed before counting it.
        rig.Input.TapButton("确认兑换");
        Assert.Equal(1, exchanged);
    }

    [Fact]
    public void Missing_icons_show_the_names_and_a_popup_that_cannot_close_still_runs_its_cancel_action()
    {
        using var rig = Rig();
        // Has to come before the popup opens, because the popup looks up the icon while it fills
        // its fields and falls back to the name when none is found.
        rig.Host.Resources.MarkMissing("Icons/CoinSprite");
        rig.Host.Step();
        var cancelled = 0;
        AddResourceWnd.Open(new AddResourceMessage { ExchangeShow = true, CloseEnable = false, CancelAction = () => cancelled++ });
        rig.Host.Step();
        var wnd = AddResourceWnd.Instance!;
        Assert.Equal("金币", wnd.resourceTypeNameExChangeFrom!.Text);
        Assert.Equal("体力", wnd.resourceTypeNameExChangeTo!.Text);
        Assert.True(wnd.resourceTypeNameExChangeFrom.Entity.SelfActive);
        Assert.True(rig.Logged("没有找到资源类型图标:Coin"));
        rig.Input.TapButton("关闭");
        // Thirty frames leave time for a closing window to go inactive. This one must stay active,
        // because CloseEnable is false, although its cancel action has run once.
        rig.Host.Step(30);
        Assert.Equal(1, cancelled);
        Assert.True(wnd.Entity.SelfActive);

        // The same window object is used again. The default message allows closing, so the same
        // tap now hides it, which shows that the earlier block does not stick.
        AddResourceWnd.Open(new AddResourceMessage());
        rig.Input.TapButton("关闭");
        rig.Host.Step(30);
        Assert.False(wnd.Entity.SelfActive);
        // A value without a text of its own gets the "unknown resource" text instead of an
        // exception.
        Assert.Equal("未知资源", AddResourceWnd.GetResourceTypeString((ResourceType)9));
    }

    [Fact]
    public void A_muted_group_mixes_silent_while_its_source_keeps_playing_and_a_name_reuses_its_source()
    {
        using var rig = Rig();
        rig.Host.Step();
        var audio = AudioMgr.Instance;
        audio.PlayFx("ButtonClick");
        var source = audio.Entity.GetAll<SoundSource>().Single();
        Assert.True(source.IsPlaying);
        Assert.Same(audio.fxAMList[0].Master, source.OutputGroup);
        Assert.Equal(1f, source.OutputGroup!.Gain);

        audio.SetFXMute(true);
        // Muting sets the gain of the output group to 0 and leaves the source running, so the
        // sound is not cut off and continues when the gain returns.
        Assert.Equal(0f, source.OutputGroup.Gain);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, Engine.Data.Prefs.GetInt(AudioMgr.FxKey));
        // The two switches are stored under separate keys; muting effects leaves the music key at
        // 0.
        Assert.Equal(0, Engine.Data.Prefs.GetInt(AudioMgr.BgmKey));
        audio.SetFXMute(false);
        audio.PlayFx("ButtonClick");
        // Playing the same name again reuses the source that exists for it. If each call added
        // one, sources would pile up on the manager's object.
        Assert.Single(audio.Entity.GetAll<SoundSource>());

        audio.SetBGMMute(true);
        audio.PlayBgm("ButtonClick");
        // The reuse goes by name across both kinds, so playing as music a clip already used as an
        // effect adds no second source.
        Assert.Single(audio.Entity.GetAll<SoundSource>());
    }

    [Fact]
    public void Without_its_template_the_audio_manager_is_an_empty_one_that_only_stores_the_switches()
    {
        using var host = new HeadlessHost();
        // The manager is created on the first read of Instance, so the template has to be marked
        // missing before that line.
        host.Resources.MarkMissing(AudioMgr.TemplatePath);
        var audio = AudioMgr.Instance;
        Assert.Contains(host.Log.Entries, e => e.Text == "Create AudioMgr");
        audio.SetBGMMute(true);
        Assert.Equal(1, Engine.Data.Prefs.GetInt(AudioMgr.BgmKey));
        // Without the template there is no mixer to read from, so the volume is 0, while the mute
        // switch is still saved.
        Assert.Equal(0f, audio.BgmVolume);
    }

    [Fact]
    public void The_hidden_runner_exists_after_the_first_scene_and_disables_itself_after_121_quarter_seconds()
    {
        using var rig = Rig();
        ZmrWebAudioBootstrap.AfterFirstScene();
        var runnerObject = Objects.FindNamed(ZmrWebAudioBootstrap.RunnerName, includeInactive: true)!;
        Assert.True(runnerObject.Hidden && runnerObject.NotSaved);
        // A build index of -1 shows that the object is in none of the build's scenes, so changing
        // between those does not concern it.
        Assert.Equal(-1, runnerObject.Scene.BuildIndex);
        var runner = runnerObject.Get<ZmrWebAudioBootstrapRunner>()!;
        // 121 ticks a quarter of a second apart end between 30 and 30.25 seconds, depending on
        // whether the first comes at once. At 29.9 the runner is still on; at 30.4 it must be off.
        rig.Host.StepSeconds(29.9f);
        Assert.True(runner.Enabled);
        rig.Host.StepSeconds(0.5f);
        Assert.False(runner.Enabled);
        Assert.Equal(121, runner._ticks);
    }

    /// <summary>
    /// A portrait screen gets a 720 by 1280 reference matched on width (0), a landscape one 1280 by
    /// 720 matched on height (1). The 800 by 600 given to the canvas must be overwritten.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 720f, 1280f, 0f)]
    [InlineData(1920, 1080, 1280f, 720f, 1f)]
    public void The_scaler_follows_the_orientation(int width, int height, float rw, float rh, float match)
    {
        using var host = new HeadlessHost();
        host.World.App.SetScreenSize(width, height);
        var canvas = UiBuild.Canvas("Canvas", 0, new Vec2(800f, 600f));
        var child = UiBuild.Node("Panel", canvas.Xform, default, new Vec2(10f, 10f));
        var set = child.Entity.Add<LandscapePortraitSet>();
        host.Step();
        Assert.Same(canvas.Entity.Get<UiScaler>(), set.canvasScaler);
        Assert.Equal(new Vec2(rw, rh), set.canvasScaler!.ReferenceSize);
        Assert.Equal(match, set.canvasScaler.HeightShare);
        Assert.Equal(ScreenMatch.WidthOrHeight, set.canvasScaler.Match);
    }

    [Fact]
    public void Without_a_scaler_nearby_one_is_added_to_its_own_object()
    {
        using var host = new HeadlessHost();
        // This canvas is built without a reference size and so has no scaler. The component then
        // adds one to its own Panel object, not to the canvas.
        var canvas = UiBuild.Canvas("Canvas");
        var child = UiBuild.Node("Panel", canvas.Xform, default, new Vec2(10f, 10f));
        var set = child.Entity.Add<LandscapePortraitSet>();
        host.Step();
        Assert.Same(child.Entity.Get<UiScaler>(), set.canvasScaler);
        Assert.Contains(host.Log.Entries, e => e.Text == "添加了CanvasScaler组件到: Panel");
    }

    [Fact]
    public void The_title_breathes_on_game_time_and_a_missing_record_leaves_it_empty()
    {
        using (var rig = Rig())
        {
            rig.Host.Step();
            var title = Objects.FindFirst<TitleText>()!;
            Assert.Equal("Test", title.text!.Text);
            rig.Host.StepSeconds(0.25f);
            Assert.InRange(title.Xform.LocalScale.x, 1.19f, 1.2f);
            // With a time scale of 0 frames still run but game time stands still, so the scale
            // must not change. It is set back to 1 so that the next check depends on the duration
            // alone.
            Clock.TimeScale = 0f;
            var held = title.Xform.LocalScale;
            rig.Host.StepSeconds(0.3f);
            Assert.Equal(held, title.Xform.LocalScale);
            Clock.TimeScale = 1f;
            // A duration of 0 stops the breathing even though time runs again; the scale stays
            // where it was.
            title.duration = 0f;
            held = title.Xform.LocalScale;
            rig.Host.StepSeconds(0.3f);
            Assert.Equal(held, title.Xform.LocalScale);
        }

        using (var rig = new StartSceneRig(null))
        {
            rig.Host.Step();
            Assert.Equal(string.Empty, Objects.FindFirst<TitleText>()!.text!.Text);
        }
    }

    [Fact]
    public void Platform_variants_show_only_the_android_object()
    {
        using var host = new HeadlessHost();
        var android = new Entity("Android") { SelfActive = false };
        // This object is not handed to the component, so it must keep its state. The Android one
        // starts inactive and is switched on during Spawn, without a step.
        var other = new Entity("Other");
        host.Spawn("Switch", e => e.Add<PlatformMono>().AndroidGO = android);
        Assert.True(android.SelfActive);
        Assert.True(other.SelfActive);
    }
}
