/*
 * Turns a mood and a reveal amount into the look of the eye. Initialize finds the iris mesh under
 * the dragon's eye surface, gives each of its slots a new material and stores them in bands. After
 * that OnAfterTick calls Advance, which moves the timers, gaze, pupil and blink, and ends in
 * Apply, which writes the state to the materials and squashes the eye surface like a lid.
 * SetReveal and Express only change the shared state from outside, so Initialize has to succeed
 * before they have a visible effect on the iris. The component owns the materials and destroys
 * them in OnRemoved.
 */
using Engine;
using Engine.Rendering;

/// <summary>The dragon's eye behind the window: drifting gaze, a pupil that narrows with anger, blinks and lids.</summary>
public class BraskDragonEye : Component
{
    public const string ShaderPath = "Brask/DragonEye";

    public static readonly Vec3 StareLocalPosition = new(-0.18f, 2.3f, 1.65f);
    public static readonly Vec3 StareScale = new(1.4f, 1.4f, 1.4f);

    public Material? iris;
    public Mesh? mesh;
    public Material[] bands = [];
    public Xform? aperture;
    public Vec3 apertureScale;
    public float age;
    public float rage;
    public float pressure;
    public float pupil = 0.045f;
    public float glanceAt;
    public float blinkAt = 7.2f;
    public float blinkAge = -1f;
    public float reveal = 1f;
    public Vec2 gaze;
    public Vec2 target;

    /// <summary>
    /// Reveal multiplied by how open the blink leaves the lids. Advance alone updates it, so
    /// between frames it can lag behind reveal.
    /// </summary>
    public float Aperture { get; private set; } = 1f;

    public int TriangleCount => mesh?.TriangleCount ?? 0;

    /// <summary>
    /// Each early return leaves iris null, and OnAfterTick then skips the eye altogether.
    /// </summary>
    public void Initialize(BraskDragonTribute dragon)
    {
        aperture = dragon.eyeSurface;
        if (aperture == null)
        {
            return;
        }

        apertureScale = aperture.LocalScale;
        var tissue = aperture.FindChild("Iris radial tissue");
        var renderer = tissue?.Entity.Get<MeshVisual>();
        var filter = tissue?.Entity.Get<MeshHolder>();
        if (renderer == null || filter == null)
        {
            return;
        }

        mesh = filter.Mesh;
        var shader = Assets.Load<Shader>(ShaderPath);
        if (shader == null)
        {
            return;
        }

        // At least one slot, so that bands[0] exists below even for a renderer that reports none.
        var slots = Math.Max(renderer.SlotCount, 1);
        bands = new Material[slots];
        for (var i = 0; i < slots; i++)
        {
            var old = renderer.GetMaterial(i);
            var band = new Material(shader) { Name = "Dragon / ember stare" };
            // The replaced material's base colour carries over where it has one; otherwise an
            // amber default is used.
            band.SetColor("_BaseColor", old != null && old.HasProperty("_BaseColor") ? old.GetColor("_BaseColor") : new Rgba(0.6f, 0.22f, 0.016f, 1f));
            bands[i] = band;
        }

        iris = bands[0];
        renderer.Materials = [.. bands];
        renderer.CastShadows = ShadowCasting.Off;
        renderer.ReceiveShadows = false;
        if (dragon.eyeLight != null)
        {
            dragon.eyeLight.Intensity = 0f;
        }

        Apply();
    }

    public void SetReveal(float amount)
    {
        reveal = Math.Clamp(amount, 0f, 1f);
        Apply();
    }

    public void Express(BraskDragonMurmur.Mood mood)
    {
        // Pressure stays until the next Express call, unlike rage, which fades. Roar takes the
        // default 0.12 here and gets its effect from rage.
        pressure = mood switch
        {
            BraskDragonMurmur.Mood.Dry => 0.35f,
            BraskDragonMurmur.Mood.Threat => 0.65f,
            _ => 0.12f,
        };
        if (mood == BraskDragonMurmur.Mood.Roar)
        {
            // Full rage drains at 0.65 a second in Advance, so it is gone after about 1.5 seconds.
            // The next blink is moved to five seconds from now, which keeps the stare unbroken
            // meanwhile.
            rage = 1f;
            blinkAt = age + 5f;
        }
    }

    public void Apply()
    {
        // Taking the smaller value lets a lowered reveal close the eye at once, while a raised one
        // waits for Advance to recompute Aperture.
        var open = MathF.Min(Aperture, reveal);
        foreach (var band in bands)
        {
            if (band == null || !band.IsAlive)
            {
                continue;
            }

            band.SetVector("_Gaze", new Vec4(gaze.x, gaze.y, 0f, 0f));
            band.SetFloat("_Pupil", pupil);
            band.SetFloat("_Rage", rage);
            band.SetFloat("_Open", open);
        }

        if (aperture != null && aperture.Entity.IsAlive)
        {
            // The floor of 0.001 keeps the vertical scale from collapsing to zero when the eye is
            // shut.
            aperture.LocalScale = new Vec3(apertureScale.x, apertureScale.y * MathF.Max(open, 0.001f), apertureScale.z);
        }
    }

    /// <summary>One frame of the living eye; the after-frame hook passes the scaled frame time.</summary>
    public void Advance(float dt)
    {
        age += dt;
        rage = Scalar.StepTowards(rage, 0f, 0.65f * dt);
        if (age > glanceAt)
        {
            glanceAt = age + 3.8f;
            target = new Vec2(0.005f * MathF.Sin(1.7f * age), 0.002f * MathF.Cos(1.13f * age));
        }

        // Exponential easing covers the same share of the gap for the same elapsed time at any
        // frame rate: 0.1 s closes about 59% of it.
        gaze += (target - gaze) * Math.Clamp(1f - MathF.Exp(-9f * dt), 0f, 1f);
        // Rage and pressure compete instead of adding up. Threat alone gives 0.65 * 0.65 = 0.42,
        // so the pupil heads for about 0.036; full rage takes it to 0.023.
        var pupilTarget = 0.045f - (0.022f * Math.Clamp(MathF.Max(rage, 0.65f * pressure), 0f, 1f));
        pupil += (pupilTarget - pupil) * Math.Clamp(1f - MathF.Exp(-7f * dt), 0f, 1f);
        // A blink that falls due while the eye is partly hidden is not lost: blinkAt stays in the
        // past and the blink starts once reveal passes 0.99.
        if (age >= blinkAt && blinkAge < 0f && reveal > 0.99f)
        {
            blinkAt = age + 9.1f;
            blinkAge = 0f;
        }

        var closure = 0f;
        if (blinkAge >= 0f)
        {
            blinkAge += dt;
            // Closes over 0.075 s and reopens over 0.19 s. At blinkAge 0.17 the closure is 1 -
            // 0.095 / 0.19 = 0.5; past 0.265 the age returns to -1, meaning no blink is running.
            closure = blinkAge < 0.075f ? blinkAge / 0.075f : 1f - ((blinkAge - 0.075f) / 0.19f);
            if (blinkAge > 0.265f)
            {
                blinkAge = -1f;
                closure = 0f;
            }
        }

        Aperture = reveal * (1f - Math.Clamp(closure, 0f, 1f));
        Apply();
    }

    protected override void OnEnabled()
    {
        age = 0f;
        rage = 0f;
        blinkAt = 7.2f;
        blinkAge = -1f;
    }

    protected override void OnAfterTick()
    {
        if (iris == null || BraskLanguageMenu.IsOpen)
        {
            return;
        }

        Advance(Clock.Delta);
    }

    protected override void OnRemoved()
    {
        foreach (var band in bands)
        {
            band?.Destroy();
        }

        // Emptied so that a later Apply has no destroyed materials to walk through.
        bands = [];
        iris = null;
    }
}
