/*
 * Checks the fade window that covers scene changes: its single persistent instance, request rules,
 * progress bar, tips and behaviour on failure. Tests obtain the window through Ensure, request a
 * scene with FadeToScene and step the host until IsBusy clears. A request is judged at once, while
 * the fades, the load and the bar advance over later frames. Instance, IsBusy and TransitionFailed
 * are static, so tests share them through the class and not through a window.
 */
using Engine;
using Engine.Ui;
using TestSupport;

namespace Game.Tests.Menu;

public sealed class FadeWndTests : IDisposable
{
    /// <summary>
    /// Turns expected seconds into frames, so it has to equal the length of the host's default
    /// step.
    /// </summary>
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host;

    public FadeWndTests()
    {
        BraskLocalization.Reset();
        host = new HeadlessHost(buildList: list =>
        {
            // Title comes first in the list and is the scene that stays active when a load fails;
            // the marker entity proves that Next was really built.
            list.Add("Scenes/Title", _ => { });
            list.Add("Scenes/Next", _ => new Entity("Next marker"));
        });
    }

    public void Dispose()
    {
        host.Dispose();
        BraskLocalization.Reset();
    }

    /// <summary>
    /// Returns the number of frames stepped until the window went idle, which the timing test
    /// compares with its estimate.
    /// </summary>
    private int RunTransition(FadeWnd window)
    {
        return host.RunUntil(() => !FadeWnd.IsBusy, 600, "the transition ends");
    }

    /// <summary>
    /// The value is clamped to 0..1 before rounding, so 1.7 shows 100% and -0.2 shows 0%. Halves go
    /// to the even number: 12.5 to 12, 37.5 to 38. The bar takes the clamped value without
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "12%")]
    [InlineData(0.375f, "38%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.999f, "100%")]
    [InlineData(1.7f, "100%")]
    [InlineData(-0.2f, "0%")]
    public void Percentage_rounds_halves_to_even(float value, string expected)
    {
        var window = FadeWnd.Ensure()!;
        window.SetProgress(value);
        Assert.Equal(expected, window.percentText!.Text);
        Assert.Equal(Scalar.Clamp01(value), window.progressFill!.FillFraction, 5);
    }

    [Fact]
    public void The_runtime_window_is_one_idle_persistent_transparent_canvas_over_everything()
    {
        var window = FadeWnd.Ensure()!;
        Assert.Same(window, FadeWnd.Ensure());
        Assert.Equal("FadeWnd", window.Name);
        Assert.Same(Scenes.Persistent, window.Entity.Scene);
        Assert.Equal(30000, window.Entity.Get<UiCanvas>()!.DrawOrder);
        Assert.Equal(0f, window.group!.Alpha);
        // The idle window lies above everything although it cannot be seen, so blocking hits here
        // would swallow every click in the game.
        Assert.False(window.group.BlocksHits);
        Assert.False(window.loadingRoot!.SelfActive);
        Assert.Equal("FadeWndWhite", window.progressFill!.Sprite!.Name);
        Assert.False(FadeWnd.IsBusy);
    }

    [Fact]
    public void A_second_request_in_the_same_frame_is_refused_and_the_first_loads()
    {
        var window = FadeWnd.Ensure()!;
        Assert.True(window.FadeToScene("Next"));
        // Refused because the first request made the window busy at once, before any step. Input
        // is blocked from that moment too.
        Assert.False(window.FadeToScene("Next"));
        Assert.False(window.FadeToScene(""));
        Assert.True(window.group!.BlocksHits);
        RunTransition(window);
        Assert.Equal("Next", Scenes.Active.Name);
        Assert.NotNull(Objects.FindNamed("Next marker"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_so_the_caller_loads_it_itself()
    {
        var window = FadeWnd.Ensure()!;
        // The name is checked before anything changes, so a refusal leaves the window idle and
        // input free.
        Assert.False(window.FadeToScene("Nowhere"));
        Assert.False(FadeWnd.IsBusy);
        Assert.False(window.group!.BlocksHits);
    }

    [Fact]
    public void A_load_that_gets_no_operation_goes_idle_at_once_and_tells_the_callers()
    {
        string? failed = null;
        void OnFailed(string name) => failed = name;
        // The event is static: without the removal in the finally block this handler would stay
        // subscribed during later tests.
        FadeWnd.TransitionFailed += OnFailed;
        try
        {
            var window = FadeWnd.Ensure()!;
            Assert.True(window.FadeToScene("Next"));
            // The scene leaves the build list during the fade, so the engine refuses the load.
            host.World.Scenes.BuildList.Clear();
            host.World.Scenes.BuildList.Add("Scenes/Title", _ => { });
            RunTransition(window);
            // The event carries the name of the requested scene. The window must also be clear
            // again, or a dark screen would stay over the title.
            Assert.Equal("Next", failed);
            Assert.Equal(0f, window.group!.Alpha);
            Assert.False(window.group.BlocksHits);
            Assert.False(window.loadingRoot!.SelfActive);
            Assert.Equal("Title", Scenes.Active.Name);
            Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Next"));
        }
        finally
        {
            FadeWnd.TransitionFailed -= OnFailed;
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void An_instant_load_still_fills_the_bar_at_one_and_a_half_per_second_whatever_the_time_scale(float timeScale)
    {
        // Makes the load ready almost at once, so the bar's own speed decides the duration. A time
        // scale of 0 shows that real time is used.
        host.World.Scenes.AsyncFramesToReady = 1;
        Clock.TimeScale = timeScale;
        var window = FadeWnd.Ensure()!;
        window.FadeToScene("Next");
        var frames = RunTransition(window);
        // Two fades of 0.35 s, the bar from 0 to 1 at 1.5 per second, and the frame showing 100 %.
        var expected = (0.35f + 0.35f + (1f / 1.5f)) / Dt;
        // 0.35 + 0.35 + 0.667 s is about 1.367 s, or 82 frames at 60 per second, so roughly 80 to
        // 87 frames pass.
        Assert.InRange(frames, expected - 2, expected + 5);
        Assert.Equal("100%", window.percentText!.Text);
    }

    [Fact]
    public void Tips_never_repeat_and_a_repeated_draw_takes_the_next_with_seven_wrapping_to_zero()
    {
        var window = FadeWnd.Ensure()!;
        // Searches for a seed whose first draw from 0 to 7 is 7. It works only while PickTip makes
        // that same draw first.
        var seed = Enumerable.Range(0, 1000).First(s =>
        {
            Rng.Seed(s);
            return Rng.Range(0, 8) == 7;
        });
        Rng.Seed(seed);
        Assert.Equal(FadeWnd.FallbackTips[7], window.PickTip());
        // Seeding again repeats the 7 just shown, so the pick moves on by one and wraps to 0.
        Rng.Seed(seed);
        window.PickTip();
        Assert.Equal(0, window.TipIndex);

        var last = window.TipIndex;
        for (var i = 0; i < 200; i++)
        {
            window.PickTip();
            Assert.NotEqual(last, window.TipIndex);
            last = window.TipIndex;
        }
    }

    [Fact]
    public void Tips_come_from_the_pack_when_it_has_them()
    {
        var window = FadeWnd.Ensure()!;
        var tip = window.PickTip();
        Assert.StartsWith(BraskLocalization.T("loading.tip." + window.TipIndex), tip);

        host.Resources.AddText("Brask/Localization/Languages/zh-CN", "{\"code\":\"zh-CN\",\"entries\":[{\"key\":\"loading.tip.3\",\"text\":\"包里的提示\"}]}");
        // Forces the language table to load again; without it the pack just added would not be
        // seen. The pack defines tip 3 alone, so the other tips still come from the fallback list.
        BraskLocalization.Reset();
        var seen = new HashSet<string>();
        // A hundred draws over eight tips make it very unlikely that tip 0 or tip 3 fails to
        // appear.
        for (var i = 0; i < 100; i++)
        {
            seen.Add(window.PickTip());
        }

        Assert.Contains("包里的提示", seen);
        Assert.Contains(FadeWnd.FallbackTips[0], seen);
        Assert.DoesNotContain(FadeWnd.FallbackTips[3], seen);
    }

    [Fact]
    public void A_tip_changes_every_five_seconds_of_real_time()
    {
        // Keeps the load from becoming ready, so the window stays in its loading phase while the
        // tip timer runs. The two waits end at 4.9 s and 5.1 s, either side of the change.
        host.World.Scenes.AsyncFramesToReady = 100000;
        var window = FadeWnd.Ensure()!;
        window.FadeToScene("Next");
        var first = window.TipIndex;
        host.StepSeconds(4.9f);
        Assert.Equal(first, window.TipIndex);
        host.StepSeconds(0.2f);
        Assert.NotEqual(first, window.TipIndex);
    }

    [Fact]
    public void A_second_window_placed_later_destroys_itself_and_the_first_stays()
    {
        var first = FadeWnd.Ensure()!;
        // Bypasses Ensure, as a window placed in a scene would. The newcomer has to give way,
        // because callers may already hold the first one.
        var second = host.Spawn("FadeWnd 2", typeof(UiGroup), typeof(FadeWnd));
        host.Step();
        Assert.False(Entity.Exists(second));
        Assert.Same(first, FadeWnd.Instance);
    }

    [Fact]
    public void A_template_without_its_panel_pieces_still_fades_and_loads()
    {
        var template = host.World.Templates.Create("FadeWnd", root =>
        {
            root.MakeRect();
            root.Add<UiCanvas>();
            root.Add<UiHitTester>();
            root.Add<UiGroup>();
            UiBuild.Fill("Shade", root.Xform).Entity.Add<UiImage>();
            root.Add<FadeWnd>();
        });
        // Has to be registered before Ensure, which builds its own window with a loading panel
        // when no template is found.
        host.Resources.Add(FadeWnd.ResourcePath, template);
        var window = FadeWnd.Ensure()!;
        Assert.Null(window.loadingRoot);
        Assert.NotNull(window.shade);
        Assert.True(window.FadeToScene("Next"));
        host.Step(5);
        // The shade is opaque in its own colour; the fade itself runs on the group's alpha, which
        // is back to 0 at the end.
        Assert.Equal(1f, window.shade!.Colour.a);
        RunTransition(window);
        Assert.Equal("Next", Scenes.Active.Name);
        Assert.Equal(0f, window.group!.Alpha);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
