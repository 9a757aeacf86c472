namespace Engine.Physics;

/// <summary>
/// A collision solid on an object. It takes part in queries and contacts while it is enabled and
/// its object is active; it moves with the nearest <see cref="Body"/> on its object or an ancestor.
/// </summary>
public abstract class Hull : Component
{
    private bool trigger;

    // Bookkeeping owned by the physics space.
    internal PhysicsSpace? space;
    internal int slot = -1;
    internal WorldShape shape;
    internal long shapeVersion = -1;

    // The body and its shift count the shape was last built for.
    internal Body? builtFor;
    internal int builtShift;
    internal bool geometryDirty = true;
    internal PoseNode? node;
    internal Body? body;
    internal int bodyEpoch = -1;
    internal int leaf = -1;

    // The hull's place on the tree's side list, or −1.
    internal int side = -1;
    internal bool inTree;
    internal bool settled;
    internal int looseIndex;

    /// <summary>Where this hull's pairs start among the physics space's kept pairs, and which kept list that was.</summary>
    internal int lastPairs;
    internal long lastPairsList;

    /// <summary>Ignored pairs this hull was put in, at least: with none, a pair needs no lookup. A partner going away leaves it high.</summary>
    internal int ignoredPairs;
    internal Vec3 fatMin;
    internal Vec3 fatMax;

    /// <summary>A trigger is found by queries (when they include triggers) but never pushes anything.</summary>
    public bool Trigger
    {
        get => trigger;
        set => trigger = value;
    }

    /// <summary>The body this hull moves with, or none.</summary>
    public Body? AttachedBody
    {
        get
        {
            if (!IsAlive)
            {
                return null;
            }

            var found = Entity.InParents<Body>();
            return found is not null && found.slot >= 0 ? found : null;
        }
    }

    /// <summary>World-space axis-aligned bounds at the current pose.</summary>
    public Bounds3 Bounds => Kind != ShapeKind.Mesh && space is { } s && slot >= 0 && s.TryCurrentShape(this, out var cached)
        ? cached.Bounds
        : CurrentShape().Bounds;

    /// <summary>The point of the solid nearest to <paramref name="point"/>; the point itself inside (meshes act as their box).</summary>
    public Vec3 ClosestPoint(Vec3 point) => CurrentShape().ClosestPoint(point);

    internal abstract ShapeKind Kind { get; }

    /// <summary>The solid placed by a world matrix with the given world rotation and scale.</summary>
    internal abstract WorldShape Build(in Mat4 localToWorld, Quat rotation, Vec3 scale);

    /// <summary>The solid at the transform's pose right now (not the cached one).</summary>
    internal WorldShape CurrentShape()
    {
        var x = Xform;
        return Build(x.LocalToWorld, x.Rotation, x.WorldScale);
    }

    /// <summary>The solid with its object placed at a given world pose (its own scale kept).</summary>
    internal WorldShape ShapeAt(Vec3 position, Quat rotation)
    {
        var x = Xform;
        var scale = x.WorldScale;
        return Build(Mat4.TranslateRotateScale(position, rotation.OrIdentity, scale), rotation.OrIdentity, scale);
    }

    /// <summary>Subclasses call this when a size or centre changes.</summary>
    internal void GeometryChanged()
    {
        geometryDirty = true;
        space?.MarkPosesDirty();
    }

    /// <summary>Stores a size or centre and marks the shape for rebuilding.</summary>
    internal void SetGeometry<T>(ref T field, T value)
    {
        field = value;
        GeometryChanged();
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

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
        space?.Forget(this);
    }
}
