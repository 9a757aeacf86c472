// Thin shell: filled in by its owner.
using Engine;

/// <summary>The popup that grants gold or sword credits for a rewarded video.</summary>
public class BraskPsdResourcePage : Component
{
    private HalvBraskRoom? room;
    private Action<string>? toast;
    private bool swordMode;
    private bool shortageSeen;

    public bool IsOpen => IsAlive && Entity.Active;

    public bool SwordMode => swordMode;

    public bool ShortageSeen => shortageSeen;

    public void Bind(HalvBraskRoom owner, Action<string>? toastAction)
    {
        room = owner;
        toast = toastAction;
    }

    public void OpenGold()
    {
        swordMode = false;
        Open();
    }

    public void OpenSword()
    {
        swordMode = true;
        Open();
    }

    public void Open() => BraskPsdUiNav.Present(Entity);

    public bool TryOpenForShortage(string text) => false;

    public void ClearShortage() => shortageSeen = false;

    public void Close() => BraskPsdUiNav.Dismiss(Entity);
}
