/*
 * Shows a broken sword as salvage: it hides the sword's own visuals and turns on a child entity
 * that carries one mesh, three materials and a trigger box. Build calls Prepare, which calls Warm.
 * Warm makes the mesh and materials once per world and keeps them in WorldState, so components in
 * that world share them, while each component holds its own pieces entity. Prepare can run ahead
 * of the break, because it leaves the pieces inactive until Build shows them. RemovePieces only
 * hides the pieces and does not turn the sword's other visuals back on.
 */
using Engine;
using Engine.Physics;
using Engine.Rendering;

// BraskScrapVisual is split by concern:
//   BraskScrapVisual.ScrapMesh.cs: the builder of the salvage mesh from bevelled plates.
/// <summary>The salvage shown in place of a broken sword: one shared bevelled mesh with a trigger box.</summary>
public sealed partial class BraskScrapVisual : Component
{
    public const string PiecesName = "Broken steel receipt";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The salvage mesh and materials one world has made.</summary>
    private sealed class WorldState
    {
        public Material? metal;
        public Material? edge;
        public Material? grip;
        public Mesh? fragment;
    }

    /// <summary>
    /// Null until Prepare runs. It is kept while hidden, and Prepare replaces it only once the
    /// entity is no longer alive.
    /// </summary>
    private Entity? pieces;

    public Entity? Pieces => pieces;

    /// <summary>
    /// Null until Warm has run in the current world, and again after ResetStatics.
    /// </summary>
    public static Mesh? Fragment => State.fragment;

    /// <summary>Forgets the shared salvage mesh and materials (start-up registration).</summary>
    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static void Warm()
    {
        var state = State;
        // The steel is made first and the mesh last, so these two stand for the whole set; if
        // either is gone, all four are made again.
        if (state.metal is { IsAlive: true } && state.fragment is { IsAlive: true })
        {
            return;
        }

        var lit = Graphics.FindShader(ShaderCatalogue.Lit);
        state.metal = new Material(lit) { Name = "Salvage / oxidized steel" };
        state.metal.SetColor("_BaseColor", new Rgba(0.19f, 0.21f, 0.22f, 1f));
        state.metal.SetFloat("_Metallic", 0.76f);
        state.metal.SetFloat("_Smoothness", 0.24f);
        // Copied from the steel, so this keeps the metallic value 0.76 and changes only colour and
        // smoothness. The steel must therefore be fully set up before the copies are made.
        state.edge = new Material(state.metal) { Name = "Salvage / newly fractured bevel" };
        state.edge.SetColor("_BaseColor", new Rgba(0.48f, 0.49f, 0.46f, 1f));
        state.edge.SetFloat("_Smoothness", 0.36f);
        state.grip = new Material(state.metal) { Name = "Salvage / worn leather and oxide" };
        state.grip.SetColor("_BaseColor", new Rgba(0.16f, 0.075f, 0.032f, 1f));
        state.grip.SetFloat("_Metallic", 0.05f);
        state.grip.SetFloat("_Smoothness", 0.15f);
        state.fragment = BuildMesh();
    }

    /// <summary>Builds the salvage mesh from its fixed plates.</summary>
    public static Mesh BuildMesh()
    {
        var m = new ScrapMesh();
        m.Plate([new(-0.065f, -0.06f), new(0.068f, -0.06f), new(0.065f, 0.22f), new(0.018f, 0.185f), new(-0.01f, 0.24f), new(-0.064f, 0.2f)], new Vec3(-0.085f, 0f, -0.01f), -12f, 0.045f, 0);
        m.Plate([new(-0.058f, -0.13f), new(-0.013f, -0.1f), new(0.012f, -0.155f), new(0.056f, -0.12f), new(0.043f, 0.17f), new(0f, 0.26f), new(-0.046f, 0.17f)], new Vec3(0.13f, 0.14f, 0.004f), 24f, 0.035f, 0);
        m.Plate([new(-0.18f, -0.04f), new(-0.14f, -0.058f), new(0.015f, -0.015f), new(0.15f, -0.035f), new(0.17f, -0.01f), new(0.014f, 0.027f), new(-0.15f, 0.005f)], new Vec3(-0.085f, -0.073f, 0.002f), -12f, 0.055f, 0);
        m.Plate([new(-0.035f, -0.15f), new(0.025f, -0.15f), new(0.037f, 0.035f), new(-0.04f, 0.035f)], new Vec3(-0.11f, -0.14f, -0.004f), -12f, 0.063f, 2);
        // Six small plates in a slanting row: the vector runs from (-0.125, -0.26) at i = 0 to
        // (-0.105, -0.135) at i = 5.
        for (var i = 0; i < 6; i++)
        {
            m.Plate([new(-0.035f, -0.007f), new(0.035f, -0.004f), new(0.035f, 0.008f), new(-0.035f, 0.003f)], new Vec3(-0.125f + 0.004f * i, -0.26f + 0.025f * i, -0.043f), -12f, 0.009f, 2);
        }

        m.Plate([new(-0.048f, -0.025f), new(-0.028f, -0.043f), new(0.031f, -0.04f), new(0.043f, -0.014f), new(0.029f, 0.018f), new(-0.029f, 0.021f)], new Vec3(-0.144f, -0.322f, -0.008f), -12f, 0.07f, 0);
        m.Plate([new(-0.08f, -0.017f), new(0.035f, -0.03f), new(0.065f, 0.002f), new(-0.016f, 0.027f)], new Vec3(0.19f, -0.11f, 0.018f), -38f, 0.02f, 0);
        return m.Finish();
    }

    public void Prepare()
    {
        if (pieces is { IsAlive: true })
        {
            return;
        }

        Warm();
        pieces = new Entity(PiecesName, Xform);
        pieces.Add<MeshHolder>().Mesh = State.fragment;
        var renderer = pieces.Add<MeshVisual>();
        renderer.Materials = [State.metal, State.edge, State.grip];
        var box = pieces.Add<BoxHull>();
        // Warm has just run, so the mesh exists here. The box takes the mesh's own bounds and
        // follows any change to the plates.
        box.Center = State.fragment!.Bounds.center;
        box.Size = State.fragment.Bounds.Size;
        box.Trigger = true;
        pieces.SelfActive = false;
        // The box just added is a new collider on the sword, so the sword has to gather its pickup
        // colliders again.
        Get<HalvSword>()?.RefreshPickupColliders();
    }

    public void Build(HalvSword? sword)
    {
        if (sword is null || !sword.IsAlive)
        {
            return;
        }

        // The rig particles live in the model, which is deactivated below; clear them first so none stay
        // frozen in it to come back when a rewind shows the model again.
        foreach (var p in sword.Entity.InChildrenAll<Particles>(includeInactive: true))
        {
            p.Stop(true, ParticleStopMode.EmittingAndClear);
        }

        if (sword.Get<BraskSwordVisual>() is { } plain)
        {
            plain.Enabled = false;
        }

        // Switching the component off does not hide the model it made, so the model is deactivated
        // as well.
        if (sword.Get<BraskSwordEvolution>() is { } evolution)
        {
            evolution.Enabled = false;
            if (evolution.Current is { } model)
            {
                model.SelfActive = false;
            }
        }

        foreach (var r in sword.Entity.InChildrenAll<Visual>())
        {
            r.Enabled = false;
        }

        Prepare();
        // Must come after the loop above: on a repeated Build that loop can also switch off the
        // renderer of pieces that are already showing.
        pieces!.Get<MeshVisual>()!.Enabled = true;
        pieces.SelfActive = true;
    }

    public void RemovePieces()
    {
        if (pieces is { IsAlive: true })
        {
            // Hidden rather than destroyed, so the next Build finds the pieces alive and only has
            // to show them.
            pieces.SelfActive = false;
        }
    }
}
