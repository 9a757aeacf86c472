// Thin shell: filled in by its owner.
using Engine;

/// <summary>Localises the scene's authored labels; so far only its start-up step that brings the language fonts.</summary>
public class BraskSceneLocalization : Component
{
    private HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        var fonts = Entity.Get<BraskLanguageFonts>() ?? Entity.Add<BraskLanguageFonts>();
        fonts.Initialize(owner);
    }
}
