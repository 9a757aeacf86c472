using Engine;
using Engine.Ui;

namespace SceneBuilders;

/// <summary>The first scene: the start screen.</summary>
public static class StartScene
{
    public static void Build(Scene scene)
    {
        UiBuild.EventSystem();
        new Entity("Advise").Add<Advise>();
    }
}
