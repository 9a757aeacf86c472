/*
 * Builds and animates the ornaments of a sword that shows no evolved model. Build runs on the
 * first tick and returns early when there is no sword, no live blade or an active evolution; glow
 * then stays null, which keeps OnTick idle. OnTick reads the sword's strikes, grade, element and
 * fever to drive the ornaments. OnAfterTick then chooses the blade's own material or the rainbow
 * one, and OnDisabled puts the blade's own back. The materials made in Build belong to this
 * component and are destroyed in OnRemoved.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// The plain look of a sword without an evolved model: runes and barbs that grow with the grade,
/// fractures after a damaging blow, the ward mark, blow flashes and the fever rainbow on the blade.
/// </summary>
public sealed class BraskSwordVisual : Component
{
    private static readonly Rgba Steel = new(0.16f, 0.18f, 0.17f, 1f);

    private HalvSword? sword;
    private Xform? ornaments;
    private Material? glow;
    private Material? dark;
    private Material? normalSteel;
    private Material? rainbowSteel;
    private readonly List<Visual> runes = [];
    private readonly List<Entity> evolutions = [];
    private Entity? cracks;
    private Entity? ward;
    private bool cracked;
    private float struck = -10f;
    /// <summary>
    /// A strike count of 0 already differs from -1, so the first working tick takes in the sword's
    /// last outcome and starts a flash.
    /// </summary>
    private int previousStrikes = -1;

    private static readonly int BaseColor = ShaderIds.Of("_BaseColor");
    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");
    private static readonly int FeverTime = ShaderIds.Of("_FeverTime");
    private static readonly int Power = ShaderIds.Of("_Power");

    public bool RainbowVisible { get; private set; }

    public IReadOnlyList<Visual> Runes => runes;

    public IReadOnlyList<Entity> Barbs => evolutions;

    public Entity? Cracks => cracks;

    public Entity? Ward => ward;

    public Material? Glow => glow;

    protected override void OnFirstTick() => Build();

    private void Build()
    {
        sword = Get<HalvSword>();
        if (sword is null || sword.Get<BraskSwordEvolution>() is { Active: true } || sword.steel is not { IsAlive: true } blade)
        {
            return;
        }

        // Must be read before the rainbow is ever put on the blade, because this is the material
        // that OnAfterTick and OnDisabled restore.
        normalSteel = blade.Material;
        // If the shader can't be loaded, rainbowSteel stays null and the blade keeps its normal
        // material through a fever.
        if (Assets.Load<Shader>(BraskSwordEvolution.FeverRainbowShader) is { } rainbow)
        {
            rainbowSteel = new Material(rainbow) { Name = "Plain sword fever rainbow" };
        }

        glow = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = "Tempered blade glow" };
        glow.SetKeyword("_EMISSION", true);
        glow.SetFloat("_Smoothness", 0.3f);
        // Copied after the glow is set up, so it shares the shader settings; black emission then
        // keeps the fractures unlit when the glow flashes.
        dark = new Material(glow) { Name = "Impact fracture" };
        dark.SetColor(BaseColor, new Rgba(0.045f, 0.027f, 0.019f, 1f));
        dark.SetColor(EmissionColor, Rgba.Black);

        ornaments = new Entity("Tempered blade / runes & growth", blade.Xform).Xform;
        var b = blade.LocalBounds;
        var min = b.Min;

        if (Assets.Load<Entity>(BraskSwordEvolution.WardPath) is { } wardTemplate)
        {
            ward = Entity.Instantiate(wardTemplate, ornaments);
            ward.Name = "Prepared dragon-scale ward";
            ward.Xform.LocalPosition = new Vec3(min.x + 0.08f, 0f, 0.09f);
            ward.Xform.LocalRotation = Quat.FromAxisAngle(Vec3.Forward, 90f);
            ward.Xform.LocalScale = new Vec3(0.65f, 0.65f, 0.65f);
        }

        // Seven runes go on one face, then seven on the other. OnTick relies on this order: index
        // modulo 7 is the place along the blade, so runes 3 and 10 light together.
        foreach (var side in new[] { -1f, 1f })
        {
            for (var j = 0; j < 7; j++)
            {
                var piece = Piece("Engraved rune", new Vec3(min.x + 0.24f + 0.105f * j, 0f, (b.extents.z + 0.002f) * side), new Vec3(0.024f, 0.008f, 0.004f), glow, j % 2 == 0 ? 45f : -45f);
                runes.Add(piece.Get<MeshVisual>()!);
            }
        }

        // Barbs are added two at a time, one per edge, so index / 2 is the pair number that OnTick
        // compares with BarbPairs. The tilt grows along the blade from 30 to 54 degrees.
        for (var j = 0; j < 4; j++)
        {
            foreach (var k in new[] { -1f, 1f })
            {
                var piece = Piece("Evolved steel barb", new Vec3(min.x + 0.18f + 0.16f * j, b.extents.y * 0.75f * k, 0f), BarbScale(sword.element), glow, k * (30f + 8f * j));
                evolutions.Add(piece);
            }
        }

        cracks = new Entity("Impact fractures", ornaments);
        foreach (var side in new[] { -1f, 1f })
        {
            for (var k = 0; k < 4; k++)
            {
                var piece = Piece("Hairline fracture", new Vec3(b.center.x + 0.016f * k, (k - 1.5f) * 0.022f, (b.extents.z + 0.004f) * side), new Vec3(0.045f, 0.004f, 0.002f), dark, k % 2 == 0 ? 38f : -38f);
                // Piece places its cube under the ornaments, so the pose is kept while moving it
                // under the one node that shows or hides all fractures.
                piece.Xform.SetParent(cracks.Xform, keepWorldPose: true);
            }
        }

        cracks.SelfActive = false;
    }

    /// <summary>
    /// Makes one cube under the ornaments, which must exist by then, and removes its collider so
    /// that decoration adds none to the sword.
    /// </summary>
    private Entity Piece(string name, Vec3 position, Vec3 scale, Material material, float zDegrees)
    {
        var piece = Primitives.Cube(name, ornaments);
        if (piece.Get<Hull>() is { } hull)
        {
            hull.Enabled = false;
            Entity.Destroy(hull);
        }

        piece.Xform.LocalPosition = position;
        piece.Xform.LocalRotation = Quat.FromAxisAngle(Vec3.Forward, zDegrees);
        piece.Xform.LocalScale = scale;
        piece.Get<MeshVisual>()!.Material = material;
        return piece;
    }

    public static Vec3 BarbScale(BraskElement element) => new(
        element == BraskElement.Water ? 0.16f : 0.12f,
        element switch { BraskElement.Earth => 0.045f, BraskElement.Growth => 0.035f, _ => 0.022f },
        element == BraskElement.Earth ? 0.042f : 0.018f);

    /// <summary>
    /// Grade 6 gives 2 pairs, which shows barbs 0 to 3. The top value of 4 matches the pairs made
    /// in Build; a higher one would show nothing more.
    /// </summary>
    public static int BarbPairs(int grade) => grade switch
    {
        <= 2 => 0,
        <= 5 => 1,
        <= 9 => 2,
        <= 14 => 3,
        _ => 4,
    };

    protected override void OnTick()
    {
        if (sword is not { IsAlive: true } || glow is null || ModelShown())
        {
            return;
        }

        var now = Clock.Time;
        // A changed count marks a new blow. Success clears the fractures and damage sets them; any
        // other outcome leaves them as they were.
        if (sword.strikes != previousStrikes)
        {
            previousStrikes = sword.strikes;
            struck = now;
            if (sword.lastOutcome is BraskOutcome.Success or BraskOutcome.GreatSuccess)
            {
                cracked = false;
            }
            else if (sword.lastOutcome == BraskOutcome.Damage)
            {
                cracked = true;
            }
        }

        if (ward is { IsAlive: true })
        {
            ward.SelfActive = sword.effects.wardArmed;
        }

        var age = BraskReworkRules.FeverAge(sword.effects, now);
        var envelope = BraskReworkRules.FeverVisible(sword.effects, now) ? BraskReworkRules.FeverEnvelope(age) : 0f;
        var c = envelope > 0f ? BraskReworkRules.FeverColor(age, 0f) : BraskReworkRules.Tint(sword.element);
        glow.SetColor(BaseColor, Rgba.Lerp(Steel, c, 0.32f));
        var k = sword.lastOutcome == BraskOutcome.GreatSuccess ? 7f : 2f;
        // An unheated sword emits nothing. A heated one outside fever, 0.1 s after a great
        // success, gets 7 * exp(-1) + 0.2, about 2.78, and settles towards 0.2.
        var e = sword.heated ? 4f * envelope + k * MathF.Exp(-10f * (now - struck)) + 0.2f : 0f;
        glow.SetColor(EmissionColor, c * e);

        for (var i = 0; i < runes.Count; i++)
        {
            // The first rune of a face needs grade 2 and the seventh grade 14; a visible fever
            // lights them all.
            runes[i].Enabled = sword.grade >= 2 * ((i % 7) + 1) || envelope > 0f;
        }

        var pairs = BarbPairs(sword.grade);
        var scale = BarbScale(sword.element);
        for (var i = 0; i < evolutions.Count; i++)
        {
            evolutions[i].SelfActive = i / 2 < pairs;
            evolutions[i].Xform.LocalScale = scale;
        }

        if (cracks is { IsAlive: true })
        {
            // With the strike count at 0 the fractures stay hidden, even if the flag is still set.
            cracks.SelfActive = sword.strikes > 0 && cracked;
        }
    }

    protected override void OnAfterTick()
    {
        if (sword is not { IsAlive: true } || sword.steel is not { IsAlive: true } blade)
        {
            return;
        }

        // An active evolution handles its own rainbow, so its state is passed on here and the
        // blade is left alone.
        if (sword.Get<BraskSwordEvolution>() is { Active: true } evolution)
        {
            RainbowVisible = evolution.RainbowVisible;
            return;
        }

        var now = Clock.Time;
        var age = BraskReworkRules.FeverAge(sword.effects, now);
        var envelope = BraskReworkRules.FeverVisible(sword.effects, now) ? BraskReworkRules.FeverEnvelope(age) : 0f;
        // A broken sword shows no rainbow, even during a fever.
        if (envelope > 0f && !sword.broken && rainbowSteel is not null)
        {
            RainbowVisible = true;
            rainbowSteel.SetFloat(FeverTime, age);
            rainbowSteel.SetFloat(Power, 0.85f + 0.5f * envelope);
            blade.Material = rainbowSteel;
        }
        else
        {
            RainbowVisible = false;
            if (normalSteel is not null)
            {
                blade.Material = normalSteel;
            }
        }
    }

    /// <summary>
    /// No later tick would take the rainbow off once this is disabled, so the blade's own material
    /// is put back here.
    /// </summary>
    protected override void OnDisabled()
    {
        RainbowVisible = false;
        if (normalSteel is not null && sword?.steel is { IsAlive: true } blade)
        {
            blade.Material = normalSteel;
        }
    }

    /// <summary>
    /// The blade's normal material is left out, since it was borrowed and not made here.
    /// </summary>
    protected override void OnRemoved()
    {
        glow?.Destroy();
        dark?.Destroy();
        rainbowSteel?.Destroy();
    }

    /// <summary>
    /// The caller must have checked that sword is set; OnTick does so earlier in the same
    /// condition.
    /// </summary>
    private bool ModelShown() => sword!.Get<BraskSwordEvolution>() is { Active: true };
}
