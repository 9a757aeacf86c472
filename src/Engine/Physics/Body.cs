namespace Engine.Physics;

/// <summary>How a body's drawn pose is smoothed between steps. Recorded only: poses are written each sub-step.</summary>
public enum BodySmoothing
{
    Off,
    Blend,
    Project,
}

/// <summary>
/// How a body is kept from passing through thin things. The three swept modes behave alike
/// here: a fast body's path is cut into slices no longer than its thinnest hull, each pushed out
/// of every hull it meets, fixed or moving.
/// </summary>
public enum SweepMode
{
    /// <summary>Moved a whole sub-step at once: fast thin bodies may skip through walls.</summary>
    Stepped,
    Swept,
    SweptAgainstMoving,
    Anticipated,
}

/// <summary>
/// A moving mass. Free bodies fall, slide and rest on what they touch; kinematic ones move only
/// when their transform is set and push free bodies without being pushed. Its hulls are those on
/// its object and descendants that have no nearer body.
/// </summary>
public sealed class Body : Component
{
    private float mass = 1f;
    private bool kinematic;
    private bool detectsContacts = true;
    private Vec3 velocity;
    private Vec3 spin;

    internal PhysicsSpace? space;
    internal int slot = -1;
    internal bool asleep;
    internal float stillTime;

    /// <summary>
    /// Moving as far as its neighbours can tell: above the sleep speeds at its last step, or set going by hand since.
    /// Only such a body wakes the sleepers it touches; one merely woken, still at rest, leaves them be.
    /// </summary>
    internal bool stirring = true;

    /// <summary>
    /// The box of its solid hulls where it last held still, once known: a body that leaves it wakes the sleepers
    /// that rested on or against it there, which in turn wake those on them as they come down.
    /// </summary>
    internal Vec3 placeMin;
    internal Vec3 placeMax;
    internal bool placeKnown;

    /// <summary>Its solid hulls and their shapes there, grown by what still counts as touching.</summary>
    internal Hull[] placeHulls = [];
    internal WorldShape[] placeShapes = [];
    internal int placeCount;

    /// <summary>Its place is taken from its hulls at the start of its next sub-step.</summary>
    internal bool placeDue = true;

    /// <summary>Counts contact passes that changed this body's motion, so settled pairs can be skipped.</summary>
    internal int pressCount;
    internal int shiftCount;
    internal readonly List<Hull> hulls = [];

    /// <summary>Mass in kg (at least 1e-7).</summary>
    public float Mass
    {
        get => mass;
        set => mass = MathF.Max(1e-7f, value);
    }

    /// <summary>Linear drag: v ×= 1 / (1 + drag·h) per sub-step.</summary>
    public float Drag { get; set; }

    /// <summary>Angular drag: ω ×= 1 / (1 + drag·h) per sub-step.</summary>
    public float SpinDrag { get; set; } = 0.05f;

    public bool FeelsGravity { get; set; } = true;

    public bool Kinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value)
            {
                return;
            }

            kinematic = value;
            if (!value)
            {
                Stir();
            }

            space?.BodyChanged();
        }
    }

    /// <summary>When off, the body's hulls take part in no contacts (queries still find them).</summary>
    public bool DetectsContacts
    {
        get => detectsContacts;
        set
        {
            detectsContacts = value;
            if (value)
            {
                Stir();
            }
        }
    }

    public BodySmoothing Smoothing { get; set; }

    public SweepMode Sweep { get; set; }

    /// <summary>Linear velocity in m/s, world axes. Setting wakes the body.</summary>
    public Vec3 Velocity
    {
        get => velocity;
        set
        {
            velocity = value;
            Stir();
        }
    }

    /// <summary>Angular velocity in rad/s, world axes. Setting wakes the body.</summary>
    public Vec3 Spin
    {
        get => spin;
        set
        {
            spin = value;
            Stir();
        }
    }

    /// <summary>Largest angular speed in rad/s.</summary>
    public float MaxSpin { get; set; } = 7f;

    /// <summary>World position of the body's object. Setting moves the object and wakes the body.</summary>
    public Vec3 Position
    {
        get => Xform.Position;
        set
        {
            Xform.Position = value;
            space?.MarkPosesDirty();
            Stir();
        }
    }

    /// <summary>World rotation of the body's object. Setting turns the object and wakes the body.</summary>
    public Quat Rotation
    {
        get => Xform.Rotation;
        set
        {
            Xform.Rotation = value;
            space?.MarkPosesDirty();
            Stir();
        }
    }

    public bool Sleeping => asleep;

    public void Wake()
    {
        stillTime = 0f;
        if (asleep)
        {
            asleep = false;
            placeDue = true;
            space?.BodyChanged();
        }
    }

    /// <summary>
    /// Wakes the body as one set going: it wakes the sleepers it touches, before the step moves it, so they
    /// take part in that step.
    /// </summary>
    private void Stir()
    {
        Wake();
        stirring = true;
        space?.Lifted(this);
    }

    public void Sleep()
    {
        stirring = false;
        placeKnown = false;
        Array.Clear(placeHulls, 0, placeCount);
        placeCount = 0;
        velocity = default;
        spin = default;
        if (!asleep)
        {
            asleep = true;
            space?.BodyChanged();
        }
    }

    /// <summary>Moves under the simulation: free, awake and on an active object.</summary>
    internal bool Moving => !kinematic && !asleep && slot >= 0;

    internal float InverseMass => kinematic || slot < 0 ? 0f : 1f / mass;

    internal void SetVelocityQuiet(Vec3 v) => velocity = v;

    internal void SetSpinQuiet(Vec3 w) => spin = w;

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        PhysicsSpace.Of(World).Register(this);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        space?.Unregister(this);
    }

    protected internal override void OnRemoved()
    {
        base.OnRemoved();
        space?.Unregister(this);
    }
}
