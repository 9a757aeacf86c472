// BraskLanguageMenu: the settings: volumes, look, frame rate and the display choice previewed until confirmed.
using System.Globalization;
using Engine;

/// <summary>The settings tabs: volumes, look, frame rate, and the display choice that is previewed and must be confirmed.</summary>
public sealed partial class BraskLanguageMenu
{
    /// <summary>
    /// Takes a slider change from the player, with kind as given by ListenSlider. It updates just
    /// the value's label instead of redrawing the page, then applies and saves at once, so there is
    /// no step to confirm.
    /// </summary>
    public void OnSlider(float value, int kind)
    {
        if (suppressSlider)
        {
            return;
        }

        var d = BraskUserSettings.Data;
        switch (kind)
        {
            case 0:
                d.master = value;
                SetValueText(view?.masterValue, value, true);
                break;
            case 1:
                d.effects = value;
                SetValueText(view?.effectsValue, value, true);
                break;
            case 2:
                d.furnace = value;
                SetValueText(view?.furnaceValue, value, true);
                break;
            case 3:
                d.sensitivity = value;
                SetValueText(view?.sensitivityValue, value, false);
                break;
            default:
                // An unknown kind leaves before anything is applied or saved.
                return;
        }

        BraskUserSettings.Apply();
        BraskUserSettings.Save();
    }

    public void ToggleInvert()
    {
        BraskUserSettings.Data.invertY = !BraskUserSettings.Data.invertY;
        BraskUserSettings.Apply();
        BraskUserSettings.Save();
        RedrawSettings();
    }

    public void ResetSettings()
    {
        BraskUserSettings.Defaults();
        // The sliders and labels still show the old values until this redraw reads the settings
        // again.
        RedrawSettings();
    }

    public void ToggleScreenMode()
    {
        // Switches between 0, borderless, and 1, windowed. Like StepResolution it changes only the
        // choice on the page; the window follows when ApplyDisplayChoice runs.
        displayMode = 1 - displayMode;
        RedrawSettings();
    }

    public void StepResolution(int direction)
    {
        if (resolutions.Count == 0)
        {
            return;
        }

        // Both ends join up: with 5 sizes, one step on from index 4 gives 0, and one step back
        // from 0 gives 4.
        resolutionIndex = Wrap(resolutionIndex + direction, resolutions.Count);
        RedrawSettings();
    }

    /// <summary>
    /// Steps through the allowed frame limits from the normalized current one. Unlike the
    /// resolution, the new limit takes effect and is saved at once, without a preview.
    /// </summary>
    public void StepFrame(int direction)
    {
        var limits = BraskFramePacing.Limits;
        var at = Array.IndexOf(limits, BraskFramePacing.Normalize(BraskUserSettings.Data.frameRate));
        BraskUserSettings.Data.frameRate = limits[Wrap(at + direction, limits.Length)];
        BraskUserSettings.Apply();
        BraskUserSettings.Save();
        RedrawSettings();
    }

    public void ApplyDisplayChoice()
    {
        if (resolutions.Count > 0)
        {
            var (width, height) = resolutions[Math.Clamp(resolutionIndex, 0, resolutions.Count - 1)];
            PreviewDisplay(width, height, displayMode);
        }
    }

    /// <summary>
    /// Puts the display choice into effect for DisplayPreviewSeconds and asks whether to keep it.
    /// Nothing is saved here: ConfirmDisplay saves the new choice, and RevertDisplay brings back
    /// the old one.
    /// </summary>
    public void PreviewDisplay(int width, int height, int mode)
    {
        var d = BraskUserSettings.Data;
        // Only the first preview records what to return to; a second one started before an answer
        // must not replace it with the first, unconfirmed choice.
        if (previousDisplay == null)
        {
            previousDisplay = Copy(d);
            // Size and mode are taken from the window itself, as the stored settings may not
            // describe what is on screen now.
            previousDisplay.width = App.ScreenWidth;
            previousDisplay.height = App.ScreenHeight;
            previousDisplay.mode = App.WindowMode == WindowMode.Windowed ? 1 : 0;
        }

        d.width = width;
        d.height = height;
        d.mode = mode;
        d.displayChosen = true;
        BraskUserSettings.ApplyDisplay();
        // Uses unscaled time because the open menu holds the game's time scale at 0. A preview
        // begun at 100 s ends at 112 s.
        displayDeadline = Clock.UnscaledTime + DisplayPreviewSeconds;
        shownTimerSeconds = -1;
        ApplyPage();
    }

    public void ConfirmDisplay()
    {
        // Dropping the remembered display and setting the deadline to 0 ends the preview, since
        // PreviewRunning tests for a deadline above 0. The caller redraws.
        previousDisplay = null;
        displayDeadline = 0f;
        BraskUserSettings.Save();
    }

    /// <summary>
    /// Ends the preview by going back to the remembered display. It is reached when time runs out,
    /// on Escape or Back, on Cancel and when the menu closes; redrawing is left to those callers.
    /// </summary>
    public void RevertDisplay()
    {
        var restored = previousDisplay;
        if (restored != null)
        {
            var d = BraskUserSettings.Data;
            // Only size and mode are put back, so other settings changed in the meantime survive.
            d.width = restored.width;
            d.height = restored.height;
            d.mode = restored.mode;
            d.displayChosen = true;
            BraskUserSettings.ApplyDisplay();
            BraskUserSettings.Save();
        }

        displayDeadline = 0f;
        previousDisplay = null;
        // Rebuilding the list also sets the index and mode from the window, so the restored choice
        // has to be written after this call.
        PrepareResolutions();
        if (restored != null)
        {
            // The window takes the restored size only after this frame; the choice shows it already.
            var at = resolutions.IndexOf((restored.width, restored.height));
            resolutionIndex = at >= 0 ? at : resolutionIndex;
            displayMode = restored.mode;
        }
    }

    /// <summary>
    /// Builds the list of sizes and selects the window's present one. Open calls it, so a choice
    /// that was never applied is forgotten when the menu opens again.
    /// </summary>
    public void PrepareResolutions()
    {
        resolutions.Clear();
        var display = App.CurrentResolution;
        foreach (var r in StandardResolutions)
        {
            // Standard sizes are offered only if they fit the display: at 1920 by 1080 the list
            // gets 1280×720, 1600×900 and 1920×1080.
            if (r.Width <= display.Width && r.Height <= display.Height)
            {
                resolutions.Add(r);
            }
        }

        foreach (var r in App.SupportedResolutions)
        {
            // Drops small modes and sizes already listed; a size that is reported more than once
            // is added only once.
            if (r.Width >= 960 && r.Height >= 540 && !resolutions.Contains((r.Width, r.Height)))
            {
                resolutions.Add((r.Width, r.Height));
            }
        }

        var window = (App.ScreenWidth, App.ScreenHeight);
        // The window's own size is added even if it is unusual or below the minimum, so that it
        // can be selected below.
        if (!resolutions.Contains(window))
        {
            resolutions.Add(window);
        }

        resolutions.Sort(static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width) : a.Height.CompareTo(b.Height));
        // The position is looked up after sorting, because sorting moves the entries.
        resolutionIndex = Math.Max(0, resolutions.IndexOf(window));
        displayMode = App.WindowMode == WindowMode.Windowed ? 1 : 0;
    }

    /// <summary>The label of a slider's value: a whole percentage (halves to even) or a factor with two decimals.</summary>
    public static string SliderText(float value, bool percent) =>
        percent
            ? Math.Round((double)value * 100.0, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture) + "%"
            : value.ToString("0.00", CultureInfo.InvariantCulture) + "×";

    public static void SetSlider(Engine.Ui.UiSlider? slider, float value, Engine.Ui.UiText? label, bool percent)
    {
        // The slider is set without raising its change event, and the label is therefore written
        // separately.
        slider?.SetWithoutNotify(value);
        SetValueText(label, value, percent);
    }

    private static void SetValueText(Engine.Ui.UiText? label, float value, bool percent)
    {
        if (label != null)
        {
            label.Text = SliderText(value, percent);
        }
    }

    private void WriteTimer()
    {
        var seconds = RemainingSeconds();
        // Called on each tick of a preview, but writes only when the whole second has changed.
        if (seconds != shownTimerSeconds && view?.confirmTimer != null)
        {
            shownTimerSeconds = seconds;
            view.confirmTimer.Text = TimerText(seconds);
        }
    }

    /// <summary>
    /// Rounds up, so 11.2 s left reads 12 and 0 appears only when the time is over; a passed
    /// deadline stays at 0.
    /// </summary>
    private int RemainingSeconds() => Math.Max(0, (int)MathF.Ceiling(displayDeadline - Clock.UnscaledTime));

    private static string TimerText(int seconds) => seconds.ToString(CultureInfo.InvariantCulture) + " s";

    private void RedrawSettings()
    {
        if (IsOpen)
        {
            ApplyPage();
        }
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, so count is added before the second
    /// remainder: for -1 of 5, -1 + 5 = 4. Count must not be 0; StepResolution checks its list for
    /// that first.
    /// </summary>
    private static int Wrap(int value, int count) => ((value % count) + count) % count;

    /// <summary>
    /// Makes a separate object, because PreviewDisplay overwrites the live settings right after
    /// taking it. Fields are copied by name, so a new setting has to be added here too.
    /// </summary>
    private static BraskSettingsData Copy(BraskSettingsData d) => new()
    {
        master = d.master,
        effects = d.effects,
        furnace = d.furnace,
        sensitivity = d.sensitivity,
        invertY = d.invertY,
        width = d.width,
        height = d.height,
        mode = d.mode,
        frameRate = d.frameRate,
        displayChosen = d.displayChosen,
        anonymousLogs = d.anonymousLogs,
    };
}
