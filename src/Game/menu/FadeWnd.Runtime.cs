// FadeWnd: the window built at run time when no template exists, with its loading panel and tips.
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

/// <summary>The window built at run time when no template or scene window exists, and its loading panel.</summary>
public sealed partial class FadeWnd
{
    /// <summary>
    /// BuildTipKeys reads just the constant TipCount, so this array does not depend on the order in
    /// which static fields are initialized across the parts of the class.
    /// </summary>
    internal static readonly string[] TipKeys = BuildTipKeys();

    /// <summary>
    /// Matched by index with TipKeys: PickTip passes the entry as fallback text for the key at the
    /// same index. The list must hold at least TipCount entries, or a high index would throw.
    /// </summary>
    internal static readonly string[] FallbackTips =
    [
        "先把剑加热，再上砧台锻造，成功率更高。",
        "持剑时可点放置放下，瞄准货架或砧台可直接放上。",
        "剑碎了别慌，还有回溯次数时可以恢复重来。",
        "大成功票能抬高锤击品质，关键时别忘了用道具。",
        "见龙交税前先检查货架，别空手出门。",
        "左摇杆移动，右侧滑动转动视角。",
        "遗物有被动与主动效果，图鉴里能翻到说明。",
        "砧台上锤击有风险，也可以先离开带走未完成的剑。",
    ];

    private const int InterfaceLayer = 5;

    public static FadeWnd? CreateRuntime()
    {
        var e = new Entity("FadeWnd");
        e.MakeRect();
        var canvas = e.Add<UiCanvas>();
        canvas.Mode = CanvasMode.Overlay;
        canvas.DrawOrder = 30000;
        var scaler = e.Add<UiScaler>();
        scaler.Mode = ScaleRule.FollowScreen;
        scaler.ReferenceSize = new Vec2(1440, 720);
        e.Add<UiHitTester>();
        var group = e.Add<UiGroup>();
        // The group is added before the window because OnCreated calls EnsureRefs, which looks the
        // group up on this same entity, and then sets its alpha to 0.
        var window = e.Add<FadeWnd>();
        // OnCreated requests destruction of this entity when another live window already holds the
        // slot. In that case the existing window is returned and nothing more is built.
        if (!window.IsAlive || e.IsDestroyRequested)
        {
            return Instance;
        }

        var shadeRect = UiBuild.Fill("Shade", e.Xform);
        var shade = shadeRect.Entity.Add<UiImage>();
        shade.Colour = new Rgba(0f, 0f, 0f, 1f);
        shade.TakesHits = true;
        window.shade = shade;
        window.group = group;
        window.duration = 0.35f;
        window.BuildLoadingUi();
        return window;
    }

    /// <summary>
    /// Builds the panel under the names EnsureRefs searches for ("Loading", "Bar/Fill", "Percent",
    /// "Tip"), so a rename here has to be made there too.
    /// </summary>
    private void BuildLoadingUi()
    {
        if (Entity.Xform.FindChild("Loading") is { } old)
        {
            Entity.Destroy(old.Entity);
            // The destroyed panel may still be a child for a while, so it gives up its name;
            // otherwise a later FindChild("Loading") could return it instead of the new one.
            old.Entity.Name = "Loading (old)";
        }

        var root = UiBuild.Fill("Loading", Entity.Xform);
        root.Entity.Layer = InterfaceLayer;
        // Shared anchor at mid-width on the bottom edge. The offsets stack the bar at 96, the
        // percentage at 132 and the tip at 168.
        var bottom = new Vec2(0.5f, 0f);

        var tip = Place("Tip", root, new Vec2(0, 168), new Vec2(980, 72), bottom).Entity.Add<UiText>();
        tip.Alignment = TextAlign.MiddleCenter;
        tip.FontSize = 28;
        tip.Colour = new Rgba(0.92f, 0.90f, 0.84f, 0.95f);
        tip.LineWrap = WrapMode.Wrap;
        tip.HeightFit = VerticalFit.Truncate;
        tip.TakesHits = false;
        tip.Style = FontStyle.Normal;
        BraskDisplayFont.Apply(tip);

        var bar = Place("Bar", root, new Vec2(0, 96), new Vec2(640, 18), bottom).Entity.Add<UiImage>();
        bar.Sprite = WhiteSprite();
        bar.Colour = new Rgba(1f, 1f, 1f, 0.18f);
        bar.TakesHits = false;

        var fill = UiBuild.Fill("Fill", bar.Xform).Entity.Add<UiImage>();
        fill.Sprite = WhiteSprite();
        fill.Colour = new Rgba(0.93f, 0.78f, 0.38f, 1f);
        fill.TakesHits = false;
        fill.Fill = ImageFill.FromLeft;
        fill.FillFraction = 0f;

        var percent = Place("Percent", root, new Vec2(0, 132), new Vec2(200, 40), bottom).Entity.Add<UiText>();
        percent.Alignment = TextAlign.MiddleCenter;
        percent.FontSize = 30;
        percent.Colour = Rgba.White;
        percent.TakesHits = false;
        percent.Style = FontStyle.Normal;
        percent.Text = "0%";
        BraskDisplayFont.Apply(percent);

        BindLoading(root.Entity, fill, percent, tip);
        // The panel stays hidden until BeginLoadingUi shows it, so FadeOutIn can use the same
        // window with a plain shade.
        root.Entity.SelfActive = false;
    }

    /// <summary>
    /// Passes the same anchor twice, which ties the node to one point and leaves its extent to the
    /// given size.
    /// </summary>
    private static RectXform Place(string name, Xform parent, Vec2 position, Vec2 size, Vec2 anchor)
    {
        var rx = UiBuild.Node(name, parent, position, size, anchor, anchor, new Vec2(0.5f, 0.5f));
        rx.Entity.Layer = InterfaceLayer;
        return rx;
    }

    private void BindLoading(Entity root, UiImage fill, UiText percent, UiText tip)
    {
        loadingRoot = root;
        progressFill = fill;
        percentText = percent;
        tipText = tip;
    }

    /// <summary>
    /// Returns the sprite cached in the world's state, and rebuilds it when it is missing, no
    /// longer alive, or made from a texture other than the current PixelTexture.White.
    /// </summary>
    private static Sprite WhiteSprite()
    {
        if (State.whiteSprite == null || !State.whiteSprite.IsAlive || !ReferenceEquals(State.whiteSprite.Texture, PixelTexture.White))
        {
            State.whiteSprite = Sprite.Whole(PixelTexture.White);
            State.whiteSprite.Name = "FadeWndWhite";
        }

        return State.whiteSprite;
    }

    /// <summary>
    /// Yields "loading.tip.0" to "loading.tip.7" for a count of 8. The invariant culture keeps the
    /// keys the same on every system locale.
    /// </summary>
    private static string[] BuildTipKeys()
    {
        var keys = new string[TipCount];
        for (var i = 0; i < TipCount; i++)
        {
            keys[i] = "loading.tip." + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        return keys;
    }
}
