/*
 * Decides whether the rewind offer may appear, shows it, and turns the player's answer into a
 * restored sword. Configure hands in the widgets and must come before Bind, which stores the room,
 * hides the page and attaches the buttons. Ask paints and presents the page; Skip dismisses it,
 * and Confirm asks the room to restore the sword. The room holds the rewind count and decides if
 * an offer stands, so Ask and Confirm query it afresh instead of keeping a copy.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The rewind offer after a blow broke the sword: an owned rewind is spent, or with none a completed rewarded
/// video restores the sword without spending one.
/// </summary>
public class BraskPsdRewindPage : Component
{
    public const string ItemId = "rewind";
    public const string FallbackName = "悔恨的发条";

    public static readonly Rgba StatusTint = new(0.35f, 0.92f, 0.42f, 1f);

    public UiButton? closeButton;
    public UiButton? cancelButton;
    public UiButton? confirmButton;
    public UiText? titleText;
    public UiText? tipText;
    public UiText? ownedText;
    public UiImage? icon;
    public Entity? confirmVideo;
    public Entity? slotRoot;

    private readonly Dictionary<string, Sprite?> portraits = new(StringComparer.Ordinal);
    private HalvBraskRoom? room;
    private Func<string, Texture?>? pictureOf;
    private bool wired;
    /// <summary>
    /// True from an accepted Confirm until the room has answered; while a video stays unanswered it
    /// remains set until Skip or Ask clears it.
    /// </summary>
    private bool confirming;

    public bool IsOpen => IsAlive && Entity.Active;

    public bool Confirming => confirming;

    /// <summary>
    /// The tint is written as a colour tag, so the text that shows this needs RichText on. A count
    /// of 0 picks the wording that offers a video, 1 or more the wording that uses the item.
    /// </summary>
    public static string Question(int owned, string name) =>
        "<color=#" + StatusTint.ToHex() + ">你的剑已被破坏</color>\n" + (owned > 0 ? "是否使用" : "是否观看视频获取并使用") + name + "？";

    public void Configure(UiButton? close, UiButton? cancel, UiButton? confirm, UiText? title, UiText? tip, UiText? owned, UiImage? face, Entity? video, Entity? slot)
    {
        closeButton = close;
        cancelButton = cancel;
        confirmButton = confirm;
        titleText = title;
        tipText = tip;
        ownedText = owned;
        icon = face;
        confirmVideo = video;
        slotRoot = slot;
    }

    public void Bind(HalvBraskRoom owner, Func<string, Texture?>? picture)
    {
        room = owner;
        pictureOf = picture;
        Entity.SelfActive = false;
        // Bind can run again with another room, but listeners are attached once; a button assigned
        // after the first call gets none.
        if (!wired)
        {
            wired = true;
            BraskPsdUiNav.Listen(closeButton, Skip);
            BraskPsdUiNav.Listen(cancelButton, Skip);
            BraskPsdUiNav.Listen(confirmButton, Confirm);
        }
    }

    public bool Ask()
    {
        if (room == null || !room.CanOfferBreakRewind)
        {
            return false;
        }

        // Clears a request left pending by an earlier offer, which would otherwise make Confirm
        // return at once.
        confirming = false;
        Paint();
        BraskPsdUiNav.Present(Entity);
        return true;
    }

    public void Skip()
    {
        confirming = false;
        BraskPsdUiNav.Dismiss(Entity);
    }

    public void Confirm()
    {
        if (confirming || room == null || !room.CanOfferBreakRewind)
        {
            return;
        }

        // Set before the request because the reward may complete inside the call. Setting it
        // afterwards would undo the callback's reset and block later clicks.
        confirming = true;
        if (room.Campaign.Uses(ItemId) <= 0)
        {
            // An unanswered or refused video leaves the request pending: the page stays and grants nothing.
            BraskPsdReward.Request(() =>
            {
                confirming = false;
                // The room may have changed while the video ran, so the offer is tested again;
                // false restores the sword without spending a rewind.
                if (room != null && room.CanOfferBreakRewind && room.ConfirmBreakRewind(false))
                {
                    BraskPsdUiNav.Dismiss(Entity);
                }
            });
            return;
        }

        // If the room refuses, the flag is cleared and the page stays open, so the player can
        // confirm again or cancel.
        var restored = room.ConfirmBreakRewind(true);
        confirming = false;
        if (restored)
        {
            BraskPsdUiNav.Dismiss(Entity);
        }
    }

    private void Paint()
    {
        var owned = room != null ? room.Campaign.Uses(ItemId) : 0;
        var item = BraskEconomy.Item(ItemId);
        var name = item != null ? item.LocalizedName : FallbackName;
        if (titleText != null)
        {
            titleText.Text = name;
        }

        if (ownedText != null)
        {
            ownedText.Entity.SelfActive = true;
            ownedText.Text = "持有:" + owned;
        }

        if (tipText != null)
        {
            tipText.RichText = true;
            tipText.Text = Question(owned, name);
        }

        BraskPsdUiNav.SetShown(slotRoot, true);
        if (icon != null)
        {
            var sprite = Portrait(ItemId);
            icon.Sprite = sprite;
            icon.Enabled = sprite != null;
            icon.KeepAspect = true;
            icon.Colour = Rgba.White;
            icon.Entity.SelfActive = true;
        }

        // Uses the same zero test as Confirm, so the video mark appears exactly when confirming
        // would request a video.
        BraskPsdUiNav.SetShown(confirmVideo, owned <= 0);
        BraskPsdUiNav.SetShown(confirmButton?.Entity, true);
        BraskPsdUiNav.SetShown(cancelButton?.Entity, true);
    }

    private Sprite? Portrait(string id) => BraskPsdPortrait.Of(portraits, pictureOf, id);
}
