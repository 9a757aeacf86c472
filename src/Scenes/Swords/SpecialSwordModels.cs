/*
 * Builds the World Tree, seafood and funerary swords, where the stage alone drives the model:
 * length, widths and part counts grow with it, and the rig's grade is twice the stage. Each method
 * makes a SwordKit on the root, attaches parts under its body and effects, then adds a rig and
 * hands it the collected nodes. Seafood and Funerary end in Contact, which adds the anvil mount,
 * while WorldTree gives its rig a contact node instead.
 */
using BraskTax.Funerary;
using BraskTax.Seafood;
using BraskTax.Standalone;
using BraskTax.WorldTree;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace SceneBuilders.Swords;

/// <summary>The templates of the three special kinds, one per stage 0 to 10.</summary>
public static class SpecialSwordModels
{
    /// <summary>
    /// Indexed directly by stage: the 11 entries cover 0 to 10, and any other stage throws in
    /// WorldTree after the model's parts have been attached.
    /// </summary>
    public static readonly string[] WorldTreeNames =
    [
        "세계수 잔가지", "옹이 박힌 막대", "싹 트는 몽둥이", "이끼 낀 곤봉", "덩굴 감긴 몽둥이", "꽃 피는 곤봉",
        "뿌리 내린 몽둥이", "열매 맺는 대곤봉", "숲을 품은 몽둥이", "하늘을 떠받치는 줄기", "세계수 몽둥이",
    ];

    /// <summary>
    /// Position is the stage here too, so inserting a name shifts the names of all later stages.
    /// </summary>
    public static readonly string[] FuneraryNames =
    [
        "녹슨 묘지 삽", "조화 꽂은 검", "상복 두른 칼", "향 피우는 검", "곡소리 나는 검", "관 뚜껑 대검",
        "상여 장식 검", "저승 노잣돈 검", "망자의 행렬검", "저승사자의 낫", "장송검",
    ];

    /// <summary>
    /// Makes its own grip and trunk in place of kit.Hilt and kit.Blade. The trunk still starts at
    /// SwordKit.BladeBase, so heights are measured as on the other swords.
    /// </summary>
    public static void WorldTree(Entity root, int stage)
    {
        var kit = new SwordKit(root, new Rgba(0.4f, 0.3f, 0.2f, 1f), new Rgba(0.55f, 1f, 0.4f, 1f));
        var length = 0.9f + 0.1f * stage;
        var bark = SwordKit.Surface("BraskTax/WorldTree/LivingSurface", "Living bark", new Rgba(0.36f, 0.24f, 0.14f, 1f), 0.05f, 0.3f);
        var leaf = SwordKit.Surface("BraskTax/WorldTree/LivingSurface", "Leaf crown", new Rgba(0.3f, 0.7f, 0.25f, 1f), 0.05f, 0.4f, new Rgba(0.1f, 0.3f, 0.05f, 1f));
        var grip = SwordKit.Node("Grip", kit.Body, Vec3.Zero);
        SwordKit.Part("Root grip", grip, SwordMeshes.Column("Root grip", 0.04f, 0.035f, 0.34f), kit.Grip, Vec3.Zero);
        var trunk = SwordKit.Part("Trunk", kit.Body, SwordMeshes.Column("Trunk", 0.05f + 0.006f * stage, 0.08f + 0.012f * stage, length), bark, new Vec3(0f, SwordKit.BladeBase, 0f));
        var crowns = new List<Xform?>();
        var petals = new List<Xform?>();
        var orbits = new List<Xform?>();
        // One crown more every third stage. Stage 10 makes 4, at 0.6, 0.72, 0.84 and 0.96 of the
        // trunk length, so the highest still sits just below the trunk's top.
        for (var i = 0; i < 1 + stage / 3; i++)
        {
            var crown = SwordKit.Node("Crown", kit.Body, new Vec3(0.05f * (i % 2 == 0 ? 1f : -1f), SwordKit.BladeBase + length * (0.6f + 0.12f * i), 0f));
            SwordKit.Part("Leaves", crown, SwordMeshes.Gem("Leaves", 0.12f + 0.01f * stage, 0.08f), leaf, Vec3.Zero);
            crowns.Add(crown);
        }

        // Stages 0 and 1 have no petals, stage 10 has 5. The index is used as an angle in radians,
        // so each petal turns about 57 degrees further round the trunk while rising 0.1.
        for (var i = 0; i < stage / 2; i++)
        {
            var petal = SwordKit.Node("Petal", kit.Effects, new Vec3(0.1f * MathF.Cos(i), SwordKit.BladeBase + 0.3f + 0.1f * i, 0.1f * MathF.Sin(i)));
            SwordKit.Part("Petal leaf", petal, SwordMeshes.Box("Petal leaf", new Vec3(0.04f, 0.005f, 0.02f)), leaf, Vec3.Zero);
            petals.Add(petal);
        }

        // Below stage 4 the rig receives an empty orbits list, not null.
        if (stage >= 4)
        {
            var orbit = SwordKit.Node("Orbit", kit.Effects, new Vec3(0f, SwordKit.BladeBase + length * 0.5f, 0f), new Vec3(90f, 0f, 0f));
            SwordKit.Part("Orbit ring", orbit, SwordMeshes.Ring("Orbit ring", 0.2f, 0.19f, 0.005f), leaf, Vec3.Zero);
            orbits.Add(orbit);
        }

        // Half the trunk length up, and a node the rig refers to; the other two kinds store a
        // plain point at 0.55 of the length.
        var contact = SwordKit.Node("Anvil contact", kit.Body, new Vec3(0f, SwordKit.BladeBase + 0.5f * length, 0f));
        var rig = root.Add<WorldTreeRig>();
        rig.grade = 2 * stage;
        rig.displayName = WorldTreeNames[stage];
        rig.grip = grip;
        rig.contact = contact;
        rig.crowns = crowns;
        rig.petals = petals;
        rig.orbits = orbits;
        rig.surfaces = [trunk];
        rig.pollen = kit.Particles("Pollen", idle: true);
        rig.leafBurst = kit.Particles("Leaf burst", idle: false);
        rig.lifeStreams = [kit.Line("Life stream A", WorldTreeRig.StreamPointCount), kit.Line("Life stream B", WorldTreeRig.StreamPointCount)];
        rig.height = kit.Top();
    }

    public static void Seafood(Entity root, int stage)
    {
        var kit = new SwordKit(root, new Rgba(0.6f, 0.7f, 0.75f, 1f), new Rgba(0.2f, 0.9f, 1f, 1f));
        var length = 0.85f + 0.1f * stage;
        var sea = SwordKit.Surface("BraskTax/SeafoodSurface", "Sea shell", new Rgba(0.75f, 0.55f, 0.45f, 1f), 0.2f, 0.6f);
        var kelp = SwordKit.Surface("BraskTax/SeafoodSurface", "Kelp", new Rgba(0.2f, 0.45f, 0.2f, 1f), 0.05f, 0.3f);
        kit.Hilt(0.1f + 0.01f * stage);
        // The width formula is repeated for rig.bladeWidth below; change both together or the rig
        // will report a different width from the mesh.
        var blade = SwordKit.Part("Sea blade", kit.Body, SwordMeshes.Blade("Sea blade", length, 0.06f + 0.008f * stage, 0.03f, 0.25f), sea, new Vec3(0f, SwordKit.BladeBase, 0f));
        var tassels = new List<Xform?>();
        // Stages 0 to 2 have 2 tassels, stage 10 has 5. Each strip is lowered by half its 0.2
        // height so that its node stays at the top as the pivot.
        for (var i = 0; i < 2 + stage / 3; i++)
        {
            var tassel = SwordKit.Node("Tassel", kit.Body, new Vec3(0.03f * (i % 2 == 0 ? 1f : -1f), 0.3f, 0f));
            SwordKit.Part("Kelp strip", tassel, SwordMeshes.Box("Kelp strip", new Vec3(0.02f, 0.2f, 0.004f)), kelp, new Vec3(0f, -0.1f, 0f));
            tassels.Add(tassel);
        }

        var fragments = new List<Xform?>();
        // No fragments before stage 3; stages 9 and 10 have 3.
        for (var i = 0; i < stage / 3; i++)
        {
            var fragment = SwordKit.Node("Shell fragment", kit.Body, new Vec3(0.12f * (i % 2 == 0 ? 1f : -1f), SwordKit.BladeBase + 0.3f + 0.15f * i, 0.02f));
            SwordKit.Part("Shell", fragment, SwordMeshes.Gem("Shell", 0.03f, 0.02f), sea, Vec3.Zero);
            fragments.Add(fragment);
        }

        // Filled by hand instead of through the common builders' Rig: ids run from 200 to 210, and
        // ambient particles, aura lines and chain bounds are not assigned.
        var rig = root.Add<EvolutionRig>();
        rig.id = 200 + stage;
        rig.grade = 2 * stage;
        rig.family = 8;
        rig.displayName = SeafoodPresentation.Names[stage];
        rig.energyColor = kit.Energy;
        rig.burst = kit.Particles("Bubble burst", idle: false);
        rig.bladeTop = kit.Top();
        rig.bladeWidth = 0.06f + 0.008f * stage;
        var light = new Entity("Abyss light", kit.Effects).Add<Light>();
        light.Kind = LightKind.Point;
        light.Color = kit.Energy;
        light.Range = 0.8f;
        var presentation = root.Add<SeafoodPresentation>();
        presentation.rig = rig;
        presentation.surfaces = [blade];
        presentation.tassels = tassels;
        presentation.fragments = fragments;
        // The point count is written out here, unlike the World Tree's streams, which take it from
        // a rig constant.
        presentation.currents = [kit.Line("Current A", 24), kit.Line("Current B", 24)];
        presentation.abyssLight = light;
        Contact(root, length);
    }

    public static void Funerary(Entity root, int stage)
    {
        var kit = new SwordKit(root, new Rgba(0.3f, 0.3f, 0.32f, 1f), new Rgba(0.75f, 0.8f, 1f, 1f));
        var length = 0.9f + 0.1f * stage;
        kit.Hilt(0.12f + 0.008f * stage);
        kit.Blade(length, 0.05f + 0.008f * stage, 0.016f, 0.18f);
        var cloth = SwordKit.Lit("Mourning cloth", new Rgba(0.9f, 0.9f, 0.88f, 1f), 0.02f, 0.2f);
        SwordKit.Part("Mourning band", kit.Body, SwordMeshes.Box("Mourning band", new Vec3(0.14f, 0.03f, 0.05f)), cloth, new Vec3(0f, SwordKit.BladeBase + 0.08f, 0f));
        var flame = SwordKit.Lit("Spirit flame", kit.Energy, 0f, 0.1f, kit.Energy * 1.5f);
        var effects = new List<Visual?>();
        var lights = new List<Light?>();
        // One flame more every fourth stage, 0.25 apart in height and on alternating sides: stage
        // 10 makes 3, at 0.25, 0.5 and 0.75 above the blade base.
        for (var i = 0; i < 1 + stage / 4; i++)
        {
            effects.Add(SwordKit.Part("Spirit flame", kit.Effects, SwordMeshes.Gem("Spirit flame", 0.025f, 0.05f), flame, new Vec3(0.1f * (i % 2 == 0 ? 1f : -1f), SwordKit.BladeBase + 0.25f * (i + 1), 0f)));
        }

        // One light serves the whole sword whatever the number of flames; the rig still takes it
        // as a list.
        var lamp = new Entity("Spirit light", kit.Effects).Add<Light>();
        lamp.Kind = LightKind.Point;
        lamp.Color = kit.Energy;
        lamp.Range = 0.6f;
        lamp.Intensity = 0.4f;
        lights.Add(lamp);
        // This player sits on the visual's entity and its clip names "Body", whereas the rune
        // blade's sits on the root and names "Visual". Keep the name and the player's place
        // matched when moving either.
        var player = kit.Visual.Entity.Add<ClipPlayer>();
        var clip = SwordKit.Sway("Mourning sway", "Body", 3f, 4f, ClipWrap.Loop);
        player.DefaultClip = clip;
        var rig = root.Add<FuneraryRig>();
        rig.grade = 2 * stage;
        rig.displayName = FuneraryNames[stage];
        rig.visual = kit.Visual;
        rig.clip = clip;
        rig.effects = effects;
        rig.lights = lights;
        // At stage 10 the length is 1.9, which puts the contact 1.045 above the blade base.
        Contact(root, length);
    }

    // Authored contact data for the anvil, placed as the common swords' is (on the blade's centre line a little over
    // halfway up); the appearance controller reads the mount's point and leaves the mount dormant.
    private static void Contact(Entity root, float bladeLength) =>
        root.Add<EvolutionGameMount>().contactInModel = new Vec3(0f, SwordKit.BladeBase + (0.55f * bladeLength), 0f);
}
