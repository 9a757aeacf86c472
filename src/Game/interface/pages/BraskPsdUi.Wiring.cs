// BraskPsdUi: binding the page objects, wiring the pages, the toast and the rewind page's stand-in.
using Engine;
using Engine.Rendering;
using Engine.Ui;

public partial class BraskPsdUi
{
    public const string RewindPlane = "Plane_悔恨发条";

    /// <summary>The planes a missing rewind popup is cloned from, in order of preference.</summary>
    public static readonly string[] RewindSources = { "Plane_获取资源", "Plane_获取奖励", "Plane_丢弃确认" };

    private static readonly string[] ShadeNames = { "zhezhao", "Shade", "Dim" };

    private void Bind()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        canvas = Entity.Get<UiCanvas>();
        raycaster = Entity.Get<UiHitTester>();
        foreach (var image in Entity.InChildrenAll<UiImage>(true))
        {
            if (Array.IndexOf(ShadeNames, image.Name) >= 0)
            {
                // A modal shade swallows the touches meant for what lies under it.
                image.TakesHits = true;
                image.Enabled = true;
            }
        }
    }

    private void WirePages()
    {
        if (pagesWired || room == null)
        {
            return;
        }

        pagesWired = true;
        EnsureRewindPage();
        RaiseToast();
        var owner = room;
        Action closeAll = ClosePopups;
        Action<string> toast = ShowToast;
        Func<string, Texture?> picture = Picture;
        resource?.Bind(owner, toast);
        discard?.Bind(owner);
        rewind?.Bind(owner, picture);
        dialogue?.Bind(owner);
        result?.Bind(owner, toast);
        gift?.Bind(owner, closeAll, () => hud?.HideGift(), toast, picture);
        startPage?.Bind(owner);
        settings?.Bind(owner, closeAll);
        relics?.Bind(owner, closeAll, picture);
        buy?.Bind(owner, closeAll, text => resource?.TryOpenForShortage(text), toast);
        hud?.Bind(
            owner,
            () => settings?.Open(),
            () => gift?.OpenReward(),
            OpenCodex,
            () => relics?.Open(),
            () => buy?.Open(),
            () => resource?.OpenGold(),
            () => resource?.OpenSword(),
            text => resource?.TryOpenForShortage(text),
            () => resource?.ClearShortage(),
            () => result != null && result.IsOpen);
        codexView?.Bind(closeAll);
        if (lookPad != null)
        {
            lookPad.owner = this;
        }
    }

    private void ShowToast(string text) => hud?.ShowToast(text);

    /// <summary>
    /// Moves the HUD page's toast over every popup and its shade, so what it says (a save error, a shortage) can be
    /// read while the popup that raised it stays open, and while the result page replaces the HUD page.
    /// </summary>
    private void RaiseToast()
    {
        var toast = hud?.toast;
        if (toast == null || !toast.IsAlive || toast.Xform.Parent == Xform)
        {
            return;
        }

        toast.Xform.SetParent(Xform, keepWorldPose: false);
        toast.Xform.MoveToLastSibling();
    }

    private Texture? Picture(string id) => hud?.Picture(id);

    private void EnsureRewindPage()
    {
        if (rewind != null)
        {
            return;
        }

        var plane = Xform.FindChild(RewindPlane)?.Entity;
        if (plane == null)
        {
            Entity? source = null;
            foreach (var name in RewindSources)
            {
                source = Xform.FindChild(name)?.Entity;
                if (source != null)
                {
                    break;
                }
            }

            if (source == null)
            {
                return;
            }

            plane = Entity.Instantiate(source, Xform);
            plane.Name = RewindPlane;
            plane.SelfActive = false;
            // Removal lands at the end of the frame; until then the copies must not act.
            foreach (var page in plane.InChildrenAll<BraskPsdResourcePage>(true))
            {
                page.Enabled = false;
                Entity.Destroy(page);
            }

            foreach (var page in plane.InChildrenAll<BraskPsdDiscardPage>(true))
            {
                page.Enabled = false;
                Entity.Destroy(page);
            }
        }

        rewind = plane.Get<BraskPsdRewindPage>() ?? plane.Add<BraskPsdRewindPage>();
        // The popup's transition is its own or its "Panel"'s; a second one on the root would slide the shade too.
        var juice = BraskPsdUiNav.JuiceOf(plane) ?? plane.Add<BraskPsdJuice>();
        juice.enterFrom = BraskPsdJuice.Side.Down;
        juice.exitTo = BraskPsdJuice.Side.Down;
        var badge = FindDeep(plane, "shipin3");
        var cell = FindDeep(plane, "daojuwei");
        var face = FindImage(plane, "ResourceIcon") ?? FindImage(plane, "jianglitubiao");
        rewind.Configure(
            FindButton(plane, "关闭_Button"),
            FindButton(plane, "按钮/取消_Button"),
            FindButton(plane, "按钮/确认_Button"),
            FindText(plane, "获取奖励_Text"),
            FindText(plane, "中间内容/提示_Text"),
            FindText(plane, "中间内容/数量_Text"),
            face,
            badge,
            cell);
    }
}
