using System.Runtime.InteropServices;

namespace Engine;

/// <summary>A scene object: a name, an active flag, a layer, a transform, children and components.</summary>
public sealed partial class Entity
{
    internal readonly List<Component> components = [];
    internal bool selfActive = true;
    internal bool activeInHierarchy;
    internal bool destroyPending;
    internal bool removed;
    internal Scene scene;
    private string name;
    private int layer;
    private Xform xform;

    /// <summary>Creates an entity at the root of the scene being built, or of the active scene.</summary>
    public Entity(string name = "Object")
        : this(World.Current, null, name, rect: false)
    {
    }

    /// <summary>Creates an entity under <paramref name="parent"/> (local pose at the origin).</summary>
    public Entity(string name, Xform? parent)
        : this(World.Current, parent, name, rect: false)
    {
    }

    /// <summary>Creates an entity and adds components of the given types, in order.</summary>
    public Entity(string name, params Type[] componentTypes)
        : this(World.Current, null, name, rect: false)
    {
        foreach (var type in componentTypes)
        {
            Add(type);
        }
    }

    internal Entity(World world, Xform? parent, string name, bool rect, Scene? inScene = null)
    {
        World = world;
        this.name = name ?? string.Empty;
        Id = world.NextInstanceId();
        xform = rect ? new RectXform(this) : new Xform(this);
        scene = parent?.Entity.scene ?? inScene ?? world.Scenes.CreationTarget;
        if (parent is null)
        {
            scene.roots.Add(this);
            activeInHierarchy = scene.IsLive;
        }
        else
        {
            xform.AttachUnder(parent);
            activeInHierarchy = parent.Entity.activeInHierarchy;
        }
    }

    public World World { get; }

    public string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    /// <summary>Instance number: positive, in creation order from 1 per world.</summary>
    public int Id { get; }

    public Xform Xform
    {
        get
        {
            ThrowIfRemoved();
            return xform;
        }
    }

    public Scene Scene => scene;

    /// <summary>Recorded only.</summary>
    public bool Hidden { get; set; }

    /// <summary>Recorded only.</summary>
    public bool NotSaved { get; set; }

    /// <summary>False once the entity has been removed; any other use then raises.</summary>
    public bool IsAlive => !removed;

    /// <summary>True from the destroy request until removal at the end of the frame.</summary>
    public bool IsDestroyRequested => destroyPending;

    public int Layer
    {
        get => layer;
        set
        {
            if (value < 0 || value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Layers run from 0 to 31.");
            }

            layer = value;
        }
    }

    /// <summary>The object's own active flag. Setting it updates the subtree and runs enabled or disabled hooks.</summary>
    public bool SelfActive
    {
        get => selfActive;
        set
        {
            ThrowIfRemoved();
            if (selfActive == value)
            {
                return;
            }

            selfActive = value;
            World.RefreshActive(this, asBatch: false);
        }
    }

    /// <summary>Active in the hierarchy: itself and every ancestor active, in a loaded scene.</summary>
    public bool Active => activeInHierarchy;

    public Entity? Parent => Xform.Parent?.Entity;

    public int ComponentCount => components.Count;

    public Component GetComponentAt(int index) => components[index];

    /// <summary>Replaces the transform by a rect transform (canvas elements); the pose and hierarchy are kept.</summary>
    public RectXform MakeRect()
    {
        ThrowIfRemoved();
        if (Xform is RectXform rect)
        {
            return rect;
        }

        rect = new RectXform(this);
        rect.TakeOver(xform);
        xform = rect;
        return rect;
    }

    public T Add<T>()
        where T : Component => (T)Add(typeof(T));

    /// <summary>
    /// Adds a component of a type chosen at run time. On an active object its created hook, then its enabled
    /// hook, run before this returns.
    /// </summary>
    public Component Add(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        ThrowIfRemoved();
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"{type.Name} could not be created."));
        Attach(component);
        if (activeInHierarchy)
        {
            World.CreateAndActivate(component);
        }

        return component;
    }

    internal void Attach(Component component)
    {
        component.entity = this;
        component.seq = World.NextCreationSeq();
        components.Add(component);
    }

    /// <summary>First component of type T (derived types match), or null.</summary>
    public T? Get<T>()
        where T : class
    {
        ThrowIfRemoved();
        foreach (var c in CollectionsMarshal.AsSpan(components))
        {
            if (!c.removed && c is T match)
            {
                return match;
            }
        }

        return null;
    }

    public Component? Get(Type type)
    {
        ThrowIfRemoved();
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.removed && type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGet<T>(out T component)
        where T : class
    {
        var found = Get<T>();
        component = found!;
        return found is not null;
    }

    /// <summary>Appends every component of type T on this object to <paramref name="results"/>.</summary>
    public void GetAll<T>(List<T> results)
        where T : class
    {
        ThrowIfRemoved();
        foreach (var c in CollectionsMarshal.AsSpan(components))
        {
            if (!c.removed && c is T match)
            {
                results.Add(match);
            }
        }
    }

    public List<T> GetAll<T>()
        where T : class
    {
        var list = new List<T>();
        GetAll(list);
        return list;
    }

    /// <summary>First T on this object or its descendants, depth-first pre-order, self first.</summary>
    public T? InChildren<T>(bool includeInactive = false)
        where T : class
    {
        ThrowIfRemoved();
        return FindInChildren<T>(this, includeInactive);
    }

    private static T? FindInChildren<T>(Entity e, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !e.activeInHierarchy)
        {
            return null;
        }

        foreach (var c in CollectionsMarshal.AsSpan(e.components))
        {
            if (!c.removed && c is T match)
            {
                return match;
            }
        }

        foreach (var child in CollectionsMarshal.AsSpan(e.xform.children))
        {
            var found = FindInChildren<T>(child.entity, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every T on this object and its descendants, in pre-order.</summary>
    public void InChildrenAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ThrowIfRemoved();
        CollectInChildren(this, results, includeInactive);
    }

    public List<T> InChildrenAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        InChildrenAll(list, includeInactive);
        return list;
    }

    private static void CollectInChildren<T>(Entity e, List<T> results, bool includeInactive)
        where T : class
    {
        if (!includeInactive && !e.activeInHierarchy)
        {
            return;
        }

        foreach (var c in CollectionsMarshal.AsSpan(e.components))
        {
            if (!c.removed && c is T match)
            {
                results.Add(match);
            }
        }

        foreach (var child in CollectionsMarshal.AsSpan(e.xform.children))
        {
            CollectInChildren(child.entity, results, includeInactive);
        }
    }

    /// <summary>First T on this object, then on its ancestors.</summary>
    public T? InParents<T>()
        where T : class
    {
        ThrowIfRemoved();
        for (var e = this; e is not null; e = e.Xform.Parent?.Entity)
        {
            var found = e.Get<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Removes a component at the end of the frame (as <see cref="Destroy(Component?)"/>).</summary>
    public void Remove(Component component)
    {
        if (!ReferenceEquals(component.entity, this))
        {
            throw new ArgumentException("The component is not on this object.", nameof(component));
        }

        Destroy(component);
    }

    /// <summary>Asks for removal at the end of the frame; until then the object exists and runs.</summary>
    public static void Destroy(Entity? entity)
    {
        if (entity is null || entity.removed || entity.destroyPending)
        {
            return;
        }

        entity.destroyPending = true;
        entity.World.QueueDestroy(entity);
    }

    /// <summary>Asks for a component's removal at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.entity is null || component.removed || component.destroyPending)
        {
            return;
        }

        component.destroyPending = true;
        component.entity.World.QueueDestroy(component);
    }

    /// <summary>Existence test: false for null and for removed objects.</summary>
    public static bool Exists(Entity? entity) => entity is not null && !entity.removed;

    /// <summary>Deep-copies an object tree (a template or a live object) and runs the new tree's hooks.</summary>
    public static Entity Instantiate(Entity original, Xform? parent = null, bool keepWorldPose = false) =>
        original.World.Instantiate(original, parent, keepWorldPose);

    public static Entity Instantiate(Entity original, Vec3 position, Quat rotation, Xform? parent = null) =>
        original.World.Instantiate(original, position, rotation, parent);

    /// <summary>Copies the object holding <paramref name="original"/> and returns the matching component of the copy.</summary>
    public static T Instantiate<T>(T original, Xform? parent = null, bool keepWorldPose = false)
        where T : Component => original.World.Instantiate(original, parent, keepWorldPose);

    /// <summary>Builds a tree whose hooks run as one batch once <paramref name="build"/> has set every field.</summary>
    public static Entity Spawn(string name, Action<Entity> build, Xform? parent = null) =>
        World.Current.Spawn(name, build, parent);

    /// <summary>Is this object <paramref name="ancestor"/> or below it?</summary>
    public bool IsUnder(Entity ancestor) => Xform.IsChildOf(ancestor.Xform);

    internal void ThrowIfRemoved()
    {
        if (removed)
        {
            throw new InvalidOperationException($"The object \"{name}\" has been destroyed.");
        }
    }

    public override string ToString() => name;
}
