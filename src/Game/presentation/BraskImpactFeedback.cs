/*
 * Shows each strike at the contact point as sparks, embers and a light pulse, with an extra
 * elemental burst for relics and a floating callout for a great success. Initialize builds the
 * reusable effects; Burst and RelicBurst then emit particles and set the timers. OnTick runs those
 * timers down, driving the light from pulse, the lightning from arcLife and the callout from
 * calloutTime. Clear puts the timers back to idle.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>Strike particles and contact light: hot streaks and embers by outcome, relic element bursts and the great-success callout.</summary>
public class BraskImpactFeedback : Component
{
    public const int Seed = 6148;
    public const float CalloutSeconds = 0.85f;

    private HalvBraskRoom? room;
    private Particles? hot;
    private Particles? embers;
    private Particles? elemental;
    private LineVisual? lightning;
    private float arcLife;
    private Light? contactLight;
    private WorldText? callout;
    private Material? sparkMaterial;
    private PrivateRng random = new(Seed);
    /// <summary>
    /// Current intensity of the contact light, losing 48 a second.
    /// </summary>
    private float pulse;
    /// <summary>
    /// Seconds since the callout appeared; any value from CalloutSeconds up means hidden, so 10
    /// starts it idle.
    /// </summary>
    private float calloutTime = 10f;
    private bool openingCallout;
    private readonly Vec3[] arc = new Vec3[7];

    public int LastBurstCount { get; set; }

    public int LiveParticles => (hot != null ? hot.ParticleCount : 0) + (embers != null ? embers.ParticleCount : 0);

    public Particles? Hot => hot;

    public Particles? Embers => embers;

    public Particles? Elemental => elemental;

    public LineVisual? Lightning => lightning;

    public Light? ContactLight => contactLight;

    public WorldText? Callout => callout;

    public float Pulse => pulse;

    public float Range(float min, float max) => min + ((max - min) * random.Next01());

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        // A separate material is made because it is brightened below and destroyed in OnRemoved,
        // neither of which should touch the room's strike sparks.
        var source = owner.strikeSparks != null ? owner.strikeSparks.Renderer.Material : null;
        sparkMaterial = source != null ? new Material(source) : new Material(Graphics.TryFindShader(ShaderCatalogue.Unlit));
        sparkMaterial.Name = "Brask spark glow (runtime)";
        if (sparkMaterial.HasProperty("_BaseColor"))
        {
            sparkMaterial.SetColor("_BaseColor", new Rgba(2f, 2f, 2f, 2f));
        }

        hot = System("Hot steel streaks", 256, 0.7f, ParticleDrawMode.Stretched);
        embers = System("Cooling ember grains", 128, 0.5f, ParticleDrawMode.Billboard);
        elemental = System("Relic elemental burst", 96, 0.12f, ParticleDrawMode.Billboard);
        // The shared setup cools particles from yellow to dark red; left on, that ramp would tint
        // the relic's own colour.
        elemental.ColorOverLifetime.Enabled = false;

        var arcObject = new Entity("Lightning afterstrike", Xform);
        lightning = arcObject.Add<LineVisual>();
        lightning.Material = sparkMaterial;
        lightning.WorldSpace = true;
        lightning.StartWidth = 0.014f;
        lightning.EndWidth = 0.003f;
        lightning.Enabled = false;

        var lightObject = new Entity("Brask contact flash", Xform);
        contactLight = lightObject.Add<Light>();
        contactLight.Kind = LightKind.Point;
        contactLight.Color = new Rgba(1f, 0.47f, 0.1f, 1f);
        contactLight.Range = 1.7f;
        contactLight.Shadows = LightShadows.None;
        contactLight.Intensity = 0f;

        var calloutObject = new Entity("Great success impact callout", Xform);
        callout = calloutObject.Add<WorldText>();
        var board = owner.anvilDisplay;
        // The board's font serves when the game has no display font, and may itself be missing.
        callout.Font = BraskDisplayFont.Resolve(board?.worldFont);
        callout.Style = FontStyle.Normal;
        callout.FontSize = 96;
        callout.CharacterSize = 0.0025f;
        callout.Anchor = TextPivot.MiddleCenter;
        callout.Alignment = LineAlignment.Center;
        if (board?.worldTextMaterial != null)
        {
            callout.Renderer.Material = board.worldTextMaterial;
        }

        calloutObject.SelfActive = false;
    }

    protected override void OnRemoved()
    {
        sparkMaterial?.Destroy();
        sparkMaterial = null;
    }

    private Particles System(string name, int cap, float gravity, ParticleDrawMode mode)
    {
        var e = new Entity(name, Xform);
        var p = e.Add<Particles>();
        p.Stop();
        p.Clear();
        var main = p.Main;
        main.Loop = true;
        main.PlayOnCreation = false;
        main.Duration = 2f;
        main.MaxParticles = cap;
        main.Space = SimulationSpace.World;
        main.GravityModifier = gravity;
        main.AlwaysSimulate = true;
        // Nothing is emitted by itself: the system keeps playing, and particles appear only when
        // Burst or RelicBurst emits them.
        p.Emission.Enabled = false;
        p.Shape.Enabled = false;
        p.ColorOverLifetime.Enabled = true;
        p.ColorOverLifetime.Color = new ColorRamp(
            [new ColorKey(new Rgba(1f, 0.96f, 0.63f, 1f), 0f), new ColorKey(new Rgba(1f, 0.42f, 0.06f, 1f), 0.27f), new ColorKey(new Rgba(0.6f, 0.08f, 0.005f, 1f), 1f)],
            [new AlphaKey(1f, 0f), new AlphaKey(0.9f, 0.45f), new AlphaKey(0f, 1f)]);
        p.SizeOverLifetime.Enabled = true;
        p.SizeOverLifetime.Size = new FloatCurve(new CurveKey(0f, 1f), new CurveKey(0.6f, 0.65f), new CurveKey(1f, 0f));
        p.SizeOverLifetime.Multiplier = 1f;
        var c = p.Collision;
        c.Enabled = true;
        c.WorldCollision = true;
        c.ThreeD = true;
        c.Quality = CollisionQuality.Low;
        c.EnableDynamicColliders = false;
        c.MaxCollisionShapes = 32;
        c.Bounce = 0.25f;
        c.Dampen = 0.45f;
        c.LifetimeLoss = 0.25f;
        var r = p.Renderer;
        r.Material = sparkMaterial;
        r.DrawMode = mode;
        r.LengthScale = 1.3f;
        r.VelocityScale = 0.018f;
        r.MinScreenSize = 0.001f;
        r.MaxScreenSize = 0.09f;
        // Only the streaks get trails, and only on about three in ten of them.
        if (mode == ParticleDrawMode.Stretched)
        {
            var t = p.Trails;
            t.Enabled = true;
            t.Ratio = 0.3f;
            t.Lifetime = 0.09f;
            t.MinVertexDistance = 0.025f;
            t.DieWithParticles = true;
            t.WidthOverTrail = 0.32f;
            r.TrailMaterial = sparkMaterial;
        }

        p.Play();
        return p;
    }

    private Vec3 Contact(float lift) => (room?.strikeContact != null ? room.strikeContact.Position : Xform.Position) + (Vec3.Up * lift);

    public void Burst(BraskStrikeResult result)
    {
        var o = Contact(0.018f);
        var great = result.outcome == BraskOutcome.GreatSuccess;
        // The order of tests matters: a great success wins over a destroyed sword, and destroyed
        // wins over plain success. With grains the totals are 100, 46, 48, and 34 for anything
        // else.
        var streaks = great ? 76 : result.destroyed ? 36 : result.outcome == BraskOutcome.Success ? 38 : 24;
        var grains = great ? 24 : 10;
        LastBurstCount = streaks + grains;
        var h = great ? 3.9f : 2.4f;
        var v = great ? 3.1f : 1.8f;
        for (var i = 0; i < streaks; i++)
        {
            var a = 2f * MathF.PI * random.Next01();
            // Sideways speed runs from 0.9 up to about 4.8 for a great success and 3.3 otherwise;
            // the 0.75 on z flattens the ring into an ellipse.
            var s = (h * random.Next01()) + 0.9f;
            var vy = (v * random.Next01()) + 0.7f;
            var life = 0.24f + (0.46f * random.Next01());
            var size = 0.008f + (0.013f * random.Next01());
            hot?.Emit(new ParticleSpawn
            {
                Position = o,
                Velocity = new Vec3(MathF.Cos(a) * s, vy, 0.75f * MathF.Sin(a) * s),
                Lifetime = life,
                Size = size,
                Color = new Rgba8(255, 255, 255, 255),
            });
        }

        for (var i = 0; i < grains; i++)
        {
            var vx = (1.8f * random.Next01()) - 0.9f;
            var vy = (1.4f * random.Next01()) + 0.8f;
            var vz = (1.4f * random.Next01()) - 0.7f;
            var life = 0.55f + (0.65f * random.Next01());
            var size = 0.009f + (0.013f * random.Next01());
            embers?.Emit(new ParticleSpawn
            {
                Position = o,
                Velocity = new Vec3(vx, vy, vz),
                Lifetime = life,
                Size = size,
                Color = new Rgba8(255, 178, 56, 255),
            });
        }

        if (contactLight != null)
        {
            contactLight.Xform.Position = o + (Vec3.Up * 0.08f);
        }

        // At 48 a second, a pulse of 8 lasts about 0.17 seconds and 2.5 about 0.05. This
        // overwrites the old pulse, while RelicBurst only raises it.
        pulse = great ? 8f : 2.5f;
        if (great && callout != null)
        {
            calloutTime = 0f;
            // Remembered for the callout's whole life, so its colour keeps matching its text if
            // the start screen closes meanwhile.
            openingCallout = room != null && room.StartScreenActive;
            callout.Text = openingCallout ? HalvBraskRoom.StartLabel : BraskLocalization.T("ui.c74ae8c3fa");
            callout.Entity.SelfActive = true;
            // Placed at once, so the text doesn't show for a frame at its last position, scale and
            // fade.
            PlaceCallout();
        }
    }

    public void RelicBurst(string? id)
    {
        var element = BraskReworkRules.Element(id);
        // Iron has no elemental effect, so it leaves particles, light and pulse untouched.
        if (element == BraskElement.Iron)
        {
            return;
        }

        var o = Contact(0.025f);
        var c = BraskReworkRules.Tint(element) * 1.6f;
        var tide = element == BraskElement.Water;
        // Water spreads fast and almost flat, at 1.3 sideways and 0.05 up; other elements rise
        // more than they spread.
        var radial = tide ? 1.3f : 0.45f;
        var size = element == BraskElement.Earth ? 0.045f : 0.016f;
        // Particles need byte colours, so the boosted tint is clamped for them; the lightning and
        // light below take it unclamped.
        var colour = new Rgba(Math.Clamp(c.r, 0f, 1f), Math.Clamp(c.g, 0f, 1f), Math.Clamp(c.b, 0f, 1f), Math.Clamp(c.a, 0f, 1f)).ToRgba8();
        for (var k = 0; k < 20; k++)
        {
            // Twenty even steps of 18 degrees close the ring without gaps, leaving chance only in
            // life and, except for water, in rise.
            var a = 2f * MathF.PI * k / 20f;
            var vertical = tide ? 0.05f : 0.25f + (0.85f * random.Next01());
            var life = 0.25f + (0.35f * random.Next01());
            elemental?.Emit(new ParticleSpawn
            {
                Position = o,
                Velocity = new Vec3(radial * MathF.Cos(a), vertical, 0.65f * MathF.Sin(a)),
                Lifetime = life,
                Size = size,
                Color = colour,
            });
        }

        if (element == BraskElement.Lightning && lightning != null)
        {
            for (var j = 0; j < arc.Length; j++)
            {
                // Seven points run from -0.21 to 0.21 in x, with heights alternating between 0.03
                // and 0.13 for the zigzag.
                arc[j] = o + new Vec3(0.07f * (j - 3), j % 2 == 0 ? 0.03f : 0.13f, 0.04f * ((j % 3) - 1));
            }

            lightning.SetPoints(arc);
            lightning.StartColor = Rgba.White;
            lightning.EndColor = c;
            arcLife = 0.12f;
            lightning.Enabled = true;
        }

        // After a great success the stronger pulse of 8 stays; after an ordinary strike 2.5 rises
        // to 3.5.
        pulse = Math.Max(pulse, 3.5f);
        if (contactLight != null)
        {
            contactLight.Color = c;
        }
    }

    public void Clear()
    {
        hot?.Clear();
        embers?.Clear();
        elemental?.Clear();
        arcLife = 0f;
        pulse = 0f;
        calloutTime = 10f;
        if (contactLight != null)
        {
            contactLight.Intensity = 0f;
        }

        if (callout != null)
        {
            callout.Entity.SelfActive = false;
        }
    }

    protected override void OnTick()
    {
        if (contactLight == null)
        {
            return;
        }

        var dt = Clock.Delta;
        pulse = Math.Max(0f, pulse - (48f * dt));
        contactLight.Intensity = pulse;
        calloutTime += dt;
        PlaceCallout();
        arcLife = Math.Max(0f, arcLife - dt);
        if (lightning != null)
        {
            lightning.Enabled = arcLife > 0f;
        }
    }

    private void PlaceCallout()
    {
        if (callout == null)
        {
            return;
        }

        if (calloutTime >= CalloutSeconds)
        {
            if (callout.Entity.SelfActive)
            {
                callout.Entity.SelfActive = false;
            }

            return;
        }

        // Progress through the callout, from 0 up to but not reaching 1, because the check above
        // has already returned.
        var u = calloutTime / CalloutSeconds;
        var camera = room?.view;
        if (camera != null)
        {
            // Recomputed from the camera each tick, so the text holds its place on screen while
            // the view moves, drifting up by 0.025 of its height.
            callout.Xform.Position = camera.ViewportToWorld(new Vec3(0.49f, 0.445f + (0.025f * u), 0.45f));
            callout.Xform.Rotation = camera.Xform.Rotation;
        }

        // Half a sine wave fills the first fifth of the time: the scale peaks at 1.28 when u is
        // 0.1, is back at 1 by 0.2, and the clamp holds it there.
        var scale = 1f + (0.28f * MathF.Sin(MathF.PI * Math.Clamp(5f * u, 0f, 1f)));
        callout.Xform.LocalScale = new Vec3(scale, scale, scale);
        var colour = BraskAnvilDisplay.OutcomeColor(openingCallout ? (int)BraskOutcome.Success : (int)BraskOutcome.GreatSuccess);
        // Fully opaque for the first two thirds, about 0.57 seconds, then fading to zero.
        callout.Color = new Rgba(colour.r, colour.g, colour.b, Math.Clamp(3f * (1f - u), 0f, 1f));
    }
}
