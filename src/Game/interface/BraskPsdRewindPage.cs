// Thin shell: filled in by its owner.
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>The rewind offer after a blow broke the sword.</summary>
public class BraskPsdRewindPage : Component
{
    public UiButton? closeButton;
    public UiButton? cancelButton;
    public UiButton? confirmButton;
    public UiText? title;
    public UiText? tip;
    public UiText? owned;
    public UiImage? face;
    public Entity? video;
    public Entity? slot;

    private HalvBraskRoom? room;
    private Func<string, Texture?>? picture;
    private bool confirming;

    public bool IsOpen => IsAlive && Entity.Active;

    public bool Confirming => confirming;

    /// <summary>
    /// Stores the page's parts as given, null included; no button listener is attached here.
    /// </summary>
    public void Configure(UiButton? close, UiButton? cancel, UiButton? confirm, UiText? titleText, UiText? tipText, UiText? ownedText, UiImage? icon, Entity? videoBadge, Entity? itemCell)
    {
        closeButton = close;
        cancelButton = cancel;
        confirmButton = confirm;
        title = titleText;
        tip = tipText;
        owned = ownedText;
        face = icon;
        video = videoBadge;
        slot = itemCell;
    }

    public void Bind(HalvBraskRoom owner, Func<string, Texture?>? pictureLookup)
    {
        room = owner;
        picture = pictureLookup;
        // Hides the page on binding, so IsOpen is false until Ask presents it.
        Entity.SelfActive = false;
    }

    public bool Ask()
    {
        // Without a bound room, or when the room has no rewind to offer, the page is left as it
        // was and the false result tells the caller that no question was put to the player.
        if (room == null || !room.CanOfferBreakRewind)
        {
            return false;
        }

        BraskPsdUiNav.Present(Entity);
        return true;
    }

    public void Skip()
    {
        // Reset here because Ask does not do it; a flag left set would carry over to the next
        // offer.
        confirming = false;
        BraskPsdUiNav.Dismiss(Entity);
    }
}
