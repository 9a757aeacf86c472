// BraskHud: the widgets of play: crosshair, wallet, contract, flashes, notices, use bar, hints and the start screen.
using System.Globalization;
using Engine;
using Engine.Rendering;

// The widgets of play: crosshair, captions, wallet, banner, flashes, notices, receipts, the use bar and hints.
// Each remembers what it painted, so a repaint of an unchanged state builds no text.
public sealed partial class BraskHud
{
    /// <summary>
    /// PaintUseBar swaps a cell between these two backgrounds when its selected state changes.
    /// </summary>
    private static readonly Rgba SelectedCell = new(0.14f, 0.125f, 0.082f, 0.98f);
    private static readonly Rgba IdleCell = new(0.026f, 0.024f, 0.021f, 0.94f);
    private static readonly Rgba UnlockNameInk = new(0.97f, 0.93f, 0.83f, 1f);

    // The notice line wraps onto as many lines as a notice needs, up to these, so its end is read too.
    private const int NoticeLines = 4;

    // The smallest size a card's heading or name is set in.
    private const int CardSmallestSize = 18;
    /// <summary>
    /// Its alpha is replaced in RefreshProcs, which uses 0.72 times the slot's fade.
    /// </summary>
    private static readonly Rgba ProcBackdrop = new(0.03f, 0.025f, 0.018f, 1f);

    /// <summary>
    /// The three parts are remembered rather than the joined text, so an unchanged prompt can be
    /// recognised without building a new string.
    /// </summary>
    private string? promptTitle;
    private string? promptBody;
    private string? promptFoot;
    /// <summary>
    /// NaN equals no real amount, so the first amount is painted whatever it is, zero included. The
    /// comparison uses Equals because that treats NaN as equal to itself, which the != operator
    /// does not.
    /// </summary>
    private double walletPainted = double.NaN;
    private double incomingPainted = double.NaN;
    /// <summary>
    /// A starting value that no ordinary count takes, so that even a first count of 0 is written.
    /// </summary>
    private int strikesPainted = int.MinValue;
    private int swordsPainted = int.MinValue;
    /// <summary>
    /// The tag is 0 for a tribute and 1 for interest, so -1 means that neither has been painted
    /// yet.
    /// </summary>
    private int tagPainted = -1;
    private int versionPainted = int.MinValue;
    private string? detailId;
    /// <summary>
    /// Even when the first selection is null and so equals detailId, this value differs from the
    /// localization version and lets the first paint through.
    /// </summary>
    private int detailVersion = int.MinValue;
    private int startSlotPainted = int.MinValue;
    private int startVersionPainted = int.MinValue;
    private bool startChoicePainted;
    /// <summary>
    /// These four components are found on first use and kept; each refresh looks its own up again
    /// once the kept one is null or no longer alive.
    /// </summary>
    private BraskContractOutlook? outlook;
    private BraskFeverPresentation? feverSource;
    private BraskUnlockPresentation? unlockSource;
    private BraskRelicProcHUD? procSource;

    /// <summary>
    /// The room and the view must both be set before this runs, as in the other refresh methods.
    /// The crosshair and the capture hint exclude each other: one needs a captured player, the
    /// other an uncaptured one, and with no player or a completed run neither shows.
    /// </summary>
    private void RefreshPlay()
    {
        var v = view!;
        var r = room!;
        var player = r.player;
        BraskHudView.SetShown(v.crosshair, !r.runComplete && player != null && player.Captured);

        // A prompt counts only when the room is not busy and at least one of its three parts has
        // text; a successful lookup with three empty parts leaves the label hidden.
        var prompting = false;
        if (!r.Busy && r.TryGetGazePrompt(out var title, out var body, out var foot)
            && (!string.IsNullOrEmpty(title) || !string.IsNullOrEmpty(body) || !string.IsNullOrEmpty(foot)))
        {
            prompting = true;
            // Same treats null and empty alike, so a part changing from one to the other does not
            // rebuild the label.
            if (!Same(title, promptTitle) || !Same(body, promptBody) || !Same(foot, promptFoot))
            {
                promptTitle = title;
                promptBody = body;
                promptFoot = foot;
                BraskHudView.SetText(v.prompt, JoinLines(title, body, foot));
            }
        }

        // Hiding does not clear the remembered parts: looking away and back at the same object
        // shows the label again without rewriting it.
        BraskHudView.SetShown(v.prompt, prompting);

        var noticing = Clock.Time < r.MessageUntil;
        BraskHudView.SetShown(v.notice, noticing);
        // The test is by reference, which is cheap on every repaint; an equal text in a new string
        // is merely set and measured once more. FitHeight must follow SetText, since the height
        // depends on the new wording.
        if (noticing && v.notice != null && !ReferenceEquals(v.notice.Text, r.MessageText))
        {
            BraskHudView.SetText(v.notice, r.MessageText);
            v.notice.FitHeight(NoticeLines);
        }

        var heldSword = r.Held;
        BraskHudView.SetShown(v.held, heldSword != null);
        if (heldSword != null && v.held != null)
        {
            var label = heldSword.DisplayLabel;
            if (!ReferenceEquals(v.held.Text, label))
            {
                v.held.Text = label;
            }
        }

        var capture = player != null && !player.Captured && !r.runComplete;
        BraskHudView.SetShown(v.captureHint, capture);
        if (capture)
        {
            PaintKeyed(v.captureHint, "ui.826f8ad351");
        }
    }

    /// <summary>
    /// Paints the balance, strikes, ready swords and incoming amount, each compared with its last
    /// painted value. While the wallet is hidden nothing is compared, so changes made meanwhile are
    /// picked up when it returns.
    /// </summary>
    public void RefreshWallet()
    {
        var v = view!;
        var r = room!;
        var counter = r.WalletHUD;
        var shown = counter != null && counter.IsAlive && !r.StartScreenActive;
        BraskHudView.SetShown(v.wallet, shown);
        if (!shown)
        {
            return;
        }

        if (v.walletCoin != null && counter!.CoinTexture is { } coin && !ReferenceEquals(v.walletCoin.Texture, coin))
        {
            v.walletCoin.Texture = coin;
        }

        // Amounts change every frame while the wallet rolls: they are written as characters, so no string is made.
        Span<char> chars = stackalloc char[MoneyChars];
        var amount = counter!.Displayed;
        if (!amount.Equals(walletPainted))
        {
            walletPainted = amount;
            v.walletAmount?.SetText(chars[..WriteMoney(chars, amount, BraskLocalization.IsEnglish)]);
        }

        // Passing default as the lead character makes WriteCount write the number alone.
        if (r.strikes != strikesPainted)
        {
            strikesPainted = r.strikes;
            WriteCount(v.statusStrikes, default, r.strikes);
        }

        var ready = CountReadySwords();
        if (ready != swordsPainted)
        {
            swordsPainted = ready;
            WriteCount(v.statusSwords, default, ready);
        }

        // Nothing more to come hides both the amount and its tag. The remembered amount is kept,
        // so the same sum arriving later needs no rewrite.
        var remaining = counter.Remaining;
        var incoming = remaining > 0;
        BraskHudView.SetShown(v.walletIncoming, incoming);
        BraskHudView.SetShown(v.walletIncomingTag, incoming);
        if (!incoming)
        {
            return;
        }

        if (!remaining.Equals(incomingPainted))
        {
            incomingPainted = remaining;
            // The plus sign takes the first character and WriteMoney fills from the second, hence
            // the 1 added to the length: 1500 becomes "+1,500", six characters.
            chars[0] = '+';
            v.walletIncoming?.SetText(chars[..(1 + WriteMoney(chars[1..], remaining, BraskLocalization.IsEnglish))]);
        }

        var tag = counter.IsInterest ? 1 : 0;
        // The tag's wording depends on its kind and on the language, so either change repaints it.
        if (tag != tagPainted || versionPainted != BraskLocalization.Version)
        {
            tagPainted = tag;
            versionPainted = BraskLocalization.Version;
            BraskHudView.SetText(v.walletIncomingTag, BraskLocalization.T(tag == 1 ? "ui.interest" : "ui.tribute"));
        }
    }

    public void RefreshContract()
    {
        var v = view!;
        if (outlook == null || !outlook.IsAlive)
        {
            outlook = room!.Get<BraskContractOutlook>();
        }

        // The empty starting values are needed because ShouldShow is not called when there is no
        // outlook, and the compiler wants both assigned.
        string line = string.Empty, next = string.Empty;
        // ShouldShow is shared with the outlook's own immediate-mode pass, which draws nothing
        // while the canvas is in use, so the banner follows the same conditions either way.
        var shown = outlook != null && outlook.ShouldShow(out line, out next);
        BraskHudView.SetShown(v.contract, shown);
        if (shown)
        {
            PaintText(v.contractLine, line);
            PaintText(v.contractNext, next);
        }
    }

    public void RefreshFlash()
    {
        var v = view!;
        var rewards = room!.rewards;
        // The strength comes from FlashAlpha alone; whatever alpha FlashColor carries is dropped
        // below. Missing or dead rewards count as 0 and hide the flash.
        var alpha = rewards != null && rewards.IsAlive ? rewards.FlashAlpha : 0f;
        var shown = alpha > 0.01f;
        BraskHudView.SetShown(v.flash, shown);
        if (shown && v.flashImage != null)
        {
            var c = rewards!.FlashColor;
            v.flashImage.Colour = new Rgba(c.r, c.g, c.b, alpha);
        }
    }

    public void RefreshFever()
    {
        var v = view!;
        if (feverSource == null || !feverSource.IsAlive)
        {
            feverSource = room!.Get<BraskFeverPresentation>();
        }

        // CanvasVisible governs the whole layer and ShowTitle the caption inside it, so the flash
        // can show without the title.
        var shown = feverSource != null && feverSource.CanvasVisible;
        BraskHudView.SetShown(v.fever, shown);
        if (!shown)
        {
            return;
        }

        if (v.feverFlash != null)
        {
            v.feverFlash.Colour = feverSource!.FlashColor;
        }

        var title = feverSource!.ShowTitle;
        BraskHudView.SetShown(v.feverTitle, title);
        if (title)
        {
            PaintKeyed(v.feverTitle, "ui.frenzy");
        }
    }

    /// <summary>
    /// PaintEnding calls this as well, so it must not rely on the widgets of play having been
    /// refreshed first.
    /// </summary>
    public void RefreshUnlock()
    {
        var v = view!;
        if (unlockSource == null || !unlockSource.IsAlive)
        {
            unlockSource = room!.Get<BraskUnlockPresentation>();
        }

        // Defaults for the case where no presentation is found and TryGetCanvas is not called;
        // they are not painted, since the method then returns.
        Texture? picture = null;
        string heading = string.Empty, name = string.Empty;
        var ink = Rgba.White;
        var alpha = 0f;
        var shown = unlockSource != null && unlockSource.TryGetCanvas(out picture, out heading, out name, out ink, out alpha);
        BraskHudView.SetShown(v.unlock, shown);
        if (!shown)
        {
            return;
        }

        Picture(v.unlockPicture, picture, alpha);
        // The texts go in before the ShrinkToFit calls below, because the size that fits depends
        // on the wording.
        Show(v.unlockHeading, heading, ink, alpha);
        Show(v.unlockName, name, UnlockNameInk, alpha);

        // As the immediate-mode card does: a long heading or name is set smaller rather than cut.
        v.unlockHeading?.ShrinkToFit(CardSmallestSize);
        v.unlockName?.ShrinkToFit(CardSmallestSize);
    }

    public void RefreshProcs()
    {
        var v = view!;
        if (v.procs == null)
        {
            return;
        }

        if (procSource == null || !procSource.IsAlive)
        {
            procSource = room!.InChildren<BraskRelicProcHUD>(true);
        }

        // The slot's position in the array is the index passed to TryGetVisible, so reordering the
        // slots changes which proc each one shows.
        for (var i = 0; i < v.procs.Length; i++)
        {
            var slot = v.procs[i];
            if (slot == null || !slot.IsAlive)
            {
                // A missing slot is passed over rather than ending the loop, so the later slots
                // keep their own index.
                continue;
            }

            Texture? icon = null;
            string amount = string.Empty, count = string.Empty;
            var tint = Rgba.White;
            var alpha = 0f;
            var shown = procSource != null && procSource.TryGetVisible(i, out icon, out amount, out count, out tint, out alpha);
            BraskHudView.SetShown(slot, shown);
            if (!shown)
            {
                continue;
            }

            Picture(slot.icon, icon, alpha);
            Show(slot.amount, amount, tint, alpha);
            Show(slot.count, count, Rgba.White, alpha);
            if (slot.background != null)
            {
                // The backdrop stays partly clear even at full strength: a fade of 1 gives 0.72
                // and a fade of 0.5 gives 0.36.
                slot.background.Colour = new Rgba(ProcBackdrop.r, ProcBackdrop.g, ProcBackdrop.b, 0.72f * alpha);
            }
        }
    }

    public void RefreshUseBar()
    {
        var v = view!;
        var r = room!;
        if (!r.ConsumablesVisible)
        {
            BraskHudView.SetShown(v.useBar, false);
            return;
        }

        var owned = r.OwnedUsesPublic;
        var state = r.ConsumableStatePublic;
        // When the selected consumable is no longer owned, for example after the last one is
        // spent, the first is selected instead. The list is then read again so that the bar is
        // painted from the state after the selection.
        if (owned.Count > 0 && !owned.Contains(r.selectedUse))
        {
            r.SelectConsumableByIndex(0);
            owned = r.OwnedUsesPublic;
        }

        PaintUseBar(owned, state, r.selectedUse);
    }

    /// <summary>The use bar for an owned list: up to eight cells keyed by the room's labels, the selected one lit.</summary>
    internal void PaintUseBar(IReadOnlyList<string> owned, string state, string? selected)
    {
        var v = view!;
        // A state text is enough to show the bar, even with nothing owned; the cells are then all
        // hidden and the detail line is not rewritten.
        var shown = owned.Count > 0 || !string.IsNullOrEmpty(state);
        BraskHudView.SetShown(v.useBar, shown);
        if (!shown)
        {
            return;
        }

        var version = BraskLocalization.Version;
        if (owned.Count > 0)
        {
            // The detail and hint are built when the selection or the language changes, not when a
            // count does, since neither contains the count.
            if (!string.Equals(detailId, selected, StringComparison.Ordinal) || detailVersion != version)
            {
                detailId = selected;
                detailVersion = version;
                if (BraskEconomy.Item(selected) is { } definition)
                {
                    BraskHudView.SetText(
                        v.useDetail,
                        BraskLocalization.T("use.kind_active") + "   " + definition.LocalizedName + "   ·   " + definition.LocalizedDescription);
                }

                BraskHudView.SetText(v.useHint, BraskLocalization.T("use.number_hint"));
            }
        }

        var stating = !string.IsNullOrEmpty(state);
        BraskHudView.SetShown(v.useStatus, stating);
        if (stating)
        {
            PaintText(v.useStatus, state);
        }

        if (v.uses == null)
        {
            return;
        }

        var labels = HalvBraskRoom.UseLabelsPublic;
        for (var i = 0; i < v.uses.Length; i++)
        {
            var slot = v.uses[i];
            if (slot == null || !slot.IsAlive)
            {
                continue;
            }

            // Cell i shows owned item i. Items beyond the number of cells are not drawn, and cells
            // beyond the list are hidden.
            var visible = i < owned.Count;
            BraskHudView.SetShown(slot, visible);
            if (!visible)
            {
                continue;
            }

            var id = owned[i];
            var isSelected = string.Equals(id, selected, StringComparison.Ordinal) ? 1 : 0;
            // With no room the count is 0, so the bar can be painted from its arguments alone.
            var count = room?.Campaign.Uses(id) ?? 0;
            if (isSelected != slot.paintedSelected && slot.background != null)
            {
                slot.background.Colour = isSelected == 1 ? SelectedCell : IdleCell;
            }

            // Stored even when there is no background to colour, and after the comparison above,
            // which needs the previous value.
            slot.paintedSelected = isSelected;
            if (!string.Equals(slot.paintedId, id, StringComparison.Ordinal) || slot.paintedVersion != version)
            {
                slot.paintedId = id;
                slot.paintedVersion = version;
                // Resetting the painted count makes the test further down write it again: a cell
                // that passes from one item to another with the same count is still refreshed.
                slot.paintedUses = int.MinValue;
                var picture = UsePicture(id);
                if (slot.icon != null)
                {
                    slot.icon.Texture = picture;
                    // Without a picture the image is switched off, so no blank square is drawn in
                    // the cell.
                    slot.icon.Enabled = picture != null;
                }

                // Cells past the room's labels fall back to their position counted from 1, so the
                // third cell reads "3".
                BraskHudView.SetText(slot.key, i < labels.Count ? labels[i] : (i + 1).ToString(CultureInfo.InvariantCulture));
                BraskHudView.SetText(slot.title, BraskEconomy.Item(id)?.LocalizedName ?? string.Empty);
            }

            if (count != slot.paintedUses)
            {
                slot.paintedUses = count;
                // The lead character is a multiplication sign: a count of 3 reads "×3".
                WriteCount(slot.uses, '\u00d7', count);
            }
        }
    }

    public void RefreshExitHint()
    {
        var v = view!;
        var shown = room!.TryGetExitHint(out var text, out var key);
        BraskHudView.SetShown(v.exitHint, shown);
        if (!shown)
        {
            return;
        }

        PaintText(v.exitText, text);
        // The key is optional: an exit hint may come with text alone, and then the key's widget is
        // hidden.
        var keyed = !string.IsNullOrEmpty(key);
        BraskHudView.SetShown(v.exitKey, keyed);
        if (keyed)
        {
            PaintText(v.exitKey, key);
        }
    }

    public void RefreshEconomy()
    {
        var v = view!;
        var shown = room!.TryGetEconomyText(out var text);
        BraskHudView.SetShown(v.economy, shown);
        if (shown)
        {
            PaintText(v.economyText, text);
        }
    }

    public void RefreshFirstHint()
    {
        var v = view!;
        var shown = room!.FirstInteractionHintVisible;
        BraskHudView.SetShown(v.firstHint, shown);
        if (shown)
        {
            PaintText(v.firstHintText, BraskLocalization.InteractControl);
        }
    }

    private void PaintStartScreen(HalvBraskRoom r)
    {
        // The way to the slot page is offered only while it can be taken: the pause menu shows its saves page
        // while the start screen is up, and the boot's fade outlasts that, so the fade names the slot alone.
        var choosing = r.StartScreenActive;
        // All three inputs must match to skip the work: the slot, the language version and whether
        // the saves page can be reached. A new part of the text needs its own remembered value
        // here.
        if (startSlotPainted == r.SaveSlot && startVersionPainted == BraskLocalization.Version && startChoicePainted == choosing)
        {
            return;
        }

        startSlotPainted = r.SaveSlot;
        startVersionPainted = BraskLocalization.Version;
        startChoicePainted = choosing;
        var slot = BraskLocalization.T("menu2.slot") + " " + r.SaveSlot.ToString(CultureInfo.InvariantCulture);
        BraskHudView.SetText(
            view!.startScreenText,
            choosing ? BraskLocalization.EscapeControl + "  \u00b7  " + BraskLocalization.T("menu2.saves") + "  /  " + slot : slot);
    }

    /// <summary>A consumable's portrait, looked up once per id; a miss is remembered as empty.</summary>
    private Texture? UsePicture(string id)
    {
        if (!usePictures.TryGetValue(id, out var picture))
        {
            picture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
            // A null is stored as well; TryGetValue then succeeds for that id, and the asset is
            // not asked for again on later repaints.
            usePictures[id] = picture;
        }

        return picture;
    }

    /// <summary>
    /// The wallet's amount as <see cref="BraskEnhancementBalance.Money"/> spells it, written into characters; returns
    /// how many. The buffer holds <see cref="MoneyChars"/>.
    /// </summary>
    internal static int WriteMoney(Span<char> into, double value, bool english)
    {
        // Negative amounts are written as 0. Below 1e9 the number is rounded to a whole one with
        // comma groups: 1234567.8 gives "1,234,568".
        var v = Math.Max(0, value);
        var inv = CultureInfo.InvariantCulture;
        int n;
        if (v < 1e9)
        {
            // Zero characters means the buffer was too small; the caller then sets an empty text.
            return v.TryFormat(into, out n, "N0", inv) ? n : 0;
        }

        double scaled;
        string unit;
        // Scientific form starts at 1e15 in English and at 1e16 otherwise: 3e15 is "3E+15" in one
        // and "3000万亿" in the other. Below that, 2.5e9 gives "2.5B" or "25亿", and 2.5e12 gives
        // "2.5T" or "2.5万亿".
        if (english ? v >= 1e15 : v >= 1e16)
        {
            return v.TryFormat(into, out n, "0.###E+0", inv) ? n : 0;
        }
        else if (v < 1e12)
        {
            (scaled, unit) = english ? (v / 1e9, "B") : (v / 1e8, "亿");
        }
        else
        {
            (scaled, unit) = (v / 1e12, english ? "T" : "万亿");
        }

        // The unit's length is checked before anything is copied, because CopyTo throws when the
        // target is too short.
        if (!scaled.TryFormat(into, out n, "0.##", inv) || n + unit.Length > into.Length)
        {
            return 0;
        }

        unit.CopyTo(into[n..]);
        return n + unit.Length;
    }

    /// <summary>
    /// The incoming amount uses one of these for its plus sign, so WriteMoney must also manage with
    /// 47. The longest plain number it writes, "1,000,000,000", takes 13.
    /// </summary>
    internal const int MoneyChars = 48;

    /// <summary>A whole number, after a lead character when one is given, written as characters.</summary>
    private static void WriteCount(Engine.Ui.UiText? target, char lead, int value)
    {
        if (target == null)
        {
            return;
        }

        // Twelve is the exact worst case: one lead character and the eleven of "-2147483648".
        Span<char> chars = stackalloc char[12];
        var at = lead == default ? 0 : 1;
        // Without a lead the number starts at index 0 and overwrites this null character; with one
        // it starts at index 1 and the lead stays.
        chars[0] = lead;
        value.TryFormat(chars[at..], out var n, default, CultureInfo.InvariantCulture);
        target.SetText(chars[..(at + n)]);
    }

    private static bool Same(string? a, string? b) => string.Equals(a ?? string.Empty, b ?? string.Empty, StringComparison.Ordinal);

    internal static string JoinLines(string? a, string? b, string? c)
    {
        var text = string.Empty;
        // Empty parts leave no blank line: "a", null and "c" give "a", a line break and "c", and
        // three empty parts give an empty string.
        foreach (var part in (ReadOnlySpan<string?>)[a, b, c])
        {
            if (!string.IsNullOrEmpty(part))
            {
                text = text.Length == 0 ? part : text + "\n" + part;
            }
        }

        return text;
    }

    /// <summary>Sets a text only when it reads differently, so an unchanged label is left alone.</summary>
    private static void PaintText(Engine.Ui.UiText? target, string? value)
    {
        if (target != null && !string.Equals(target.Text, value ?? string.Empty, StringComparison.Ordinal))
        {
            target.Text = value ?? string.Empty;
        }
    }

    /// <summary>
    /// The translation is looked up on each call, so a language change shows at the next repaint
    /// without a version being remembered.
    /// </summary>
    private static void PaintKeyed(Engine.Ui.UiText? target, string key) => PaintText(target, BraskLocalization.T(key));

    /// <summary>A picture in white at an alpha, enabled only when there is one.</summary>
    private static void Picture(Engine.Ui.UiRawImage? target, Texture? texture, float alpha)
    {
        if (target != null)
        {
            target.Texture = texture;
            target.Enabled = texture != null;
            target.Colour = new Rgba(1f, 1f, 1f, alpha);
        }
    }

    /// <summary>
    /// Replaces the colour's own alpha rather than multiplying by it. A null target is accepted, so
    /// callers can pass widgets the view does not have.
    /// </summary>
    private static void Tint(Engine.Ui.UiGraphic? target, Rgba colour, float alpha)
    {
        if (target != null)
        {
            target.Colour = new Rgba(colour.r, colour.g, colour.b, alpha);
        }
    }
}
