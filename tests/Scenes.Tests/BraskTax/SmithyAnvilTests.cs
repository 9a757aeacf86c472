/*
 * Checks when a hammer blow may start, how long it lasts and what it leaves on the sword. The
 * tests start from AtTheAnvil, with a heated sword laid down and the player at the stand, then
 * strike through Room.Strike or the on-screen button. Room.Busy marks a blow in progress, while
 * StrikeReady tells that the interval since the last one has passed, so a test waits for both
 * before a further blow.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The anvil's figures: the stand gate, the strike interval and the hammer's phases.</summary>
public sealed class SmithyAnvilTests
{
    [Theory]
    [InlineData(0.16f, true)]
    [InlineData(0.17f, false)]
    public void A_blow_starts_only_within_016_m_of_the_work_stand(float off, bool starts)
    {
        using var s = AtTheAnvil();
        var stand = s.Room.workStand!.Position;
        s.Player.Xform.Position = new Vec3(stand.x + off, stand.y, stand.z);
        s.Room.Strike();
        Assert.Equal(starts, s.Room.Busy);
    }

    /// <summary>
    /// Both rows obey one division: the two relics give a speed of 1.35, so 0.64 / 1.35 = 0.4741
    /// for the interval and 0.593 / 1.35 = 0.4393 for the blow.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0.64f, 0.593f)]
    [InlineData(new[] { "speed", "loop" }, 0.4741f, 0.4393f)]
    public void The_strike_interval_and_every_hammer_phase_are_divided_by_the_speed(string[] relics, float interval, float blow)
    {
        using var s = AtTheAnvil(relics);
        var pressed = Clock.Time;
        // Taken before the blow, since the hammer must come back to exactly this local position.
        var rest = s.Room.hammer!.LocalPosition;
        s.Room.Strike();
        Assert.True(s.Room.Busy);
        Assert.Equal(interval, s.Room.nextStrike - pressed, 3);
        var frames = 0;
        while (s.Room.Busy)
        {
            s.Step();
            frames++;
        }

        // Each awaited phase costs up to a frame of its own beyond its time.
        Assert.InRange(frames / 60f, blow, blow + (6f / 60f));
        Assert.Equal(rest, s.Room.hammer.LocalPosition);
        Assert.Equal(1, s.Room.OnAnvil?.strikes ?? 1);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-1, true)]
    public void A_sword_at_the_grade_cap_takes_no_blow_and_cannot_break(int belowCap, bool strikes)
    {
        using var s = AtTheAnvil();
        var sword = s.Room.OnAnvil!;
        var cap = BraskEconomy.GradeCap(s.Room.enhancementBalance!);
        Assert.Equal(99, cap);
        // With the cap at 99 the rows give grade 99, where the press is refused with a message,
        // and grade 98, where the seeded destruction goes through.
        sword.grade = cap + belowCap;
        s.Until(() => s.Room.StrikeReady, "strike interval");
        StrikeSmithy.SeedFor(s.Room, BraskOutcome.Destruction);
        s.Tap("交互");
        s.Settle("blow");

        Assert.Equal(strikes, sword.broken);
        Assert.Equal(strikes ? 1 : 0, sword.strikes);
        Assert.Equal(!strikes, s.Screen.Screen.Any(l => l.Contains("这把剑已达到最高等级。", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_press_during_the_interval_does_nothing_and_the_next_one_after_it_strikes()
    {
        using var s = AtTheAnvil();
        var blows = 0;
        s.Room.StrikeResolved += _ => blows++;
        s.Room.Strike();
        s.Settle("blow");
        // The room is idle again but the strike interval is still running, so this call must be
        // refused without making the room busy.
        s.Room.Strike();
        Assert.False(s.Room.Busy);
        s.Until(() => s.Room.StrikeReady, "interval");
        s.Room.Strike();
        Assert.True(s.Room.Busy);
        s.Settle("second blow");
        Assert.Equal(2, blows);
    }

    [Fact]
    public void A_click_on_an_empty_anvil_leaves_it_and_e_leaves_with_the_sword()
    {
        using var s = AtTheAnvil();
        var sword = s.Room.OnAnvil!;
        s.Press(Key.E);
        s.Settle("leave");
        Assert.Same(sword, s.Room.Held);
        Assert.False(s.Player.working);

        // The heat is set by hand instead of by a trip to the furnace, before the sword goes back
        // on the anvil.
        s.Room.Held!.heated = true;
        s.Room.EnterAnvil();
        s.Settle("enter");
        // Passing false leaves the sword lying on the anvil, so the player can return empty-handed
        // and still strike it.
        s.Room.LeaveAnvil(false);
        s.Settle("leave without");
        Assert.Same(sword, s.Room.OnAnvil);
        Assert.Null(s.Room.Held);
        s.Room.EnterAnvil();
        s.Settle("enter empty-handed");
        Assert.True(s.Player.working);
        s.Tap("交互");
        s.Settle("strike");
        Assert.Equal(1, sword.strikes);
    }

    /// <summary>The room after its first swords landed, with a heated sword on the anvil and the player at the stand.</summary>
    internal static Smithy AtTheAnvil(string[]? relics = null) => StrikeSmithy.AtTheAnvil(relics: relics);
}
