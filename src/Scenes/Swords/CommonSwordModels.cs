/*
 * Builds the sword models whose shape follows from a SwordPlan: family picks the builder, level
 * drives widths and part counts, and length spreads parts along the blade. Each builder makes a
 * SwordKit on the root, adds hilt and blade, then hangs nodes with meshes under the kit's body or
 * effects. Citadel, Holy, Saw, Dragon and Split get their EvolutionRig from Rig, assign the nodes
 * they collected to it and close it with Finish. Rune fills a RunebladeRig itself, and FirstSplit
 * adds no rig.
 */
using BraskTax.Standalone;
using Engine;
using Engine.Animation;
using Engine.Rendering;

namespace SceneBuilders.Swords;

/// <summary>The templates of the common appearance ids 1 to 45, one builder per family.</summary>
public static class CommonSwordModels
{
    /// <summary>
    /// A family outside 0 to 5 does not throw; it comes out as a Split sword.
    /// </summary>
    public static void Build(Entity root, SwordPlan plan)
    {
        switch (plan.Family)
        {
            case 0: FirstSplit(root, plan); break;
            case 1: Citadel(root, plan); break;
            case 2: Holy(root, plan); break;
            case 3: Saw(root, plan); break;
            case 4: Dragon(root, plan); break;
            case 5: Rune(root, plan); break;
            default: Split(root, plan); break;
        }
    }

    /// <summary>
    /// Used by FirstSplit alone; the other builders pass their own steel colour to SwordKit.
    /// </summary>
    private static readonly Rgba Iron = new(0.55f, 0.56f, 0.58f, 1f);

    private static void FirstSplit(Entity root, SwordPlan plan)
    {
        // Before the lineages part the sword is plain steel; each parent line shows its hint from grade 6.
        var parent = plan.Id is >= 2 and <= 7 ? (plan.Id - 2) / 2 : -1;
        // Ids pair up by integer division: 2 and 3 give parent 0, 4 and 5 give 1, 6 and 7 give 2.
        // Any other id gives -1, which takes the grey fallback here and matches no case in the
        // switch below, so that sword has no hint part.
        var energy = parent switch { 0 => new Rgba(1f, 0.75f, 0.35f, 1f), 1 => new Rgba(1f, 0.3f, 0.15f, 1f), 2 => new Rgba(0.4f, 0.6f, 1f, 1f), _ => new Rgba(0.8f, 0.8f, 0.8f, 1f) };
        var kit = new SwordKit(root, Iron, energy);
        kit.Hilt(0.12f + 0.01f * plan.Level);
        kit.Blade(plan.Length, 0.045f + 0.006f * plan.Level);
        switch (parent)
        {
            case 0:
                SwordKit.Part("Spine plate", kit.Body, SwordMeshes.Box("Spine plate", new Vec3(0.07f, 0.5f, 0.03f)), kit.Steel, new Vec3(0f, SwordKit.BladeBase + 0.3f, 0f));
                break;
            case 1:
                // The teeth sit on the positive x edge only, 0.2, 0.35 and 0.5 above the blade
                // base.
                for (var i = 0; i < 3; i++)
                {
                    SwordKit.Part("Notch tooth", kit.Body, SwordMeshes.Spike("Notch tooth", 0.012f, 0.05f), kit.Steel, new Vec3(0.06f, SwordKit.BladeBase + 0.2f + 0.15f * i, 0f), new Vec3(0f, 0f, -70f));
                }

                break;
            case 2:
                SwordKit.Part("Shard gem", kit.Body, SwordMeshes.Gem("Shard gem", 0.03f, 0.05f), kit.Gem, new Vec3(0f, SwordKit.BladeBase + 0.1f, 0f));
                break;
        }
    }

    /// <summary>The mechanical rig every evolved family but the rune blade carries.</summary>
    private static EvolutionRig Rig(SwordKit kit, SwordPlan plan, float halfWidth)
    {
        // Sets what the evolved families share. Lists such as blades, rotors, pistons and chains
        // are left for the caller to assign, and emissive and bladeTop wait for Finish.
        var rig = kit.Root.Add<EvolutionRig>();
        rig.id = plan.Id;
        rig.grade = plan.Grade;
        rig.family = plan.Family;
        rig.displayName = plan.Name;
        rig.energyColor = kit.Energy;
        rig.bladeWidth = halfWidth;
        // The chain span starts 0.1 above the blade base and stops at 80 percent of the blade
        // length: for a length of 1.5 it runs from 0.1 to 1.2 above the base, clear of the tip.
        rig.chainBottom = SwordKit.BladeBase + 0.1f;
        rig.chainTop = SwordKit.BladeBase + plan.Length * 0.8f;
        rig.ambient = kit.Particles("Idle motes", idle: true);
        rig.burst = kit.Particles("Awakening burst", idle: false);
        rig.auraLines = [kit.Line("Aura line A", EvolutionRig.AuraPointCount), kit.Line("Aura line B", EvolutionRig.AuraPointCount)];
        return rig;
    }

    /// <summary>
    /// Called after the family has attached its parts and filled its own rig lists, so kit.Top() is
    /// read from the finished kit.
    /// </summary>
    private static void Finish(SwordKit kit, EvolutionRig rig, List<Visual?> emissive)
    {
        rig.emissive = emissive;
        rig.bladeTop = kit.Top();
    }

    /// <summary>
    /// Pairs each stone slab with a ram. The rams go to the rig as pistons, while slabs, pendants
    /// and rocks go to CitadelPresentation.
    /// </summary>
    private static void Citadel(Entity root, SwordPlan plan)
    {
        var kit = new SwordKit(root, new Rgba(0.5f, 0.5f, 0.52f, 1f), new Rgba(1f, 0.62f, 0.25f, 1f));
        var halfWidth = 0.13f + 0.02f * plan.Level;
        kit.Hilt(halfWidth + 0.04f);
        kit.Blade(plan.Length, halfWidth, 0.03f, 0.12f);
        var rig = Rig(kit, plan, halfWidth);
        var stone = SwordKit.Surface("BraskTax/CitadelSurface", "Citadel stone", new Rgba(0.46f, 0.43f, 0.4f, 1f), 0.1f, 0.3f);
        var walls = new List<Visual?>();
        var pistons = new List<Xform?>();
        // Integer division adds a tower on every second level: levels 0 and 1 give 1, 2 and 3 give
        // 2, 4 gives 3.
        var towers = 1 + plan.Level / 2;
        for (var i = 0; i < towers; i++)
        {
            // Towers share 70 percent of the blade length evenly, starting 0.2 above the base.
            // With length 1.5 and 2 towers the step is 0.525, so the slabs sit at 0.2 and 0.725.
            var y = SwordKit.BladeBase + 0.2f + i * (plan.Length * 0.7f / towers);
            walls.Add(SwordKit.Part("Wall slab", kit.Body, SwordMeshes.Box("Wall slab", new Vec3(halfWidth * 1.6f, 0.14f, 0.08f)), stone, new Vec3(0f, y, 0f)));
            // Even indexes go to positive x, odd ones to negative x. The list takes the node, not
            // the mesh; the head is its child, so moving the node carries the head along.
            var ram = SwordKit.Node("Ram", kit.Body, new Vec3(halfWidth * 0.9f * (i % 2 == 0 ? 1f : -1f), y, 0f));
            SwordKit.Part("Ram head", ram, SwordMeshes.Column("Ram head", 0.025f, 0.025f, 0.12f), kit.Steel, Vec3.Zero);
            pistons.Add(ram);
        }

        var pendants = new List<Xform?>();
        var rocks = new List<Xform?>();
        // s takes just -1 and 1, giving one pendant beyond each edge. The chain mesh is lowered by
        // half its 0.1 height, which keeps the node at the chain's top as the pivot to swing from.
        for (var s = -1; s <= 1; s += 2)
        {
            var pendant = SwordKit.Node("Pendant", kit.Body, new Vec3(s * (halfWidth + 0.03f), 0.32f, 0f));
            SwordKit.Part("Pendant chain", pendant, SwordMeshes.Box("Pendant chain", new Vec3(0.01f, 0.1f, 0.01f)), kit.Trim, new Vec3(0f, -0.05f, 0f));
            pendants.Add(pendant);
        }

        // Same count as the towers, but the rocks belong to kit.Effects rather than kit.Body, and
        // their 0.2 height step does not depend on the blade length.
        for (var i = 0; i < 1 + plan.Level / 2; i++)
        {
            var rock = SwordKit.Node("Floating rock", kit.Effects, new Vec3(0.25f * (i % 2 == 0 ? 1f : -1f), SwordKit.BladeBase + 0.4f + 0.2f * i, -0.05f));
            SwordKit.Part("Rock", rock, SwordMeshes.Gem("Rock", 0.04f, 0.035f), stone, Vec3.Zero);
            rocks.Add(rock);
        }

        var gem = SwordKit.Part("Keystone gem", kit.Body, SwordMeshes.Gem("Keystone gem", 0.035f, 0.05f), kit.Gem, new Vec3(0f, 0.335f, -0.04f));
        rig.pistons = pistons;
        Finish(kit, rig, [gem]);
        // Added after Finish, so the presentation receives a rig that is already filled; both
        // components then refer to the same instance.
        var citadel = root.Add<CitadelPresentation>();
        citadel.rig = rig;
        citadel.surfaces = walls;
        citadel.pendants = pendants;
        citadel.rocks = rocks;
    }

    private static void Holy(Entity root, SwordPlan plan)
    {
        var kit = new SwordKit(root, new Rgba(0.78f, 0.8f, 0.84f, 1f), new Rgba(1f, 0.92f, 0.6f, 1f));
        var halfWidth = 0.05f + 0.006f * plan.Level;
        kit.Hilt(0.16f + 0.02f * plan.Level);
        kit.Blade(plan.Length, halfWidth, 0.014f, 0.26f);
        var rig = Rig(kit, plan, halfWidth);
        var trim = SwordKit.Lit("Trim silver bevel", new Rgba(0.85f, 0.86f, 0.9f, 1f), 0.95f, 0.8f);
        var wings = new List<Xform?>();
        for (var s = -1; s <= 1; s += 2)
        {
            // The sign mirrors offset and roll together: s = -1 gives x -0.12 with a roll of 25
            // degrees, s = 1 gives x 0.12 with -25.
            var wing = SwordKit.Node("Guard wing", kit.Body, new Vec3(s * 0.12f, 0.35f, 0f), new Vec3(0f, 0f, s * -25f));
            SwordKit.Part("Wing plate", wing, SwordMeshes.Blade("Wing plate", 0.18f + 0.02f * plan.Level, 0.03f, 0.008f, 0.06f), trim, Vec3.Zero);
            wings.Add(wing);
        }

        var halo = SwordKit.Node("Halo", kit.Body, new Vec3(0f, 0.5f, 0f));
        var ring = SwordKit.Part("Halo ring", halo, SwordMeshes.Ring("Halo ring", 0.1f, 0.085f, 0.01f), kit.Gem, Vec3.Zero);
        rig.blades = wings;
        rig.rotors = [halo];
        // Speeds match rotors by position, so one halo needs exactly one speed; level 3 gives 24 +
        // 12 = 36.
        rig.rotorSpeeds = [24f + 4f * plan.Level];
        Finish(kit, rig, [ring]);
    }

    private static void Saw(Entity root, SwordPlan plan)
    {
        var kit = new SwordKit(root, new Rgba(0.42f, 0.43f, 0.45f, 1f), new Rgba(1f, 0.5f, 0.1f, 1f));
        var halfWidth = 0.08f + 0.01f * plan.Level;
        kit.Hilt(0.14f);
        kit.Blade(plan.Length, halfWidth, 0.02f, 0.1f);
        var rig = Rig(kit, plan, halfWidth);
        var rotors = new List<Xform?>();
        var speeds = new List<float>();
        var count = 1 + plan.Level / 2;
        // Each pass adds one rotor and one speed, which keeps the two lists equal in length and
        // order. Neighbouring discs turn opposite ways, 220 then -180. With length 1.6 and 2 discs
        // they sit 0.25 and 0.73 above the blade base.
        for (var i = 0; i < count; i++)
        {
            var rotor = SwordKit.Node("Saw disc", kit.Body, new Vec3(0f, SwordKit.BladeBase + 0.25f + i * plan.Length * 0.6f / count, -0.03f));
            SwordKit.Part("Disc teeth", rotor, SwordMeshes.Ring("Disc teeth", 0.07f, 0.02f, 0.012f, 12), kit.Steel, Vec3.Zero);
            rotors.Add(rotor);
            speeds.Add(i % 2 == 0 ? 220f : -180f);
        }

        var chains = new List<Xform?>();
        for (var i = 0; i < 4 + plan.Level; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            // Links alternate between the edges while climbing from chainBottom. The fraction is
            // the index over the link count, so no link lands on chainTop: level 2 makes 6 links,
            // the last at 5/6 of the span. Both bounds come from Rig, which therefore has to run
            // first.
            var link = SwordKit.Node("Chain link", kit.Body, new Vec3(side * (halfWidth + 0.01f), rig.chainBottom + (rig.chainTop - rig.chainBottom) * i / (4f + plan.Level), 0f));
            // The side sign turns each tooth towards its own edge: -90 degrees on positive x, 90
            // on negative x.
            SwordKit.Part("Tooth", link, SwordMeshes.Spike("Tooth", 0.01f, 0.03f), kit.Steel, Vec3.Zero, new Vec3(0f, 0f, -side * 90f));
            chains.Add(link);
        }

        var piston = SwordKit.Node("Drive piston", kit.Body, new Vec3(0f, 0.36f, 0.04f));
        SwordKit.Part("Piston rod", piston, SwordMeshes.Column("Piston rod", 0.015f, 0.015f, 0.1f), kit.Trim, Vec3.Zero);
        var lamp = SwordKit.Part("Motor lamp", kit.Body, SwordMeshes.Gem("Motor lamp", 0.025f, 0.03f), kit.Gem, new Vec3(0f, 0.3f, -0.05f));
        rig.rotors = rotors;
        rig.rotorSpeeds = speeds;
        rig.chains = chains;
        rig.pistons = [piston];
        Finish(kit, rig, [lamp]);
    }

    private static void Dragon(Entity root, SwordPlan plan)
    {
        var kit = new SwordKit(root, new Rgba(0.3f, 0.32f, 0.3f, 1f), new Rgba(0.5f, 1f, 0.35f, 1f));
        var halfWidth = 0.06f + 0.008f * plan.Level;
        kit.Hilt(0.13f);
        kit.Blade(plan.Length, halfWidth, 0.02f, 0.3f);
        var rig = Rig(kit, plan, halfWidth);
        var jaws = new List<Xform?>();
        for (var s = -1; s <= 1; s += 2)
        {
            var jaw = SwordKit.Node("Jaw", kit.Body, new Vec3(s * 0.12f, 0.36f, 0f));
            // The roll follows the sign of s, the reverse of Holy's wings, so the two fangs tilt
            // towards each other instead of spreading.
            SwordKit.Part("Fang", jaw, SwordMeshes.Spike("Fang", 0.02f, 0.16f), kit.Steel, Vec3.Zero, new Vec3(0f, 0f, s * 20f));
            jaws.Add(jaw);
        }

        var scales = new List<Xform?>();
        // Scales climb in fixed steps of 0.12 whatever the blade length, so the level alone
        // decides how far up they reach: level 3 makes 5, the last 0.63 above the blade base.
        for (var i = 0; i < 2 + plan.Level; i++)
        {
            var side = i % 2 == 0 ? 1f : -1f;
            var scale = SwordKit.Node("Scale blade", kit.Body, new Vec3(side * halfWidth, SwordKit.BladeBase + 0.15f + 0.12f * i, 0f), new Vec3(0f, 0f, -side * 40f));
            SwordKit.Part("Scale", scale, SwordMeshes.Blade("Scale", 0.1f, 0.025f, 0.006f, 0.05f), kit.Steel, Vec3.Zero);
            scales.Add(scale);
        }

        var eye = SwordKit.Part("Dragon eye gem", kit.Body, SwordMeshes.Gem("Dragon eye gem", 0.03f, 0.03f), kit.Gem, new Vec3(0f, 0.36f, -0.03f));
        rig.pressJaws = jaws;
        rig.blades = scales;
        Finish(kit, rig, [eye]);
    }

    /// <summary>
    /// Surrounds the main blade with half-length follower blades, which the rig receives as its
    /// blades; the command ring is its single rotor.
    /// </summary>
    private static void Split(Entity root, SwordPlan plan)
    {
        var kit = new SwordKit(root, new Rgba(0.6f, 0.62f, 0.68f, 1f), new Rgba(0.55f, 0.8f, 1f, 1f));
        var halfWidth = 0.05f + 0.005f * plan.Level;
        kit.Hilt(0.12f);
        kit.Blade(plan.Length, halfWidth);
        var rig = Rig(kit, plan, halfWidth);
        var followers = new List<Xform?>();
        for (var i = 0; i < 1 + plan.Level; i++)
        {
            // Divides the full circle by the follower count, so spacing stays even at each level.
            // Level 3 makes 4 followers, at 0, 90, 180 and 270 degrees on a radius of 0.22 around
            // the blade's axis.
            var angle = i * 2f * MathF.PI / (1 + plan.Level);
            var follower = SwordKit.Node("Follower blade", kit.Body, new Vec3(0.22f * MathF.Cos(angle), SwordKit.BladeBase + 0.2f, 0.22f * MathF.Sin(angle)));
            SwordKit.Part("Follower", follower, SwordMeshes.Blade("Follower", plan.Length * 0.5f, 0.03f, 0.01f, 0.1f), kit.Steel, Vec3.Zero);
            followers.Add(follower);
        }

        var ring = SwordKit.Node("Command ring", kit.Body, new Vec3(0f, 0.6f, 0f));
        var band = SwordKit.Part("Ring band", ring, SwordMeshes.Ring("Ring band", 0.08f, 0.065f, 0.01f), kit.Gem, Vec3.Zero);
        rig.blades = followers;
        rig.rotors = [ring];
        rig.rotorSpeeds = [45f];
        Finish(kit, rig, [band]);
    }

    /// <summary>
    /// Bypasses Rig and Finish, because RunebladeRig has its own fields for satellites, clips,
    /// surge and arcs. A change to the shared rig setup therefore does not reach this family.
    /// </summary>
    private static void Rune(Entity root, SwordPlan plan)
    {
        var kit = new SwordKit(root, new Rgba(0.25f, 0.27f, 0.34f, 1f), new Rgba(0.15f, 0.7f, 1f, 1f));
        var halfWidth = 0.055f + 0.006f * plan.Level;
        kit.Hilt(0.13f);
        // The blade's renderer is kept because the rig takes it separately, as abyssRenderer,
        // while the rune strips go to emissiveRenderers.
        var core = kit.Blade(plan.Length, halfWidth, 0.02f, 0.22f);
        var runes = new List<Visual?>();
        // Created once outside the loop so that all strips share one material.
        var rune = SwordKit.Lit("Rune inlay", kit.Energy, 0.3f, 0.6f, kit.Energy * 2f);
        for (var i = 0; i < 3 + plan.Level; i++)
        {
            runes.Add(SwordKit.Part("Rune strip", kit.Body, SwordMeshes.Box("Rune strip", new Vec3(0.03f, 0.012f, 0.004f)), rune, new Vec3(0f, SwordKit.BladeBase + 0.12f + 0.12f * i, -0.021f)));
        }

        var rotors = new List<Xform?>();
        var speeds = new List<float>();
        // Each further ring sits 0.25 higher and is 0.02 larger in both radii, so the band keeps
        // its width of 0.015. Rotor and speed are added together to keep their indexes aligned.
        for (var i = 0; i < 1 + plan.Level / 2; i++)
        {
            var ring = SwordKit.Node("Rune ring", kit.Body, new Vec3(0f, SwordKit.BladeBase + 0.3f + 0.25f * i, 0f), new Vec3(90f, 0f, 0f));
            SwordKit.Part("Ring", ring, SwordMeshes.Ring("Ring", 0.12f + 0.02f * i, 0.105f + 0.02f * i, 0.008f), kit.Trim, Vec3.Zero);
            rotors.Add(ring);
            speeds.Add(i % 2 == 0 ? 40f : -30f);
        }

        var satellites = new List<Xform?>();
        for (var i = 0; i < 2; i++)
        {
            var satellite = SwordKit.Node("Satellite", kit.Body, new Vec3(i == 0 ? 0.16f : -0.16f, SwordKit.BladeBase + 0.5f, 0f));
            SwordKit.Part("Satellite gem", satellite, SwordMeshes.Gem("Satellite gem", 0.02f, 0.03f), kit.Gem, Vec3.Zero);
            satellites.Add(satellite);
        }

        // Placed under kit.Effects and passed on as surgeRoot, so the rig can handle the shell as
        // a unit apart from the body.
        var surge = SwordKit.Node("Surge shell", kit.Effects, new Vec3(0f, SwordKit.BladeBase + 0.4f, 0f));
        SwordKit.Part("Surge", surge, SwordMeshes.Ring("Surge", 0.2f, 0.16f, 0.01f), kit.Glow, Vec3.Zero);

        // The same two clip objects serve the player as states and the rig as idleClip and
        // awakeningClip. Idle loops and is the default; Awaken plays once.
        var clips = root.Add<ClipPlayer>();
        var idle = SwordKit.Sway("Idle", "Visual", 2f, 3f, ClipWrap.Loop);
        var awaken = SwordKit.Sway("Awaken", "Visual", 6f, 0.6f, ClipWrap.Once);
        clips.AddState("Idle", idle);
        clips.AddState("Awaken", awaken);
        clips.DefaultClip = idle;

        var rig = root.Add<RunebladeRig>();
        rig.grade = plan.Grade;
        rig.displayName = plan.Name;
        rig.rotors = rotors;
        rig.rotorSpeeds = speeds;
        rig.satellites = satellites;
        rig.emissiveRenderers = runes;
        rig.abyssRenderer = core;
        rig.energyColor = kit.Energy;
        rig.ambientParticles = kit.Particles("Rune motes", idle: true);
        rig.awakeningParticles = kit.Particles("Rune burst", idle: false);
        rig.idleClip = idle;
        rig.awakeningClip = awaken;
        rig.surgeRoot = surge;
        // The point counts come from the rig's own constant, so the lines stay in step with it if
        // that number changes.
        rig.energyArcs = [kit.Line("Energy arc A", RunebladeRig.ArcPointCount), kit.Line("Energy arc B", RunebladeRig.ArcPointCount)];

        var mount = root.Add<RunebladeGameMount>();
        // The contact point is taken from the plan as given, not worked out from the blade built
        // above.
        mount.contactInModel = plan.Contact;
    }
}
