using Engine;
using TestSupport;

namespace Scenes.Tests.BraskTax;

/// <summary>The moments the run must reach its document at once rather than at the next periodic save.</summary>
public sealed class SmithySaveMomentTests
{
    private static BraskSavedRun Stored() => BraskSaveStore.Read<BraskSavedRun>("run")!;

    [Fact]
    public void A_relic_bought_in_the_shop_is_in_the_saved_run_a_few_frames_later()
    {
        using var s = SmithyShopTests.Shopping();
        var run = s.Room.Campaign;
        run.swordCredits = 40;
        var id = run.offers[0].id;
        var slot = Array.FindIndex(run.relics, r => string.IsNullOrEmpty(r.id));

        // Just after a periodic save, so that the next one is 2 s away.
        var last = Engine.Data.Prefs.GetString("BraskTax.Save.run");
        s.Until(() => Engine.Data.Prefs.GetString("BraskTax.Save.run") != last, "a periodic save", 300);
        s.UseAt(SmithyShopTests.ShopStand(0), SmithyShopTests.ShopSlot(0));
        s.Settle("purchase");
        s.Step(3);
        Assert.Equal(id, Stored().campaign!.relics[slot].id);
        Assert.True(Stored().campaign!.offers[0].sold);
    }

    [Fact]
    public void Quitting_saves_what_was_played_since_the_last_periodic_save()
    {
        KeptStore store;
        Quat turned;
        using (var s = SmithyTargetingTests.Ready())
        {
            var last = Engine.Data.Prefs.GetString("BraskTax.Save.run");
            s.Until(() => Engine.Data.Prefs.GetString("BraskTax.Save.run") != last, "a periodic save", 300);
            s.Turn(60f, 0f);
            turned = s.Room.view!.Xform.Rotation;
            Assert.True(Quat.Angle(Stored().playerRotation, turned) > 30f);
            store = s.Quit();
        }

        using var again = new Smithy(store: store);
        again.Settle("restore");
        Assert.True(Quat.Angle(again.Room.view!.Xform.Rotation, turned) < 0.5f);
    }

    [Fact]
    public void A_run_whose_campaign_has_finished_is_not_restored_and_a_new_run_begins()
    {
        KeptStore store;
        using (var s = SmithyTargetingTests.Ready())
        {
            store = s.Quit();
        }

        // The same run, marked as ended in round 7 (a fault that saved it after its end, or an edited file).
        using var again = new Smithy(store: store, beforeLoad: _ =>
        {
            var ended = BraskSaveStore.Read<BraskSavedRun>("run")!;
            ended.campaign!.round = 7;
            ended.campaign.finished = true;
            Assert.True(BraskSaveStore.Write("run", ended));
        });
        again.Settle("boot");
        Assert.Equal(1, again.Room.Campaign.round);
        Assert.False(again.Room.Campaign.finished);
    }

    [Fact]
    public void A_room_with_one_live_sword_is_worth_saving()
    {
        using var s = SmithyTargetingTests.Ready();

        // Two of the round's swords fed to the vending machine, and the room not yet judged worth saving (as a
        // new run is until its first swords are out).
        for (var i = 0; i < 2; i++)
        {
            s.PickUpNearest();
            s.UseAt(SmithyStationTests.IntakeStand, SmithyStationTests.Intake);
            s.Settle("deposit");
        }

        Assert.Single(s.Room.Swords);
        s.Room.saveReady = false;
        s.Step();
        Assert.True(s.Room.saveReady);
        s.Host.StepSeconds(2.1f);
        Assert.Single(Stored().swords!);
    }
}
