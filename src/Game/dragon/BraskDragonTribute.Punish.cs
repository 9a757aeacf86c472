// BraskDragonTribute: the punishment (stare, wall slam), the view's turn to the shop and the reveal.
using System.Collections;
using Engine;

public partial class BraskDragonTribute
{
    /// <summary>
    /// The warning count picks the punishment: 0 or less does nothing but resolve, 1 stares, 2
    /// slams the wall, and 3 or more plays the tail death and fades to black. Each path that runs
    /// to its end sets the stage to "Resolved" and then done, so the finally block can tell a
    /// finished punishment from one that was cut short.
    /// </summary>
    public IEnumerator Punish(int warning)
    {
        var done = false;
        try
        {
            if (warning <= 0)
            {
                SetStage("Resolved");
                done = true;
                yield break;
            }

            if (warning == 1)
            {
                yield return Stare();
            }
            else if (warning == 2)
            {
                yield return WallSlam();
            }
            else
            {
                SetStage("FinalJudgement");
                if (TailDeath != null)
                {
                    yield return TailDeath.Play();
                }

                SetStage("DeathFade");
                // The fade starts only after the tail death has played out, and darkness keeps its
                // last value afterwards, so the screen stays black under whatever DrawOverlay
                // paints next.
                yield return Animate(0.85f, k => darkness = k);
            }

            SetStage("Resolved");
            done = true;
        }
        finally
        {
            // done is still false here only when a step threw or the routine was disposed in the
            // middle of a wait. In that case nothing after the yield runs, so the view has to be
            // released from this block.
            if (!done)
            {
                ReleaseView(false);
            }
        }
    }

    /// <summary>The view turns to the shop while the payout runs, then the merchant visits or the view turns back.</summary>
    public IEnumerator ShowShop(Action? reveal, IEnumerator? payout)
    {
        // The world pose before the turn is kept for the way back and is also what the merchant is
        // given on arrival. Without a view it falls back to zero and identity, which does no harm
        // because the animation steps check view before they write to it.
        var view = room?.view?.Xform;
        var start = view?.Position ?? Vec3.Zero;
        var r0 = view?.Rotation ?? Quat.Identity;
        var sum = Vec3.Zero;
        var count = 0;
        Xform? last = null;
        if (room != null)
        {
            foreach (var slot in room.shopSlots)
            {
                if (slot.Live())
                {
                    sum += slot!.Xform.Position;
                    count++;
                    last = slot.Xform;
                }
            }
        }

        // With no live slot there is nothing to look at, so the view stays put and the stage is
        // not changed. The payout still runs, and the reveal sits in a finally so that it is
        // called even if the payout throws.
        if (count == 0 || last == null)
        {
            try
            {
                if (payout != null)
                {
                    yield return payout;
                }
            }
            finally
            {
                reveal?.Invoke();
            }

            yield break;
        }

        // The view aims at the average of the live slots and stands 1.85 units behind it along the
        // last live slot's forward axis. With slots at x = -1, 0 and 1, y and z at 0 and forward
        // (0, 0, 1), the centre is the origin and the destination is (0, 0.15, -1.85), looking
        // slightly below the centre.
        var centre = sum / count;
        var f = last.Forward;
        var destination = centre - (1.85f * f) + (0.15f * Vec3.Up);
        var facing = Quat.LookAlong(centre - (0.08f * Vec3.Up) - destination, Vec3.Up);
        SetStage("ShopFocus");
        var revealed = false;
        // The payout runs in a routine of its own so that the camera can move at the same time.
        // The flag is set in a finally, so a reveal that throws still ends the wait below; its
        // exception passes on to RevealDuringShop, which logs it.
        StartRoutine(RevealDuringShop(() =>
        {
            try
            {
                reveal?.Invoke();
            }
            finally
            {
                revealed = true;
            }
        }, payout));
        yield return Animate(0.7f, k =>
        {
            if (view != null)
            {
                view.Position = Vec3.Lerp(start, destination, Math.Clamp(k, 0f, 1f));
                view.Rotation = Quat.Slerp(r0, facing, k);
            }
        });
        yield return new WaitScaled(0.65f);
        yield return new WaitScaled(1.2f);
        // The move and the two waits add up to 0.7 + 0.65 + 1.2 = 2.55 s. A payout that takes
        // longer holds the view on the shop here, frame by frame, until the reveal has run.
        while (!revealed)
        {
            yield return null;
        }

        if (room?.merchant != null && room.merchant.IsAlive && room.Campaign.MerchantOpen)
        {
            SetStage("MerchantVisit");
            yield return room.merchant.Arrive(start);
            // On this branch the view is not turned back. The pose it has after the arrival
            // becomes the saved one, in local space, replacing the pose saved before.
            if (view != null)
            {
                savedPosition = view.LocalPosition;
                savedRotation = view.LocalRotation;
            }

            SetStage("Resolved");
        }
        else
        {
            SetStage("ShopReturn");
            yield return Animate(0.65f, k =>
            {
                if (view != null)
                {
                    view.Position = Vec3.Lerp(destination, start, Math.Clamp(k, 0f, 1f));
                    view.Rotation = Quat.Slerp(facing, r0, k);
                }
            });
            SetStage("Resolved");
        }
    }

    /// <summary>
    /// Runs the payout, holds the reveal to at least 1.35 s after the hand-off and then reveals. The reveal runs in a
    /// finally, so a failing payout or a stop never leaves the shop hand-off waiting for ever.
    /// </summary>
    public IEnumerator RevealDuringShop(Action reveal, IEnumerator? payout)
    {
        // The minimum is measured from the start of this routine, not from the end of the payout:
        // a payout of 0.5 s is followed by a wait of 0.85 s, and one of 2 s reveals at once.
        var earliest = Clock.Time + 1.35f;
        try
        {
            if (payout != null)
            {
                yield return payout;
            }

            if (Clock.Time < earliest)
            {
                yield return new WaitScaled(earliest - Clock.Time);
            }
        }
        finally
        {
            // A stop at teardown (the app quitting, the scene going away) only unwinds: the next round must not be
            // advanced on a scene being destroyed; the next start restores the run as it was saved.
            var tearingDown = !IsAlive || !Entity.IsAlive || World.IsDisposed || World.App.QuitRequested;
            try
            {
                if (!tearingDown)
                {
                    reveal();
                }
            }
            catch (Exception e)
            {
                // The exception stops here because one that left the finally block would skip the
                // stage change below.
                Log.Error("BraskDragonTribute: the shop reveal failed: " + e.Message);
            }

            // The stage moves on only from "ShopFocus", so a later stage set in the meantime is
            // not overwritten.
            if (Stage == "ShopFocus")
            {
                SetStage("ShopArrival");
            }
        }
    }

    /// <summary>Sets the black level to 1 and eases it out over 0.7 s.</summary>
    public IEnumerator Reveal()
    {
        darkness = 1f;
        yield return Animate(0.7f, k => darkness = 1f - k);
    }

    /// <summary>
    /// The eye is placed, closed and its light put out before its entity is activated, so it cannot
    /// show for a frame in its previous state. The whole stare lasts about 0.75 + 0.12 + 3 + 0.22 =
    /// 4.09 s.
    /// </summary>
    private IEnumerator Stare()
    {
        yield return new WaitScaled(0.75f);
        Sound(growlClip, 0.5f);
        if (eye != null)
        {
            eye.LocalPosition = BraskDragonEye.StareLocalPosition;
            eye.LocalScale = BraskDragonEye.StareScale;
        }

        if (eyeSurface != null)
        {
            eyeSurface.LocalScale = Vec3.One;
        }

        LivingEye?.SetReveal(0f);
        if (eye != null)
        {
            eye.Entity.SelfActive = true;
            if (voice != null)
            {
                voice.Xform.Position = eye.Position;
            }
        }

        if (eyeLight != null)
        {
            eyeLight.Intensity = 0f;
        }

        SetStage("EyeOpen");
        yield return Animate(0.12f, k => LivingEye?.SetReveal(k));
        SetStage("EyeStare");
        LivingEye?.Express(BraskDragonMurmur.Mood.Threat);
        yield return new WaitScaled(3f);
        SetStage("EyeClose");
        yield return Animate(0.22f, k => LivingEye?.SetReveal(1f - k));
        if (eye != null)
        {
            eye.Entity.SelfActive = false;
        }

        // The reveal goes back to full only after the eye has been hidden; done earlier, the
        // closed eye would pop open.
        LivingEye?.SetReveal(1f);
    }

    private IEnumerator WallSlam()
    {
        SetStage("WallWindup");
        yield return new WaitScaled(1.9f);
        if (wallImpact != null)
        {
            wallImpact.Clip = slamClip;
            if (slamClip != null)
            {
                wallImpact.Play();
            }
        }

        room?.sound?.DuckAmbience(0.9f, 0.2f);
        SetStage("WallImpact");
        debris?.Play();
        TailDeath?.WallImpactFlicker();
        // The pose is read after the wind-up, at the moment of impact. Each shake frame is
        // computed from this fixed pose and not from the previous frame, so the offsets cannot add
        // up to a drift.
        var view = room?.view?.Xform;
        var p = view?.Position ?? Vec3.Zero;
        var r = view?.Rotation ?? Quat.Identity;
        var t = 0f;
        while (t < 1.35f)
        {
            // The first factor is the short knock and the second the longer tremble. At t = 0 both
            // are 1 and the sines are 0, so the view jumps by (0, 0.035, -0.095) in its own axes;
            // at t = 0.2 they have dropped to about 0.05 and 0.30.
            var a = MathF.Exp(-15f * t);
            var b = MathF.Exp(-6f * t);
            if (view != null)
            {
                view.Position = p + (r * new Vec3(0.016f * b * MathF.Sin(47f * t), (0.035f * a) + (0.012f * b * MathF.Sin(61f * t)), -0.095f * a));
                view.Rotation = r * Quat.FromEuler((1.2f * b * MathF.Sin(39f * t)) - (7f * a), 0.8f * b * MathF.Sin(43f * t), (1.7f * a) + (0.6f * b * MathF.Sin(57f * t)));
            }

            yield return null;
            t += Clock.Delta;
        }

        if (view != null)
        {
            // After 1.35 s the slower factor is down to about 0.0003, so putting the exact pose
            // back makes no visible jump.
            view.SetPositionAndRotation(p, r);
        }

        // A clip of 3 s gives a wait of 1.73 s, a clip of 1.5 s would give 0.23 s and is raised to
        // 0.9 s, and a missing clip also gives 0.9 s.
        yield return new WaitScaled(SlamCloseWait(slamClip?.Length));
    }

    /// <summary>The wait after the shake: the rest of the slam clip, and at least 0.9 s.</summary>
    public static float SlamCloseWait(float? clipLength) => clipLength is { } length ? MathF.Max(0.9f, length - 1.27f) : 0.9f;
}
