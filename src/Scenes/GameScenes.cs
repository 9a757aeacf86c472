using Engine;

namespace SceneBuilders;

/// <summary>The build list: index 0 the first scene (start screen), 1 "Menu", 2 "BraskTax".</summary>
public static class GameScenes
{
    public const string StartPath = "Scenes/Start";
    public const string MenuPath = "Scenes/Menu";
    public const string GamePath = "Scenes/BraskTax";

    /// <summary>Registers the scenes' shared assets and fills the list.</summary>
    public static void Fill(BuildList list)
    {
        GameFonts.Register();
        BraskPresentationAssets.Register();
        Swords.SwordTemplates.Register();
        FillScenes(list);
    }

    /// <summary>Fills the list alone, registering nothing: enough to find a scene by name.</summary>
    public static void FillScenes(BuildList list)
    {
        list.Clear();
        list.Add(StartPath, StartScene.Build);
        list.Add(MenuPath, MenuScene.Build);
        list.Add(GamePath, BraskTaxScene.Build);
    }
}
