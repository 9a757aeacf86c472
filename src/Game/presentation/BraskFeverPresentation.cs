/*
 * Draws the fever show around the sword on the anvil: particles, three coils, a light, a voice
 * clip, camera values and a screen overlay. Tick compares the room's sword with the tracked one
 * and starts, continues or clears the show; OnTick, Hit and Begin all go through it, so whichever
 * comes first in a frame recognises a new fever. It sets age and amount, and nearly everything
 * drawn is scaled by amount, while impact and screenFlash are short kicks that OnTick lets decay.
 * Initialize must supply the room first, since without one Tick does nothing.
 */
using Engine;
using Engine.Audio;
using Engine.Gui;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

/// <summary>Fever particles, coils, light and voice; it watches the anvil sword's fever clock and draws what it says.</summary>
[RunOrder(-40)]
public class BraskFeverPresentation : Component
{
    public const int Seed = 91538;
    public const string VoicePath = "Brask/Audio/FeverOverdrive";
    public const string Achievement = "BRASK_FIRSTFRENZY";
    public const int RayWidth = 64;
    public const int RayHeight = 8;
    private const int CoilPointCount = 49;

    private HalvBraskRoom? room;
    private HalvSword? tracked;
    /// <summary>
    /// The feverStarted value of the show in progress; a different value on the same sword means a
    /// new fever.
    /// </summary>
    private float trackedStart;
    private float age;
    private float amount;
    private float impact;
    /// <summary>
    /// Fraction of a particle still owed by the steady stream, carried between frames so that the
    /// rate doesn't depend on frame length.
    /// </summary>
    private float emissionDebt;
    private float screenFlash;
    /// <summary>
    /// Last flash beat seen; -1 makes beat 0 count as a change when a show starts.
    /// </summary>
    private int beat = -1;
    private bool active;
    private Particles? sparks;
    private Particles? motes;
    private Material? particles;
    private readonly LineVisual?[] coils = new LineVisual?[3];
    private readonly Vec3[] coilPoints = new Vec3[CoilPointCount];
    private OverlayStyle? announcement;
    private FontAsset? warmedFont;
    private string? warmedAnnouncement;
    private Light? radiance;
    private SoundSource? voice;
    private PixelTexture? ray;
    private readonly PrivateRng random = new(Seed);
    private readonly BraskStrikeSubscription strikes;
    private bool warmed;

    public BraskFeverPresentation()
    {
        strikes = new BraskStrikeSubscription(Hit);
    }

    public bool Visible => active;

    public float VisualAge => age;

    public float Envelope => amount;

    public float Impact => impact;

    public float ScreenFlash => screenFlash;

    public HalvSword? Tracked => tracked;

    public bool CanvasVisible => active && amount > 0f && room != null && !room.runComplete;

    public bool ShowTitle => CanvasVisible && age < 0.75f;

    public Rgba FlashColor
    {
        get
        {
            var c = BraskReworkRules.FeverColor(age, 0f);
            // The 0.025 keeps a faint tint between flashes: at full envelope a flash of 0.38 gives
            // alpha 0.405, and no flash gives 0.025.
            return new Rgba(c.r, c.g, c.b, (screenFlash + 0.025f) * amount);
        }
    }

    public SoundSource? FeverVoice => voice;

    public Particles? Sparks => sparks;

    public Particles? Motes => motes;

    public Light? Radiance => radiance;

    public IReadOnlyList<LineVisual?> Coils => coils;

    public PixelTexture? Ray => ray;

    public int LiveParticles => (sparks != null ? sparks.ParticleCount : 0) + (motes != null ? motes.ParticleCount : 0);

    public int StartCount { get; set; }

    public int FeverHitCount { get; set; }

    private float Random(float min, float max) => min + ((max - min) * Math.Clamp(random.Next01(), 0f, 1f));

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        // OnEnabled may already have run with no room to bind, so an enabled component binds here;
        // a disabled one waits for OnEnabled.
        strikes.Bind(ActiveAndEnabled ? owner : null);
        // The show gets its own material based on the strike sparks, or an unlit one if there are
        // none, because it is recoloured here and destroyed in OnRemoved. It must exist before the
        // particle systems and coils below take it.
        var source = owner.strikeSparks != null ? owner.strikeSparks.Renderer.Material : null;
        particles = source != null ? new Material(source) : new Material(Graphics.TryFindShader(ShaderCatalogue.Unlit));
        particles.Name = "Fever particles (runtime)";
        if (particles.HasProperty("_BaseColor"))
        {
            particles.SetColor("_BaseColor", Rgba.White);
        }

        sparks = System("Fever / prismatic shrapnel", 384, ParticleDrawMode.Stretched);
        motes = System("Fever / rising embers", 192, ParticleDrawMode.Billboard);
        for (var i = 0; i < coils.Length; i++)
        {
            var coil = new Entity("Fever / orbit " + i.ToString(global::System.Globalization.CultureInfo.InvariantCulture), Xform).Add<LineVisual>();
            coil.Material = particles;
            coil.SetPoints(coilPoints);
            coil.WorldSpace = true;
            coil.Loop = false;
            coil.WidthMultiplier = 0.008f;
            coil.Enabled = false;
            coils[i] = coil;
        }

        radiance = new Entity("Fever / rainbow room flash", Xform).Add<Light>();
        radiance.Kind = LightKind.Point;
        radiance.Shadows = LightShadows.None;
        radiance.Range = 1.65f;
        radiance.Intensity = 0f;

        var voiceObject = new Entity("Fever / overdrive audio", Xform);
        // The entity stays inactive while its source is set up, so it goes live only once
        // PlayOnCreate is off and the clip is in place.
        voiceObject.SelfActive = false;
        voice = voiceObject.Add<SoundSource>();
        voice.PlayOnCreate = false;
        voice.Loop = false;
        voice.SpatialBlend = 0f;
        voice.Volume = 0.72f;
        voice.Priority = 32;
        voice.Clip = Assets.Load<SoundClip>(VoicePath);
        voiceObject.SelfActive = true;

        ray ??= BuildRay();
    }

    /// <summary>The streaming ray: white, fading towards both ends and softly across its height.</summary>
    public static PixelTexture BuildRay()
    {
        var texture = new PixelTexture(RayWidth, RayHeight, mipmaps: false) { Name = "Fever ray", Wrap = TextureWrap.Clamp, NotSaved = true };
        Span<Rgba8> pixels = stackalloc Rgba8[RayWidth * RayHeight];
        for (var y = 0; y < RayHeight; y++)
        {
            // The eight rows centre on 3.5: rows 3 and 4 get about 0.86, and rows 0 and 7 get
            // zero. Squaring it below narrows the bright core.
            var across = Math.Max(0f, 1f - (MathF.Abs(y - 3.5f) / 3.5f));
            for (var x = 0; x < RayWidth; x++)
            {
                // Dividing by 63, the last column, puts the sine at zero on both ends; a change to
                // RayWidth or RayHeight needs these constants changed too.
                var a = MathF.Sin(x / 63f * MathF.PI) * across * across;
                pixels[(y * RayWidth) + x] = new Rgba(1f, 1f, 1f, a).ToRgba8();
            }
        }

        texture.WritePixels8(pixels);
        texture.Upload();
        return texture;
    }

    private Particles System(string name, int cap, ParticleDrawMode mode)
    {
        var p = new Entity(name, Xform).Add<Particles>();
        p.Stop();
        p.Clear();
        var main = p.Main;
        main.PlayOnCreation = false;
        main.Loop = true;
        main.MaxParticles = cap;
        main.Space = SimulationSpace.World;
        main.GravityModifier = 0.15f;
        // Emission and shape are off, so particles come only from Emit, which gives each its own
        // position, velocity and colour.
        p.Emission.Enabled = false;
        p.Shape.Enabled = false;
        p.SizeOverLifetime.Enabled = true;
        p.SizeOverLifetime.Size = new FloatCurve(new CurveKey(0f, 1f), new CurveKey(1f, 0f));
        p.SizeOverLifetime.Multiplier = 1f;
        p.ColorOverLifetime.Enabled = true;
        p.ColorOverLifetime.Color = new ColorRamp(
            [new ColorKey(Rgba.White, 0f), new ColorKey(Rgba.White, 1f)],
            [new AlphaKey(1f, 0f), new AlphaKey(1f, 0.5f), new AlphaKey(0f, 1f)]);
        var r = p.Renderer;
        r.Material = particles;
        r.DrawMode = mode;
        r.LengthScale = 1.6f;
        r.VelocityScale = 0.018f;
        r.MaxParticleSize = 0.12f;
        p.Play();
        return p;
    }

    public void Begin() => Tick();

    public void Hit(BraskStrikeResult result)
    {
        // Refreshes the state first, so a strike that lands before this frame's OnTick is judged
        // by the current fever. If that starts the show, its burst of 90 comes in addition to the
        // one below.
        Tick();
        if (!active || amount <= 0f)
        {
            return;
        }

        impact = 1f;
        FeverHitCount++;
        // Taking the larger value keeps a strike from dimming the stronger 0.38 flash of a fresh
        // start.
        screenFlash = Math.Max(screenFlash, 0.32f);
        Emit(result.outcome == BraskOutcome.GreatSuccess ? 110 : 72, true);
    }

    public void Clear()
    {
        // Dropping the sword and the active flag makes the next visible fever count as a start,
        // even if it is the same one resumed.
        tracked = null;
        active = false;
        amount = 0f;
        impact = 0f;
        emissionDebt = 0f;
        screenFlash = 0f;
        beat = -1;
        // Clear also runs during removal, when the voice, coils and light may already be gone,
        // hence the IsAlive checks.
        if (voice != null && voice.IsAlive)
        {
            voice.Stop();
        }

        sparks?.Clear();
        motes?.Clear();
        foreach (var coil in coils)
        {
            if (coil != null && coil.IsAlive)
            {
                coil.Enabled = false;
            }
        }

        if (radiance != null && radiance.IsAlive)
        {
            radiance.Intensity = 0f;
        }

        // The camera reads its power from the player, so it has to be zeroed here; OnTick stops
        // writing it once the show is inactive.
        if (room?.player != null)
        {
            room.player.FeverCameraPower = 0f;
        }
    }

    protected override void OnEnabled() => strikes.Bind(room);

    protected override void OnDisabled()
    {
        strikes.Bind(null);
        Clear();
    }

    protected override void OnRemoved()
    {
        strikes.Bind(null);

        Clear();
        // The material and ray texture were created at run time and belong to this component, so
        // it destroys them, after Clear has switched off what draws with them.
        particles?.Destroy();
        particles = null;
        ray?.Destroy();
        ray = null;
    }

    /// <summary>The fever clock: recognises a start, keeps the age and envelope, and ends the show.</summary>
    private void Tick()
    {
        if (room == null)
        {
            return;
        }

        var now = Clock.Time;
        var s = room.OnAnvil;
        // The show needs an unbroken sword on the anvil, a run in progress and a player at work;
        // losing any of these ends it on the next Tick, even if the fever clock still runs.
        var shown = s != null && !s.broken && !room.runComplete && room.player != null && room.player.working
            && BraskReworkRules.FeverVisible(s.effects, now);
        if (!shown)
        {
            if (active)
            {
                Clear();
            }

            return;
        }

        age = BraskReworkRules.FeverAge(s!.effects, now);
        // Three cases count as a start: nothing was showing, another sword is on the anvil, or the
        // same sword's fever began again. Exact float comparison works because trackedStart is a
        // plain copy.
        if (!active || !ReferenceEquals(tracked, s) || trackedStart != s.effects.feverStarted)
        {
            if (!room.TutorialActive && !s.debugSpawned)
            {
                BraskAchievements.Earn(Achievement, false);
            }

            tracked = s;
            trackedStart = s.effects.feverStarted;
            active = true;
            screenFlash = 0.38f;
            beat = -1;
            StartCount++;
            impact = 1f;
            emissionDebt = 0f;
            if (voice?.Clip != null)
            {
                voice.Stop();
                // A show picked up late joins the clip at the matching point: at age 2 it starts
                // two seconds in. The limit stays a millisecond short of the end, and the inner
                // Max keeps the range valid for a tiny clip.
                voice.PlayPosition = Math.Clamp(age, 0f, Math.Max(0f, voice.Clip.Length - 0.001f));
                voice.Play();
            }

            // Ambience is ducked for the fever time left without the grace period, and never for a
            // negative time.
            room.sound?.DuckAmbience(Math.Max(0f, s.effects.feverUntil - now - BraskReworkRules.FeverGrace), 0.3f);
            Emit(90, true);
        }

        amount = BraskReworkRules.FeverEnvelope(age);
    }

    private void Emit(int count, bool burst)
    {
        if (tracked == null || count <= 0 || room == null)
        {
            return;
        }

        var o = (room.strikeContact != null ? room.strikeContact.Position : Xform.Position) + (Vec3.Up * 0.025f);
        var right = tracked.steel != null && tracked.steel.IsAlive ? tracked.steel.Xform.Right : Vec3.Right;
        for (var i = 0; i < count; i++)
        {
            // Six random draws are made per particle in this order; adding or moving one changes
            // every later particle of the seeded sequence.
            var a = Random(0f, 2f * MathF.PI);
            var speed = Random(0.4f, burst ? 3.6f : 1.2f);
            var c = BraskReworkRules.FeverColor(age, 0.073f * i);
            var l = Random(-0.32f, 0.32f);
            var vy = Random(0.35f, burst ? 2.8f : 1.4f);
            var life = Random(0.15f, 0.48f);
            var size = Random(0.009f, burst ? 0.026f : 0.017f);
            // The boost pushes bright channels past 1, so they are clamped before conversion to
            // bytes: 0.8 becomes 1.24 and then 1, while 0.5 becomes 0.775.
            var lit = c * 1.55f;
            var spawn = new ParticleSpawn
            {
                Position = o + (right * l),
                Velocity = new Vec3(MathF.Cos(a) * speed, vy, MathF.Sin(a) * speed),
                Lifetime = life,
                Size = size,
                Color = new Rgba(Math.Clamp(lit.r, 0f, 1f), Math.Clamp(lit.g, 0f, 1f), Math.Clamp(lit.b, 0f, 1f), Math.Clamp(lit.a, 0f, 1f)).ToRgba8(),
            };
            (i % 3 == 0 ? motes : sparks)?.Emit(spawn);
        }
    }

    protected override void OnTick()
    {
        if (room == null)
        {
            return;
        }

        var font = room.interfaceFont;
        // Requests the title's glyphs on the first tick and after a font change, at the same size
        // 64 the overlay draws with, so they are asked for before a fever needs them.
        if (!warmed || !ReferenceEquals(font, warmedFont))
        {
            warmed = true;
            warmedFont = font;
            warmedAnnouncement = BraskLocalization.T("ui.frenzy");
            font?.RequestGlyphs(warmedAnnouncement, 64, FontStyle.Normal);
        }

        Tick();
        if (!active)
        {
            return;
        }

        var dt = Clock.Delta;
        // A full impact fades in 0.2 seconds, and the opening flash of 0.38 in about 0.11.
        impact = Math.Max(0f, impact - (5f * dt));
        screenFlash = Math.Max(0f, screenFlash - (3.5f * dt));
        // A new beat comes about every 0.18 seconds: age 0.17 is still beat 0, and 0.18 is beat 1.
        // Each lifts the flash to at least 0.16.
        var b = (int)MathF.Floor(age * 5.6f);
        if (b != beat)
        {
            beat = b;
            if (amount > 0f)
            {
                screenFlash = Math.Max(screenFlash, 0.16f);
            }
        }

        if (amount > 0f)
        {
            // At 60 frames a second and full envelope this adds 2.5 a frame, so two particles are
            // emitted, then three.
            emissionDebt += dt * 150f * amount;
            var n = (int)MathF.Floor(emissionDebt);
            emissionDebt -= n;
            if (n >= 1)
            {
                // The whole count has already left the debt, so anything above 35 is dropped: a
                // half-second stall owes 75 and emits 35, with no backlog afterwards.
                Emit(Math.Min(n, 35), false);
            }
        }
        else
        {
            // The fever can still be active with its envelope at zero; the leftovers are cleared,
            // while the code below brings light, camera and coils to zero.
            sparks?.Clear();
            motes?.Clear();
            screenFlash = 0f;
        }

        if (radiance != null)
        {
            radiance.Xform.Position = (room.strikeContact != null ? room.strikeContact.Position : Xform.Position) + (Vec3.Up * 0.06f);
            radiance.Color = BraskReworkRules.FeverColor(age, 0f);
            // The flicker moves between 1.2 and 3.2 and a fresh strike adds up to 3.5, so the sum
            // stays positive before the envelope scales it.
            radiance.Intensity = amount * (MathF.Sin(age * 35f) + 2.2f + (3.5f * impact));
        }

        if (room.player != null)
        {
            room.player.FeverCameraAge = age;
            room.player.FeverCameraPower = amount * (0.7f + (0.6f * impact));
        }

        UpdateCoils();
    }

    private void UpdateCoils()
    {
        var sword = tracked;
        var steel = sword?.steel;
        if (sword == null || steel == null || !steel.IsAlive)
        {
            return;
        }

        var bounds = steel.LocalBounds;
        var evolution = sword.Evolution;
        var model = evolution != null && evolution.Active ? evolution.Current : null;
        // The matrix must match the source of the local points below: an active evolution model
        // supplies both, otherwise the steel does.
        var m = model != null ? model.Xform.LocalToWorld : steel.Xform.LocalToWorld;
        var x0 = bounds.Min.x + 0.08f;
        var x1 = bounds.Max.x - 0.04f;
        var centre = bounds.center;
        for (var i = 0; i < coils.Length; i++)
        {
            var coil = coils[i];
            if (coil == null)
            {
                continue;
            }

            coil.Enabled = amount > 0f;
            coil.WidthMultiplier = amount * (0.007f + (0.01f * impact));
            coil.StartColor = BraskReworkRules.FeverColor(age, 0.25f * i) * 1.6f;
            coil.EndColor = BraskReworkRules.FeverColor(age, (0.25f * i) + 0.35f) * 1.6f;
            // The middle coil turns the other way, and a little faster, than the outer two.
            var w = i == 1 ? -15f : 12f;
            for (var j = 0; j < CoilPointCount; j++)
            {
                // 49 points over 48 steps run from 0 to 1 inclusive, so this divisor must stay one
                // below CoilPointCount.
                var f = j / 48f;
                var angle = (2.1f * i) + (4f * MathF.PI * f) + (w * age);
                // The coil bulges from 0.06 at its ends to 0.095 in the middle, and a fresh strike
                // widens that by 40 percent.
                var radius = (0.06f + (0.035f * MathF.Sin(MathF.PI * f))) * (1f + (0.4f * impact));
                var local = model != null
                    ? evolution!.BladeLocalPoint(f, angle, radius)
                    : new Vec3(x0 + (Math.Clamp(f, 0f, 1f) * (x1 - x0)), centre.y + (radius * MathF.Sin(angle)), centre.z + (radius * MathF.Cos(angle)));
                coilPoints[j] = m.TransformPoint(local);
            }

            coil.SetPoints(coilPoints);
        }
    }

    protected override void OnGuiPass()
    {
        // Leaves the drawing to the canvas HUD when that is in use, and otherwise draws on paint
        // events alone, since the pass also runs for other event kinds.
        if (BraskHud.UseCanvas || !active || amount <= 0f || room == null || room.runComplete || Overlay.Event.Kind != OverlayEventKind.Paint)
        {
            return;
        }

        // Overlay state is shared with whatever draws next, so colour, matrix and depth are saved
        // here and restored at the end.
        var colour = Overlay.Colour;
        var matrix = Overlay.Matrix;
        var depth = Overlay.Depth;
        Overlay.Depth = 90;
        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        var m = Math.Min(w, h);
        Overlay.Colour = FlashColor;
        Overlay.Picture(new Rect2(0f, 0f, w, h), PixelTexture.White);
        if (ray != null)
        {
            var pivot = new Vec2(0.5f * w, 0.57f * h);
            for (var i = 0; i < 26; i++)
            {
                Overlay.Matrix = matrix * Overlay.RotateAbout((i * 360f / 26f) + (3f * MathF.Sin((8f * age) + i)), pivot);
                var raw = (0.147f * i) + ((1.7f + (0.23f * (i % 3))) * age);
                // Keeps the fractional part, so each ray runs outwards and starts over: 2.3 gives
                // 0.3. Alpha grows with p, so a ray restarts unseen.
                var p = Math.Clamp(raw - MathF.Floor(raw), 0f, 1f);
                var c = BraskReworkRules.FeverColor(age, 0.041f * i);
                Overlay.Colour = new Rgba(c.r, c.g, c.b, p * amount * (0.35f + (0.4f * impact)));
                Overlay.Picture(new Rect2((0.5f * w) + ((0.19f + (0.29f * p)) * m), 0.57f * h, (0.18f + (0.24f * p)) * m, amount * (5f + (3f * (i % 3)))), ray);
            }
        }

        if (age < 0.75f)
        {
            // The title is opaque until age 0.55 and then fades in a straight line to zero at
            // 0.75.
            var a = Math.Clamp((0.75f - age) * 5f, 0f, 1f);
            announcement ??= new OverlayStyle(Overlay.Theme.Label) { FontStyle = FontStyle.Normal, Alignment = TextAlign.MiddleCenter };
            announcement.Font = room.interfaceFont;
            announcement.FontSize = 64;
            var size = TitleSize(age);
            // The font stays at 64 and the matrix does the shrinking, so the changing size needs
            // no new glyphs; 61 gives a scale of about 0.95.
            var k = size / 64f;
            // The centre of the 95-high label rectangle below; the matrix scales about this point,
            // so the title shrinks in place.
            var q = new Vec2(0.5f * w, (0.34f * h) + 47.5f);
            Overlay.Matrix = matrix * Overlay.TranslateScale(q, k, k) * Overlay.TranslateScale(new Vec2(-q.x, -q.y), 1f, 1f);
            var c = BraskReworkRules.FeverColor(age, 0f);
            announcement.Idle.TextColour = new Rgba(c.r, c.g, c.b, a);
            Overlay.Colour = Rgba.White;
            Overlay.Label(new Rect2(0f, 0.34f * h, w, 95f), warmedAnnouncement ?? BraskLocalization.T("ui.frenzy"), announcement);
        }

        Overlay.Colour = colour;
        Overlay.Matrix = matrix;
        Overlay.Depth = depth;
    }

    /// <summary>The title's size: 61 at the start, settling at 49.</summary>
    public static int TitleSize(float age) => (int)MathF.Round(49f + (12f * MathF.Exp(-9f * age)));
}
