using Engine.Animation;

namespace Engine.Rendering;

/// <summary>A mesh handed in for drawing this frame only.</summary>
public readonly record struct DrawSubmission(Mesh Mesh, int SubMesh, Mat4 Matrix, Material? Material, int Layer);

/// <summary>
/// The world's rendering state: the shader registry, the cameras, lights, probes and volumes that
/// exist, the frame's mesh submissions, and the presentation clocks of particle systems and clip
/// players, which advance in the presentation step on the scaled delta.
/// </summary>
public sealed class RenderState : IFrameStage
{
    private readonly World world;
    private readonly List<Particles> particles = new();
    private readonly List<ClipPlayer> players = new();
    private readonly List<DrawSubmission> submissions = new();

    public RenderState(World world)
    {
        this.world = world;
        world.AddStage(FrameStage.Input, this);
        world.AddStage(FrameStage.Presentation, this);
    }

    public ShaderRegistry Shaders { get; } = new();

    private Mesh? cube, quad;
    private Material? defaultMaterial;

    public Mesh CubeMesh => cube is { IsAlive: true } c ? c : cube = Primitives.BuildCube();
    public Mesh QuadMesh => quad is { IsAlive: true } q ? q : quad = Primitives.BuildQuad();

    /// <summary>The material new primitives get: standard lit, white.</summary>
    public Material DefaultMaterial => defaultMaterial is { IsAlive: true } m
        ? m
        : defaultMaterial = new Material(Shaders.Find(ShaderCatalogue.Lit)) { Name = "Default-Material", NotSaved = true };

    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<PostVolume> volumes = new();
    internal readonly List<EnvironmentProbe> probes = new();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<PostVolume> Volumes => volumes;
    public IReadOnlyList<EnvironmentProbe> Probes => probes;
    public IReadOnlyList<Particles> ParticleSystems => particles;
    public IReadOnlyList<ClipPlayer> ClipPlayers => players;

    /// <summary>The camera marked main that is enabled and active, else the first such camera; null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsAlive || !c.ActiveAndEnabled)
                {
                    continue;
                }

                if (c.IsMain)
                {
                    return c;
                }

                first ??= c;
            }
            return first;
        }
    }

    /// <summary>This frame's submissions in order; cleared when the next frame starts.</summary>
    public IReadOnlyList<DrawSubmission> Submissions => submissions;

    public void Submit(Mesh mesh, int subMesh, Mat4 matrix, Material? material, int layer = 0)
        => submissions.Add(new DrawSubmission(mesh, subMesh, matrix, material, layer));

    internal void Register(Particles p)
    {
        if (!particles.Contains(p))
        {
            particles.Add(p);
        }
    }
    internal void Unregister(Particles p) => particles.Remove(p);
    internal void Register(ClipPlayer p)
    {
        if (!players.Contains(p))
        {
            players.Add(p);
        }
    }
    internal void Unregister(ClipPlayer p) => players.Remove(p);

    public void RunStage(FrameStage stage)
    {
        if (stage == FrameStage.Input)
        {
            submissions.Clear();
            return;
        }
        if (stage != FrameStage.Presentation)
        {
            return;
        }

        Advance(world.Time.Delta);
    }

    /// <summary>Advances every particle system and clip player by a scaled delta.</summary>
    public void Advance(float delta)
    {
        for (var i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p.IsAlive)
            {
                p.Advance(delta);
            }
        }
        for (var i = 0; i < particles.Count; i++)
        {
            var p = particles[i];
            if (p.IsAlive)
            {
                p.Advance(delta);
            }
        }
    }
}

/// <summary>Shortcuts to the current world's rendering state.</summary>
public static class Graphics
{
    public static RenderState State => World.Current.Service<RenderState>();

    /// <summary>The shader declared under that name, or null.</summary>
    public static Shader? FindShader(string name) => State.Shaders.Find(name);

    /// <summary>Like <see cref="FindShader"/>, but null when no world is current.</summary>
    public static Shader? TryFindShader(string name) => World.CurrentOrNull?.Service<RenderState>().Shaders.Find(name);

    public static void Submit(Mesh mesh, int subMesh, Mat4 matrix, Material? material, int layer = 0)
        => State.Submit(mesh, subMesh, matrix, material, layer);
}
