namespace Engine.Rendering;

/// <summary>One parameter of a post effect: a value and whether the effect overrides it. Writing the value sets the flag.</summary>
public sealed class PostParam<T>
{
    private T value;

    public PostParam(T value) => this.value = value;

    public T Value
    {
        get => value;
        set
        {
            this.value = value;
            Overrides = true;
        }
    }

    public bool Overrides { get; set; }

    internal PostParam<T> Copy() => new(value) { Overrides = Overrides };
}

/// <summary>A post-processing effect in a profile; every parameter starts not overridden.</summary>
public abstract class PostEffect
{
    public bool Active { get; set; } = true;

    internal abstract PostEffect Copy();
}

public sealed class Bloom : PostEffect
{
    public PostParam<float> Intensity { get; private init; } = new(0f);
    public PostParam<float> Threshold { get; private init; } = new(0.9f);
    internal override PostEffect Copy() => new Bloom { Active = Active, Intensity = Intensity.Copy(), Threshold = Threshold.Copy() };
}

public sealed class SplitToning : PostEffect
{
    public PostParam<Rgba> Shadows { get; private init; } = new(Rgba.Gray);
    public PostParam<Rgba> Highlights { get; private init; } = new(Rgba.Gray);
    public PostParam<float> Balance { get; private init; } = new(0f);
    internal override PostEffect Copy() => new SplitToning { Active = Active, Shadows = Shadows.Copy(), Highlights = Highlights.Copy(), Balance = Balance.Copy() };
}

public sealed class FilmGrain : PostEffect
{
    public PostParam<float> Intensity { get; private init; } = new(0f);
    public PostParam<float> Response { get; private init; } = new(0.8f);
    internal override PostEffect Copy() => new FilmGrain { Active = Active, Intensity = Intensity.Copy(), Response = Response.Copy() };
}

public sealed class Vignette : PostEffect
{
    public PostParam<float> Intensity { get; private init; } = new(0f);
    public PostParam<float> Smoothness { get; private init; } = new(0.2f);
    internal override PostEffect Copy() => new Vignette { Active = Active, Intensity = Intensity.Copy(), Smoothness = Smoothness.Copy() };
}

public sealed class ChromaticAberration : PostEffect
{
    public PostParam<float> Intensity { get; private init; } = new(0f);
    internal override PostEffect Copy() => new ChromaticAberration { Active = Active, Intensity = Intensity.Copy() };
}

public sealed class LensDistortion : PostEffect
{
    public PostParam<float> Intensity { get; private init; } = new(0f);
    public PostParam<Vec2> Center { get; private init; } = new(new Vec2(0.5f, 0.5f));
    public PostParam<float> Scale { get; private init; } = new(1f);
    internal override PostEffect Copy() => new LensDistortion { Active = Active, Intensity = Intensity.Copy(), Center = Center.Copy(), Scale = Scale.Copy() };
}

/// <summary>A set of post effects, at most one of each kind.</summary>
public sealed class PostProfile : RenderResource
{
    private readonly List<PostEffect> effects = new();

    public PostProfile(string name = "") => Name = name;

    public IReadOnlyList<PostEffect> Effects => effects;

    public bool Has<T>() where T : PostEffect => TryGet<T>(out _);

    public bool TryGet<T>(out T effect) where T : PostEffect
    {
        foreach (var e in effects)
        {
            if (e is T t) { effect = t; return true; }
        }

        effect = null!;
        return false;
    }

    /// <summary>Adds an effect of that kind that overrides nothing yet (or returns the one there).</summary>
    public T Add<T>() where T : PostEffect, new()
    {
        if (TryGet<T>(out var found))
        {
            return found;
        }

        var e = new T();
        effects.Add(e);
        return e;
    }

    public bool Remove<T>() where T : PostEffect => effects.RemoveAll(e => e is T) > 0;

    public PostProfile Copy()
    {
        var p = new PostProfile(Name);
        foreach (var e in effects)
        {
            p.effects.Add(e.Copy());
        }

        return p;
    }
}

/// <summary>
/// A post-processing volume. Its own profile is a copy of the shared one made on first access,
/// so changes never reach the shared asset.
/// </summary>
public sealed class PostVolume : Component
{
    [Authored] private bool isGlobal = true;
    [Authored] private float priority;
    [Authored] private float weight = 1f;
    [Authored] private PostProfile? sharedProfile;
    private PostProfile? profile;
    private bool registered;

    public bool IsGlobal { get => isGlobal; set => isGlobal = value; }
    public float Priority { get => priority; set => priority = value; }
    public float Weight { get => weight; set => weight = value; }

    public PostProfile? SharedProfile
    {
        get => sharedProfile;
        set
        {
            sharedProfile = value;
            profile = null;
        }
    }

    /// <summary>The volume's own profile: copied from the shared one on first access (a new empty one without).</summary>
    public PostProfile Profile
    {
        get
        {
            if (profile is not null)
            {
                return profile;
            }

            profile = sharedProfile?.Copy() ?? new PostProfile();
            profile.Name = (sharedProfile?.Name ?? "Profile") + " (Instance)";
            return profile;
        }
        set => profile = value;
    }

    public bool HasInstanceProfile => profile is not null;

    /// <summary>The profile in effect: the instance when made, else the shared one.</summary>
    public PostProfile? EffectiveProfile => profile ?? sharedProfile;

    /// <summary>Every post volume of the current world.</summary>
    public static IReadOnlyList<PostVolume> All => World.Current.Service<RenderState>().Volumes;

    protected internal override void OnCreated()
    {
        if (registered)
        {
            return;
        }

        World.Service<RenderState>().volumes.Add(this);
        registered = true;
    }

    protected internal override void OnCopied(Component original)
    {
        registered = false;
        profile = profile?.Copy();
    }

    protected internal override void OnRemoved()
    {
        if (registered)
        {
            World.Service<RenderState>().volumes.Remove(this);
        }

        registered = false;
        if (profile is not null && !ReferenceEquals(profile, sharedProfile))
        {
            profile.Destroy();
        }
    }
}
