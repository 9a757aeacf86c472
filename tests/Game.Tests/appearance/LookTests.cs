/*
 * Covers what a sword looks like outside its fitted hulls: fade curves, plain runes and barbs,
 * fever, scrap, metal finish and selection outline. Curves, barb shapes, the scrap mesh and
 * finishes are checked by direct calls, while the looks need a sword and host steps to update.
 * Tests of the plain look first mark the evolution set as missing, because the fixture registers
 * one and a shown model suppresses that look. The others keep the set and work with the model it
 * supplies.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Appearance;

/// <summary>The plain look, the scrap, the cross-fade timeline and the metal finish.</summary>
[Collection(AppearanceCollection.Name)]
public sealed class LookTests : AppearanceFixture
{
    /// <summary>
    /// The rows fit smoothstep curves: the old look goes from 1 to 0 over ages 0 to 0.34, the new
    /// one from 0 to 1 over 0.16 to 0.48, and the glow from 4.5 to 0 over 0.28 to 0.62. At age
    /// 0.16, x = 0.16 / 0.34 = 0.4706 and 3x² - 2x³ = 0.4559, which leaves 0.5441 of the old look.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 4.5f)]
    [InlineData(0.16f, 0.5441f, 0f, 4.5f)]
    [InlineData(0.34f, 0f, 0.5933f, 4.129f)]
    [InlineData(0.38f, 0f, 0.7681f, 3.5612f)]
    [InlineData(0.48f, 0f, 1f, 1.6606f)]
    [InlineData(0.62f, 0f, 1f, 0f)]
    public void The_cross_fade_timeline(float age, float oldReveal, float newReveal, float glow)
    {
        Assert.Equal(oldReveal, BraskSwordMetamorphosis.OldReveal(age), 3);
        Assert.Equal(newReveal, BraskSwordMetamorphosis.NewReveal(age), 3);
        Assert.Equal(glow, BraskSwordMetamorphosis.Glow(age), 3);
    }

    /// <summary>
    /// The rows fit grade / 2 runes per face and (grade + 1) / 4 barb pairs, both rounded down.
    /// Grade 14 gives 7 and 15 / 4 = 3; grade 15 gives 7 and 16 / 4 = 4.
    /// </summary>
    [Theory]
    [InlineData(0, BraskElement.Iron, 0, 0)]
    [InlineData(2, BraskElement.Iron, 1, 0)]
    [InlineData(3, BraskElement.Iron, 1, 1)]
    [InlineData(14, BraskElement.Earth, 7, 3)]
    [InlineData(15, BraskElement.Water, 7, 4)]
    public void The_plain_look_grows_runes_and_barbs_with_the_grade(int grade, BraskElement element, int runesPerFace, int barbPairs)
    {
        // Has to come before Sword(), whose initialization would otherwise give the sword a model.
        Host.Resources.MarkMissing(BraskSwordEvolutionSet.Path);
        var sword = Sword(grade, s => s.element = element);
        var look = sword.Entity.Add<BraskSwordVisual>();
        Host.Step(2);

        Assert.Equal(runesPerFace * 2, look.Runes.Count(r => r.Enabled));
        Assert.Equal(barbPairs * 2, look.Barbs.Count(b => b.SelfActive));
        Assert.All(look.Barbs, b => Assert.Equal(BraskSwordVisual.BarbScale(element), b.Xform.LocalScale));
        Assert.False(look.Cracks!.SelfActive);
        Assert.Equal(Rgba.Black * 0f, look.Glow!.GetColor("_EmissionColor")); // unheated: no emission
    }

    [Theory]
    [InlineData(BraskElement.Earth, 0.12f, 0.045f, 0.042f)]
    [InlineData(BraskElement.Water, 0.16f, 0.022f, 0.018f)]
    [InlineData(BraskElement.Growth, 0.12f, 0.035f, 0.018f)]
    public void Barbs_are_shaped_by_the_element(BraskElement element, float x, float y, float z)
    {
        Assert.Equal(new Vec3(x, y, z), BraskSwordVisual.BarbScale(element));
    }

    [Fact]
    public void Fractures_follow_the_blows_and_a_great_success_flashes()
    {
        Host.Resources.MarkMissing(BraskSwordEvolutionSet.Path);
        var sword = Sword(4, s => s.heated = true);
        var look = sword.Entity.Add<BraskSwordVisual>();
        Host.Step();

        // Raises no room event, unlike the fixture's Strike, so the look must pick up the blow
        // from the sword's fields during the step. Both fields are set before that step.
        void Blow(BraskOutcome outcome)
        {
            sword.lastOutcome = outcome;
            sword.strikes++;
            Host.Step();
        }

        Blow(BraskOutcome.Damage);
        Assert.True(look.Cracks!.SelfActive);
        // A blow that merely holds neither adds nor heals: the fractures from the damage stay
        // until the great success clears them.
        Blow(BraskOutcome.Hold);
        Assert.True(look.Cracks.SelfActive);
        Blow(BraskOutcome.GreatSuccess);
        Assert.False(look.Cracks.SelfActive);
        var tint = BraskReworkRules.Tint(sword.element);
        Assert.Equal(tint.r * 7.2f, look.Glow!.GetColor("_EmissionColor").r, 3);
    }

    [Fact]
    public void Fever_lights_every_rune_and_puts_the_rainbow_on_the_blade()
    {
        Host.Resources.MarkMissing(BraskSwordEvolutionSet.Path);
        // Grade 0 has no lit runes of its own, so those found lit below are due to the fever.
        var sword = Sword(0);
        var look = sword.Entity.Add<BraskSwordVisual>();
        Host.Step();
        // Kept by reference, because the end of the fever must put back this very material and not
        // an equal copy.
        var steel = sword.steel!.Material;
        sword.effects.feverUntil = Clock.Time + 4f;
        Host.Step();
        Assert.All(look.Runes, r => Assert.True(r.Enabled));
        Assert.True(look.RainbowVisible);
        Assert.Equal("Brask/FeverRainbow", sword.steel.Material!.Shader!.Name);
        // An end time of zero is already behind the clock, so the next step ends the fever without
        // waiting out the four seconds.
        sword.effects.feverUntil = 0f;
        Host.Step();
        Assert.Same(steel, sword.steel.Material);
    }

    [Fact]
    public void The_plain_look_builds_nothing_while_a_model_is_shown()
    {
        // The evolution set is left in place here, so the sword has a model and the plain look
        // must stay unbuilt.
        var sword = Sword(0);
        var look = sword.Entity.Add<BraskSwordVisual>();
        Host.Step(2);
        Assert.Empty(look.Runes);
        Assert.Null(sword.steel!.Xform.FindChild("Tempered blade / runes & growth"));
    }

    [Fact]
    public void The_scrap_mesh_is_built_from_its_plates()
    {
        var mesh = BraskScrapVisual.BuildMesh();

        // Triangles share no vertices: 348 × 3 = 1044. The 348 are six for each of 58 edges, 30 of
        // steel and 28 of grip and bands.
        Assert.Equal(1044, mesh.VertexCount);
        Assert.Equal(348, mesh.TriangleCount);
        Assert.Equal(3, mesh.SubMeshCount);
        var vertices = mesh.Vertices;
        var uv = mesh.Uv;
        Assert.All(Enumerable.Range(0, vertices.Length), i => Assert.Equal(new Vec2(vertices[i].x + 0.5f, vertices[i].y + 0.5f), uv[i]));
        // Seeded with a real vertex, since a default box would also take in the origin and could
        // come out too large.
        var box = Bounds3.At(vertices[0]);
        foreach (var v in vertices)
        {
            box.Encapsulate(v);
        }

        Assert.True((box.Min - mesh.Bounds.Min).Length < 1e-6f && (box.Max - mesh.Bounds.Max).Length < 1e-6f);
        // 30 edges of steel plates (faces and back bevels in 0, front bevels in 1), 28 of the grip and its bands (all in 2).
        Assert.Equal([120, 60, 168], Enumerable.Range(0, 3).Select(s => mesh.GetIndices(s).Length / 3));
    }

    [Fact]
    public void Breaking_shows_the_scrap_and_clears_the_sword_particles()
    {
        var sword = Sword(11);
        var scrap = sword.Entity.Add<BraskScrapVisual>();
        // Prepare makes the pieces ahead of time but hidden; Build later reveals them.
        scrap.Prepare();
        // Placed under the model, not the sword itself, so clearing has to reach particles deeper
        // in the hierarchy.
        var sparks = new Entity("Sparks", sword.Evolution!.Current!.Xform).Add<Particles>();
        sparks.Play();
        sparks.Emit(5);
        Assert.False(scrap.Pieces!.SelfActive);
        Assert.True(scrap.Pieces.Get<BoxHull>()!.Trigger);

        sword.broken = true;
        scrap.Build(sword);
        Assert.True(scrap.Pieces.SelfActive);
        Assert.Equal(0, sparks.ParticleCount);
        Assert.False(sword.Evolution.Enabled);
        Assert.False(sword.Evolution.Current!.SelfActive);
        Assert.Equal(BraskScrapVisual.Fragment!.Bounds.Size, scrap.Pieces.Get<BoxHull>()!.Size);

        // A repeated build must reuse the prepared pieces, leaving a single renderer of that name.
        scrap.Build(sword);
        Assert.Single(sword.Entity.InChildrenAll<MeshVisual>(includeInactive: true), r => r.Name == BraskScrapVisual.PiecesName);
        scrap.RemovePieces();
        Assert.False(scrap.Pieces.SelfActive);
    }

    /// <summary>
    /// The last two rows must come out unchanged. The third shares its name with the second, but
    /// its metallic is 0.4 instead of 0.6; the fourth is highly metallic at 0.9, so there the name
    /// keeps it out.
    /// </summary>
    [Theory]
    [InlineData("Trim gold", 0.6f, 0.9f, "Brask/TemperedMetal", 0.73f)]
    [InlineData("Blade steel", 0.6f, 0.2f, "Brask/TemperedMetal", 0.22f)]
    [InlineData("Blade steel", 0.4f, 0.5f, "Engine/Lit", 0.5f)]
    [InlineData("Hilt gem", 0.9f, 0.5f, "Engine/Lit", 0.5f)]
    public void The_metal_finish_reshades_plain_metal(string name, float metallic, float smoothness, string shader, float after)
    {
        var m = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = name };
        m.SetFloat("_Metallic", metallic);
        m.SetFloat("_Smoothness", smoothness);
        BraskMetalFinish.Configure(m);
        Assert.Equal(shader, m.Shader!.Name);
        Assert.Equal(after, m.GetFloat("_Smoothness"), 5);
    }

    [Fact]
    public void Authored_finishes_are_left_alone()
    {
        var m = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = "Blade" };
        m.SetFloat("_Metallic", 1f);
        // With metallic at 1 and a blade's name, the tag is what holds the finish back.
        m.SetTag("BraskSurfaceFinish", "Authored");
        BraskMetalFinish.Configure(m);
        Assert.Equal("Engine/Lit", m.Shader!.Name);
    }

    [Fact]
    public void The_outline_rereads_a_sword_after_a_swap_and_skips_disabled_renderers()
    {
        var outline = Room.Entity.Add<BraskInteractionOutline>();
        var sword = Sword(0);
        outline.Select(sword.Entity);
        Assert.Equal(2, outline.Meshes.Count); // its own steel and the model blade

        sword.grade = 2;
        sword.Evolution!.SyncAppearance();
        Assert.Equal(4, outline.Meshes.Count); // the controller refreshed the selection: steel, new blade, copies
        // Selecting the same sword again must replace the list, not add to it, so the count stays
        // at four.
        outline.Select(sword.Entity);
        Assert.Equal(4, outline.Meshes.Count);

        Host.Step();
        var submitted = Graphics.State.Submissions.Count;
        // Checked before the parity, because zero submissions would also count as even.
        Assert.True(submitted > 0);
        Assert.Equal(0, submitted % 2);
    }
}
