namespace Engine;

/// <summary>The clocks of the current world.</summary>
public static class Clock
{
    private static WorldTime T => World.Current.Time;

    /// <summary>Scaled seconds since start; stands still at time scale 0.</summary>
    public static float Time => (float)T.ScaledSeconds;

    public static double TimeAsDouble => T.ScaledSeconds;

    public static float Delta => T.Delta;

    public static float UnscaledTime => (float)T.UnscaledSeconds;

    public static double UnscaledTimeAsDouble => T.UnscaledSeconds;

    public static float UnscaledDelta => T.UnscaledDelta;

    /// <summary>Real seconds since the world started.</summary>
    public static float RealTime => (float)T.RealSeconds;

    public static double RealTimeAsDouble => T.RealSeconds;

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    /// <summary>Completed frames; 0 during the first frame.</summary>
    public static int Frame => T.Frame;

    /// <summary>Scaled seconds since the active scene loaded.</summary>
    public static float SinceSceneLoad => World.Current.Scenes.SinceLoad;

    public static long SteadyTimestamp => T.Steady.Timestamp;

    public static long SteadyFrequency => T.Steady.Frequency;
}

/// <summary>Dates from the current world's date service (the machine's when no world is current).</summary>
public static class Dates
{
    private static IDateSource Source => World.CurrentOrNull?.Time.Dates ?? SystemClock.Instance;

    public static DateTime Now => Source.Now;

    public static DateTime UtcNow => Source.UtcNow;

    public static DateTime Today => Source.Now.Date;

    public static DayOfWeek Weekday => Source.Now.DayOfWeek;

    public static long UnixSeconds => new DateTimeOffset(DateTime.SpecifyKind(Source.UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    public static long UnixMilliseconds => new DateTimeOffset(DateTime.SpecifyKind(Source.UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
}

/// <summary>Scene loading on the current world.</summary>
public static class Scenes
{
    private static SceneDirector D => World.Current.Scenes;

    public static Scene Active => D.Active;

    public static Scene Persistent => D.Persistent;

    public static BuildList BuildList => D.BuildList;

    public static int Count => D.BuildList.Count;

    public static string PathOf(int buildIndex) => D.BuildList.PathOf(buildIndex);

    /// <summary>Build index by scene name or path; −1 when absent.</summary>
    public static int IndexOf(string nameOrPath) => D.BuildList.IndexOf(nameOrPath);

    public static void Load(string nameOrPath) => D.Load(nameOrPath);

    public static void Load(int buildIndex) => D.Load(buildIndex);

    public static SceneLoad? LoadAsync(string nameOrPath) => D.LoadAsync(nameOrPath);

    public static SceneLoad? LoadAsync(int buildIndex) => D.LoadAsync(buildIndex);

    public static void Reload() => D.Reload();

    public static void KeepAcrossLoads(Entity entity) => D.KeepAcrossLoads(entity);
}

/// <summary>App services of the current world.</summary>
public static class App
{
    private static AppState A => World.Current.App;

    public static void Quit() => A.Quit();

    public static bool QuitRequested => A.QuitRequested;

    public static void OpenLink(string url) => A.OpenLink(url);

    /// <summary>From a quit hook whose save failed: names what was not saved, for the host's last line.</summary>
    public static void NoteNotSaved(string what) => A.NoteNotSaved(what);

    public static int ScreenWidth => A.ScreenWidth;

    public static int ScreenHeight => A.ScreenHeight;

    public static Resolution CurrentResolution => A.CurrentResolution;

    public static Resolution[] SupportedResolutions => A.SupportedResolutions;

    public static WindowMode WindowMode => A.WindowMode;

    public static void SetResolution(int width, int height, WindowMode mode) => A.SetResolution(width, height, mode);

    public static int TargetFrameRate
    {
        get => A.TargetFrameRate;
        set => A.TargetFrameRate = value;
    }

    public static int VSyncCount
    {
        get => A.VSyncCount;
        set => A.VSyncCount = value;
    }

    public static bool RunInBackground
    {
        get => A.RunInBackground;
        set => A.RunInBackground = value;
    }

    public static bool Focused => A.Focused;

    public static bool Paused => A.Paused;

    public static bool IsEditor => A.IsEditor;

    public static bool IsPlaying => A.IsPlaying;
}

/// <summary>Scene-wide searches on the current world, in hierarchy order (active scene, then persistent; pre-order).</summary>
public static class Objects
{
    /// <summary>First component of type T on the loaded scenes.</summary>
    public static T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        // Walked in place and left at the first match: the room found among the scene's first objects costs
        // nothing for the thousands of objects of the swords made after it.
        var scenes = World.Current.Scenes;
        return FirstIn<T>(scenes.Active, includeInactive) ?? FirstIn<T>(scenes.Persistent, includeInactive);
    }

    private static T? FirstIn<T>(Scene scene, bool includeInactive)
        where T : class
    {
        for (var i = 0; i < scene.roots.Count; i++)
        {
            if (FirstIn<T>(scene.roots[i], includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private static T? FirstIn<T>(Entity e, bool includeInactive)
        where T : class
    {
        if (e.removed || (!includeInactive && !e.activeInHierarchy))
        {
            return null;
        }

        var list = e.components;
        for (var k = 0; k < list.Count; k++)
        {
            if (!list[k].removed && list[k] is T match)
            {
                return match;
            }
        }

        var children = e.Xform.children;
        for (var i = 0; i < children.Count; i++)
        {
            if (FirstIn<T>(children[i].Entity, includeInactive) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Appends every component of type T on the loaded scenes.</summary>
    public static void FindAll<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        var world = World.Current;
        var entities = world.RentEntities();
        world.Scenes.CollectLoadedEntities(entities, includeInactive);
        for (var i = 0; i < entities.Count; i++)
        {
            entities[i].GetAll(results);
        }

        world.Return(entities);
    }

    public static List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>First object with this exact name.</summary>
    public static Entity? FindNamed(string name, bool includeInactive = false)
    {
        var world = World.Current;
        var entities = world.RentEntities();
        try
        {
            world.Scenes.CollectLoadedEntities(entities, includeInactive);
            for (var i = 0; i < entities.Count; i++)
            {
                if (string.Equals(entities[i].Name, name, StringComparison.Ordinal))
                {
                    return entities[i];
                }
            }

            return null;
        }
        finally
        {
            world.Return(entities);
        }
    }
}
