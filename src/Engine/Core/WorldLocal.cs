namespace Engine;

/// <summary>
/// The state a static subsystem keeps for one world: the current world's service of type
/// <typeparamref name="T"/>, so two worlds stepping on two threads never share it. Code that runs outside
/// every world (a rule checked on its own) gets its thread's own instance.
/// </summary>
public static class WorldLocal<T>
    where T : class, new()
{
    [ThreadStatic]
    private static T? detached;

    public static T Current
    {
        get
        {
            var world = World.CurrentOrNull;
            return world is null ? detached ??= new T() : world.Service<T>();
        }
    }

    /// <summary>Gives the current world (or, outside every world, this thread) a fresh instance.</summary>
    public static void Reset()
    {
        var world = World.CurrentOrNull;
        if (world is null)
        {
            detached = new T();
        }
        else
        {
            world.SetService(new T());
        }
    }
}
