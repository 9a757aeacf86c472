using Engine;

namespace SceneBuilders;

/// <summary>The first scene: the start screen and the ad manager.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
    }
}
