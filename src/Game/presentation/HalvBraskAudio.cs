// Thin shell: filled in by its owner.
using Engine;

/// <summary>The room's sound rig.</summary>
public class HalvBraskAudio : Component
{
    public Xform? anvil;
    public Xform? furnace;
    public Xform? player;
    public float dropCooldown = 0.4f;

    public enum Cue
    {
        RelicAcquire = 0,
        ShopReroll = 1,
        WardArm = 2,
        ElementSelect = 3,
        SwordLift = 4,
        SwordSet = 5,
        SwordDamage = 6,
        TributeBell = 7,
        SwordFeed = 8,
        RelicDiscard = 9,
        ChalkUse = 10,
        PowderUse = 11,
        StarCharge = 12,
        RewindUse = 13,
        MenuClick = 14,
        MenuOpen = 15,
        MenuClose = 16,
        ActionDenied = 17,
        IncenseFade = 18,
        ContractStamp = 19,
        AngrySwordThrow = 20,
        AngrySwordImpact = 21,
    }

    public float StartScreenAmbienceGain { get; set; } = 1f;

    public float SwordFeedDuration => 0.95f;

    public void PlayCue(Cue cue, Vec3 position)
    {
    }

    public void PlayStrike(BraskStrikeResult result)
    {
    }

    public void Bell(Vec3 position)
    {
    }

    public void Clatter(Vec3 position, float force)
    {
    }

    public void Heat(float durationScale)
    {
    }

    public void ShopOpen(Vec3 position)
    {
    }

    public void DuckAmbience(float seconds, float gain)
    {
    }

    public void ResetFeedback()
    {
    }
}
