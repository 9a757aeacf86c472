// BraskDragonTailDeath: the final judgement's staged play, the tail sweep and the view's fall.
using System.Collections;
using Engine;
using Engine.Physics;

public partial class BraskDragonTailDeath
{
    /// <summary>The final judgement, about thirteen seconds; the dragon waits for its end.</summary>
    public IEnumerator Play()
    {
        ResetPresentation();
        Active = true;
        restoreNeeded = true;
        dragon?.ReleaseView(false);
        var player = room?.player;
        if (player != null)
        {
            // Ends the player's work and hands control back, so they can walk about until the tail
            // hits.
            player.EndWork();
            player.Enabled = true;
            player.actionLocked = false;
            player.Capture();
        }

        var camera = room?.view;
        if (camera != null)
        {
            // The view is saved before anything moves it. restoreFov is also the base that Fall
            // adds its kick to.
            restorePosition = camera.Xform.Position;
            restoreRotation = camera.Xform.Rotation;
            restoreFov = camera.FieldOfView;
        }

        CaptureLights();
        FreeMovement = true;
        room?.sound?.DuckAmbience(16f, 0.1f);
        SetStage("FreeSilence");
        var start = Clock.Time;
        // Starts the debris build only if it is neither finished nor already running; otherwise
        // the loop below waits for the one in progress.
        if (!breakupReady && breakupPreparation == null)
        {
            breakupPreparation = StartRoutine(PrewarmBreakup());
        }

        while (!breakupReady)
        {
            yield return null;
        }

        // The silence lasts two seconds including any wait for the debris: 0.5 s of waiting leaves
        // 1.5 s. A build that took longer adds no further pause.
        var rest = 2f - (Clock.Time - start);
        if (rest > 0f)
        {
            yield return new WaitScaled(rest);
        }

        SetStage("RisingGrowl");
        if (growl != null)
        {
            growl.Volume = 0.04f;
            growl.Play();
        }

        var c = 0;
        var darkUntil = -1f;
        var t = 0f;
        while (t < 5.02f)
        {
            if (growl != null)
            {
                // Rises from 0.08 to 1, slowly at first because of the exponent: halfway through
                // it is only about 0.42.
                growl.Volume = 0.08f + (0.92f * MathF.Min(MathF.Pow(t / 5.02f, 1.45f), 1f));
                growl.Pitch = 0.7f + (0.13999999f * MathF.Min(t / 5.02f, 1f));
            }

            // At most one cut per frame. After a long frame, overdue cuts follow on the next
            // frames, and Cuts has to be in ascending order for this to work.
            if (c < Cuts.Length && t >= Cuts[c])
            {
                darkUntil = t + CutLengths[c];
                if (electric != null)
                {
                    // Pitch cycles through 0.94, 0.995 and 1.05 along with the three arc sounds,
                    // while the volume grows with each cut.
                    electric.Pitch = 0.94f + (0.055f * (c % 3));
                    electric.PlayOnce(arcs[c % 3], 0.35f + (0.035f * c));
                }

                var sparks = SparksAtCut(c);
                if (sparks > 0)
                {
                    ContactSparks(sparks);
                }

                c++;
                cutsPlayed = c;
            }

            // During a cut the light is almost gone; between cuts it sinks steadily from 0.94 to
            // 0.40 as the growl builds.
            lightingGain = t < darkUntil ? 0.006f : 0.94f - (0.54f * MathF.Min(t / 5.02f, 1f));
            ApplyLights();
            yield return null;
            // Added after the yield, so it is the new frame's time that counts.
            t += Clock.Delta;
        }

        SetStage("PowerCut");
        growl?.Stop();
        electric?.Stop();
        if (electric != null)
        {
            // The arcs left the pitch changed, so it returns to 1 before the power cut sounds.
            electric.Pitch = 1f;
            electric.PlayOnce(powerCut, 0.95f);
        }

        ContactSparks(16);
        SetLights(0f);
        yield return new WaitScaled(0.3f);
        SetStage("DeadSilence");
        yield return new WaitScaled(2.15f);
        SetStage("BreachWarning");
        if (wind != null)
        {
            wind.Xform.Position = new Vec3(-3.05f, 1.6f, -0.2f);
            wind.SpatialBlend = 0.85f;
            wind.PlayOnce(swish, 0.22f);
        }

        var debris = dragon?.debris;
        if (debris != null)
        {
            debris.Xform.Position = new Vec3(-2.9f, 1.8f, -0.2f);
            // Explicit particles live only while the system runs: start it for the seven, then let them finish
            // without the authored burst, which belongs to the sweep.
            debris.Play();
            debris.Emit(7);
            debris.Stop();
        }

        if (impactRim != null)
        {
            impactRim.Xform.Position = new Vec3(-2.55f, 1.8f, -0.4f);
        }

        t = 0f;
        while (t < 0.35f)
        {
            if (impactRim != null)
            {
                // Half a sine wave: the glow climbs to 0.8 at 0.175 s and fades out again by the
                // end of the loop.
                impactRim.Intensity = 0.8f * MathF.Sin(MathF.PI * t / 0.35f);
            }

            yield return null;
            t += Clock.Delta;
        }

        SetStage("TailSweep");
        yield return Sweep(debris);
        SetStage("Fallen");
        yield return new WaitScaled(0.65f);
        Active = false;
    }

    /// <summary>Sparks of cut <paramref name="c"/>: none for the first two, 3, then 7 from the eighth on.</summary>
    public static int SparksAtCut(int c) => c >= 7 ? 7 : c >= 2 ? 3 : 0;

    private IEnumerator Sweep(Engine.Rendering.Particles? debris)
    {
        var camera = room?.view;
        var player = room?.player;
        var fallFrom = camera?.Xform.Position ?? Vec3.Zero;
        var fallRotation = camera?.Xform.Rotation ?? Quat.Identity;
        // Room and debris are swapped before the tail appears, and t starts at 0 below, so shard
        // delays count from this moment.
        BreakWall();
        SetLights(0.18f);
        if (impact != null && dragon != null)
        {
            impact.PlayOnce(dragon.slamClip, 0.95f);
        }

        wind?.PlayOnce(swish, 1f);
        if (debris != null)
        {
            debris.Xform.Position = new Vec3(-2.7f, 1.7f, -0.6f);
        }

        if (tail != null && tail.IsAlive)
        {
            // Posed before it is switched on, so it does not show for a frame in its old position.
            PoseTail(0f);
            tail.SelfActive = true;
            if (playerCollider != null)
            {
                var space = PhysicsSpace.Current;
                foreach (var hull in tail.GetAll<Hull>())
                {
                    // The tail passes through the player physically; whether it hits is decided by
                    // TailReach in the loop below.
                    space.SetPairIgnored(hull, playerCollider);
                }
            }
        }

        var t = 0f;
        var debrisPlayed = false;
        var hit = false;
        var hitAt = 0f;
        var fallEnd = Vec3.Zero;
        var fallHeight = 0f;
        var fallTo = Quat.Identity;
        // Runs on after the sweep itself. u stops at 1 and holds the tail in its last pose while
        // late shards and the fall play out.
        while (t < 2.35f)
        {
            var u = Math.Clamp(t / SweepDuration, 0f, 1f);
            PoseTail(u);
            ReleaseShards(t);
            if (!debrisPlayed && t >= 0.19f)
            {
                debrisPlayed = true;
                debris?.Play();
            }

            if (impactRim != null)
            {
                impactRim.Xform.Position = new Vec3((5.2f * u) - 2.7f, 2.05f, -1.5f);
                // Already lit at the start, peaks at 9 when t is 0.28, since (0.28 + 0.09) / 0.74
                // = 0.5, and is cut to zero from 0.62 s.
                impactRim.Intensity = t < 0.62f ? 9f * MathF.Sin(MathF.PI * Math.Clamp((t + 0.09f) / 0.74f, 0f, 1f)) : 0f;
            }

            if (!hit && t >= 0.22f && player != null && camera != null)
            {
                var p = player.Xform.Position;
                // Tested on each frame from 0.22 s until it succeeds, against the tail's reach at
                // the player's own z. A player who stays beyond that reach is not knocked down.
                if (p.x <= TailReach(u, p.z))
                {
                    hit = true;
                    // Taken afresh, because the player could still move between the start of the
                    // sweep and the hit.
                    fallFrom = camera.Xform.Position;
                    fallRotation = camera.Xform.Rotation;
                    FreeMovement = false;
                    // Control is taken away before Fall starts setting the camera on each frame.
                    player.actionLocked = true;
                    player.Enabled = false;
                    player.Capture();
                    hitAt = Clock.Time;
                    woundedAt = Clock.Time;
                    SetStage("PlayerHit");
                    if (impact != null && dragon != null)
                    {
                        impact.PlayOnce(dragon.slamClip, 0.38f);
                    }

                    (fallEnd, fallHeight, fallTo) = FallTarget(fallFrom, fallRotation, camera.Xform.Forward, p.y);
                }
            }

            if (hit && camera != null)
            {
                Fall(camera, Clock.Time - hitAt, fallFrom, fallRotation, fallEnd, fallHeight, fallTo);
            }

            yield return null;
            t += Clock.Delta;
        }
    }

    /// <summary>Where the view falls: sideways, stopped short of what it would meet, resting above the floor.</summary>
    internal (Vec3 end, float height, Quat rotation) FallTarget(Vec3 from, Quat rotation, Vec3 forward, float playerY)
    {
        // Mostly along +x, the way the tail pushes, with a slight lean towards where the view is
        // facing.
        var d = (Vec3.Right + (0.12f * forward)).Normalized;
        var space = PhysicsSpace.Current;
        var distance = 1.05f;
        if (d != Vec3.Zero)
        {
            // A sphere, not a ray, so the view keeps clear of edges it would brush past. A hit at
            // 0.5 shortens the fall to 0.38; one nearer than 0.12 leaves no sideways movement.
            // Hulls that TransientCollider accepts do not count as obstacles.
            foreach (var h in space.SphereAll(from, 0.18f, d, 1.05f, -1, TriggerUse.Ignore))
            {
                if (!TransientCollider(h.Hull))
                {
                    distance = MathF.Min(distance, MathF.Max(0f, h.Distance - 0.12f));
                }
            }
        }

        var end = from + (d * distance);
        // Starts from 0.22 above the player's position, and never below 0.24. Surfaces found under
        // the end point can only raise it: one at 0.7 makes the view rest at 0.89.
        var height = MathF.Max(playerY + 0.22f, 0.24f);
        var drop = from.y - height;
        if (drop > 0f)
        {
            // Cast from the original eye height over the end point down to the resting height, so
            // only surfaces in between are considered.
            foreach (var h in space.RayAll(new Vec3(end.x, from.y, end.z), Vec3.Down, drop, -1, TriggerUse.Ignore))
            {
                if (!TransientCollider(h.Hull))
                {
                    height = MathF.Max(height, h.Point.y + 0.19f);
                }
            }
        }

        var yaw = Scalar.WrapAngle360(rotation.ToEuler().y);
        // Keeps the direction the player was facing, turned by 13 degrees, and tips the view 76
        // degrees onto its side.
        return (end, height, Quat.FromEuler(16f, yaw + 13f, 76f));
    }

    private void Fall(Engine.Rendering.Camera camera, float e, Vec3 from, Quat rotation, Vec3 end, float height, Quat to)
    {
        var k = Math.Clamp(e / 0.94f, 0f, 1f);
        // Sideways movement is fastest at the start, like a shove: halfway in time it has covered
        // 87.5% of the distance. Height and rotation follow the separate curve S.
        var ease = 1f - ((1f - k) * (1f - k) * (1f - k));
        var smooth = S(k);
        // The sine term lifts the view by 0.2 at mid-fall and is zero at both ends, so start and
        // landing heights are unaffected.
        var y = from.y + ((height - from.y) * smooth) + (0.2f * MathF.Sin(MathF.PI * k));
        if (e > 0.94f)
        {
            // A small rebound that dies out quickly. Its sine is zero at 0.94 s, so it joins the
            // landing without a jump.
            y += 0.018f * MathF.Exp(-18f * (e - 0.94f)) * MathF.Sin(28f * (e - 0.94f));
        }

        camera.Xform.SetPositionAndRotation(
            new Vec3(from.x + ((end.x - from.x) * ease), y, from.z + ((end.z - from.z) * ease)),
            Quat.Slerp(rotation, to, smooth));
        // The view widens by 5 at the moment of the hit and eases back; after half a second only
        // about 0.06 is left.
        camera.FieldOfView = restoreFov + (5f * MathF.Exp(-9f * e));
    }
}
