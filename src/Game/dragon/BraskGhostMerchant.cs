// Thin shell: filled in by its owner.
using System.Collections;
using Engine;

/// <summary>The ghost merchant's stall.</summary>
public class BraskGhostMerchant : Component
{
    public HalvBraskRoom? room;

    /// <summary>0 while away, 1 while fully present.</summary>
    public float Presence { get; set; }

    public bool Ready { get; set; }

    /// <summary>Takes the camera to the stall and back to <paramref name="returnEye"/>.</summary>
    public IEnumerator Arrive(Vec3 returnEye)
    {
        yield break;
    }

    public void Depart()
    {
    }

    /// <summary>Rebuilds the stall in its trading pose after a restore; nothing while closed or sold out.</summary>
    public void RestoreTrading()
    {
    }

    public void ResetVisit()
    {
        Presence = 0f;
        Ready = false;
    }
}
