using Engine;
using Engine.Ui;
using TestSupport;
using TestSupport.Ui;

namespace SceneBuilders.Tests;

/// <summary>From the first scene through the title to the smithy, as a player would go, on a fixed step.</summary>
public sealed class BootToSmithyTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost host = new();
    private readonly ScreenInput input;

    public BootToSmithyTests()
    {
        GameScenes.Fill(host.World.Scenes.BuildList);
        BraskFramePacing.Boot();
        host.World.Scenes.LoadNow(0);
        input = new ScreenInput(host);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Start_screen_then_title_after_one_second_then_a_tap_fades_through_the_loading_panel_into_the_smithy()
    {
        var pacing = Objects.FindNamed(BraskFramePacing.ObjectName);
        Assert.NotNull(pacing);
        Assert.Same(Engine.Scenes.Persistent, pacing.Scene);

        host.StepSeconds(0.95f);
        Assert.Equal(0, Engine.Scenes.Active.BuildIndex);
        host.StepSeconds(0.1f);
        Assert.Equal("Menu", Engine.Scenes.Active.Name);
        host.Step();
        Assert.Contains("[开始游戏]", input.Screen);

        var start = ScreenView.FindButton(host.World, "开始游戏")!.Value;
        input.Tap(start);
        var window = FadeWnd.Instance!;
        Assert.True(FadeWnd.IsBusy);
        var menu = Objects.FindFirst<BraskMenuScene>()!;
        Assert.True(menu.Loading);

        // The shade takes the second tap: the button underneath never sees it.
        var router = host.World.Service<UiRouter>();
        Assert.Same(window.shade, router.HitTest(start));
        input.Tap(start);
        Assert.Single(Objects.FindAll<FadeWnd>());
        Assert.False(menu.startButton!.Interactable);

        // A slow load, so that the bar's two rates both show.
        host.World.Scenes.AsyncFramesToReady = 40;
        var previous = window.ShownProgress;
        var slowRise = 0f;
        var fastRise = 0f;
        var sawPanel = false;
        var frames = 0;
        while (Engine.Scenes.Active.Name != "BraskTax" || FadeWnd.IsBusy)
        {
            var loadBelow = window.LoadProgress < 0.9f;
            host.Step();
            var rise = window.ShownProgress - previous;
            previous = window.ShownProgress;
            if (loadBelow)
            {
                slowRise = MathF.Max(slowRise, rise);
            }
            else
            {
                fastRise = MathF.Max(fastRise, rise);
            }

            if (window.loadingRoot!.Active)
            {
                var screen = input.Screen;
                sawPanel |= screen.Any(l => l.EndsWith('%')) && screen.Contains(window.tipText!.Text);
            }

            Assert.True(++frames < 600, "the transition did not end");
        }

        Assert.InRange(slowRise, 0.99f * Dt, Dt + 1e-5f);
        Assert.InRange(fastRise, 1.49f * Dt, (1.5f * Dt) + 1e-5f);
        Assert.True(sawPanel);
        Assert.Equal(2, Engine.Scenes.Active.BuildIndex);
        Assert.Same(window, FadeWnd.Instance);
        Assert.Equal(0f, window.group!.Alpha);
        Assert.False(window.group.BlocksHits);
        Assert.False(window.shade!.TakesHits);
        Assert.True(window.Entity.Active);
        Assert.False(window.loadingRoot!.Active);
        Assert.Single(Objects.FindAll<BraskFramePacing>());
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    /// <summary>The login toast of the start screen lives its 2.3 s, past the title's load one second in.</summary>
    [Fact]
    public void The_login_toast_outlives_the_load_of_the_title()
    {
        host.Step();
        Assert.Contains("登录成功", input.Screen);
        host.StepSeconds(1.5f);
        Assert.Equal("Menu", Engine.Scenes.Active.Name);
        Assert.Contains("登录成功", input.Screen);
        host.StepSeconds(1f);
        Assert.DoesNotContain("登录成功", input.Screen);
    }
}
