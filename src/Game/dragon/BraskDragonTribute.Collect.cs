// BraskDragonTribute: the tweens and the collection of the offered swords: approach, look, snatch and the snagged gate.
using System.Collections;
using Engine;

public partial class BraskDragonTribute
{
    /// <summary>
    /// Local to the window, on the dragon's side; positive z leads away from the room.
    /// </summary>
    private static readonly Vec3 ClawStart = new(0.12f, -0.006f, 1.65f);

    /// <summary>Eased tween: one tick in the starting frame, one per frame, the last exactly 1.</summary>
    public IEnumerator Animate(float seconds, Action<float> tick) => Tween(seconds, tick, true);

    /// <summary>Linear tween; the easing of each motion lies in its tick.</summary>
    public IEnumerator SnatchTween(float seconds, Action<float> tick) => Tween(seconds, tick, false);

    /// <summary>
    /// Expects 0 to 1 and does not clamp.
    /// </summary>
    public static float Smoothstep(float x) => (3f * x * x) - (2f * x * x * x);

    /// <summary>
    /// Runs the whole collection in order, with the view frozen from the start. Swords that are not
    /// Live are skipped in each loop, so one may vanish midway without shifting the indices of the
    /// others.
    /// </summary>
    public IEnumerator Collect(IReadOnlyList<HalvSword> swords)
    {
        // Stays false if the sequence fails or is disposed early, and then the finally block
        // releases the view. After a normal end the view stays held.
        var done = false;
        try
        {
            // Decided once, before the waits; without a gate nothing snags.
            var snag = Gate != null && Gate.IsOversize(swords);
            FreezeView();
            SetStage("BellWait");
            yield return LookAtWindow();
            yield return new WaitScaled(Rng.Range(0.95f, 1.25f));
            yield return ApproachWindow();
            hand = claw != null ? claw.Entity.Get<BraskDragonHand>() : null;
            hand?.Rest();
            var contact = new Vec3(-0.025f, -0.004f, -0.37f);
            if (snag)
            {
                // Tops start from 1.2, so lower oversize swords leave the grip point as it is. A
                // top of 1.4 centred at x = 0.5 raises the grip by 0.2 and shifts it by 0.18, the
                // limit.
                var bestTop = 1.2f;
                var bestX = 0f;
                foreach (var sword in swords)
                {
                    if (!sword.Live())
                    {
                        continue;
                    }

                    var box = BraskTributeGate.InWindow(sword, Xform, true);
                    if (BraskTributeGate.ExceedsOpening(box) && box.Max.y > bestTop)
                    {
                        bestTop = box.Max.y;
                        bestX = box.center.x;
                    }
                }

                contact.x += Math.Clamp(0.5f * bestX, -0.18f, 0.18f);
                contact.y += Math.Clamp(bestTop - 1.2f, 0f, 0.3f);
            }

            if (claw != null)
            {
                // Placed before it is activated, so the claw does not show at its previous
                // position.
                claw.LocalPosition = ClawStart;
                claw.Entity.SelfActive = true;
            }

            SetStage("ClawEnter");
            yield return SnatchTween(0.18f, u =>
            {
                // Fast start and soft arrival: halfway through the time the claw has covered 0.875
                // of the way. The sideways arc is zero at both ends, so it lands on the contact
                // point.
                var reach = 1f - ((1f - u) * (1f - u) * (1f - u));
                var k = Math.Clamp(reach, 0f, 1f);
                if (claw != null)
                {
                    claw.LocalPosition = ClawStart + ((contact - ClawStart) * k) + (new Vec3(0.065f, 0.012f, 0f) * MathF.Sin(MathF.PI * reach));
                }

                hand?.Pose(reach, 0f, 0f, Clock.Time);
            });
            SetStage("ClawGrip");
            // With a snag, the sound waits until the heave in SnaggedCollection.
            if (!snag)
            {
                snatch?.Play();
            }

            yield return SnatchTween(0.085f, u => hand?.Pose(1f, u, 0f, Clock.Time));
            // Indexed like the sword list. Slots of swords that are not Live keep default values,
            // which the loops below skip.
            var starts = new Vec3[swords.Count];
            var rotations = new Quat[swords.Count];
            var back = Quat.Inverse(Xform.Rotation);
            for (var i = 0; i < swords.Count; i++)
            {
                var sword = swords[i];
                if (!sword.Live())
                {
                    continue;
                }

                starts[i] = Xform.PointToLocal(sword.Xform.Position);
                // The inverse window rotation turns the world rotation into a local one, so the
                // motions below can start from it after reparenting.
                rotations[i] = back * sword.Xform.Rotation;
                sword.Xform.SetParent(Xform, true);
            }

            if (snag)
            {
                yield return SnaggedCollection(swords, starts, rotations, contact);
            }
            else
            {
                SetStage("Collecting");
                yield return SnatchTween(0.24f, u =>
                {
                    // Squared time makes the pull accelerate: at half time the swords have moved
                    // 0.51 of the 2.05 units.
                    var q = u * u;
                    var s = MathF.Sin(MathF.PI * q);
                    if (claw != null)
                    {
                        claw.LocalPosition = contact + new Vec3(0.055f * s, 0.012f * s, 2.05f * q);
                    }

                    hand?.Pose(1f, 1f, q, Clock.Time);
                    // A small rattle that fades and is zero at both ends. Its height varies with
                    // the index and its yaw alternates in sign, so the swords do not move as one
                    // block.
                    var f = MathF.Sin(MathF.PI * u) * MathF.Exp(-5f * u);
                    for (var i = 0; i < swords.Count; i++)
                    {
                        var sword = swords[i];
                        if (!sword.Live())
                        {
                            continue;
                        }

                        sword.Xform.LocalPosition = starts[i] + new Vec3(0.055f * s, (0.012f * s) + (0.003f * (i % 3) * f), 2.05f * q);
                        sword.Xform.LocalRotation = rotations[i] * Quat.FromEuler(0f, (i % 2 == 0 ? 2f : -2f) * f, 0f);
                    }
                });
            }

            foreach (var sword in swords)
            {
                if (sword.Live())
                {
                    // Swords are switched off, not destroyed, and stay parented to the window.
                    // After a snag this repeats what SnaggedCollection did, to no effect.
                    sword.Entity.SelfActive = false;
                }
            }

            if (claw != null)
            {
                claw.Entity.SelfActive = false;
            }

            hand?.Rest();
            SetStage("Inspecting");
            yield return new WaitScaled(0.65f);
            done = true;
        }
        finally
        {
            if (!done)
            {
                ReleaseView(false);
            }
        }
    }

    public IEnumerator ApproachWindow()
    {
        SetStage("Approaching");
        if (approach != null)
        {
            approach.Xform.LocalPosition = new Vec3(0.9f, 1.05f, 5.0f);
            approach.Volume = 0.95f;
            approach.Play();
        }

        room?.sound?.DuckAmbience(1.6f, 0.38f);
        var view = room?.view?.Xform;
        // The fallbacks only fill the variables; without a view nothing is written from them.
        var p0 = view?.LocalPosition ?? Vec3.Zero;
        var r0 = view?.LocalRotation ?? Quat.Identity;
        yield return SnatchTween(1.45f, u =>
        {
            var a = Math.Clamp(u, 0f, 1f);
            if (approach != null)
            {
                approach.Xform.LocalPosition = new Vec3(0.9f - (0.78f * a), 1.05f, 5.0f - (3.9f * a));
                approach.Volume = 0.95f + (0.05f * a);
            }

            // Back to seconds, because the two jolts are timed that way. The first starts at 0.08
            // and lasts 0.28; the second starts at 0.72, lasts 0.34 and is stronger. The inner
            // minimum holds the sine at pi afterwards, so a finished jolt stays at zero.
            var tau = 1.45f * u;
            var t1 = tau - 0.08f;
            var b1 = t1 >= 0f ? 0.58f * MathF.Exp(-4f * t1) * MathF.Sin(MathF.PI * MathF.Min(t1 / 0.28f, 1f)) : 0f;
            var t2 = tau - 0.72f;
            float b2 = 0f, c = 0f;
            if (t2 >= 0f)
            {
                b2 = MathF.Exp(-3f * t2) * MathF.Sin(MathF.PI * MathF.Min(t2 / 0.34f, 1f));
                c = 0.002f * MathF.Sin(24f * t2) * MathF.Exp(-7f * t2);
            }

            var b = b1 + b2;
            if (view != null)
            {
                // Offsets start from the saved pose each tick and follow the view's own axes, so
                // they do not accumulate.
                view.LocalPosition = p0 + (r0 * new Vec3(c, -0.026f * b, 0f));
                view.LocalRotation = r0 * Quat.FromEuler(0.6f * b, 0f, 0.11f * b);
            }
        });
        if (view != null)
        {
            // The sideways tremble has not quite died out by the last tick, so the pose is set
            // back exactly.
            view.LocalPosition = p0;
            view.LocalRotation = r0;
        }

        approach?.Stop();
        SetStage("Listening");
        yield return new WaitScaled(0.12f);
    }

    public IEnumerator LookAtWindow()
    {
        var view = room?.view?.Xform;
        if (view == null)
        {
            yield break;
        }

        // Both ends of the turn are fixed here, so the view must not be moved by other code during
        // the tween.
        var from = view.Rotation;
        var target = Xform.PointToWorld(new Vec3(0f, 1.62f, -0.08f));
        var to = Quat.LookAlong(target - view.Position, Vec3.Up);
        yield return Animate(0.4f, k => view.Rotation = Quat.Slerp(from, to, k));
        // Saved after the turn, so the stored pose faces the window. Without a view the old values
        // remain.
        savedPosition = view.LocalPosition;
        savedRotation = view.LocalRotation;
    }

    /// <summary>An oversize sword catches on the gate: contact, hesitation, heave, the gate tears and bends.</summary>
    public IEnumerator SnaggedCollection(IReadOnlyList<HalvSword> swords, Vec3[] starts, Quat[] rotations, Vec3 contact)
    {
        // Chooses the unbroken oversize sword with the greatest width plus height. If none
        // qualifies the box stays empty, and the hit distance falls to its lower limit of 0.055.
        var largest = default(Bounds3);
        var best = -1f;
        foreach (var sword in swords)
        {
            if (!sword.Live() || sword.broken)
            {
                continue;
            }

            var box = BraskTributeGate.InWindow(sword, Xform, true);
            if (BraskTributeGate.ExceedsOpening(box) && box.Size.x + box.Size.y > best)
            {
                largest = box;
                best = box.Size.x + box.Size.y;
            }
        }

        // A far face at z = -0.3 gives 0.14. The result is held between 0.055 and 0.3, so the claw
        // moves visibly but not too far.
        var hitDistance = HitDistance(largest);
        var camera = room?.view?.Xform;
        var viewPos = camera?.LocalPosition ?? Vec3.Zero;
        var viewRot = camera?.LocalRotation ?? Quat.Identity;
        // Places claw, hand and swords together, measured from their starting poses, so the phases
        // below join without drift. Tilt is in degrees, and only positive tilt lifts: 12 degrees
        // gives 0.03.
        void Pose(float distance, float tilt, float grip)
        {
            var lift = MathF.Max(tilt, 0f) * 0.0025f;
            if (claw != null)
            {
                claw.LocalPosition = contact + new Vec3(0f, lift, distance);
            }

            hand?.Pose(1f, grip, Math.Clamp(0.5f * distance, 0f, 1f), Clock.Time);
            // Applied on the left of the start rotation, so all the swords turn about the window's
            // axes and not their own.
            var turn = Quat.FromEuler(0f, 0.35f * tilt, -tilt);
            for (var i = 0; i < swords.Count; i++)
            {
                if (swords[i].Live())
                {
                    swords[i].Xform.LocalPosition = starts[i] + new Vec3(0f, lift, distance);
                    swords[i].Xform.LocalRotation = turn * rotations[i];
                }
            }
        }

        SetStage("GateCatchApproach");
        yield return SnatchTween(0.16f, u => Pose(hitDistance * (1f - ((1f - u) * (1f - u))), 0f, 1f));
        SetStage("GateContact");
        Gate?.Hit(largest.center.x);
        yield return SnatchTween(0.18f, u =>
        {
            var s = MathF.Sin(MathF.PI * u);
            // Springs back by up to 0.065 and returns, while the grip loosens to 0.55.
            Pose(hitDistance - (0.065f * s), -2.5f * s, 1f - (0.45f * u));
            if (camera != null)
            {
                camera.LocalRotation = viewRot * Quat.FromEuler(-0.65f * s, 0f, 0f);
            }
        });
        if (camera != null)
        {
            camera.LocalRotation = viewRot;
        }

        SetStage("GateHesitate");
        yield return new WaitScaled(1.0f);
        yield return SnatchTween(0.82f, u =>
        {
            var s = MathF.Sin(MathF.PI * u);
            // The grip begins to tighten at 0.38 of this phase, from the 0.55 where the recoil
            // left it.
            var k = Math.Clamp((u - 0.38f) / 0.62f, 0f, 1f);
            Pose(hitDistance - (0.025f * s), -1.2f * s, 0.55f + (0.45f * Smoothstep(k)));
        });
        SetStage("GateHeave");
        snatch?.Play();
        yield return SnatchTween(0.085f, u => Pose(hitDistance - (0.025f * u), 0f, 1f));
        // Holds the pose for as long as the gate is not ready; without a gate it goes straight on.
        while (Gate != null && !Gate.Ready)
        {
            yield return null;
        }

        Gate?.Yield();
        SetStage("GateYield");
        room?.sound?.DuckAmbience(0.85f, 0.35f);
        // Must equal the distance at which the heave ended, or the claw would jump.
        var baseDistance = hitDistance - 0.025f;
        yield return SnatchTween(0.34f, u =>
        {
            // The gate is fully bent at 0.58 of the pull, while the swords are still moving out.
            Gate?.Bend(Smoothstep(Math.Clamp(u / 0.58f, 0f, 1f)));
            Pose(baseDistance + (MathF.Min(u * u, 1f) * (2.05f - baseDistance)), 12f * MathF.Sin(MathF.PI * u), 1f);
            // The camera shake is over by 0.4 of the phase, where the clamp holds the sine at pi.
            var r = MathF.Sin(MathF.PI * Math.Clamp(2.5f * u, 0f, 1f)) * MathF.Exp(-2f * u);
            if (camera != null)
            {
                camera.LocalPosition = viewPos + (viewRot * new Vec3(0.007f * r * MathF.Sin(30f * u), 0.014f * r, -0.028f * r));
                camera.LocalRotation = viewRot * Quat.FromEuler(-1.7f * r, 0f, 0.65f * r);
            }
        });
        foreach (var sword in swords)
        {
            if (sword.Live())
            {
                sword.Entity.SelfActive = false;
            }
        }

        if (claw != null)
        {
            claw.Entity.SelfActive = false;
        }

        SetStage("GateSettle");
        // The gate swings around its final bend with fading strength, peaking near 1.037.
        yield return SnatchTween(0.32f, u => Gate?.Bend(1f + ((1f - u) * 0.045f * MathF.Sin(3f * MathF.PI * u))));
        Gate?.Bend(1f);
        // Follows the final Bend(1), so the collision is committed with the gate at rest.
        Gate?.CommitCollision();
        if (camera != null)
        {
            camera.LocalPosition = viewPos;
            camera.LocalRotation = viewRot;
        }
    }

    /// <summary>How far along z the claw moves before the caught sword's dragon-side face meets the bars.</summary>
    public static float HitDistance(Bounds3 caught) => Math.Clamp(-0.16f - caught.Max.z, 0.055f, 0.3f);

    private static IEnumerator Tween(float seconds, Action<float> tick, bool eased)
    {
        // A zero or negative duration still delivers the end state, in the same frame.
        if (seconds <= 0f)
        {
            tick(1f);
            yield break;
        }

        var t = 0f;
        while (t < seconds)
        {
            var x = Math.Clamp(t / seconds, 0f, 1f);
            tick(eased ? Smoothstep(x) : x);
            yield return null;
            // Added after the yield, so it is the new frame's delta. With 0.1 seconds and steps of
            // 0.04 the ticks are 0, 0.4, 0.8 and then 1.
            t += Clock.Delta;
        }

        tick(1f);
    }
}
