/// <summary>One resolved hammer blow, as the room announces it.</summary>
public struct BraskStrikeResult
{
    public bool destroyed;
    public BraskProc[] procs;
    public string effects;
    public int successStreak;
    public BraskOutcome outcome;
    public int swordSerial;
    public int gradeBefore;
    public int gradeAfter;
    public int streak;
    public double valueBefore;
    public double valueAfter;
    public BraskChances chances;

    /// <summary>Fills the record from the sword after the blow was applied.</summary>
    public BraskStrikeResult(HalvSword sword, BraskOutcome outcome, int gradeBefore, double valueBefore, BraskChances chances, string? effects)
    {
        // Copied into a new array, so that later changes to the sword's own proc list do not reach
        // a result already announced.
        procs = [.. sword.effects.procs];
        this.outcome = outcome;
        // The grade and value before the blow must come from the caller, because the sword passed
        // in already holds the new ones: a rise from 4 to 5 arrives as gradeBefore 4 with
        // sword.grade 5.
        this.gradeBefore = gradeBefore;
        this.valueBefore = valueBefore;
        this.chances = chances;
        this.effects = effects ?? string.Empty;
        swordSerial = sword.serial;
        gradeAfter = sword.grade;
        streak = sword.resultStreak;
        valueAfter = sword.value;
        destroyed = sword.broken;
        successStreak = sword.effects.successStreak;
    }
}
