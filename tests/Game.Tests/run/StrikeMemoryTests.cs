/*
 * Checks what is kept of a sword around a blow: the result record, the saved form of a sword, and
 * the memory that lets a blow be rewound. A BraskStrikeMemory is taken before the blow and holds
 * the sword in "before", with the run's side of the undo written as text into its effects and
 * readable as "shared". Restore puts both back, after CanRestore has found enough gold to return
 * what the break paid. Snapshots with older, missing or unreadable shared state are covered too,
 * and the tests that need a clock, a log or a physics body make a HeadlessHost first.
 */
using Engine;
using Engine.Physics;
using TestSupport;

namespace Game.Tests.Run;

public sealed class StrikeMemoryTests : RulesTest
{
    [Fact]
    public void Strike_result_copies_the_sword_after_the_blow()
    {
        // Grade, value and chances are read before the blow, because Apply changes the sword in
        // place and the result needs both sides.
        var run = Run("coin");
        var sword = SwordAt(4, run);
        sword.serial = 7;
        var chances = BraskEconomy.Chances(sword, run, false);
        var (grade, value) = (sword.grade, sword.value);

        var effects = BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(), false);
        var result = new BraskStrikeResult(sword, BraskOutcome.Success, grade, value, chances, effects);
        // Emptying the sword's list shows that the result owns its procs: it still has two, the
        // outcome's own and the coin's.
        sword.effects.procs.Clear();

        Assert.Equal(7, result.swordSerial);
        Assert.Equal((4, 5), (result.gradeBefore, result.gradeAfter));
        Assert.Equal(sword.value, result.valueAfter);
        Assert.Equal(2, result.procs.Length);
        Assert.Equal(1, result.successStreak);
        Assert.Equal(chances, result.chances);
        Assert.Equal(string.Empty, result.effects);
        Assert.False(result.destroyed);
    }

    [Fact]
    public void Saved_sword_copies_the_effects_without_procs()
    {
        var run = Run("twinseal");
        var sword = SwordAt(6, run);
        // A draw of 0.0 is sure to hit the twin seal, so there is a pending duplicate that the
        // saved copy must leave out along with the procs.
        BraskEconomy.Apply(sword, BraskOutcome.Success, run, Balance, new Draws(0.0), false);
        Assert.True(sword.effects.duplicateRequested);

        var saved = BraskSavedSword.Capture(sword);

        Assert.NotSame(sword.effects, saved.effects);
        Assert.Empty(saved.effects!.procs);
        Assert.False(saved.effects.duplicateRequested);
        Assert.Equal(sword.effects.charge, saved.effects.charge);
        Assert.Equal((-1, -1), (saved.rack, saved.tribute));
        // Looks at the written text as well, since an empty list would still put the name into
        // every save.
        Assert.DoesNotContain("procs", Engine.Data.Json.Write(saved));
    }

    [Fact]
    public void A_refilled_saved_sword_and_the_snapshot_copied_into_one_write_as_their_fresh_copies()
    {
        var run = Run("coin");
        var sword = SwordAt(6, run);
        sword.serial = 11;
        sword.heated = true;
        sword.effects.charge = 4;
        var memory = new BraskStrikeMemory(sword, run);

        // A record reused from another sword keeps nothing of it.
        var reused = BraskSavedSword.Capture(SwordAt(9, Run("twinseal")));
        reused.rack = 2;
        reused.Fill(sword, BraskGameRandom.Now(), shareEffects: true);
        // With shareEffects the record points at the live effects object. That saves a copy, but
        // later changes to the sword show through it, unlike the separate object that Capture
        // makes.
        Assert.Same(sword.effects, reused.effects);
        Assert.Equal(Engine.Data.Json.Write(BraskSavedSword.Capture(sword)), Engine.Data.Json.Write(reused));

        // Every serialised field goes across: one set to a value of its own shows up in the copy.
        var before = memory.before;
        foreach (var field in Engine.Data.Json.SerialisedFields(typeof(BraskSavedSword)))
        {
            // The last branch is typed object, so each literal is boxed as its own type and the 7
            // for an int field does not turn into a double. A type not listed here keeps its
            // present value, so a new field of such a type needs a branch of its own to be tested.
            var value = field.FieldType == typeof(int) ? 7 : field.FieldType == typeof(double) ? 7.5 : field.FieldType == typeof(float) ? 0.25f
                : field.FieldType == typeof(bool) ? true : field.FieldType == typeof(Vec3) ? new Vec3(1f, 2f, 3f)
                : field.FieldType == typeof(Quat) ? Quat.FromEuler(10f, 20f, 30f) : field.FieldType.IsEnum ? Enum.ToObject(field.FieldType, 1)
                : field.GetValue(before);
            field.SetValue(before, value);
        }

        var into = new BraskSavedSword();
        memory.ExportBefore(into);
        Assert.Equal(Engine.Data.Json.Write(memory.ExportBefore()), Engine.Data.Json.Write(into));
    }

    [Fact]
    public void Rewind_after_a_sieve_break_takes_the_gold_back()
    {
        var run = Run("sieve", "grudge");
        run.BeginRound();
        run.wallet = 100;
        run.grudgeTickets = 2;
        var sword = SwordAt(8, run);
        var value = sword.value;
        var memory = new BraskStrikeMemory(sword, run);
        // The run's state travels as text inside the saved effects, so it is stored wherever the
        // sword is.
        Assert.False(string.IsNullOrEmpty(memory.before.effects!.sharedUndo));

        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        Assert.True(sword.broken);
        // The sieve pays 500 on top of 100, and the grudge adds the sword's grade: 2 + 8 = 10
        // tickets.
        Assert.Equal(600, run.wallet);
        Assert.Equal(10, run.grudgeTickets);

        // One short of the 500 to be taken back. Restore refuses by throwing, where CanRestore
        // only answers false.
        run.wallet = 499;
        Assert.False(memory.CanRestore(run));
        Assert.Equal("The reversible gold reward has been spent.",
            Assert.Throws<InvalidOperationException>(() => memory.Restore(run, 0)).Message);

        run.wallet = 600;
        Assert.True(memory.CanRestore(run));
        memory.Restore(run, 0);

        Assert.False(sword.broken);
        Assert.Equal(8, sword.grade);
        Assert.Equal(value, sword.value);
        // 600 − 500 gives the 100 from before the break; the earnings record and the break gold
        // return to 0 with it, so the reward is not left counted anywhere.
        Assert.Equal(100, run.wallet);
        Assert.Equal(0, run.Record.goldEarned);
        Assert.Equal(0, run.breakGoldEarned);
        Assert.Equal(0, run.brokenSwords);
        Assert.Equal(2, run.grudgeTickets);
        // The undo text belongs to the snapshot and must not stay on the restored sword.
        Assert.Null(sword.effects.sharedUndo);
    }

    [Fact]
    public void Old_snapshot_without_shared_state_restores_the_sword_only()
    {
        var run = Run("insurance");
        var sword = SwordAt(3, run);
        // Captured straight from the sword, so there is no shared text; only the insured flag and
        // the grudge tickets stored beside it can be given back to the run.
        var saved = new BraskSavedMemory { before = BraskSavedSword.Capture(sword), insured = false, grudge = 5 };

        var memory = BraskStrikeMemory.Import(sword, saved);
        BraskEconomy.Apply(sword, BraskOutcome.Destruction, run, Balance, new Draws(), false);
        // Values the blow would not leave, set to show what Restore touches: the break count stays
        // at 4, and an empty wallet is no obstacle because no gold has to be returned.
        run.brokenSwords = 4;
        run.wallet = 0;

        Assert.Null(memory.shared);
        Assert.True(memory.CanRestore(run));
        memory.Restore(run, 0);

        Assert.Equal(3, sword.grade);
        Assert.False(run.insured);
        Assert.Equal(5, run.grudgeTickets);
        Assert.Equal(4, run.brokenSwords);
    }

    [Fact]
    public void Revision_three_state_restores_break_gold_but_not_the_charge_grant()
    {
        var run = new BraskCampaign { wallet = 1000, breakGoldEarned = 500, inheritanceChargeGrant = 3, brokenSwords = 2 };
        var state = new BraskStrikeSharedState { revision = 3, inheritanceChargeGrant = 7, brokenSwords = 1 };

        // The gold taken back is the rise in break gold since the snapshot: 500 − 0, so the wallet
        // falls from 1000 to 500. The charge grant ends at 0, neither the run's 3 nor the
        // snapshot's 7, and missing ossuary tickets become five zeros.
        state.Restore(run);

        Assert.Equal(500, run.wallet);
        Assert.Equal(0, run.breakGoldEarned);
        Assert.Equal(0, run.inheritanceChargeGrant);
        Assert.Equal(1, run.brokenSwords);
        Assert.Equal(new int[5], run.ossuaryTickets);

        var old = new BraskCampaign { wallet = 1000, breakGoldEarned = 500 };
        // Revision 2 leaves the wallet and the break gold as they are.
        new BraskStrikeSharedState { revision = 2 }.Restore(old);
        Assert.Equal(1000, old.wallet);
        Assert.Equal(500, old.breakGoldEarned);
    }

    [Fact]
    public void Shared_state_survives_the_saved_form()
    {
        var run = new BraskCampaign { inheritFlat = 12.5, ossuaryTickets = [1, 2, 3, 4, 5], breakGoldEarned = 1000 };
        var sword = new HalvSword();
        var memory = new BraskStrikeMemory(sword, run);

        var reread = new BraskStrikeMemory(sword, new BraskSavedMemory { before = Engine.Data.Json.Clone(memory.before) });

        Assert.NotNull(reread.shared);
        Assert.Equal(4, reread.shared.revision);
        Assert.Equal(12.5, reread.shared.inheritFlat);
        Assert.Equal([1, 2, 3, 4, 5], reread.shared.ossuaryTickets!);
        // Changing the run's array afterwards must not reach the snapshot, which therefore needs
        // an array of its own.
        run.ossuaryTickets[0] = 9;
        Assert.Equal(1, memory.shared!.ossuaryTickets![0]);
    }

    [Fact]
    public void Damaged_shared_text_restores_the_sword_only()
    {
        using var host = new HeadlessHost();
        var sword = new HalvSword();
        var before = BraskSavedSword.Capture(sword);
        // JSON cut off after the first key. The memory must still be built, with the shared part
        // dropped and a log line written, so that the sword can be restored.
        before.effects!.sharedUndo = "{\"revision\":";

        var memory = new BraskStrikeMemory(sword, new BraskSavedMemory { before = before });

        Assert.Null(memory.shared);
        Assert.True(host.Log.Contains("BraskTax rewind snapshot unreadable"));
    }

    [Fact]
    public void Fever_left_at_the_snapshot_keeps_running_after_a_rewind()
    {
        using var host = new HeadlessHost();
        var run = new BraskCampaign();
        var sword = SwordAt(3, run);
        // Moves the clock to about 3 seconds, so that an absolute end time and a remaining time
        // cannot be mistaken for each other.
        host.Step(30, 0.1f);
        var now = Clock.Time;
        sword.effects.feverUntil = now + 2.5f;
        var saved = new BraskSavedMemory { before = BraskSavedSword.Capture(sword) };
        // The end of the fever is an absolute clock time, which means nothing in another session,
        // so the saved form holds the seconds left.
        Assert.Equal(2.5f, saved.before.feverRemaining, 3);

        var memory = new BraskStrikeMemory(sword, saved);
        host.Step(10, 0.1f);
        memory.Restore(run, Clock.Time);

        // One second passes between building the memory and restoring it, so 1.5 of the 2.5
        // seconds are left: the fever runs on from the moment the memory is built. Three decimals
        // allow for float steps.
        Assert.Equal(Clock.Time + 1.5f, sword.effects.feverUntil, 3);
    }

    [Fact]
    public void A_captured_sword_keeps_its_pose_and_only_a_free_bodys_velocity()
    {
        using var host = new HeadlessHost();
        var entity = host.Spawn("Sword");
        var sword = entity.Add<HalvSword>();
        sword.body = entity.Add<Body>();
        entity.Xform.Position = new Vec3(1, 2, 3);
        sword.body.Kinematic = false;
        sword.body.Velocity = new Vec3(0, -4, 0);

        var free = BraskSavedSword.Capture(sword);
        Assert.Equal(new Vec3(1, 2, 3), free.position);
        Assert.Equal(new Vec3(0, -4, 0), free.velocity);
        Assert.True(free.active);

        // The velocity set above is still the one the test gave, yet a kinematic body is saved
        // with none, so a racked sword does not fly off when loaded.
        sword.body.Kinematic = true;
        var racked = BraskSavedSword.Capture(sword);
        Assert.Equal(default, racked.velocity);
        Assert.Equal(default, racked.angularVelocity);
    }
}
