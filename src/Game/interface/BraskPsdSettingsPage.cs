// Thin shell: filled in by its owner.
using Engine;

/// <summary>The settings popup.</summary>
public class BraskPsdSettingsPage : Component
{
    private HalvBraskRoom? room;
    private Action? closeAll;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner, Action? closeAllAction)
    {
        room = owner;
        closeAll = closeAllAction;
    }

    public void Open()
    {
        // Other pages close first; called after Present, closeAll could take this page down too.
        closeAll?.Invoke();
        BraskPsdUiNav.Present(Entity);
    }

    public void Close()
    {
        // Dismiss is used only when Bind gave no closeAll.
        if (closeAll != null)
        {
            closeAll();
        }
        else
        {
            Dismiss();
        }
    }

    /// <summary>
    /// Leaves closeAll alone, so that callback can safely call it in turn.
    /// </summary>
    public void Dismiss() => BraskPsdUiNav.Dismiss(Entity);
}
