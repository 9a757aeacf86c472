/*
 * Copies the room's state onto the play screen and turns taps into input presses or owner
 * callbacks. Bind supplies the room and callbacks and hooks the buttons; after that the owner has
 * to call Tick, which runs the Refresh methods in one pass and does nothing while the page or room
 * is gone or hidden. Those methods use the room without testing it because Tick already has.
 * Several keep the last value they painted, so texts and colours are written only on a change.
 */
using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The page on screen during play: counters, the toast that repeats the room's notices, the gaze prompt,
/// the context action buttons, the consumable bar and the side buttons. Every control becomes a press in
/// the touch input record or an action the shell handed over.
/// </summary>
public class BraskPsdHudPage : Component
{
    public const string PickupCaption = "拿起";
    public const string PlaceCaption = "放置";
    public const string SubmitCaption = "提交";

    public static readonly Rgba CrosshairIdle = new(1f, 1f, 1f, 1f);
    public static readonly Rgba CrosshairAimed = new(1f, 0.78f, 0.28f, 1f);
    public static readonly Rgba UseLit = new(1f, 1f, 1f, 1f);
    public static readonly Rgba UseDim = new(0.45f, 0.45f, 0.45f, 0.45f);

    public Entity? controller;
    public Entity? pickupRoot;
    public UiButton? primaryButton;
    public Entity? buyRoot;
    public UiButton? buyButton;
    public Entity? placeRoot;
    public UiButton? placeButton;
    public Entity? braskRoot;
    public UiButton? braskButton;
    public Entity? useButton;
    public UiImage? useImage;
    public UiText? useLabel;
    public UiButton? useClick;
    public UiText? goldText;
    public UiText? swordText;
    public UiButton? goldButton;
    public UiButton? goldPlusButton;
    public UiButton? swordButton;
    public UiButton? swordPlusButton;
    public Entity? giftButton;
    public UiButton? giftOpenButton;
    public Entity? codexButtonRoot;
    public UiButton? codexOpenButton;
    public Entity? relicsButtonRoot;
    public UiButton? relicsOpenButton;
    public UiButton? settingsButton;
    public BraskPsdToast? toast;
    public Entity? gazeBox;
    public UiText? gazeTitle;
    public UiText? gazeBody;
    public UiText? gazeFoot;
    public Entity? swordHint;
    public UiText? swordHintText;
    public Entity? crosshair;
    public UiImage? crosshairImage;
    public BraskPsdSlotList? slotList;
    public BraskPsdSlot[] buffSlots = [];
    public Entity? douyinButton;
    public Entity? wechatButton;
    public BraskPsdLook? lookPad;

    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    /// <summary>
    /// One list refilled by CollectArmedUses on each tick, so no new list is made per frame.
    /// </summary>
    private readonly List<string> armedUses = new();
    private readonly Dictionary<string, string> names = new(StringComparer.Ordinal);
    private int namesVersion = int.MinValue;
    private readonly List<UiText> pickupLabels = new();
    private readonly List<UiText> placeLabels = new();
    private HalvBraskRoom? room;
    private Action? openSettings;
    private Action? openGift;
    private Action? openCodex;
    private Action? openRelics;
    private Action? openBuy;
    private Action? openGold;
    private Action? openSword;
    private Action<string>? onShortage;
    private Action? clearShortage;
    private Func<bool>? resultOpen;
    private Action<int, BraskPsdSlot>? slotPainter;
    private Action<int, BraskPsdSlot>? emptyPainter;
    /// <summary>
    /// The ids PaintSlot reads while the slot list refreshes. RefreshSlots sets it just before
    /// that, and sets it to null when the bar is emptied.
    /// </summary>
    private List<string>? slotItems;
    private bool wired;
    private bool giftShown;
    /// <summary>
    /// The last notice handed to the toast, or null once it has run out. It stops the toast from
    /// restarting on each tick while the notice lasts.
    /// </summary>
    private string? toastSeen;
    /// <summary>
    /// The last painted state of the use button: 1 lit, 0 dim. The starting -1 matches neither, so
    /// the first refresh paints.
    /// </summary>
    private int usePaint = -1;
    private bool labelsCollected;
    private string? pickupCaption;
    private string? placeCaption;
    /// <summary>
    /// NaN equals no ordinary amount, so the first tick with a live wallet writes the text, even
    /// for zero.
    /// </summary>
    private double goldPainted = double.NaN;
    private int swordPainted = int.MinValue;

    public bool IsOpen => IsAlive && Entity.Active;

    public Entity? Controller => controller;

    public bool GiftShown => giftShown;

    public void Bind(
        HalvBraskRoom owner,
        Action? settings,
        Action? gift,
        Action? codex,
        Action? relics,
        Action? buy,
        Action? gold,
        Action? sword,
        Action<string>? shortage,
        Action? clearShort,
        Func<bool>? isResultOpen)
    {
        room = owner;
        openSettings = settings;
        openGift = gift;
        openCodex = codex;
        openRelics = relics;
        openBuy = buy;
        openGold = gold;
        openSword = sword;
        onShortage = shortage;
        clearShortage = clearShort;
        resultOpen = isResultOpen;

        toast?.HideNow();
        BraskPsdUiNav.SetShown(gazeBox, false);
        BraskPsdUiNav.SetShown(douyinButton, false);
        BraskPsdUiNav.SetShown(wechatButton, false);
        BraskPsdUiNav.SetShown(codexButtonRoot, true);
        BraskPsdUiNav.SetShown(relicsButtonRoot, true);
        foreach (var cell in buffSlots)
        {
            BraskPsdUiNav.SetShown(cell?.Entity, false);
        }

        BraskPsdUiNav.Listen(giftOpenButton, () => openGift?.Invoke());
        BraskPsdUiNav.Listen(codexOpenButton, () => openCodex?.Invoke());
        BraskPsdUiNav.Listen(relicsOpenButton, () => openRelics?.Invoke());
        // Wire runs once for the life of the page. Its handlers look up the room and the callback
        // fields at the moment of the press, so a later Bind changes what they do.
        if (!wired)
        {
            wired = true;
            Wire();
        }
    }

    public void Present() => BraskPsdUiNav.Present(Entity);

    public void Dismiss() => BraskPsdUiNav.Dismiss(Entity);

    public void SetControllerShown(bool shown) => BraskPsdUiNav.SetShown(controller, shown);

    public void ShowToast(string text) => toast?.Show(text);

    /// <summary>
    /// Hides the button at once. RefreshGift compares with giftShown, so if the campaign still has
    /// a gift to offer, the next Tick brings the button back with its entrance.
    /// </summary>
    public void HideGift()
    {
        giftShown = false;
        BraskPsdUiNav.SetShown(giftButton, false);
    }

    /// <summary>The relic portrait of an item, loaded once per id; a miss is remembered too.</summary>
    public Texture? Picture(string id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        if (!pictures.TryGetValue(id, out var texture))
        {
            texture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
            pictures[id] = texture;
        }

        return texture;
    }

    public void Tick()
    {
        if (room == null || !room.IsAlive || !IsAlive || !Entity.Active)
        {
            return;
        }

        RefreshCounters();
        RefreshToast();
        RefreshGaze();
        RefreshSwordHint();
        RefreshGift();
        RefreshCrosshair();
        RefreshActions();
        RefreshSlots();
        RefreshBuffSlots();
    }

    /// <summary>First tap selects a consumable, a second tap on the selected one uses it.</summary>
    public void OnSlot(int index)
    {
        if (index < 0 || room == null)
        {
            return;
        }

        // The list is read anew at the press, so a tap on a cell whose item has just run out falls
        // past the end and is ignored.
        var owned = room.OwnedUsesPublic;
        if (index >= owned.Count)
        {
            return;
        }

        // With "ward" and "chalk" owned and "ward" selected, a tap on index 1 selects "chalk", and
        // another tap on index 1 uses it.
        if (owned[index] == room.selectedUse)
        {
            room.UseSelectedConsumable();
        }
        else
        {
            room.SelectConsumableByIndex(index);
        }
    }

    private void Wire()
    {
        var shell = Entity.InParents<BraskPsdUi>();
        BraskPsdDragLook.Ensure(primaryButton, shell);
        BraskPsdDragLook.Ensure(buyButton, shell);
        BraskPsdDragLook.Ensure(placeButton, shell);
        BraskPsdDragLook.Ensure(braskButton, shell);
        BraskPsdDragLook.Ensure(useClick, shell);
        BraskPsdUiNav.Listen(primaryButton, OnPrimary);
        BraskPsdUiNav.Listen(placeButton, OnPlace);
        BraskPsdUiNav.Listen(braskButton, BraskMobileInput.PressInteract);
        BraskPsdUiNav.Listen(useClick, BraskMobileInput.PressUse);
        BraskPsdUiNav.Listen(buyButton, () => openBuy?.Invoke());
        BraskPsdUiNav.Listen(settingsButton, () => openSettings?.Invoke());
        BraskPsdUiNav.Listen(goldButton, () => openGold?.Invoke());
        BraskPsdUiNav.Listen(goldPlusButton, () => openGold?.Invoke());
        BraskPsdUiNav.Listen(swordButton, () => openSword?.Invoke());
        BraskPsdUiNav.Listen(swordPlusButton, () => openSword?.Invoke());
        // Both painters are kept in fields because RefreshSlots passes one on each tick; the same
        // delegate is reused and not created again per frame.
        slotPainter = PaintSlot;
        emptyPainter = (_, cell) => cell.Show(string.Empty, 0, null, false, null);
        slotList?.Prepare(OnSlot);
    }

    /// <summary>
    /// The one button has two meanings: while the player is working it sends a back press,
    /// otherwise an interact press.
    /// </summary>
    private void OnPrimary()
    {
        if (room?.player != null && room.player.working)
        {
            BraskMobileInput.PressBack();
        }
        else
        {
            BraskMobileInput.PressInteract();
        }
    }

    /// <summary>
    /// A held thing goes to the aimed target through an interact press when the room says the aim
    /// is usable; in every other case, a missing room included, the press is a drop.
    /// </summary>
    private void OnPlace()
    {
        if (room != null && room.HeldAimUsable)
        {
            BraskMobileInput.PressInteract();
        }
        else
        {
            BraskMobileInput.PressDrop();
        }
    }

    private void RefreshCounters()
    {
        var wallet = room!.WalletHUD;
        if (goldText != null && wallet != null && wallet.IsAlive && !wallet.Displayed.Equals(goldPainted))
        {
            // The amount changes every frame while the wallet rolls: written as characters, it makes no string.
            goldPainted = wallet.Displayed;
            Span<char> chars = stackalloc char[BraskHud.MoneyChars];
            // WriteMoney returns how many characters it wrote, and the slice passes on just those,
            // not the unused rest of the buffer.
            goldText.SetText(chars[..BraskHud.WriteMoney(chars, goldPainted, BraskLocalization.IsEnglish)]);
        }

        // The credits are handled apart from the wallet, so they are kept up to date even when no
        // wallet is present.
        var credits = room.Campaign.swordCredits;
        if (swordText != null && credits != swordPainted)
        {
            // Recorded only when there is a text to write to, so a label assigned later still gets
            // its first value.
            swordPainted = credits;
            swordText.Text = credits.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void RefreshToast()
    {
        if (toast == null)
        {
            return;
        }

        // A notice lives until MessageUntil. Within that time it may be shown once; after it the
        // toast is taken down.
        if (Clock.Time < room!.MessageUntil)
        {
            // With game time stopped (the start treasure, the pause menu, the console) a new notice is not shown
            // under what holds the screen: it waits, its time held too, and is shown once play goes on. While the
            // opening hides the canvas HUD's notice line the toast is all that shows it, so it stays up as long.
            var message = room.MessageText;
            if (!string.IsNullOrEmpty(message) && message != toastSeen && Clock.TimeScale > 0f)
            {
                toastSeen = message;
                // While the opening hides the other notice line, the time left less the fade is
                // passed: with MessageUntil 12, Clock.Time 9 and a fade of 0.5, that is 2.5.
                // Otherwise 0 is passed.
                toast.Show(message, BraskHud.OpeningHidesNotice(room) ? room.MessageUntil - Clock.Time - toast.fade : 0f);
                onShortage?.Invoke(message);
            }

            return;
        }

        // Runs once per notice, on the first tick after it ends. Forgetting the text lets the same
        // words be shown again when the room repeats them later.
        if (toastSeen != null)
        {
            toast.HideNow();
            toastSeen = null;
        }

        // Called on each tick without a live notice, not only when one ends, so the callback has
        // to bear being repeated.
        clearShortage?.Invoke();
    }

    private void RefreshGaze()
    {
        if (gazeBox == null)
        {
            return;
        }

        if (!room!.TryGetGazePrompt(out var title, out var body, out var foot))
        {
            // Without a prompt the three strings are emptied, whatever the failed call left in
            // them, and the box is hidden below.
            title = body = foot = string.Empty;
        }

        var shown = !string.IsNullOrEmpty(title) || !string.IsNullOrEmpty(body) || !string.IsNullOrEmpty(foot);
        BraskPsdUiNav.SetShown(gazeBox, shown);
        if (!shown)
        {
            return;
        }

        PaintLine(gazeTitle, title, true);
        PaintLine(gazeBody, body, false);
        PaintLine(gazeFoot, foot, false);
    }

    private static void PaintLine(UiText? text, string value, bool rich)
    {
        if (text == null)
        {
            return;
        }

        BraskPsdUiNav.SetShown(text.Entity, !string.IsNullOrEmpty(value));
        // The text is assigned only when it differs, since this runs on each tick while the player
        // looks at something.
        if (text.Text != value)
        {
            text.Text = value;
        }

        // Rich text is only ever switched on here. Passing false leaves the label's own setting as
        // it is, so body and foot keep what they were set up with.
        text.RichText = rich || text.RichText;
    }

    private void RefreshSwordHint()
    {
        if (swordHint == null)
        {
            return;
        }

        var held = room!.Held;
        // Without a resultOpen callback the result counts as closed, and the hint depends on the
        // held thing and the start screen alone.
        var shown = held != null && !room.StartScreenActive && !(resultOpen?.Invoke() ?? false);
        BraskPsdUiNav.SetShown(swordHint, shown);
        if (shown && swordHintText != null)
        {
            var label = held!.DisplayLabel;
            if (swordHintText.Text != label)
            {
                swordHintText.Text = label;
            }
        }
    }

    private void RefreshGift()
    {
        if (giftButton == null)
        {
            return;
        }

        var wanted = room!.Campaign.encounterGiftAvailable && !room.StartScreenActive && !room.runComplete;
        // Both the remembered state and the object itself must agree before the work is skipped,
        // so a button switched on or off elsewhere is put right on the next tick. Once an entrance
        // has begun both are true, and it is not started again.
        if (wanted == giftShown && wanted == giftButton.SelfActive)
        {
            return;
        }

        giftShown = wanted;
        if (!wanted)
        {
            giftButton.SelfActive = false;
            return;
        }

        var juice = giftButton.Get<BraskPsdJuice>();
        if (juice != null)
        {
            // PlayIn activates the object itself before it slides, so SelfActive needs setting by
            // hand only when there is no transition.
            juice.PlayIn();
        }
        else
        {
            giftButton.SelfActive = true;
        }
    }

    private void RefreshCrosshair()
    {
        if (crosshair == null)
        {
            return;
        }

        var player = room!.player;
        // The crosshair is drawn only while the player is captured and the start screen is away.
        var shown = player != null && player.Captured && !room.StartScreenActive;
        BraskPsdUiNav.SetShown(crosshair, shown);
        if (crosshairImage != null)
        {
            // Items, swords and merchants light the crosshair; a focused station or rack alone
            // does not. While the player is working nothing counts as aimed at.
            var aimed = (player == null || !player.working)
                && (room.FocusedItem != null || room.FocusedSword != null || room.FocusedMerchant != null);
            var colour = aimed ? CrosshairAimed : CrosshairIdle;
            if (!crosshairImage.Colour.Equals(colour))
            {
                crosshairImage.Colour = colour;
            }
        }
    }

    private void RefreshActions()
    {
        var r = room!;
        var working = r.player != null && r.player.working;
        // Buying covers two cases: a focused item that belongs to the shop, or a focused merchant.
        var buying = (r.FocusedItem != null && r.FocusedItem.shop) || r.FocusedMerchant != null;
        // A rack counts as a sword to take only when one stands in it; an empty rack leaves the
        // place button available.
        var swordAimed = r.FocusedSword != null || (r.FocusedRack != null && r.FocusedRack.sword != null);
        var atBell = r.FocusedStation != null && r.FocusedStation.kind == HalvBraskInteractable.Kind.Bell;
        var holdingUsable = r.CanDropHeldSword || r.HeldAimUsable;
        var screen = r.StartScreenActive;
        // Outside the start screen exactly one of the three roots is shown. Buying wins over both
        // others, and an aimed sword wins over placing. Holding a sword that can be dropped with
        // nothing aimed at gives place; turning to another sword gives pickup; turning to a shop
        // item gives buy. A change to one condition has to keep the other two in step.
        BraskPsdUiNav.SetShown(pickupRoot, !screen && !buying && (swordAimed || !holdingUsable));
        BraskPsdUiNav.SetShown(buyRoot, !screen && buying);
        BraskPsdUiNav.SetShown(placeRoot, !screen && !buying && !swordAimed && holdingUsable);

        if (!labelsCollected)
        {
            // The labels are gathered a single time, so one added under these roots later would
            // not receive captions.
            labelsCollected = true;
            pickupRoot?.InChildrenAll(pickupLabels, true);
            placeRoot?.InChildrenAll(placeLabels, true);
        }

        // At the bell both buttons read as submit, whichever of them is showing. The captions are
        // rewritten only when the wording changes.
        var pickup = atBell ? SubmitCaption : PickupCaption;
        if (pickup != pickupCaption)
        {
            pickupCaption = pickup;
            Caption(pickupLabels, pickup);
        }

        var place = atBell ? SubmitCaption : PlaceCaption;
        if (place != placeCaption)
        {
            placeCaption = place;
            Caption(placeLabels, place);
        }

        // The use button needs both a working player and at least one owned consumable. It is
        // hidden otherwise, and also made non-interactable so that a press cannot go through.
        var lit = working && r.OwnedUsesPublic.Count > 0;
        var strikeShown = working && !screen;
        BraskPsdUiNav.SetShown(useButton, strikeShown && lit);
        if (useClick != null)
        {
            useClick.Interactable = lit;
        }

        var litPaint = lit ? 1 : 0;
        if (litPaint != usePaint)
        {
            usePaint = litPaint;
            if (useImage != null)
            {
                useImage.Colour = lit ? UseLit : UseDim;
            }

            if (useLabel != null)
            {
                useLabel.Colour = lit ? UseLit : UseDim;
            }
        }

        // The strike button follows working alone, with or without consumables. When no root is
        // assigned, the button's own entity is switched.
        BraskPsdUiNav.SetShown(braskRoot ?? braskButton?.Entity, strikeShown);
    }

    private static void Caption(List<UiText> labels, string caption)
    {
        foreach (var label in labels)
        {
            label.Text = caption;
        }
    }

    private void RefreshSlots()
    {
        if (slotList == null)
        {
            return;
        }

        var r = room!;
        if (r.StartScreenActive || r.runComplete || r.TutorialActive)
        {
            // With no items set, the bar is refreshed to zero entries using the painter that
            // blanks a cell.
            slotItems = null;
            slotList.Refresh(0, emptyPainter);
            return;
        }

        // The selection is brought in line before the list is read and painted, because PaintSlot
        // compares each id with selectedUse to mark the chosen cell.
        r.SyncSelectedConsumable();
        slotItems = r.OwnedUsesPublic;
        slotList.Refresh(slotItems.Count, slotPainter);
    }

    private void PaintSlot(int i, BraskPsdSlot cell)
    {
        // Covers a cell painted beyond the items, or after the bar was emptied: it is blanked and
        // no id is looked up.
        if (slotItems == null || i >= slotItems.Count)
        {
            cell.Show(string.Empty, 0, null, false, null);
            return;
        }

        var id = slotItems[i];
        cell.Show(NameOf(id), room!.Campaign.Uses(id), Picture(id), id == room.selectedUse, id);
    }

    // Names are formatted once per language: the bar repaints every frame.
    private string NameOf(string id)
    {
        // A changed localization version throws away the whole cache, and names are then looked up
        // again one by one as they are needed.
        if (namesVersion != BraskLocalization.Version)
        {
            names.Clear();
            namesVersion = BraskLocalization.Version;
        }

        if (!names.TryGetValue(id, out var name))
        {
            name = BraskEconomy.Item(id)?.LocalizedName ?? id;
            names[id] = name;
        }

        return name;
    }

    private void RefreshBuffSlots()
    {
        if (buffSlots.Length == 0)
        {
            return;
        }

        room!.CollectArmedUses(armedUses);
        // The shared parent is taken from the first cell, so the cells are expected to be
        // siblings. If that cell is missing, the parent is null and is not shown from here.
        var parent = buffSlots[0]?.Entity.Parent;
        BraskPsdUiNav.SetShown(parent, true);
        for (var k = 0; k < buffSlots.Length; k++)
        {
            var cell = buffSlots[k];
            if (cell == null)
            {
                continue;
            }

            // Cells past the armed items are hidden. Armed items past the cells are not shown:
            // with 5 armed and 3 cells, the first 3 appear.
            if (k >= armedUses.Count)
            {
                BraskPsdUiNav.SetShown(cell.Entity, false);
                continue;
            }

            var id = armedUses[k];
            BraskPsdUiNav.SetShown(cell.Entity, true);
            var picture = Picture(id);
            cell.effectOf = id;
            cell.Show(NameOf(id), 0, picture, false, id);
            // These follow Show on purpose, so that they have the last word over what it painted:
            // an armed effect is a bare picture, with no name, count or icon.
            BraskPsdUiNav.SetShown(cell.nameText?.Entity, false);
            BraskPsdUiNav.SetShown(cell.countText?.Entity, false);
            // Without a picture the image is left as Show set it, so a missing portrait does not
            // switch on an empty texture here.
            if (cell.picture != null && picture != null)
            {
                cell.picture.Texture = picture;
                cell.picture.Enabled = true;
            }

            if (cell.icon != null)
            {
                cell.icon.Enabled = false;
            }
        }
    }
}
