/*
 * Plays collections in which a sword is too big for the window gate. Each test builds a dragon and
 * box-shaped swords, confirms with IsOversize that they will snag, runs Collect as a routine and
 * records values from StageChanged as the stages pass. The first test checks where the claw makes
 * contact and where the bend is centred. The second makes gate preparation outlast the approach
 * and checks that the routine waits for it. Both end with the gate broken.
 */
using Engine;
using Engine.Rendering;

namespace Game.Tests.Dragon;

/// <summary>Snagged collections: several oversize swords at once, and a bell rung before the gate is prepared.</summary>
public sealed class DragonSnagTests
{
    private static BraskDragonTribute Dragon(RoomStub s, Xform? parent = null)
    {
        // Activation comes last so that start-up sees the room and the claw. With no parent the
        // dragon sits at the world origin, and its local positions equal world positions.
        var e = new Entity("Dragon", parent) { SelfActive = false };
        var dragon = e.Add<BraskDragonTribute>();
        dragon.room = s.Room;
        dragon.claw = new Entity("Claw", e.Xform).Xform;
        s.Room.dragon = dragon;
        e.SelfActive = true;
        return dragon;
    }

    private static HalvSword Sword(RoomStub s, Vec3 size, Vec3 at)
    {
        var entity = s.Host.Spawn("Sword", typeof(HalvSword));
        var sword = entity.Get<HalvSword>()!;
        var steel = Primitives.Cube("Steel", entity.Xform);
        steel.Xform.LocalScale = size;
        sword.steel = steel.Get<MeshVisual>();
        entity.Xform.SetPositionAndRotation(at, Quat.Identity);
        return sword;
    }

    [Fact]
    public void With_two_oversize_swords_the_claw_meets_the_highest_and_the_bend_follows_the_largest()
    {
        using var s = new RoomStub();
        var dragon = Dragon(s);
        var gate = dragon.Gate!;
        s.Host.RunUntil(() => gate.Ready, 60, "gate ready");
        // This sword's top is at 1.5 + 0.35 = 1.85 and the wide one's at 1.35 + 0.25 = 1.6, so
        // this one is the highest. The wide one is shorter but far larger in width and volume.
        var tall = Sword(s, new Vec3(0.05f, 0.7f, 0.05f), new Vec3(-0.2f, 1.5f, -0.4f));
        var wide = Sword(s, new Vec3(0.5f, 0.5f, 0.1f), new Vec3(0.3f, 1.35f, -0.45f));
        Assert.True(gate.IsOversize([tall, wide]));

        var clawAtContact = Vec3.Zero;
        var centreAtHesitate = float.NaN;
        dragon.StageChanged += stage =>
        {
            if (stage == "GateContact")
            {
                // Position and centre are copied at their stages because the claw keeps moving and
                // the gate goes on to break.
                clawAtContact = dragon.claw!.LocalPosition;
            }

            if (stage == "GateHesitate")
            {
                centreAtHesitate = gate.SavedCenter;
            }
        };

        var handle = dragon.StartRoutine(dragon.Collect([tall, wide]));
        s.Host.RunUntil(() => !handle!.IsRunning, 900, "collect ends");

        // The contact lies over the tall sword, raised by its top above 1.2 m (at most 0.3); the claw stops hitDistance short.
        var hitDistance = Math.Clamp(-0.16f - (-0.45f + 0.05f), 0.055f, 0.3f);
        Assert.Equal(-0.125f, clawAtContact.x, 3);
        Assert.Equal(0.296f, clawAtContact.y, 3);
        Assert.Equal(-0.37f + hitDistance, clawAtContact.z, 3);
        // The centre is on the side of the wide sword at x 0.3, not of the tall one at -0.2.
        Assert.Equal(0.25f, centreAtHesitate, 4);
        Assert.True(gate.Broken);
        Assert.Equal("Inspecting", dragon.Stage);
        Assert.False(tall.Entity.SelfActive);
        Assert.False(wide.Entity.SelfActive);
    }

    [Fact]
    public void A_snag_before_the_gate_is_prepared_holds_after_the_heave_until_it_is()
    {
        using var s = new RoomStub();
        var window = s.Host.Spawn("Window").Xform;
        // 400 small bars, one prepared a frame, outlast the collection's first 3.5 s.
        for (var i = 0; i < 400; i++)
        {
            var bar = Primitives.Cube("Bar collar", window);
            bar.Xform.Position = new Vec3(-0.3f + (0.0015f * i), 1.2f, -0.1f);
            bar.Xform.LocalScale = new Vec3(0.01f, 0.01f, 0.01f);
        }

        // The dragon shares the window as parent with the bars, and is created after them so that
        // its gate finds all 400.
        var dragon = Dragon(s, window);
        var gate = dragon.Gate!;
        var sword = Sword(s, new Vec3(0.05f, 0.7f, 0.05f), new Vec3(0f, 1.5f, -0.4f));
        Assert.True(gate.IsOversize([sword]));

        var times = new Dictionary<string, float>();
        var readyAtYield = false;
        dragon.StageChanged += stage =>
        {
            times[stage] = Clock.Time;
            if (stage == "GateYield")
            {
                // Readiness is read at the moment of yielding; read after the run it would be true
                // whether or not the routine had waited.
                readyAtYield = gate.Ready;
            }
        };
        var handle = dragon.StartRoutine(dragon.Collect([sword]));
        s.Host.RunUntil(() => times.ContainsKey("GateHeave"), 900, "heave");
        // Proves that the heave really came before preparation was done, without which the wait
        // below would not be tested.
        Assert.False(gate.Ready);
        s.Host.RunUntil(() => !handle!.IsRunning, 900, "collect ends");
        Assert.True(readyAtYield);
        Assert.True(times["GateYield"] - times["GateHeave"] > 0.2f, $"heave to yield {times["GateYield"] - times["GateHeave"]:0.000} s");
        Assert.True(gate.Broken);
        // The wait must end with every bar prepared, not with a part of them.
        Assert.Equal(400, gate.parts.Count);
    }
}
