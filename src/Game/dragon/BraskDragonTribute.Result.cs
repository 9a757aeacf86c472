// BraskDragonTribute: the run's result: the death record with its restart and the contract ending, drawn without the canvas HUD.
using System.Collections;
using System.Globalization;
using Engine;
using Engine.Gui;
using Engine.Input;
using Engine.Rendering;
using Engine.Ui;

// The run's result: the death record with its restart, and the contract ending with continue and return. Both
// screens draw only while the canvas HUD is absent; the HUD and the result page read the same properties.
public partial class BraskDragonTribute
{
    /// <summary>
    /// Seconds a death record must have been up before CanContinue allows a restart. The bobbing
    /// prompt in DrawDeathRecord uses a literal 2 for the same moment, so change both together.
    /// </summary>
    public const float ContinueDelay = 2f;
    /// <summary>
    /// Seconds for which DrawEnding keeps its buttons disabled. It is longer than the 1.45 s the
    /// ending takes to fade in, so no button reacts before it is fully drawn.
    /// </summary>
    public const float EndingInputDelay = 1.6f;
    public const string StudioCredit = "Brask Tax \u00b7 made by a small smithy of four";
    public const string SocialCaption = "Follow the smithy";
    public const string SocialAddress = "https://social.example.com/brasktax";
    public const string ContactCaption = "Contact: smithy@brasktax.example";
    public const string ContactAddress = "mailto:smithy@brasktax.example";

    private static readonly Rgba EndingDim = new(0.58f, 0.6f, 0.55f, 1f);
    private static readonly Rgba EndingBright = new(0.92f, 0.87f, 0.74f, 1f);
    private static readonly Rgba EndingGold = new(0.75f, 0.56f, 0.29f, 1f);
    private static readonly Rgba EndingHover = new(1f, 0.91f, 0.67f, 1f);

    /// <summary>
    /// One shared style whose text is transparent in all four states. EndingButton paints the
    /// visible caption itself and uses this style only for the click area.
    /// </summary>
    private static readonly OverlayStyle HiddenButton = Hidden();

    /// <summary>Seconds of game time since the result appeared; -1 while it is hidden.</summary>
    public float ResultAge => ResultVisible ? Clock.Time - resultAt : -1f;

    /// <summary>A death record's restart may be taken: 2 s after it appeared, while no restart runs and the menu is closed.</summary>
    public bool CanContinue =>
        ResultVisible && room != null && !room.won && !returningToTitle && !BraskLanguageMenu.IsOpen && Clock.Time - resultAt >= ContinueDelay;

    /// <summary>The best sword's codex picture on the contract ending, looked up once per appearance id.</summary>
    public Texture? EndingSwordPicture
    {
        get
        {
            if (!ResultVisible || room == null || !room.won)
            {
                return null;
            }

            var id = room.Campaign.Record.bestAppearance;
            // The id is stored before the search, so an appearance without a codex entry is
            // remembered as a null picture and the entries are not searched again on each draw.
            if (endingSwordId != id)
            {
                endingSwordId = id;
                endingSword = null;
                foreach (var entry in BraskCodex.Entries)
                {
                    if (entry != null && entry.id == id)
                    {
                        endingSword = entry.picture;
                        break;
                    }
                }
            }

            return endingSword;
        }
    }

    /// <summary>The reference scale of both screens: 1920 × 1080 fitted into the screen.</summary>
    public static float ReferenceScale(float width, float height) => Math.Min(width / 1920f, height / 1080f);

    /// <summary>
    /// A missing room counts as a death. On a clear, the contract is recorded before the run is
    /// ended and written, so keep these two calls in this order.
    /// </summary>
    public void ShowResult()
    {
        var won = room != null && room.won;
        BraskAchievements.Earn(won ? "BRASK_CLEAR" : "BRASK_FIRSTDEATH", true);
        if (won)
        {
            room!.RecordContractClear();
            room.EndRunAndWriteNow();
        }

        ResultVisible = true;
        // This time is the zero point for ResultAge, CanContinue and the fades of both screens.
        // Clearing returningToTitle with it lets a new result be continued after an earlier
        // restart.
        resultAt = Clock.Time;
        returningToTitle = false;
        var player = room?.player;
        if (player != null)
        {
            player.Enabled = false;
            player.ReleaseCursor();
        }

        SetStage(won ? "Victory" : "Dead");
    }

    /// <summary>The result screen's main action: return after a clear, restart after a death.</summary>
    public void Restart()
    {
        // These checks make a call at the wrong moment harmless, whichever interface it comes
        // from.
        if (!ResultVisible || room == null || room.busy)
        {
            return;
        }

        // CanContinue is false for a won run, so the clear must be tested first and is not held
        // back by the 2 s delay.
        if (room.won)
        {
            room.FinishContract();
        }
        else if (CanContinue)
        {
            StartRoutine(ReturnToTitle());
        }
    }

    public IEnumerator ReturnToTitle()
    {
        // Set before the first wait, this turns CanContinue false, so a second click during the
        // 0.3 s or the load cannot start another restart. It also dims the death record to 0.35.
        returningToTitle = true;
        BraskTutorialProgress.Restart();
        yield return new WaitScaled(0.3f);
        // The restart loads the active scene again by its path. If no load operation comes back,
        // the routine simply ends.
        var load = Scenes.LoadAsync(Scenes.Active.Path);
        if (load != null)
        {
            yield return load;
        }
    }

    /// <summary>
    /// The layers are painted from back to front: the wound overlay, which stops once the result is
    /// up, then the black level, then one of the two result screens. With the canvas HUD in use
    /// nothing is drawn here.
    /// </summary>
    public void DrawOverlay()
    {
        if (BraskHud.UseCanvas)
        {
            return;
        }

        if (TailDeath != null && !ResultVisible)
        {
            TailDeath.DrawWoundOverlay();
        }

        if (darkness > 0f)
        {
            Overlay.Fill(new Rect2(0f, 0f, Overlay.ScreenWidth, Overlay.ScreenHeight), new Rgba(0f, 0f, 0f, darkness));
            Overlay.Colour = Rgba.White;
        }

        if (!ResultVisible)
        {
            return;
        }

        if (room != null && room.won)
        {
            DrawEnding();
        }
        else
        {
            DrawDeathRecord();
        }
    }

    protected override void OnTick()
    {
        // The click belongs to this death record only while it is the one drawn: the canvas HUD and the page
        // interface show the result with buttons of their own, and a stray click there must not restart the run.
        if (!BraskLanguageMenu.IsOpen && ResultVisible && room != null && !room.won && CanContinue && Devices.MouseDown(0)
            && !BraskHud.UseCanvas && !PagesShowResult())
        {
            Restart();
        }
    }

    /// <summary>
    /// The pattern is false when there is no such object, when its result is null and when the
    /// result is not open, so no separate null checks are needed.
    /// </summary>
    private static bool PagesShowResult() => Objects.FindFirst<BraskPsdUi>() is { result: { IsOpen: true } };

    private void DrawDeathRecord()
    {
        // The overlay state is shared by everything that draws through it, so it is saved here and
        // put back at the end of the method.
        var matrix = Overlay.Matrix;
        var colour = Overlay.Colour;
        var depth = Overlay.Depth;
        Overlay.Depth = -950;
        var sw = Overlay.ScreenWidth;
        var sh = Overlay.ScreenHeight;
        Overlay.Fill(new Rect2(0f, 0f, sw, sh), new Rgba(0.012f, 0.009f, 0.007f, 1f));
        var s = ReferenceScale(sw, sh);
        Overlay.Matrix = Overlay.ScaleMatrix(s, s);
        // The height is scaled but the width is measured in reference units, which keeps the
        // record centred on wide screens: 2560 × 1080 gives a scale of 1, a width of 2560 and a
        // centre of 1280, while 1280 × 720 gives 1920 and 960.
        var w = sw / s;
        var cx = w / 2f;
        var age = Clock.Time - resultAt;
        // The text fades in over half a second, and a running restart holds it at 35 %.
        var a = Math.Clamp(2f * age, 0f, 1f) * (returningToTitle ? 0.35f : 1f);
        var title = new OverlayStyle(Overlay.Theme.Label) { Font = room?.interfaceFont, FontSize = 66, Alignment = TextAlign.MiddleCenter };
        TintLabel(title, new Rgba(0.78f, 0.17f, 0.105f, a));
        Overlay.Label(new Rect2(0f, 230f, w, 95f), BraskLocalization.T("result.died"), title);
        var run = room?.Campaign;
        var record = run?.Record;
        var label = new OverlayStyle(title) { FontSize = 23, Alignment = TextAlign.MiddleLeft, Wraps = true };
        TintLabel(label, new Rgba(0.55f, 0.52f, 0.46f, a));
        var value = new OverlayStyle(title) { FontSize = 28, Alignment = TextAlign.MiddleRight };
        TintLabel(value, new Rgba(0.88f, 0.82f, 0.7f, a));
        for (var i = 0; i < 5; i++)
        {
            var y = 395f + (55f * i);
            // Without a campaign or record the texts are empty and the numbers 0, so the screen
            // can still be drawn when room is null.
            var (key, text) = i switch
            {
                0 => ("result.time", record?.Duration ?? string.Empty),
                1 => ("result.best", record?.BestSword ?? string.Empty),
                2 => ("result.gold", BraskEnhancementBalance.Money(record?.goldEarned ?? 0) + " G"),
                3 => ("result.credits", (record?.swordCreditsEarned ?? 0).ToString(CultureInfo.InvariantCulture)),
                _ => ("result.round", (run?.round ?? 0).ToString(CultureInfo.InvariantCulture)),
            };
            Overlay.Label(new Rect2(cx - 425f, y, 300f, 52f), BraskLocalization.T(key), label);
            // The style is shared by the five rows, so the size is reset before each one. It then
            // shrinks a point at a time until the text fits 540 units or the size reaches 18.
            value.FontSize = 28;
            while (value.FontSize >= 19 && value.Measure(text).x > 540f)
            {
                value.FontSize--;
            }

            Overlay.Label(new Rect2(cx - 115f, y, 540f, 42f), text, value);
        }

        if (CanContinue)
        {
            Overlay.Colour = new Rgba(1f, 0.91f, 0.69f, 0.85f + (0.15f * MathF.Sin(2.5f * age)));
            // The bob is measured from the 2 s mark, so the prompt appears at its rest position
            // and then swings 6 units either way. CanContinue has already ruled out a null room,
            // which is why room is used without a check below.
            var bob = 6f * MathF.Sin(2.5f * (age - 2f));
            Overlay.Picture(new Rect2(cx - 29f, 759f + bob, 58f, 84f), room!.MousePromptTexture);
            Overlay.Colour = Rgba.White;
            var prompt = new OverlayStyle(title) { FontSize = 23 };
            TintLabel(prompt, new Rgba(0.83f, 0.77f, 0.64f, 1f));
            Overlay.Label(new Rect2(cx - 160f, 858f + bob, 320f, 38f), BraskLocalization.T("result.continue"), prompt);
        }

        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
        Overlay.Depth = depth;
    }

    /// <summary>
    /// The room must not be null here; DrawOverlay calls this only for a won run, which proves it.
    /// </summary>
    private void DrawEnding()
    {
        var matrix = Overlay.Matrix;
        var colour = Overlay.Colour;
        var depth = Overlay.Depth;
        var enabled = Overlay.Enabled;
        Overlay.Depth = -950;
        var age = Clock.Time - resultAt;
        var sw = Overlay.ScreenWidth;
        var sh = Overlay.ScreenHeight;
        // The backdrop is filled in screen pixels before the scaled matrix is set, so it also
        // covers the margins beside the 16:9 area. It reaches its full 96 % after 0.65 s.
        Overlay.Fill(new Rect2(0f, 0f, sw, sh), new Rgba(0.009f, 0.011f, 0.01f, Math.Clamp(age / 0.65f, 0f, 1f) * 0.96f));
        var s = ReferenceScale(sw, sh);
        // The 1920 × 1080 area is centred on both axes, so fixed coordinates can be used below: on
        // a 2560 × 1080 screen the scale is 1 and everything shifts right by 320 pixels.
        Overlay.Matrix = Overlay.TranslateScale(new Vec2((sw - (1920f * s)) / 2f, (sh - (1080f * s)) / 2f), s, s);
        var font = room?.interfaceFont;
        // The four styles are kept between draws and built together, since only the title is
        // checked. The other three copy its font, so a changed interface font must rebuild them
        // all.
        if (endingTitle == null || endingTitle.Font != font)
        {
            endingTitle = new OverlayStyle(Overlay.Theme.Label) { Font = font, FontSize = 66, Alignment = TextAlign.MiddleCenter, Padding = default };
            endingText = new OverlayStyle(endingTitle) { FontSize = 26 };
            endingSmall = new OverlayStyle(endingTitle) { FontSize = 20 };
            endingValue = new OverlayStyle(endingTitle) { FontSize = 28, Alignment = TextAlign.MiddleRight };
        }

        // The heading fades in from 0 to 1.1 s and the rest from 0.35 to 1.45 s. The title also
        // rises 18 units into place as the first value goes from 0 to 1.
        var a1 = SmoothStep(Math.Clamp(age / 1.1f, 0f, 1f));
        var a2 = SmoothStep(Math.Clamp((age - 0.35f) / 1.1f, 0f, 1f));
        var run = room!.Campaign;
        var record = run.Record;
        EndingLabel(new Rect2(460f, 109f, 1000f, 40f), EndingHeader(run), endingSmall!, EndingDim, a1);
        EndingLabel(new Rect2(160f, 170f + (18f * (1f - a1)), 1600f, 95f), BraskLocalization.T("ending.title"), endingTitle, new Rgba(0.92f, 0.87f, 0.74f, 1f), a1);
        EndingLabel(new Rect2(410f, 282f, 1100f, 50f), BraskLocalization.T("ending.free"), endingText!, EndingGold, a1);
        EndingRule(new Rect2(360f, 364f, 1200f, 1f), EndingGold, 0.45f * a2);
        var picture = EndingSwordPicture;
        if (picture != null)
        {
            Overlay.Colour = new Rgba(1f, 1f, 1f, a2);
            Overlay.Picture(new Rect2(395f, 391f, 395f, 257f), picture);
            Overlay.Colour = Rgba.White;
        }

        EndingLabel(new Rect2(360f, 655f, 465f, 32f), BraskLocalization.T("ending.best"), endingSmall!, EndingDim, a2);
        var best = new OverlayStyle(endingText!) { FontSize = 25, Wraps = true };
        EndingLabel(new Rect2(325f, 696f, 535f, 74f), record.BestSword, best, EndingBright, a2);
        var rowLabel = new OverlayStyle(endingSmall!) { Alignment = TextAlign.MiddleLeft, Wraps = true };
        for (var i = 0; i < 4; i++)
        {
            var y = 424f + (69f * i);
            var (key, text) = i switch
            {
                0 => ("ending.time", record.Duration),
                1 => ("result.gold", BraskEnhancementBalance.Money(record.goldEarned) + " G"),
                2 => ("ending.tributes", run.successfulTributes.ToString(CultureInfo.InvariantCulture) + " / " + run.round.ToString(CultureInfo.InvariantCulture)),
                _ => ("ending.anger", run.missedTributes.ToString(CultureInfo.InvariantCulture) + " / 3"),
            };
            EndingLabel(new Rect2(944f, y, 340f, 38f), BraskLocalization.T(key), rowLabel, EndingDim, a2);
            EndingLabel(new Rect2(1240f, y, 307f, 38f), text, endingValue!, EndingBright, a2);
        }

        EndingRule(new Rect2(360f, 785f, 1200f, 1f), EndingGold, 0.45f * a2);
        // The delay can only switch the buttons off: if the overlay was already disabled on entry,
        // it stays so at any age. EndingButton reads this flag for both the hover and the click.
        Overlay.Enabled = age >= EndingInputDelay && enabled;
        var resume = EndingButton(new Rect2(575f, 813f, 365f, 56f), BraskLocalization.T("ending.continue"), EndingBright, a2, 26);
        var leave = EndingButton(new Rect2(980f, 813f, 365f, 56f), BraskLocalization.T("ending.return"), EndingBright, a2, 26);
        EndingLabel(new Rect2(400f, 917f, 1120f, 35f), StudioCredit, endingText!, EndingBright, a2);
        var social = EndingButton(new Rect2(383f, 969f, 495f, 38f), SocialCaption, EndingDim, a2, 20);
        var contact = EndingButton(new Rect2(892f, 969f, 645f, 38f), ContactCaption, EndingDim, a2, 20);
        // The saved state goes back before any click is handled, so the actions and the unlock
        // overlay drawn last do not inherit the scaled matrix or the disabled input.
        Overlay.Matrix = matrix;
        Overlay.Colour = colour;
        Overlay.Depth = depth;
        Overlay.Enabled = enabled;
        // The clicks are only collected while drawing and acted on here, at most one per call.
        if (resume)
        {
            room.ContinueAfterClear();
        }
        else if (leave)
        {
            room.FinishContract();
        }
        else if (social)
        {
            App.OpenLink(SocialAddress);
        }
        else if (contact)
        {
            App.OpenLink(ContactAddress);
        }

        room.Get<BraskUnlockPresentation>()?.DrawEndingOverlay();
    }

    /// <summary>The ending's header: the contract's first and last day.</summary>
    public static string EndingHeader(BraskCampaign run) =>
        "BRASK TAX   /   " + BraskRoundCalendar.FirstDay.ToString("MM.dd", CultureInfo.InvariantCulture) + " \u2014 "
        + BraskRoundCalendar.DateForRound(run.ContractDeadline).ToString("MM.dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Eases in and out between 0 and 1, for example 0.25 becomes about 0.156 and 0.5 stays 0.5.
    /// The input must already lie in that range, since the curve turns back outside it; both
    /// callers clamp.
    /// </summary>
    private static float SmoothStep(float x) => x * x * (3f - (2f * x));

    /// <summary>
    /// The same colour goes into all four states so that pointer or focus cannot change it. The
    /// style passed in is itself changed, so a shared style has to be tinted again before each use.
    /// </summary>
    private static void TintLabel(OverlayStyle style, Rgba colour)
    {
        style.Idle.TextColour = colour;
        style.Hovered.TextColour = colour;
        style.Pressed.TextColour = colour;
        style.Focused.TextColour = colour;
    }

    private static void EndingLabel(Rect2 rect, string text, OverlayStyle style, Rgba colour, float alpha)
    {
        TintLabel(style, new Rgba(colour.r, colour.g, colour.b, alpha));
        Overlay.Colour = Rgba.White;
        // The size shrinks on a copy, because the styles passed in are often the cached ones and
        // would otherwise stay small for later labels. Shrinking stops at 16, and a text that is
        // still too tall is drawn at that size.
        var copy = new OverlayStyle(style);
        while (copy.FontSize > 16 && copy.HeightAt(text, rect.width) > rect.height)
        {
            copy.FontSize--;
        }

        Overlay.Label(rect, text, copy);
    }

    private static void EndingRule(Rect2 rect, Rgba colour, float alpha) => Overlay.Fill(rect, new Rgba(colour.r, colour.g, colour.b, alpha));

    /// <summary>
    /// Draws the caption and returns true when the button is clicked. The caption shrinks, down to
    /// 16 at the least, until it leaves 12 units of the width free; the hover colour shows only
    /// while the overlay is enabled.
    /// </summary>
    private bool EndingButton(Rect2 rect, string text, Rgba colour, float alpha, int size)
    {
        var hovered = Overlay.Enabled && PointerIn(rect);
        var style = new OverlayStyle(endingText!) { FontSize = size };
        while (style.FontSize > 16 && style.Measure(text).x > rect.width - 12f)
        {
            style.FontSize--;
        }

        EndingLabel(rect, text, style, hovered ? EndingHover : colour, alpha);
        if (hovered)
        {
            // The line is 76 units wide and centred under the button: a button at x = 575 with a
            // width of 365 gets it at 575 + 182.5 - 38 = 719.5.
            EndingRule(new Rect2(rect.x + (rect.width / 2f) - 38f, rect.y + rect.height, 76f, 1f), colour, alpha * 0.7f);
        }

        // The button draws nothing, but it carries its caption so the terminal view lists it and a script can click it.
        return Overlay.Enabled && Overlay.Button(rect, text, HiddenButton);
    }

    private static OverlayStyle Hidden()
    {
        var style = new OverlayStyle { Name = "ending button" };
        var clear = new Rgba(0f, 0f, 0f, 0f);
        style.Idle.TextColour = clear;
        style.Hovered.TextColour = clear;
        style.Pressed.TextColour = clear;
        style.Focused.TextColour = clear;
        return style;
    }

    /// <summary>
    /// The rectangle is in the units of the current matrix, so the pointer is taken back through
    /// its inverse first. At 1280 × 720 the scale is 2/3, and a pointer at (640, 360) is tested as
    /// (960, 540). Call it only while the matrix used for drawing the rectangle is still set.
    /// </summary>
    private static bool PointerIn(Rect2 rect)
    {
        var p = Overlay.Event.Pointer;
        var local = Mat4.Inverse(Overlay.Matrix).TransformPoint(new Vec3(p.x, p.y, 0f));
        return rect.Contains(new Vec2(local.x, local.y));
    }
}
