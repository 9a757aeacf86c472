/*
 * Shows one offer with its price, owned count and picture, and carries out the purchase on
 * confirmation. Bind comes first: it stores the room and hooks up the buttons. Open then loads
 * either the focused merchant offer or the focused relic slot into shared fields (merchant,
 * offerIndex, unitPrice, maxCount), and both routes end in SetCount, which redraws the price, the
 * confirm colour and the quantity buttons from them. Confirm checks the balance again and asks the
 * room to buy; this class itself changes neither money nor stock.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// Confirms the purchase of the aimed offer: a relic-shop offer in sword credits, or a ghost-merchant offer in
/// gold, of which several units can be bought in one go at escalating prices.
/// </summary>
public class BraskPsdBuyPage : Component
{
    /// <summary>
    /// Localisation keys for the shortage message; Confirm picks one by the merchant flag.
    /// </summary>
    public const string MerchantShortKey = "ui.f3aeeb0c04";
    public const string RelicShortKey = "ui.54cab2f433";
    public const string SuccessToast = "交易成功";

    public static readonly Rgba Afford = new(0.35f, 0.92f, 0.42f, 1f);
    public static readonly Rgba Short = new(0.95f, 0.28f, 0.28f, 1f);
    public static readonly Rgba SwordCoinTint = new(1f, 1f, 0.7372549f, 1f);
    private static readonly Rgba QtyOff = new(0.42f, 0.42f, 0.42f, 0.55f);

    public UiButton? closeButton;
    public UiButton? confirmButton;
    public UiButton? plusButton;
    public UiButton? minusButton;
    public UiButton? maxButton;
    public UiButton? minButton;
    public UiText? nameText;
    public UiText? bodyText;
    public UiText? priceText;
    public UiText? ownedText;
    public UiText? countText;
    public UiText? confirmLabel;
    public UiImage? coinImage;
    public UiImage? stillImage;
    public BraskPsdModelView? model;
    public Entity? qtyRoot;
    public Sprite? goldIcon;
    public Sprite? swordIcon;

    private HalvBraskRoom? room;
    private Action? closePopups;
    private Action<string>? onShortage;
    private Action<string>? showToast;
    /// <summary>
    /// Keeps a repeated Bind from adding the button listeners twice, which would make one click
    /// count double.
    /// </summary>
    private bool wired;
    private int count = 1;
    private double unitPrice;
    private bool merchant;
    /// <summary>
    /// Index into the campaign's merchantOffers when merchant is true, otherwise into its offers;
    /// −1 while nothing valid is aimed at.
    /// </summary>
    private int offerIndex = -1;
    /// <summary>
    /// Upper bound for count, at least 1. Relic offers keep it at 1.
    /// </summary>
    private int maxCount = 1;

    public bool IsOpen => IsAlive && Entity.Active;

    public int Count => count;

    public int MaxCount => maxCount;

    public bool Merchant => merchant;

    public int OfferIndex => offerIndex;

    /// <summary>
    /// The gold that <paramref name="times"/> consecutive purchases of one offer will cost: the current price, then
    /// the price the campaign sets after each further purchase.
    /// </summary>
    public static double EstimateMerchantTotal(BraskMerchantOffer? offer, int times)
    {
        // No offer or a count of zero or less costs nothing.
        if (offer == null || times <= 0)
        {
            return 0d;
        }

        // Escalation starts from the first price when one is recorded, otherwise from the current
        // price.
        var basis = offer.firstPrice > 0d ? offer.firstPrice : offer.price;
        var total = offer.price;
        for (var i = 1; i < times; i++)
        {
            // Each further unit costs the basis times three to the power of all earlier purchases,
            // rounded up to the next ten. With firstPrice and price 25, no purchases and three
            // units: 25, then 75 rounded to 80, then 225 rounded to 230, 335 in total. It has to
            // match what the campaign charges, or the shown price and the affordability check
            // drift from the real cost.
            total += Math.Ceiling(basis * Math.Pow(3d, offer.purchases + i) / 10d) * 10d;
        }

        return total;
    }

    public void Bind(HalvBraskRoom owner, Action? closeAll, Action<string>? shortage, Action<string>? toast)
    {
        // The room and callbacks are replaced on every call, while listeners are added only once.
        // The handlers read the fields when clicked, so they follow the latest binding.
        room = owner;
        closePopups = closeAll;
        onShortage = shortage;
        showToast = toast;
        BraskPsdUiNav.SetShown(qtyRoot, false);
        BraskPsdUiNav.SetShown(coinImage?.Entity, true);
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(closeButton, Close);
        BraskPsdUiNav.Listen(confirmButton, Confirm);
        BraskPsdUiNav.Listen(plusButton, () => SetCount(count + 1));
        BraskPsdUiNav.Listen(minusButton, () => SetCount(count - 1));
        BraskPsdUiNav.Listen(maxButton, () => SetCount(maxCount));
        BraskPsdUiNav.Listen(minButton, () => SetCount(1));
    }

    /// <summary>
    /// A focused merchant wins over a focused relic slot. With neither, the relic route opens an
    /// empty page that Confirm can only close.
    /// </summary>
    public void Open()
    {
        if (room != null && room.FocusedMerchant != null)
        {
            OpenMerchant();
        }
        else
        {
            OpenRelic();
        }
    }

    public void Close() => BraskPsdUiNav.Dismiss(Entity);

    public void SetCount(int value)
    {
        // Clamps to 1..maxCount: with maxCount 5, a value of 9 gives 5 and 0 gives 1. The count
        // must be stored before the calls below, since the total, the confirm colour and the
        // buttons are all worked out from it.
        count = value <= 0 ? 1 : Math.Min(value, Math.Max(1, maxCount));
        SetText(countText, count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(priceText, BraskEnhancementBalance.Money(TotalPrice()));
        PaintConfirm();
        PaintQtyButtons();
    }

    public double TotalPrice()
    {
        // The merchant price is computed from the live offer, not from unitPrice, because each
        // unit costs more than the last. unitPrice serves relics and a merchant offer that can't
        // be found.
        var offer = MerchantOffer();
        return merchant && offer != null ? EstimateMerchantTotal(offer, count) : unitPrice * count;
    }

    public bool CanAfford()
    {
        if (room == null)
        {
            return false;
        }

        var run = room.Campaign;
        // Gold pays for merchant offers, sword credits for relics. The small margin lets a total
        // equal to the balance pass despite floating-point rounding.
        return TotalPrice() <= (merchant ? run.wallet : run.swordCredits) + 0.0001;
    }

    public void Confirm()
    {
        if (room == null)
        {
            Close();
            return;
        }

        // On a shortage the page stays open, so the player can lower the count; the toast and the
        // shortage callback get the same text.
        if (!CanAfford())
        {
            var text = BraskLocalization.T(merchant ? MerchantShortKey : RelicShortKey);
            showToast?.Invoke(text);
            onShortage?.Invoke(text);
            return;
        }

        if (merchant)
        {
            // The count is copied before closing, so the loop doesn't depend on the field once the
            // page is dismissed.
            var units = count;
            Close();
            var bought = 0;
            // Buys unit by unit, since each purchase moves the price, and stops at the first
            // refusal. The second argument is false for the first unit and true for the following
            // ones. Units bought before a refusal are kept, and one is enough for the success
            // toast.
            while (bought < units && room.BuyMerchant(offerIndex, bought > 0))
            {
                bought++;
            }

            if (bought == 0)
            {
                return;
            }
        }
        else
        {
            Close();
            // An index of −1 means nothing valid was focused, so the page just closes without a
            // toast.
            if (offerIndex < 0 || !room.Buy(offerIndex))
            {
                return;
            }
        }

        showToast?.Invoke(SuccessToast);
    }

    private void OpenMerchant()
    {
        // Runs before anything is shown, so a callback that also dismisses this page can't undo
        // the Present at the end.
        closePopups?.Invoke();
        merchant = true;
        // Reset first, so a missing item can't leave the index or price of the offer shown before.
        offerIndex = -1;
        unitPrice = 0d;
        var item = room?.FocusedMerchant;
        var offer = item?.Offer;
        if (item != null)
        {
            offerIndex = item.index;
        }

        if (offer != null)
        {
            maxCount = Math.Max(1, offer.Remaining);
            unitPrice = offer.price;
            // The quantity controls must be shown or hidden before SetCount below, because
            // PaintQtyButtons skips its work while their root is inactive.
            BraskPsdUiNav.SetShown(qtyRoot, offer.Remaining > 1);
        }
        else
        {
            maxCount = 1;
            BraskPsdUiNav.SetShown(qtyRoot, false);
        }

        PaintCurrency(true);
        SetText(nameText, offer?.Name ?? string.Empty);
        SetText(bodyText, offer?.Detail ?? string.Empty);
        string owned;
        if (offer != null && offer.IsSword)
        {
            owned = offer.Remaining.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else if (offer != null && BraskEconomy.Item(offer.id) != null && room != null)
        {
            // Only an id that BraskEconomy knows is looked up in the campaign; an unknown item or
            // a missing room reads 0.
            owned = room.Campaign.Uses(offer.id).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        else
        {
            owned = "0";
        }

        SetText(ownedText, owned);
        if (offer != null && offer.IsSword)
        {
            // Clears the previous icon before the sword is shown. PaintIcon sets the still image
            // too early for the new model state, hence the second check below.
            PaintIcon(null);
            if (model != null)
            {
                model.ShowSword(BraskSwordEvolution.ResolveId(offer.grade, 0, 0));
            }

            if (stillImage != null)
            {
                stillImage.Enabled = model?.Target == null || !model.Target.Enabled;
            }
        }
        else
        {
            PaintIcon(offer?.id);
        }

        // Comes after offerIndex and maxCount are set, as the total and the clamp read them.
        SetCount(1);
        BraskPsdUiNav.Present(Entity);
    }

    private void OpenRelic()
    {
        closePopups?.Invoke();
        merchant = false;
        unitPrice = 0d;
        offerIndex = -1;
        maxCount = 1;
        BraskPsdUiNav.SetShown(qtyRoot, false);
        BraskItemDefinition? definition = null;
        var slot = room?.FocusedItem;
        var offers = room?.Campaign.offers;
        // The index is checked against the campaign's offers before use. If the slot itself is
        // empty, offerIndex is still set, but the texts stay blank and the price 0.
        if (slot != null && offers != null && slot.index >= 0 && slot.index < offers.Length)
        {
            offerIndex = slot.index;
            var offer = offers[slot.index];
            if (offer != null)
            {
                definition = BraskEconomy.Item(offer.id);
                unitPrice = offer.price;
            }
        }

        PaintCurrency(false);
        SetText(nameText, definition?.LocalizedName ?? string.Empty);
        SetText(bodyText, definition?.LocalizedDescription ?? string.Empty);
        var uses = definition != null && room != null ? room.Campaign.Uses(definition.id) : 0;
        SetText(ownedText, uses.ToString(System.Globalization.CultureInfo.InvariantCulture));
        PaintIcon(definition?.id);
        SetCount(1);
        BraskPsdUiNav.Present(Entity);
    }

    private BraskMerchantOffer? MerchantOffer()
    {
        var offers = room?.Campaign.merchantOffers;
        return offers != null && offerIndex >= 0 && offerIndex < offers.Length ? offers[offerIndex] : null;
    }

    private void PaintCurrency(bool gold)
    {
        if (coinImage == null)
        {
            return;
        }

        coinImage.Entity.SelfActive = true;
        var sprite = gold ? goldIcon : swordIcon;
        // A missing sprite leaves the current one in place; the image is switched off only if it
        // has none at all.
        if (sprite != null)
        {
            coinImage.Sprite = sprite;
        }

        coinImage.Colour = gold ? Rgba.White : SwordCoinTint;
        coinImage.Enabled = coinImage.Sprite != null;
        coinImage.KeepAspect = true;
    }

    private void PaintIcon(string? id)
    {
        if (model != null)
        {
            if (string.IsNullOrEmpty(id))
            {
                model.Clear();
            }
            else
            {
                model.ShowIcon(id);
            }
        }

        if (stillImage != null)
        {
            // The still picture is the fallback: it shows when there is no model, no target, or
            // the target is disabled.
            stillImage.Enabled = model?.Target == null || !model.Target.Enabled;
        }
    }

    private void PaintConfirm()
    {
        if (confirmLabel != null)
        {
            confirmLabel.Text = "确认";
            confirmLabel.Colour = CanAfford() ? Afford : Short;
        }
    }

    private void PaintQtyButtons()
    {
        if (qtyRoot == null || !qtyRoot.IsAlive || !qtyRoot.SelfActive)
        {
            return;
        }

        // Plus and max need room above, minus and min need room below. With 1 of 3 chosen only the
        // first pair is active, with 3 of 3 only the second.
        PaintQtyButton(plusButton, count < maxCount);
        PaintQtyButton(maxButton, count < maxCount);
        PaintQtyButton(minusButton, count > 1);
        PaintQtyButton(minButton, count > 1);
    }

    private static void PaintQtyButton(UiButton? button, bool on)
    {
        if (button == null)
        {
            return;
        }

        button.Entity.SelfActive = true;
        button.Interactable = on;
        foreach (var image in button.Entity.InChildrenAll<UiImage>(true))
        {
            image.Colour = on ? Rgba.White : QtyOff;
        }

        foreach (var text in button.Entity.InChildrenAll<UiText>(true))
        {
            // Text keeps its own colour and only its opacity changes, whereas images are fully
            // overwritten with white or grey.
            var c = text.Colour;
            text.Colour = new Rgba(c.r, c.g, c.b, on ? 1f : 0.45f);
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
