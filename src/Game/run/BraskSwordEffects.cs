/// <summary>Relic counters, flags and fever clock of one sword; saved with it.</summary>
public class BraskSwordEffects
{
    public int successStreak;
    public int holdStreak;
    public int successes;
    public int glove;
    public int knot;
    public int brace;
    public int star;
    public int hold;
    public int goldReceipt;
    public int temper;
    public int phoenix;
    public int coins;
    public int molds;
    public int elementUses;
    public int growthHolds;
    public int feverActivations;
    public int rageHolds;
    public int bellowsHits;
    public int cornerstoneUses;
    public int pearlUses;
    public int axleSuccesses;
    public int temperScars;
    public int damageGreatTickets;
    public int heldGreatLevels;
    public int kingHolds;
    public int kingTickets;
    public int stillHolds;
    public int oathDamages;
    public int inheritedSuccess;
    public int relicRevision;
    public int royalLevels;
    public int chimeLevels;
    public int bronzeTickets;
    public double growthBase;
    public bool hasPreviousOutcome;
    public bool threadReady;
    public BraskOutcome previousOutcome;
    public bool feverGlassUsed;
    public double seedBase;
    public string? cloneParentStrike;
    public string? lastCloneStrike;
    /// <summary>
    /// Left out of the saved form, which is why CopySaved has to clear it by hand to match a save
    /// and load.
    /// </summary>
    [NonSerialized]
    public bool duplicateRequested;
    public float feverUntil;
    public bool wardArmed;
    public bool repairReady;
    public int charge;
    public int normalHits;
    public int normalSuccesses;
    public int normalDamageCount;
    public int repairBank;
    public int lostLevels;
    public int damageCount;
    public int spineLosses;
    public int retaliation;
    public int holdsTotal;
    public int diversityMask;
    public int diversityCount;
    public int alternating;
    public int milestones;
    public int oilHits;
    public int feverStartGrade;
    public int feverEndBonus;
    public float feverStarted;
    public float feverExtension;
    public float feverDuration = 4f;
    public bool starReady;
    public bool diceReady;
    public bool spineShield;
    public bool candleArmed;
    public bool chalkArmed;
    public bool powderArmed;
    public bool dustArmed;
    public bool primed;
    /// <summary>
    /// The run counters as JSON, a BraskStrikeSharedState that BraskStrikeMemory writes into the
    /// captured sword's effects and reads back when a saved memory is imported. A finished rewind
    /// sets it to null on the live sword.
    /// </summary>
    public string? sharedUndo;
    public double baseBonus;
    public double valueScale = 1;
    [NonSerialized]
    public List<BraskProc> procs = [];
    public double multiplier = 1;
    public double greatMultiplier = 1;
    public double risk = 1;
    public double peak = 320;
    public double flat;

    /// <summary>
    /// A copy of every saved field with a fresh proc list and no duplicate request, the same as a
    /// round trip through the saved form.
    /// </summary>
    public BraskSwordEffects CopySaved()
    {
        // A shallow clone carries each plain value and string along, so a new field of that kind
        // needs no line here. A new list, array or other mutable object does: without its own
        // copy, both swords would share and change the same one.
        var copy = (BraskSwordEffects)MemberwiseClone();
        // Replaced, not cleared: after the clone both objects point to the same list, and clearing
        // it would empty the source sword's procs too.
        copy.procs = [];
        // Only the copy loses the request; a source with a pending one keeps it.
        copy.duplicateRequested = false;
        return copy;
    }
}
