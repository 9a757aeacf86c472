namespace Engine;

/// <summary>An entity's pose and its place in the hierarchy.</summary>
public partial class Xform
{
    internal readonly List<Xform> children = [];
    internal readonly Entity entity;
    internal Xform? parent;
    private Vec3 localPosition;
    private Quat localRotation = Quat.Identity;
    private Vec3 localScale = Vec3.One;

    // The world matrix and rotation as last computed, with the world's count of transform writes at that time: while
    // no transform of the world has been written since, they still hold, so siblings and repeated reads share one
    // walk up the chain.
    private Mat4 worldMatrix;
    private long worldMatrixAt = -1;
    private Quat worldRotation;
    private long worldRotationAt = -1;

    /// <summary>A pose cache depends on this transform: its writes are also counted in <see cref="World.watchedPoseWrites"/>. Never cleared.</summary>
    internal bool watched;

    internal Xform(Entity entity)
    {
        this.entity = entity;
    }

    public Entity Entity => entity;

    public string Name => Entity.Name;

    public Xform? Parent => parent;

    public Xform Root
    {
        get
        {
            var x = this;
            while (x.parent is not null)
            {
                x = x.parent;
            }

            return x;
        }
    }

    public Vec3 LocalPosition
    {
        get => localPosition;
        set
        {
            var moved = localPosition != value;
            localPosition = value;
            if (moved)
            {
                Moved();
            }
        }
    }

    /// <summary>Local rotation; the all-zero quaternion is taken as identity.</summary>
    public Quat LocalRotation
    {
        get => localRotation;
        set => SetLocalRotation(Clean(value));
    }

    public Vec3 LocalScale
    {
        get => localScale;
        set
        {
            var moved = localScale != value;
            localScale = value;
            if (moved)
            {
                Moved();
            }
        }
    }

    public Vec3 LocalEulerAngles
    {
        get => localRotation.ToEuler();
        set => SetLocalRotation(Quat.FromEuler(value));
    }

    public Vec3 Position
    {
        get => parent is null ? localPosition : parent.LocalToWorld.TransformPoint(localPosition);
        set => LocalPosition = parent is null ? value : parent.WorldToLocal.TransformPoint(value);
    }

    public Quat Rotation
    {
        get
        {
            if (parent is null)
            {
                return localRotation;
            }

            var writes = Entity.World.poseWrites;
            if (worldRotationAt != writes)
            {
                worldRotation = parent.Rotation * localRotation;
                worldRotationAt = writes;
            }

            return worldRotation;
        }

        set => SetLocalRotation(parent is null ? Clean(value) : Clean(Quat.Inverse(parent.Rotation) * Clean(value)));
    }

    public Vec3 EulerAngles
    {
        get => Rotation.ToEuler();
        set => Rotation = Quat.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales up the chain.</summary>
    public Vec3 WorldScale => parent is null ? localScale : Vec3.Scale(parent.WorldScale, localScale);

    public Vec3 Forward => Rotation * Vec3.Forward;

    public Vec3 Right => Rotation * Vec3.Right;

    public Vec3 Up => Rotation * Vec3.Up;

    public Mat4 LocalMatrix => Mat4.TranslateRotateScale(localPosition, localRotation, localScale);

    public Mat4 LocalToWorld
    {
        get
        {
            if (parent is null)
            {
                return LocalMatrix;
            }

            var writes = Entity.World.poseWrites;
            if (worldMatrixAt != writes)
            {
                worldMatrix = parent.LocalToWorld * LocalMatrix;
                worldMatrixAt = writes;
            }

            return worldMatrix;
        }
    }

    public Mat4 WorldToLocal => Mat4.Inverse(LocalToWorld);

    public Vec3 PointToWorld(Vec3 point) => LocalToWorld.TransformPoint(point);

    public Vec3 PointToLocal(Vec3 point) => WorldToLocal.TransformPoint(point);

    /// <summary>Rotates a direction into world space, ignoring scale.</summary>
    public Vec3 DirectionToWorld(Vec3 direction) => Rotation * direction;

    public Vec3 DirectionToLocal(Vec3 direction) => Quat.Inverse(Rotation) * direction;

    /// <summary>Transforms a vector with rotation and scale, without translation.</summary>
    public Vec3 VectorToWorld(Vec3 vector) => LocalToWorld.TransformVector(vector);

    public Vec3 VectorToLocal(Vec3 vector) => WorldToLocal.TransformVector(vector);

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vec3 offset, bool worldSpace = false) =>
        Position += worldSpace ? offset : DirectionToWorld(offset);

    /// <summary>Rotates by <paramref name="degrees"/> about an axis of the object itself or of the world.</summary>
    public void Rotate(Vec3 axis, float degrees, bool worldSpace = false)
    {
        var turn = Quat.FromAxisAngle(axis, degrees);
        if (worldSpace)
        {
            Rotation = turn * Rotation;
        }
        else
        {
            SetLocalRotation(Clean(localRotation * turn));
        }
    }

    /// <summary>Rotates by Euler angles (z, then x, then y) about own or world axes.</summary>
    public void Rotate(Vec3 eulerDegrees, bool worldSpace = false)
    {
        var turn = Quat.FromEuler(eulerDegrees);
        if (worldSpace)
        {
            Rotation = turn * Rotation;
        }
        else
        {
            SetLocalRotation(Clean(localRotation * turn));
        }
    }

    public int ChildCount => children.Count;

    public Xform GetChild(int index) => children[index];

    /// <summary>Index among the parent's children, or among the scene's roots for a root.</summary>
    public int SiblingIndex
    {
        get => parent is not null ? parent.children.IndexOf(this) : Entity.scene.roots.IndexOf(Entity);
        set
        {
            if (parent is not null)
            {
                Move(parent.children, this, value);
            }
            else
            {
                Move(Entity.scene.roots, Entity, value);
            }
        }
    }

    public void MoveToLastSibling() => SiblingIndex = int.MaxValue;

    public void MoveToFirstSibling() => SiblingIndex = 0;

    private static void Move<T>(List<T> list, T item, int index)
    {
        var at = list.IndexOf(item);
        if (at < 0)
        {
            return;
        }

        list.RemoveAt(at);
        list.Insert(Math.Clamp(index, 0, list.Count), item);
    }

    /// <summary>First direct child with this exact name, inactive ones included.</summary>
    public Xform? FindChild(string name)
    {
        for (var i = 0; i < children.Count; i++)
        {
            if (string.Equals(children[i].Entity.Name, name, StringComparison.Ordinal))
            {
                return children[i];
            }
        }

        return null;
    }

    /// <summary>Child by path "a/b/c": each segment is the first direct child of that name, inactive included.</summary>
    public Xform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var at = this;
        var start = 0;
        while (start <= path.Length)
        {
            var end = path.IndexOf('/', start);
            if (end < 0)
            {
                end = path.Length;
            }

            var segment = path.AsSpan(start, end - start);
            if (segment.Length > 0)
            {
                Xform? next = null;
                for (var i = 0; i < at.children.Count; i++)
                {
                    if (segment.SequenceEqual(at.children[i].Entity.Name))
                    {
                        next = at.children[i];
                        break;
                    }
                }

                if (next is null)
                {
                    return null;
                }

                at = next;
            }

            start = end + 1;
        }

        return at;
    }

    /// <summary>Is this <paramref name="ancestor"/> itself or one of its descendants?</summary>
    public bool IsChildOf(Xform ancestor)
    {
        for (var x = this; x is not null; x = x.parent)
        {
            if (ReferenceEquals(x, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves under <paramref name="newParent"/> (null: a root of the object's scene).</summary>
    public void SetParent(Xform? newParent, bool keepWorldPose = true)
    {
        Entity.ThrowIfRemoved();
        if (ReferenceEquals(newParent, parent))
        {
            return;
        }

        if (newParent is not null)
        {
            newParent.Entity.ThrowIfRemoved();
            if (newParent.IsChildOf(this))
            {
                throw new InvalidOperationException($"\"{Name}\" cannot be put under its own descendant \"{newParent.Name}\".");
            }
        }

        // The world pose is read only when it is to be kept.
        var position = keepWorldPose ? Position : default;
        var rotation = keepWorldPose ? Rotation : default;
        var scale = keepWorldPose ? WorldScale : default;
        var wasActive = Entity.activeInHierarchy;
        Detach();
        if (newParent is null)
        {
            Entity.scene.roots.Add(Entity);
        }
        else
        {
            AttachUnder(newParent);
            if (!ReferenceEquals(newParent.Entity.scene, Entity.scene))
            {
                SetSceneOfTree(newParent.Entity.scene);
            }
        }

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.WorldScale ?? Vec3.One;
            localScale = new Vec3(Div(scale.x, parentScale.x), Div(scale.y, parentScale.y), Div(scale.z, parentScale.z));
        }

        Moved();

        // Below an object the active state follows from its own, so a move that keeps it (a hidden object moved
        // under another hidden one, a shown one under another shown one) has no hook to run.
        var nowActive = Entity.selfActive && !Entity.removed && (parent is { } p ? p.Entity.activeInHierarchy : Entity.scene.IsLive);
        if (nowActive != wasActive)
        {
            Entity.World.RefreshActive(Entity, asBatch: true);
        }
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void AttachUnder(Xform newParent)
    {
        parent = newParent;
        newParent.children.Add(this);
        Moved();
    }

    internal void Detach()
    {
        if (parent is not null)
        {
            // By reference: a list's own search asks an equality comparer about every sibling before this one.
            var siblings = parent.children;
            for (var i = siblings.Count - 1; i >= 0; i--)
            {
                if (ReferenceEquals(siblings[i], this))
                {
                    siblings.RemoveAt(i);
                    break;
                }
            }

            parent = null;
            Moved();
        }
        else
        {
            Entity.scene.roots.Remove(Entity);
        }
    }

    internal void SetSceneOfTree(Scene target)
    {
        Entity.scene = target;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].SetSceneOfTree(target);
        }
    }

    /// <summary>Takes over another transform's pose and place (used when the kind of transform changes).</summary>
    internal void TakeOver(Xform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent is not null)
        {
            var at = parent.children.IndexOf(old);
            parent.children[at] = this;
        }

        children.AddRange(old.children);
        foreach (var child in children)
        {
            child.parent = this;
        }

        old.children.Clear();
        old.parent = null;
        watched |= old.watched;
        Moved();
    }

    internal virtual void CopyPoseFrom(Xform source)
    {
        localPosition = source.localPosition;
        localRotation = source.localRotation;
        localScale = source.localScale;
        Moved();
    }

    // A write that leaves the pose as it was is no move: objects set to the same pose every frame (a camera, a
    // display) then cost the world's pose caches nothing.
    private void SetLocalRotation(Quat value)
    {
        var moved = localRotation != value;
        localRotation = value;
        if (moved)
        {
            Moved();
        }
    }

    /// <summary>Tells the world's pose caches that a transform was written.</summary>
    private protected void Moved()
    {
        var world = Entity.World;
        world.poseWrites++;
        if (watched)
        {
            world.watchedPoseWrites++;
        }
    }

    private static Quat Clean(Quat q) => q.IsZero ? Quat.Identity : q;

    public override string ToString() => Entity.Name;
}
