namespace Engine;

/// <summary>The scenes of one world: the build list, the active and the persistent scene, and loads.</summary>
public sealed class SceneDirector
{
    private readonly World world;
    private readonly List<SceneLoad> asyncLoads = [];
    private SceneEntry? pendingLoad;
    private Scene? building;

    internal SceneDirector(World world)
    {
        this.world = world;
        Active = new Scene("Untitled", string.Empty, -1) { IsLoaded = true };
        Persistent = new Scene("Persistent", string.Empty, -1) { IsLoaded = true };
        Holding = new Scene("Holding", string.Empty, -1, isHolding: true);
    }

    public BuildList BuildList { get; } = new();

    public Scene Active { get; private set; }

    /// <summary>Objects kept across loads live here; no load destroys them.</summary>
    public Scene Persistent { get; }

    internal Scene Holding { get; }

    /// <summary>Where a new root entity goes: the scene being built, else the active scene.</summary>
    internal Scene CreationTarget => building ?? Active;

    /// <summary>Frames an asynchronous load takes to reach 0.9 (0.45 a frame by default).</summary>
    public int AsyncFramesToReady { get; set; } = 2;

    /// <summary>Scaled seconds since the active scene was loaded.</summary>
    public float SinceLoad => (float)(world.Time.ScaledSeconds - world.Time.SceneLoadedAt);

    /// <summary>True when a load at once waits for the end of the frame.</summary>
    public bool IsLoadPending => pendingLoad is not null;

    public void Load(string nameOrPath) => RequestLoad(BuildList.Find(nameOrPath), nameOrPath);

    public void Load(int buildIndex) => RequestLoad(BuildList.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>Loads the active scene again (by its path).</summary>
    public void Reload() => Load(Active.Path);

    private void RequestLoad(SceneEntry? entry, string asked)
    {
        if (entry is null)
        {
            Log.Error($"Scene '{asked}' cannot be loaded: it is not in the build list.");
            return;
        }

        pendingLoad = entry;
    }

    public SceneLoad? LoadAsync(string nameOrPath) => StartAsync(BuildList.Find(nameOrPath), nameOrPath);

    public SceneLoad? LoadAsync(int buildIndex) => StartAsync(BuildList.Find(buildIndex), buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private SceneLoad? StartAsync(SceneEntry? entry, string asked)
    {
        if (entry is null)
        {
            Log.Error($"Scene '{asked}' cannot be loaded: it is not in the build list.");
            return null;
        }

        var load = new SceneLoad(entry);
        asyncLoads.Add(load);
        return load;
    }

    /// <summary>Switches now (boot and tests); in a frame, prefer <see cref="Load(string)"/>.</summary>
    public Scene LoadNow(string nameOrPath) => Switch(BuildList.Find(nameOrPath)
        ?? throw new ArgumentException($"Scene '{nameOrPath}' is not in the build list.", nameof(nameOrPath)));

    public Scene LoadNow(int buildIndex) => Switch(BuildList.Find(buildIndex)
        ?? throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, "No scene has this build index."));

    /// <summary>Replaces the active scene by a scene built on the spot, outside the build list (tests).</summary>
    public Scene LoadBuilt(string name, Action<Scene> build) => Switch(new SceneEntry(-1, name, build));

    /// <summary>Moves an object (made a root first) to the persistent scene.</summary>
    public void KeepAcrossLoads(Entity entity)
    {
        entity.ThrowIfRemoved();
        if (entity.Xform.Parent is not null)
        {
            entity.Xform.SetParent(null, keepWorldPose: true);
        }

        if (ReferenceEquals(entity.scene, Persistent) || entity.scene.IsHolding)
        {
            return;
        }

        entity.scene.roots.Remove(entity);
        Persistent.roots.Add(entity);
        entity.Xform.SetSceneOfTree(Persistent);
    }

    /// <summary>Step 11: a requested load at once, or an asynchronous one that is ready and allowed.</summary>
    internal void ApplyPending()
    {
        for (var i = 0; i < asyncLoads.Count; i++)
        {
            var load = asyncLoads[i];
            if (load.Progress < 0.9f)
            {
                // From the frame count, not by summing, so the steps read exactly (0.45, then 0.9).
                var frames = Math.Max(1, AsyncFramesToReady);
                load.FramesLoaded++;
                load.Progress = load.FramesLoaded >= frames ? 0.9f : 0.9f * load.FramesLoaded / frames;
            }
        }

        if (pendingLoad is { } entry)
        {
            pendingLoad = null;
            Switch(entry);
        }

        for (var i = 0; i < asyncLoads.Count; i++)
        {
            var load = asyncLoads[i];
            if (load.Progress >= 0.9f && load.AllowActivation)
            {
                asyncLoads.RemoveAt(i);
                Switch(load.Entry);
                load.Complete();
                break;
            }
        }
    }

    private Scene Switch(SceneEntry entry)
    {
        var old = Active;
        world.RemoveAllOf(old);
        old.IsLoaded = false;

        var scene = new Scene(entry.Name, entry.Path, entry.Index);
        building = scene;
        try
        {
            entry.Build(scene);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            building = null;
        }

        Active = scene;
        scene.IsLoaded = true;
        world.Time.SceneLoadedAt = world.Time.ScaledSeconds;
        var roots = world.RentEntities();
        scene.GetRoots(roots);
        world.RefreshActive(roots, asBatch: true);
        world.Return(roots);
        return scene;
    }

    /// <summary>Entities of the active scene, then the persistent one, roots in order, depth-first pre-order.</summary>
    public void CollectLoadedEntities(List<Entity> into, bool includeInactive)
    {
        Collect(Active, into, includeInactive);
        Collect(Persistent, into, includeInactive);
    }

    private static void Collect(Scene scene, List<Entity> into, bool includeInactive)
    {
        for (var i = 0; i < scene.roots.Count; i++)
        {
            CollectTree(scene.roots[i], into, includeInactive);
        }
    }

    private static void CollectTree(Entity e, List<Entity> into, bool includeInactive)
    {
        if (e.removed || (!includeInactive && !e.activeInHierarchy))
        {
            return;
        }

        into.Add(e);
        var children = e.Xform.children;
        for (var i = 0; i < children.Count; i++)
        {
            CollectTree(children[i].Entity, into, includeInactive);
        }
    }

    /// <summary>Runs a builder with new roots going to <paramref name="scene"/> (templates, copies).</summary>
    internal void BuildInto(Scene scene, Action build)
    {
        var previous = building;
        building = scene;
        try
        {
            build();
        }
        finally
        {
            building = previous;
        }
    }
}
