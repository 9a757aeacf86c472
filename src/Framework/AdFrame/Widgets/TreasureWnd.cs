/*
 * Runs a chest window in which each press pushes a bar forward and idle ticks let it slip back,
 * until it reaches targetProgress and a rewarded video is requested. Open reuses the live window,
 * then one found in the scene, then one made from the template. OnFirstTick measures the bar and
 * adds the press listener; OnOpenClicked sets up a slide that OnTick carries out. _progress is the
 * fill from 0 to 1, and ApplyFill must follow a change to it for the bar to show it.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>
/// The treasure chest: presses fill a bar; at the target fill it asks for a rewarded video and closes.
/// The first opening of a new window holds game time until then.
/// </summary>
public sealed class TreasureWnd : Component
{
    public const string TemplatePath = "UI/Wnd/TreasureWnd";

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's treasure window and who hears of its reward.</summary>
    private sealed class WorldState
    {
        public Action? treasureShowReward;
        public TreasureWnd? instance;
    }

    public UiImage? slider;
    public UiImage? hander;
    public UiButton? open;
    /// <summary>
    /// Divisor for every conversion from width to fill, so it is kept above zero. The value 0.0001
    /// also means the bar has not been measured yet, which OnEnabled tests for.
    /// </summary>
    public float _fullWidth = 0.0001f;
    public AdSlotType treasureSlot = AdSlotType.StartTreasure;
    public Entity? treasureGO;
    public float slideDuration = 0.35f;
    public bool useEaseOut = true;
    public float targetProgress = 0.7f;
    public float _progress;
    public bool _sliding;
    public float _slideElapsed;
    public float _slideFromP;
    public float _slideToP;

    public static TreasureWnd? instance
    {
        get => State.instance;
        private set => State.instance = value;
    }

    /// <summary>Raised when the treasure's rewarded video completes; nothing subscribes here.</summary>
    public static event Action? TreasureShowReward
    {
        add => Cas.Add(ref State.treasureShowReward, value);
        remove => Cas.Remove(ref State.treasureShowReward, value);
    }

    public static void ResetStatics() => WorldLocal<WorldState>.Reset();

    public static void Open(AdSlotType slot)
    {
        var manager = AdMgr.Instance;
        // Nothing is found, created or shown when AdMgr refuses the slot.
        if (!manager.CanShowTreasure(slot))
        {
            return;
        }

        if (State.instance is not null && State.instance.IsAlive)
        {
            State.instance.Entity.SelfActive = true;
            SetShown(State.instance.treasureGO, true);
            manager.TryShowOtherNativeOnTreasureShown();
            return;
        }

        // Adopts a window already in the scene, even an inactive one, before making another from
        // the template.
        var window = Objects.FindFirst<TreasureWnd>(includeInactive: true);
        if (window is null)
        {
            if (Assets.Load<Entity>(TemplatePath) is not { } template)
            {
                Log.Info("没有宝箱");
                return;
            }

            var copy = Entity.Instantiate(template);
            window = copy.Get<TreasureWnd>();
            if (window is null)
            {
                Log.Info("没有宝箱");
                return;
            }

            // Reached only once the copy is known to carry the component; a window adopted from
            // the scene is not marked here.
            Scenes.KeepAcrossLoads(copy);
        }

        State.instance = window;
        window.Entity.SelfActive = true;
        SetShown(window.treasureGO, true);
        manager.TryShowOtherNativeOnTreasureShown();
    }

    protected override void OnFirstTick()
    {
        treasureGO ??= Xform.FindChild("Treasure")?.Entity;
        if (treasureGO is null)
        {
            Log.Info("没有宝箱");
            return;
        }

        var manager = AdMgr.Instance;
        if (manager.CanShowTreasure(treasureSlot))
        {
            Log.Info("宝箱显示成功");
            SetShown(treasureGO, true);
            // Stops game time while the chest is up. The slide still moves because OnTick advances
            // it with unscaled time; OnDisabled and ShowRewardAndClose set the scale back to 1.
            Clock.TimeScale = 0f;
            manager.TryShowOtherNativeOnTreasureShown();
        }
        else
        {
            Log.Info("宝箱显示失败");
            Clock.TimeScale = 1f;
            SetShown(treasureGO, false);
        }

        // The chest's presses are its own: nothing beneath it (the opening's lines) takes them as well.
        if (Entity.Get<UiCanvas>() is { } canvas)
        {
            canvas.KeepsPresses = true;
        }

        // Adds the reporting component once, so a bar that already has one is left alone.
        if (slider is not null && slider.Entity.Get<TreasureBar>() is null)
        {
            slider.Entity.Add<TreasureBar>().window = this;
        }

        // Falls back to the tiny minimum if there is no slider or its width is zero, which keeps
        // later divisions defined.
        _fullWidth = Math.Max(slider?.Rect.Rect.width ?? 0f, 0.0001f);
        _progress = 0f;
        _sliding = false;
        ApplyFill();
        open?.Clicked.AddListener(OnOpenClicked);
    }

    protected override void OnEnabled()
    {
        if (hander is not null && slider is not null && _fullWidth > 0.0001f)
        {
            // Takes the fill back from the drawn width, so a reopened window agrees with what its
            // bar shows.
            _progress = Math.Clamp(hander.Rect.Rect.width / _fullWidth, 0f, 1f);
        }
        else
        {
            _sliding = false;
        }

        _slideElapsed = 0f;
    }

    protected override void OnDisabled()
    {
        // Disabling can also come from the world's teardown, when the clock is no longer to be
        // touched.
        if (!World.IsDisposed)
        {
            Clock.TimeScale = 1f;
        }
    }

    public void OnOpenClicked()
    {
        // The small tolerance absorbs float rounding, so a fill meant to equal the target counts
        // as reached.
        if (_progress >= targetProgress - 0.0001f)
        {
            ShowRewardAndClose();
            return;
        }

        var n = PrivateRng.FromTime(Dates.UtcNow).Range(40, 60);
        // The slide starts from the current fill, so a press during a slide starts a new one from
        // wherever the bar stands.
        _slideFromP = _progress;
        // The random step is in width units and is divided by the full width. On a bar 300 wide, a
        // step of 45 adds 0.15, so a narrower bar fills in fewer presses.
        _slideToP = Math.Min(1f, Math.Max(0f, _progress + (n / _fullWidth)));
        _slideElapsed = 0f;
        _sliding = true;
    }

    protected override void OnTick()
    {
        if (hander is null || slider is null)
        {
            return;
        }

        if (!_sliding)
        {
            if (_progress > 0f)
            {
                // The bar drains by a fixed 0.15 width units per tick, not per second. It
                // therefore continues while game time is stopped, and its speed follows the tick
                // rate.
                _progress = Math.Max(0f, _progress - (0.15f / _fullWidth));
                ApplyFill();
            }

            return;
        }

        _slideElapsed += Clock.UnscaledDelta;
        // The floor on the duration turns a zero slideDuration into a practically instant slide
        // instead of a division by zero.
        var t = Math.Clamp(_slideElapsed / Math.Max(slideDuration, 0.0001f), 0f, 1f);
        if (useEaseOut)
        {
            var u = 1f - t;
            // Cubic ease-out, fast at first and slow at the end: halfway through, t = 0.5 becomes
            // 1 - 0.125 = 0.875.
            t = 1f - (u * u * u);
        }

        _progress = _slideFromP + ((_slideToP - _slideFromP) * t);
        ApplyFill();
        // Tested at each step, so the window closes as soon as the target is crossed, even if the
        // slide would have gone further.
        if (_progress >= targetProgress - 0.0001f)
        {
            ShowRewardAndClose();
        }
        else if (t >= 1f)
        {
            _sliding = false;
        }
    }

    private void ShowRewardAndClose()
    {
        Log.Info("激励视频");
        try
        {
            // The subscribers are read when the video's callback runs, so handlers added or
            // removed after the request still count.
            AdMgr.Instance.ShowReward(() => Volatile.Read(ref State.treasureShowReward)?.Invoke());
        }
        finally
        {
            // A failing reward listener must not leave game time stopped behind an open window.
            Clock.TimeScale = 1f;
            Entity.SelfActive = false;
            _progress = 0f;
            _sliding = false;
            _slideElapsed = 0f;
            // Redraws the bar empty after the reset. OnEnabled reads the fill back from this
            // width, so skipping it would bring the old fill back at the next opening.
            ApplyFill();
        }
    }

    private void ApplyFill() => hander?.Rect.SetSizeAlong(RectAxis.Horizontal, _fullWidth * _progress);

    private static void SetShown(Entity? entity, bool shown)
    {
        if (entity is not null)
        {
            entity.SelfActive = shown;
        }
    }
}
