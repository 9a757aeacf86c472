/*
 * Resolves the HUD's object tree into typed references through which BraskHud shows, hides,
 * colours and writes its widgets; no game state is kept here. Bind runs on creation and again from
 * BraskHud.Initialize, and since it fills only what is still empty, the later pass can pick up
 * children that were absent before. Repeated cells are components of their own, which FillSlots
 * finds or adds, binds and stores by index. BraskHud wires its button listeners once, so a button
 * has to be bound by then to receive one. The static helpers accept null targets, which lets
 * painting code call them without checking every widget.
 */
using Engine;
using Engine.Text;
using Engine.Ui;

/// <summary>
/// The canvas HUD's widgets, found by child path under "Board/". A reference preset on the template wins over the
/// lookup; a missing child leaves its field empty and every use of it is skipped.
/// </summary>
public sealed class BraskHudView : Component
{
    /// <summary>
    /// Length of the array made when the template presets none; the cells are then looked up as
    /// Slot0 to Slot2. A preset array that is not empty keeps its own length instead.
    /// </summary>
    public const int ProcSlots = 3;
    /// <summary>
    /// Cells run from Use0 to Use7. The number is also the index that BraskHud.BindClicks hands to
    /// SelectConsumableByIndex, so renumbering the cells changes which consumable a click selects.
    /// </summary>
    public const int UseSlots = 8;
    /// <summary>
    /// Sizes both the label and the value array, so that entry i of each belongs to the same row.
    /// </summary>
    public const int DeathRows = 5;
    public const int EndingStats = 4;

    /// <summary>
    /// Found on the view's own object rather than under Board, so its alpha and hit blocking, which
    /// BraskHud.Initialize sets, cover the whole canvas.
    /// </summary>
    public UiGroup? group;
    public UiImage? crosshair;
    public UiText? prompt;
    public UiText? notice;
    public UiText? held;
    public UiText? captureHint;
    public Entity? wallet;
    public UiRawImage? walletCoin;
    public UiText? walletAmount;
    public UiText? walletIncoming;
    public UiText? walletIncomingTag;
    public UiText? statusStrikes;
    public UiText? statusSwords;
    public Entity? contract;
    public UiText? contractLine;
    public UiText? contractNext;
    public Entity? flash;
    public UiImage? flashImage;
    public Entity? fever;
    public UiImage? feverFlash;
    public UiText? feverTitle;
    public Entity? unlock;
    public UiImage? unlockBackdrop;
    public UiRawImage? unlockPicture;
    public UiText? unlockHeading;
    public UiText? unlockName;
    /// <summary>
    /// Both the array and its entries may be null: a cell missing from the tree leaves a gap, and
    /// later cells keep their index.
    /// </summary>
    public BraskHudProcSlot?[]? procs;
    public Entity? useBar;
    public UiText? useDetail;
    public UiText? useHint;
    public UiText? useStatus;
    public BraskHudUseSlot?[]? uses;
    public Entity? exitHint;
    public UiText? exitText;
    public UiText? exitKey;
    public Entity? economy;
    public UiText? economyText;
    public Entity? firstHint;
    public UiText? firstHintText;
    public Entity? tutorial;
    public UiImage? tutorialBlack;
    public UiImage? tutorialEyeTop;
    public UiImage? tutorialEyeBottom;
    public Entity? tutorialDialogue;
    public UiText? tutorialLine;
    public UiButton? tutorialYes;
    public UiButton? tutorialNo;
    public Entity? tutorialSkip;
    public UiButton? tutorialSkipButton;
    public Entity? recovery;
    public UiText? recoveryBody;
    public UiButton? recoveryRetry;
    public UiButton? recoveryQuit;
    public Entity? startScreen;
    public UiText? startScreenText;
    public UiButton? interactButton;
    public UiImage? interactGraphic;
    public UiText? interactLabel;
    public Entity? overlayDark;
    public UiImage? overlayDarkImage;
    public Entity? overlayWound;
    public UiImage? overlayWoundFlash;
    public UiRawImage? overlayWoundVignette;
    public Entity? resultDeath;
    public UiText? resultDeathTitle;
    public UiText?[]? resultDeathLabels;
    public UiText?[]? resultDeathValues;
    public Entity? resultDeathContinue;
    public UiRawImage? resultDeathPrompt;
    public UiText? resultDeathHint;
    public UiButton? resultDeathButton;
    public Entity? resultEnding;
    public UiText? resultEndingHeader;
    public UiText? resultEndingTitle;
    public UiText? resultEndingFree;
    public UiRawImage? resultEndingSword;
    public UiText? resultEndingBestLabel;
    public UiText? resultEndingBestName;
    public UiText?[]? resultEndingLabels;
    public UiText?[]? resultEndingValues;
    public UiButton? resultEndingContinue;
    public UiButton? resultEndingReturn;
    public UiText? resultEndingCredit;
    public UiButton? resultEndingInstagram;
    public UiButton? resultEndingEmail;

    /// <summary>
    /// Lets the view work before a HUD claims it. The repeat call from BraskHud.Initialize is
    /// harmless because filled fields are skipped.
    /// </summary>
    protected override void OnCreated() => Bind();

    /// <summary>Fills every empty field from its child path; filled fields are left as they are.</summary>
    public void Bind()
    {
        group ??= Get<UiGroup>();
        crosshair ??= ImageAt("Board/Crosshair");
        prompt ??= TextAt("Board/Prompt");
        notice ??= TextAt("Board/Notice");
        held ??= TextAt("Board/Held");
        captureHint ??= TextAt("Board/CaptureHint");
        wallet ??= Go("Board/Wallet");
        walletCoin ??= RawAt("Board/Wallet/Coin");
        walletAmount ??= TextAt("Board/Wallet/Amount");
        walletIncoming ??= TextAt("Board/Wallet/Incoming");
        walletIncomingTag ??= TextAt("Board/Wallet/IncomingTag");
        statusStrikes ??= TextAt("Board/Wallet/Strikes");
        statusSwords ??= TextAt("Board/Wallet/Swords");
        contract ??= Go("Board/Contract");
        contractLine ??= TextAt("Board/Contract/Line");
        contractNext ??= TextAt("Board/Contract/Next");
        flash ??= Go("Board/Flash");
        // Same object as the field above: one reference switches it on and off, the other sets its
        // colour. The unlock backdrop, the skip button and the dark overlay are paired in this way
        // too.
        flashImage ??= ImageAt("Board/Flash");
        fever ??= Go("Board/Fever");
        feverFlash ??= ImageAt("Board/Fever/Flash");
        feverTitle ??= TextAt("Board/Fever/Title");
        unlock ??= Go("Board/Unlock");
        unlockBackdrop ??= ImageAt("Board/Unlock");
        unlockPicture ??= RawAt("Board/Unlock/Picture");
        unlockHeading ??= TextAt("Board/Unlock/Heading");
        unlockName ??= TextAt("Board/Unlock/Name");
        // Assigned outright rather than with ??=, because an array that already exists can still
        // have empty entries to fill; FillSlots returns the same array when it has any length.
        procs = FillSlots(procs, ProcSlots, "Board/Procs/Slot");
        useBar ??= Go("Board/UseBar");
        useDetail ??= TextAt("Board/UseBar/Detail");
        useHint ??= TextAt("Board/UseBar/Hint");
        useStatus ??= TextAt("Board/UseBar/Status");
        uses = FillSlots(uses, UseSlots, "Board/UseBar/Slots/Use");
        exitHint ??= Go("Board/ExitHint");
        exitText ??= TextAt("Board/ExitHint/Text");
        exitKey ??= TextAt("Board/ExitHint/Key");
        economy ??= Go("Board/Economy");
        economyText ??= TextAt("Board/Economy/Text");
        firstHint ??= Go("Board/FirstHint");
        firstHintText ??= TextAt("Board/FirstHint/Text");
        tutorial ??= Go("Board/Tutorial");
        tutorialBlack ??= ImageAt("Board/Tutorial/Black");
        tutorialEyeTop ??= ImageAt("Board/Tutorial/EyeTop");
        tutorialEyeBottom ??= ImageAt("Board/Tutorial/EyeBottom");
        tutorialDialogue ??= Go("Board/Tutorial/Dialogue");
        tutorialLine ??= TextAt("Board/Tutorial/Dialogue/Line");
        tutorialYes ??= ButtonAt("Board/Tutorial/Dialogue/Yes");
        tutorialNo ??= ButtonAt("Board/Tutorial/Dialogue/No");
        tutorialSkip ??= Go("Board/Tutorial/Skip");
        tutorialSkipButton ??= ButtonAt("Board/Tutorial/Skip");
        recovery ??= Go("Board/Recovery");
        recoveryBody ??= TextAt("Board/Recovery/Body");
        recoveryRetry ??= ButtonAt("Board/Recovery/Retry");
        recoveryQuit ??= ButtonAt("Board/Recovery/Quit");
        startScreen ??= Go("Board/StartScreen");
        startScreenText ??= TextAt("Board/StartScreen/Text");
        interactButton ??= ButtonAt("Board/Interact");
        interactGraphic ??= ImageAt("Board/Interact");
        interactLabel ??= TextAt("Board/Interact/Label");
        overlayDark ??= Go("Board/OverlayDark");
        overlayDarkImage ??= ImageAt("Board/OverlayDark");
        overlayWound ??= Go("Board/OverlayWound");
        overlayWoundFlash ??= ImageAt("Board/OverlayWound/Flash");
        overlayWoundVignette ??= RawAt("Board/OverlayWound/Vignette");
        resultDeath ??= Go("Board/ResultDeath");
        resultDeathTitle ??= TextAt("Board/ResultDeath/Title");
        // The row number goes between the two parts, so entry 2 comes from
        // "Board/ResultDeath/Row2/Label" and its value from "Board/ResultDeath/Row2/Value".
        resultDeathLabels = FillTexts(resultDeathLabels, DeathRows, "Board/ResultDeath/Row", "/Label");
        resultDeathValues = FillTexts(resultDeathValues, DeathRows, "Board/ResultDeath/Row", "/Value");
        resultDeathContinue ??= Go("Board/ResultDeath/Continue");
        resultDeathPrompt ??= RawAt("Board/ResultDeath/Continue/Prompt");
        resultDeathHint ??= TextAt("Board/ResultDeath/Continue/Hint");
        resultDeathButton ??= ButtonAt("Board/ResultDeath/Hit");
        resultEnding ??= Go("Board/ResultEnding");
        resultEndingHeader ??= TextAt("Board/ResultEnding/Header");
        resultEndingTitle ??= TextAt("Board/ResultEnding/Title");
        resultEndingFree ??= TextAt("Board/ResultEnding/Free");
        resultEndingSword ??= RawAt("Board/ResultEnding/Sword");
        resultEndingBestLabel ??= TextAt("Board/ResultEnding/BestLabel");
        resultEndingBestName ??= TextAt("Board/ResultEnding/BestName");
        resultEndingLabels = FillTexts(resultEndingLabels, EndingStats, "Board/ResultEnding/Stat", "/Label");
        resultEndingValues = FillTexts(resultEndingValues, EndingStats, "Board/ResultEnding/Stat", "/Value");
        resultEndingContinue ??= ButtonAt("Board/ResultEnding/Continue");
        resultEndingReturn ??= ButtonAt("Board/ResultEnding/Return");
        resultEndingCredit ??= TextAt("Board/ResultEnding/Credit");
        resultEndingInstagram ??= ButtonAt("Board/ResultEnding/Instagram");
        resultEndingEmail ??= ButtonAt("Board/ResultEnding/Email");
    }

    /// <summary>
    /// Null means either that the child is missing or that it lacks this component; the other typed
    /// lookups below behave alike.
    /// </summary>
    public UiImage? ImageAt(string path) => Go(path)?.Get<UiImage>();

    public UiText? TextAt(string path) => Go(path)?.Get<UiText>();

    public UiRawImage? RawAt(string path) => Go(path)?.Get<UiRawImage>();

    public UiButton? ButtonAt(string path) => Go(path)?.Get<UiButton>();

    /// <summary>
    /// Every path lookup in Bind passes through here. Paths are relative to the view's own
    /// transform, and a view that is no longer alive finds nothing instead of touching its
    /// transform.
    /// </summary>
    public Entity? Go(string path) => IsAlive ? Xform.Find(path)?.Entity : null;

    /// <summary>Gives every text under the view, inactive ones included, the display font (or this one) in normal style.</summary>
    public void ApplyFont(FontAsset? font)
    {
        // When no font can be resolved, the texts keep the font and style they have.
        var resolved = BraskDisplayFont.Resolve(font);
        if (resolved == null)
        {
            return;
        }

        // Hidden screens have to be included because they are only switched on later, and nothing
        // here applies the font again at that moment. A text added after this call keeps its own
        // font until the next one.
        foreach (var text in Entity.InChildrenAll<UiText>(true))
        {
            text.Font = resolved;
            text.Style = FontStyle.Normal;
        }
    }

    /// <summary>Sets the object's active state, only when it exists and differs.</summary>
    public static void SetShown(Entity? target, bool shown)
    {
        // Compares the object's own flag, not whether it is visible: a child that is active under
        // a hidden parent counts as shown and is left alone. Skipping equal values matters because
        // BraskHud repeats these calls after each frame.
        if (target != null && target.IsAlive && target.SelfActive != shown)
        {
            target.SelfActive = shown;
        }
    }

    /// <summary>
    /// Switches the whole object that carries the component, so its children go with it: hiding
    /// interactButton also hides the label beneath it.
    /// </summary>
    public static void SetShown(Component? target, bool shown)
    {
        if (Component.Exists(target))
        {
            SetShown(target!.Entity, shown);
        }
    }

    public static void SetText(UiText? target, string? value)
    {
        if (target != null)
        {
            // Null clears the text instead of leaving the last one standing. Visibility is not
            // touched, so an emptied widget stays active until SetShown hides it.
            target.Text = value ?? string.Empty;
        }
    }

    /// <summary>
    /// Completes an array of cells from numbered children. Entries already set are kept, and a cell
    /// without the component gets one added, so the template needs only the objects.
    /// </summary>
    private T?[] FillSlots<T>(T?[]? slots, int count, string prefix)
        where T : Component, IBraskHudSlot
    {
        // Only a null or empty array is replaced. A preset array of two entries stays at two, and
        // just the children numbered 0 and 1 are looked up, whatever count says.
        slots = slots is { Length: > 0 } ? slots : new T?[count];
        for (var i = 0; i < slots.Length; i++)
        {
            if (slots[i] != null)
            {
                continue;
            }

            // The number must match the object's name exactly, so it is formatted independently of
            // the player's culture: prefix "Board/Procs/Slot" and i = 1 give "Board/Procs/Slot1".
            var cell = Go(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (cell == null)
            {
                // The entry stays null and the loop goes on, so users of the array must check each
                // entry, as BindClicks does with uses[i]?.button.
                continue;
            }

            var slot = cell.Get<T>() ?? cell.Add<T>();
            // Bound explicitly so that the cell's fields are filled before it is stored, without
            // relying on when OnCreated runs.
            slot.Bind();
            slots[i] = slot;
        }

        return slots;
    }

    private UiText?[] FillTexts(UiText?[]? texts, int count, string prefix, string leaf)
    {
        texts = texts is { Length: > 0 } ? texts : new UiText?[count];
        for (var i = 0; i < texts.Length; i++)
        {
            // Fills gaps only, leaving preset texts alone; a row that is missing, or has no such
            // leaf, stays null.
            texts[i] ??= TextAt(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + leaf);
        }

        return texts;
    }
}

/// <summary>A cell of the canvas HUD that fills its empty fields from its own object and children.</summary>
public interface IBraskHudSlot
{
    /// <summary>
    /// Must be repeatable: OnCreated and FillSlots can both call it on the same cell, so
    /// implementations fill empty fields only.
    /// </summary>
    void Bind();
}

/// <summary>One relic-proc receipt: background on the cell, icon, amount and count below it.</summary>
public sealed class BraskHudProcSlot : Component, IBraskHudSlot
{
    public UiImage? background;
    public UiRawImage? icon;
    public UiText? amount;
    public UiText? count;

    protected override void OnCreated() => Bind();

    public void Bind()
    {
        // The background is on the cell itself while the other widgets are direct children, so
        // hiding the cell hides them all.
        background ??= Get<UiImage>();
        icon ??= Xform.Find("Icon")?.Entity.Get<UiRawImage>();
        amount ??= Xform.Find("Amount")?.Entity.Get<UiText>();
        count ??= Xform.Find("Count")?.Entity.Get<UiText>();
    }
}

/// <summary>One consumable cell of the use bar: its button and background, icon, key, uses and title.</summary>
public sealed class BraskHudUseSlot : Component, IBraskHudSlot
{
    public UiButton? button;
    public UiImage? background;
    public UiRawImage? icon;
    public UiText? key;
    public UiText? uses;
    public UiText? title;

    // What the cell shows now, so an unchanged repaint touches nothing.
    internal string? paintedId;
    /// <summary>
    /// Starts outside the range of ordinary counts, so the first comparison finds a change even
    /// when the real count is 0. Starting at 0 would make such a cell look painted already.
    /// </summary>
    internal int paintedUses = int.MinValue;
    internal int paintedSelected = -1;
    internal int paintedVersion = int.MinValue;

    protected override void OnCreated() => Bind();

    public void Bind()
    {
        // Button and background share the cell's own object. BindClicks reads this button, so it
        // has to be filled before the clicks are wired.
        button ??= Get<UiButton>();
        background ??= Get<UiImage>();
        icon ??= Xform.Find("Icon")?.Entity.Get<UiRawImage>();
        key ??= Xform.Find("Key")?.Entity.Get<UiText>();
        uses ??= Xform.Find("Uses")?.Entity.Get<UiText>();
        title ??= Xform.Find("Title")?.Entity.Get<UiText>();
    }
}
