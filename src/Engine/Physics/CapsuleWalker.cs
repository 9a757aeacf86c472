namespace Engine.Physics;

/// <summary>Which parts of a walker touched something during a move.</summary>
[Flags]
public enum WalkFlags
{
    None = 0,
    Wall = 1,
    Ceiling = 2,
    Ground = 4,
}

/// <summary>
/// An upright capsule moved by explicit displacements: it slides along what it meets, climbs
/// edges up to the step offset and knows whether it stands on walkable ground. Bodies meet it as
/// an immovable capsule. Each move starts from the transform, so setting the transform teleports.
/// </summary>
public sealed class CapsuleWalker : Hull
{
    private Vec3 center;
    private float radius = 0.5f;
    private float height = 2f;

    /// <summary>Capsule centre in the object's local space.</summary>
    public Vec3 Center
    {
        get => center;
        set => SetGeometry(ref center, value);
    }

    public float Radius
    {
        get => radius;
        set => SetGeometry(ref radius, MathF.Max(0.001f, value));
    }

    /// <summary>Whole height, ends included.</summary>
    public float Height
    {
        get => height;
        set => SetGeometry(ref height, value);
    }

    /// <summary>Gap kept between the capsule and what it rests on or leans against.</summary>
    public float Skin { get; set; } = 0.02f;

    /// <summary>Steepest walkable ground, degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Highest edge the capsule climbs onto by walking.</summary>
    public float StepHeight { get; set; } = 0.3f;

    /// <summary>The last move touched ground no steeper than the slope limit.</summary>
    public bool OnGround { get; private set; }

    /// <summary>Flags of the last move.</summary>
    public WalkFlags LastFlags { get; private set; }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override WorldShape Build(in Mat4 localToWorld, Quat rotation, Vec3 scale)
    {
        // Always upright, whatever the object's rotation.
        var r = radius * MaxAbs(scale.x, scale.z);
        var half = MathF.Max(0f, height * MathF.Abs(scale.y) * 0.5f - r);
        var c = localToWorld.TransformPoint(center);
        return WorldShape.Capsule(c - Vec3.Up * half, c + Vec3.Up * half, r);
    }

    /// <summary>
    /// Moves by a displacement (world axes), colliding and sliding. A disabled walker, or one on an
    /// inactive object, does not move.
    /// </summary>
    public WalkFlags Move(Vec3 motion)
    {
        if (!ActiveAndEnabled || !float.IsFinite(motion.x) || !float.IsFinite(motion.y) || !float.IsFinite(motion.z))
        {
            return WalkFlags.None;
        }

        var space = PhysicsSpace.Of(World);
        space.Prepare();
        var x = Xform;
        var start = x.Position;
        var body = CurrentShape();
        var skin = MathF.Max(0f, Skin);
        var probe = WorldShape.Capsule(body.P0, body.P1, body.Radius + skin);
        var feet = body.P0.y - body.Radius;
        var move = new Mover
        {
            Space = space,
            Self = this,
            Probe = probe,
            CosSlope = MathF.Cos(Math.Clamp(MaxSlope, 0f, 90f) * Scalar.DegToRad),
            StepTop = feet + MathF.Max(0f, StepHeight),
            StepHeight = MathF.Max(0f, StepHeight),
            Radius = body.Radius,
        };

        var horizontal = new Vec3(motion.x, 0f, motion.z);
        if (horizontal != default)
        {
            move.Slide(horizontal, vertical: false);
        }

        move.Slide(new Vec3(0f, motion.y, 0f), vertical: true);
        x.Position = start + move.Offset;
        space.Freshen(this);
        OnGround = move.Walkable;
        LastFlags = move.Flags;
        return move.Flags;
    }

    private struct Mover
    {
        public PhysicsSpace Space;
        public CapsuleWalker Self;
        public WorldShape Probe;
        public Vec3 Offset;
        public float CosSlope;
        public float StepTop;
        public float StepHeight;
        public float Radius;
        public WalkFlags Flags;
        public bool Walkable;
        private float lifted;

        public void Slide(Vec3 delta, bool vertical)
        {
            var len = delta.Length;
            var slice = MathF.Max(Radius * 0.5f, 0.01f);
            var count = Math.Clamp((int)MathF.Ceiling(len / slice), 1, 64);
            var remaining = delta;
            for (var s = 0; s < count; s++)
            {
                var step = remaining / (count - s);
                remaining -= step;
                Translate(step);
                Resolve(ref remaining, vertical);
            }
        }

        private void Translate(Vec3 d)
        {
            Probe.Translate(d);
            Offset += d;
        }

        private void Resolve(ref Vec3 remaining, bool vertical)
        {
            var near = Space.walkerScratch;
            for (var iteration = 0; iteration < 3; iteration++)
            {
                near.Clear();
                Space.Gather(Self, Probe.Min, Probe.Max, near);
                var moved = false;
                for (var i = 0; i < near.Count; i++)
                {
                    var other = near[i];
                    if (!Space.WalkerMeets(Self, other)
                        || !Narrow.Collide(Probe, other.shape, out var n, out var depth, out var point))
                    {
                        continue;
                    }

                    var push = -n;
                    if (push.y >= CosSlope)
                    {
                        Walkable = true;
                    }

                    Flags |= push.y >= 0.2f ? WalkFlags.Ground : push.y <= -0.2f ? WalkFlags.Ceiling : WalkFlags.Wall;
                    if (depth <= 1e-6f)
                    {
                        continue;
                    }

                    // Ground holds the capsule up instead of pushing it aside, and so does the edge
                    // of anything whose top is within the step offset of the feet; a steep face
                    // reaching higher is a wall.
                    var support = push.y > 0.05f
                        && (push.y >= CosSlope ? vertical || point.y <= StepTop : other.shape.Max.y <= StepTop + 1e-3f);
                    if (support)
                    {
                        var lift = MathF.Min(depth / push.y, depth * 20f);
                        if (!vertical)
                        {
                            lift = MathF.Min(lift, MathF.Max(0f, StepHeight - lifted));
                            lifted += lift;
                        }

                        if (lift > 0f)
                        {
                            Translate(Vec3.Up * lift);
                            moved = true;
                            if (vertical && remaining.y < 0f)
                            {
                                remaining.y = 0f;
                            }

                            continue;
                        }
                    }

                    Translate(push * depth);
                    moved = true;
                    var into = Vec3.Dot(remaining, n);
                    if (into > 0f)
                    {
                        remaining -= n * into;
                    }
                }

                if (!moved)
                {
                    break;
                }
            }
        }
    }
}
