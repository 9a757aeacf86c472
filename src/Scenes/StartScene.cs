/*
 * Builds the start screen in one pass: framework templates and windows first, then the event
 * system, the ad manager and a canvas carrying the Advise component. As badges, the notice panel
 * and the login buttons are created, their references are stored on Advise, so it needs no lookup
 * by name for them. The login-failure page is built in full and then hidden.
 */
using Engine;
using Engine.Ui;
using ZMR.AdFrame;

namespace SceneBuilders;

/// <summary>The first scene: the start screen and the ad manager.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        FrameworkTemplates.Define();
        FrameworkWindows.Define();
        UiBuild.EventSystem();
        new Entity("AdMgr").Add<AdMgr>();

        var canvas = UiBuild.Canvas("Canvas", 0, new Vec2(1280f, 720f), 0.5f);
        var root = canvas.Xform;
        var advise = canvas.Entity.Add<Advise>();
        // Both lines start empty and no reference to them is kept here, so their entity names are
        // the handle left on them.
        UiBuild.Text("company", root, string.Empty, new Vec2(0f, -260f), new Vec2(1000f, 36f), 22).Alignment = TextAlign.MiddleCenter;
        UiBuild.Text("accession", root, string.Empty, new Vec2(0f, -300f), new Vec2(1000f, 36f), 22).Alignment = TextAlign.MiddleCenter;
        advise.age8 = Badge(root, "age8", "8+");
        advise.age12 = Badge(root, "age12", "12+");
        advise.age16 = Badge(root, "age16", "16+");
        advise.adviseImgGO = UiBuild.Image("AdviseImg", root, new Vec2(0f, 60f), new Vec2(800f, 300f), takesHits: false).Entity;
        UiBuild.Text("Text", advise.adviseImgGO.Xform, "健康游戏忠告", default, new Vec2(760f, 40f), 24).Alignment = TextAlign.MiddleCenter;

        var page = UiBuild.Fill("page_hwlogin", root);
        page.Entity.Add<UiImage>().Colour = new Rgba(0f, 0f, 0f, 0.8f);
        UiBuild.Text("Title", page, "登录失败", new Vec2(0f, 120f), new Vec2(600f, 50f), 32).Alignment = TextAlign.MiddleCenter;
        advise.btn_Login = UiBuild.Button("btn_Login", page, "重新登录", new Vec2(-140f, -40f), new Vec2(220f, 70f));
        advise.btn_Exit = UiBuild.Button("btn_Exit", page, "退出游戏", new Vec2(140f, -40f), new Vec2(220f, 70f));
        var title = UiBuild.Text("TitleText", root, string.Empty, new Vec2(0f, 250f), new Vec2(800f, 60f), 40);
        title.Alignment = TextAlign.MiddleCenter;
        title.Entity.Add<TitleText>().text = title;
        UiBuild.Button("SettingsBtn", root, "设置", new Vec2(-560f, 300f), new Vec2(120f, 50f)).Entity.Add<SettingsBtn>();

        advise.page_hwlogin = page.Entity;
        // Hidden only after its contents are built; advise.page_hwlogin keeps the reference needed
        // to show it again.
        page.Entity.SelfActive = false;
    }

    private static Xform Badge(Xform root, string name, string label)
    {
        // All three badges share this position, so they overlap if more than one is active at
        // once.
        var badge = UiBuild.Image(name, root, new Vec2(560f, 280f), new Vec2(90f, 110f), takesHits: false);
        UiBuild.Text("Label", badge.Xform, label, default, new Vec2(90f, 40f), 28).Alignment = TextAlign.MiddleCenter;
        return badge.Xform;
    }
}
