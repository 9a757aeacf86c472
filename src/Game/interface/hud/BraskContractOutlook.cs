using Engine;
using Engine.Gui;
using Engine.Text;
using Engine.Ui;

/// <summary>
/// Where the run stands in its contract, while the player looks at the tribute window or the bell: the round and
/// the contract's length (or the endless round), then the next round's quota or the last-day warning. The canvas
/// HUD shows the two lines; without it the banner draws itself in the immediate-mode pass.
/// </summary>
public class BraskContractOutlook : Component
{
    public const float PanelWidth = 700f;
    public const int NextSize = 28;
    public const int NextFloor = 17;

    /// <summary>The forecast's cut for the "letter" relic (the round's own quota uses 0.9).</summary>
    public const double LetterForecast = 0.95;

    private static readonly Rgba PanelColour = new(0.045f, 0.032f, 0.018f, 0.95f);
    private static readonly Rgba LineColour = new(0.91f, 0.84f, 0.66f, 1f);

    public HalvBraskRoom? room;

    private OverlayStyle? lineStyle;
    private OverlayStyle? nextStyle;
    private FontAsset? stylesFont;

    public void Initialize(HalvBraskRoom owner) => room = owner;

    /// <summary>True when the banner applies now, with its two texts; false with two empty texts otherwise.</summary>
    public bool ShouldShow(out string line, out string next)
    {
        line = next = string.Empty;
        var r = room;
        if (r == null || !r.IsAlive || r.StartScreenActive || r.TutorialActive || r.Busy || r.IssuingSwords || r.runComplete
            || BraskLanguageMenu.IsOpen)
        {
            return false;
        }

        if (r.FocusedStation is not { } aimed || aimed.kind is not (HalvBraskInteractable.Kind.Window or HalvBraskInteractable.Kind.Bell))
        {
            return false;
        }

        var run = r.Campaign;
        var deadline = run.ContractDeadline;
        var lastDay = !run.endless && run.round >= deadline;
        var quota = lastDay ? 0 : NextQuota(run);
        // Asked every frame while the window or the bell is aimed at: built again only when a number changes.
        var key = (run.endless, run.round, deadline, quota, BraskLocalization.Version);
        if (key != shownKey || shownLine == null || shownNext == null)
        {
            shownLine = run.endless
                ? BraskLocalization.F("contract.endless", run.round)
                : BraskLocalization.F("contract.remaining", run.round, deadline);
            shownNext = lastDay
                ? BraskLocalization.T("contract.lastday")
                : BraskLocalization.F("contract.next", BraskEnhancementBalance.Money(quota));
            shownKey = key;
        }

        line = shownLine;
        next = shownNext;
        return true;
    }

    private (bool Endless, int Round, int Deadline, double Quota, int Language) shownKey;
    private string? shownLine;
    private string? shownNext;

    /// <summary>The next round's table quota, less 5 % with the "letter" relic; no ink, credit or frozen base.</summary>
    public static double NextQuota(BraskCampaign run)
    {
        var q = BraskEconomy.Data.config.Quota(run.round + 1);
        if (run.Rank("letter") > 0)
        {
            q *= LetterForecast;
        }

        return BraskEconomy.Round(q);
    }

    /// <summary>The second line's size: 28, one less at a time while wider than the panel's text width, never below 17.</summary>
    public static int FitNextSize(OverlayStyle style, string text)
    {
        style.FontSize = NextSize;
        while (style.FontSize > NextFloor && style.Measure(text).x > PanelWidth - 32f)
        {
            style.FontSize--;
        }

        return style.FontSize;
    }

    protected override void OnGuiPass()
    {
        if (BraskHud.UseCanvas || Overlay.Event.Kind != OverlayEventKind.Paint || !ShouldShow(out var line, out var next))
        {
            return;
        }

        var font = room!.interfaceFont;
        if (lineStyle == null || nextStyle == null || !ReferenceEquals(stylesFont, font))
        {
            stylesFont = font;
            lineStyle = new OverlayStyle(Overlay.Theme.Label) { Font = font, FontSize = 25, Alignment = TextAlign.MiddleCenter };
            lineStyle.Idle.TextColour = LineColour;
            nextStyle = new OverlayStyle(lineStyle) { FontSize = NextSize };
            nextStyle.Idle.TextColour = Rgba.White;
        }

        var matrix = Overlay.Matrix;
        var colour = Overlay.Colour;
        var w = Overlay.ScreenWidth;
        var h = Overlay.ScreenHeight;
        var s = Math.Min(w / 1920f, h / 1080f);
        Overlay.Matrix = Overlay.ScaleMatrix(s, s);
        var x = ((w / s) - PanelWidth) * 0.5f;
        const float y = 45f;
        Overlay.Fill(new Rect2(x, y, PanelWidth, 100f), PanelColour);
        Overlay.Label(new Rect2(x + 12f, y + 7f, 676f, 38f), line, lineStyle);
        FitNextSize(nextStyle, next);
        Overlay.Label(new Rect2(x + 12f, y + 45f, 676f, 45f), next, nextStyle);
        Overlay.Colour = colour;
        Overlay.Matrix = matrix;
    }
}
