/*
 * Holds the settings of lights and reflection probes and enters each component in a list on the
 * world's RenderState service. Both components take the same path: OnCreated adds the instance to
 * its list, OnRemoved takes it out, and a private flag records whether it is listed. OnCopied
 * clears that flag, so on a copy it has to run before OnCreated. The properties read and write
 * plain fields, with no range checks or change notices.
 */
namespace Engine.Rendering;

public enum LightKind
{
    Point,
    Directional,
    Spot,
}

public enum LightShadows
{
    None,
    Hard,
    Soft,
}

/// <summary>A light source, kept as state.</summary>
public sealed class Light : Component
{
    [Authored] private LightKind kind = LightKind.Point;
    [Authored] private Rgba color = Rgba.White;
    [Authored] private float intensity = 1f;
    [Authored] private float range = 10f;
    [Authored] private float spotAngle = 30f;
    /// <summary>
    /// Starts as None because that is the enum's zero value; putting another member first in
    /// LightShadows would change this default.
    /// </summary>
    [Authored] private LightShadows shadows;
    [Authored] private float shadowStrength = 1f;
    private bool registered;

    public LightKind Kind { get => kind; set => kind = value; }
    public Rgba Color { get => color; set => color = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public float Range { get => range; set => range = value; }
    public float SpotAngle { get => spotAngle; set => spotAngle = value; }
    public LightShadows Shadows { get => shadows; set => shadows = value; }
    public float ShadowStrength { get => shadowStrength; set => shadowStrength = value; }

    protected internal override void OnCreated()
    {
        // A repeated call stops here, so the light is listed once and a single Remove is enough.
        if (registered)
        {
            return;
        }

        World.Service<RenderState>().lights.Add(this);
        registered = true;
    }

    /// <summary>
    /// The list entry belongs to the original; a copy that kept a true flag would return early from
    /// OnCreated and never be listed.
    /// </summary>
    protected internal override void OnCopied(Component original) => registered = false;

    protected internal override void OnRemoved()
    {
        if (registered)
        {
            World.Service<RenderState>().lights.Remove(this);
        }

        // Lets a later OnCreated list the light again.
        registered = false;
    }
}

public enum ProbeMode
{
    Baked,
    Realtime,
    Custom,
}

/// <summary>A reflection probe, kept as state.</summary>
public sealed class EnvironmentProbe : Component
{
    [Authored] private ProbeMode mode = ProbeMode.Baked;
    /// <summary>
    /// Setting a map leaves the mode alone: a new probe given one still reads Baked until Mode is
    /// set too.
    /// </summary>
    [Authored] private CubeTexture? customMap;
    [Authored] private Vec3 boxSize = new(10, 10, 10);
    [Authored] private Vec3 boxOffset;
    [Authored] private bool boxProjection;
    [Authored] private float blendDistance = 1f;
    [Authored] private float intensity = 1f;
    [Authored] private int importance = 1;
    private bool registered;

    public ProbeMode Mode { get => mode; set => mode = value; }
    public CubeTexture? CustomMap { get => customMap; set => customMap = value; }
    public Vec3 BoxSize { get => boxSize; set => boxSize = value; }
    public Vec3 BoxOffset { get => boxOffset; set => boxOffset = value; }
    public bool BoxProjection { get => boxProjection; set => boxProjection = value; }
    public float BlendDistance { get => blendDistance; set => blendDistance = value; }
    public float Intensity { get => intensity; set => intensity = value; }
    public int Importance { get => importance; set => importance = value; }

    protected internal override void OnCreated()
    {
        if (registered)
        {
            return;
        }

        World.Service<RenderState>().probes.Add(this);
        registered = true;
    }

    protected internal override void OnCopied(Component original) => registered = false;

    protected internal override void OnRemoved()
    {
        // A probe that is not listed skips the service lookup, so a second removal does nothing.
        if (registered)
        {
            World.Service<RenderState>().probes.Remove(this);
        }

        registered = false;
    }
}
