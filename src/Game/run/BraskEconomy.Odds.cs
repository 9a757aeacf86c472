// BraskEconomy: the ticket decks and a blow's odds from grade, relics, risk and fever.
public static partial class BraskEconomy
{
    /// <summary>
    /// Weight indexes, in the same order as the tickets in BraskChances.
    /// </summary>
    private const int D = 0, Dm = 1, H = 2, S = 3, G = 4;

    public static double[] Deck(BraskCampaign run)
    {
        var tickets = new double[5];
        FillDeck(run, tickets);
        return tickets;
    }

    /// <summary>
    /// The array needs at least five elements; its old contents are overwritten.
    /// </summary>
    public static void FillDeck(BraskCampaign run, double[] tickets) => FillDeck(run, run.Relics, tickets);

    public static void FillSwordDeck(int grade, BraskCampaign run, BraskSwordEffects? e, bool fever, double[] w) =>
        FillSwordDeck(grade, run, run.Relics, e, fever, w);

    public static void ApplyDeckOverride(BraskSwordEffects? e, bool fever, double[] w) => ApplyDeckOverride(e, fever, w.AsSpan());

    /// <summary>Break weight factor; with the plain deck it makes the break share equal the curve value.</summary>
    public static double Danger(int grade)
    {
        // An empty curve is logged at load; it then means no breaks rather than an index crash.
        if (Data.config.breakCurve is not { Length: > 0 } curve)
        {
            return 0;
        }

        // Grades past the end of the curve use its last value.
        var c = curve[Math.Clamp(grade, 0, curve.Length - 1)];
        // The plain deck has 9 break tickets against 21 others (2 + 5 + 12 + 2). A curve value of
        // 0.3 gives 0.3 / 0.7 * 21 / 9 = 1, and 9 in 30 is indeed 30 percent. The value must stay
        // below 1, or the division fails.
        return c / (1 - c) * 21 / 9;
    }

    public static double SwordRisk(BraskSwordEffects? e, BraskCampaign run) => SwordRisk(e, run.Relics);

    public static BraskChances Chances(int grade, BraskCampaign run, double risk, bool fever) =>
        Chances(grade, run, risk, fever, null);

    public static BraskChances Chances(int grade, BraskCampaign run, double risk, bool fever, BraskSwordEffects? e) =>
        Chances(grade, run, run.Relics, risk, fever, e);

    /// <summary>The odds of the next blow on this sword, as the room draws them.</summary>
    public static BraskChances Chances(HalvSword? sword, BraskCampaign run, bool fever)
    {
        var relics = run.Relics;
        if (sword == null)
        {
            return Chances(0, run, relics, 1, fever, null);
        }

        var e = sword.effects;
        // A full charge of ten puts the sword in fever even when the caller passes false.
        var inFever = fever || (e != null && e.charge > 9);
        return Chances(sword.grade, run, relics, SwordRisk(e, relics), inFever, e);
    }

    /// <summary>The weights the ticket board shows: no danger, risk or rounding.</summary>
    public static void FillTicketDeck(HalvSword? sword, BraskCampaign run, bool fever, double[] tickets)
    {
        var relics = run.Relics;
        if (sword == null)
        {
            FillDeck(run, relics, tickets);
            return;
        }

        var e = sword.effects;
        var inFever = fever || (e != null && e.charge > 9);
        FillSwordDeck(sword.grade, run, relics, e, inFever, tickets);
        ApplyDeckOverride(e, inFever, tickets);
    }

    /// <summary>
    /// Starts from the plain deck 9/2/5/12/2, or from five of each with the sicklehammer, and then
    /// adds the relic and run terms. Break weight is held to at least 1, damage and hold to at
    /// least 0.
    /// </summary>
    private static void FillDeck(BraskCampaign run, BraskRelicSet r, Span<double> w)
    {
        var k = r[Relic.Sicklehammer];
        w[D] = Math.Max(1, (k ? 5 : 9) - 2 * r.R(Relic.Rivet) + 3 * r.R(Relic.Butterfingers));
        w[Dm] = Math.Max(0, (k ? 5 : 2) - r.R(Relic.Mallet) + 2 * r.R(Relic.Thorn) + 3 * r.R(Relic.Deeppearl));
        w[H] = Math.Max(0, 5 + 2 * r.R(Relic.Hold) + 3 * r.R(Relic.Patience) + 6 * r.R(Relic.Eternalseed)
            - 2 * r.R(Relic.File) - 2 * r.R(Relic.Thorn));
        w[S] = (k ? 5 : 12) + 4 * r.R(Relic.Nail) + 2 * r.R(Relic.File) + r.R(Relic.Mallet)
            + 6 * r.R(Relic.Royalnail) + (double)Math.Max(0, run.ossuarySuccessTickets);
        w[G] = (k ? 5 : 2) + 5 * r.R(Relic.Butterfingers) + 2 * r.R(Relic.Pin) + r.R(Relic.Spark)
            + 4 * r.R(Relic.Oracledie) + (r[Relic.Grudge] ? (double)Math.Max(0, run.grudgeTickets) : 0)
            + Math.Max(0, run.mourningGreatTickets);
        for (var i = 0; i < 5; i++)
        {
            // Run tickets are added after those floors, so the floors do not limit them.
            w[i] += RunTickets(run, i);
        }
    }

    /// <summary>
    /// Adds what depends on the sword to the run's deck. Steps that need only grade, fever and
    /// relics come before the null test, so they also apply to a sword without effects.
    /// </summary>
    private static void FillSwordDeck(int grade, BraskCampaign run, BraskRelicSet r, BraskSwordEffects? e, bool fever, Span<double> w)
    {
        FillDeck(run, r, w);
        if (fever)
        {
            w[G] += 6 * r.R(Relic.Perfectcore);
        }

        if (grade > 7 && r[Relic.Obsidian])
        {
            // Moves up to two tickets from success to great success from grade 8 on, leaving the
            // total unchanged: 12 and 2 become 10 and 4.
            var m = Math.Min(2, w[S]);
            w[S] -= m;
            w[G] += m;
        }

        if (e == null)
        {
            return;
        }

        w[S] += Math.Clamp(e.inheritedSuccess, 0, 4);
        if (r[Relic.Royalseal])
        {
            w[G] += Math.Clamp(e.damageGreatTickets, 0, 8);
        }

        if (r[Relic.Kingcup])
        {
            w[G] += Math.Max(0, e.kingTickets);
        }

        if (r[Relic.Gear])
        {
            w[S] += Math.Max(0, e.bronzeTickets);
        }

        if (e.oilHits > 0)
        {
            // No more damage tickets move than the deck holds, so the weight cannot turn negative.
            var m = Math.Min(2, w[Dm]);
            w[Dm] -= m;
            w[S] += m;
        }

        if (e.diceReady && r[Relic.Dice])
        {
            w[G] += 3;
        }

        if (e.chalkArmed)
        {
            // Chalk doubles after the other great success additions, so it multiplies them too: 2
            // plus 3 from the dice becomes 10.
            w[G] *= 2;
        }

        if (e.hasPreviousOutcome && e.previousOutcome == BraskOutcome.Hold && r[Relic.Thirdeye])
        {
            w[S] += 4;
        }
    }

    private static void ApplyDeckOverride(BraskSwordEffects? e, bool fever, Span<double> w)
    {
        // Fever removes the break weight and returns, so an armed candle or powder does not alter
        // a fever blow.
        if (fever)
        {
            w[D] = 0;
            return;
        }

        if (e == null)
        {
            return;
        }

        if (e.candleArmed)
        {
            w[D] = w[Dm] = w[S] = w[G] = 0;
            w[H] = 1;
        }
        else if (e.powderArmed)
        {
            // Powder leaves only two outcomes, break and great success: 9/2/5/12/2 becomes
            // 16/0/0/0/14. Both sums must be taken before the other weights are cleared.
            w[D] = w[D] + w[Dm] + w[H];
            w[G] = w[S] + w[G];
            w[Dm] = w[H] = w[S] = 0;
        }
    }

    /// <summary>
    /// Gives a factor for the break chance, 1 meaning no change. Six brace steps give 0.82 and four
    /// temper scars 0.4; together they multiply to 0.328.
    /// </summary>
    internal static double SwordRisk(BraskSwordEffects? e, BraskRelicSet r)
    {
        if (e == null)
        {
            return 1;
        }

        var x = 1.0;
        if (r[Relic.Brace])
        {
            x = Math.Max(0.82, 1 - 0.03 * Math.Clamp(e.brace, 0, 6));
        }

        if (r[Relic.Repair])
        {
            x *= Math.Max(0.4, 1 - 0.15 * Math.Clamp(e.temperScars, 0, 4));
        }

        return x;
    }

    /// <summary>
    /// Builds the deck, turns its break weight into a probability so that risk and relics can scale
    /// it, turns that back into a weight, and rounds the result to 1,000 tickets.
    /// </summary>
    private static BraskChances Chances(int grade, BraskCampaign run, BraskRelicSet r, double risk, bool fever, BraskSwordEffects? e)
    {
        Span<double> w = stackalloc double[5];
        FillSwordDeck(grade, run, r, e, fever, w);
        if (e != null)
        {
            if (e.starReady && r[Relic.Star])
            {
                risk *= 0.6;
            }

            if (e.threadReady && r[Relic.Thread])
            {
                risk *= 0.8;
            }
        }

        w[D] *= Danger(grade);
        var others = w[Dm] + w[H] + w[S] + w[G];
        // Risk scales the break share itself and is held to 0 to 1, so it can only lower it. The
        // plain deck with a danger of 1 gives 9 / 30 = 0.3, and a risk of 0.8 makes that 0.24.
        var p = Math.Clamp(risk, 0, 1) * w[D] / (others + w[D]);
        if (r[Relic.Seal])
        {
            p *= 0.9;
        }

        if (grade >= 6 && r[Relic.Tongs])
        {
            p *= 0.75;
        }

        // Solves w / (others + w) = p for the break weight, so the other outcomes keep their
        // proportions: with 21 others and p = 0.24, w is about 6.63. The tiny lower bound avoids
        // dividing by zero when p is 1.
        w[D] = p > 0 ? others * p / Math.Max(1e-12, 1 - p) : 0;
        // The override comes after the break weight is rebuilt, which would otherwise overwrite
        // it.
        ApplyDeckOverride(e, fever, w);
        var total = w[D] + w[Dm] + w[H] + w[S] + w[G];

        Span<int> tickets = stackalloc int[5];
        Span<double> remainders = stackalloc double[5];
        var sum = 0;
        // Rounding down can leave the sum short of 1,000: three equal weights with nothing else
        // give 333 each, and the one missing ticket goes out below.
        for (var i = 0; i < 5; i++)
        {
            var v = w[i] / total * 1000;
            var floor = Math.Floor(v);
            tickets[i] = (int)floor;
            remainders[i] = v - floor;
            sum += tickets[i];
        }

        // The missing tickets go to the largest remainders; equal remainders favour the lower outcome.
        var missing = Math.Clamp(1000 - sum, 0, 5);
        // Marks outcomes that have had their extra ticket, so none gets two.
        Span<bool> given = stackalloc bool[5];
        for (var k = 0; k < missing; k++)
        {
            var best = -1;
            for (var i = 0; i < 5; i++)
            {
                if (!given[i] && (best < 0 || remainders[i] > remainders[best]))
                {
                    best = i;
                }
            }

            given[best] = true;
            tickets[best]++;
        }

        return new BraskChances(tickets);
    }
}
