/*
 * Checks two displays of the tribute with hand-fed time: a meter driven by Present and a row of
 * warning marks driven by Synchronize and Advance. Apart from the static text-size check, a test
 * builds a RoomStub, wires the display's fields itself and reads back fields and material
 * overrides, so no frame has to run. The marks take their target from missedTributes on the stub's
 * campaign, which must therefore be set before the call that should see it.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

namespace Game.Tests.Dragon;

public sealed class MeterAndMarksTests
{
    private static BraskTributeMeter Meter(RoomStub s)
    {
        var meter = s.Host.Spawn("Meter").Add<BraskTributeMeter>();
        meter.requiredText = s.Host.Spawn("Quota").Add<WorldText>();
        meter.currentText = s.Host.Spawn("Delivered").Add<WorldText>();
        meter.lamp = Primitives.Cube("Lamp").Get<MeshVisual>();
        meter.bellLight = s.Host.Spawn("Bell light").Add<Light>();
        return meter;
    }

    [Fact]
    public void The_count_eases_up_over_0_38_s_and_drops_to_zero_at_once()
    {
        using var s = new RoomStub();
        var meter = Meter(s);
        // Half of the 0.38 s leaves a cubic remainder of 0.5³ = 0.125, so 875 of 1000 is shown;
        // the second 0.19 s completes the count.
        meter.Present(2500, 1000, 0.19f);
        Assert.Equal(1000d * (1d - 0.125d), meter.shown, 3);
        meter.Present(2500, 1000, 0.19f);
        Assert.Equal(1000d, meter.shown, 6);
        // A changed target with no elapsed time must not jump: the ease starts again from the 1000
        // on show and needs its own 0.38 s.
        meter.Present(2500, 400, 0.0f);
        Assert.Equal(1000d, meter.shown, 6);
        meter.Present(2500, 400, 0.38f);
        Assert.Equal(400d, meter.shown, 6);
        meter.Present(2500, 0, 0.01f);
        Assert.Equal(0d, meter.shown);
    }

    /// <summary>
    /// The last case keeps a meter with a quota of 0 unlit, although 300 is more than 0.
    /// </summary>
    [Theory]
    [InlineData(2500d, 2500d, true)]
    [InlineData(2500d, 2499d, false)]
    [InlineData(0d, 300d, false)]
    public void The_lamp_and_the_bell_light_show_a_met_quota(double required, double current, bool ready)
    {
        using var s = new RoomStub();
        var meter = Meter(s);
        meter.Present(required, current, 1f);
        Assert.Equal(ready, meter.Ready);
        var block = new OverrideBlock();
        meter.lamp!.ReadOverrides(block);
        Assert.Equal(ready ? new Rgba(0.19f, 1.2f, 0.3f, 1f) : new Rgba(0.07f, 0.12f, 0.075f, 1f), block.GetColor("_EmissionColor"));
        Assert.Equal(ready ? 0.32f : 0f, meter.bellLight!.Intensity);
    }

    /// <summary>
    /// Up to 12 characters keep the full size; 16 characters get 12 / 16 = 0.75 of it.
    /// </summary>
    [Theory]
    [InlineData("1,234", 0.0085f)]
    [InlineData("123456789012", 0.0085f)]
    [InlineData("1234567890123456", 0.0085f * 0.75f)]
    public void Long_texts_shrink_to_fit(string text, float size) =>
        Assert.Equal(size, BraskTributeMeter.CharacterSize(text, 0.0085f), 6);

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(5, 3)]
    public void Marks_cross_as_many_as_the_misses_up_to_three(int misses, int crossed)
    {
        using var s = new RoomStub();
        s.Room.Campaign.missedTributes = misses;
        var marks = s.Host.Spawn("Marks").Add<BraskDragonWarningMarks>();
        marks.room = s.Room;
        marks.faces = [.. Enumerable.Range(0, 3).Select(i => Primitives.Cube("Mark " + i).Get<MeshVisual>())];
        // Puts progress straight to 0 or 1, with no Advance needed.
        marks.Synchronize(false);
        Assert.Equal(crossed, marks.WarningCount);
        Assert.Equal(crossed, marks.progress.Count(p => p == 1f));
        var block = new OverrideBlock();
        marks.faces[0]!.ReadOverrides(block);
        Assert.Equal(crossed > 0 ? 1f : 0f, block.GetFloat("_Cross"));
    }

    [Fact]
    public void A_new_miss_crosses_its_mark_over_0_65_s_and_a_pardon_uncrosses_it()
    {
        using var s = new RoomStub();
        var marks = s.Host.Spawn("Marks").Add<BraskDragonWarningMarks>();
        marks.room = s.Room;
        marks.Synchronize(false);
        s.Room.Campaign.missedTributes = 1;
        marks.Advance(0.325f);
        Assert.True(marks.moving);
        marks.Advance(0.325f);
        Assert.Equal(1f, marks.progress[0], 5);
        marks.Advance(0.1f);
        Assert.False(marks.moving);
        s.Room.Campaign.missedTributes = 0;
        // Half of 0.65 s takes the cross from 1 back to 0.5, so uncrossing runs at the same pace
        // as crossing.
        marks.Advance(0.325f);
        Assert.Equal(0.5f, marks.progress[0], 3);
    }
}
