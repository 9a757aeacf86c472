/*
 * Registers builders for five framework windows and the audio manager, then creates the click clip
 * and two resource icons in code and registers them by name. Define is the entry point and may be
 * called again: templates are defined anew on each call, while the assets are made only once,
 * guarded by Gate and assetsRegistered. Each window builder first calls Canvas, then adds the
 * window component and fills its fields with the widgets it creates. BuildAudio needs no canvas
 * and only attaches mixers to the manager.
 */
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Ui;
using ZMR.AdFrame;
using ZMR.Audio;
using ZMR.ResourceFrame;

namespace SceneBuilders;

/// <summary>
/// The framework's other windows and assets loaded by path: privacy, settings, feed, sidebar and resource
/// windows, the audio manager with its two mixers, the click clip and the two resource icons.
/// </summary>
public static class FrameworkWindows
{
    /// <summary>
    /// Lies between the treasure window's 1000 and the prompt's 1100, so prompts and toasts appear
    /// over these windows. The five windows share this value, so it does not order them among
    /// themselves.
    /// </summary>
    public const int WindowOrder = 1050;
    public const string PolicyText = "欢迎使用本游戏！我们非常重视您的个人信息和隐私保护。COMPANY依据相关法律法规制定了《用户协议》和《隐私政策》，请您在使用前仔细阅读并充分理解。点击“同意”即表示您已阅读并同意上述协议。本游戏由COMPANY运营。";

    /// <summary>
    /// Guards assetsRegistered; read or write the flag only while holding this lock.
    /// </summary>
    private static readonly object Gate = new();
    private static bool assetsRegistered;

    public static void Define()
    {
        TemplateStore.Define(PrivacyWnd.TemplatePath, BuildPrivacy);
        TemplateStore.Define(SettingsWnd.TemplatePath, BuildSettings);
        TemplateStore.Define(FeedSubWnd.TemplatePath, BuildFeed);
        TemplateStore.Define(SidebarWnd.TemplatePath, BuildSidebar);
        TemplateStore.Define(AddResourceWnd.TemplatePath, BuildAddResource);
        TemplateStore.Define(AudioMgr.TemplatePath, BuildAudio);
        // The check and the registration share one lock, so two threads calling Define together
        // cannot both create the assets; the second waits, sees the flag and returns.
        lock (Gate)
        {
            if (assetsRegistered)
            {
                return;
            }

            assetsRegistered = true;
            Assets.Register("ButtonClick", ClickClip());
            Assets.Register("Icons/PowerSprite", Icon(new Rgba(0.3f, 0.8f, 0.3f, 1f)));
            Assets.Register("Icons/CoinSprite", Icon(new Rgba(1f, 0.8f, 0.1f, 1f)));
        }
    }

    // A 40 ms click: a decaying 2 kHz tone.
    private static SoundClip ClickClip()
    {
        const int rate = 22050;
        // 22050 / 25 gives 882 samples, which is exactly 40 ms; a change to the divisor changes
        // the click's length.
        var samples = new float[rate / 25];
        for (var i = 0; i < samples.Length; i++)
        {
            // The cast keeps this from being an integer division, which would make every time zero
            // and the clip silent.
            var t = i / (float)rate;
            // By the last sample t is about 0.04 s and the envelope about exp(-4.8), or 0.008, so
            // the level has dropped from 0.6 to roughly 0.005 and the clip ends without an audible
            // cut.
            samples[i] = 0.6f * MathF.Exp(-t * 120f) * MathF.Sin(2f * MathF.PI * 2000f * t);
        }

        return SoundClip.Create("ButtonClick", samples.Length, 1, rate, samples)!;
    }

    /// <summary>
    /// Makes a plain square of one colour, so 8 by 8 pixels are enough at any displayed size and no
    /// mipmaps are needed.
    /// </summary>
    private static Sprite Icon(Rgba colour)
    {
        var texture = new PixelTexture(8, 8, mipmaps: false);
        for (var y = 0; y < 8; y++)
        {
            for (var x = 0; x < 8; x++)
            {
                texture.WritePixel(x, y, colour);
            }
        }

        // The upload comes after the loops so that all 64 written pixels reach the texture in one
        // go.
        texture.Upload();
        return Sprite.Whole(texture);
    }

    /// <summary>
    /// Shared first step of the window builders: it turns the root into a hit-testable screen
    /// canvas laid out in 1280 by 720 units, which the positions and sizes below are given in.
    /// </summary>
    private static void Canvas(Entity root)
    {
        root.MakeRect();
        var scaler = root.Add<UiScaler>();
        scaler.Mode = ScaleRule.FollowScreen;
        scaler.ReferenceSize = new Vec2(1280f, 720f);
        scaler.HeightShare = 0.5f;
        root.Add<UiCanvas>().DrawOrder = WindowOrder;
        root.Add<UiHitTester>();
    }

    /// <summary>
    /// Finds a button's caption through its child named "Text". The lookup has no fallback, so a
    /// button without that child fails here while the template is being built.
    /// </summary>
    private static UiText Label(UiButton button) => button.Xform.FindChild("Text")!.Entity.Get<UiText>()!;

    private static void BuildPrivacy(Entity root)
    {
        Canvas(root);
        var panel = UiBuild.Node("StartAllPanel", root.Xform, default, new Vec2(1000f, 500f));
        panel.Entity.Add<UiImage>().Colour = new Rgba(0.95f, 0.95f, 0.95f, 1f);
        var scroll = UiBuild.Node("Scroll View", panel, new Vec2(0f, 60f), new Vec2(1280f, 300f));
        var text = UiBuild.Text("Text", scroll, PolicyText, default, new Vec2(900f, 280f), 20);
        var wnd = root.Add<PrivacyWnd>();
        wnd.StartAllPanel = panel;
        wnd.ysText = text;
        wnd.scollViewRect = scroll;
        wnd.ysok = UiBuild.Button("ysok", panel, "同意", new Vec2(150f, -180f), new Vec2(200f, 60f));
        wnd.ysno = UiBuild.Button("ysno", panel, "拒绝", new Vec2(-150f, -180f), new Vec2(200f, 60f));
        // Centred between the other two and overlapping both by 50 units (it spans -100 to 100,
        // they begin at 50 and -50), so it serves as an alternative to the accept and refuse pair.
        wnd.ysknow = UiBuild.Button("ysknow", panel, "我知道了", new Vec2(0f, -180f), new Vec2(200f, 60f));
    }

    private static void BuildSettings(Entity root)
    {
        Canvas(root);
        var panel = UiBuild.Image("Panel", root.Xform, default, new Vec2(600f, 400f));
        panel.Colour = new Rgba(0.1f, 0.1f, 0.1f, 0.95f);
        UiBuild.Text("Title", panel.Xform, "设置", new Vec2(0f, 150f), new Vec2(500f, 50f), 30).Alignment = TextAlign.MiddleCenter;
        var wnd = root.Add<SettingsWnd>();
        wnd.bgmToggle = Toggle(panel.Xform, "BgmToggle", "音乐", new Vec2(0f, 50f));
        wnd.fxToggle = Toggle(panel.Xform, "FxToggle", "音效", new Vec2(0f, -30f));
        wnd.closeBtn = UiBuild.Button("CloseBtn", panel.Xform, "关闭", new Vec2(0f, -140f), new Vec2(200f, 60f));
    }

    /// <summary>
    /// Builds one settings row whose whole 300 by 50 area belongs to the toggle, with the label
    /// centred on it. The caller spaces rows 80 units apart, leaving a gap of 30.
    /// </summary>
    private static UiToggle Toggle(Xform parent, string name, string label, Vec2 at)
    {
        var node = UiBuild.Node(name, parent, at, new Vec2(300f, 50f));
        node.Entity.Add<UiImage>();
        var toggle = node.Entity.Add<UiToggle>();
        // Starts switched on without raising the change event, so building the template does not
        // look like a player's choice.
        toggle.SetWithoutNotify(true);
        UiBuild.Text("Label", node, label, default, new Vec2(280f, 40f), 24).Alignment = TextAlign.MiddleCenter;
        return toggle;
    }

    private static void BuildFeed(Entity root)
    {
        Canvas(root);
        var wnd = root.Add<FeedSubWnd>();
        // Texts created empty stay blank until they are assigned; only the button captions have
        // wording here.
        wnd.appName = UiBuild.Text("AppName", root.Xform, string.Empty, new Vec2(0f, 160f), new Vec2(500f, 40f), 28);
        wnd.appIcon = UiBuild.Image("AppIcon", root.Xform, new Vec2(0f, 80f), new Vec2(100f, 100f), takesHits: false);
        wnd.subText = UiBuild.Text("SubText", root.Xform, string.Empty, new Vec2(0f, 0f), new Vec2(500f, 40f), 24);
        wnd.descText = UiBuild.Text("DescText", root.Xform, string.Empty, new Vec2(0f, -60f), new Vec2(600f, 60f), 20);
        wnd.confirmBtn = UiBuild.Button("ConfirmBtn", root.Xform, "去订阅", new Vec2(0f, -150f), new Vec2(220f, 60f));
        wnd.confirmBtnText = Label(wnd.confirmBtn);
        wnd.closeBtn = UiBuild.Button("CloseBtn", root.Xform, "关闭", new Vec2(280f, 180f), new Vec2(120f, 50f));
    }

    private static void BuildSidebar(Entity root)
    {
        Canvas(root);
        var wnd = root.Add<SidebarWnd>();
        wnd.guiderPanel = UiBuild.Node("GuiderPanel", root.Xform, new Vec2(0f, 60f), new Vec2(600f, 200f));
        wnd.appName = UiBuild.Text("AppName", root.Xform, string.Empty, new Vec2(0f, 180f), new Vec2(500f, 40f), 28);
        // Parented to the guide panel and not to the root, so this second name is shown and hidden
        // together with the panel.
        wnd.appName1 = UiBuild.Text("AppName1", wnd.guiderPanel, string.Empty, default, new Vec2(500f, 40f), 22);
        wnd.appIcon = UiBuild.Image("AppIcon", root.Xform, new Vec2(-250f, 180f), new Vec2(60f, 60f), takesHits: false);
        wnd.confirmBtn = UiBuild.Button("ConfirmBtn", root.Xform, "进入侧边栏", new Vec2(0f, -150f), new Vec2(220f, 60f));
        wnd.confirmBtnText = Label(wnd.confirmBtn);
        wnd.closeBtn = UiBuild.Button("CloseBtn", root.Xform, "关闭", new Vec2(280f, 220f), new Vec2(120f, 50f));
    }

    private static void BuildAddResource(Entity root)
    {
        Canvas(root);
        // The group on the root lets the window's opacity and input be controlled as a whole.
        root.Add<UiGroup>();
        var wnd = root.Add<AddResourceWnd>();
        wnd.titleText = UiBuild.Text("Title", root.Xform, "提示", new Vec2(0f, 180f), new Vec2(500f, 40f), 30);
        wnd.contentText = UiBuild.Text("Content", root.Xform, "提示内容", new Vec2(0f, 110f), new Vec2(600f, 80f), 22);
        var info = UiBuild.Node("ExchangeInfo", root.Xform, new Vec2(0f, 10f), new Vec2(600f, 100f));
        // Holds the entity that parents both icons, names and amounts, so switching this one
        // entity shows or hides the entire exchange row.
        wnd.exchangeInfo = info.Entity;
        wnd.resourceTypeIconExChangeFrom = UiBuild.Image("FromIcon", info, new Vec2(-200f, 0f), new Vec2(60f, 60f), takesHits: false);
        // Each name shares its icon's position, and the amount sits 100 units to the right: -200
        // and -100 for the source, 100 and 200 for the target.
        wnd.resourceTypeNameExChangeFrom = UiBuild.Text("FromName", info, string.Empty, new Vec2(-200f, 0f), new Vec2(100f, 40f), 22);
        wnd.resourceTypeNumExChangeFrom = UiBuild.Text("FromNum", info, string.Empty, new Vec2(-100f, 0f), new Vec2(120f, 40f), 22);
        wnd.resourceTypeIconExChangeTo = UiBuild.Image("ToIcon", info, new Vec2(100f, 0f), new Vec2(60f, 60f), takesHits: false);
        wnd.resourceTypeNameExChangeTo = UiBuild.Text("ToName", info, string.Empty, new Vec2(100f, 0f), new Vec2(100f, 40f), 22);
        wnd.resourceTypeNumExChangeTo = UiBuild.Text("ToNum", info, string.Empty, new Vec2(200f, 0f), new Vec2(120f, 40f), 22);
        wnd.rewardAddBtn = UiBuild.Button("RewardBtn", root.Xform, "获取", new Vec2(-150f, -150f), new Vec2(200f, 60f));
        wnd.exchangeBtn = UiBuild.Button("ExchangeBtn", root.Xform, "确认兑换", new Vec2(150f, -150f), new Vec2(200f, 60f));
        wnd.cancelBtn = UiBuild.Button("CancelBtn", root.Xform, "关闭", new Vec2(0f, -230f), new Vec2(200f, 60f));
        wnd.rewardText = Label(wnd.rewardAddBtn);
        wnd.exchangeText = Label(wnd.exchangeBtn);
        wnd.cancelText = Label(wnd.cancelBtn);
    }

    /// <summary>
    /// Music and effects get separate boards, so the volume of one can change without touching the
    /// other. Each list starts with a single board.
    /// </summary>
    private static void BuildAudio(Entity root)
    {
        var manager = root.Add<AudioMgr>();
        manager.bgmAMList = [Board("Music")];
        manager.fxAMList = [Board("Effects")];
    }

    private static MixerBoard Board(string name)
    {
        var board = new MixerBoard(name);
        // Every board exposes its own master under the same parameter name, taken from AudioMgr's
        // constant, so one name works on either board and affects only the board it is set on.
        board.ExposeVolume(AudioMgr.VolumeParameter, board.Master);
        return board;
    }
}
