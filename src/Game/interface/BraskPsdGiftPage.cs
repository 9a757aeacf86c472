// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;

/// <summary>The encounter gift popup.</summary>
public class BraskPsdGiftPage : Component
{
    public Entity? rewardRoot;

    private HalvBraskRoom? room;
    private Action? closeAll;
    private Action? consumed;
    private Action<string>? toast;
    private Func<string, Texture?>? picture;

    /// <summary>The gift counts as open while its reward panel is.</summary>
    public bool IsOpen => rewardRoot != null && rewardRoot.IsAlive && rewardRoot.Active;

    public void Bind(HalvBraskRoom owner, Action? closeAllAction, Action? giftConsumed, Action<string>? toastAction, Func<string, Texture?>? pictureLookup)
    {
        room = owner;
        closeAll = closeAllAction;
        consumed = giftConsumed;
        toast = toastAction;
        picture = pictureLookup;
    }

    public void OpenReward() => BraskPsdUiNav.Present(rewardRoot);

    public void Close() => BraskPsdUiNav.Dismiss(rewardRoot);

    public void CloseAll()
    {
        if (closeAll != null)
        {
            closeAll();
        }
        else
        {
            Close();
        }
    }
}
