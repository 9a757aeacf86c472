// Thin shell: filled in by its owner.
using Engine;

/// <summary>The tutorial's dialogue box; it opens and closes itself in its tick.</summary>
public class BraskPsdDialoguePage : Component
{
    private HalvBraskRoom? room;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner) => room = owner;

    public void Tick()
    {
    }
}
