using Engine;

namespace Scenes.Tests.BraskTax;

/// <summary>The dragon's round ends, played by input only on the game scene, traced through its stages.</summary>
public sealed class DragonScenarioTests
{
    /// <summary>The slack a chain of tweens and waits gains from whole frame steps.</summary>
    private const float Frames = 0.3f;

    private static BraskDragonTribute Dragon(Smithy s) => s.Room.dragon!;

    /// <summary>Picks up the nearest floor sword and lays it on the tribute table.</summary>
    private static HalvSword Offer(Smithy s, Action<HalvSword>? shape = null)
    {
        var sword = s.PickUpNearest();
        shape?.Invoke(sword);
        s.UseAt(SmithyRoundTests.TableStand, SmithyRoundTests.TableTop);
        s.Settle("tribute");
        Assert.Contains(sword, s.Room.Offered);
        return sword;
    }

    private static void RingBell(Smithy s)
    {
        s.UseAt(SmithyRoundTests.BellStand, SmithyRoundTests.Bell);
        s.Until(() => s.Room.Busy, "bell rung", 120);
    }

    /// <summary>A blade with a broad guard: lying on its rest it stands about 0.45 m tall, more than the window's opening.</summary>
    private static void Stand(HalvSword sword)
    {
        var model = sword.Evolution?.Current?.Xform ?? sword.Xform;
        var body = model.Find("Visual/Body") ?? model;
        body.LocalScale = Vec3.Scale(body.LocalScale, new Vec3(1f, 1f, 10f));
    }

    [Fact]
    public void A_paid_round_is_collected_handed_to_the_shop_and_the_view_given_back()
    {
        using var s = new Smithy();
        DragonTrace trace = null!;
        HalvSword sword = null!;
        var round = 0;
        s.Steps
            .Given("a round whose quota one sword pays", () =>
            {
                s.Room.Campaign.resumedBaseQuota = 1;
                s.Settle("first swords");
                trace = new DragonTrace(Dragon(s));
                round = s.Room.Campaign.round;
            })
            .Do("lay a sword on the table", () => sword = Offer(s))
            .Do("ring the bell", () => RingBell(s))
            .Until("the next round", () => s.Room.Campaign.round == round + 1 && !s.Room.Busy, 1200)
            .Check("the dragon collects, shows the shop and gives the view back", () =>
            {
                Assert.Equal(
                    ["BellWait", "Approaching", "Listening", "ClawEnter", "ClawGrip", "Collecting", "Inspecting", "ShopFocus", "ShopArrival", "ShopReturn", "Resolved"],
                    trace.Names);
                var collection = trace.At("ShopFocus") - trace.At("BellWait");
                Assert.InRange(collection, 4.074f, 4.375f + Frames);
                Assert.InRange(trace.At("ShopArrival") - trace.At("ShopFocus"), 1.349f, 1.35f + Frames);
                Assert.InRange(trace.At("ShopReturn") - trace.At("ShopFocus"), 2.549f, 2.55f + Frames);
                Assert.False(sword.IsAlive && sword.Entity.Active);
                Assert.False(Dragon(s).frozen);
                Assert.True(s.Player.Enabled);
                Assert.False(Dragon(s).Gate!.Broken);
                Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
            });
    }

    [Fact]
    public void An_oversize_sword_snags_breaks_the_gate_and_a_later_tall_sword_passes()
    {
        using var s = new Smithy();
        var dragon = Dragon(s);
        var gate = dragon.Gate!;
        DragonTrace trace = null!;
        var round = 0;
        s.Steps
            .Given("a round whose quota one sword pays", () =>
            {
                s.Room.Campaign.resumedBaseQuota = 1;
                s.Settle("first swords");
            })
            .Until("the gate is prepared", () => gate.Ready)
            .Do("lay a tall sword on the table", () =>
            {
                Assert.True(gate.parts.Count >= 6);
                trace = new DragonTrace(dragon);
                Offer(s, Stand);
                Assert.True(gate.IsOversize(s.Room.Offered));
                round = s.Room.Campaign.round;
            })
            .Do("ring the bell", () => RingBell(s))
            .Until("the next round", () => s.Room.Campaign.round == round + 1 && !s.Room.Busy, 1500)
            .Check("the sword snags and breaks the gate, which keeps its bent shape and collision", () =>
            {
                var snag = trace.At("Inspecting") - trace.At("GateCatchApproach");
                Assert.InRange(snag, 2.904f, 2.905f + Frames);
                Assert.Equal(["GateCatchApproach", "GateContact", "GateHesitate", "GateHeave", "GateYield", "GateSettle", "Inspecting"],
                    trace.Names.SkipWhile(n => n != "GateCatchApproach").Take(7));
                Assert.True(gate.Broken);
                Assert.Equal(1f, gate.Deformation);
                Assert.All(gate.parts.Where(p => p.colliders.Length > 0), p => Assert.True(p.bentCollider!.Enabled));
                Assert.All(gate.parts, p => Assert.False(p.originalRenderer!.Enabled && p.rendererEnabled && p.animated!.Enabled));
            })
            .Do("lay another tall sword and ring", () =>
            {
                trace.Clear();
                s.Settle("new swords");
                s.Host.StepSeconds(1.5f);
                Offer(s, Stand);
                round = s.Room.Campaign.round;
                RingBell(s);
            })
            .Until("the third round", () => s.Room.Campaign.round == round + 1 && !s.Room.Busy, 1500)
            .Check("it passes the broken gate without a second snag", () =>
            {
                Assert.Contains("Collecting", trace.Names);
                Assert.DoesNotContain("GateContact", trace.Names);
                Assert.Equal(1, gate.SnagCount);
            });
    }

    [Fact]
    public void A_run_saved_after_a_snag_restores_its_gate_bent_with_collision()
    {
        TestSupport.KeptStore store;
        float centre;
        using (var s = new Smithy())
        {
            s.Room.Campaign.resumedBaseQuota = 1;
            s.Settle("first swords");
            Offer(s, Stand);
            var round = s.Room.Campaign.round;
            RingBell(s);
            s.Until(() => s.Room.Campaign.round == round + 1 && !s.Room.Busy, "next round", 1500);
            Assert.True(Dragon(s).Gate!.Broken);
            centre = Dragon(s).Gate!.SavedCenter;
            s.Settle("new swords");
            s.Step(3);
            store = s.Quit();
        }

        using var again = new Smithy(store: store);
        again.Settle("restored");
        var gate = Dragon(again).Gate!;
        Assert.Equal(2, again.Room.Campaign.round);
        Assert.True(gate.Broken);
        Assert.Equal(centre, gate.SavedCenter);
        Assert.Equal(1f, gate.Deformation);
        Assert.Equal(1, gate.SnagCount);
        Assert.All(gate.parts.Where(p => p.colliders.Length > 0), p => Assert.True(p.bentCollider!.Enabled));
        Assert.All(gate.parts.Where(p => p.colliders.Length > 0), p => Assert.All(p.colliders, c => Assert.False(c.Enabled)));
        Assert.False(gate.IsOversize(again.Room.Offered));
    }

    [Fact]
    public void Three_missed_tributes_bring_the_stare_the_slam_and_the_tail_death()
    {
        using var s = new Smithy();
        var dragon = Dragon(s);
        var death = dragon.TailDeath!;
        DragonTrace trace = null!;
        s.Steps
            .Given("the first swords, none offered", () =>
            {
                s.Settle("first swords");
                trace = new DragonTrace(dragon);
            })
            .Do("ring the bell", () => RingBell(s))
            .Until("the round after the first miss", () => s.Room.Campaign.round == 2 && !s.Room.Busy, 1500)
            .Check("the first miss opens the eye", () =>
            {
                Assert.Equal(1, s.Room.Campaign.missedTributes);
                Assert.InRange(trace.At("Resolved") - trace.At("Inspecting") - 0.65f, 4.09f - 0.02f, 4.09f + Frames);
                Assert.Equal(4.09f, trace.At("Resolved") - trace.At("EyeOpen") + 0.75f, 0.2f);
                Assert.False(dragon.eye!.Entity.Active, "the eye stays in the window after the stare");
            })
            .Do("ring the bell again with nothing offered", () =>
            {
                trace.Clear();
                s.Settle("second swords");
                RingBell(s);
            })
            .Until("the round after the second miss", () => s.Room.Campaign.round == 3 && !s.Room.Busy, 1500)
            .Check("the second miss slams the wall", () =>
            {
                Assert.InRange(trace.Length("WallImpact"), 2.249f, 2.25f + Frames);
                Assert.InRange(trace.Length("WallWindup"), 1.899f, 1.9f + Frames);
            })
            .Do("ring the bell a third time with nothing offered", () =>
            {
                trace.Clear();
                s.Settle("third swords");
                RingBell(s);
            })
            .Until("the player has fallen", () => death.Stage == "Fallen", 2400)
            .Check("the fallen frame paints the death vignette", () =>
            {
                s.Step();
                var paint = s.Host.Service<Engine.Gui.OverlaySystem>().LastPaint;
                Assert.Contains(paint, c => c.Kind == Engine.Gui.OverlayCallKind.StretchedPicture && c.Texture == death.deathVignette && c.Colour.a > 0.38f);
            })
            .Until("the death record shows", () => dragon.ResultVisible, 600)
            .Check("the tail death ran its stages for their times and left the room dark and broken", TailDeathCheck);

        void TailDeathCheck()
        {
            Assert.Equal(
                ["BellWait", "Approaching", "Listening", "ClawEnter", "ClawGrip", "Collecting", "Inspecting", "FinalJudgement",
                 "FreeSilence", "RisingGrowl", "PowerCut", "DeadSilence", "BreachWarning", "TailSweep", "PlayerHit", "Fallen", "DeathFade", "Resolved", "Dead"],
                trace.Names);
            Assert.Equal(2f, trace.Length("FreeSilence"), 0.02f);
            Assert.InRange(trace.Length("RisingGrowl"), 5.019f, 5.02f + 0.02f);
            Assert.InRange(trace.Length("PowerCut"), 0.299f, 0.32f);
            Assert.InRange(trace.Length("DeadSilence"), 2.149f, 2.17f);
            Assert.InRange(trace.Length("BreachWarning"), 0.349f, 0.37f);
            Assert.InRange(trace.At("Fallen") - trace.At("TailSweep"), 2.349f, 2.37f);
            Assert.InRange(trace.Length("Fallen"), 0.649f, 0.67f);
            Assert.Equal(1f, dragon.Darkness);
            Assert.True(death.TryGetWoundOverlay(out _, out _, out var vignette));
            Assert.True(vignette > 0.38f);
            Assert.False(s.Player.Enabled);
            Assert.True(s.Room.view!.Xform.Position.y < 1f);
            Assert.False(s.Room.Root().FindChild("Left wall")!.Entity.SelfActive);
            Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error && !e.Text.Contains("DragonTail"));
        }
    }

    [Fact]
    public void The_scene_gives_the_breakup_its_wall_rack_props_courses_and_lamps()
    {
        using var s = new Smithy();
        var dragon = Dragon(s);
        var death = dragon.TailDeath!;
        s.Until(() => death.breakupReady && dragon.Gate!.Ready, "prepared", 600);
        Assert.NotNull(death.wall);
        Assert.NotNull(death.rack);
        Assert.NotNull(death.stone);
        Assert.NotNull(death.tail);
        Assert.NotNull(dragon.LivingEye!.iris);
        var names = death.preparedShards.Select(p => p.body.Name).ToList();
        Assert.Equal(30, names.Count(n => n == "Broken masonry"));
        Assert.Contains("Swept prop / Rack frame", names);
        Assert.Contains("Swept prop / 13 / Coal bin", names);
        Assert.Contains("Swept prop / 06 / Quench trough", names);
        Assert.Contains("Swept prop / Side brick course", names);
        death.CaptureLights();
        Assert.Contains(death.lights.Keys, l => l.Name == "Ceiling lamp west");
        Assert.DoesNotContain(death.lights.Keys, l => l.Name == "Furnace fire light");
        Assert.Equal(2, death.lampEmission.Count);
        death.RestoreLights();
        Assert.Contains(dragon.Gate!.parts, p => p.filter!.Name == "Pass-through lip");
        Assert.Equal(new Vec3(-3f, 0f, -0.5f), dragon.Xform.Position);
    }
}

internal static class RoomRootExtension
{
    public static Xform Root(this HalvBraskRoom room) => room.Xform.Root;
}
