/*
 * Loads sword templates by asset path and checks the meshes, materials, rigs and contact points
 * they carry. Paths supplies the evolution ids and the stages of three special families to the
 * body test, which measures the highest solid vertex itself. It hands that height and the model
 * bounds to CheckRigs, which branches on the path to apply the rules of each family. The templates
 * are examined as loaded, without being spawned into a scene.
 */
using BraskTax.Funerary;
using BraskTax.Seafood;
using BraskTax.Standalone;
using BraskTax.WorldTree;
using Engine;
using Engine.Animation;
using Engine.Rendering;
using TestSupport;

namespace SceneBuilders.Tests;

/// <summary>Every model template the shipped evolution set names, checked against what the appearance code expects.</summary>
public sealed class SwordTemplateTests : IDisposable
{
    /// <summary>
    /// Shader names allowed on solid parts; parts that IsSolid rejects are not held to this list.
    /// </summary>
    private static readonly string[] Shaders = [ShaderCatalogue.Lit, "BraskTax/WorldTree/LivingSurface", "BraskTax/CitadelSurface", "BraskTax/SeafoodSurface"];

    private readonly HeadlessHost host = new(buildList: GameScenes.Fill);

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Yields 45 + 3 × 11 = 78 paths: evolution ids run from 1 to 45, special stages from 0 to 10
    /// inclusive.
    /// </summary>
    public static TheoryData<string> Paths()
    {
        var data = new TheoryData<string>();
        foreach (var id in Enumerable.Range(1, 45))
        {
            data.Add("Brask/Swords/Evolution/" + id);
        }

        foreach (var kind in new[] { "WorldTree", "Seafood", "Funerary" })
        {
            for (var s = 0; s <= 10; s++)
            {
                data.Add($"Brask/Swords/{kind}/{s}");
            }
        }

        return data;
    }

    [Fact]
    public void The_shipped_set_loads_with_every_template_and_the_ward_mark()
    {
        var set = Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path)!;
        Assert.Equal(45, set.catalogue.entries.Length);
        Assert.All(set.catalogue.entries, e => Assert.NotNull(e.prefab));
        Assert.All(set.worldTreePrefabs.Concat(set.seafoodPrefabs).Concat(set.funeraryPrefabs), Assert.NotNull);
        Assert.Equal(45, set.contacts.Length);
        Assert.NotNull(Assets.Load<Entity>("Brask/Relics/ward"));
        // The log has been recording since the host was built, so a warning from loading the first
        // scene fails this test too.
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void Each_template_has_a_real_body_and_the_rig_of_its_family(string path)
    {
        var template = Assets.Load<Entity>(path)!;
        Assert.NotNull(template);
        var root = template.Xform;
        var body = root.Find("Visual/Body");
        Assert.NotNull(body);
        var meshes = body!.Entity.InChildrenAll<MeshHolder>(includeInactive: true).Where(m => BraskWeaponGeometry.IsSolid(m.Get<Visual>(), root)).ToList();
        Assert.NotEmpty(meshes);
        // A lone triangle has 3 vertices and fails; a quad with 4 passes.
        Assert.All(meshes, m => Assert.True(m.Mesh!.VertexCount > 3 && m.Mesh.TriangleCount > 0, m.Name));

        // Materials on the lit shader or the three surfaces; at least one hot metal part.
        var renderers = root.Entity.InChildrenAll<MeshVisual>(includeInactive: true);
        Assert.All(renderers.Where(r => BraskWeaponGeometry.IsSolid(r, root)), r => Assert.Contains(r.Material!.Shader!.Name, Shaders));
        var special = !path.Contains("/Evolution/", StringComparison.Ordinal);
        if (!special)
        {
            Assert.Contains(renderers, r => r.Material!.GetFloat("_Metallic") >= 0.45f);
        }

        // The height found vertex by vertex must agree with BoundsIn to four decimals, which backs
        // the bounds before CheckRigs uses them for contact points.
        var top = HighestBodyVertex(root, meshes);
        var bounds = BraskWeaponGeometry.BoundsIn(root);
        Assert.Equal(top, bounds.Max.y, 4);
        CheckRigs(template, path, top, bounds);
    }

    /// <summary>
    /// Works in two passes: the first blocks check whichever rigs the template carries and skip
    /// absent ones, then the path decides which rig is required or forbidden.
    /// </summary>
    private static void CheckRigs(Entity template, string path, float top, Bounds3 bounds)
    {
        var set = Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path)!;
        var evolution = template.Get<EvolutionRig>();
        var rune = template.Get<RunebladeRig>();
        var tree = template.Get<WorldTreeRig>();
        var sea = template.Get<SeafoodPresentation>();
        var funerary = template.Get<FuneraryRig>();
        // Fails only when all three are present; the mount may sit beside either rig alone.
        Assert.False(template.Get<EvolutionGameMount>() is not null && tree is not null && evolution is not null, "a standalone mount beside both a world-tree and a mechanical rig");

        if (evolution is not null)
        {
            // Each rotor needs a speed at its index; surplus speeds are allowed.
            Assert.True(evolution.rotorSpeeds.Count >= evolution.rotors.Count);
            Assert.All(evolution.emissive, r => Assert.True(r!.Material!.HasProperty("_EmissionColor")));
            Assert.Equal(top, evolution.bladeTop, 4);
        }

        if (rune is not null)
        {
            Assert.True(rune.rotorSpeeds.Count >= rune.rotors.Count);
            Assert.All(rune.emissiveRenderers, r => Assert.True(r!.Material!.HasProperty("_EmissionColor")));
            var clips = template.Get<ClipPlayer>()!;
            Assert.True(clips.HasState("Idle") && clips.HasState("Awaken"));
        }

        if (path.Contains("/Evolution/", StringComparison.Ordinal))
        {
            // The id is the text after the last slash, so ".../Evolution/17" gives 17. Single then
            // fails on a missing id as well as on a duplicate.
            var id = int.Parse(path[(path.LastIndexOf('/') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            var entry = set.catalogue.entries.Single(e => e.id == id);
            // The path and the catalogue must lead to the same object, not to two equal copies.
            Assert.Same(template, entry.prefab);
            // Family 0 must have no evolution rig, family 5 is checked through its rune rig, and
            // the others need an evolution rig that repeats the entry's family and name.
            switch (entry.family)
            {
                case 0:
                    Assert.Null(evolution);
                    break;
                case 5:
                    Assert.NotNull(rune);
                    Assert.Equal(entry.displayName, rune!.displayName);
                    // Ids start at 1 and the contacts array at 0, so id 45 reads element 44.
                    Assert.Equal(set.contacts[id - 1], template.Get<RunebladeGameMount>()!.contactInModel);
                    break;
                default:
                    Assert.NotNull(evolution);
                    Assert.Equal(entry.family, evolution!.family);
                    Assert.Equal(entry.displayName, evolution.displayName);
                    // Holds in both directions: family 1 needs a citadel presentation with its rig
                    // set, and the other families reaching this case must not have one.
                    Assert.Equal(entry.family == 1, template.Get<CitadelPresentation>() is { rig: not null });
                    break;
            }

            Assert.True(Inside(bounds, set.contacts[id - 1]), $"contact {set.contacts[id - 1]} outside {bounds}");
        }
        else if (path.Contains("WorldTree", StringComparison.Ordinal))
        {
            Assert.NotNull(tree);
            Assert.NotNull(tree!.contact);
            // The contact is a transform with a world position, so it is brought into model space,
            // where the bounds are.
            Assert.True(Inside(bounds, template.Xform.PointToLocal(tree.contact!.Position)));
            Assert.Equal(top, tree.height, 4);
            Assert.False(string.IsNullOrEmpty(tree.displayName));
        }
        else if (path.Contains("Seafood", StringComparison.Ordinal))
        {
            Assert.NotNull(sea);
            Assert.Same(evolution, sea!.rig);
            AssertMountContactOnBlade(template, bounds);
        }
        else
        {
            Assert.NotNull(funerary);
            Assert.Equal(ClipWrap.Loop, funerary!.clip!.Wrap);
            Assert.NotNull(funerary.visual!.Entity.Get<ClipPlayer>());
            Assert.All(funerary.effects, r => Assert.True(r!.Material!.HasProperty("_EmissionColor")));
            Assert.False(string.IsNullOrEmpty(funerary.displayName));
            AssertMountContactOnBlade(template, bounds);
        }
    }

    // Special swords carry their anvil contact on a dormant mount: inside the body, well below the blade's tip.
    private static void AssertMountContactOnBlade(Entity template, Bounds3 bounds)
    {
        var mount = template.Get<EvolutionGameMount>();
        Assert.NotNull(mount);
        Assert.Null(mount!.contactAnchor);
        Assert.True(Inside(bounds, mount.contactInModel), $"contact {mount.contactInModel} outside {bounds}");
        // The contact must lie at least 40% of the height above the bottom and 25% below the top:
        // for a body from 0 to 2, between 0.8 and 1.5.
        Assert.InRange(mount.contactInModel.y, bounds.Min.y + (0.4f * bounds.Size.y), bounds.Max.y - (0.25f * bounds.Size.y));
    }

    /// <summary>
    /// Returns negative infinity for an empty list, a case the caller rules out beforehand.
    /// </summary>
    private static float HighestBodyVertex(Xform root, List<MeshHolder> meshes)
    {
        var top = float.NegativeInfinity;
        foreach (var m in meshes)
        {
            // Applied right to left: mesh space to world, then world to model, so a part's own
            // offset, rotation and scale count towards the height.
            var toModel = root.WorldToLocal * m.Xform.LocalToWorld;
            foreach (var v in m.Mesh!.VertexSpan)
            {
                top = MathF.Max(top, toModel.TransformPoint(v).y);
            }
        }

        return top;
    }

    private static bool Inside(Bounds3 b, Vec3 p) => b.Contains(p);
}
