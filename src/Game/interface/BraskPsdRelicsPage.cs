// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;

/// <summary>The page of owned relics.</summary>
public class BraskPsdRelicsPage : Component
{
    private HalvBraskRoom? room;
    private Action? closeAll;
    private Func<string, Texture?>? picture;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner, Action? closeAllAction, Func<string, Texture?>? pictureLookup)
    {
        room = owner;
        closeAll = closeAllAction;
        picture = pictureLookup;
    }

    public void Open()
    {
        // Runs before Present, since the other order could close the page just shown.
        closeAll?.Invoke();
        BraskPsdUiNav.Present(Entity);
    }

    public void Close()
    {
        // A bound closeAll takes over the closing; Dismiss is the fallback without one.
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
    /// Does not call closeAll, so a closeAll handler can use it without looping back through Close.
    /// </summary>
    public void Dismiss() => BraskPsdUiNav.Dismiss(Entity);

    public void Tick()
    {
    }
}
