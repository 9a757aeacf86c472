/*
 * Tests what the room does from frame to frame: which input and clocks run while a menu, a motion
 * or the recovery screen is up, and what the light, labels and prompts then show. Most tests start
 * from a ready room or from the anvil, change one condition, step the host and read the result.
 * BraskLanguageMenu.IsOpen is static state that the tests both set and read.
 */
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Scenes.Tests.BraskTax;

/// <summary>The per-frame dispatch's gates, the furnace flicker, the central refresh and the prompts.</summary>
public sealed class SmithyDispatchTests
{
    [Fact]
    public void While_the_pause_menu_is_open_the_run_clock_stands_and_fevers_do_not_expire()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.NearestFloorSword();
        // Due in 0.2 seconds, well inside the second spent with the menu open. It stays set all
        // that time and is cleared to 0 only once the menu has closed.
        sword.effects.feverUntil = Clock.Time + 0.2f;
        var seconds = s.Room.Campaign.Record.seconds;
        BraskLanguageMenu.IsOpen = true;
        s.Host.StepSeconds(1f);
        Assert.Equal(seconds, s.Room.Campaign.Record.seconds);
        Assert.True(sword.effects.feverUntil > 0);
        BraskLanguageMenu.IsOpen = false;
        s.Host.StepSeconds(0.5f);
        Assert.True(s.Room.Campaign.Record.seconds > seconds);
        Assert.Equal(0, sword.effects.feverUntil);
    }

    [Fact]
    public void Back_leaves_the_anvil_with_the_sword_and_while_walking_opens_the_pause_menu_unless_busy()
    {
        using var s = SmithyAnvilTests.AtTheAnvil();
        var sword = s.Room.OnAnvil!;
        // At the anvil, Back is used up by leaving, so the same press does not open the menu as
        // well.
        s.Tap("返回");
        s.Settle("leave");
        Assert.Same(sword, s.Room.Held);
        Assert.False(BraskLanguageMenu.IsOpen);

        // A running supply keeps the room busy, so Back is ignored; stopping it frees the room and
        // the next press opens the menu.
        s.Room.StartRoutine(s.Room.IssueSwords(true, 1f));
        s.Tap("返回");
        Assert.False(BraskLanguageMenu.IsOpen);
        s.Room.StopAllRoutines();
        s.Tap("返回");
        Assert.True(BraskLanguageMenu.IsOpen);
    }

    /// <summary>
    /// Presence is limited to 0 to 1 before it dims the light: 2 gives the same half gain as 1, and
    /// -1 the same full gain as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(2f, 0.5f)]
    [InlineData(-1f, 1f)]
    public void The_furnace_flickers_around_its_base_and_dims_to_half_while_the_merchant_is_present(float presence, float gain)
    {
        using var s = new Smithy(room => room.merchant = new Entity("Merchant").Add<BraskGhostMerchant>());
        s.Room.merchant!.Presence = presence;
        s.Step();
        // Read after the step, so the noise is sampled at the same time as the room's own. For n =
        // 0.5 the bracket is 1, giving 24 at full gain and 12 with the merchant fully present.
        var n = Noise.Smooth(2f * Clock.Time, 13f);
        Assert.Equal(24f * ((0.12f * n) + 0.94f) * gain, s.Room.furnaceLight!.Intensity, 3);
    }

    [Fact]
    public void The_refresh_writes_the_value_and_the_ledger_and_a_dash_with_nothing_in_hand_or_on_the_anvil()
    {
        using var s = SmithyTargetingTests.Ready();
        s.Room.RefreshDisplays();

        // With the anvil board in the scene the board shows the value; the room's own label is its fallback.
        Assert.Equal("\u2014 G", s.Room.anvilDisplay!.valueText!.Text);
        // The delivered part reads 0 G because no sword has been laid down yet.
        Assert.Equal(BraskLocalization.T("ui.b6ff06ddef") + BraskEnhancementBalance.Money(s.Room.quota) + BraskLocalization.T("ui.8e592d17ee") + "0 G",
            s.Room.ledgerText!.Text);
        var sword = s.PickUpNearest();
        // The test makes no refresh call here: picking a sword up is enough to update the room's
        // value.
        Assert.Equal(sword.value, s.Room.value);
    }

    [Fact]
    public void Prompts_name_the_aimed_sword_and_the_exit_hints_follow_the_hands()
    {
        using var s = SmithyTargetingTests.Ready();
        var sword = s.NearestFloorSword();
        // The prompt depends on aim, so the player stands a metre off, looks at the sword and gets
        // a frame to form it.
        s.WalkTo(sword.Xform.Position + new Vec3(0f, 0f, -1.0f), 0.3f);
        s.LookAt(sword.Xform.Position);
        s.Step();
        Assert.True(s.Room.TryGetGazePrompt(out var title, out _, out _));
        Assert.Equal(sword.DisplayLabel, title);
        Assert.Contains(sword.DisplayLabel, s.Screen.Screen);
        Assert.True(s.Room.FirstInteractionHintVisible);
        Assert.False(s.Room.TryGetExitHint(out _, out _));

        s.Press(Key.E);
        s.Settle("pick-up");
        Assert.False(s.Room.FirstInteractionHintVisible);
        Assert.True(s.Room.TryGetExitHint(out var hint, out var key));
        Assert.Equal(BraskLocalization.T("carry.drop"), hint);
        Assert.Equal(string.Empty, key);
        Assert.Contains(hint, s.Screen.Screen);

        // Heated by hand to enter the anvil without a visit to the furnace.
        s.Room.Held!.heated = true;
        s.Room.EnterAnvil();
        s.Settle("anvil");
        Assert.True(s.Room.TryGetExitHint(out hint, out key));
        Assert.Equal(BraskLocalization.T("anvil.leave_empty"), hint);
        Assert.Equal(string.Empty, key);
        // TryGetExitHint returns a single hint, but the screen at the anvil lists both ways of
        // leaving.
        var screen = s.Screen.Screen;
        Assert.Contains(BraskLocalization.T("anvil.leave_empty"), screen);
        Assert.Contains(BraskLocalization.T("anvil.leave_held"), screen);
    }

    [Fact]
    public void The_mouse_prompt_is_a_rounded_button_outline_with_a_filled_left_half_made_once()
    {
        using var s = SmithyTargetingTests.Ready();
        var texture = (PixelTexture)s.Room.MousePromptTexture;
        // A second read must return the same object, not a new texture with equal pixels.
        Assert.Same(texture, s.Room.MousePromptTexture);
        Assert.Equal((64, 92), (texture.Width, texture.Height));
        Assert.Equal("Left mouse button prompt", texture.Name);
        // The corner is clear because the outline is rounded. Left of the middle, x = 20 is filled
        // at 0.8 while x = 40 on the right is empty; the samples at x = 32 and x = 31 hit opaque
        // lines.
        Assert.Equal(0f, texture.ReadPixel(2, 2).a);
        Assert.Equal(1f, texture.ReadPixel(32, 66).a);
        Assert.Equal(0.8f, texture.ReadPixel(20, 65).a);
        Assert.Equal(0f, texture.ReadPixel(40, 30).a);
        Assert.Equal(1f, texture.ReadPixel(31, 49).a);
    }

    [Fact]
    public void Confirming_the_start_does_nothing_during_recovery()
    {
        // The camera without an entity fails the boot and so brings up recovery.
        using var s = new Smithy(room => room.view = new Camera());
        s.Step(3);
        Assert.True(s.Room.StartRecoveryRequired);
        s.Room.ConfirmStartGame();
        Assert.False(s.Room.startScreenTransition);
    }
}
