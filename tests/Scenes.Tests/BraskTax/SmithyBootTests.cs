/*
 * Boots an unmodified smithy and checks that its first three swords come to rest on the floor
 * without a logged error.
 */
using Engine;

namespace Scenes.Tests.BraskTax;

public sealed class SmithyBootTests
{
    [Fact]
    public void The_room_boots_and_issues_the_first_swords_onto_the_floor()
    {
        using var s = new Smithy();
        // Not issuing is also true before the supply begins, so the count must be above zero too.
        s.Until(() => !s.Room.IssuingSwords && s.Room.Swords.Count > 0, "swords issued");
        s.Host.StepSeconds(3f);
        Assert.Equal(3, s.Room.Swords.Count);
        foreach (var sword in s.Room.Swords)
        {
            Assert.Equal(HalvSword.Place.Floor, sword.place);
            var p = sword.Xform.Position;
            Assert.InRange(p.y, 0f, 0.2f);
            Assert.InRange(p.x, -3f, 3f);
            Assert.InRange(p.z, -3f, 3f);
        }

        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }
}
