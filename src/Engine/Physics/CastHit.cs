namespace Engine.Physics;

/// <summary>Whether a query finds trigger hulls.</summary>
public enum TriggerUse
{
    /// <summary>The space's <see cref="PhysicsSpace.FindTriggersByDefault"/> setting (on unless changed).</summary>
    Default,
    Include,
    Ignore,
}

/// <summary>One hit of a ray or sphere cast.</summary>
public struct CastHit
{
    /// <summary>Where the ray (or the swept sphere) meets the hull's surface.</summary>
    public Vec3 Point;

    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vec3 Normal;

    /// <summary>Distance travelled along the direction (of the sphere's centre for sphere casts).</summary>
    public float Distance;

    public Hull Hull;

    /// <summary>The hull's attached body, or none.</summary>
    public Body? Body;

    /// <summary>The body's transform when it has one, else the hull's.</summary>
    public readonly Xform Xform => Body is not null ? Body.Xform : Hull.Xform;
}

/// <summary>
/// What a touch listener is told when two hulls start touching. The instance is reused: read it
/// during the call only.
/// </summary>
public sealed class Touch
{
    /// <summary>The listener's own hull.</summary>
    public Hull Self { get; internal set; } = null!;

    public Hull Other { get; internal set; } = null!;

    public Body? OtherBody { get; internal set; }

    /// <summary>Unit normal pushing Self away from Other.</summary>
    public Vec3 Normal { get; internal set; }

    public Vec3 Point { get; internal set; }

    /// <summary>|v_self − v_other| in m/s, before the contact was resolved.</summary>
    public float RelativeSpeed { get; internal set; }
}

/// <summary>
/// A component that wants to know when hulls start touching. Enabled, active components on either
/// hull's object (and on its body's object) are told.
/// </summary>
public interface ITouchListener
{
    void OnTouch(Touch touch);
}
