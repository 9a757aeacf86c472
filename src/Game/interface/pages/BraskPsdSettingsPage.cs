/*
 * Keeps the volume sliders, the mute icons and the stored user settings in step, and leads the
 * player back to the title scene. Bind attaches the listeners once and loads the stored values;
 * Open loads and paints them again. A slider move or mute toggle ends in OnVolume or
 * OnMusicVolume, which writes the setting, applies and saves it, then repaints. ReturnHome saves
 * first and leaves only if the run could be written. A subscription to the static FadeWnd event
 * lasts until OnRemoved releases it.
 */
using Engine;
using Engine.Audio;
using Engine.Ui;

/// <summary>
/// The settings popup: effects and music volumes, each with a mute toggle that remembers the last audible
/// value, applied and saved on every change; continue, and a button that saves and returns to the title.
/// </summary>
public class BraskPsdSettingsPage : Component
{
    public const string HomeScene = "Menu";
    /// <summary>
    /// Values at or below this count as muted, so 0.01 itself is muted; the toggles, painting and
    /// remembered values share this limit.
    /// </summary>
    public const float MuteLevel = 0.01f;

    public static readonly Rgba MuteGray = new(0.65f, 0.65f, 0.65f, 1f);

    public UiButton? closeButton;
    public UiButton? continueButton;
    public UiButton? homeButton;
    public BraskPsdSlider? volume;
    public BraskPsdSlider? musicVolume;
    public Entity? musicOn;
    public Entity? musicOff;
    public UiImage? effectsOn;
    public UiImage? effectsOff;
    public UiImage? effectsSlash;
    public UiButton? effectsMute;
    public UiButton? musicMute;

    private HalvBraskRoom? room;
    private Action? closePopups;
    private bool wired;
    private bool listening;
    /// <summary>
    /// Last effects value above MuteLevel, used to unmute. It starts at 1, so a player whose stored
    /// volume is 0 unmutes to full.
    /// </summary>
    private float effectsRestore = 1f;
    private float musicRestore = 1f;

    public bool IsOpen => IsAlive && Entity.Active;

    public float EffectsRestore => effectsRestore;

    public float MusicRestore => musicRestore;

    /// <summary>
    /// The slider is the source when there is one; without it the stored setting is used, so muting
    /// and painting work with no slider assigned.
    /// </summary>
    private float EffectsValue => volume != null ? volume.Value : BraskUserSettings.Data.effects;

    private float MusicValue => musicVolume != null ? musicVolume.Value : BraskUserSettings.Data.master;

    public void Bind(HalvBraskRoom owner, Action? closeAllAction)
    {
        room = owner;
        closePopups = closeAllAction;
        if (effectsOff != null && effectsOff.Sprite == null && effectsOn != null)
        {
            effectsOff.Sprite = effectsOn.Sprite;
        }

        // A repeated Bind only replaces the room and the close action; passing this point again
        // would subscribe the handlers a second time and save twice for each change.
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(closeButton, Close);
        BraskPsdUiNav.Listen(continueButton, Close);
        BraskPsdUiNav.Listen(homeButton, ReturnHome);
        BraskPsdUiNav.Listen(musicMute, ToggleMusicMute);
        BraskPsdUiNav.Listen(effectsMute, ToggleEffectsMute);
        if (volume != null)
        {
            volume.Changed += OnVolume;
        }

        if (musicVolume != null)
        {
            musicVolume.Changed += OnMusicVolume;
        }

        if (!listening)
        {
            listening = true;
            // The event is static and would keep this page referenced after its removal, so
            // OnRemoved has to unsubscribe.
            FadeWnd.TransitionFailed += OnTransitionFailed;
        }

        LoadSliders();
        PaintEffects();
        PaintMusic();
        BraskUserSettings.Apply();
    }

    public void Open()
    {
        // Runs before Present, because a close action that covers all popups could otherwise hide
        // this page just after it appeared.
        closePopups?.Invoke();
        BraskPsdUiNav.Present(Entity);
        LoadSliders();
        PaintEffects();
        PaintMusic();
    }

    public void Close()
    {
        // With a close action set, this page does not dismiss itself, so that action has to hide
        // it; Dismiss is the direct way and the fallback.
        if (closePopups != null)
        {
            closePopups();
        }
        else
        {
            Dismiss();
        }
    }

    public void Dismiss() => BraskPsdUiNav.Dismiss(Entity);

    public void OnVolume(float value)
    {
        // A muted value is not remembered. Dragging from 0.6 down to 0 therefore leaves the last
        // audible step in effectsRestore for the next unmute.
        if (value > MuteLevel)
        {
            effectsRestore = value;
        }

        BraskUserSettings.Data.effects = value;
        // Furnace sound has its own setting but no slider here, so it follows the effects volume.
        BraskUserSettings.Data.furnace = value;
        ApplyAndSave();
        PaintEffects();
    }

    public void OnMusicVolume(float value)
    {
        if (value > MuteLevel)
        {
            musicRestore = value;
        }

        // The music slider is stored in the master field, which LoadSliders and MusicValue read
        // back; all three must name the same field.
        BraskUserSettings.Data.master = value;
        ApplyAndSave();
        PaintMusic();
    }

    public void ToggleEffectsMute()
    {
        var next = Toggled(EffectsValue, ref effectsRestore);
        if (volume != null)
        {
            // Notifying raises Changed, which runs OnVolume to save and paint; without a slider
            // OnVolume is called directly for the same result.
            volume.SetValue(next, true);
        }
        else
        {
            OnVolume(next);
        }
    }

    public void ToggleMusicMute()
    {
        var next = Toggled(MusicValue, ref musicRestore);
        if (musicVolume != null)
        {
            musicVolume.SetValue(next, true);
        }
        else
        {
            OnMusicVolume(next);
        }
    }

    /// <summary>Audible goes to 0, remembering the value; muted goes back to the last audible value, or 1.</summary>
    public static float Toggled(float current, ref float restore)
    {
        // From 0.6 the result is 0 and restore becomes 0.6; the next call gets 0 and returns 0.6.
        // If restore is itself 0.01 or less, the result is 1.
        if (current > MuteLevel)
        {
            restore = current;
            return 0f;
        }

        return restore > MuteLevel ? restore : 1f;
    }

    public void PaintEffects()
    {
        var muted = EffectsValue <= MuteLevel;
        if (effectsOn != null)
        {
            BraskPsdUiNav.SetShown(effectsOn.Entity, true);
            effectsOn.Enabled = true;
            effectsOn.TakesHits = true;
            // While muted the icon turns transparent but stays enabled and keeps taking hits, so
            // the same spot can still be pressed to unmute. The muted images drawn in its place
            // ignore hits.
            effectsOn.Colour = muted ? new Rgba(1f, 1f, 1f, 0f) : Rgba.White;
        }

        if (effectsOff != null)
        {
            if (effectsOff.Sprite == null && effectsOn != null)
            {
                effectsOff.Sprite = effectsOn.Sprite;
            }

            BraskPsdUiNav.SetShown(effectsOff.Entity, muted);
            effectsOff.Enabled = muted;
            effectsOff.Colour = MuteGray;
            effectsOff.TakesHits = false;
        }

        if (effectsSlash != null)
        {
            BraskPsdUiNav.SetShown(effectsSlash.Entity, muted);
            effectsSlash.Enabled = muted;
            effectsSlash.TakesHits = false;
        }
    }

    public void PaintMusic()
    {
        var muted = MusicValue <= MuteLevel;
        var on = musicOn?.Get<UiImage>();
        if (on != null)
        {
            BraskPsdUiNav.SetShown(on.Entity, true);
            on.Enabled = true;
            on.TakesHits = true;
            // Unlike the effects icon, this one stays visible when muted and only turns gray, with
            // musicOff shown as well.
            on.Colour = muted ? MuteGray : Rgba.White;
        }

        if (musicOff != null)
        {
            BraskPsdUiNav.SetShown(musicOff, muted);
            var off = musicOff.Get<UiImage>();
            if (off != null)
            {
                off.Enabled = muted;
                off.TakesHits = false;
            }
        }
    }

    /// <summary>
    /// Saves everything and goes to the title. A run that cannot be written keeps the player here with the
    /// store's error, and a transition that fails gives the button back.
    /// </summary>
    public void ReturnHome()
    {
        // A fade already under way may be leaving the scene, so a second press is ignored.
        if (FadeWnd.IsBusy)
        {
            return;
        }

        // Disabled before the work starts; each path that stays in this scene has to enable it
        // again.
        SetHomeInteractable(false);
        BraskUserSettings.Save();
        BraskCodex.Flush();
        // Without a living room there is no run to save, and leaving goes ahead.
        if (room != null && room.IsAlive && !room.SaveRunNow())
        {
            var stored = room.StoredRun;
            // The document named as the cause is preferred for the message; an empty name falls
            // back to the run's own document.
            var document = stored.CauseDocument.Length > 0 ? stored.CauseDocument : room.RunDocument;
            Log.Warning("BraskTax settings: " + (stored.Unsaved ?? "the run") + " could not be saved, so the game stays open: " + document + ": "
                + BraskSaveStore.ErrorOf(document));
            room.Notify(BraskLocalization.F("notice.save_failed", BraskSaveStore.PlayerReason(document)), 3.2f);
            SetHomeInteractable(true);
            return;
        }

        // Time scale and sound pause are global and would carry over into the title scene. They
        // are reset only after the save succeeded, so a refused exit leaves them as they were.
        Clock.TimeScale = 1f;
        Sound.Paused = false;
        var window = FadeWnd.Ensure();
        // If there is no fade window or it declines, the scene is loaded directly without a fade.
        if (window == null || !window.FadeToScene(HomeScene))
        {
            BraskMenuScene.LoadSceneByName(HomeScene);
            if (BraskMenuScene.FindBuildIndex(HomeScene) < 0 && Scenes.IndexOf(HomeScene) < 0)
            {
                // Nothing will replace this scene, so the button stays usable.
                SetHomeInteractable(true);
            }
        }
    }

    protected override void OnRemoved()
    {
        if (listening)
        {
            listening = false;
            FadeWnd.TransitionFailed -= OnTransitionFailed;
        }
    }

    private void OnTransitionFailed(string sceneName)
    {
        // The event reports failures for other scenes too; only one for the title concerns this
        // button.
        if (IsAlive && sceneName == HomeScene)
        {
            SetHomeInteractable(true);
        }
    }

    private void SetHomeInteractable(bool on)
    {
        if (homeButton != null)
        {
            homeButton.Interactable = on;
        }
    }

    private void LoadSliders()
    {
        var settings = BraskUserSettings.Data;
        Load(volume, settings.effects, ref effectsRestore);
        Load(musicVolume, settings.master, ref musicRestore);
    }

    private static void Load(BraskPsdSlider? slider, float stored, ref float restore)
    {
        if (stored > MuteLevel)
        {
            restore = stored;
        }

        if (slider != null)
        {
            // Assigning Value raises no Changed event, so loading neither saves nor repaints the
            // icons. The setter does not clamp or move the handle either, hence Clamp01 and Paint
            // here.
            slider.Value = Scalar.Clamp01(stored);
            slider.Paint();
        }
    }

    // The write's result is not needed: a failed write keeps the values in memory for the next one.
    private static void ApplyAndSave()
    {
        BraskUserSettings.Apply();
        BraskUserSettings.Save();
    }
}
