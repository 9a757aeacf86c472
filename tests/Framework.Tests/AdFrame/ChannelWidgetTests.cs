using Engine;
using Engine.Data;
using Engine.Ui;
using TestSupport.HostBridge;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class ChannelWidgetTests
{
    private static Entity Widget<T>(StartSceneRig rig, string label, float x = 0f)
        where T : Component
    {
        rig.Host.World.MakeCurrent();
        var button = UiBuild.Button(typeof(T).Name, Objects.FindNamed("Canvas")!.Xform, label, new Vec2(x, -150f), new Vec2(200f, 60f));
        button.Entity.Add<T>();
        rig.Host.Step();
        return button.Entity;
    }

    private static StartSceneRig Rig(Platform platform, int? channel = null, Action<AdParam>? adjust = null) =>
        new(StartSceneRig.Record(platform, adjust), channel is { } c ? new FakeHost { Channel = c } : null, _ => Advise.LoadGameHandler = static () => { });

    public static TheoryData<string, Platform, int?, bool> Visibility => new()
    {
        { nameof(FeedSubBtn), Platform.TT, null, true },
        { nameof(FeedSubBtn), Platform.Blibli, null, true },
        { nameof(FeedSubBtn), Platform.Wx, null, false },
        { nameof(SideBarBtn), Platform.TT, null, true },
        { nameof(SideBarBtn), Platform.Editor, null, false },
        { nameof(ShareBtn), Platform.Wx, null, true },
        { nameof(ShareBtn), Platform.Kwai, null, false },
        { nameof(SubscribeBtn), Platform.TT, null, true },
        { nameof(SubscribeBtn), Platform.Blibli, null, false },
        { nameof(LogOffBtn), Platform.HwApk, 0, true },
        { nameof(LogOffBtn), Platform.HwRpk, null, true },
        { nameof(LogOffBtn), Platform.VivoApk, 3, true },
        { nameof(LogOffBtn), Platform.VivoApk, 2, false },
        { nameof(MoreBtn), Platform.OppoApk, 0, true },
        { nameof(MoreBtn), Platform.VivoApk, 1, true },
        { nameof(MoreBtn), Platform.VivoApk, 2, false },
        { nameof(PrivacyBtn), Platform.Editor, null, true },
        { nameof(AddShortcutBtn), Platform.TT, null, false },
        { nameof(LiveText), Platform.TT, null, false },
        { nameof(BtnClickSound), Platform.Editor, null, true },
        { nameof(LimitObject), Platform.Editor, null, true },
    };

    [Theory]
    [MemberData(nameof(Visibility))]
    public void Each_widget_decides_its_visibility_by_platform_and_channel(string widget, Platform platform, int? channel, bool shown)
    {
        using var rig = Rig(platform, channel, r =>
        {
            r.ImgUrl = "https://img.example/share.png";
            r.SubscribeString = "a, ,b";
        });
        var type = typeof(FeedSubBtn).Assembly.GetType("ZMR.AdFrame." + widget)!;
        rig.Host.World.MakeCurrent();
        var button = UiBuild.Button(widget, Objects.FindNamed("Canvas")!.Xform, widget, new Vec2(0f, -150f), new Vec2(200f, 60f));
        button.Entity.Add(type);
        rig.Host.Step();
        Assert.Equal(shown, button.Entity.SelfActive);
    }

    [Fact]
    public void The_feed_button_stores_zero_and_hides_once_subscribed()
    {
        using (var rig = Rig(Platform.TT))
        {
            Assert.True(Widget<FeedSubBtn>(rig, "订阅").SelfActive);
            Assert.Equal(0, Prefs.GetInt("FeedSubKey", -1));
        }

        using (var rig = Rig(Platform.TT))
        {
            Prefs.SetInt("FeedSubKey", 1);
            Assert.False(Widget<FeedSubBtn>(rig, "订阅").SelfActive);
        }
    }

    [Theory]
    [InlineData(11, 59, "2026-03-01")]
    [InlineData(12, 0, "2026-03-02")]
    [InlineData(0, 0, "2026-03-01")]
    [InlineData(23, 59, "2026-03-02")]
    public void The_share_day_turns_at_noon(int hour, int minute, string day) =>
        Assert.Equal(day, ShareBtn.ShareDay(new DateTime(2026, 3, 2, hour, minute, 0)));

    [Fact]
    public void Subscription_ids_are_split_and_trimmed()
    {
        using var rig = Rig(Platform.Wx, adjust: r => r.SubscribeString = " a , , b ");
        var button = Widget<SubscribeBtn>(rig, "订阅消息").Get<SubscribeBtn>()!;
        Assert.Equal(["a", "b"], button.subscribeIds);
        Assert.True(rig.Logged("从SubscribeString解析到 2 个订阅ID: a, b"));
    }

    [Theory]
    [InlineData("t1", "", false, "{\"template_id\":\"t1\"}")]
    [InlineData("t1", "pages/index", true, "{\"template_id\":\"t1\",\"page\":\"pages/index\",\"data\":{\"thing1\":{\"value\":\"v\"}}}")]
    [InlineData("t\"1", "p\\q", false, "{\"template_id\":\"t\\\"1\",\"page\":\"p\\\\q\"}")]
    public void The_template_body_keeps_its_key_order_and_escapes_its_values(string id, string page, bool withData, string expected)
    {
        var data = withData ? new List<KeyValuePair<string, string>> { new("thing1", "v") } : [];
        var body = SubscribeBtn.BuildTemplateBody(id, page, data);
        Assert.Equal(expected, body);
        using var parsed = System.Text.Json.JsonDocument.Parse(body);
        Assert.Equal(id, parsed.RootElement.GetProperty("template_id").GetString());
    }

    [Fact]
    public void Confirming_the_log_off_prompt_clears_the_store_and_quits_and_cancelling_changes_nothing()
    {
        using (var rig = Rig(Platform.HwApk, 3))
        {
            Prefs.SetString("save", "run");
            Widget<LogOffBtn>(rig, "注销账号");
            rig.Input.TapButton("注销账号");
            rig.Host.Step();
            Assert.Contains("是否注销", rig.Screen);
            rig.Input.TapButton("取消");
            rig.Host.Step();
            Assert.Equal("run", Prefs.GetString("save"));
            Assert.False(App.QuitRequested);

            rig.Input.TapButton("注销账号");
            rig.Host.Step();
            rig.Input.TapButton("注销");
            Assert.True(App.QuitRequested);
            Assert.False(Prefs.HasKey("save"));
            Assert.False(Prefs.HasKey(Advise.PrivacyKey));
        }
    }

    [Fact]
    public void The_more_games_and_privacy_buttons_send_their_host_messages()
    {
        using var rig = Rig(Platform.OppoApk, 1);
        Widget<MoreBtn>(rig, "更多游戏");
        Widget<PrivacyBtn>(rig, "隐私", 300f);
        rig.Input.TapButton("更多游戏");
        Assert.Equal((12, ""), (rig.Messages.Last().IntArg(0), rig.Messages.Last().TextArg(1)));
        rig.Input.TapButton("隐私");
        Assert.Equal((-2, (string?)null), (rig.Messages.Last().IntArg(0), rig.Messages.Last().TextArg(1)));
    }

    [Fact]
    public void The_feed_button_fills_the_window_and_a_confirmed_subscription_hides_it_with_a_toast()
    {
        using var rig = Rig(Platform.TT);
        var button = Widget<FeedSubBtn>(rig, "订阅");
        rig.Input.TapButton("订阅");
        rig.Host.Step();
        var wnd = FeedSubWnd.Instance!;
        Assert.Equal("游戏订阅", wnd.subText!.Text);
        Assert.Equal("在首页推荐频道中展示游戏,可直接继续游戏!", wnd.descText!.Text);
        Assert.Equal("去订阅", wnd.confirmBtnText!.Text);

        wnd.ComfireBtn();
        Assert.True(button.SelfActive);
        FeedSubWnd.sideIn = true;
        wnd.ComfireBtn();
        rig.Host.Step();
        Assert.False(button.SelfActive);
        Assert.False(wnd.Entity.SelfActive);
        Assert.Contains("游戏订阅成功, 奖励发放", rig.Screen);
    }

    [Fact]
    public void The_sidebar_shows_the_app_name_and_a_missing_window_template_is_logged_without_failing()
    {
        using (var rig = Rig(Platform.TT))
        {
            Widget<SideBarBtn>(rig, "侧边栏");
            rig.Input.TapButton("侧边栏");
            rig.Host.Step();
            var wnd = SidebarWnd.Instance!;
            Assert.Equal("Test", wnd.appName!.Text);
            Assert.Equal("Test", wnd.appName1!.Text);
            Assert.Contains("[进入侧边栏]", rig.Screen);
        }

        using (var rig = Rig(Platform.TT))
        {
            rig.Host.Resources.MarkMissing(SidebarWnd.TemplatePath);
            Widget<SideBarBtn>(rig, "侧边栏");
            rig.Input.TapButton("侧边栏");
            rig.Host.Step();
            Assert.True(rig.Host.Log.Contains(LogLevel.Error, SidebarWnd.TemplatePath));
        }
    }
}
