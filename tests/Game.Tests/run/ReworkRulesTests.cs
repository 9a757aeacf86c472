/*
 * Checks the rules for a sword's fever and elements: age, visibility, blink, working speed, tint
 * and color. The tests call BraskReworkRules directly on hand-made effects, so no round is played.
 * Times are seconds on a clock where the fever ends at feverUntil, and Expire is the one call
 * whose changes to the effects are checked.
 */
using Engine;

namespace Game.Tests.Run;

public sealed class ReworkRulesTests : RulesTest
{
    [Theory]
    [InlineData(4f, 0f, 0f)]
    [InlineData(4f, 3.8f, 3.8f)]
    [InlineData(4f, 4f, 4f)]
    [InlineData(6f, 5.8f, 3.8f)]
    [InlineData(2f, 1f, 3f)]
    public void Fever_age_spans_the_fever_up_to_its_grace_and_counts_at_least_four_seconds(float duration, float elapsed, float age)
    {
        // With 0.2 s left, a six-second fever has the same age, 3.8, as a four-second one. The
        // two-second fever is aged as if it had four: 1 s left gives 3, not 1.
        var e = new BraskSwordEffects { feverDuration = duration, feverUntil = 10 + duration };
        Assert.Equal(age, BraskReworkRules.FeverAge(e, 10 + elapsed), 4);
    }

    [Fact]
    public void Fever_is_shown_until_its_last_fifth_of_a_second()
    {
        var e = new BraskSwordEffects { feverUntil = 10 };
        Assert.True(BraskReworkRules.FeverVisible(e, 9.79f));
        Assert.False(BraskReworkRules.FeverVisible(e, 9.81f));
        Assert.True(BraskReworkRules.Fever(e, 9.99f));
        Assert.False(BraskReworkRules.Fever(e, 10f));

        // Expire must leave a running fever alone; only from feverUntil itself does it clear the
        // end time and the bellows hits.
        BraskReworkRules.Expire(e, 9.99f);
        Assert.Equal(10f, e.feverUntil);
        e.bellowsHits = 2;
        BraskReworkRules.Expire(e, 10f);
        Assert.Equal(0f, e.feverUntil);
        Assert.Equal(0, e.bellowsHits);
    }

    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(2.79f, 1f)]
    [InlineData(2.8f, 1f)]
    [InlineData(2.85f, 0.9725f)]
    [InlineData(2.9f, 0f)]
    [InlineData(3.7f, 0f)]
    [InlineData(3.8f, 0f)]
    public void Fever_envelope_blinks_before_the_end(float age, float expected)
    {
        // The 0 at 2.9 is a dark blink, not the end, since 3.2 is lit again.
        Assert.Equal(expected, BraskReworkRules.FeverEnvelope(age), 4);
    }

    [Fact]
    public void Envelope_dims_while_lit()
    {
        // t = 0.4: cycles 3.28, phase 0.28 below the threshold 0.496, so lit at 1 - 0.22.
        Assert.Equal(0.78f, BraskReworkRules.FeverEnvelope(3.2f), 4);
    }

    [Theory]
    [InlineData(false, new[] { "speed", "loop" }, 1.35f)]
    [InlineData(true, new[] { "speed", "bellows" }, 1.45f)]
    [InlineData(true, new[] { "loop" }, 1f)]
    [InlineData(false, new string[0], 1f)]
    public void Working_speed(bool fever, string[] relics, float expected)
    {
        // The loop relic changes nothing, in fever or out of it.
        Assert.Equal(expected, BraskReworkRules.Speed(Run(relics), fever), 5);
    }

    [Theory]
    [InlineData("ember", BraskElement.Fire)]
    [InlineData("volt", BraskElement.Lightning)]
    [InlineData("Ember", BraskElement.Iron)]
    [InlineData("", BraskElement.Iron)]
    [InlineData(null, BraskElement.Iron)]
    public void Elements_compare_ids_exactly(string? id, BraskElement element)
    {
        Assert.Equal(element, BraskReworkRules.Element(id));
        // Iron maps back to the empty id, so only known ids survive the round trip.
        Assert.Equal(element == BraskElement.Iron ? string.Empty : id, BraskReworkRules.ElementId(element));
    }

    [Fact]
    public void Tints_and_the_rainbow()
    {
        Assert.Equal(new Rgba(0.13f, 0.7f, 1f, 1f), BraskReworkRules.Tint(BraskElement.Water));
        // No element has the value 9 here, so this checks the fallback tint.
        Assert.Equal(new Rgba(1f, 0.58f, 0.2f, 1f), BraskReworkRules.Tint((BraskElement)9));
        var red = BraskReworkRules.FeverColor(0, 0);
        Assert.Equal(1f, red.r, 5);
        Assert.Equal(0.12f, red.g, 5);
        Assert.Equal(0.12f, red.b, 5);
        // A third of the color circle turns red into green.
        var green = BraskReworkRules.FeverColor(0, 1f / 3f);
        Assert.Equal(1f, green.g, 4);
    }
}
