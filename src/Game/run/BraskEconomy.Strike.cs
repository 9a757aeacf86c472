// BraskEconomy: first-strike priming, fever start and end, and resolving a drawn outcome by the relic rules.
using System.Globalization;

public static partial class BraskEconomy
{
    /// <summary>First-strike priming: a fresh sword inherits from broken ones.</summary>
    public static BraskProc? PrimeSword(HalvSword s, BraskCampaign run, BraskEnhancementBalance b) =>
        PrimeSword(s, run, run.Relics, b);

    /// <summary>
    /// Takes the relic set as an argument so Apply can pass the one it has already read. Returns a
    /// proc only if grade or charge rose, and null otherwise; what Tooth hands over gives no proc
    /// of its own.
    /// </summary>
    private static BraskProc? PrimeSword(HalvSword s, BraskCampaign run, BraskRelicSet r, BraskEnhancementBalance b)
    {
        // Grade and charge are copied before anything below can raise them; the differences taken
        // after priming decide whether a proc is returned and which text it carries.
        var e = s.effects;
        var grade = s.grade;
        var charge = e.charge;
        MigrateSword(s);
        var heir = r[Relic.Holy] || r[Relic.Dawnsheath];
        // Priming needs an unprimed sword with no strikes and grade 0. The flag is set even when
        // the run has nothing banked, so the sword cannot claim an inheritance that is banked
        // later.
        if (!e.primed && s.strikes == 0 && s.grade == 0)
        {
            e.primed = true;
            // Without Holy or Dawnsheath the banked grade stays on the run for a later sword. Once
            // paid it is zeroed, so one bank feeds one sword.
            if (run.inheritGrade > 0 && heir)
            {
                s.grade = Math.Min(GradeCap(b), run.inheritGrade);
                run.inheritGrade = 0;
            }

            if (run.inheritanceChargeGrant > 0 && heir)
            {
                // The grant is a floor, not an addition: charge 3 with a grant of 7 becomes 7, and
                // charge 8 stays 8. The limit of 10 matches the full charge that StartFever asks
                // for.
                e.charge = Math.Max(e.charge, Math.Min(10, run.inheritanceChargeGrant));
                run.inheritanceChargeGrant = 0;
            }

            if (run.inheritFlat > 0 && r[Relic.Tooth])
            {
                e.flat += run.inheritFlat;
                run.inheritFlat = 0;
            }

            if (run.inheritSuccess > 0 && r[Relic.Tooth])
            {
                e.inheritedSuccess = Math.Clamp(run.inheritSuccess, 0, 4);
                run.inheritSuccess = 0;
            }
        }

        // Runs whether or not the sword was primed just now, so Apply starts from a value that
        // matches the relics held at this moment.
        RefreshValue(s, run, r, b);
        var grades = s.grade - grade;
        var charges = e.charge - charge;
        if (grades <= 0 && charges <= 0)
        {
            return null;
        }

        var text = grades > 0 && charges > 0
            ? BraskLocalization.F("proc.inheritance", grades, charges)
            : grades > 0
                ? BraskLocalization.F("proc.inheritance_grade", grades)
                : BraskLocalization.F("proc.inheritance_charge", charges);
        // Before and after are the same refreshed value, so IsValueProc does not count this proc
        // as a gain.
        return new BraskProc(r[Relic.Holy] ? "holy" : "dawnsheath", text, s.value, s.value)
        {
            secondaryItem = r[Relic.Holy] && r[Relic.Dawnsheath] ? "dawnsheath" : null,
        };
    }

    /// <summary>
    /// Starts a fever only on an unbroken sword with at least 10 charge and no fever running;
    /// otherwise returns false and changes nothing. Success spends the whole charge and resets the
    /// per-fever counters, while feverActivations and the run's feverEvents keep adding up.
    /// </summary>
    public static bool StartFever(HalvSword s, BraskCampaign r, float now)
    {
        var e = s.effects;
        if (s.broken || e.charge < 10 || BraskReworkRules.Fever(e, now))
        {
            return false;
        }

        var relics = r.Relics;
        e.charge = 0;
        e.feverStarted = now;
        e.feverExtension = 0;
        // Base 4, plus 2 for each point R returns for Everwick and 1 for each point for Redglass:
        // with 1 and 1 the fever lasts 4 + 2 + 1 = 7, in the same unit as now.
        e.feverDuration = 4 + 2 * relics.R(Relic.Everwick) + relics.R(Relic.Redglass);
        e.feverGlassUsed = false;
        e.feverUntil = now + e.feverDuration;
        e.feverEndBonus = 0;
        e.bellowsHits = 0;
        e.feverActivations++;
        e.feverStartGrade = s.grade;
        r.feverEvents++;
        return true;
    }

    /// <summary>
    /// Ends a fever whose time is up, at the exact end time too. feverUntil at 0 or below means no
    /// fever, so clearing it makes a second call return false and the headless grade is granted
    /// once per fever.
    /// </summary>
    public static bool FinishFever(HalvSword s, BraskCampaign r, BraskEnhancementBalance b, float now)
    {
        var e = s.effects;
        if (e.feverUntil <= 0 || now < e.feverUntil)
        {
            return false;
        }

        e.feverUntil = 0;
        e.bellowsHits = 0;
        e.feverEndBonus = 0;
        if (!s.broken && r.Rank("headless") > 0)
        {
            // AddGrade returns the levels really gained, so at the grade cap feverEndBonus stays
            // 0. Value and peak are then updated here because AddGrade changes only the grade and
            // the proc list.
            var gained = AddGrade(s, b, GradeCap(b), "headless", 1);
            s.value = Value(s, b);
            e.peak = Math.Max(e.peak, s.value);
            e.feverEndBonus = gained;
        }

        return true;
    }

    /// <summary>Resolves one blow with the drawn outcome; always returns an empty text.</summary>
    public static string Apply(HalvSword s, BraskOutcome raw, BraskCampaign run, BraskEnhancementBalance b, Func<double> random, bool inFever)
    {
        // A broken sword takes no blow: counters, armed flags and the proc list of the breaking
        // blow stay as they are.
        if (s.broken)
        {
            return string.Empty;
        }

        var r = run.Relics;
        var cap = GradeCap(b);
        var e = s.effects;
        // Must come before strikes is raised, because priming requires a strike count of 0. The
        // returned proc is not used here.
        PrimeSword(s, run, r, b);
        e.procs.Clear();
        e.lastCloneStrike = null;
        e.duplicateRequested = false;
        // Ward and dust are copied before the flags are cleared below. An armed state lasts for
        // one blow, so this blow reads the copies and any flag set later in the method belongs to
        // the next one.
        var wardWasArmed = e.wardArmed;
        var dustWasArmed = e.dustArmed;
        // The previous outcome is kept in locals because the record is overwritten further down,
        // while Break, SuccessRules and the incense rule still need the older one.
        var hp = e.hasPreviousOutcome;
        var po = e.previousOutcome;
        e.wardArmed = e.starReady = e.diceReady = e.threadReady = e.chalkArmed = e.dustArmed = false;
        if (!inFever)
        {
            e.candleArmed = e.powderArmed = false;
            e.normalHits++;
            // A blow outside fever gives 1 charge, or 3 if it is the sword's first and Locket is
            // held, up to 10. The test reads strikes before the increment below, so 0 means the
            // first blow.
            e.charge = Math.Min(10, e.charge + 1 + (s.strikes == 0 && r[Relic.Locket] ? 2 : 0));
        }

        if (e.oilHits > 0)
        {
            e.oilHits--;
        }

        s.strikes++;
        // Value and grade as they stood after priming and before the blow. Procs that only report
        // a state use vs as both before and after.
        var vs = s.value;
        var g0 = s.grade;
        // raw stays the drawn outcome and labels the blow's own proc; outcome may be turned into
        // Damage by a relic and drives the rules from there on.
        var outcome = raw;
        var spineSave = false;

        if (raw == BraskOutcome.Destruction)
        {
            // The streaks end on a drawn Destruction even when a relic then saves the sword.
            e.successStreak = e.holdStreak = e.alternating = e.diversityMask = e.diversityCount = 0;
            // Ward absorbs the blow completely. It returns before resultStreak, lastOutcome and
            // previousOutcome are written, so the next blow is compared with the one before this,
            // though the strike has been counted.
            if (wardWasArmed)
            {
                Proc(s, "ward", BraskLocalization.T("ui.d181d90834"), vs, b);
                RollDuplicate(s, r, b, random);
                return string.Empty;
            }

            // The saves are tried in a fixed order and at most one is spent per blow: Cornerstone
            // once per sword, Insurance once per run, the Spine shield, then Phoenix once per
            // sword. The first three turn the blow into Damage, which then goes through the normal
            // damage path; only when none applies does the sword break.
            if (r[Relic.Cornerstone] && e.cornerstoneUses == 0)
            {
                e.cornerstoneUses = 1;
                Proc(s, "cornerstone", BraskLocalization.T("ui.5978e75e06"), vs, b);
                outcome = BraskOutcome.Damage;
            }
            else if (r[Relic.Insurance] && !run.insured)
            {
                run.insured = true;
                Proc(s, "insurance", BraskLocalization.T("ui.5978e75e06"), vs, b);
                outcome = BraskOutcome.Damage;
            }
            else if (r[Relic.Spine] && e.spineShield)
            {
                e.spineShield = false;
                Proc(s, "spine", BraskLocalization.T("ui.5978e75e06"), vs, b);
                outcome = BraskOutcome.Damage;
                // Tells DamageRules not to count this blow towards the next shield, so a spent
                // shield does not begin to recharge itself.
                spineSave = true;
            }
            else if (r[Relic.Phoenix] && e.phoenix == 0)
            {
                e.phoenix = 1;
                // Phoenix keeps the grade and cuts the value to 60 percent, for example 1000 to
                // 600. It returns here, so no outcome is recorded and the relic rules below do not
                // run.
                Multiply(s, b, "phoenix", 0.6);
                s.value = Value(s, b);
                RollDuplicate(s, r, b, random);
                return string.Empty;
            }
            else
            {
                Break(s, run, r, b, vs, hp, po);
                return string.Empty;
            }
        }

        // Counts equal outcomes in a row, after any conversion: Hold, Hold, Damage gives 1, 2, 1.
        // It must be worked out from the copied previous outcome, which the next lines replace.
        s.resultStreak = hp && outcome == po ? s.resultStreak + 1 : 1;
        s.lastOutcome = outcome;
        e.hasPreviousOutcome = true;
        e.previousOutcome = outcome;

        var success = outcome is BraskOutcome.Success or BraskOutcome.GreatSuccess;
        if (success)
        {
            e.successStreak++;
            e.holdStreak = 0;
            e.successes++;
            if (!inFever)
            {
                e.normalSuccesses++;
            }
        }
        else
        {
            e.successStreak = 0;
            // Both streaks already include this blow when HoldRules and SuccessRules test them for
            // every second hit.
            e.holdStreak = outcome == BraskOutcome.Hold ? e.holdStreak + 1 : 0;
        }

        var step = outcome switch
        {
            BraskOutcome.Success => 1,
            BraskOutcome.GreatSuccess => 2,
            BraskOutcome.Damage => -1,
            _ => 0,
        };
        var guarded = false;
        // Guards while pearlUses is 0 or 1, so two guards from a fresh count. Only the grade loss
        // is cancelled: the outcome remains Damage, and DamageRules still runs with guarded set.
        if (outcome == BraskOutcome.Damage && r[Relic.Deeppearl] && e.pearlUses <= 1)
        {
            e.pearlUses++;
            Proc(s, "deeppearl", BraskLocalization.T("ui.damage_guarded", "손상 방어"), vs, b);
            step = 0;
            guarded = true;
        }

        // Basis and flat must be read before the grade moves, since the great-success formula
        // below compares the old sum with the new one.
        var basisBefore = Basis(s, b, s.grade);
        var flatBefore = e.flat;
        // The clamp means Damage at grade 0 costs no level, and a GreatSuccess one below the cap
        // gains one level instead of two.
        s.grade = Math.Clamp(s.grade + step, 0, cap);
        if (outcome == BraskOutcome.GreatSuccess)
        {
            // Dividing by the new sum cancels the value gained from the grade step, so the total
            // grows by exactly the configured factor. With an old sum of 100, a new sum of 150 and
            // a factor of 2, a multiplier of 1 becomes 100 * 2 / 150 = 1.333, and 150 * 1.333
            // gives 200.
            e.greatMultiplier = e.greatMultiplier * (basisBefore + flatBefore) * Data.config.greatMultiplier
                / (Basis(s, b, s.grade) + e.flat);
            run.grudgeTickets = 0;
            run.greatEvents++;
            e.damageGreatTickets = 0;
        }

        // The empty item id keeps the blow's own change out of IsValueProc, so echodust and mirror
        // repeat relic gains and not the blow itself.
        e.procs.Add(new BraskProc(string.Empty, BraskEnhancementBalance.Label(raw), vs, Value(s, b)));

        switch (outcome)
        {
            case BraskOutcome.Damage:
                DamageRules(s, run, r, b, cap, random, inFever, vs, g0, guarded, spineSave);
                break;
            case BraskOutcome.Hold:
                HoldRules(s, run, r, b, cap, random, inFever, vs);
                break;
        }

        if (success)
        {
            // Runs for both kinds of success and before the GreatSuccess payouts below, so
            // multipliers and levels from those payouts build on its results.
            SuccessRules(s, r, b, cap, random, inFever, vs, g0, outcome, hp, po);
        }

        if (outcome == BraskOutcome.GreatSuccess)
        {
            // Pays out the levels HoldRules stored, and the next block does the same for those
            // DamageRules stored. The store is emptied even if the grade cap swallows part of it.
            if (r[Relic.Rage] && e.heldGreatLevels > 0)
            {
                AddGrade(s, b, cap, "rage", e.heldGreatLevels);
                e.heldGreatLevels = 0;
            }

            if (r[Relic.Royalseal] && e.royalLevels > 0)
            {
                AddGrade(s, b, cap, "royalseal", e.royalLevels);
                e.royalLevels = 0;
            }

            if (r[Relic.Glass] && inFever)
            {
                AddGrade(s, b, cap, "glass", 1);
            }

            if (r[Relic.Bell])
            {
                Multiply(s, b, "bell", 1.2);
            }

            if (r[Relic.Fork] && !inFever)
            {
                AddGrade(s, b, cap, "fork", 1);
            }

            // starReady was cleared at the start of the blow, so it is true afterwards only if
            // this blow was a GreatSuccess outside fever with Star held.
            e.starReady = !inFever && r[Relic.Star];
            e.diceReady = false;
        }
        else if (outcome is BraskOutcome.Damage or BraskOutcome.Hold)
        {
            e.diceReady = r[Relic.Dice];
            if (r[Relic.Dice])
            {
                StateProc(s, "dice", BraskLocalization.T("proc.dice_ready"), b);
            }
        }
        else
        {
            e.diceReady = false;
        }

        // Needs a recorded previous outcome, so a sword's first recorded blow cannot trigger it.
        // The 20 goes into the base and is therefore scaled by the grade factor.
        if (r[Relic.Incense] && hp && outcome != po)
        {
            BaseGrowth(s, b, "incense", 20);
        }

        // Fires on the second, fourth and sixth equal outcome in a row, whichever outcome it is.
        if (r[Relic.Wax] && s.resultStreak % 2 == 0)
        {
            Flat(s, b, "wax", 150);
        }

        if (r[Relic.Collar] && inFever)
        {
            Multiply(s, b, "collar", 1.05);
        }

        // One bit stands for each four grades up to the cap. A jump from 3 to 9 passes 4 and 8 and
        // sets two bits, which with Idol multiplies by 1.15 twice. Bits stay set when the grade
        // falls, so climbing back pays nothing.
        for (var i = 0; i < cap / 4; i++)
        {
            var bit = 1 << (i & 31);
            if (s.grade >= 4 * (i + 1) && (e.milestones & bit) == 0)
            {
                // The bit is set with or without Idol, so gaining the relic later does not pay for
                // milestones already passed.
                e.milestones |= bit;
                if (r[Relic.Idol])
                {
                    Multiply(s, b, "idol", 1.15);
                }
            }
        }

        // The scan ends before echodust and mirror add procs of their own, so neither can repeat
        // the other's gain. With a single value proc, first and last are the same.
        BraskProc? firstValue = null;
        BraskProc? lastValue = null;
        foreach (var proc in e.procs)
        {
            if (IsValueProc(proc))
            {
                firstValue ??= proc;
                lastValue = proc;
            }
        }

        if (dustWasArmed && firstValue != null)
        {
            Flat(s, b, "echodust", firstValue.after - firstValue.before);
        }

        if (r[Relic.Mirror] && s.resultStreak % 2 == 0 && lastValue != null)
        {
            Flat(s, b, "mirror", lastValue.after - lastValue.before);
        }

        // Recomputes the relic scale for the final grade; until here the procs were valued with
        // the scale from before the blow. RollDuplicate follows so that its proc carries the
        // refreshed value.
        RefreshValue(s, run, r, b);
        RollDuplicate(s, r, b, random);
        return string.Empty;
    }

    /// <summary>
    /// Banks what the next sword may inherit, then clears the fighting state and sets the salvage
    /// value. vs is the value before the blow, and hp and po describe the outcome before the
    /// breaking one.
    /// </summary>
    private static void Break(HalvSword s, BraskCampaign run, BraskRelicSet r, BraskEnhancementBalance b, double vs, bool hp, BraskOutcome po)
    {
        var e = s.effects;
        var grade = s.grade;
        run.brokenSwords++;
        // Needs grade 7 or more, and stops once funeralClaims reaches 2 for the run.
        if (grade > 6 && r[Relic.Funeralledger] && run.funeralClaims <= 1)
        {
            run.funeralClaims++;
            run.funeralPending++;
            e.procs.Add(new BraskProc("funeralledger", BraskLocalization.T("notice.funeral_reserved"), vs, vs));
        }

        if (grade > 0)
        {
            if (r[Relic.Grudge])
            {
                run.grudgeTickets = Increment(run.grudgeTickets, grade);
            }

            var heir = 30 * r.R(Relic.Holy) + 40 * r.R(Relic.Dawnsheath);
            // heir is a percentage and the integer division rounds down: with R at 1 for both
            // relics it is 70, so grade 5 banks 350 / 100 = 3. Math.Max keeps a better bank from
            // an earlier sword.
            run.inheritGrade = Math.Max(run.inheritGrade, heir * grade / 100);
            // Charge is granted only when at least one whole grade is inherited: at 30 percent,
            // grade 3 gives 90 and no charge, while grade 4 gives 120 and a grant of 3.
            if (heir * grade >= 100)
            {
                run.inheritanceChargeGrant = Math.Max(run.inheritanceChargeGrant, 3 * r.R(Relic.Holy) + 4 * r.R(Relic.Dawnsheath));
            }

            if (grade >= 4 && r[Relic.Tooth])
            {
                run.inheritSuccess = 4;
            }
        }

        if (grade > 6 && r[Relic.Ossuary] && hp)
        {
            // The pattern also matches null. An array of another length is replaced by one of five
            // that keeps the counts that fit, so the index below stays in range.
            if (run.ossuaryTickets is not { Length: 5 })
            {
                var tickets = new int[5];
                if (run.ossuaryTickets != null)
                {
                    Array.Copy(run.ossuaryTickets, tickets, Math.Min(5, run.ossuaryTickets.Length));
                }

                run.ossuaryTickets = tickets;
            }

            // The ticket goes to the outcome before the break, which is why the block requires hp.
            var index = Math.Clamp((int)po, 0, 4);
            run.ossuaryTickets[index] = Increment(run.ossuaryTickets[index], 1);
            e.procs.Add(new BraskProc("ossuary", BraskLocalization.F("rework.run_ticket", BraskEnhancementBalance.Label(po)), vs, vs));
        }

        if (r[Relic.Sieve])
        {
            run.wallet += 500;
            run.Record.goldEarned += 500;
            run.breakGoldEarned += 500;
            e.procs.Add(new BraskProc("sieve", "+500 G", vs, vs));
        }

        e.charge = 0;
        e.feverUntil = 0;
        e.bronzeTickets = e.kingTickets = e.retaliation = e.rageHolds = 0;
        e.royalLevels = e.chimeLevels = e.damageGreatTickets = e.heldGreatLevels = 0;
        s.broken = true;
        s.lastOutcome = BraskOutcome.Destruction;
        s.resultStreak = 0;
        // Salvage is 30 percent of the highest value reached, times R for Shard: a peak of 1000
        // with R at 1 leaves 300. RefreshValue skips broken swords, so this figure is not
        // overwritten.
        s.value = Round(e.peak * 0.3 * r.R(Relic.Shard));
        if (r[Relic.Grudge] && grade > 0)
        {
            e.procs.Add(new BraskProc("grudge", "+" + grade.ToString(CultureInfo.InvariantCulture), vs, vs));
        }

        if (s.value > 0)
        {
            e.procs.Add(new BraskProc("shard", GoldText(s.value), 0, s.value));
        }
    }

    /// <summary>
    /// Called after Apply has lowered the grade, so g0 is the grade before the blow and s.grade the
    /// one after it.
    /// </summary>
    private static void DamageRules(HalvSword s, BraskCampaign run, BraskRelicSet r, BraskEnhancementBalance b, int cap,
        Func<double> random, bool inFever, double vs, int g0, bool guarded, bool spineSave)
    {
        var e = s.effects;
        // Zero when Deeppearl guarded the blow or the sword was already at grade 0, otherwise 1.
        var lost = g0 - s.grade;
        e.lostLevels += lost;
        e.damageCount++;
        run.damageEvents++;
        // Up to four scars from a count of 0; the texts run −15%, −30%, −45%, −60%.
        if (r[Relic.Repair] && e.temperScars <= 3)
        {
            var scars = e.temperScars;
            e.temperScars++;
            e.procs.Add(new BraskProc("repair", "−" + (15 * scars + 15).ToString(CultureInfo.InvariantCulture) + "%", vs, vs));
        }

        if (r[Relic.Crown])
        {
            // A guarded blow still pays as if one level had been lost. Half the basis gap goes
            // into flat: 300 at g0 and 240 one grade below adds 30, which the multipliers then
            // scale.
            var l = guarded ? Math.Min(1, g0) : lost;
            var before = Value(s, b);
            e.flat += (Basis(s, b, g0) - Basis(s, b, g0 - l)) * 0.5;
            Proc(s, "crown", BraskLocalization.T("ui.scar"), before, b);
        }

        if (r[Relic.Ironcomb])
        {
            var before = Value(s, b);
            e.flat += Basis(s, b, g0) * 0.05;
            Proc(s, "ironcomb", BraskLocalization.T("ui.scar"), before, b);
        }

        if (r[Relic.Spine] && !spineSave)
        {
            e.spineLosses++;
            // Every second unsaved damage arms the shield and returns the count to 0. The shield
            // is a single flag, so arming it again does not stack.
            if (e.spineLosses > 1)
            {
                e.spineLosses %= 2;
                e.spineShield = true;
            }
        }

        if (r[Relic.Royalseal])
        {
            e.royalLevels = Increment(e.royalLevels, 1);
            e.procs.Add(new BraskProc("royalseal", BraskLocalization.F("foundation.stored_levels", e.royalLevels), vs, vs));
        }

        if (r[Relic.Apron])
        {
            Flat(s, b, "apron", 140);
        }

        // The random number is drawn only when the relic is held, so the relics decide how many
        // draws a blow uses. A hit can win back the level just lost.
        if (r[Relic.Oath] && random() < 0.7)
        {
            AddGrade(s, b, cap, "oath", 1);
        }

        if (!inFever)
        {
            e.normalDamageCount++;
            if (r[Relic.Watch])
            {
                e.charge = Math.Min(10, e.charge + 1);
            }
        }
    }

    /// <summary>
    /// Called after Apply has raised holdStreak, so the first hold in a row arrives here as 1.
    /// </summary>
    private static void HoldRules(HalvSword s, BraskCampaign run, BraskRelicSet r, BraskEnhancementBalance b, int cap,
        Func<double> random, bool inFever, double vs)
    {
        var e = s.effects;
        if (r[Relic.Eternalseed])
        {
            var before = Value(s, b);
            // Seed goes into the basis, so the grade factor and multipliers scale it and the real
            // gain can differ from the \"+40 G\" in the text.
            e.seedBase += 40;
            Proc(s, "eternalseed", "+40 G", before, b);
        }

        e.holdsTotal++;
        run.holdEvents++;
        // Stores at most four levels, counting from 0; Apply pays them out on the next
        // GreatSuccess while Rage is held.
        if (r[Relic.Rage] && e.heldGreatLevels <= 3)
        {
            e.heldGreatLevels++;
            e.procs.Add(new BraskProc("rage", BraskLocalization.F("foundation.stored_levels", e.heldGreatLevels), vs, vs));
        }

        if (r[Relic.Hold] && e.holdStreak % 2 == 0)
        {
            AddGrade(s, b, cap, "hold", 1);
        }

        if (r[Relic.Still] && random() < 0.7)
        {
            AddGrade(s, b, cap, "still", 1);
        }

        if (r[Relic.Mold])
        {
            Flat(s, b, "mold", 180);
        }

        if (r[Relic.Cup])
        {
            Multiply(s, b, "cup", 1.06);
        }

        if (r[Relic.Kingcup])
        {
            var old = e.kingTickets;
            e.kingTickets = Increment(e.kingTickets, 1);
            // Reports only when Increment really raised the count.
            if (e.kingTickets > old)
            {
                StateProc(s, "kingcup", BraskLocalization.F("proc.kingcup", e.kingTickets), b);
            }
        }

        // Stores at most two levels from 0, paid out by a plain Success in SuccessRules.
        if (r[Relic.Chime] && e.chimeLevels <= 1)
        {
            e.chimeLevels++;
            e.procs.Add(new BraskProc("chime", BraskLocalization.F("foundation.stored_levels", e.chimeLevels), vs, vs));
        }

        e.threadReady = r[Relic.Thread];
        if (r[Relic.Hourglass] && !inFever && random() < 0.5)
        {
            e.charge = Math.Min(10, e.charge + 1);
        }
    }

    /// <summary>
    /// Serves Success and GreatSuccess alike; rules guarded by plain are for Success only. g0 is
    /// the grade before the blow, and po counts only when hp is true.
    /// </summary>
    private static void SuccessRules(HalvSword s, BraskRelicSet r, BraskEnhancementBalance b, int cap,
        Func<double> random, bool inFever, double vs, int g0, BraskOutcome outcome, bool hp, BraskOutcome po)
    {
        var e = s.effects;
        var plain = outcome == BraskOutcome.Success;
        if (plain && r[Relic.Endlessaxle])
        {
            e.axleSuccesses++;
            if (e.axleSuccesses % 2 == 0)
            {
                AddGrade(s, b, cap, "endlessaxle", 1);
            }
        }

        if (r[Relic.Dragonheart] && g0 > 6)
        {
            Multiply(s, b, "dragonheart", 1.15);
        }

        if (r[Relic.Rage] && e.rageHolds > 1)
        {
            // Each pair of stored holds buys one grade and an odd one is kept: 5 gives 2 grades
            // and leaves 1.
            AddGrade(s, b, cap, "rage", e.rageHolds / 2);
            e.rageHolds %= 2;
        }

        if (r[Relic.Repair] && e.repairBank > 0)
        {
            AddGrade(s, b, cap, "repair", e.repairBank);
            e.lostLevels = Math.Max(0, e.lostLevels - e.repairBank);
            e.repairBank = 0;
        }

        if (r[Relic.Royalseal] && e.retaliation > 0)
        {
            AddGrade(s, b, cap, "royalseal", e.retaliation);
            e.retaliation = 0;
        }

        if (r[Relic.Glove] && e.successStreak % 2 == 0)
        {
            AddGrade(s, b, cap, "glove", 1);
        }

        if (r[Relic.Echo] && random() < 0.25)
        {
            AddGrade(s, b, cap, "echo", 1);
        }

        if (r[Relic.Coin])
        {
            Flat(s, b, "coin", 100);
        }

        // Apply has already counted this blow, so 1 means the sword's first strike.
        if (r[Relic.Firstseal] && s.strikes == 1)
        {
            AddGrade(s, b, cap, "firstseal", 2);
        }

        if (plain && r[Relic.Gear])
        {
            e.bronzeTickets = Increment(e.bronzeTickets, 1);
            e.procs.Add(new BraskProc("gear", BraskLocalization.F("rework.sword_success", 1), vs, vs));
        }

        if (plain && r[Relic.Goldgear])
        {
            BaseGrowth(s, b, "goldgear", 30);
        }

        if (plain && r[Relic.Chime] && e.chimeLevels > 0)
        {
            AddGrade(s, b, cap, "chime", e.chimeLevels);
            e.chimeLevels = 0;
        }

        // A Destruction that a relic turned into Damage was recorded as Damage, so it also
        // qualifies as the previous outcome.
        if (r[Relic.Scales] && hp && po == BraskOutcome.Damage)
        {
            AddGrade(s, b, cap, "scales", 2);
        }

        if (r[Relic.Knot] && e.successStreak % 2 == 0)
        {
            Multiply(s, b, "knot", 1.1);
        }

        // Rises to at most 6, the same ceiling MigrateSword applies to older records.
        if (r[Relic.Brace] && !inFever && e.brace <= 5)
        {
            e.brace++;
            StateProc(s, "brace", BraskLocalization.F("proc.brace", e.brace), b);
        }
    }
}
