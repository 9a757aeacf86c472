/*
 * Offers a rewarded video in one of two modes, sword credits or gold. OpenGold, OpenSword and
 * TryOpenForShortage set the mode before Open paints the offer and presents the page. Confirm
 * passes the matching grant to the reward request, and that grant changes the run, refreshes the
 * displays, asks for a checkpoint, closes the page and shows a toast. Bind has to come first,
 * because the grants do nothing without a room.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>Grants sword credits or gold for a completed rewarded video; opens by itself on a shortage notice.</summary>
public class BraskPsdResourcePage : Component
{
    /// <summary>
    /// Used for both the offer text and the grant, so the two amounts cannot drift apart.
    /// </summary>
    public const int AdSwordAmount = 3;
    public const double AdGoldAmount = 5000d;
    public const string SwordShort = "剑币不足";
    public const string GoldShort = "金币不足";

    public static readonly Rgba RewardTint = new(0.25f, 0.92f, 0.78f, 1f);
    public static readonly Rgba SwordIconTint = new(1f, 1f, 0.7372549f, 1f);

    public UiButton? closeButton;
    public UiButton? cancelButton;
    public UiButton? confirmButton;
    public UiImage? icon;
    public UiText? tipText;
    public UiText? confirmLabel;
    public Entity? confirmVideo;
    public Sprite? goldIcon;
    public Sprite? swordIcon;

    private HalvBraskRoom? room;
    private Action<string>? showToast;
    private bool wired;
    private bool swordMode;
    /// <summary>
    /// The last notice that opened the page. The same text does not open it again until
    /// ClearShortage or until another shortage notice takes its place.
    /// </summary>
    private string? shortageSeen;

    public bool IsOpen => IsAlive && Entity.Active;

    public bool SwordMode => swordMode;

    public string? ShortageSeen => shortageSeen;

    public Sprite? GoldIcon => goldIcon;

    public Sprite? SwordIcon => swordIcon;

    /// <summary>The mode a notice asks for: true sword credits, false gold, none when it reports no shortage.</summary>
    public static bool? ShortageMode(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        // The fixed phrase may stand anywhere in the notice, while the localized text must match
        // whole. Swords are tested first, so a notice holding both phrases gives sword mode.
        if (text.Contains(SwordShort, StringComparison.Ordinal) || text == BraskLocalization.T("ui.54cab2f433"))
        {
            return true;
        }

        if (text.Contains(GoldShort, StringComparison.Ordinal) || text == BraskLocalization.T("ui.7eb18d1c94") || text == BraskLocalization.T("ui.f3aeeb0c04"))
        {
            return false;
        }

        return null;
    }

    public static string RewardText(bool swords) =>
        swords ? "剑币x" + AdSwordAmount : "金币x" + BraskEnhancementBalance.Money(AdGoldAmount);

    public void Bind(HalvBraskRoom owner, Action<string>? toastAction)
    {
        room = owner;
        showToast = toastAction;
        if (tipText != null)
        {
            tipText.RichText = true;
        }

        // Later calls replace only the room and toast; wiring again would make one press of
        // confirm ask for two rewards.
        if (!wired)
        {
            wired = true;
            BraskPsdUiNav.Listen(closeButton, Close);
            BraskPsdUiNav.Listen(cancelButton, Close);
            BraskPsdUiNav.Listen(confirmButton, Confirm);
        }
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

    /// <summary>Stands over whatever is open, so it can come up over the buy page.</summary>
    public void Open()
    {
        // Painted before it is presented, so the page does not come up with the other mode's
        // offer.
        Paint();
        BraskPsdUiNav.Present(Entity);
    }

    /// <summary>
    /// Returns true only when it opened the page. A text that reports no shortage is not
    /// remembered, so it leaves the block on the last one in place: the same shortage twice gives
    /// true, then false.
    /// </summary>
    public bool TryOpenForShortage(string text)
    {
        if (string.IsNullOrEmpty(text) || text == shortageSeen || ShortageMode(text) is not { } mode)
        {
            return false;
        }

        shortageSeen = text;
        swordMode = mode;
        Open();
        return true;
    }

    public void ClearShortage() => shortageSeen = null;

    public void Close() => BraskPsdUiNav.Dismiss(Entity);

    /// <summary>
    /// The grant is chosen at the press, so a mode change while the video plays does not alter what
    /// is paid.
    /// </summary>
    public void Confirm() => BraskPsdReward.Request(swordMode ? GrantSwords : GrantGold);

    private void Paint()
    {
        if (tipText != null)
        {
            tipText.RichText = true;
            tipText.Text = "是否观看视频获得 <color=#" + RewardTint.ToHex() + ">" + RewardText(swordMode) + "</color> 奖励？";
        }

        if (confirmLabel != null)
        {
            confirmLabel.Text = "确认";
        }

        if (icon != null)
        {
            var sprite = swordMode ? swordIcon : goldIcon;
            // Without a sprite for this mode the icon keeps the one it has, and it is hidden only
            // when it has none at all.
            if (sprite != null)
            {
                icon.Sprite = sprite;
            }

            icon.Enabled = icon.Sprite != null;
            icon.KeepAspect = true;
            icon.Colour = swordMode ? SwordIconTint : Rgba.White;
        }

        BraskPsdUiNav.SetShown(confirmButton?.Entity, true);
        BraskPsdUiNav.SetShown(confirmVideo, true);
        BraskPsdUiNav.SetShown(cancelButton?.Entity, true);
    }

    private void GrantSwords()
    {
        if (room == null)
        {
            return;
        }

        var run = room.Campaign;
        // The credits held and the run's earned total rise by the same 3, keeping the record in
        // step with the grant.
        run.swordCredits = BraskEconomy.Increment(run.swordCredits, AdSwordAmount);
        run.Record.swordCreditsEarned = BraskEconomy.Increment(run.Record.swordCreditsEarned, AdSwordAmount);
        room.RefreshDisplays();
        // Asked for only after both figures have changed, so the checkpoint does not miss one of
        // them.
        room.RequestCheckpoint();
        Close();
        showToast?.Invoke("获得" + RewardText(true));
    }

    private void GrantGold()
    {
        if (room == null)
        {
            return;
        }

        var run = room.Campaign;
        // Wallet and earned total both rise by 5000: a wallet of 1200 becomes 6200.
        run.wallet += AdGoldAmount;
        run.Record.goldEarned += AdGoldAmount;
        room.WalletHUD?.ResetDisplay();
        room.RefreshDisplays();
        room.RequestCheckpoint();
        Close();
        showToast?.Invoke("获得" + RewardText(false));
    }
}
