// BraskHud: the scripted moments' overlays: the opening's layers, the dragon's darkness and wound, the death record and ending.
using System.Globalization;
using Engine;
using Engine.Ui;

// The scripted moments: the tutorial's black layer, eyelids, line and choice; the dragon's darkness and wound;
// the death record and the contract ending. Nothing is kept between repaints: every value is read afresh.
public sealed partial class BraskHud
{
    /// <summary>
    /// EyelidAmount compares this ordinally with the tutorial's StageName, so the case must match
    /// too; for any other stage name the lids stay hidden.
    /// </summary>
    public const string EyelidStage = "PlayerWake";

    /// <summary>
    /// The alpha of 1 in these ending, death and wound colours is not what gets painted: Tint takes
    /// their red, green and blue and puts the current fade in place of the alpha.
    /// </summary>
    private static readonly Rgba EndingDim = new(0.58f, 0.6f, 0.55f, 1f);
    private static readonly Rgba EndingBright = new(0.92f, 0.87f, 0.74f, 1f);
    private static readonly Rgba EndingGold = new(0.75f, 0.56f, 0.29f, 1f);
    private static readonly Rgba DeathTitle = new(0.78f, 0.17f, 0.105f, 1f);
    private static readonly Rgba DeathLabel = new(0.55f, 0.52f, 0.46f, 1f);
    private static readonly Rgba DeathValue = new(0.88f, 0.82f, 0.7f, 1f);
    private static readonly Rgba WoundFlash = new(0.58f, 0.018f, 0.009f, 1f);

    /// <summary>
    /// The order is tied to the switch in PaintEnding, which picks the value for each index:
    /// duration, gold, tributes, misses. Moving a key here without moving its case puts a label
    /// beside the wrong number.
    /// </summary>
    private static readonly string[] EndingKeys = ["ending.time", "result.gold", "ending.tributes", "ending.anger"];
    /// <summary>
    /// Index i here goes with entry i of ResultTexts, 0 to 4: duration, best sword, gold, credits,
    /// round. PaintDeath's switch spells out the same pairing.
    /// </summary>
    private static readonly string[] DeathKeys = ["result.time", "result.best", "result.gold", "result.credits", "result.round"];

    /// <summary>How shut the eyes are: only while waking, 1 - eyeOpen within 0..1; 0 in every other stage.</summary>
    public static float EyelidAmount(string? stage, float eyeOpen) =>
        eyeOpen < 1f && string.Equals(stage, EyelidStage, StringComparison.Ordinal) ? Math.Clamp(1f - eyeOpen, 0f, 1f) : 0f;

    /// <summary>The ending's two fades at a result age: the header block, then everything below it 0.35 s later.</summary>
    public static (float Header, float Body) EndingFades(float age) =>
        (SmoothStep(Math.Clamp(age / 1.1f, 0f, 1f)), SmoothStep(Math.Clamp((age - 0.35f) / 1.1f, 0f, 1f)));

    /// <summary>The death record's fade: fully shown half a second after it appears.</summary>
    public static float DeathFade(float age) => Math.Clamp(2f * age, 0f, 1f);

    /// <summary>
    /// Hiding the parent layer is enough when no tutorial runs: the early return leaves the child
    /// widgets as they were, and the next active repaint sets each of them again.
    /// </summary>
    public void RefreshTutorial()
    {
        var v = view!;
        var tutorial = room?.OpeningTutorial;
        var active = tutorial != null && tutorial.IsAlive && tutorial.Active;
        BraskHudView.SetShown(v.tutorial, active);
        if (!active)
        {
            return;
        }

        // An amount of 0.01 or less hides the layer altogether instead of leaving a nearly clear
        // image on screen; the lids and the dragon's darkness use the same limit.
        var black = tutorial!.BlackAmount;
        BraskHudView.SetShown(v.tutorialBlack, black > 0.01f);
        Tint(v.tutorialBlack, Rgba.Black, black);

        // Both lids share one alpha. In the waking stage an EyeOpen of 0.3 gives 0.7 on each; at
        // 0.995 the result is 0.005, below the limit, and both are hidden.
        var shut = EyelidAmount(tutorial.StageName, tutorial.EyeOpen);
        BraskHudView.SetShown(v.tutorialEyeTop, shut > 0.01f);
        BraskHudView.SetShown(v.tutorialEyeBottom, shut > 0.01f);
        Tint(v.tutorialEyeTop, Rgba.Black, shut);
        Tint(v.tutorialEyeBottom, Rgba.Black, shut);

        // A null or empty line hides the dialogue box, and the last text stays in the hidden
        // widget until the next line replaces it.
        var line = tutorial.VisibleLine;
        var speaking = !string.IsNullOrEmpty(line);
        BraskHudView.SetShown(v.tutorialDialogue, speaking);
        if (speaking)
        {
            PaintText(v.tutorialLine, line);
        }

        var choosing = tutorial.Choosing;
        BraskHudView.SetShown(v.tutorialYes, choosing);
        BraskHudView.SetShown(v.tutorialNo, choosing);
        if (choosing)
        {
            Label(v.tutorialYes, BraskLocalization.T("common.yes"));
            Label(v.tutorialNo, BraskLocalization.T("common.no"));
        }

        // Being skippable is not enough: once the tutorial is finishing, the skip button goes away
        // even if CanSkip still holds.
        BraskHudView.SetShown(v.tutorialSkip, tutorial.CanSkip && !tutorial.Finishing);
    }

    /// <summary>
    /// A null dragon is a valid argument: it counts as darkness 0 and no wound, so both layers are
    /// hidden.
    /// </summary>
    public void RefreshDragonOverlay(BraskDragonTribute? dragon)
    {
        var v = view!;
        var darkness = dragon != null ? dragon.Darkness : 0f;
        BraskHudView.SetShown(v.overlayDark, darkness > 0.01f);
        Tint(v.overlayDarkImage, Rgba.Black, darkness);

        // These need starting values because the chain below stops at its first false test, and
        // then TryGetWoundOverlay is not called to fill them.
        Engine.Rendering.Texture? vignette = null;
        float flash = 0f, vignetteAlpha = 0f;
        var tail = dragon?.TailDeath;
        var wounded = dragon != null && tail != null && tail.IsAlive && !dragon.ResultVisible
            && tail.TryGetWoundOverlay(out vignette, out flash, out vignetteAlpha);
        // The wound gives way to the result screen: once ResultVisible is true, the wound overlay
        // is not even asked for.
        BraskHudView.SetShown(v.overlayWound, wounded);
        if (!wounded)
        {
            return;
        }

        Tint(v.overlayWoundFlash, WoundFlash, flash);
        if (v.overlayWoundVignette != null)
        {
            v.overlayWoundVignette.Texture = vignette;
            v.overlayWoundVignette.Colour = new Rgba(1f, 1f, 1f, vignetteAlpha);
        }
    }

    /// <summary>
    /// Shows exactly one of the two result panels, chosen by the room's won flag, and drives its
    /// fade from ResultAge. The room and the view must both be set before this is called.
    /// </summary>
    public void RefreshResult(BraskDragonTribute dragon)
    {
        var v = view!;
        var won = room!.won;
        BraskHudView.SetShown(v.resultDeath, !won);
        BraskHudView.SetShown(v.resultEnding, won);
        var age = dragon.ResultAge;
        if (won)
        {
            PaintEnding(dragon, age);
        }
        else
        {
            PaintDeath(dragon, age);
        }
    }

    private void PaintEnding(BraskDragonTribute dragon, float age)
    {
        var v = view!;
        var run = room!.Campaign;
        // At an age of 0.55 s the header is at 0.5, while the body has had 0.2 s of its 1.1 and
        // stands near 0.09; the body is complete at 1.45 s.
        var (a1, a2) = EndingFades(age);
        var texts = ResultTexts(run);
        Show(v.resultEndingHeader, texts[7], EndingDim, a1);
        Show(v.resultEndingTitle, BraskLocalization.T("ending.title"), EndingBright, a1);
        Show(v.resultEndingFree, BraskLocalization.T("ending.free"), EndingGold, a1);
        Picture(v.resultEndingSword, dragon.EndingSwordPicture, a2);

        Show(v.resultEndingBestLabel, BraskLocalization.T("ending.best"), EndingDim, a2);
        Show(v.resultEndingBestName, texts[1], EndingBright, a2);
        for (var i = 0; i < EndingKeys.Length; i++)
        {
            Show(At(v.resultEndingLabels, i), BraskLocalization.T(EndingKeys[i]), EndingDim, a2);
            // The values skip entries 3 and 4 of the shared array, credits and round, which the
            // death record shows instead.
            var value = i switch
            {
                0 => texts[0],
                1 => texts[2],
                2 => texts[5],
                _ => texts[6],
            };
            Show(At(v.resultEndingValues, i), value, EndingBright, a2);
        }

        Show(v.resultEndingCredit, BraskDragonTribute.StudioCredit, EndingBright, a2);
        // Both buttons ignore input until the result has been up for EndingInputDelay, though
        // their captions are painted from the first frame.
        var awake = age >= BraskDragonTribute.EndingInputDelay;
        Wake(v.resultEndingContinue, awake, "ending.continue");
        Wake(v.resultEndingReturn, awake, "ending.return");
        Label(v.resultEndingInstagram, BraskDragonTribute.SocialCaption);
        Label(v.resultEndingEmail, BraskDragonTribute.ContactCaption);
        // The unlock card is refreshed from here too, so it can appear over the ending; the death
        // record does not do this.
        RefreshUnlock();
    }

    private void PaintDeath(BraskDragonTribute dragon, float age)
    {
        var v = view!;
        var run = room!.Campaign;
        var a = DeathFade(age);
        var texts = ResultTexts(run);
        Show(v.resultDeathTitle, BraskLocalization.T("result.died"), DeathTitle, a);
        for (var i = 0; i < DeathKeys.Length; i++)
        {
            Show(At(v.resultDeathLabels, i), BraskLocalization.T(DeathKeys[i]), DeathLabel, a);
            var value = i switch
            {
                0 => texts[0],
                1 => texts[1],
                2 => texts[2],
                3 => texts[3],
                _ => texts[4],
            };
            Show(At(v.resultDeathValues, i), value, DeathValue, a);
        }

        // The hint, its mouse prompt and the button appear together once the dragon allows
        // continuing. Until then the method stops here and leaves their contents untouched.
        var offered = dragon.CanContinue;
        BraskHudView.SetShown(v.resultDeathContinue, offered);
        BraskHudView.SetShown(v.resultDeathButton, offered);
        if (!offered)
        {
            return;
        }

        if (v.resultDeathPrompt != null)
        {
            var prompt = room.MousePromptTexture;
            // The texture is compared by reference, so the widget is written to when the prompt
            // picture is a different object and not on every repaint.
            if (!ReferenceEquals(v.resultDeathPrompt.Texture, prompt))
            {
                v.resultDeathPrompt.Texture = prompt;
            }
        }

        PaintKeyed(v.resultDeathHint, "result.continue");
    }

    /// <summary>
    /// The record's texts on both result screens: duration, best sword, gold, credits, round, tributes, misses and
    /// the ending's header. Both screens repaint every frame while they fade; the texts change far less often.
    /// </summary>
    private string[] ResultTexts(BraskCampaign run)
    {
        // Every input that can change a text belongs in the key below; a new text whose source is
        // left out would keep its old wording.
        var record = run.Record;
        // Seconds are floored so that the duration rebuilds the texts at most once a second: 61.2
        // and 61.9 both give 61. The localization version is included so that a language change
        // rebuilds them.
        var key = ((long)Math.Floor(record.seconds), record.goldEarned, record.swordCreditsEarned, run.round, run.successfulTributes, run.missedTributes,
            (record.highestGrade, record.bestAppearance, record.bestName, run.ContractDeadline, BraskLocalization.Version));
        // The null test covers the first call, when the stored key is still its default value and
        // says nothing about the texts.
        if (resultTexts[0] != null && key == resultKey)
        {
            return resultTexts!;
        }

        // The one array is refilled in place and returned to both painters, so a caller should
        // read it at once and not hold on to it.
        resultKey = key;
        resultTexts[0] = record.Duration;
        resultTexts[1] = record.BestSword;
        resultTexts[2] = BraskEnhancementBalance.Money(record.goldEarned) + " G";
        resultTexts[3] = record.swordCreditsEarned.ToString(CultureInfo.InvariantCulture);
        resultTexts[4] = run.round.ToString(CultureInfo.InvariantCulture);
        // Tributes are set against the current round: 4 successes in round 5 read "4 / 5". The
        // misses below are set against a literal 3.
        resultTexts[5] = run.successfulTributes.ToString(CultureInfo.InvariantCulture) + " / " + run.round.ToString(CultureInfo.InvariantCulture);
        resultTexts[6] = run.missedTributes.ToString(CultureInfo.InvariantCulture) + " / 3";
        resultTexts[7] = BraskDragonTribute.EndingHeader(run);
        return resultTexts!;
    }

    private readonly string?[] resultTexts = new string?[8];
    /// <summary>
    /// The element order and types must follow the key built in ResultTexts.
    /// </summary>
    private (long, double, int, int, int, int, (int, int, string, int, int)) resultKey;

    /// <summary>
    /// A missing array or an index past its end gives null, which Show accepts, so a view with
    /// fewer rows than keys paints the rows it has.
    /// </summary>
    private static UiText? At(UiText?[]? texts, int index) => texts != null && index < texts.Length ? texts[index] : null;

    /// <summary>
    /// Sets text and colour but not visibility: at alpha 0 the widget stays shown and is merely
    /// transparent.
    /// </summary>
    private static void Show(UiText? target, string? value, Rgba colour, float alpha)
    {
        PaintText(target, value);
        Tint(target, colour, alpha);
    }

    private static void Wake(UiButton? button, bool awake, string key)
    {
        if (button == null)
        {
            return;
        }

        button.Interactable = awake;
        Label(button, BraskLocalization.T(key));
    }

    /// <summary>
    /// Expects x within 0 to 1, which EndingFades ensures by clamping first. 0.25 gives about 0.16
    /// and 0.5 gives 0.5, but 1.5 would fall back to 0.
    /// </summary>
    private static float SmoothStep(float x) => x * x * (3f - (2f * x));
}
