using Engine;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>What the strike presentation adds to a frame at the anvil in fever, with a value count running.</summary>
[Collection(SmithyCollection.Name)]
public sealed class SmithyStrikeFrameTests
{
    [Fact]
    public void Frames_at_the_anvil_in_fever_with_a_value_count_add_no_allocation()
    {
        using var s = StrikeSmithy.AtTheAnvil();
        var sword = s.Room.OnAnvil!;
        var board = s.Room.anvilDisplay!;
        var fever = s.Room.Get<BraskFeverPresentation>()!;
        sword.effects.feverStarted = Clock.Time;
        sword.effects.feverUntil = Clock.Time + 100f;
        s.Step(30);
        Assert.True(fever.Visible);

        // Each window runs a value count (started on the board alone, as a refresh would) and the countdown.
        var step = 0;
        void Window()
        {
            board.Present(sword, board.DisplayedChances, true);
            step++;
            for (var i = 0; i < 60; i++)
            {
                s.Step();
            }
        }

        Component[] presentation =
        [
            board, fever, s.Room.Get<BraskVisualAtmosphere>()!, Objects.FindFirst<BraskWorkshopAtmosphere>()!,
            s.Room.rewards!, s.Room.rewards!.Column!, s.Room.impactFeedback!, s.Room.vending!,
        ];
        sword.value += 1;
        Window();
        var counting = AllocationProbe.LeastPerWindow(() =>
        {
            sword.value += 5000;
            Window();
        }, 5);
        var on = AllocationProbe.LeastPerWindow(Window, 5);
        Assert.EndsWith("s", board.streakText!.Text);
        Assert.True(fever.LiveParticles > 0);
        foreach (var c in presentation)
        {
            c.Enabled = false;
        }

        var off = AllocationProbe.LeastPerWindow(Window, 5);
        // Only the texts that change are new strings: six tenths of the countdown a second, and the amount and its
        // line each frame while a count runs (0.32 s, 20 frames).
        Assert.True(on <= off + (6 * 48), $"{on} B with the presentation, {off} B without, per 60 frames");
        Assert.True(counting <= on + (20 * 2 * 48), $"{counting} B with a count, {on} B without");
    }
}
