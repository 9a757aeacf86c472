/*
 * Drives the player's body and camera from mouse, keys and touch. OnTick takes or checks the
 * cursor, then either glides the body to the work stand or turns it by yaw and hands the move axes
 * to WalkStep. OnAfterTick then rebuilds the camera's local pose and field of view from pitch,
 * kick, the work blend and the shakes, so the body holds only yaw and the camera holds the rest.
 * BeginWork and EndWork switch between the two modes, while Place and AdoptViewPose set a pose
 * outright and clear the motion state.
 */
using Engine;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The player: a body that walks the smithy floor and a camera that looks around, with a work pose at the anvil
/// and the camera effects of the game (hammer kick, reward and fever shakes).
/// </summary>
public class HalvFirstPerson : Component
{
    public Camera? view;
    public float walkSpeed = 1.9f;
    public float sensitivity = 0.085f;
    public float eyeHeight = 1.72f;
    public float workLookPitch = 10f;
    public Vec3 workEyeOffset;
    public float workFieldOfView = 61f;
    public bool actionLocked;

    private CapsuleWalker? body;
    private Vec3 velocity;
    private Vec3 workPosition;
    private Quat workRotation;
    private float yaw;
    private float pitch;
    /// <summary>
    /// Vertical speed, negative when falling; WalkStep keeps it at or above -12.
    /// </summary>
    private float fall;
    private float kick;
    /// <summary>
    /// Eases from 0 (walking) to 1 (at the anvil) and weighs both the eye offset and the field of
    /// view, so neither jumps when the mode changes.
    /// </summary>
    private float workBlend;
    private float originalFov;
    /// <summary>
    /// Frame time of the last walking step, from which WalkStep derives its cap; it returns to 1/60
    /// wherever motion is interrupted.
    /// </summary>
    private float previousMoveDelta = 1f / 60f;
    private float rewardImpulse;
    /// <summary>
    /// The fever shake now multiplied onto the camera's rotation. It has to be undone before that
    /// rotation is read or eased again, or the shakes would add up.
    /// </summary>
    private Quat previousFeverRotation = Quat.Identity;

    public bool working { get; private set; }

    public bool capturedThisFrame { get; private set; }

    public float DistanceWalked { get; private set; }

    public float FeverCameraPower { get; set; }

    public float FeverCameraAge { get; set; }

    public float Yaw => yaw;

    public float Pitch => pitch;

    public float Kick => kick;

    public float RewardImpulse => rewardImpulse;

    public float WorkBlend => workBlend;

    public Vec3 Velocity => velocity;

    public float Fall => fall;

    public CapsuleWalker? Body => body;

    /// <summary>The cursor is locked, or the touch input is live. The room acts only while this holds.</summary>
    public bool Captured => Devices.CursorLock == CursorMode.Locked || BraskMobileInput.Active;

    public void Capture()
    {
        if (BraskMobileInput.Desired)
        {
            ReleaseCursor();
            return;
        }

        Devices.CursorLock = CursorMode.Locked;
        Devices.CursorVisible = false;
    }

    public void ReleaseCursor()
    {
        Devices.CursorLock = CursorMode.Free;
        Devices.CursorVisible = true;
    }

    /// <summary>
    /// Only records the stand; OnTick carries the body there over the following frames, through the
    /// walker when it is enabled.
    /// </summary>
    public void BeginWork(Xform stand)
    {
        working = true;
        workPosition = stand.Position;
        workRotation = stand.Rotation;
        velocity = Vec3.Zero;
        previousMoveDelta = 1f / 60f;
    }

    public void EndWork()
    {
        if (view != null)
        {
            // The shake comes off first because pitch is read from this rotation below; otherwise
            // a momentary tilt would stay in the walking view.
            view.Xform.LocalRotation *= Quat.Inverse(previousFeverRotation);
        }

        previousFeverRotation = Quat.Identity;
        FeverCameraPower = 0f;
        working = false;
        yaw = Xform.EulerAngles.y;
        // Wrapping turns an angle such as 350 into -10, which fits the -70 to 75 range that
        // looking clamps to.
        pitch = view != null ? Scalar.WrapAngle180(view.Xform.LocalEulerAngles.x) : 0f;
        velocity = Vec3.Zero;
        previousMoveDelta = 1f / 60f;
    }

    public void Place(Vec3 floorPosition, float heading)
    {
        if (body != null)
        {
            body.Enabled = false;
        }

        Xform.SetPositionAndRotation(floorPosition, Quat.FromEuler(0f, heading, 0f));
        if (body != null)
        {
            // The walker ends up enabled even if it was off before the call, unlike in
            // AdoptViewPose, which restores its earlier state.
            body.Enabled = true;
        }

        yaw = heading;
        fall = 0f;
        velocity = Vec3.Zero;
        previousMoveDelta = 1f / 60f;
    }

    public void AdoptViewPose(Vec3 eye, Quat rotation)
    {
        // The old shake is dropped without being undone, since the camera's whole rotation is
        // overwritten below.
        FeverCameraPower = 0f;
        previousFeverRotation = Quat.Identity;
        var wasEnabled = body != null && body.Enabled;
        if (body != null)
        {
            body.Enabled = false;
        }

        var euler = rotation.ToEuler();
        yaw = Scalar.WrapAngle360(euler.y);
        pitch = Scalar.WrapAngle180(euler.x);
        // The body stands eyeHeight below the eye, so that the camera, set back to that local
        // height, lands on the eye: an eye at y 1.72 puts the body at 0.
        Xform.SetPositionAndRotation(eye - (Vec3.Up * eyeHeight), Quat.FromEuler(0f, yaw, 0f));
        if (view != null)
        {
            view.Xform.LocalPosition = new Vec3(0f, eyeHeight, 0f);
            view.Xform.Rotation = rotation;
        }

        if (body != null)
        {
            body.Enabled = wasEnabled;
        }

        working = false;
        fall = 0f;
        kick = 0f;
        workBlend = 0f;
        velocity = Vec3.Zero;
        previousMoveDelta = 1f / 60f;
    }

    /// <summary>
    /// Replaces the running kick, even with a weaker one. The cap of 1.4 fades at 7 a second, so it
    /// is gone after 0.2 s.
    /// </summary>
    public void Punch(float amount) => kick = Math.Min(amount, 1.4f);

    /// <summary>
    /// Keeps the stronger of the running and the new impulse, so a small reward does not cut a big
    /// one short.
    /// </summary>
    public void RewardKick(float strength) => rewardImpulse = Math.Max(rewardImpulse, Math.Min(strength, 1.4f));

    protected override void OnCreated()
    {
        body = Get<CapsuleWalker>();
        yaw = Xform.EulerAngles.y;
        pitch = view != null ? Scalar.WrapAngle180(view.Xform.LocalEulerAngles.x) : 0f;
        // The base from which each frame's field of view is computed afresh, so kicks and shakes
        // cannot drift it.
        originalFov = view != null ? view.FieldOfView : 60f;
    }

    protected override void OnFirstTick() => Capture();

    protected override void OnTick()
    {
        if (BraskDebugConsole.BlocksInput || BraskLanguageMenu.IsOpen || BraskLanguageMenu.ConsumedEscape)
        {
            velocity = Vec3.Zero;
            return;
        }

        capturedThisFrame = false;
        if (!Captured && Devices.MouseDown(0) && !BraskMobileInput.Desired)
        {
            Capture();
            capturedThisFrame = true;
        }

        if (BraskMobileInput.Active && Devices.CursorLock == CursorMode.Locked)
        {
            ReleaseCursor();
        }

        // The action lock stops looking and walking, but not the glide to the stand once work has
        // begun.
        if (!Captured || (actionLocked && !working))
        {
            velocity = Vec3.Zero;
            return;
        }

        var dt = Clock.Delta;
        if (working)
        {
            var position = Xform.Position;
            var toStand = workPosition - position;
            var step = 3.5f * dt;
            // Takes the whole remainder once it fits in a step, so the body neither overshoots the
            // stand nor normalizes a zero vector on arrival.
            var move = toStand.Length <= step ? toStand : toStand.Normalized * step;
            if (body != null && body.Enabled)
            {
                body.Move(move);
            }
            else
            {
                Xform.Position = position + move;
            }

            // The exponential makes the turn's pace independent of frame rate; at 1/60 s it closes
            // about 18% of the remaining angle.
            Xform.Rotation = Quat.Slerp(Xform.Rotation, workRotation, 1f - MathF.Exp(-12f * dt));
            return;
        }

        var look = BraskMobileInput.LookDelta;
        if (!BraskMobileInput.Active && !BraskMobileInput.UiBusy && Devices.CursorLock == CursorMode.Locked)
        {
            look += new Vec2(Devices.MouseAxisX * 10f, Devices.MouseAxisY * 10f);
        }

        if (look.x != 0f || look.y != 0f)
        {
            var settings = BraskUserSettings.Data;
            var s = settings.sensitivity;
            yaw += look.x * sensitivity * s;
            // Upward look lowers pitch unless inverted. With both sensitivities at their plain
            // values, 0.085 and 1, a look.y of 10 changes it by -0.85 degrees.
            pitch = Math.Clamp(pitch - (look.y * sensitivity * s * (settings.invertY ? -1f : 1f)), -70f, 75f);
        }

        Xform.Rotation = Quat.FromEuler(0f, yaw, 0f);
        var axes = BraskMobileInput.MoveAxes;
        if (Devices.KeyHeld(Key.D) || Devices.KeyHeld(Key.Right))
        {
            axes.x += 1f;
        }

        if (Devices.KeyHeld(Key.A) || Devices.KeyHeld(Key.Left))
        {
            axes.x -= 1f;
        }

        if (Devices.KeyHeld(Key.W) || Devices.KeyHeld(Key.Up))
        {
            axes.y += 1f;
        }

        if (Devices.KeyHeld(Key.S) || Devices.KeyHeld(Key.Down))
        {
            axes.y -= 1f;
        }

        if (axes.LengthSquared > 1f)
        {
            axes = axes.Normalized;
        }

        WalkStep(axes, dt);
    }

    /// <summary>One walking step; a long frame after a short one moves the body at most twice the previous frame time.</summary>
    public void WalkStep(Vec2 axes, float dt)
    {
        if (working || actionLocked || dt <= 0f)
        {
            return;
        }

        // The cap has a floor of 0.1 s: after a 1/60 s frame, a 0.25 s frame counts as 0.1. The
        // uncapped time is stored next, so a second 0.25 s frame passes whole.
        var step = Math.Min(dt, Math.Max(0.1f, 2f * previousMoveDelta));
        previousMoveDelta = dt;
        var direction = Xform.Rotation * new Vec3(axes.x, 0f, axes.y).Normalized;
        // The direction is normalized, so the axes' length only decides whether to walk: a stick
        // at 0.3 reaches full walkSpeed, one at 0.1 or less stands still. Speed builds up in about
        // 0.16 s but stops at once.
        if ((axes.x * axes.x) + (axes.y * axes.y) > 0.01f)
        {
            velocity = Vec3.StepTowards(velocity, direction * walkSpeed, 12f * step);
        }
        else
        {
            velocity = Vec3.Zero;
        }

        if (body != null && body.OnGround && fall < 0f)
        {
            // A grounded body keeps a slight downward speed instead of gathering gravity, so
            // stepping off an edge does not start at full falling speed.
            fall = -2f;
        }

        // Falling uses the full frame time, not the capped step; from rest the limit of -12 is
        // reached after about 0.67 s.
        fall = Math.Max(fall - (18f * dt), -12f);
        var before = Xform.Position;
        var motion = (velocity * step) + (Vec3.Up * (fall * dt));
        if (body != null && body.Enabled)
        {
            body.Move(motion);
        }
        else
        {
            Xform.Position = before + motion;
        }

        var after = Xform.Position;
        // Measured from the position actually reached, so a blocked move adds only what the body
        // covered; height is left out.
        var dx = after.x - before.x;
        var dz = after.z - before.z;
        DistanceWalked += MathF.Sqrt((dx * dx) + (dz * dz));
    }

    protected override void OnAfterTick()
    {
        if (BraskLanguageMenu.IsOpen || view == null)
        {
            return;
        }

        var dt = Clock.Delta;
        var cam = view.Xform;
        // Last frame's shake is undone before the work pose eases on from this rotation.
        cam.LocalRotation *= Quat.Inverse(previousFeverRotation);
        previousFeverRotation = Quat.Identity;
        var l = 1f - MathF.Exp(-10f * dt);
        workBlend += Math.Clamp(l, 0f, 1f) * ((working ? 1f : 0f) - workBlend);
        cam.LocalPosition = new Vec3(0f, eyeHeight, 0f) + (workBlend * workEyeOffset);
        if (working)
        {
            // Kick subtracts from the work pitch and adds a little roll: at 1.4 the target is 8.6
            // degrees of pitch and 0.18 of roll.
            var target = Quat.FromEuler(workLookPitch - kick, 0f, kick * 0.13f);
            cam.LocalRotation = Quat.Slerp(cam.LocalRotation, target, l);
        }
        else
        {
            cam.LocalRotation = Quat.FromEuler(pitch - kick, 0f, 0f);
        }

        var fov = originalFov + (Math.Clamp(workBlend, 0f, 1f) * (workFieldOfView - originalFov)) + (kick * 0.35f);
        var t = Clock.Time;
        if (working && rewardImpulse > 0f)
        {
            var i = rewardImpulse;
            cam.LocalPosition += i * new Vec3(0.009f * MathF.Sin(103f * t), 0.006f * MathF.Cos(89f * t), 0f);
            cam.LocalRotation *= Quat.FromEuler(i * 0.4f * MathF.Sin(83f * t), 0f, i * 0.32f * MathF.Cos(97f * t));
            fov -= 1.1f * i;
        }

        // Fades whether or not work goes on, so an impulse given while walking does not wait for
        // the next work pose.
        rewardImpulse = Scalar.StepTowards(rewardImpulse, 0f, 7f * dt);
        if (working && FeverCameraPower > 0f)
        {
            var p = FeverCameraPower;
            // Age is only read here and serves as the shake's clock; whoever sets the power must
            // also advance it for the camera to move.
            var a = FeverCameraAge;
            cam.LocalPosition += p * new Vec3(0.013f * MathF.Sin(93f * a), 0.009f * MathF.Cos(117f * a), 0.008f * MathF.Sin(32f * a));
            var q = Quat.FromEuler(p * 0.65f * MathF.Sin(81f * a), p * 0.38f * MathF.Sin(67f * a), p * 1.15f * MathF.Sin(23f * a));
            previousFeverRotation = q;
            cam.LocalRotation *= q;
            // The sine swings the narrowing between 1.1 and 3.9 degrees at full power, so the view
            // stays narrowed throughout.
            fov -= p * ((1.4f * MathF.Sin(32f * a)) + 2.5f);
        }

        view.FieldOfView = fov;
        kick = Scalar.StepTowards(kick, 0f, 7f * dt);
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!focused)
        {
            velocity = Vec3.Zero;
            previousMoveDelta = 1f / 60f;
        }
    }

    protected override void OnDisabled()
    {
        velocity = Vec3.Zero;
        previousMoveDelta = 1f / 60f;
        // A disabled player no longer ticks, so without this the cursor would stay locked and
        // hidden.
        ReleaseCursor();
    }
}
