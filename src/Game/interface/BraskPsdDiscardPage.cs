// Thin shell: filled in by its owner.
using Engine;

/// <summary>The relic discard confirmation; nothing opens it.</summary>
public class BraskPsdDiscardPage : Component
{
    private HalvBraskRoom? room;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner)
    {
        room = owner;
        Entity.SelfActive = false;
    }

    public bool Ask(int index) => false;

    public void Cancel() => BraskPsdUiNav.Dismiss(Entity);

    public void Confirm() => Cancel();
}
