/*
 * Runs a fever countdown on the board's streak line and measures that rewriting it every frame
 * allocates nothing.
 */
using Engine;
using TestSupport;

namespace Game.Tests.Presentation;

/// <summary>The board's lines rewritten every frame build no strings.</summary>
public sealed class AnvilBoardAllocationTests
{
    [Fact]
    public void A_fever_longer_than_a_minute_counts_down_in_the_same_format_without_allocating()
    {
        using var f = new BoardFixture();
        var sword = f.Sword();
        sword.effects.feverStarted = Clock.Time;
        var left = 75.04f;
        void Show()
        {
            // The board takes FeverGrace off the time left, so adding it here makes left the
            // number shown.
            sword.effects.feverUntil = Clock.Time + BraskReworkRules.FeverGrace + left;
            f.Board.ShowRuntimeState(sword, true);
        }

        // This first call keeps first-time work out of the measured windows.
        Show();
        Assert.Equal("75.0s", f.Board.streakText!.Text);
        var allocated = AllocationProbe.LeastPerWindow(() =>
        {
            // Each window restarts here and ends near 65.04, so each step shows a new tenth.
            left = 75.04f;
            for (var i = 0; i < 100; i++)
            {
                left -= 0.1f;
                Show();
            }
        }, windows: 3);
        Assert.Equal(0, allocated);
        left = 64.96f;
        Show();
        Assert.Equal("65.0s", f.Board.streakText.Text);

        // Written over by another line, the same countdown writes itself again.
        f.Board.streakText.Text = "other";
        Show();
        Assert.Equal("65.0s", f.Board.streakText.Text);
    }
}
