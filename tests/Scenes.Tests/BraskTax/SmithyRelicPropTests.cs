/*
 * Checks props that mirror the run's state: the starter light, the vending machine and the relic
 * models on shop and desk slots. The tests change the campaign or strike blows, step the scene,
 * and read scales, rotations, texts and pips. Timed effects are sampled once a frame, so their
 * bounds allow about a frame either way. In the relic test the order matters, since charge
 * gathered by early blows is released by a later one.
 */
using Engine;
using Engine.Input;

namespace Scenes.Tests.BraskTax;

/// <summary>The vending machine, the starter light and the reactive relic models in the game scene.</summary>
public sealed class SmithyRelicPropTests
{
    /// <summary>
    /// Fails the test at once if the slot, its visual or the component is missing, so callers can
    /// use the result without a check.
    /// </summary>
    private static BraskReactiveRelicVisual Model(HalvItemSlot? slot)
    {
        var model = slot?.itemVisual?.Get<BraskReactiveRelicVisual>();
        Assert.NotNull(model);
        return model!;
    }

    /// <summary>
    /// Reads each pip's own switch, in order, whatever the state of its parents.
    /// </summary>
    private static bool[] Pips(BraskReactiveRelicVisual model) => [.. model.charges.Select(p => p!.Entity.SelfActive)];

    [Fact]
    public void The_starter_choice_shows_three_bursts_growing_in_apart_hides_prices_and_clears_once_a_relic_is_taken()
    {
        // A new run's opening presents the starter choice.
        using var s = new Smithy(opening: true);
        var run = s.Room.Campaign;
        var vending = s.Room.vending!;
        new OpeningPlay(s).Play(until: () => run.StarterRelicPending);
        Assert.True(run.StarterRelicPending);
        // The offered "rage" model sits in a shop slot: no counter, every pip lit.
        run.offers[1].id = "rage";
        // The offer was changed directly, so the displays are refreshed before the slot's model is
        // read.
        s.Room.RefreshDisplays();
        var light = s.Room.starterLight!;
        Assert.True(light.Presenting);
        Assert.True(light.Reveal!.Entity.Active);

        var firstShown = new float[3];
        for (var frame = 0; frame < 60; frame++)
        {
            s.Step();
            for (var k = 0; k < 3; k++)
            {
                // Zero stands for not seen yet, so only the first frame with a visible size is
                // recorded for each burst.
                if (firstShown[k] == 0f && light.Bursts[k]!.Xform.LocalScale.x > 0f)
                {
                    firstShown[k] = Clock.Time;
                }
            }
        }

        // 0.12 s is 7.2 frames, so the next burst is first seen seven or eight frames later.
        Assert.InRange(firstShown[1] - firstShown[0], 0.12f - (1.01f / 60f), 0.12f + (1.01f / 60f));
        Assert.InRange(firstShown[2] - firstShown[1], 0.12f - (1.01f / 60f), 0.12f + (1.01f / 60f));
        // A second after the start all three have grown in and stay within 8 percent of full size.
        Assert.All(light.Bursts, b => Assert.InRange(b!.Xform.LocalScale.x, 0.92f, 1.08f));
        Assert.Equal("\u2014", vending.rerollText!.Text);
        Assert.All(vending.priceIcons, icon => Assert.False(icon!.Entity.SelfActive));
        var offered = Model(s.Room.shopSlots[1]);
        Assert.Null(offered.Counter);
        Assert.All(Pips(offered), Assert.True);

        // Taken through input: the light is gone by the end of the frame that closed the choice.
        s.WalkTo(SmithyShopTests.ShopStand(0));
        s.LookAt(SmithyShopTests.ShopSlot(0));
        s.Press(Key.E);
        for (var frame = 0; frame < 30 && run.StarterRelicPending; frame++)
        {
            s.Step();
        }

        Assert.False(run.StarterRelicPending);
        Assert.False(light.Presenting);
        Assert.All(light.Bursts, b => Assert.Null(b));
        Assert.Null(light.Reveal);
    }

    [Fact]
    public void Credits_show_two_digits_and_bump_on_change_and_a_reroll_at_the_machine_presses_its_button_for_024_s()
    {
        using var s = SmithyShopTests.Shopping();
        var vending = s.Room.vending!;
        var run = s.Room.Campaign;
        run.wallet = 5000;
        run.swordCredits = 7;
        s.Step();
        Assert.Equal("07", vending.creditText!.Text);
        // The bump starts at 0.32 s and the step has already taken one frame off it.
        Assert.Equal(0.32f - (1f / 60f), vending.CountPulse, 4);
        run.swordCredits = 123;
        s.Step();
        // Two digits are a minimum: 7 is padded to 07, while 123 is shown whole.
        Assert.Equal("123", vending.creditText.Text);
        Assert.Equal(BraskEnhancementBalance.Money(run.RerollPrice) + " G", vending.rerollText!.Text);
        Assert.All(vending.priceIcons, icon => Assert.True(icon!.Entity.SelfActive));

        var rest = vending.redButton!.LocalPosition;
        var deepest = 0f;
        s.WalkTo(SmithyShopTests.RerollStand);
        s.LookAt(SmithyShopTests.RerollButton);
        var gold = run.wallet;
        // The key is queued down and up separately, so the clock can be read on the very frame the
        // press lands.
        s.Input.QueueKey(Key.E, true);
        s.Step();
        var pressedAt = Clock.Time;
        Assert.True(run.wallet < gold, "the reroll was not paid");
        Assert.True(vending.ButtonPulse > 0f, "the button was not pressed");
        s.Input.QueueKey(Key.E, false);
        for (var frame = 0; frame < 60 && vending.ButtonPulse > 0f; frame++)
        {
            s.Step();
            // Keeps the greatest distance from rest, as the button goes in and comes out again
            // within the pulse.
            deepest = MathF.Max(deepest, Vec3.Distance(rest, vending.redButton.LocalPosition));
        }

        Assert.InRange(Clock.Time - pressedAt, 0.24f - (1.01f / 60f), 0.24f + (1.01f / 60f));
        Assert.InRange(deepest, 0.017f, 0.018f);
        Assert.True(Vec3.Distance(rest, vending.redButton.LocalPosition) < 0.0001f);
    }

    [Fact]
    public void Rage_on_the_shelf_counts_held_blows_and_swells_a_great_blow_releases_them_and_bellows_pumps_in_fever()
    {
        using var s = StrikeSmithy.AtTheAnvil(relics: ["rage", "bellows", "gear"]);
        // Each blow is fixed to hold, so the charge grows by a known number of blows.
        SmithyBoardTests.FixedOdds(s.Room, BraskOutcome.Hold);
        s.Room.RefreshDisplays();
        s.Step();
        var rage = Model(s.Room.deskSlots[0]);
        var bellows = Model(s.Room.deskSlots[1]);
        var swell = rage.moving!;
        var bellow = bellows.moving!;
        var swellRest = swell.LocalScale;
        var bellowRest = bellow.LocalScale;
        Assert.Equal(string.Empty, rage.Counter!.Text);
        Assert.All(Pips(rage), Assert.False);

        // The depth of the breath: half the span of the part's height over a full cycle, against its middle.
        float Breath(float seconds)
        {
            // The span must cover a full cycle to catch both ends. Heights of 0.976 and 1.024 give
            // 0.048 / 2 = 0.024.
            var low = float.MaxValue;
            var high = 0f;
            for (var t = 0f; t < seconds; t += 1f / 60f)
            {
                s.Step();
                // Only the height breathes; the width must stay at rest.
                Assert.Equal(bellowRest.x, bellow.LocalScale.x);
                low = MathF.Min(low, bellow.LocalScale.y);
                high = MathF.Max(high, bellow.LocalScale.y);
            }

            return (high - low) / (high + low);
        }

        Assert.InRange(Breath(3.5f), 0.024f, 0.025f);

        // The gear's two wheels turn 9 degrees a second at rest, the other way round from each other.
        var wheels = Model(s.Room.deskSlots[2]).rotors;
        Assert.Equal(2, wheels.Length);
        var start = wheels.Select(w => w!.LocalRotation).ToArray();
        s.Host.StepSeconds(1f);
        // DeltaAngle takes the short way round, so a wheel passing from 0 to 351 degrees still
        // reads as -9.
        Assert.Equal(-9f, Scalar.DeltaAngle(start[0].ToEuler().z, wheels[0]!.LocalEulerAngles.z), 1);
        Assert.Equal(9f, Scalar.DeltaAngle(start[1].ToEuler().z, wheels[1]!.LocalEulerAngles.z), 1);

        var pulses = new List<float>();
        // Read inside the event: a value of 1 shows that the model has already answered this blow.
        s.Room.StrikeResolved += _ => pulses.Add(rage.Pulse);
        for (var blow = 0; blow < 3; blow++)
        {
            SmithyBoardTests.Blow(s);
        }

        // Half a second lets the pulse die down, so the scale read below comes from the stored
        // charge alone.
        s.Host.StepSeconds(0.5f);
        Assert.Equal([1f, 1f, 1f], pulses);
        Assert.Equal("+3", rage.Counter.Text);
        Assert.Equal([true, true, true, false, false], Pips(rage));
        Assert.Equal(1.039f, swell.LocalScale.x / swellRest.x, 4);
        // The swell is the same in width and height, unlike the breath of the bellows.
        Assert.Equal(swell.LocalScale.x / swellRest.x, swell.LocalScale.y / swellRest.y, 4);

        // Seven more held blows fill the charge; the great blow then starts fever and releases the stored levels.
        for (var blow = 0; blow < 7; blow++)
        {
            SmithyBoardTests.Blow(s);
        }

        // The counter does not follow the number of blows: three gave +3, but ten give only +4.
        Assert.Equal("+4", rage.Counter.Text);
        SmithyBoardTests.FixedOdds(s.Room, BraskOutcome.GreatSuccess);
        SmithyBoardTests.Blow(s);
        // Three, seven and one blows make eleven, and each gave one pulse.
        Assert.Equal(11, pulses.Count);
        Assert.Equal(1f, pulses[^1]);
        Assert.True(s.Room.InFever);
        Assert.Equal(string.Empty, rage.Counter.Text);
        Assert.All(Pips(rage), Assert.False);
        Assert.Equal(string.Empty, bellows.Counter!.Text);
        // The bellows have a single pip, lit during fever.
        Assert.Equal([true], Pips(bellows));
        // In fever the breath is eight to ten times as deep as the 0.024 to 0.025 at rest.
        Assert.InRange(Breath(2.5f), 0.2f, 0.25f);

        // A hidden model hears no blows until it shows again.
        var procs = new BraskStrikeResult { procs = [new BraskProc("rage", "+1", 1, 2)] };
        rage.Entity.SelfActive = false;
        s.Room.RaiseStrikeResolved(procs);
        // The 2.5 s of breathing above let the great blow's pulse fade, so anything over zero
        // would come from this event.
        Assert.Equal(0f, rage.Pulse);
        rage.Entity.SelfActive = true;
        s.Room.RaiseStrikeResolved(procs);
        Assert.Equal(1f, rage.Pulse);
    }
}
