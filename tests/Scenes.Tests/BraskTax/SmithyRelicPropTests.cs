using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The vending machine, the starter light and the reactive relic models in the game scene.</summary>
[Collection(SmithyCollection.Name)]
public sealed class SmithyRelicPropTests
{
    [Fact]
    public void The_starter_choice_shows_three_growing_bursts_hides_prices_and_clears_once_chosen()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var run = s.Room.Campaign;
        var vending = s.Room.vending!;
        run.round = 1;
        Assert.True(run.OpenStarterRelics(() => 0.3));
        var light = s.Room.Entity.Get<BraskStarterRelicLight>() ?? s.Room.Entity.Add<BraskStarterRelicLight>();
        light.Begin(s.Room);
        s.Step();
        Assert.Equal("\u2014", vending.rerollText!.Text);
        Assert.All(vending.priceIcons, icon => Assert.False(icon!.Entity.SelfActive));
        Assert.Equal(3, light.Bursts.Count(b => b is { IsAlive: true }));

        // Grow in over 0.5 s, 0.12 s apart.
        s.Host.StepSeconds(0.2f);
        var scales = light.Bursts.Select(b => b!.Xform.LocalScale.x).ToArray();
        Assert.True(scales[0] > scales[1] && scales[1] > scales[2], string.Join(", ", scales));
        s.Host.StepSeconds(0.6f);
        Assert.All(light.Bursts, b => Assert.InRange(b!.Xform.LocalScale.x, 0.92f, 1.08f));

        Assert.Null(run.Purchase(0, 0));
        Assert.False(run.StarterRelicPending);
        s.Step();
        Assert.False(light.Presenting);
        Assert.All(light.Bursts, b => Assert.Null(b));
    }

    [Fact]
    public void Credits_show_two_digits_and_bump_on_change_and_a_reroll_presses_the_button_for_024_s()
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var vending = s.Room.vending!;
        var run = s.Room.Campaign;
        run.swordCredits = 7;
        s.Step();
        Assert.Equal("07", vending.creditText!.Text);
        Assert.Equal(0.32f - (1f / 60f), vending.CountPulse, 4);
        run.swordCredits = 123;
        s.Step();
        Assert.Equal("123", vending.creditText.Text);

        var rest = vending.redButton!.LocalPosition;
        vending.PressReroll();
        s.Host.StepSeconds(0.12f);
        Assert.True(Vec3.Distance(rest, vending.redButton.LocalPosition) > 0.015f);
        s.Host.StepSeconds(0.13f);
        Assert.Equal(0f, vending.ButtonPulse);
        Assert.True(Vec3.Distance(rest, vending.redButton.LocalPosition) < 0.0001f);
    }

    [Fact]
    public void A_rage_relic_on_the_shelf_shows_its_stored_levels_and_swells()
    {
        using var s = StrikeSmithy.AtTheAnvil(relics: ["rage"]);
        var shelf = s.Room.deskSlots[0]!;
        var model = new Entity("Rage model", shelf.Xform);
        var moving = new Entity("Swell", model.Xform).Xform;
        var pips = Enumerable.Range(0, 5).Select(i => new Entity("Pip " + i, model.Xform).Xform).ToArray();
        var visual = model.Add<BraskReactiveRelicVisual>();
        visual.relicId = "rage";
        visual.moving = moving;
        visual.charges = pips;
        s.Room.OnAnvil!.effects.heldGreatLevels = 3;
        s.Step(2);

        Assert.Equal("+3", visual.Counter!.Text);
        Assert.Equal([true, true, true, false, false], pips.Select(p => p.Entity.SelfActive));
        Assert.Equal(1.039f, moving.LocalScale.x, 4);

        s.Room.RaiseStrikeResolved(new BraskStrikeResult { procs = [new BraskProc("rage", "x", 1, 1)] });
        Assert.Equal(1f, visual.Pulse);
        s.Room.OnAnvil.effects.heldGreatLevels = 0;
        s.Step();
        Assert.Equal(string.Empty, visual.Counter.Text);
    }
}
