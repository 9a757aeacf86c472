using Engine;
using Engine.Data;

/// <summary>The run document of one save slot: the whole run as the room captured it.</summary>
public sealed class BraskSavedRun
{
    public const int CurrentSchema = 2;

    public int schema = CurrentSchema;
    public bool active;

    // Every run the game writes holds its campaign; one without it is no run, not a new one at round 1.
    [NoDefaultRecord]
    public BraskCampaign? campaign;
    public int openingCheckpoint;
    public List<BraskSavedSword>? swords = [];
    public Vec3 playerEye;
    public Quat playerRotation;
    public bool working;
    public float fov;
    public float cooldown;
    public float gateCenter;
    public bool gateBroken;
    public double delivered;
    public int ordersLeft;
    public int pendingPurchase = -1;
    public BraskSavedMemory? memory;
    public RngState random;
}
