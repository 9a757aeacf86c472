// HalvBraskRoom: the gaze, item, exit and economy prompts, and the immediate-mode drawing of details, start screen and consumable bar.
using System.Globalization;
using System.Text;
using Engine;
using Engine.Gui;
using Engine.Rendering;
using Engine.Ui;

public sealed partial class HalvBraskRoom
{
    private static readonly Rgba PromptColour = new(0.94f, 0.88f, 0.72f, 1f);
    private static readonly Rgba BoughtFooter = new(1f, 0.38f, 0.3f, 1f);
    private OverlayStyle? exitHint;
    private OverlayStyle? exitKey;
    private OverlayStyle? victoryStyle;
    private OverlayStyle? markerStyle;
    private Engine.Text.FontAsset? stylesFont;
    private bool stylesMade;
    private OverlayStyle? useLabel;
    private OverlayStyle? useDetail;
    private OverlayStyle? useHint;
    private OverlayStyle? useName;
    private OverlayStyle? useStatus;
    private Engine.Text.FontAsset? useStylesFont;
    private PromptKey promptKey;
    private string promptTitle = string.Empty;
    private string promptBody = string.Empty;
    private string promptFoot = string.Empty;
    private Rgba? promptFooter;
    private string? joinedTitle;
    private string? joinedBody;
    private string? joinedFoot;
    private string joined = string.Empty;

    private bool PlayerFrozen => player == null || !player.Enabled || player.actionLocked;

    public string ItemPromptPublic(HalvItemSlot? slot) => ItemPrompt(slot);

    public string ItemPrompt(HalvItemSlot? slot)
    {
        if (slot == null)
        {
            return string.Empty;
        }

        var item = SlotItem(slot);
        if (item == null)
        {
            return string.Empty;
        }

        var action = !slot.shop ? string.Empty
            : StarterChoiceActive ? BraskLocalization.T("starter.choose")
            : BraskLocalization.F("ui.relic_sword_price", Math.Round(Campaign.OfferPrice(item)).ToString("0", CultureInfo.InvariantCulture)) + "  ·  "
                + BraskLocalization.T("ui.hint_buy");
        var text = item.LocalizedName + "\n" + Description(item);
        return string.IsNullOrEmpty(action) ? text : text + "\n" + action;
    }

    /// <summary>The item a slot shows a prompt for: an unsold offer of the open shop, or a held relic on the shelf.</summary>
    private BraskItemDefinition? SlotItem(HalvItemSlot slot)
    {
        var run = Campaign;
        if (slot.shop)
        {
            if (!run.shopping || !shopPresentationReady || (uint)slot.index >= (uint)run.offers.Length)
            {
                return null;
            }

            var offer = run.offers[slot.index];
            return offer != null && !offer.sold ? BraskEconomy.Item(offer.id) : null;
        }

        if ((uint)slot.index >= (uint)run.relics.Length)
        {
            return null;
        }

        var relic = run.relics[slot.index];
        return relic != null && !string.IsNullOrEmpty(relic.id) ? BraskEconomy.Item(relic.id) : null;
    }

    private static string Description(BraskItemDefinition item)
    {
        var d = BraskReworkRules.Description(item, 1);
        return item.id == "dragonpardon" ? BraskLocalization.T("use.kind_vanishing") + " · " + d : d;
    }

    public bool TryGetGazePrompt(out string title, out string body, out string foot) => TryBuildEconomyPrompt(out title, out body, out foot, out _);

    public bool TryBuildEconomyPrompt(out string title, out string body, out string foot, out Rgba? footerColor)
    {
        title = body = foot = string.Empty;
        footerColor = null;
        if (busy || PlayerFrozen || runComplete)
        {
            return false;
        }

        var run = Campaign;
        if (targetMerchant != null && MerchantReady && targetMerchant.Offer is { sold: false } offer)
        {
            // The HUD asks every frame: the texts are built again only when what they show has changed.
            var key = new PromptKey(offer, offer.id, offer.grade, offer.quantity, offer.Remaining, offer.Capacity, offer.purchases, offer.price,
                BraskLocalization.Version);
            if (key != promptKey)
            {
                BuildMerchantPrompt(offer);
                promptKey = key;
            }

            (title, body, foot, footerColor) = (promptTitle, promptBody, promptFoot, promptFooter);
            return true;
        }

        if (targetItem != null)
        {
            var item = SlotItem(targetItem);
            if (item != null)
            {
                var shop = targetItem.shop;
                var price = shop && !StarterChoiceActive ? Math.Round(run.OfferPrice(item)) : -1;
                var key = new PromptKey(item, shop ? "shop" : "shelf", 0, 0, 0, 0, 0, price, BraskLocalization.Version);
                if (key != promptKey)
                {
                    promptTitle = item.LocalizedName;
                    promptBody = Description(item);
                    promptFoot = !shop ? string.Empty
                        : price < 0 ? BraskLocalization.T("starter.choose")
                        : BraskLocalization.F("ui.relic_sword_price", price.ToString("0", CultureInfo.InvariantCulture)) + "    ·    "
                            + BraskLocalization.T("ui.hint_buy");
                    promptFooter = null;
                    promptKey = key;
                }

                (title, body, foot) = (promptTitle, promptBody, promptFoot);
                return true;
            }
        }

        if (Held == null)
        {
            var sword = targetSword ?? targetRack?.sword;
            if (sword != null)
            {
                title = sword.DisplayLabel;
                return title.Length > 0;
            }
        }

        return false;
    }

    public bool TryGetExitHint(out string text, out string key)
    {
        text = key = string.Empty;
        var atAnvil = player != null && player.working;
        var canDrop = CanDropHeldSword;
        if (!(atAnvil || canDrop) || player == null || !player.Captured || TutorialActive || StartScreenActive || BraskLanguageMenu.IsOpen
            || runComplete)
        {
            return false;
        }

        text = BraskLocalization.T(canDrop ? "carry.drop" : "anvil.leave_empty");
        if (atAnvil && Held != null && !canDrop)
        {
            text = BraskLocalization.T("anvil.leave_held");
            key = BraskLocalization.EscapeControl;
        }

        return true;
    }

    public bool TryGetEconomyText(out string text)
    {
        var run = Campaign;
        if (run.finished && run.won && dragon == null)
        {
            text = BraskLocalization.F("template.victory", run.highestOfferedGrade);
            return true;
        }

        text = string.Empty;
        if (busy || PlayerFrozen || runComplete)
        {
            return false;
        }

        if (!TryGetGazePrompt(out var title, out var body, out var foot))
        {
            return false;
        }

        if (!ReferenceEquals(title, joinedTitle) || !ReferenceEquals(body, joinedBody) || !ReferenceEquals(foot, joinedFoot))
        {
            joined = string.Join("\n", new[] { title, body, foot }.Where(s => !string.IsNullOrEmpty(s)));
            (joinedTitle, joinedBody, joinedFoot) = (title, body, foot);
        }

        text = joined;
        return text.Length > 0;
    }

    private void BuildMerchantPrompt(BraskMerchantOffer offer)
    {
        var t = new StringBuilder(offer.Name);
        if (offer.quantity >= 2)
        {
            t.Append("  ×").Append(offer.quantity.ToString(CultureInfo.InvariantCulture));
        }

        promptBody = offer.Detail ?? string.Empty;
        if (!offer.IsSword)
        {
            t.Append("  <color=#91D9CF>").Append(BraskLocalization.T(BraskCampaign.IsBraskUse(offer.id) ? "use.kind_active" : "use.kind_instant"))
                .Append("</color>");
        }

        t.Append("    ").Append(offer.Remaining.ToString(CultureInfo.InvariantCulture)).Append(" / ")
            .Append(offer.Capacity.ToString(CultureInfo.InvariantCulture));
        promptTitle = t.ToString();
        promptFoot = BraskEnhancementBalance.Money(offer.price) + " G    ·    " + BraskLocalization.T("ui.hint_buy");
        promptFooter = null;
        if (offer.purchases > 0)
        {
            promptFooter = BoughtFooter;
            promptFoot += "    ×" + offer.PriceMultiplier.ToString("0.##", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>What a ware's or a slot's prompt texts are built from.</summary>
    private readonly record struct PromptKey(object Source, string? Id, int Grade, int Quantity, int Remaining, int Capacity, int Purchases, double Price,
        int Language);

    public bool FirstInteractionHintVisible
    {
        get
        {
            var run = Campaign;
            if (run.round != 1 || StartScreenActive || TutorialActive || busy || issuingSwords || runComplete || PlayerFrozen
                || !player!.Captured || player.working || OutlineTarget == null)
            {
                return false;
            }

            var bit = FocusedInteractionBit;
            return bit != 0 && (run.firstInteractionMask & bit) == 0;
        }
    }

    private void MakeStyles()
    {
        if (stylesMade && stylesFont == interfaceFont)
        {
            return;
        }

        stylesMade = true;
        stylesFont = interfaceFont;
        var label = Overlay.Theme.Label;
        promptStyle = new OverlayStyle(label) { Font = interfaceFont, FontSize = 22, Alignment = TextAlign.MiddleCenter, Wraps = true };
        promptStyle.Idle.TextColour = PromptColour;
        noteStyle = new OverlayStyle(promptStyle) { FontSize = 18 };
        victoryStyle = new OverlayStyle(promptStyle) { FontSize = 22 };
        exitHint = new OverlayStyle(label) { Font = interfaceFont, FontSize = 18, Alignment = TextAlign.MiddleLeft, Wraps = true };
        exitHint.Idle.TextColour = new Rgba(0.9f, 0.85f, 0.73f, 1f);
        exitKey = new OverlayStyle(exitHint) { FontSize = 21, Alignment = TextAlign.MiddleCenter };
        markerStyle = new OverlayStyle(promptStyle) { Alignment = TextAlign.MiddleCenter, Padding = default };
    }

    protected override void OnGuiPass()
    {
        if (BraskHud.UseCanvas)
        {
            if (dragon != null && !BraskLanguageMenu.IsOpen && !startRecoveryRequired && !StartScreenActive)
            {
                dragon.DrawOverlay();
            }

            return;
        }

        if (startRecoveryRequired)
        {
            DrawStartRecovery();
            return;
        }

        // The dragon's result screen has buttons, so it needs the pointer events as well as the repaints.
        var resultShown = dragon != null && dragon.ResultVisible;
        if ((Overlay.Event.Kind != OverlayEventKind.Paint && !resultShown) || BraskLanguageMenu.IsOpen || (TutorialActive && !StarterChoiceActive))
        {
            return;
        }

        if (StartScreenActive || startScreenFade > 0f)
        {
            DrawStartScreen();
            return;
        }

        MakeStyles();
        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        Overlay.Fill(new Rect2((w * 0.5f) - 1f, (h * 0.5f) - 1f, 2f, 2f), new Rgba(0.9f, 0.85f, 0.72f, 0.8f));
        BraskReadableUI.Prepare(interfaceFont);
        var gaze = string.Empty;
        if (!busy)
        {
            if (targetItem != null)
            {
                gaze = ItemPrompt(targetItem);
            }
            else if (!runComplete && (player == null || !player.working))
            {
                gaze = targetRack?.sword?.DisplayLabel ?? targetSword?.DisplayLabel ?? string.Empty;
            }
        }

        BraskReadableUI.Caption(w * 0.5f, h * 0.68f, w * 0.7f, gaze);
        if (Clock.Time < messageUntil)
        {
            BraskReadableUI.Caption(w * 0.5f, h * 0.12f, w * 0.74f, message);
        }

        if (Held != null)
        {
            BraskReadableUI.Caption(w * 0.5f, h - (66f * BraskReadableUI.Scale), w * 0.65f, Held.DisplayLabel);
        }

        if ((player == null || !player.Captured) && !runComplete)
        {
            BraskReadableUI.Caption(w * 0.5f, h * 0.58f, w * 0.7f, BraskLocalization.T("ui.826f8ad351"));
        }

        DrawEconomyDetails();
        DrawFirstInteractionHint();
        DrawAnvilExitHints();
        WalletHUD?.Draw();
        dragon?.DrawOverlay();
    }

    private void DrawStartScreen()
    {
        var depth = Overlay.Depth;
        var colour = Overlay.Colour;
        Overlay.Depth = -900;
        Overlay.Fill(new Rect2(0f, 0f, Overlay.ScreenWidth, Overlay.ScreenHeight), new Rgba(0f, 0f, 0f, startScreenFade));
        Overlay.Depth = depth;
        Overlay.Colour = colour;
    }

    private void DrawEconomyDetails()
    {
        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        if (TryGetEconomyText(out var victory) && Campaign.finished && Campaign.won && dragon == null)
        {
            var panel = new Rect2(0.2f * w, 0.25f * h, 0.6f * w, 150f);
            Overlay.Fill(panel, new Rgba(0.04f, 0.03f, 0.02f, 0.95f));
            Overlay.Label(panel, victory, victoryStyle);
        }

        if (busy || PlayerFrozen || runComplete)
        {
            if (player != null && player.working && player.Enabled && !runComplete)
            {
                DrawConsumableSelection();
            }

            return;
        }

        if (TryBuildEconomyPrompt(out var title, out var body, out var foot, out var footer) && (targetMerchant != null || targetItem != null)
            && (title.Length > 0 || body.Length > 0 || foot.Length > 0))
        {
            var scale = BraskReadableUI.Scale;
            var width = Math.Min(780f * scale, 0.88f * w);
            var height = BraskReadableUI.PanelHeight(width, title, body, foot);
            BraskReadableUI.Panel(new Rect2((w - width) * 0.5f, h - (120f * scale) - height, width, height), title, body, foot, footer);
            return;
        }

        DrawConsumableSelection();
    }

    private void DrawConsumableSelection()
    {
        if (!ConsumablesVisible)
        {
            return;
        }

        var owned = OwnedUses;
        var armed = ConsumableState;
        if (owned.Count == 0 && armed.Length == 0)
        {
            return;
        }

        MakeUseStyles();
        var (matrix, colour) = BeginVirtualFrame(out var vw, out var vh);
        var run = Campaign;
        if (owned.Count > 0)
        {
            if (!owned.Contains(selectedUse))
            {
                selectedUse = owned[0];
            }

            var item = BraskEconomy.Item(selectedUse);
            var detail = "<color=#91D9CF>" + BraskLocalization.T("use.kind_active") + "</color>   " + (item?.LocalizedName ?? selectedUse) + "   ·   "
                + (item?.LocalizedDescription ?? string.Empty);
            var dh = useDetail!.HeightAt(detail, 928f) + 22f;
            var x = (vw - 960f) / 2f;
            Overlay.Fill(new Rect2(x, vh - 130f - dh - 37f, 960f, dh), new Rgba(0.018f, 0.017f, 0.014f, 0.95f));
            Overlay.Label(new Rect2(x + 16f, vh - 130f - dh - 26f, 928f, dh - 22f), detail, useDetail);
            Overlay.Label(new Rect2(x, vh - 164f, 960f, 28f), BraskLocalization.T("use.number_hint"), useHint);
            var n = owned.Count;
            for (var i = 0; i < n; i++)
            {
                var id = owned[i];
                var tx = ((vw - (174f * n)) / 2f) + (174f * i);
                var ty = vh - 130f;
                var selected = id == selectedUse;
                Overlay.Fill(new Rect2(tx, ty, 168f, 92f), selected ? new Rgba(0.14f, 0.125f, 0.082f, 0.98f) : new Rgba(0.026f, 0.024f, 0.021f, 0.94f));
                if (selected)
                {
                    Overlay.Fill(new Rect2(tx, ty, 168f, 3f), new Rgba(0.82f, 0.66f, 0.34f, 1f));
                }

                Overlay.Colour = colour;
                if (UsePicture(id) is { } picture)
                {
                    Overlay.Picture(new Rect2(tx + 43f, ty + 3f, 58f, 52f), picture);
                }

                Overlay.Label(new Rect2(tx + 8f, ty + 6f, 25f, 26f), i < useLabels.Length ? useLabels[i] : string.Empty, useLabel);
                Overlay.Label(new Rect2(tx + 115f, ty + 15f, 50f, 28f), "×" + run.Uses(id).ToString(System.Globalization.CultureInfo.InvariantCulture), useLabel);
                Overlay.Label(new Rect2(tx + 5f, ty + 54f, 158f, 35f), BraskEconomy.Item(id)?.LocalizedName ?? id, useName);
            }
        }

        if (armed.Length > 0)
        {
            Overlay.Label(new Rect2((vw - 1100f) / 2f, vh - 31f, 1100f, 28f), armed, useStatus);
        }

        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
    }

    // Lays out the next calls in a 1920 × 1080 frame scaled to fit the screen; gives back what to restore.
    private static (Mat4 Matrix, Rgba Colour) BeginVirtualFrame(out float vw, out float vh)
    {
        var saved = (Overlay.Matrix, Overlay.Colour);
        var u = Math.Min(Overlay.ScreenWidth / 1920f, Overlay.ScreenHeight / 1080f);
        Overlay.Matrix = Overlay.ScaleMatrix(u, u);
        vw = Overlay.ScreenWidth / u;
        vh = Overlay.ScreenHeight / u;
        return saved;
    }

    // Portraits by id, misses kept too.
    private Texture? UsePicture(string id)
    {
        if (!usePictures.TryGetValue(id, out var picture))
        {
            picture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
            usePictures[id] = picture;
        }

        return picture;
    }

    private void MakeUseStyles()
    {
        if (useLabel != null && useStylesFont == interfaceFont)
        {
            return;
        }

        useStylesFont = interfaceFont;
        useLabel = new OverlayStyle(Overlay.Theme.Label) { Font = interfaceFont, FontSize = 19, Alignment = TextAlign.MiddleLeft, Wraps = true, Padding = default };
        useLabel.Idle.TextColour = new Rgba(0.91f, 0.88f, 0.79f, 1f);
        useDetail = new OverlayStyle(useLabel) { FontSize = 22, Alignment = TextAlign.MiddleCenter, RichText = true };
        useHint = new OverlayStyle(useLabel) { FontSize = 19, Alignment = TextAlign.MiddleCenter };
        useHint.Idle.TextColour = new Rgba(0.82f, 0.76f, 0.6f, 1f);
        useName = new OverlayStyle(useLabel) { FontSize = 17, Alignment = TextAlign.MiddleCenter };
        useStatus = new OverlayStyle(useLabel) { FontSize = 18, Alignment = TextAlign.MiddleCenter };
        useStatus.Idle.TextColour = new Rgba(0.55f, 0.86f, 0.8f, 1f);
    }

    private void DrawFirstInteractionHint()
    {
        if (!FirstInteractionHintVisible)
        {
            return;
        }

        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        var u = Math.Min(w / 1920f, h / 1080f);
        var side = 48f * u;
        var x = (w - side) * 0.5f;
        var y = (0.57f * h) + (6f * u * MathF.Sin(2.5f * Clock.Time));
        var colour = Overlay.Colour;
        var bar = new Rgba(0.94f, 0.88f, 0.72f, 0.85f);
        Overlay.Fill(new Rect2(x, y, side, 2f * u), bar);
        Overlay.Fill(new Rect2(x, y + side - (2f * u), side, 2f * u), bar);
        Overlay.Fill(new Rect2(x, y, 2f * u, side), bar);
        Overlay.Fill(new Rect2(x + side - (2f * u), y, 2f * u, side), bar);
        markerStyle!.FontSize = (int)Math.Round(29f * u, MidpointRounding.ToEven);
        Overlay.Label(new Rect2(x, y, side, side), BraskLocalization.InteractControl, markerStyle);
        Overlay.Colour = colour;
    }

    private void DrawAnvilExitHints()
    {
        if (!TryGetExitHint(out _, out _))
        {
            return;
        }

        var (matrix, colour) = BeginVirtualFrame(out var vw, out var vh);
        var canDrop = CanDropHeldSword;
        var g = vw - 324f;
        var f = canDrop ? vh - 38f : vh - 76f;
        Overlay.Fill(new Rect2(g - 9f, f - 8f, 314f, canDrop ? 40f : 78f), new Rgba(0.035f, 0.029f, 0.02f, 0.8f));
        Overlay.Colour = new Rgba(0.9f, 0.85f, 0.73f, 1f);
        // Mirrored, the picture's filled button is the right one, which drops the sword or leaves the anvil.
        var frame = Overlay.Matrix;
        Overlay.Matrix = frame * Overlay.MirrorX(g + 10.5f);
        Overlay.Picture(new Rect2(g, f - 1f, 21f, 30f), MousePromptTexture);
        Overlay.Matrix = frame;
        Overlay.Colour = colour;
        Overlay.Label(new Rect2(g + 32f, f - 2f, 264f, 34f), BraskLocalization.T(canDrop ? "carry.drop" : "anvil.leave_empty"), exitHint);
        if (!canDrop)
        {
            Overlay.Fill(new Rect2(g - 1f, f + 39f, 25f, 25f), new Rgba(0.9f, 0.85f, 0.73f, 1f));
            Overlay.Fill(new Rect2(g + 1f, f + 41f, 21f, 21f), new Rgba(0.08f, 0.065f, 0.04f, 1f));
            Overlay.Label(new Rect2(g - 1f, f + 39f, 25f, 25f), BraskLocalization.InteractControl, exitKey);
            Overlay.Label(new Rect2(g + 32f, f + 34f, 264f, 34f), BraskLocalization.T("anvil.leave_held"), exitHint);
        }

        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
    }
}
