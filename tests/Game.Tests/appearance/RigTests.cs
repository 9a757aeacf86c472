/*
 * Checks how the weapon rigs move, glow and flash. The burst curves are called directly with an
 * age, while most pose tests spawn a model, fill in the rig's parts and call Sample(time, age), so
 * the expected values follow from those two arguments without running frames. The funerary flash
 * is different: Awaken starts it and host steps carry it along. Spawned objects live in the Host
 * inherited from the fixture, and the collection attribute keeps these tests from running in
 * parallel with other classes of the same collection.
 */
using BraskTax.Funerary;
using BraskTax.Seafood;
using BraskTax.Standalone;
using BraskTax.WorldTree;
using Engine;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Appearance;

[Collection(AppearanceCollection.Name)]
public sealed class RigTests : AppearanceFixture
{
    private static readonly int EmissionColor = ShaderIds.Of("_EmissionColor");

    /// <summary>
    /// Rows hold rig, age in seconds and expected strength. The first five envelopes are back at 0
    /// between 1.25 (rune) and 1.8 (seafood), and the rows just before the end, such as 0.0060 at
    /// 1.399, show the curve running down instead of being cut off. The funerary flash is a factor
    /// on the glow, so it rests at 1 and stands at 2.676 at age 0.1.
    /// </summary>
    public static TheoryData<string, float, float> Envelopes => new()
    {
        { "mechanical", 0f, 0f }, { "mechanical", 0.12f, 1f }, { "mechanical", 1.399f, 0.0060f }, { "mechanical", 1.4f, 0f },
        { "citadel", 0.15f, 1f }, { "citadel", 1.6f, 0f },
        { "rune", 0.16f, 1f }, { "rune", 1.249f, 0.0160f }, { "rune", 1.25f, 0f },
        { "tree", 0.16f, 1f }, { "tree", 1.7f, 0f },
        { "seafood", 0.16f, 1f }, { "seafood", 1.8f, 0f },
        { "funerary", 0.1f, 2.676f }, { "funerary", 0f, 1f }, { "funerary", 1.6f, 1f },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void Each_rig_bursts_by_its_rise_rate_and_window(string rig, float age, float expected)
    {
        // An unlisted name falls through to the funerary flash, so a new rig needs an arm here as
        // well as rows in the table.
        var value = rig switch
        {
            "mechanical" => EvolutionRig.Envelope(age),
            "citadel" => CitadelPresentation.Envelope(age),
            "rune" => RunebladeRig.Envelope(age),
            "tree" => WorldTreeRig.Envelope(age),
            "seafood" => SeafoodPresentation.Envelope(age),
            _ => FuneraryRig.Flash(age),
        };
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void A_mechanical_rig_at_the_burst_peak_throws_its_parts_and_keeps_the_contact_part_at_rest()
    {
        Xform rotorA = null!, rotorB = null!, piston = null!, jawLeft = null!, jawRight = null!, chainCentre = null!;
        MeshVisual glowing = null!;
        LineVisual aura = null!;
        var model = Host.Spawn("Model", e =>
        {
            Xform Part(string name, Vec3 at)
            {
                var p = new Entity(name, e.Xform).Xform;
                p.LocalPosition = at;
                return p;
            }

            rotorA = Part("Rotor A", Vec3.Zero);
            rotorB = Part("Rotor B", Vec3.Zero);
            piston = Part("Piston", new Vec3(0f, 1f, 0f));
            jawLeft = Part("Jaw L", new Vec3(-0.2f, 1f, 0f));
            jawRight = Part("Jaw R", new Vec3(0.2f, 1f, 0f));
            chainCentre = Part("Link", new Vec3(0f, 1f, 0f));
            glowing = Primitives.Cube("Glow", e.Xform).Get<MeshVisual>()!;
            glowing.Material = new Material(Graphics.FindShader(ShaderCatalogue.Lit));
            glowing.Material.SetColor(EmissionColor, new Rgba(0.5f, 0.25f, 0f, 1f));
            aura = new Entity("Aura", e.Xform).Add<LineVisual>();
            var r = e.Add<EvolutionRig>();
            r.family = 1;
            r.grade = 16;
            r.rotors = [rotorA, rotorB];
            // Speeds pair with rotors by index, in degrees per second, so both lists must keep the
            // same order.
            r.rotorSpeeds = [90f, 40f];
            r.pistons = [piston];
            r.pressJaws = [jawLeft, jawRight];
            r.chains = [chainCentre];
            r.emissive = [glowing];
            r.auraLines = [aura];
        });
        var rig = model.Get<EvolutionRig>()!;

        rig.Sample(1f, 0.12f);
        // One second at 90 degrees plus a burst of 25 gives 115, and 40 minus 25 gives 15: at age
        // 0.12 the envelope is 1, so the burst counts in full, and it throws the two rotors
        // opposite ways.
        AssertAngle(115f, rotorA.LocalRotation);
        AssertAngle(15f, rotorB.LocalRotation);
        // The piston ends 0.055 below its rest height of 1, shifted by a wave of at most 0.008.
        // The jaws each close by 0.11, from 0.2 to 0.09 off the centre.
        Assert.Equal(1f - 0.055f + 0.008f * MathF.Sin(2.5f), piston.LocalPosition.y, 4);
        Assert.Equal(-0.09f, jawLeft.LocalPosition.x, 4);
        Assert.Equal(0.09f, jawRight.LocalPosition.x, 4);
        Assert.Equal(1.18f, chainCentre.LocalPosition.y, 4); // ran down past the bottom and came back at the top
        // About 1.014 times 4.5, or 4.56, multiplies the material's own emission, so red 0.5 shows
        // as about 2.28.
        var pulse = (1f + 0.1f * MathF.Sin(3f)) * 4.5f;
        Assert.Equal(0.5f * pulse, glowing.EffectiveColor(0, EmissionColor).r, 4);
        Assert.Equal(25, aura.PointCount);
        Assert.Equal(5f * 0.009f, aura.WidthMultiplier, 5);

        // On the anvil the part holding the contact stays at rest; the others keep moving.
        var contact = new Entity("Contact", rotorA).Xform;
        // The contact is a child of rotorA, which marks that rotor as the one to hold. Time and
        // age are as before, yet rotorA goes from 115 degrees to rest while rotorB stays at 15.
        rig.workbenchMode = true;
        rig.contactSurface = contact;
        rig.Sample(1f, 0.12f);
        Assert.Equal(Quat.Identity, rotorA.LocalRotation);
        AssertAngle(15f, rotorB.LocalRotation);

        // Effects off: no glow, hidden aura, the motions stay.
        rig.SetEffects(false);
        Assert.Equal(0f, glowing.EffectiveColor(0, EmissionColor).r);
        Assert.False(aura.Enabled);
    }

    [Fact]
    public void A_rune_blade_on_the_anvil_stacks_its_rotors_flat_at_anvil_height()
    {
        var rotors = new List<Xform>();
        var model = Host.Spawn("Rune", e =>
        {
            e.Xform.Position = new Vec3(1f, 2f, 3f);
            for (var i = 0; i < 3; i++)
            {
                var r = new Entity("Ring " + i, e.Xform).Xform;
                r.LocalPosition = new Vec3(0.1f * i, 1f + i, 0f);
                rotors.Add(r);
            }

            var rune = e.Add<RunebladeRig>();
            rune.rotors = [.. rotors];
            rune.rotorSpeeds = [10f, 20f, 30f];
        });
        var rig = model.Get<RunebladeRig>()!;
        rig.workbenchMode = true;
        rig.workbenchHeight = 0.89f;
        // Age 99 lies far past the end of the rune burst at 1.25, so the pose is the resting one.
        rig.Sample(0.5f, 99f);

        for (var i = 0; i < 3; i++)
        {
            // This is world height, so the model's y of 2 and the rings' own heights of 1, 2 and 3
            // must drop out: the last ring ends at 0.89 + 0.012 = 0.902.
            Assert.Equal(0.89f + 0.006f * i, rotors[i].Position.y, 4);
            // A ring whose forward axis points up lies flat.
            AssertNear(Vec3.Up, rotors[i].Rotation * Vec3.Forward);
        }
    }

    [Fact]
    public void A_funerary_awakening_flashes_the_effects_then_gives_the_material_back()
    {
        var model = Host.Spawn("Funerary", e =>
        {
            var fx = Primitives.Cube("Candle", e.Xform).Get<MeshVisual>()!;
            fx.Material = new Material(Graphics.FindShader(ShaderCatalogue.Lit));
            fx.Material.SetColor(EmissionColor, new Rgba(1f, 0.5f, 0.2f, 1f));
            var rig = e.Add<FuneraryRig>();
            rig.effects = [fx];
        });
        var rig = model.Get<FuneraryRig>()!;
        var candle = (MeshVisual)rig.effects[0]!;
        Host.Step();
        Assert.False(candle.HasOverrides);

        // An awakening with effects off must leave the candle untouched, so this is checked before
        // they come back on.
        rig.SetEffects(false);
        rig.Awaken();
        Host.Step();
        Assert.False(candle.HasOverrides);

        rig.SetEffects(true);
        rig.Awaken();
        Host.StepSeconds(0.1f, 0.1f);
        // The material's red is 1, so the factor for age 0.1 can be read straight from the colour.
        Assert.Equal(2.676f, candle.EffectiveColor(0, EmissionColor).r, 2);
        Host.StepSeconds(1.4f);
        // At 1.5 s the override has to be gone altogether; one that merely repeats the material's
        // colour would still fail here.
        Assert.False(candle.HasOverrides);
    }

    [Fact]
    public void Seafood_currents_take_a_new_gradient_each_frame_without_allocating()
    {
        LineVisual line = null!;
        var model = Host.Spawn("Seafood", e =>
        {
            var rig = e.Add<EvolutionRig>();
            line = new Entity("Current", e.Xform).Add<LineVisual>();
            line.PointCount = 12;
            var presentation = e.Add<SeafoodPresentation>();
            presentation.rig = rig;
            presentation.currents = [line];
        });
        var sea = model.Get<SeafoodPresentation>()!;
        var rig = model.Get<EvolutionRig>()!;
        // These calls come before the probe so that work done on first use is not counted as a
        // cost per frame.
        sea.Sample(0f, 99f);
        sea.Sample(0.1f, 0.16f);

        var allocated = AllocationProbe.LeastPerWindow(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                sea.Sample(0.1f * i, 0.16f);
            }
        });

        Assert.Equal(0, allocated);
        // The loop ends with i = 49, so the gradient left on the line belongs to time 4.9: 0.2 +
        // 0.011 + 0.55, about 0.761.
        var h = 0.2f + 0.13f * MathF.Sin(1.3f * 4.9f) + 0.55f;
        Assert.Equal(h, line.Gradient.Evaluate(0.28f).a, 4);
        Assert.Equal(5f * 0.005f, line.WidthMultiplier, 5);

        // Effects are switched off on the rig; the presentation picks that up through its rig
        // reference, and the line is checked after another sample.
        rig.SetEffects(false);
        sea.Sample(1f, 0.16f);
        Assert.False(line.Enabled);
    }

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute dot product. The
    /// bound of 0.99999 allows about half a degree, and whole turns drop out, so 375 degrees would
    /// pass for 15.
    /// </summary>
    private static void AssertAngle(float degrees, Quat rotation)
    {
        var expected = Quat.FromAxisAngle(Vec3.Forward, degrees);
        Assert.True(MathF.Abs(Quat.Dot(expected, rotation)) > 0.99999f, $"expected {degrees}° about z, got {rotation.ToEuler()}");
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True((expected - actual).Length < 1e-4f, $"expected {expected}, got {actual}");
}
