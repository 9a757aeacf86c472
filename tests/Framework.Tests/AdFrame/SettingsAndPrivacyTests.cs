/*
 * Drives the settings window, the privacy window and the per-platform privacy rules through the
 * start scene. Most tests build a StartSceneRig, step the host, tap a button by its label, step
 * again so the tap takes effect, then read the screen text and the stored Prefs. The orientation
 * test needs only a bare host with the windows defined, and the decision table calls
 * PlatformFuncChecker with no host at all. The restart test runs two rigs over one folder, and
 * they hand over state only through the preference files.
 */
using Engine;
using Engine.Data;
using SceneBuilders;
using TestSupport;
using ZMR.AdFrame;
using ZMR.Audio;

namespace Framework.Tests.AdFrame;

public sealed class SettingsAndPrivacyTests
{
    [Fact]
    public void Music_switched_off_in_the_settings_window_mutes_the_mixer_and_stays_off_after_a_restart()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The before hook runs ahead of the scene load, so Prefs already point at the folder
            // when the scene's own code first reads them.
            using (var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor), before: _ => Scope(folder)))
            {
                rig.Host.Step();
                rig.Input.TapButton("设置");
                rig.Host.Step();
                Assert.Contains("[x] 音乐", rig.Screen);
                rig.Input.TapButton("音乐");
                rig.Host.Step();
                Assert.Contains("[ ] 音乐", rig.Screen);
                // The mixer parameter is in decibels: -80 is silence and 0 is unchanged volume.
                // Checking the effects mixer too proves that the music switch leaves it alone.
                Assert.True(AudioMgr.Instance.bgmAMList[0].TryGetParameter(AudioMgr.VolumeParameter, out var db));
                Assert.Equal(-80f, db);
                Assert.True(AudioMgr.Instance.fxAMList[0].TryGetParameter(AudioMgr.VolumeParameter, out var fx));
                Assert.Equal(0f, fx);
                rig.Input.TapButton("关闭");
                rig.Host.Step();
                Assert.DoesNotContain("[ ] 音乐", rig.Screen);
                // Ends the redirect while this host is still alive. The second rig opens a new
                // backend on the same folder, so the values it finds must have reached the files.
                scope?.Dispose();
            }

            using (var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor), before: _ => Scope(folder)))
            {
                // The stored flag runs opposite to the tick box: 1 goes with the unticked music
                // box, 0 with the ticked effects box.
                Assert.Equal(1, Prefs.GetInt(AudioMgr.BgmKey));
                Assert.Equal(0, Prefs.GetInt(AudioMgr.FxKey));
                rig.Host.Step();
                rig.Input.TapButton("设置");
                rig.Host.Step();
                Assert.Contains("[ ] 音乐", rig.Screen);
                Assert.Contains("[x] 音效", rig.Screen);
                scope?.Dispose();
            }
        }
        finally
        {
            // Runs after both rigs are disposed, also when an assertion fails, so no run leaves
            // its folder behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Holds the redirect opened by the before hook, whose Action type cannot return it, so that
    /// the test body can dispose it.
    /// </summary>
    private IDisposable? scope;

    private void Scope(string folder) => scope = Prefs.UseScoped(new PrefsFileBackend(folder));

    /// <summary>
    /// The reference size turns with the screen: 1080x1920 expects 720x1280, and 1920x1080 expects
    /// 1280x720 with a wider, lower panel. The screen size has to be set before the window is first
    /// fetched.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 800f, 600f, 720f, 1280f, 720f, 700f)]
    [InlineData(1920, 1080, 1000f, 500f, 1280f, 720f, 1280f, 300f)]
    public void The_privacy_panel_fits_the_orientation(int width, int height, float pw, float ph, float rw, float rh, float sw, float sh)
    {
        using var host = new HeadlessHost();
        host.World.App.SetScreenSize(width, height);
        FrameworkWindows.Define();
        var wnd = PrivacyWnd.Instance!;
        Assert.Equal(new Vec2(pw, ph), wnd.panelRect!.SizeDelta);
        Assert.Equal(new Vec2(rw, rh), wnd.canvasScaler!.ReferenceSize);
        Assert.Equal(new Vec2(sw, sh), wnd.scollViewRect!.SizeDelta);
    }

    [Fact]
    public void The_policy_text_names_the_company_and_accepting_the_first_start_form_stores_2_and_enters_the_game()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.OppoRpk, r => r.YSCompany = "甲乙公司"));
        rig.Host.Step();
        var wnd = PrivacyWnd.Instance!;
        wnd.ShowPrivacy();
        rig.Host.Step();
        // Split gives one piece more than there are matches, so three pieces mean that the company
        // name appears twice.
        Assert.Equal(2, wnd.ysText!.Text.Split("甲乙公司").Length - 1);
        Assert.DoesNotContain("COMPANY", wnd.ysText.Text, StringComparison.Ordinal);
        Assert.Contains("[同意]", rig.Screen);
        Assert.DoesNotContain("[我知道了]", rig.Screen);
        // Refusing leaves the form up: the accept button is still on screen one step later.
        rig.Input.TapButton("拒绝");
        rig.Host.Step();
        Assert.Contains("[同意]", rig.Screen);

        rig.Input.TapButton("同意");
        rig.Host.Step();
        Assert.Equal(2, Prefs.GetInt(Advise.PrivacyKey));
        Assert.Equal(1, Prefs.GetInt(GameBehaviorMgr.ConsentKey));
        // Build index 1 is the rig's empty menu scene, so reaching it shows that acceptance let
        // the player through.
        rig.Host.RunUntil(() => rig.ActiveIndex == 1, 10, "entered through the privacy acceptance");
    }

    [Fact]
    public void The_review_form_only_acknowledges()
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.OppoRpk));
        rig.Host.Step();
        var wnd = PrivacyWnd.Instance!;
        wnd.ShowPrivacyAgain();
        rig.Host.Step();
        Assert.DoesNotContain("[同意]", rig.Screen);
        rig.Input.TapButton("我知道了");
        rig.Host.Step();
        Assert.False(wnd.Entity.SelfActive);
        // The acknowledged review ends with 1 under the key where accepting the first start form
        // stores 2.
        Assert.Equal(1, Prefs.GetInt(Advise.PrivacyKey));
    }

    /// <summary>
    /// The columns are: form at start, native platform without a start form, and privacy button. In
    /// each row the button is expected exactly when one of the first two is true. VivoRpk is the
    /// one Rpk entry without a start form, and the undefined value 42 is treated like the other Rpk
    /// entries.
    /// </summary>
    public static TheoryData<Platform, bool, bool, bool> Checker => new()
    {
        { Platform.VivoRpk, false, false, false },
        { Platform.VivoApk, false, true, true },
        { Platform.OppoRpk, true, false, true },
        { Platform.OppoApk, false, true, true },
        { Platform.HwRpk, true, false, true },
        { Platform.HwApk, false, true, true },
        { Platform.XmRpk, true, false, true },
        { Platform.XmApk, false, true, true },
        { Platform.HonorRpk, true, false, true },
        { Platform.HonorApk, false, true, true },
        { Platform.Kwai, false, false, false },
        { Platform.TT, false, false, false },
        { Platform.TikTok, false, false, false },
        { Platform.Ohos, false, true, true },
        { Platform.Wx, false, false, false },
        { Platform.Blibli, false, false, false },
        { Platform.Editor, false, false, false },
        { (Platform)42, true, false, true },
    };

    [Theory]
    [MemberData(nameof(Checker))]
    public void Privacy_decisions_per_platform(Platform platform, bool atStart, bool nativeNoStart, bool button)
    {
        Assert.Equal(atStart, PlatformFuncChecker.NeedShowPrivacyWhenStart(platform));
        Assert.Equal(atStart, PlatformFuncChecker.NeedShowPrivacyWhenStartForPlatform(platform));
        Assert.Equal(atStart, PlatformFuncChecker.NeedPrivacyPolicyParams(platform));
        Assert.Equal(nativeNoStart, PlatformFuncChecker.IsNativeNoStartPrivacyPlatform(platform));
        Assert.Equal(button, PlatformFuncChecker.NeedShowPrivacyBtnForPlatform(platform));
        // The overloads without an argument do not see the row's platform, so their answers are
        // the same for the whole table.
        Assert.False(PlatformFuncChecker.NeedShowPrivacyWhenStart());
        Assert.True(PlatformFuncChecker.NeedShowPrivacyBtn());
    }

    /// <summary>
    /// The object shows when isActive equals membership of the list. For example, isActive true
    /// with an empty list hides it, while isActive false with an empty list shows it.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void Scene_objects_show_by_platform_list(bool isActive, bool listed, bool shown)
    {
        using var rig = new StartSceneRig(StartSceneRig.Record(Platform.Editor));
        // The fields are set inside the spawn callback and the result is read without a step, so
        // the limit must have acted by the time Spawn returns.
        var e = rig.Host.Spawn("Limited", x =>
        {
            var limit = x.Add<SceneObjectSetLimit>();
            limit.isActive = isActive;
            limit.platforms = listed ? [Platform.Editor] : [];
        });
        Assert.Equal(shown, e.SelfActive);
    }
}
