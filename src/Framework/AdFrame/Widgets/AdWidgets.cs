/*
 * Turns component callbacks and button or toggle events into ad requests, sent to AdMgr directly
 * or through TreasureWnd. The OnEnable components act again at each enabling, while the starters,
 * cancellers and buttons do their work once, in their first tick. The loop components ask AdMgr
 * whether a loop exists before starting or cancelling one; LoopBannerBtn and
 * LoopTreasureWndOnEnable instead keep a flag of their own, shared by all their instances in a
 * world.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

// Components a scene author drops onto objects and buttons to place ads without code.
public sealed class BannerOnEnable : Component
{
    protected override void OnEnabled() => AdMgr.Instance.ShowBanner(AdSlotType.Banner);
}

public sealed class NativeOnEnable : Component
{
    public NativeType nativeType;

    protected override void OnEnabled() => AdMgr.Instance.ShowNative(nativeType);
}

public sealed class LoopBannerOnEnable : Component
{
    protected override void OnEnabled()
    {
        // Enabling can happen many times for one object, so the running loop is checked first to
        // keep a second from being requested.
        if (!AdMgr.HasLoopBanner)
        {
            AdMgr.Instance.LoopBanner();
        }
    }
}

public sealed class LoopNativeOnEnable : Component
{
    protected override void OnEnabled()
    {
        if (!AdMgr.HasLoopNative)
        {
            AdMgr.Instance.LoopNative();
        }
    }
}

public sealed class LoopBannerStarter : Component
{
    protected override void OnFirstTick()
    {
        if (AdMgr.HasLoopBanner)
        {
            Log.Info("已经启动Loop Banner了");
        }
        else
        {
            AdMgr.Instance.LoopBanner();
        }
    }
}

public sealed class LoopNativeStarter : Component
{
    protected override void OnFirstTick()
    {
        if (AdMgr.HasLoopNative)
        {
            Log.Info("已经启动LoopNative了");
        }
        else
        {
            AdMgr.Instance.LoopNative();
        }
    }
}

public sealed class LoopBannerCancel : Component
{
    protected override void OnFirstTick()
    {
        if (AdMgr.HasLoopBanner)
        {
            AdMgr.Instance.CancelLoopBanner();
        }
        else
        {
            Log.Info("已经停止了Loop Banner");
        }
    }
}

public sealed class LoopNativeCancel : Component
{
    protected override void OnFirstTick()
    {
        if (AdMgr.HasLoopNative)
        {
            AdMgr.Instance.CancelLoopNative();
        }
        else
        {
            Log.Info("已经停止了Loop Native");
        }
    }
}

public sealed class BannerAdBtn : Component
{
    public UiButton? currentBtn;

    protected override void OnFirstTick()
    {
        currentBtn = Get<UiButton>();
        currentBtn?.Clicked.AddListener(() => AdMgr.Instance.ShowBanner(AdSlotType.Banner));
    }
}

public sealed class NativeAdBtn : Component
{
    public UiButton? currentBtn;
    public NativeType nativeType;

    protected override void OnFirstTick()
    {
        currentBtn = Get<UiButton>();
        // The lambda reads nativeType at the click, so a value changed after the first tick still
        // takes effect.
        currentBtn?.Clicked.AddListener(() => AdMgr.Instance.ShowNative(nativeType));
    }
}

public sealed class NativeAdToggle : Component
{
    public UiToggle? btn;
    public NativeType nativeType;

    protected override void OnFirstTick()
    {
        btn = Get<UiToggle>();
        btn?.ValueChanged.AddListener(on =>
        {
            // ValueChanged reports both directions; switching the toggle off requests nothing.
            if (on)
            {
                AdMgr.Instance.ShowNative(nativeType);
            }
        });
    }
}

public sealed class RewardAdBtn : Component
{
    public UiButton? btn;

    protected override void OnFirstTick()
    {
        btn = Get<UiButton>();
        // The treasure check runs once, here, and decides whether the button gets a listener at
        // all. A later change in its answer does not alter this button.
        if (btn is not null && AdMgr.Instance.CanShowTreasure(AdSlotType.StartTreasure))
        {
            btn.Clicked.AddListener(() => AdMgr.Instance.ShowReward(null));
        }
    }
}

public sealed class TreasureBtn : Component
{
    public UiButton? btn;

    protected override void OnFirstTick()
    {
        btn = Get<UiButton>();
        // Checked here to decide on the listener, and again inside TreasureWnd.Open at each click,
        // so a press can still open nothing.
        if (btn is not null && AdMgr.Instance.CanShowTreasure(AdSlotType.StartTreasure))
        {
            btn.Clicked.AddListener(() => TreasureWnd.Open(AdSlotType.StartTreasure));
        }
    }
}

public sealed class LoopBannerBtn : Component
{
    public static bool hasLoop
    {
        get => State.hasLoop;
        set => State.hasLoop = value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>Whether one world's banner loop runs.</summary>
    private sealed class WorldState
    {
        public bool hasLoop;
    }

    protected override void OnFirstTick()
    {
        if (Get<UiButton>() is not { } button)
        {
            return;
        }

        button.Clicked.AddListener(() =>
        {
            // This flag records only loops started through this component type; it does not
            // consult AdMgr.HasLoopBanner.
            if (State.hasLoop)
            {
                Log.Info("已经启动Loop Banner了");
                return;
            }

            AdMgr.Instance.LoopBanner();
            // Set after the call, so if LoopBanner throws, the flag stays false and the next click
            // tries again.
            State.hasLoop = true;
        });
    }
}

/// <summary>
/// Opens the treasure window every 120 seconds, the first time 120 seconds after enabling. The flag
/// is shared by the world, so the first instance to pass the check owns the repeating call and
/// others enabled later do nothing.
/// </summary>
public sealed class LoopTreasureWndOnEnable : Component
{
    public static bool isLooping
    {
        get => State.isLooping;
        set => State.isLooping = value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>Whether one world's treasure loop runs.</summary>
    private sealed class WorldState
    {
        public bool isLooping;
    }

    protected override void OnEnabled()
    {
        if (AdMgr.Instance.CanShowTreasure(AdSlotType.StartTreasure) && !State.isLooping)
        {
            State.isLooping = true;
            // The repeating call finds its target by name, so ShowTreasure must remain a method of
            // this component that takes no arguments.
            CallRepeating(nameof(ShowTreasure), 120f, 120f);
        }
    }

    public void ShowTreasure() => TreasureWnd.Open(AdSlotType.StartTreasure);
}
