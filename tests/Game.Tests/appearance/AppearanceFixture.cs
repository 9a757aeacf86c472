using BraskTax.Standalone;
using Engine;
using Engine.Rendering;
using TestSupport;

namespace Game.Tests.Appearance;

/// <summary>Appearance tests share the controllers' per-thread caches, so they run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class AppearanceCollection
{
    public const string Name = "Sword appearance";
}

/// <summary>
/// A headless room with a strike contact, an anvil socket and a player, an evolution set of small
/// test models, and swords bound to it.
/// </summary>
public class AppearanceFixture : IDisposable
{
    public AppearanceFixture()
    {
        // The game's shaders (rainbow, cross-fade, tempered metal), as the app declares them at start-up.
        BraskShaders.Declare();
        Host = new HeadlessHost();
        Room = Host.Spawn("Room", typeof(HalvBraskRoom)).Get<HalvBraskRoom>()!;
        // The room only lends its anchors here; its start-up would wire a whole smithy around it.
        Room.Enabled = false;
        Room.strikeContact = Host.Spawn("Strike contact").Xform;
        Room.strikeContact.LocalPosition = new Vec3(0f, 0.9f, 0f);
        Room.anvilSocket = Host.Spawn("Anvil socket").Xform;
        Room.anvilSocket.Position = new Vec3(0f, 0.85f, 0f);
        Room.player = Host.Spawn("Player", typeof(HalvFirstPerson)).Get<HalvFirstPerson>();
        Set = new BraskSwordEvolutionSet { contacts = [.. Enumerable.Range(1, 45).Select(i => new Vec3(0f, 0.5f + 0.01f * i, -0.02f))] };
        var entries = new List<EvolutionCatalogue.Entry>();
        foreach (var id in new[] { 1, 38, 39, 2, 3, 8, 40, 9, 10 })
        {
            entries.Add(new EvolutionCatalogue.Entry { id = id, displayName = BraskSwordNames.ForId(id), prefab = Model("Model " + id, 1f + 0.1f * entries.Count) });
        }

        Set.catalogue.entries = [.. entries];
        Host.Resources.Add(BraskSwordEvolutionSet.Path, Set);
    }

    public HeadlessHost Host { get; }

    public HalvBraskRoom Room { get; }

    public BraskSwordEvolutionSet Set { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A template: "Visual/Body/Blade", a hot metal box of the given height standing on the origin.</summary>
    public Entity Model(string name, float height, Action<Entity>? extra = null, bool withVisual = true, float metallic = 0.6f)
    {
        return Host.World.Templates.Create(name, root =>
        {
            var parent = root.Xform;
            if (withVisual)
            {
                parent = new Entity("Body", new Entity("Visual", root.Xform).Xform).Xform;
            }

            var blade = Primitives.Cube("Blade", parent);
            blade.Xform.LocalPosition = new Vec3(0f, height / 2f, 0f);
            blade.Xform.LocalScale = new Vec3(0.1f, height, 0.05f);
            var material = new Material(Graphics.FindShader(ShaderCatalogue.Lit)) { Name = "Blade steel" };
            material.SetColor("_BaseColor", new Rgba(0.5f, 0.5f, 0.5f, 1f));
            material.SetColor("_EmissionColor", new Rgba(0.2f, 0.1f, 0f, 1f));
            material.SetKeyword("_EMISSION", true);
            material.SetFloat("_Metallic", metallic);
            blade.Get<MeshVisual>()!.Material = material;
            extra?.Invoke(root);
        });
    }

    /// <summary>A sword with its own blade, bound to the room.</summary>
    public HalvSword Sword(int grade = 0, Action<HalvSword>? setUp = null)
    {
        var entity = Host.Spawn("Sword", typeof(HalvSword));
        var sword = entity.Get<HalvSword>()!;
        sword.grade = grade;
        sword.visualParent = 0;
        sword.visualBranch = 0;
        sword.steel = Primitives.Cube("Steel", entity.Xform).Get<MeshVisual>();
        sword.steel!.Xform.LocalScale = new Vec3(0.9f, 0.06f, 0.01f);
        setUp?.Invoke(sword);
        entity.Add<BraskSwordEvolution>().Initialize(sword);
        return sword;
    }

    public void Strike(HalvSword sword)
    {
        sword.strikes++;
        Room.RaiseStrikeResolved(new BraskStrikeResult());
    }

    public void LayOnAnvil(HalvSword sword)
    {
        sword.place = HalvSword.Place.Anvil;
        Room.OnAnvil = sword;
    }
}
