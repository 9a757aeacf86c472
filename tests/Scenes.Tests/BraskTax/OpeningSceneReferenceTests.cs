/*
 * Clears one scene reference of the room through the Smithy's configure hook, then checks that the
 * run starts without the opening and that the player is left free to act. Each theory case gives a
 * name that both picks the field in Remove and appears word for word in the expected error, so the
 * two must stay in step.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>An opening whose scene lacks a piece its shots need hands the run over at once, with one error line.</summary>
public sealed class OpeningSceneReferenceTests
{
    [Theory]
    [InlineData("bell button")]
    [InlineData("tribute mouth")]
    [InlineData("furnace mouth")]
    [InlineData("anvil socket")]
    [InlineData("vending machine")]
    public void A_missing_shot_reference_skips_the_opening_and_the_run_starts(string missing)
    {
        using var s = new Smithy(configure: r => Remove(r, missing), opening: true);
        s.Until(() => s.Room.Swords.Count > 0, "first swords");
        s.Settle("first swords issued");
        Assert.False(s.Room.TutorialActive);
        Assert.True(s.Player.Enabled);
        Assert.False(s.Player.actionLocked);
        var errors = s.Host.Log.Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text).ToList();
        // Compares the whole list of errors, so a second error, or the same one logged twice,
        // fails the case.
        Assert.Equal(["BraskTax opening tutorial missing the room's " + missing + "; skipped."], errors);
    }

    private static void Remove(HalvBraskRoom room, string reference)
    {
        switch (reference)
        {
            case "bell button":
                room.bellButton = null;
                break;
            case "tribute mouth":
                room.tributeMouth = null;
                break;
            case "furnace mouth":
                room.furnaceMouth = null;
                break;
            case "anvil socket":
                room.anvilSocket = null;
                break;
            // Stands for "vending machine", and also catches a name without its own case, so a new
            // theory row needs one here.
            default:
                room.vending = null;
                break;
        }
    }
}
