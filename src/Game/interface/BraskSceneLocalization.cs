// Thin shell: filled in by its owner.
using Engine;

/// <summary>The scene-label localiser; so far only its start-up step that brings the language fonts.</summary>
public sealed class BraskSceneLocalization : Component
{
    public HalvBraskRoom? room;

    public void Initialize(HalvBraskRoom owner)
    {
        room = owner;
        var fonts = Entity.Get<BraskLanguageFonts>() ?? Entity.Add<BraskLanguageFonts>();
        fonts.Initialize(owner);
    }
}
