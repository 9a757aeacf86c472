using Engine;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The smithy with a heated sword on the anvil and the player at the work stand.</summary>
internal static class StrikeSmithy
{
    public static Smithy AtTheAnvil(Action<HeadlessHost>? beforeLoad = null, string[]? relics = null)
    {
        var s = new Smithy(beforeLoad: beforeLoad);
        if (relics != null)
        {
            for (var i = 0; i < relics.Length; i++)
            {
                s.Room.Campaign.relics[i] = new BraskRelic { id = relics[i], rank = 1 };
            }
        }

        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var sword = s.NearestFloorSword();
        Assert.True(s.Room.Pickup(sword));
        s.Settle("pick-up");
        sword.heated = true;
        Assert.True(s.Room.EnterAnvil());
        s.Settle("anvil entry");
        s.Until(() => Vec3.Distance(s.Player.Xform.Position, s.Room.workStand!.Position) <= 0.03f, "at the stand", 120);
        return s;
    }

    // Seeds the generator so that the next blow's ticket rolls the outcome for the anvil sword's odds.
    internal static void SeedFor(HalvBraskRoom room, BraskOutcome outcome)
    {
        var chances = room.ChancesFor(room.OnAnvil);
        for (var seed = 1; seed < 100000; seed++)
        {
            Rng.Seed(seed);
            if (chances.Roll(Math.Clamp((int)(Rng.Value() * 1000), 0, 999)) == outcome)
            {
                Rng.Seed(seed);
                return;
            }
        }

        Assert.Fail("no seed rolls " + outcome);
    }
}
