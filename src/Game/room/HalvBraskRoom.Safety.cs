// HalvBraskRoom: dropping swords in a clear pose and keeping the player and floor swords inside the room.
using Engine;
using Engine.Physics;

// Dropping and spatial safety: swords and the player are kept inside the smithy.
public sealed partial class HalvBraskRoom
{
    /// <summary>
    /// Unscaled time before which the player's ground is not probed again; it starts at zero, so
    /// the first eligible call probes at once.
    /// </summary>
    private float nextGroundCheck;

    /// <summary>Finds the room floor once at start-up: the first solid "Foundation" box larger than 4 m each way.</summary>
    public void InitializeSpatialSafety()
    {
        // Seeds the return point before the floor search, so recovery has somewhere to put the
        // player before any ground probe has succeeded.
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
            // Only width and depth are measured, since a floor slab may be thin; the first box
            // that passes wins.
            if (bounds.Size.x > 4f && bounds.Size.z > 4f)
            {
                roomFloor = bounds;
                spatialSafetyReady = true;
                return;
            }
        }

        // Readiness is not set on this path, so recovery returns early and a release accepts the
        // sword's pose untested.
        Log.Warning("BraskTax spatial safety: room foundation not found");
    }

    private void SetUpSpatialSafety() => InitializeSpatialSafety();

    public bool DropHeldSword()
    {
        var sword = Held;
        if (!CanDropHeldSword || sword == null)
        {
            return false;
        }

        // On failure the release has already put the sword back in the carry socket, so Held may
        // only be cleared after it succeeds.
        if (!TrySafeSwordRelease(sword, true))
        {
            return false;
        }

        Held = null;
        ClearTarget();
        RefreshDisplays();
        checkpointRequested = true;
        return true;
    }

    /// <summary>Puts a sword on the floor as a free body in the first clear pose of a fixed list of candidates.</summary>
    public bool TrySafeSwordRelease(HalvSword sword, bool carried)
    {
        // The pose is read before the place changes, because it is both the first candidate for a
        // carried sword and the one restored on failure.
        var position = sword.Xform.Position;
        var rotation = sword.Xform.Rotation;
        sword.SetPlace(HalvSword.Place.Floor, null);
        if (!spatialSafetyReady)
        {
            return true;
        }

        LastReleaseTries = 0;
        // Two poses pitched by 90 degrees and a quarter turn apart, so a sword blocked along one
        // direction may still fit along the other.
        var heading = player != null ? player.Xform.EulerAngles.y : 0f;
        var flatA = Quat.FromEuler(90f, heading, 0f);
        var flatB = Quat.FromEuler(90f, heading + 90f, 0f);
        // Recovery passes false here: its sword is already outside the room, so its present pose
        // is no candidate.
        if (carried && TryPose(sword, position, rotation))
        {
            return true;
        }

        var p = player != null ? player.Xform.Position : safePlayerPosition;
        var forward = player != null ? player.Xform.Forward : Vec3.Forward;
        var centre = new Vec3(roomFloor.center.x, roomFloor.Max.y, roomFloor.center.z);
        // Ordered from nearest the player to the room's centre. With three rotations each, that
        // makes at most 15 tries, or 16 for a carried sword.
        Span<Vec3> spots =
        [
            p + (forward * 0.65f) + (Vec3.Up * 0.9f),
            p + (Vec3.Up * 0.9f),
            safePlayerPosition + (Vec3.Up * 1.1f),
            centre + (Vec3.Up * 1.0f),
            centre + (Vec3.Up * 1.8f),
        ];
        foreach (var spot in spots)
        {
            if (TryPose(sword, spot, rotation) || TryPose(sword, spot, flatA) || TryPose(sword, spot, flatB))
            {
                return true;
            }
        }

        // Each failed try has moved the sword, so its starting pose is put back. A floor sword
        // stays marked as Floor, and RecoverSpatialState then places it itself.
        Pose(sword, position, rotation);
        if (carried)
        {
            sword.SetPlace(HalvSword.Place.Held, carrySocket);
        }

        return false;
    }

    /// <summary>Poses tried by the last safe release.</summary>
    internal int LastReleaseTries { get; private set; }

    private bool TryPose(HalvSword sword, Vec3 position, Quat rotation)
    {
        LastReleaseTries++;
        // The sword must be moved before the test, because ClearSwordPose judges it where it
        // stands.
        Pose(sword, position, rotation);
        if (!ClearSwordPose(sword))
        {
            return false;
        }

        if (sword.body != null)
        {
            // Motion is cleared only once a pose is accepted, so earlier speed cannot carry the
            // sword out of the spot just found.
            sword.body.Velocity = Vec3.Zero;
            sword.body.Spin = Vec3.Zero;
            sword.body.Sweep = SweepMode.SweptAgainstMoving;
            sword.body.Wake();
        }

        sword.IgnorePlayerCollision();
        return true;
    }

    private static void Pose(HalvSword sword, Vec3 position, Quat rotation)
    {
        sword.Xform.SetPositionAndRotation(position, rotation);
        if (sword.body != null)
        {
            sword.body.Position = position;
            sword.body.Rotation = rotation;
        }
    }

    /// <summary>The sword's current pose lies inside the room and clear of every other collider.</summary>
    public bool ClearSwordPose(HalvSword sword)
    {
        var space = PhysicsSpace.Of(World);
        // Poses were just written directly, so physics has to take them in before bounds and
        // overlaps are read; otherwise the answer could be for the previous pose.
        space.SyncPoses();
        var tested = false;
        foreach (var hull in sword.PickupColliders)
        {
            if (!Component.Exists(hull) || !hull.Enabled || hull.Trigger || !hull.Entity.Active)
            {
                continue;
            }

            tested = true;
            var b = hull.Bounds;
            var min = b.Min;
            var max = b.Max;
            var floorMin = roomFloor.Min;
            var floorMax = roomFloor.Max;
            // With the floor top at 0, a hull whose lowest point is at 0.02 fails and one at 0.04
            // passes; sideways it must stay 6 cm inside the edges.
            if (min.y < floorMax.y + 0.03f || min.x < floorMin.x + 0.06f || max.x > floorMax.x - 0.06f || min.z < floorMin.z + 0.06f
                || max.z > floorMax.z - 0.06f)
            {
                return false;
            }

            var found = space.BoxOverlapInto(b.center, b.extents + new Vec3(0.01f, 0.01f, 0.01f), spatialHits, -1, TriggerUse.Ignore);
            // A full buffer may have left out further hits, so the pose counts as blocked.
            if (found >= spatialHits.Length)
            {
                return false;
            }

            for (var i = 0; i < found; i++)
            {
                var other = spatialHits[i];
                if (other.Entity.IsUnder(sword.Entity) || IsPlayer(other.Entity))
                {
                    continue;
                }

                // The box query only gathers candidates; the exact shapes decide, and up to 2 mm
                // of overlap passes as mere contact.
                if (PhysicsSpace.Separation(hull, other, out _, out var depth) && depth > 0.002f)
                {
                    return false;
                }
            }
        }

        // A sword with no usable hull was never checked, so it is reported as not clear.
        return tested;
    }

    /// <summary>After every frame: brings back a player or a floor sword that left the room.</summary>
    public void RecoverSpatialState(bool restoring)
    {
        if (!spatialSafetyReady)
        {
            return;
        }

        var run = Campaign;
        var calm = !busy && !issuingSwords && !runComplete && !run.finished;
        // Restoring skips these conditions because the room is then busy and the player disabled
        // and locked.
        if (player != null && (restoring || (!StartScreenActive && calm && player.Enabled && !player.actionLocked && !player.working
            && (!TutorialActive || StarterChoiceActive))))
        {
            var p = player.Xform.Position;
            if (OutsideRoom(p, 0.05f, 0.45f))
            {
                // The view pose is set at eye level, so eye height is added to the stored foot
                // position.
                player.AdoptViewPose(safePlayerPosition + (Vec3.Up * player.eyeHeight), view != null ? view.Xform.Rotation : Quat.Identity);
                Log.Info("BraskTax spatial recovery: player");
                checkpointRequested = true;
            }
            else if (Clock.UnscaledTime >= nextGroundCheck)
            {
                nextGroundCheck = Clock.UnscaledTime + 0.25f;
                if (SupportedPlayerPosition(p))
                {
                    safePlayerPosition = p + (Vec3.Up * 0.025f);
                }
            }
        }

        if (StartScreenActive || (!restoring && !calm))
        {
            return;
        }

        for (var i = 0; i < swords.Count; i++)
        {
            var s = swords[i];
            // Swords held, on the anvil or in a rack are left alone; only loose ones are brought
            // back.
            if (!Component.Exists(s) || s.place != HalvSword.Place.Floor || !OutsideRoom(s.Xform.Position, 0.25f, 1.0f))
            {
                continue;
            }

            // ClearSwordPose skips hulls of inactive entities, so an inactive sword would fail at
            // every candidate.
            s.Entity.SelfActive = true;
            if (!TrySafeSwordRelease(s, false))
            {
                s.SetPlace(HalvSword.Place.Floor, null);
                // Last resort, with no clearance test: the sword is set above the player's last
                // supported position, keeping its rotation.
                var at = safePlayerPosition + (Vec3.Up * 1.2f);
                if (s.body != null)
                {
                    s.body.Position = at;
                    s.body.Velocity = Vec3.Zero;
                    s.body.Spin = Vec3.Zero;
                }

                s.Xform.Position = at;
            }

            Log.Info("BraskTax spatial recovery: sword");
            checkpointRequested = true;
        }
    }

    private void SpatialRecovery() => RecoverSpatialState(false);

    public static bool FinitePosition(Vec3 p) => float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z);

    /// <summary>Outside the room: not finite, too far below or above the floor top, or beyond its edges by the margin.</summary>
    public bool OutsideRoom(Vec3 p, float margin, float low)
    {
        // Comparisons with NaN are all false, so without this check such a position would count as
        // inside.
        if (!FinitePosition(p))
        {
            return true;
        }

        var min = roomFloor.Min;
        var max = roomFloor.Max;
        // A negative margin shrinks the room: with an edge at x = 3, a margin of 0.05 allows 3.04,
        // while -0.23 already rejects 2.8.
        return p.y < max.y - low || p.y > max.y + 7f || p.x < min.x - margin || p.x > max.x + margin || p.z < min.z - margin || p.z > max.z + margin;
    }

    /// <summary>The player stands on solid, still ground at p: a floor-like face with no body, within reach below.</summary>
    public bool SupportedPlayerPosition(Vec3 p)
    {
        // Stricter than the recovery limits, so a remembered position lies well inside the walls
        // and not on top of anything tall.
        if (OutsideRoom(p, -0.23f, 0.15f) || p.y > roomFloor.Max.y + 0.6f)
        {
            return false;
        }

        // The ray starts 0.15 above p and runs 0.4, so it finds ground down to 0.25 below p.
        var count = PhysicsSpace.Of(World).RayInto(p + (Vec3.Up * 0.15f), Vec3.Down, groundHits, 0.4f, -1, TriggerUse.Ignore);
        for (var i = 0; i < count; i++)
        {
            var hit = groundHits[i];
            // A normal above 0.7 means a slope under about 45 degrees; hulls with a body are
            // refused because they could move away later.
            if (hit.Normal.y > 0.7f && hit.Hull.AttachedBody == null && !IsPlayer(hit.Hull.Entity))
            {
                return true;
            }
        }

        return false;
    }
}
