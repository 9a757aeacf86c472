/*
 * Covers a scene change with a black shade and a loading panel, and lets callers start it from one
 * shared window. Ensure finds or creates that window, and OnCreated registers it in a slot held by
 * the current world. FadeToScene and FadeOutIn then set the busy flag and start one routine,
 * Transition or OutIn, which clears the flag when it ends. The routines drive the picture through
 * Fade, SetAlpha and SetProgress, while a second routine changes the tips as long as the loading
 * panel is visible.
 */
using System.Collections;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

// FadeWnd is split by concern:
//   FadeWnd.Runtime.cs: the window built at run time when no template exists, with its loading panel and tips.
/// <summary>
/// The one window through which the game changes scenes: a black shade over everything that fades in, a
/// loading panel (tip, bar, percentage) while the next scene loads with its activation held, and a fade
/// out over the new scene. It survives scene loads, exists once, blocks pointer input while it works, and
/// runs on the unscaled clock so a stopped game time cannot stall it.
/// </summary>
[RunOrder(-1000)]
public sealed partial class FadeWnd : Component
{
    public const string ResourcePath = "brask/UI/FadeWnd";
    public const int TipCount = 8;
    public const float TipInterval = 5.0f;

    /// <summary>
    /// The texts are built once, so SetProgress can pick one every frame without making a new
    /// string.
    /// </summary>
    private static readonly string[] Percentages = BuildPercentages();
    /// <summary>
    /// Listeners are stored in the state of the world that is current when they subscribe, and
    /// ResetStatics drops them with that state.
    /// </summary>
    public static event Action<string>? TransitionFailed
    {
        add => State.TransitionFailed += value;
        remove => State.TransitionFailed -= value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's white sprite and who hears of a failed transition.</summary>
    private sealed class WorldState
    {
        public Sprite? whiteSprite;
        public Action<string>? TransitionFailed;
    }

    public UiImage? shade;
    public UiGroup? group;
    public Entity? loadingRoot;
    public UiImage? progressFill;
    public UiText? percentText;
    public UiText? tipText;
    public float duration = 0.35f;

    /// <summary>
    /// One wait object serves the whole tip rotation; BeginLoadingUi stops the previous rotation
    /// before it starts another, so two routines do not share it.
    /// </summary>
    private readonly WaitReal tipWait = new(TipInterval);
    /// <summary>
    /// Set before a routine starts and cleared on its last step or when the load fails. While it is
    /// true, both entry points return false.
    /// </summary>
    private bool busy;
    private Routine? run;
    private Routine? tipRun;
    /// <summary>
    /// The value on the bar, which moves towards the engine's progress at a limited speed instead
    /// of jumping to it.
    /// </summary>
    private float shownProgress;
    /// <summary>
    /// Starts at −1, which matches no index, so the first tip drawn is kept as it is.
    /// </summary>
    private int tipIndex = -1;
    /// <summary>
    /// Set from the moment the load is requested until the new scene is done; LoadProgress reports
    /// −1 while it is null.
    /// </summary>
    private SceneLoad? load;

    /// <summary>
    /// Raised with the scene name when a started transition got no load operation from the engine, so the
    /// callers that disabled their controls for it can give them back.
    /// </summary>

    public static FadeWnd? Instance => Live(Held) ? Held : null;

    public static bool IsBusy => Instance is { busy: true };

    public float ShownProgress => shownProgress;

    public int TipIndex => tipIndex;

    /// <summary>The engine's progress of the scene load under way (0 to 1), or −1 when none runs.</summary>
    public float LoadProgress => load?.Progress ?? -1f;

    /// <summary>
    /// Tries the cheapest source first: the registered window, then one already present in the
    /// scene, then the template, and last a window built in code.
    /// </summary>
    public static FadeWnd? Ensure()
    {
        if (Instance is { } existing)
        {
            return existing;
        }

        var found = Objects.FindFirst<FadeWnd>();
        if (found != null)
        {
            // Registers the found window here as well, so it is usable even if its own OnCreated
            // has not put it in the slot.
            Held = found;
            return found;
        }

        if (Assets.Load<Entity>(ResourcePath) is { } template)
        {
            var copy = Entity.Instantiate(template);
            copy.Name = "FadeWnd";
            var window = copy.Get<FadeWnd>();
            // The copy counts as good if it carries a live window that OnCreated has made the held
            // one. Otherwise the copy is destroyed and the runtime build takes over.
            if (Live(window) && ReferenceEquals(Held, window))
            {
                return window;
            }

            Entity.Destroy(copy);
        }

        return CreateRuntime();
    }

    /// <summary>
    /// Starts a transition to the scene. False, with nothing done, while one runs, for an empty name, and for
    /// a scene the build list does not hold, so the caller's own direct load reports it.
    /// </summary>
    public bool FadeToScene(string? sceneName)
    {
        if (busy || string.IsNullOrEmpty(sceneName))
        {
            return false;
        }

        // A scene is accepted if either lookup knows it; both must miss for the request to be
        // refused.
        if (BraskMenuScene.FindBuildIndex(sceneName) < 0 && Scenes.IndexOf(sceneName) < 0)
        {
            return false;
        }

        busy = true;
        EnsureRefs();
        // Keeps the present alpha but blocks input at once. It also activates the entity if it was
        // inactive, which has to happen before the routine is started on it.
        SetAlpha(group != null ? group.Alpha : 0f, true);
        StopRun();
        run = StartRoutine(Transition(sceneName));
        return true;
    }

    /// <summary>
    /// Fades to black and back without loading anything, so it takes about twice the duration, or
    /// 0.7 seconds at the default of 0.35. Returns false if a transition is running.
    /// </summary>
    public bool FadeOutIn()
    {
        if (busy)
        {
            return false;
        }

        busy = true;
        EnsureRefs();
        SetLoadingVisible(false);
        SetAlpha(group != null ? group.Alpha : 0f, true);
        StopRun();
        run = StartRoutine(OutIn());
        return true;
    }

    /// <summary>
    /// Null references are accepted, since EnsureRefs looks for missing ones at the next start. The
    /// duration has a floor, so 0 becomes 0.05 seconds.
    /// </summary>
    public void Configure(UiImage? shade, UiGroup? group, float fadeDuration)
    {
        this.shade = shade;
        this.group = group;
        duration = MathF.Max(0.05f, fadeDuration);
    }

    protected override void OnCreated()
    {
        // A second window removes itself and leaves the slot alone. Ensure and CreateRuntime both
        // test for this outcome after creating one.
        if (Live(Held) && !ReferenceEquals(Held, this))
        {
            Entity.Destroy(Entity);
            return;
        }

        Held = this;
        // Without this, loading the next scene would take the window away together with the
        // routine that still has to fade it out.
        Scenes.KeepAcrossLoads(Entity);
        EnsureRefs();
        SetLoadingVisible(false);
        SetAlpha(0f, false);
    }

    protected override void OnRemoved()
    {
        StopTipRotate();
        // A duplicate that is being removed must not clear the slot of the window that stays.
        if (ReferenceEquals(Held, this))
        {
            Held = null;
        }
    }

    /// <summary>The current world's window; each world holds its own.</summary>
    private static FadeWnd? Held
    {
        // With no current world, or no slot in it yet, reading gives null; writing without a world
        // does nothing.
        get => World.CurrentOrNull is { } world && world.TryGetService<Slot>(out var slot) ? slot.Window : null;
        set
        {
            if (World.CurrentOrNull is { } world)
            {
                world.Service<Slot>().Window = value;
            }
        }
    }

    /// <summary>Forgets the shared white sprite and the failure listeners (start-up registration).</summary>
    internal static void ResetStatics() => WorldLocal<WorldState>.Reset();

    /// <summary>
    /// A window whose entity is marked for destruction already counts as gone, even if it still
    /// reports itself alive.
    /// </summary>
    private static bool Live(FadeWnd? window) =>
        window != null && window.IsAlive && !window.Entity.IsDestroyRequested;

    /// <summary>
    /// Stops the routine but leaves the busy flag as it is; both callers have set the flag just
    /// before and start a new routine right after.
    /// </summary>
    private void StopRun()
    {
        if (run != null)
        {
            StopRoutine(run);
            run = null;
        }
    }

    /// <summary>
    /// Fills in just the references that are missing, so values given by Configure or
    /// BuildLoadingUi are kept. Parts of the panel that cannot be found stay null, and the methods
    /// that use them check for that.
    /// </summary>
    private void EnsureRefs()
    {
        group ??= Entity.Get<UiGroup>();
        if (shade == null)
        {
            shade = Entity.Xform.FindChild("Shade")?.Entity.Get<UiImage>() ?? FirstChildImage();
        }

        if (loadingRoot == null)
        {
            loadingRoot = Entity.Xform.FindChild("Loading")?.Entity;
        }

        if (loadingRoot != null)
        {
            var root = loadingRoot.Xform;
            progressFill ??= root.Find("Bar/Fill")?.Entity.Get<UiImage>();
            percentText ??= root.Find("Percent")?.Entity.Get<UiText>();
            tipText ??= root.Find("Tip")?.Entity.Get<UiText>();
        }

        ApplyDisplayFont(percentText);
        ApplyDisplayFont(tipText);
    }

    private UiImage? FirstChildImage()
    {
        for (var i = 0; i < Entity.Xform.ChildCount; i++)
        {
            if (Entity.Xform.GetChild(i).Entity.InChildren<UiImage>(includeInactive: true) is { } image)
            {
                return image;
            }
        }

        return null;
    }

    private static void ApplyDisplayFont(UiText? text)
    {
        if (text != null)
        {
            BraskDisplayFont.Apply(text);
            // Set after the font is applied, so the style ends as Normal whatever Apply does to
            // it.
            text.Style = FontStyle.Normal;
        }
    }

    /// <summary>
    /// Hiding also ends the tip rotation. With a panel root, switching the root is enough; without
    /// one, the fill, percentage and tip are switched one by one.
    /// </summary>
    private void SetLoadingVisible(bool visible)
    {
        if (!visible)
        {
            StopTipRotate();
        }

        if (loadingRoot != null)
        {
            loadingRoot.SelfActive = visible;
            return;
        }

        SetObjectActive(progressFill, visible);
        SetObjectActive(percentText, visible);
        SetObjectActive(tipText, visible);
    }

    private static void SetObjectActive(Component? component, bool active)
    {
        if (component != null)
        {
            component.Entity.SelfActive = active;
        }
    }

    /// <summary>
    /// The group's alpha carries the fade while the shade's own alpha is held at 1, so a group
    /// alpha of 0.5 gives a half-dark screen. Blocking is a separate argument because input must
    /// stay blocked even while the alpha is near 0.
    /// </summary>
    private void SetAlpha(float alpha, bool block)
    {
        alpha = Scalar.Clamp01(alpha);
        if (group != null)
        {
            group.Alpha = alpha;
            group.BlocksHits = block;
            group.Interactable = block;
        }

        if (shade != null)
        {
            var c = shade.Colour;
            shade.Colour = new Rgba(c.r, c.g, c.b, 1f);
            shade.TakesHits = block;
        }

        // Wakes an inactive window when it has something to show or block. It does not put the
        // window back to sleep; at alpha 0 the entity stays active.
        if ((block || alpha > 0.001f) && !Entity.SelfActive)
        {
            Entity.SelfActive = true;
        }
    }

    private void StopTipRotate()
    {
        if (tipRun != null)
        {
            StopRoutine(tipRun);
            tipRun = null;
        }
    }

    private void BeginLoadingUi()
    {
        SetLoadingVisible(true);
        shownProgress = 0f;
        SetProgress(0f);
        // Shown right away because TipRotate waits a full interval before its first change.
        ShowNextTip();
        StopTipRotate();
        tipRun = StartRoutine(TipRotate());
    }

    internal void SetProgress(float value)
    {
        value = Scalar.Clamp01(value);
        if (progressFill != null)
        {
            progressFill.FillFraction = value;
        }

        if (percentText != null)
        {
            // The clamp above keeps the index within 0 to 100. Halves round to the even number:
            // 0.125 becomes 12.5 and shows "12%", while 0.376 shows "38%".
            percentText.Text = Percentages[Scalar.RoundHalfEvenToInt(value * 100f)];
        }
    }

    private void ShowNextTip()
    {
        if (tipText != null)
        {
            tipText.Text = PickTip();
        }
    }

    /// <summary>
    /// Avoids showing the same tip twice in a row by moving a repeated draw on to the next index,
    /// with wrap-around: if 7 was last and 7 is drawn again, (7 + 1) % 8 gives 0.
    /// </summary>
    internal string PickTip()
    {
        var index = Rng.Range(0, TipCount);
        if (index == tipIndex)
        {
            index = (index + 1) % TipCount;
        }

        tipIndex = index;
        return BraskLocalization.T(TipKeys[index], FallbackTips[index]);
    }

    /// <summary>
    /// Has no end of its own; it runs until StopTipRotate stops it, which hiding the panel or
    /// removing the window does.
    /// </summary>
    private IEnumerator TipRotate()
    {
        while (true)
        {
            yield return tipWait;
            ShowNextTip();
        }
    }

    private IEnumerator Fade(float from, float to, float time)
    {
        SetAlpha(from, true);
        // Jumps straight to the target, which also keeps a zero time out of the division below.
        if (time <= 0f)
        {
            SetAlpha(to, to > 0.001f);
            yield break;
        }

        var elapsed = 0f;
        while (elapsed < time)
        {
            elapsed += Clock.UnscaledDelta;
            var u = Scalar.Clamp01(elapsed / time);
            // Eases in and out: a quarter of the way through the time, u = 0.25 gives s = 0.0625 ×
            // 2.5, or about 0.16. At u = 0 and u = 1 it meets the ends exactly.
            var s = u * u * (3f - (2f * u));
            SetAlpha(from + (s * (to - from)), true);
            yield return null;
        }

        // Input was blocked through the whole loop, even when fading out. This last call releases
        // it if the target is 0 and keeps it blocked if the screen ends black.
        SetAlpha(to, to > 0.001f);
    }

    private IEnumerator Transition(string sceneName)
    {
        EnsureRefs();
        BeginLoadingUi();
        // Starts from the current alpha to avoid a visible jump, and the load is requested after
        // this fade has finished, behind a black screen.
        yield return Fade(group != null ? group.Alpha : 0f, 1f, duration);

        load = BraskMenuScene.LoadSceneAsyncByName(sceneName);
        if (load == null)
        {
            SetLoadingVisible(false);
            // The busy flag and the run reference are cleared before the event is raised, so a
            // listener may start another transition from its handler without being refused or
            // having its routine reference overwritten here.
            busy = false;
            SetAlpha(0f, false);
            run = null;
            Log.Error($"The loading window could not load the scene \"{sceneName}\"; the current scene stays.");
            State.TransitionFailed?.Invoke(sceneName);
            yield break;
        }

        // Holds the new scene back while the bar follows the load; activation is released once
        // progress reaches 0.9.
        load.AllowActivation = false;
        shownProgress = 0f;
        SetProgress(0f);
        while (load.Progress < 0.9f)
        {
            // Within this loop the target equals the load's own progress, for example 0.45 / 0.9 ×
            // 0.9 = 0.45, and it cannot pass 0.9. The bar moves by at most 1.0 per second, so a
            // fast load still shows some movement.
            var target = Scalar.Clamp01(load.Progress / 0.9f) * 0.9f;
            shownProgress = Scalar.StepTowards(shownProgress, target, Clock.UnscaledDelta);
            SetProgress(shownProgress);
            yield return null;
        }

        load.AllowActivation = true;
        // Waits for both the scene and the bar. At 1.5 per second the bar needs about 0.07 seconds
        // from 0.9, or 0.67 from zero, and then stands full until the load is done.
        while (!load.IsDone || shownProgress < 0.999f)
        {
            shownProgress = Scalar.StepTowards(shownProgress, 1f, 1.5f * Clock.UnscaledDelta);
            SetProgress(shownProgress);
            yield return null;
        }

        load = null;
        SetProgress(1f);
        // Leaves the full bar on screen for one frame before the panel is hidden.
        yield return null;
        SetLoadingVisible(false);
        yield return Fade(1f, 0f, duration);
        run = null;
        // Cleared after the fade-out, so new requests are refused until the new scene is fully
        // visible.
        busy = false;
    }

    private IEnumerator OutIn()
    {
        EnsureRefs();
        yield return Fade(group != null ? group.Alpha : 0f, 1f, duration);
        yield return Fade(1f, 0f, duration);
        run = null;
        busy = false;
    }

    private static string[] BuildPercentages()
    {
        // One text for each whole percentage from 0 to 100, both ends included, hence 101.
        var texts = new string[101];
        for (var i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
        }

        return texts;
    }

    /// <summary>
    /// The service object through which a world keeps its window, so that Held does not need a
    /// static field shared between worlds.
    /// </summary>
    private sealed class Slot
    {
        public FadeWnd? Window { get; set; }
    }
}
