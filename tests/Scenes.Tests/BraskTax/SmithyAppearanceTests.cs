/*
 * Plays swords through growth and breaking, and checks the model, rig, particles and strike
 * contact that go with each state. ToAnvil carries a sword from floor to furnace to anvil by
 * input, and Blow then lands one complete strike. The campaign's ossuaryTickets are overwritten
 * before the blows, so their outcome is settled in advance. The last test skips the anvil: it
 * creates special swords directly and sets their grades by hand.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Input;
using Engine.Rendering;

namespace Scenes.Tests.BraskTax;

/// <summary>A sword's look through play by input: evolving on the anvil, and breaking.</summary>
public sealed class SmithyAppearanceTests
{
    // Run tickets that outweigh every other share: each blow then lands on that outcome.
    private static readonly int[] AllSuccess = [0, 0, 0, 1_000_000, 0];
    /// <summary>
    /// The position in the array selects the outcome: slot 0 breaks the sword and slot 3 is the
    /// success used above, so the order must match that of ossuaryTickets.
    /// </summary>
    private static readonly int[] AllBreak = [1_000_000, 0, 0, 0, 0];

    /// <summary>Picks up the nearest sword, heats it and lays it on the anvil.</summary>
    private static HalvSword ToAnvil(Smithy s)
    {
        s.Settle("first swords");
        s.Host.StepSeconds(1.5f);
        var sword = s.PickUpNearest();
        s.UseAt(SmithyRoundTests.FurnaceStand, SmithyRoundTests.FurnaceFace);
        s.Settle("heating");
        s.UseAt(SmithyRoundTests.AnvilStand, SmithyRoundTests.AnvilTop);
        s.Settle("anvil entry");
        // The later checks follow this one object, so the sword picked up must be the one that
        // reached the anvil.
        Assert.Same(sword, s.Room.OnAnvil);
        return sword;
    }

    /// <summary>
    /// Waits out the strike interval first, because a press during it does nothing, and returns
    /// only once the room is idle, so callers can read the new grade at once.
    /// </summary>
    private static void Blow(Smithy s)
    {
        s.Until(() => s.Room.StrikeReady, "strike interval");
        s.Tap("交互");
        s.Settle("blow");
    }

    [Fact]
    public void A_sword_struck_to_ten_walks_its_lineage_cross_fading_and_awakening_and_lifting_restores_the_work_pose()
    {
        using var s = new Smithy();
        var player = s.Player;
        // The work pose and the contact position are read before the sword reaches the anvil,
        // because they are the values that lifting it must bring back.
        var eye = player.workEyeOffset;
        var pitch = player.workLookPitch;
        var fov = player.workFieldOfView;
        var contact = s.Room.strikeContact!.LocalPosition;
        var sword = ToAnvil(s);
        var evolution = sword.Evolution!;
        Assert.Equal(1, evolution.AppearanceId);
        Assert.Equal(0, sword.grade);
        Assert.Equal(evolution.ContactWorld, s.Room.strikeContact.Position);

        s.Room.Campaign.ossuaryTickets = AllSuccess;
        // Holds each appearance once, in the order shown; a blow that raises the grade without
        // changing the look adds nothing.
        var shown = new List<int> { evolution.AppearanceId };
        while (sword.grade < 10)
        {
            Blow(s);
            if (evolution.AppearanceId != shown[^1])
            {
                shown.Add(evolution.AppearanceId);
                var fade = sword.Get<BraskSwordMetamorphosis>()!;
                // Runs just past the end of the cross-fade, so the checks below see only what it
                // leaves: no temporary meshes, and every mesh of the new body enabled.
                s.Host.StepSeconds(BraskSwordMetamorphosis.Duration + 0.02f);
                Assert.False(fade.Playing);
                Assert.DoesNotContain(sword.Entity.InChildrenAll<MeshVisual>(), r => r.Name is "Forming steel" or "Previous steel silhouette");
                Assert.All(evolution.Current!.Xform.Find("Visual/Body")!.Entity.InChildrenAll<MeshVisual>(), r => Assert.True(r.Enabled));
            }
        }

        // The sword's parent and branch select its path. With parent 1 and branch 0 the lineage is
        // 2, and the expected looks are 1, 38, 39, 4, 5 and 18.
        var p = sword.visualParent;
        var lineage = 2 * p + sword.visualBranch;
        Assert.Equal([1, 38, 39, 2 + 2 * p, 3 + 2 * p, 8 + 5 * lineage], shown);
        Assert.Equal(evolution.ContactWorld, s.Room.strikeContact.Position);

        // The evolved model awakens its rig one after-frame step after each blow.
        var rig = evolution.Current!.Get<EvolutionRig>();
        var runes = evolution.Current.Get<RunebladeRig>();
        // The model carries one of two rig types depending on its lineage, so the count comes from
        // whichever is present.
        var count = rig?.AwakeningCount ?? runes!.AwakeningCount;
        var atImpact = -1;
        // Samples the count while the blow resolves. It must still equal the old count there and
        // be one higher once the room has settled.
        s.Room.StrikeResolved += _ => atImpact = rig?.AwakeningCount ?? runes!.AwakeningCount;
        Blow(s);
        Assert.Equal(count, atImpact);
        Assert.Equal(count + 1, rig?.AwakeningCount ?? runes!.AwakeningCount);

        s.Press(Key.E);
        s.Settle("leave the anvil with the sword");
        Assert.Same(sword, s.Room.Held);
        Assert.Equal(eye, player.workEyeOffset);
        Assert.Equal(pitch, player.workLookPitch);
        Assert.Equal(fov, player.workFieldOfView);
        Assert.Equal(contact, s.Room.strikeContact.LocalPosition);
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Fact]
    public void A_broken_sword_turns_to_scrap_with_its_particles_cleared()
    {
        using var s = new Smithy();
        var sword = ToAnvil(s);
        s.Room.Campaign.ossuaryTickets = AllSuccess;
        while (sword.grade < 2)
        {
            Blow(s);
        }

        // Keeps the model from before the break, so that it can be checked as inactive afterwards.
        var model = sword.Evolution!.Current!;
        // Adds live particles to the model itself, so the zero count after the break shows that
        // they were cleared.
        var sparks = new Entity("Sparks", model.Xform).Add<Particles>();
        sparks.Play();
        sparks.Emit(8);
        // A shard relic keeps part of the value, so the broken sword stays as scrap.
        s.Room.Campaign.relics[0] = new BraskRelic { id = "shard", rank = 1 };
        s.Room.Campaign.ossuaryTickets = AllBreak;
        Blow(s);

        Assert.True(sword.broken);
        var scrap = sword.Get<BraskScrapVisual>()!;
        Assert.True(scrap.Pieces!.Active);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(model.Active);
        // Every visual under the sword must be disabled, except one that sits on the scrap pieces'
        // own entity.
        Assert.All(sword.Entity.InChildrenAll<Visual>(), r => Assert.True(r.Entity == scrap.Pieces || !r.Enabled, r.Name));
        Assert.DoesNotContain(s.Host.Log.Entries, e => e.Level >= LogLevel.Error);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Special_swords_take_their_contact_from_the_blade_and_log_nothing_as_they_grow(bool seafood, bool funerary)
    {
        using var s = new Smithy();
        s.Settle("first swords");
        var room = s.Room;
        // Remembers the log length, so warnings from loading the scene are not blamed on the
        // swords.
        var logged = s.Host.Log.Entries.Count;
        var swords = new List<HalvSword>();
        for (var i = 0; i < 2; i++)
        {
            var sword = Entity.Instantiate(room.swordPrefab!.Entity, new Vec3(0.4f * i, 1f, 0f), Quat.Identity).Get<HalvSword>()!;
            sword.Initialize(room.NextSwordSerial(), room.sound, room.enhancementBalance, 0, 0, false, seafood, funerary);
            swords.Add(sword);
        }

        foreach (var grade in new[] { 4, 8, 12 })
        {
            foreach (var sword in swords)
            {
                sword.grade = grade;
                // The grade is written directly, without a blow, so the look has to be brought up
                // to date by this call.
                sword.Evolution!.SyncAppearance();
            }

            s.Step();
        }

        var lines = s.Host.Log.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Text).ToList();
        Assert.True(lines.Count == 0, string.Join(" | ", lines));
        var evolution = swords[0].Evolution!;
        // At grade 12 the seafood sword shows appearance 206 and the funerary one 3006.
        Assert.Equal((seafood ? 200 : 3000) + 6, evolution.AppearanceId);
        var model = evolution.Current!;
        var contact = model.Xform.PointToLocal(evolution.ContactWorld);
        var body = BraskWeaponGeometry.BoundsIn(model.Xform);
        // The contact must lie between 40% and 75% of the model's height: for a body from 0 to 1
        // that is 0.4 to 0.75.
        Assert.InRange(contact.y, body.Min.y + (0.4f * body.Size.y), body.Max.y - (0.25f * body.Size.y));
    }
}
