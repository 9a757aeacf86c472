/*
 * Asks before a shelf relic is removed. Bind hides the page and wires its buttons, Ask stores the
 * relic's index and opens the page, and Confirm or Cancel clears the index and closes it. Only
 * Confirm reaches the room.
 */
using Engine;
using Engine.Ui;

/// <summary>The confirmation before a shelf relic is discarded; nothing in the game asks it.</summary>
public class BraskPsdDiscardPage : Component
{
    public const string Title = "丢弃确认";

    public UiButton? closeButton;
    public UiButton? cancelButton;
    public UiButton? confirmButton;
    public UiText? tipText;
    public UiText? titleText;
    public Entity? confirmVideo;

    private HalvBraskRoom? room;
    private bool wired;
    /// <summary>
    /// Shelf index awaiting an answer; −1 when there is none.
    /// </summary>
    private int pendingIndex = -1;

    public bool IsOpen => IsAlive && Entity.Active;

    public int PendingIndex => pendingIndex;

    public void Bind(HalvBraskRoom owner)
    {
        room = owner;
        // Hidden on every Bind, also when the listeners are already in place.
        Entity.SelfActive = false;
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(closeButton, Cancel);
        BraskPsdUiNav.Listen(cancelButton, Cancel);
        BraskPsdUiNav.Listen(confirmButton, Confirm);
    }

    public bool Ask(int index)
    {
        var relics = room != null && room.IsAlive ? room.Campaign.relics : null;
        // An empty slot, a bad index or a missing room is refused with false, leaving the page and
        // any pending index untouched.
        if (relics == null || index < 0 || index >= relics.Length || relics[index] == null || string.IsNullOrEmpty(relics[index].id))
        {
            return false;
        }

        pendingIndex = index;
        var item = BraskEconomy.Item(relics[index].id!);
        if (tipText != null)
        {
            // An id without an item definition gets a general question without a name.
            tipText.Text = item != null ? "确认丢弃「" + item.LocalizedName + "」？" : "确认丢弃该圣物？";
        }

        if (titleText != null)
        {
            titleText.Text = Title;
        }

        BraskPsdUiNav.SetShown(confirmVideo, false);
        BraskPsdUiNav.Present(Entity);
        return true;
    }

    public void Confirm()
    {
        // Taken and cleared before the removal, so a second Confirm finds −1 and removes nothing.
        var index = pendingIndex;
        pendingIndex = -1;
        BraskPsdUiNav.Dismiss(Entity);
        if (index >= 0 && room != null && room.IsAlive)
        {
            room.RemoveShelfRelic(index);
        }
    }

    public void Cancel()
    {
        pendingIndex = -1;
        BraskPsdUiNav.Dismiss(Entity);
    }
}
