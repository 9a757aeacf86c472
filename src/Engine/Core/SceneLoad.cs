namespace Engine;

/// <summary>Work that finishes over frames (scene loads, web requests); routines may yield it.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>An asynchronous scene load: progress grows over frames to 0.9, then the switch waits for activation.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(SceneEntry entry)
    {
        Entry = entry;
    }

    public SceneEntry Entry { get; }

    public bool IsDone { get; internal set; }

    public float Progress { get; internal set; }

    internal int FramesLoaded { get; set; }

    /// <summary>While false the load holds at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Raised once the new scene is active.</summary>
    public event Action<SceneLoad>? Completed;

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
        try
        {
            Completed?.Invoke(this);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
