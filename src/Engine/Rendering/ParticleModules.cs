/*
 * Holds the settings and per-particle data that Particles works from. Start values are ranges,
 * sampled with the system's own generator as each particle is emitted, unless a ParticleSpawn
 * supplies the value. The resulting Particle lives in the system's pool, where Advance ages and
 * moves it. When a component is copied, Particles calls Copy on its modules so that the two
 * systems can be configured separately.
 */
namespace Engine.Rendering;

/// <summary>A value that is a constant or random between two constants.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static MinMax Constant(float value) => new(value, value);
    public static implicit operator MinMax(float value) => Constant(value);
    public bool IsConstant => Min == Max;
    /// <summary>
    /// A constant spends no random draw, so turning a constant into a range shifts the values
    /// sampled after it. Min 2, Max 6 and a draw of 0.25 give 3.
    /// </summary>
    internal float Sample(PrivateRng rng) => IsConstant ? Min : Min + (Max - Min) * rng.Next01();
}

/// <summary>A colour that is a constant or random between two constants.</summary>
public readonly record struct MinMaxColor(Rgba Min, Rgba Max)
{
    public static MinMaxColor Constant(Rgba value) => new(value, value);
    public static implicit operator MinMaxColor(Rgba value) => Constant(value);
    public bool IsConstant => Min == Max;
    /// <summary>
    /// One draw drives the whole blend, so results lie on the line between the two colours;
    /// channels do not vary independently.
    /// </summary>
    internal Rgba Sample(PrivateRng rng) => IsConstant ? Min : Rgba.LerpUnbounded(Min, Max, rng.Next01());
}

public enum SimulationSpace
{
    Local,
    World,
}

public enum ParticleStopMode
{
    /// <summary>Stops emitting; live particles finish their lives.</summary>
    Emitting,
    /// <summary>Stops emitting and removes every live particle.</summary>
    EmittingAndClear,
}

public enum EmitterShapeKind
{
    Cone,
    Sphere,
    Box,
    Circle,
}

public enum ParticleDrawMode
{
    Billboard,
    Stretched,
    Horizontal,
    Vertical,
    Mesh,
}

/// <summary>The main settings of a particle system.</summary>
public sealed class ParticleMain
{
    public bool Loop { get; set; } = true;
    public bool PlayOnCreation { get; set; } = true;
    /// <summary>
    /// Limits emission only when Loop is off, and counts time after SimulationSpeed: at speed 2, a
    /// duration of 5 passes in 2.5 scaled seconds.
    /// </summary>
    public float Duration { get; set; } = 5f;
    /// <summary>
    /// Emits beyond this count are dropped, and a negative value acts as zero. Lowering it leaves
    /// live particles to die by age.
    /// </summary>
    public int MaxParticles { get; set; } = 1000;
    /// <summary>
    /// Decides the frame in which positions and velocities are stored. Live particles are not
    /// converted when it changes, so switching during play reinterprets them.
    /// </summary>
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
    public float GravityModifier { get; set; }
    /// <summary>Recorded: keeps simulating when off-screen.</summary>
    public bool AlwaysSimulate { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public MinMaxColor StartColor { get; set; } = Rgba.White;

    /// <summary>
    /// A shallow clone is enough while the settings are value types; a mutable reference type added
    /// here would be shared between copies.
    /// </summary>
    internal ParticleMain Copy() => (ParticleMain)MemberwiseClone();
}

/// <summary>Emission over time; off means particles come only from explicit emits.</summary>
public sealed class EmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>
    /// Particles per simulated second, with fractions carried over between steps. At rate 10 and
    /// steps of 0.04, the debt grows by 0.4, so the third step reaches 1.2, emits one and keeps
    /// 0.2.
    /// </summary>
    public MinMax RateOverTime { get; set; } = 10f;
    internal EmissionModule Copy() => (EmissionModule)MemberwiseClone();
}

/// <summary>Where new particles start (recorded; emitted particles start at the system's origin).</summary>
public sealed class ShapeModule
{
    public bool Enabled { get; set; } = true;
    public EmitterShapeKind Kind { get; set; } = EmitterShapeKind.Cone;
    /// <summary>Scale of the box emitter.</summary>
    public Vec3 BoxSize { get; set; } = Vec3.One;
    public Vec3 Position { get; set; }
    public float Radius { get; set; } = 1f;
    public float Angle { get; set; } = 25f;
    internal ShapeModule Copy() => (ShapeModule)MemberwiseClone();
}

public sealed class ColorOverLifetimeModule
{
    public bool Enabled { get; set; }
    public ColorRamp Color { get; set; } = new();
    /// <summary>
    /// The ramp goes through its own Copy. Settings are listed by hand, so a new property left out
    /// here would revert to its default in copies.
    /// </summary>
    internal ColorOverLifetimeModule Copy() => new() { Enabled = Enabled, Color = Color.Copy() };
}

public sealed class SizeOverLifetimeModule
{
    public bool Enabled { get; set; }
    /// <summary>Size factor over the normalised age, times the multiplier.</summary>
    public FloatCurve Size { get; set; } = FloatCurve.Constant(1f);
    public float Multiplier { get; set; } = 1f;
    /// <summary>
    /// Does not check Enabled; Particles.SizeOf does that before calling.
    /// </summary>
    public float Evaluate(float normalizedAge) => Size.Evaluate(normalizedAge) * Multiplier;
    internal SizeOverLifetimeModule Copy() => new() { Enabled = Enabled, Size = Size.Copy(), Multiplier = Multiplier };
}

public sealed class VelocityOverLifetimeModule
{
    public bool Enabled { get; set; }
    /// <summary>
    /// Shifts the position each step without changing the particle's Velocity, so it does not build
    /// up as gravity does.
    /// </summary>
    public Vec3 Linear { get; set; }
    public SimulationSpace Space { get; set; } = SimulationSpace.Local;
    internal VelocityOverLifetimeModule Copy() => (VelocityOverLifetimeModule)MemberwiseClone();
}

public sealed class NoiseModule
{
    public bool Enabled { get; set; }
    public float Strength { get; set; } = 1f;
    public float Frequency { get; set; } = 0.5f;
    public float ScrollSpeed { get; set; }
    internal NoiseModule Copy() => (NoiseModule)MemberwiseClone();
}

public enum CollisionQuality
{
    High,
    Medium,
    Low,
}

public sealed class CollisionModule
{
    public bool Enabled { get; set; }
    public bool WorldCollision { get; set; } = true;
    /// <summary>Against 3D colliders (false: 2D).</summary>
    public bool ThreeD { get; set; } = true;
    public CollisionQuality Quality { get; set; } = CollisionQuality.High;
    public bool EnableDynamicColliders { get; set; } = true;
    public int MaxCollisionShapes { get; set; } = 256;
    public float Bounce { get; set; } = 1f;
    public float Dampen { get; set; }
    public float LifetimeLoss { get; set; }
    public int CollidesWith { get; set; } = -1;
    internal CollisionModule Copy() => (CollisionModule)MemberwiseClone();
}

public sealed class TrailModule
{
    public bool Enabled { get; set; }
    public float Ratio { get; set; } = 1f;
    public float Lifetime { get; set; } = 1f;
    public float MinVertexDistance { get; set; } = 0.2f;
    public bool DieWithParticles { get; set; } = true;
    public float WidthOverTrail { get; set; } = 1f;
    public bool InheritParticleColor { get; set; } = true;
    internal TrailModule Copy() => (TrailModule)MemberwiseClone();
}

/// <summary>One live particle.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public Rgba8 StartColor;

    public readonly float Remaining => Lifetime - Age;
    /// <summary>
    /// Age 1 of lifetime 4 gives 0.25. A lifetime of zero or less counts as fully aged, which
    /// avoids the division.
    /// </summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>Per-particle values for an explicit emit; unset values come from the main settings.</summary>
public struct ParticleSpawn
{
    public Vec3? Position;
    /// <summary>
    /// Replaces both the direction and StartSpeed, which is then not sampled. An explicit zero
    /// differs from null and gives a particle with no starting motion.
    /// </summary>
    public Vec3? Velocity;
    public float? Lifetime;
    public float? Size;
    public Rgba8? Color;
}
