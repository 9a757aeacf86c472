/*
 * Checks which saved runs BraskSaveValidation accepts. ValidRun and StarterCheckpoint build
 * documents that pass, a table entry changes one thing or a small group of things, and the theory
 * compares the verdict with the expected one. Base_documents_are_valid gives the rejection cases
 * their meaning: if a base stopped passing, the expected rejections would still come out as
 * rejections, but for the wrong reason. Each case builds its own document, so changes do not leak
 * between cases. Two further tests cover the shape of an empty rewind memory and the rule that
 * validating does not alter the document.
 */
using Engine;

namespace Game.Tests.Run;

public sealed class BraskSaveValidationTests
{
    /// <summary>
    /// Leaves rack and tribute at their defaults. Those defaults must mean "no slot", because three
    /// such swords pass together while two swords that share rack 0 or tribute 4 fail. Rotation has
    /// to be set, as a default Quat is rejected.
    /// </summary>
    internal static BraskSavedSword Sword(int serial, HalvSword.Place place = HalvSword.Place.Floor) => new()
    {
        serial = serial,
        grade = 5,
        value = 320,
        place = place,
        active = true,
        position = new Vec3(1, 1, 1),
        rotation = Quat.Identity,
        effects = new BraskSwordEffects(),
    };

    /// <summary>
    /// Builds an active round document that passes. Cases that index swords 0, 1 and 2 rely on the
    /// default count of three, so lowering it would break them with an exception, not a failed
    /// verdict.
    /// </summary>
    internal static BraskSavedRun ValidRun(int swords = 3)
    {
        // The memory here is the empty shape, a default sword under a default index. It passes
        // although that default sword has the zero rotation that is refused for a real one, so it
        // must be recognised as empty before sword rules apply.
        var run = new BraskSavedRun
        {
            active = true,
            campaign = new BraskCampaign(),
            fov = 60,
            playerEye = new Vec3(0, 1.6f, 0),
            playerRotation = Quat.Identity,
            memory = new BraskSavedMemory { before = new BraskSavedSword() },
        };
        for (var i = 0; i < swords; i++)
        {
            // Serials run from 1, so the sword at index i has serial i + 1. Appending to swords
            // needs the list that a new BraskSavedRun already carries.
            run.swords!.Add(Sword(i + 1));
        }

        return run;
    }

    /// <summary>
    /// Builds the state in which the player still has to pick a starter relic: openingCheckpoint
    /// and starterRelicState are both 1, the shop is open and the three offers are unsold and free.
    /// It starts from zero swords because a checkpoint with swords on the floor is refused.
    /// </summary>
    private static BraskSavedRun StarterCheckpoint()
    {
        var run = ValidRun(0);
        run.openingCheckpoint = 1;
        run.campaign!.starterRelicState = 1;
        run.campaign.shopping = true;
        run.campaign.offers = [new BraskOffer { id = "nail" }, new BraskOffer { id = "seal" }, new BraskOffer { id = "coin" }];
        return run;
    }

    [Fact]
    public void Base_documents_are_valid()
    {
        Assert.True(BraskSaveValidation.ValidRun(ValidRun()));
        Assert.True(BraskSaveValidation.ValidRun(StarterCheckpoint()));
        // Without active set, a document may lack both the campaign and the sword list. The next
        // line sets active on the same document, which alone turns the verdict to false.
        Assert.True(BraskSaveValidation.ValidRun(new BraskSavedRun { campaign = null, swords = null }));
        Assert.False(BraskSaveValidation.ValidRun(new BraskSavedRun { active = true, campaign = null, swords = null }));
    }

    /// <summary>
    /// Many limits are tested from both sides: 4096 swords pass and 4097 fail, a wallet of 1e110
    /// passes and 1e308 fails, a text of 4096 characters passes and 4097 fails. Some rows change
    /// several fields because the rule spans them. Round 9999 fails for want of a finite quota but
    /// passes once resumedBaseQuota is 2600. One sword may be held while another lies on the anvil,
    /// but neither place takes two. An undefined previousOutcome matters just when
    /// hasPreviousOutcome is set.
    /// </summary>
    public static TheoryData<string, Action<BraskSavedRun>, bool> Cases() => new()
    {
        { "schema 0", d => d.schema = 0, false },
        { "schema 1", d => d.schema = 1, true },
        { "schema 3", d => d.schema = 3, false },
        { "no campaign", d => d.campaign = null, false },
        { "round 0", d => d.campaign!.round = 0, false },
        { "round 1000", d => d.campaign!.round = 1000, true },
        { "round 9999 has no finite quota", d => d.campaign!.round = 9999, false },
        { "round 10000 has no finite quota", d => d.campaign!.round = 10000, false },
        { "round 9999 on a resumed quota", d => { d.campaign!.round = 9999; d.campaign.resumedBaseQuota = 2600; }, true },
        { "negative gold", d => d.campaign!.wallet = -1, false },
        { "negative pending tribute", d => d.campaign!.pendingTribute = -0.5, false },
        { "negative sword credits", d => d.campaign!.swordCredits = -3, false },
        { "round 10001", d => d.campaign!.round = 10001, false },
        { "no sword list", d => d.swords = null, false },
        { "4097 swords", d => d.swords = Enumerable.Range(1, 4097).Select(i => Sword(i)).ToList(), false },
        { "4096 swords, the cap, with a rewind snapshot", d => { d.swords = Enumerable.Range(1, 4096).Select(i => Sword(i)).ToList(); d.memory = new BraskSavedMemory { swordIndex = 9, before = Sword(10) }; }, true },
        { "gold at its bound", d => d.campaign!.wallet = 1e110, true },
        { "gold past any play", d => d.campaign!.wallet = 1e308, false },
        { "round-start gold past any play", d => d.campaign!.startWallet = 1e111, false },
        { "pending tribute past any play", d => d.campaign!.pendingTribute = 1e200, false },
        { "sword credits at their bound", d => d.campaign!.swordCredits = 100000000, true },
        { "sword credits past any play", d => d.campaign!.swordCredits = int.MaxValue, false },
        { "sword value at the rules' cap", d => d.swords![0].value = 1e100, true },
        { "sword value past the rules' cap", d => d.swords![0].value = 1e101, false },
        { "7 relic slots", d => d.campaign!.relics = new BraskRelic[7], false },
        { "no offers", d => d.campaign!.offers = null!, false },
        { "checkpoint 3", d => d.openingCheckpoint = 3, false },
        { "starter state 3", d => d.campaign!.starterRelicState = 3, false },
        { "checkpoint with swords", d => { d.openingCheckpoint = 2; d.campaign!.starterRelicState = 2; }, false },
        { "checkpoint 2 without swords", d => { d.swords!.Clear(); d.openingCheckpoint = 2; d.campaign!.starterRelicState = 2; }, true },
        { "checkpoint 2 with starter pending", d => { d.swords!.Clear(); d.openingCheckpoint = 2; d.campaign!.starterRelicState = 1; }, false },
        { "checkpoint in round 2", d => { d.swords!.Clear(); d.openingCheckpoint = 2; d.campaign!.starterRelicState = 2; d.campaign.round = 2; }, false },
        { "checkpoint settled", d => { d.swords!.Clear(); d.openingCheckpoint = 2; d.campaign!.starterRelicState = 2; d.campaign.settled = true; }, false },
        { "starter pending outside checkpoint", d => d.campaign!.starterRelicState = 1, false },
        { "inherit charge 11", d => d.campaign!.inheritCharge = 11, false },
        { "charge grant -1", d => d.campaign!.inheritanceChargeGrant = -1, false },
        { "paid rerolls -1", d => d.campaign!.paidRerolls = -1, false },
        { "free reroll round -1", d => d.campaign!.freeRerollUsedRound = -1, false },
        { "break gold -1", d => d.campaign!.breakGoldEarned = -1, false },
        { "ossuary 4 entries", d => d.campaign!.ossuaryTickets = new int[4], false },
        { "ossuary negative", d => d.campaign!.ossuaryTickets = [0, 0, -1, 0, 0], false },
        { "ossuary missing", d => d.campaign!.ossuaryTickets = null!, true },
        { "infinite wallet", d => d.campaign!.wallet = double.PositiveInfinity, false },
        { "NaN cooldown", d => d.cooldown = float.NaN, false },
        { "negative cooldown", d => d.cooldown = -0.1f, false },
        { "text 4096", d => d.campaign!.anonymousRunId = new string('a', 4096), true },
        { "text 4097", d => d.campaign!.anonymousRunId = new string('a', 4097), false },
        { "fov 0", d => d.fov = 0, false },
        { "fov 180", d => d.fov = 180, false },
        { "eye far away", d => d.playerEye = new Vec3(1e6f, 1e6f, 0), false },
        { "zero view rotation", d => d.playerRotation = default, false },
        { "two held", d => { d.swords![0].place = HalvSword.Place.Held; d.swords[1].place = HalvSword.Place.Held; }, false },
        { "two on the anvil", d => { d.swords![0].place = HalvSword.Place.Anvil; d.swords[1].place = HalvSword.Place.Anvil; }, false },
        { "held and anvil", d => { d.swords![0].place = HalvSword.Place.Held; d.swords[1].place = HalvSword.Place.Anvil; }, true },
        { "rack 1025", d => d.swords![0].rack = 1025, false },
        { "tribute 4096", d => d.swords![0].tribute = 4096, false },
        { "rack -2", d => d.swords![0].rack = -2, false },
        { "two in rack 0", d => { d.swords![0].rack = 0; d.swords[1].rack = 0; }, false },
        { "two on tribute 4", d => { d.swords![0].tribute = 4; d.swords[2].tribute = 4; }, false },
        { "same record twice", d => d.swords![1] = d.swords[0], false },
        { "sword without effects", d => d.swords![0].effects = null!, false },
        { "sword serial -1", d => d.swords![0].serial = -1, false },
        { "sword grade 1001", d => d.swords![0].grade = 1001, false },
        { "sword NaN value", d => d.swords![0].value = double.NaN, false },
        { "sword fever -1", d => d.swords![0].feverRemaining = -1, false },
        { "undefined place", d => d.swords![0].place = (HalvSword.Place)7, false },
        { "undefined outcome", d => d.swords![0].lastOutcome = (BraskOutcome)5, false },
        { "undefined element", d => d.swords![0].element = (BraskElement)6, false },
        { "sword zero rotation", d => d.swords![0].rotation = default, false },
        { "negative chime levels", d => d.swords![0].effects!.chimeLevels = -1, false },
        { "NaN growth base", d => d.swords![0].effects!.growthBase = double.NaN, false },
        { "undefined previous outcome", d => { d.swords![0].effects!.hasPreviousOutcome = true; d.swords[0].effects!.previousOutcome = (BraskOutcome)9; }, false },
        { "unused previous outcome", d => d.swords![0].effects!.previousOutcome = (BraskOutcome)9, true },
        { "memory index = count", d => d.memory = new BraskSavedMemory { swordIndex = 3, before = Sword(1) }, false },
        { "memory index last", d => d.memory = new BraskSavedMemory { swordIndex = 2, before = Sword(1) }, true },
        { "memory before invalid", d => d.memory = new BraskSavedMemory { swordIndex = 0, before = Sword(-1) }, false },
        { "empty memory, no swords", d => d.swords!.Clear(), true },
        { "no memory", d => d.memory = null, true },
    };

    /// <summary>
    /// The memory rows of the table fix the range of swordIndex: with three swords, index 2 passes
    /// and 3 fails. The snapshot in before must itself be a valid sword, but its serial need not
    /// match the sword at that index, since serial 1 passes for index 2, where serial 3 lies.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Run_document_cases(string label, Action<BraskSavedRun> change, bool valid)
    {
        var d = ValidRun();
        change(d);
        // The label is passed as the assertion message, since a lambda in the test data would not
        // show which case failed.
        Assert.True(valid == BraskSaveValidation.ValidRun(d), label);
    }

    /// <summary>
    /// Each change breaks one condition of a document that otherwise passes, so the validator has
    /// to look inside the offers. An offer must be present, unsold, priced at 0, named from the
    /// starter pool and different from the other two: nail, seal, nail fails even though each id is
    /// allowed.
    /// </summary>
    public static TheoryData<string, Action<BraskSavedRun>> StarterCases() => new()
    {
        { "not shopping", d => d.campaign!.shopping = false },
        { "sold offer", d => d.campaign!.offers[1].sold = true },
        { "priced offer", d => d.campaign!.offers[1].price = 1 },
        { "id outside pool", d => d.campaign!.offers[2].id = "crown" },
        { "same id twice", d => d.campaign!.offers[2].id = "nail" },
        { "missing offer", d => d.campaign!.offers[0] = null! },
    };

    [Theory]
    [MemberData(nameof(StarterCases))]
    public void Pending_starter_choice_must_offer_three_free_starters(string label, Action<BraskSavedRun> change)
    {
        var d = StarterCheckpoint();
        change(d);
        Assert.False(BraskSaveValidation.ValidRun(d), label);
    }

    [Fact]
    public void Empty_memory_matches_only_the_default_shape()
    {
        var memory = new BraskSavedMemory { before = new BraskSavedSword() };
        Assert.True(BraskSaveValidation.EmptyMemory(memory));
        // Negative zero equals zero as a number but differs in its bits. The memory must still
        // count as empty, so a bitwise or textual comparison would fail here.
        memory.before.rotation = new Quat(-0f, 0, 0, 0);
        Assert.True(BraskSaveValidation.EmptyMemory(memory));
        memory.before.value = 1;
        Assert.False(BraskSaveValidation.EmptyMemory(memory));
        // A memory whose before was not assigned is not the empty shape, and neither is a null
        // memory. Callers have to handle null on their own, as ValidRun does when it accepts a
        // document without memory.
        Assert.False(BraskSaveValidation.EmptyMemory(new BraskSavedMemory()));
        Assert.False(BraskSaveValidation.EmptyMemory(null));
    }

    [Fact]
    public void Validation_leaves_the_document_unchanged()
    {
        var d = ValidRun();
        // Compares the written JSON from before and after, which catches a change to any field
        // that is serialised, nested ones included. The verdict is ignored on purpose; the
        // document being checked is a valid one.
        var before = Engine.Data.Json.Write(d);
        BraskSaveValidation.ValidRun(d);
        Assert.Equal(before, Engine.Data.Json.Write(d));
    }
}
