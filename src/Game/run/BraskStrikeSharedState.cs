/// <summary>The run counters a blow can change, captured for the one-strike rewind.</summary>
public class BraskStrikeSharedState
{
    /// <summary>
    /// Stamped into each capture and checked by Restore: the break gold, inheritCharge and
    /// ossuaryTickets are taken only from revision 3 on, inheritanceChargeGrant only from 4. A new
    /// field needs a higher number and a check of its own, or an older saved snapshot would restore
    /// its default as if it had been captured.
    /// </summary>
    public const int CurrentRevision = 4;

    public int inheritGrade;
    public int brokenSwords;
    public int damageEvents;
    public int holdEvents;
    public int greatEvents;
    public int feverEvents;
    public int funeralClaims;
    public int funeralPending;
    public int inheritSuccess;
    public int ossuarySuccessTickets;
    public int mourningGreatTickets;
    public int revision;
    public int inheritCharge;
    public int inheritanceChargeGrant;
    public int[]? ossuaryTickets;
    public double breakGoldEarned;
    public double inheritFlat;

    /// <summary>
    /// The ticket array is cloned, so a blow that changes the run's array in place leaves the
    /// snapshot as it was.
    /// </summary>
    public static BraskStrikeSharedState Capture(BraskCampaign run) => new()
    {
        revision = CurrentRevision,
        inheritGrade = run.inheritGrade,
        brokenSwords = run.brokenSwords,
        damageEvents = run.damageEvents,
        holdEvents = run.holdEvents,
        greatEvents = run.greatEvents,
        feverEvents = run.feverEvents,
        funeralClaims = run.funeralClaims,
        funeralPending = run.funeralPending,
        inheritSuccess = run.inheritSuccess,
        ossuarySuccessTickets = run.ossuarySuccessTickets,
        mourningGreatTickets = run.mourningGreatTickets,
        inheritCharge = run.inheritCharge,
        inheritanceChargeGrant = run.inheritanceChargeGrant,
        ossuaryTickets = run.ossuaryTickets == null ? new int[5] : (int[])run.ossuaryTickets.Clone(),
        breakGoldEarned = run.breakGoldEarned,
        inheritFlat = run.inheritFlat,
    };

    public void Restore(BraskCampaign run)
    {
        // A snapshot below revision 4 sets the grant to 0 and does not leave the run's current
        // value standing.
        run.inheritanceChargeGrant = revision >= 4 ? inheritanceChargeGrant : 0;
        if (revision > 2)
        {
            // Gold earned from breaks since the capture: 100 then and 250 now gives 150, taken off
            // both the wallet and the record. It has to be worked out before breakGoldEarned is
            // set back below. Only the record is floored at 0; BraskStrikeMemory checks beforehand
            // that the wallet covers the amount.
            var m = Math.Max(0, run.breakGoldEarned - breakGoldEarned);
            run.wallet -= m;
            run.Record.goldEarned = Math.Max(0, run.Record.goldEarned - m);
            run.breakGoldEarned = breakGoldEarned;
            run.inheritCharge = inheritCharge;
            // Cloned again, so that the run and the snapshot do not share one array after the
            // rewind.
            run.ossuaryTickets = ossuaryTickets == null ? new int[5] : (int[])ossuaryTickets.Clone();
        }

        run.inheritGrade = inheritGrade;
        run.inheritFlat = inheritFlat;
        run.brokenSwords = brokenSwords;
        run.damageEvents = damageEvents;
        run.holdEvents = holdEvents;
        run.greatEvents = greatEvents;
        run.feverEvents = feverEvents;
        run.funeralClaims = funeralClaims;
        run.funeralPending = funeralPending;
        run.inheritSuccess = inheritSuccess;
        run.ossuarySuccessTickets = ossuarySuccessTickets;
        run.mourningGreatTickets = mourningGreatTickets;
    }
}
