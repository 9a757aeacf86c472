using Engine;
using Engine.Physics;

// Dropping and spatial safety: the operations the room calls; filled in with their own work.
public sealed partial class HalvBraskRoom
{
    private void SetUpSpatialSafety()
    {
        if (player != null)
        {
            safePlayerPosition = player.Xform.Position;
        }

        foreach (var box in Objects.FindAll<BoxHull>())
        {
            if (box.Name != "Foundation" || !box.ActiveAndEnabled || box.Trigger)
            {
                continue;
            }

            var bounds = box.Bounds;
            if (bounds.Size.x > 4f && bounds.Size.z > 4f)
            {
                roomFloor = bounds;
                spatialSafetyReady = true;
                return;
            }
        }

        Log.Warning("BraskTax room floor \"Foundation\" was not found; spatial safety is off.");
    }

    public bool DropHeldSword() => false;

    private void SpatialRecovery()
    {
    }
}
