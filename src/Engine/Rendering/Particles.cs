namespace Engine.Rendering;

/// <summary>
/// A particle system. Live particles age on the scaled clock in the presentation step, die at their
/// lifetime and move by their velocity and gravity × the gravity modifier; emission adds particles at
/// its rate while playing. Explicit emits add particles at once (up to the maximum); they are only
/// simulated while the system is playing or finishing after a stop. Modules are configuration.
/// </summary>
public sealed class Particles : Component
{
    public static readonly Vec3 Gravity = new(0f, -9.81f, 0f);

    [Authored] private ParticleMain main = new();
    [Authored] private EmissionModule emission = new();
    [Authored] private ShapeModule shape = new();
    [Authored] private ColorOverLifetimeModule colorOverLifetime = new();
    [Authored] private SizeOverLifetimeModule sizeOverLifetime = new();
    [Authored] private VelocityOverLifetimeModule velocityOverLifetime = new();
    [Authored] private NoiseModule noise = new();
    [Authored] private CollisionModule collision = new();
    [Authored] private TrailModule trails = new();
    [Authored] private int randomSeed = 1;

    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private Phase phase = Phase.Stopped;
    private float time;
    private float emissionDebt;
    private PrivateRng? rng;
    private bool registered;
    private List<Particles>? family;

    private enum Phase { Stopped, Playing, Finishing }

    public ParticleMain Main => main;
    public EmissionModule Emission => emission;
    public ShapeModule Shape => shape;
    public ColorOverLifetimeModule ColorOverLifetime => colorOverLifetime;
    public SizeOverLifetimeModule SizeOverLifetime => sizeOverLifetime;
    public VelocityOverLifetimeModule VelocityOverLifetime => velocityOverLifetime;
    public NoiseModule Noise => noise;
    public CollisionModule Collision => collision;
    public TrailModule Trails => trails;

    /// <summary>Seed of the system's own generator for random start values.</summary>
    public int RandomSeed
    {
        get => randomSeed;
        set { randomSeed = value; rng = null; }
    }

    /// <summary>The system's renderer, added when missing.</summary>
    public ParticleVisual Renderer => Entity.Get<ParticleVisual>() ?? Entity.Add<ParticleVisual>();

    public bool IsPlaying => phase == Phase.Playing;
    public bool IsEmitting => phase == Phase.Playing && emission.Enabled && (main.Loop || time < main.Duration);
    /// <summary>Not playing and no particle left.</summary>
    public bool IsStopped => phase == Phase.Stopped && count == 0;
    public int ParticleCount => count;
    /// <summary>Seconds the system has played.</summary>
    public float Time => time;

    protected internal override void OnCreated()
    {
        if (Entity.Get<ParticleVisual>() is null)
        {
            Entity.Add<ParticleVisual>();
        }

        if (!registered)
        {
            World.Service<RenderState>().Register(this);
            registered = true;
        }
        if (main.PlayOnCreation)
        {
            Play(false);
        }
    }

    protected internal override void OnRemoved()
    {
        if (registered)
        {
            World.Service<RenderState>().Unregister(this);
        }

        registered = false;
    }

    protected internal override void OnCopied(Component original)
    {
        registered = false;
        rng = null;
        family = null;
        main = main.Copy();
        emission = emission.Copy();
        shape = shape.Copy();
        colorOverLifetime = colorOverLifetime.Copy();
        sizeOverLifetime = sizeOverLifetime.Copy();
        velocityOverLifetime = velocityOverLifetime.Copy();
        noise = noise.Copy();
        collision = collision.Copy();
        trails = trails.Copy();
    }

    private PrivateRng Rng => rng ??= new PrivateRng(randomSeed);

    /// <summary>The largest pool a system is given whole as it starts; one allowed more grows past it as it fills.</summary>
    public const int WholePool = 256;

    // The pool (and the generator of start values) is made as the system starts, its settings in place by then, so
    // one that fills up in play, a loop building to its steady count or a burst, never grows it there.
    protected internal override void OnFirstTick()
    {
        var whole = Math.Min(Math.Max(0, main.MaxParticles), WholePool);
        if (pool.Length < whole)
        {
            Array.Resize(ref pool, whole);
        }

        _ = Rng;
    }

    public void Play(bool withChildren = true)
    {
        foreach (var p in Family(withChildren))
        {
            if (p.phase != Phase.Playing)
            {
                if (p.phase == Phase.Stopped) { p.time = 0; p.emissionDebt = 0; }
                p.phase = Phase.Playing;
            }
        }
    }

    public void Stop(bool withChildren = true, ParticleStopMode mode = ParticleStopMode.Emitting)
    {
        foreach (var p in Family(withChildren))
        {
            if (mode == ParticleStopMode.EmittingAndClear)
            {
                p.count = 0;
                p.phase = Phase.Stopped;
            }
            else if (p.phase == Phase.Playing)
            {
                p.phase = p.count > 0 ? Phase.Finishing : Phase.Stopped;
            }

            p.time = 0;
            p.emissionDebt = 0;
        }
    }

    /// <summary>Removes every live particle; playing goes on.</summary>
    public void Clear(bool withChildren = true)
    {
        foreach (var p in Family(withChildren))
        {
            p.count = 0;
            if (p.phase == Phase.Finishing)
            {
                p.phase = Phase.Stopped;
            }
        }
    }

    /// <summary>Emits <paramref name="n"/> particles with the main settings' start values.</summary>
    public void Emit(int n)
    {
        var spawn = default(ParticleSpawn);
        for (var i = 0; i < n; i++)
        {
            Emit(in spawn);
        }
    }

    /// <summary>Emits one particle with the given values; unset ones come from the main settings. Dropped at the maximum.</summary>
    public void Emit(in ParticleSpawn spawn)
    {
        var max = Math.Max(0, main.MaxParticles);
        if (count >= max)
        {
            return;
        }

        if (count == pool.Length)
        {
            Array.Resize(ref pool, Math.Min(max, Math.Max(16, pool.Length * 2)));
        }

        var r = Rng;
        ref var p = ref pool[count++];
        var lifetime = spawn.Lifetime ?? main.StartLifetime.Sample(r);
        var speed = spawn.Velocity.HasValue ? 0f : main.StartSpeed.Sample(r);
        p.Age = 0;
        p.Lifetime = lifetime;
        p.StartSize = spawn.Size ?? main.StartSize.Sample(r);
        p.StartColor = spawn.Color ?? main.StartColor.Sample(r).ToRgba8();
        p.Velocity = spawn.Velocity ?? (main.Space == SimulationSpace.World ? Xform.Forward : Vec3.Forward) * speed;
        p.Position = spawn.Position ?? (main.Space == SimulationSpace.World ? Xform.Position : Vec3.Zero);
    }

    /// <summary>Copies the live particles into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(into.Length, count);
        pool.AsSpan(0, n).CopyTo(into);
        return n;
    }

    /// <summary>A particle's size now: its start size times the size over lifetime when that is on.</summary>
    public float SizeOf(in Particle p)
        => p.StartSize * (sizeOverLifetime.Enabled ? sizeOverLifetime.Evaluate(p.NormalizedAge) : 1f);

    /// <summary>A particle's colour now: its start colour times the colour over lifetime when that is on.</summary>
    public Rgba ColorOf(in Particle p)
        => colorOverLifetime.Enabled ? (Rgba)p.StartColor * colorOverLifetime.Color.Evaluate(p.NormalizedAge) : p.StartColor;

    public Particle GetParticle(int index)
        => (uint)index < (uint)count ? pool[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Advances the system by a scaled delta (the presentation step calls it).</summary>
    public void Advance(float delta)
    {
        if (phase == Phase.Stopped || delta <= 0 || !ActiveAndEnabled)
        {
            return;
        }

        var dt = delta * main.SimulationSpeed;
        var gy = Gravity.y * main.GravityModifier * dt;
        var extra = velocityOverLifetime.Enabled ? velocityOverLifetime.Linear * dt : Vec3.Zero;
        // Dead particles are replaced by the last one, so only deaths move data.
        var items = pool;
        var n = count;
        var i = 0;
        while (i < n)
        {
            ref var p = ref items[i];
            var age = p.Age + dt;
            if (age + 1e-5f >= p.Lifetime)
            {
                p = items[--n];
                continue;
            }
            p.Age = age;
            p.Velocity.y += gy;
            p.Position.x += p.Velocity.x * dt + extra.x;
            p.Position.y += p.Velocity.y * dt + extra.y;
            p.Position.z += p.Velocity.z * dt + extra.z;
            i++;
        }
        count = n;

        if (phase == Phase.Playing)
        {
            var before = time;
            time += dt;
            if (emission.Enabled)
            {
                var emitting = main.Loop ? dt : MathF.Max(0, MathF.Min(time, main.Duration) - before);
                emissionDebt += emission.RateOverTime.Sample(Rng) * emitting;
                var due = (int)MathF.Floor(emissionDebt + 1e-5f);
                if (due > 0)
                {
                    emissionDebt -= due;
                    Emit(due);
                }
            }
            if (!main.Loop && time >= main.Duration)
            {
                phase = count > 0 ? Phase.Finishing : Phase.Stopped;
            }
        }
        else if (phase == Phase.Finishing && count == 0)
        {
            phase = Phase.Stopped;
        }
    }

    private List<Particles> Family(bool withChildren)
    {
        family ??= new List<Particles>();
        family.Clear();
        if (withChildren)
        {
            Entity.InChildrenAll(family, includeInactive: true);
        }

        if (!family.Contains(this))
        {
            family.Insert(0, this);
        }

        return family;
    }
}

/// <summary>The renderer of a particle system.</summary>
public sealed class ParticleVisual : Visual
{
    [Authored] private ParticleDrawMode drawMode = ParticleDrawMode.Billboard;
    [Authored] private float lengthScale = 2f;
    [Authored] private float velocityScale;
    [Authored] private float maxParticleSize = 0.5f;
    [Authored] private float minScreenSize;
    [Authored] private float maxScreenSize = 0.5f;
    [Authored] private Mesh? mesh;
    [Authored] private Material? trailMaterial;

    public override VisualKind Kind => VisualKind.Particles;

    public Material? TrailMaterial { get => trailMaterial; set => trailMaterial = value; }

    public ParticleDrawMode DrawMode { get => drawMode; set => drawMode = value; }
    public float LengthScale { get => lengthScale; set => lengthScale = value; }
    public float VelocityScale { get => velocityScale; set => velocityScale = value; }
    public float MaxParticleSize { get => maxParticleSize; set => maxParticleSize = value; }
    public float MinScreenSize { get => minScreenSize; set => minScreenSize = value; }
    public float MaxScreenSize { get => maxScreenSize; set => maxScreenSize = value; }
    public Mesh? Mesh { get => mesh; set => mesh = value; }

    /// <summary>The box around the live particles (in the system's local space).</summary>
    public override Bounds3 LocalBounds
    {
        get
        {
            var ps = Entity.Get<Particles>();
            if (ps is null || ps.ParticleCount == 0)
            {
                return default;
            }

            var world = ps.Main.Space == SimulationSpace.World;
            var m = world ? Xform.WorldToLocal : Mat4.Identity;
            Bounds3 b = default;
            for (var i = 0; i < ps.ParticleCount; i++)
            {
                var p = ps.GetParticle(i);
                var pos = world ? m.TransformPoint(p.Position) : p.Position;
                var box = new Bounds3(pos, new Vec3(p.StartSize, p.StartSize, p.StartSize));
                if (i == 0)
                {
                    b = box;
                }
                else
                {
                    b.Encapsulate(box);
                }
            }
            return b;
        }
    }
}
