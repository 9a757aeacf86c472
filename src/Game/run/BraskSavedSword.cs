using Engine;
using Engine.Data;

/// <summary>The saved form of one sword, in the run document and in the rewind snapshot.</summary>
public class BraskSavedSword
{
    public int serial;
    public int grade;
    public int strikes;
    public int resultStreak;
    public int visualParent;
    public int visualBranch;
    public int highestVisualGrade;
    public int rack = -1;
    public int tribute = -1;
    public double value;
    public bool worldTree;
    public bool seafood;
    public bool funerary;
    public bool heated;
    public bool broken;
    public bool active;
    public bool debugSpawned;
    public BraskOutcome lastOutcome;
    public BraskElement element;
    public HalvSword.Place place;
    public Vec3 position;
    public Vec3 velocity;
    public Vec3 angularVelocity;
    public Quat rotation;
    public BraskSwordEffects? effects;
    public float feverRemaining;

    /// <summary>An offered sword whose lay found no open order to close; taking it back then opens none.</summary>
    public bool tributeClosedNoOrder;

    public static BraskSavedSword Capture(HalvSword s) => Capture(s, BraskGameRandom.Now());

    internal static BraskSavedSword Capture(HalvSword s, float now)
    {
        var saved = new BraskSavedSword();
        saved.Fill(s, now, shareEffects: false);
        return saved;
    }

    /// <summary>
    /// Sets every field from the sword. With shared effects the record refers to the sword's own effects
    /// instead of a copy: only for a record that is written out at once and then refilled (the autosave).
    /// </summary>
    internal void Fill(HalvSword s, float now, bool shareEffects)
    {
        rack = -1;
        tribute = -1;
        tributeClosedNoOrder = false;
        serial = s.serial;
        grade = s.grade;
        strikes = s.strikes;
        resultStreak = s.resultStreak;
        visualParent = s.visualParent;
        visualBranch = s.visualBranch;
        highestVisualGrade = s.highestVisualGrade;
        value = s.value;
        worldTree = s.worldTree;
        seafood = s.seafood;
        funerary = s.funerary;
        heated = s.heated;
        broken = s.broken;
        lastOutcome = s.lastOutcome;
        element = s.element;
        place = s.place;
        debugSpawned = s.debugSpawned;
        effects = shareEffects ? s.effects : Copy(s.effects);
        feverRemaining = Math.Max(0, (s.effects?.feverUntil ?? 0) - now);
        var alive = s.IsAlive;
        active = alive && s.Entity.Active;
        position = alive ? s.Xform.Position : default;
        rotation = alive ? s.Xform.Rotation : default;
        var moving = s.body != null && Component.Exists(s.body) && !s.body.Kinematic;
        velocity = moving ? s.body!.Velocity : default;
        angularVelocity = moving ? s.body!.Spin : default;
    }

    /// <summary>Copies every field into another record, sharing the effects (see <see cref="Fill"/>).</summary>
    internal void CopyTo(BraskSavedSword target)
    {
        target.serial = serial;
        target.grade = grade;
        target.strikes = strikes;
        target.resultStreak = resultStreak;
        target.visualParent = visualParent;
        target.visualBranch = visualBranch;
        target.highestVisualGrade = highestVisualGrade;
        target.rack = rack;
        target.tribute = tribute;
        target.tributeClosedNoOrder = tributeClosedNoOrder;
        target.value = value;
        target.worldTree = worldTree;
        target.seafood = seafood;
        target.funerary = funerary;
        target.heated = heated;
        target.broken = broken;
        target.active = active;
        target.debugSpawned = debugSpawned;
        target.lastOutcome = lastOutcome;
        target.element = element;
        target.place = place;
        target.position = position;
        target.velocity = velocity;
        target.angularVelocity = angularVelocity;
        target.rotation = rotation;
        target.effects = effects;
        target.feverRemaining = feverRemaining;
    }

    /// <summary>Writes the sword's numbers back; where it lies is the room's business.</summary>
    public void Apply(HalvSword s) => Apply(s, BraskGameRandom.Now());

    internal void Apply(HalvSword s, float now)
    {
        s.serial = serial;
        s.grade = grade;
        s.strikes = strikes;
        s.resultStreak = resultStreak;
        s.visualParent = visualParent;
        s.visualBranch = visualBranch;
        s.highestVisualGrade = highestVisualGrade;
        s.value = value;
        s.worldTree = worldTree;
        s.seafood = seafood;
        s.funerary = funerary;
        s.heated = heated;
        s.broken = broken;
        s.lastOutcome = lastOutcome;
        s.element = element;
        s.debugSpawned = debugSpawned;
        s.effects = Copy(effects) ?? new BraskSwordEffects();
        s.effects.feverUntil = feverRemaining > 0 ? now + feverRemaining : 0;
    }

    internal BraskSavedSword Copy() => Json.Clone(this);

    // A round trip through the saved form: the copy has no procs and no duplicate request.
    private static BraskSwordEffects? Copy(BraskSwordEffects? effects) => effects == null ? null : Json.Clone(effects);
}
