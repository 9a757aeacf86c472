/*
 * Checks the stamina counter kept in Prefs: "power" holds the points and "nextPowerUp" the next
 * refill as Unix seconds in text. Rig pins the date and seeds Prefs before the scene starts; Panel
 * then builds the widgets by hand and adds the component, which reads the stored values. That
 * order matters, because values seeded after Panel would miss the catch-up at startup. Dates
 * follow the simulated clock, so stepping 301 seconds really passes a refill.
 */
using Engine;
using Engine.Data;
using Engine.Ui;
using ZMR.AdFrame;

namespace Framework.Tests.AdFrame;

public sealed class PowerPanelTests
{
    /// <summary>
    /// The Utc kind matters: DateTimeOffset would read an unspecified kind as local time, and the
    /// expected Unix seconds would then depend on the machine's time zone.
    /// </summary>
    private static readonly DateTime Start = new(2026, 3, 2, 8, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// No references are handed to the component, so the node names and their nesting are what it
    /// has to find its parts by. Renaming a node here can break it.
    /// </summary>
    private static PowerPanel Panel(StartSceneRig rig)
    {
        rig.Host.World.MakeCurrent();
        var canvas = Objects.FindNamed("Canvas")!.Xform;
        var root = UiBuild.Node("PowerPanel", canvas, default, new Vec2(800f, 600f));
        var tag = UiBuild.Node("PowerTag", root, new Vec2(0f, 200f), new Vec2(300f, 60f));
        UiBuild.Text("power", tag, "0", default, new Vec2(100f, 40f));
        UiBuild.Button("add", tag, "加体力", new Vec2(120f, 0f), new Vec2(100f, 50f));
        var add = UiBuild.Node("PowerAdd", root, default, new Vec2(400f, 300f));
        UiBuild.Text("addNum", add, string.Empty, new Vec2(0f, 60f), new Vec2(100f, 40f));
        UiBuild.Button("BtnYes", add, "看视频", new Vec2(-100f, -60f), new Vec2(150f, 50f));
        UiBuild.Button("BtnNo", add, "不用了", new Vec2(100f, -60f), new Vec2(150f, 50f));
        // Added last, so the whole tree exists when the component starts; the step after it gives
        // it its first frame.
        var panel = root.Entity.Add<PowerPanel>();
        rig.Host.Step();
        return panel;
    }

    private static StartSceneRig Rig(Action? prefs = null) => new(StartSceneRig.Record(Platform.Editor), before: host =>
    {
        host.Clock.UtcStart = Start;
        // Makes the date move with the stepped clock. Without it StepSeconds would never bring a
        // refill time closer.
        host.Clock.DatesFollowClock = true;

        // The panel lives on the start screen: keep it from entering the title scene.
        Advise.LoadGameHandler = static () => { };
        prefs?.Invoke();
    });

    private static long Unix(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeSeconds();

    [Fact]
    public void A_first_run_stores_20_and_refills_one_point_every_300_seconds_up_to_the_cap()
    {
        using var rig = Rig();
        var panel = Panel(rig);
        Assert.Equal(20, Prefs.GetInt("power"));
        Assert.Contains("20", rig.Screen);
        Assert.Equal((Unix(Start) + 300).ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("nextPowerUp"));
        Assert.DoesNotContain("[看视频]", rig.Screen);

        rig.Host.StepSeconds(301f);
        Assert.Equal(21, Prefs.GetInt("power"));
        // The stored value changes first and the label follows, so the screen is checked only
        // after a bit more than another second.
        rig.Host.StepSeconds(1.1f);
        Assert.Contains("21", rig.Screen);

        // At the cap of 50 a due refill adds nothing, but the timer still moves on. About 602
        // seconds have passed by the end, so nextPowerUp must lie beyond the 600 mark.
        Prefs.SetInt("power", 50);
        rig.Host.StepSeconds(300f);
        Assert.Equal(50, Prefs.GetInt("power"));
        Assert.True(panel.nextPowerUp > Unix(Start) + 600);
    }

    [Fact]
    public void A_video_at_48_gives_58_and_the_next_refill_falls_back_to_the_cap()
    {
        using var rig = Rig(() => Prefs.SetInt("power", 48));
        Panel(rig);
        rig.Input.TapButton("加体力");
        rig.Host.Step();
        Assert.Contains("+10", rig.Screen);
        // The editor wrapper pays the reward inside the call, so one step is enough to see 48 + 10
        // = 58. The video may go over the cap of 50.
        rig.Input.TapButton("看视频");
        rig.Host.Step();
        Assert.Equal(58, Prefs.GetInt("power"));
        Assert.Contains("激励成功，添加10点体力", rig.Screen);
        // The next refill applies the cap to the total, so 58 becomes 50 and not 59.
        rig.Host.StepSeconds(301f);
        Assert.Equal(50, Prefs.GetInt("power"));
    }

    /// <summary>
    /// An hour overdue is twelve intervals of 300 seconds, yet only one point is added. A refill
    /// due exactly now (0) counts as reached, while one still ten seconds away (-10) adds nothing.
    /// </summary>
    [Theory]
    [InlineData(3600, 31)]
    [InlineData(0, 31)]
    [InlineData(-10, 30)]
    public void Time_closed_adds_one_point_at_most(int overdueSeconds, int expected)
    {
        using var rig = Rig(() =>
        {
            Prefs.SetInt("power", 30);
            Prefs.SetString("nextPowerUp", (Unix(Start) - overdueSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        });
        Panel(rig);
        Assert.Equal(expected, Prefs.GetInt("power"));
    }

    /// <summary>
    /// Text that does not parse as a whole number, "12.5" included, adds no point and starts a
    /// fresh interval of 300 seconds from now.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("")]
    [InlineData("12.5")]
    public void A_stored_refill_time_that_is_not_a_number_counts_as_absent(string stored)
    {
        using var rig = Rig(() =>
        {
            Prefs.SetInt("power", 30);
            Prefs.SetString("nextPowerUp", stored);
        });
        Panel(rig);
        Assert.Equal(30, Prefs.GetInt("power"));
        Assert.Equal((Unix(Start) + 300).ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString("nextPowerUp"));
    }

    [Fact]
    public void Spending_at_zero_shows_a_toast_and_changes_nothing()
    {
        // No panel is built here: usePower and powerGet are static and work on the stored value
        // alone, 0 + 2 - 1 = 1.
        using var rig = Rig(() => Prefs.SetInt("power", 0));
        rig.Host.Step();
        Assert.False(PowerPanel.usePower());
        rig.Host.Step();
        Assert.Contains("体力不足", rig.Screen);
        Assert.Equal(0, Prefs.GetInt("power"));
        PowerPanel.powerGet(2);
        Assert.True(PowerPanel.usePower());
        Assert.Equal(1, Prefs.GetInt("power"));
    }
}
