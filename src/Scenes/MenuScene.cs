using Engine;

namespace SceneBuilders;

/// <summary>The title scene "Menu".</summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
    }
}
