namespace Engine.Fetchables;

/// <summary>A scene loaded by key with its activation held; activating it lets the build-list load switch scenes.</summary>
public sealed class SceneInstance
{
    internal SceneInstance(string sceneName, SceneLoad load)
    {
        SceneName = sceneName;
        Load = load;
    }

    public string SceneName { get; }

    public SceneLoad Load { get; }

    /// <summary>Allows the held load to switch; the returned operation is done once the scene is active.</summary>
    public SceneLoad ActivateAsync()
    {
        Load.AllowActivation = true;
        return Load;
    }
}
