namespace Engine.Fetchables;

/// <summary>How a scene load treats the scenes already loaded: single replaces them (the only mode the engine runs).</summary>
public enum SceneLoadMode
{
    Single = 0,
}
