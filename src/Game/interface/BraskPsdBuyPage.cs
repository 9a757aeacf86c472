// Thin shell: filled in by its owner.
using Engine;

/// <summary>The buy popup for relic-shop and merchant offers.</summary>
public class BraskPsdBuyPage : Component
{
    private HalvBraskRoom? room;
    private Action? closeAll;
    private Action<string>? shortage;
    private Action<string>? toast;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner, Action? closeAllAction, Action<string>? shortageAction, Action<string>? toastAction)
    {
        room = owner;
        closeAll = closeAllAction;
        shortage = shortageAction;
        toast = toastAction;
    }

    public void Open()
    {
        closeAll?.Invoke();
        BraskPsdUiNav.Present(Entity);
    }

    public void Close() => BraskPsdUiNav.Dismiss(Entity);
}
