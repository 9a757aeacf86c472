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
}
