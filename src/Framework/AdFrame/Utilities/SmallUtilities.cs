/*
 * Gathers small helpers that mostly work alone: static platform flags, a log forwarder, and
 * components that switch objects, set up a canvas scaler, animate a title or raise life-cycle
 * signals. The components do their setup in OnCreated or OnFirstTick, and TitleText alone also
 * works on each tick. CompareType serves PropertyActiveAttribute, which just stores its arguments.
 * The platform flags are the one piece of changing state shared across instances, apart from the
 * debug switch.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>Browser-build platform flags; nothing sets them here.</summary>
public sealed class WebGLPlatformChecker : Component
{
    public static string Platform { get; set; } = string.Empty;

    public static bool IsBrowser { get; set; }

    public static string GetPlatformString() => "editor";

    /// <summary>
    /// Only reports the flags, so Platform and IsBrowser must be set before this call for the log
    /// to show them.
    /// </summary>
    public static void OnInit()
    {
        Log.Info("当前平台：" + Platform);
        if (IsBrowser)
        {
            Log.Info("➡ 浏览器 WebGL");
        }
    }

    /// <summary>
    /// Static values outlive any single component, so this puts both flags back to their starting
    /// values.
    /// </summary>
    internal static void ResetStatics()
    {
        Platform = string.Empty;
        IsBrowser = false;
    }
}

/// <summary>Switches a scene object between its browser and Android variants.</summary>
[RunOrder(-1000)]
public sealed class PlatformMono : Component
{
    public Entity? WebGLGO;
    public Entity? AndroidGO;

    protected override void OnCreated() => PlatformSet();

    /// <summary>
    /// Does not test the platform: the first object is always hidden and the second always shown.
    /// Either may be left unassigned.
    /// </summary>
    public void PlatformSet()
    {
        if (WebGLGO is not null)
        {
            WebGLGO.SelfActive = false;
        }

        if (AndroidGO is not null)
        {
            AndroidGO.SelfActive = true;
        }
    }
}

/// <summary>Sets up a canvas scaler for the screen's orientation when it first runs.</summary>
public sealed class LandscapePortraitSet : Component
{
    public Vec2 landscapeResolution = new(1280f, 720f);
    public Vec2 portraitResolution = new(720f, 1280f);
    public ScaleRule scaleMode = ScaleRule.FollowScreen;
    public ScreenMatch matchMode = ScreenMatch.WidthOrHeight;
    public UiScaler? canvasScaler;
    public bool isLandscape = true;

    protected override void OnFirstTick() => SetCanvasScaler();

    public void SetCanvasScaler()
    {
        // Must come first, because UpdateResolution relies on the scaler and the orientation found
        // here.
        SetupCanvasScaler();
        UpdateResolution();
    }

    public void SetupCanvasScaler()
    {
        // Equal width and height count as portrait. Nothing here follows later screen changes;
        // another call to SetCanvasScaler does.
        isLandscape = App.ScreenWidth > App.ScreenHeight;
        // Searches this entity first and then a parent canvas, so an existing scaler is configured
        // rather than a second one added.
        canvasScaler = Get<UiScaler>() ?? InParents<UiCanvas>()?.Get<UiScaler>();
        if (canvasScaler is null)
        {
            canvasScaler = Entity.Add<UiScaler>();
            Log.Info("添加了CanvasScaler组件到: " + Name);
        }

        canvasScaler.Mode = scaleMode;
        canvasScaler.Match = matchMode;
        // Landscape gives 1 and portrait 0, with no blend between them.
        canvasScaler.HeightShare = isLandscape ? 1f : 0f;
    }

    public void UpdateResolution()
    {
        // Before setup there is no scaler, and the call does nothing; setup will use the stored
        // sizes later.
        if (canvasScaler is not null)
        {
            canvasScaler.ReferenceSize = isLandscape ? landscapeResolution : portraitResolution;
        }
    }

    public void SetLandscapeResolution(Vec2 resolution)
    {
        landscapeResolution = resolution;
        // In portrait the new size just waits in the field until an update runs in landscape.
        if (isLandscape)
        {
            UpdateResolution();
        }
    }

    public void SetPortraitResolution(Vec2 resolution)
    {
        portraitResolution = resolution;
        // The mirror case: a landscape screen keeps its present reference size.
        if (!isLandscape)
        {
            UpdateResolution();
        }
    }
}

/// <summary>Forwards values to the debug log.</summary>
public sealed class ZMR_Debug : Component
{
    public static bool ShowZMR_Debug { get; set; } = true;

    /// <summary>
    /// A null value is logged as the text "Null". The full name Engine.Log is needed because plain
    /// Log means this method inside the class.
    /// </summary>
    public static void Log(object? value) => Engine.Log.Info(value?.ToString() ?? "Null");
}

public enum CompareType
{
    Equal = 0,
    NonEqual = 1,
    Less = 2,
    LessEqual = 3,
    More = 4,
    MoreEqual = 5,
}

/// <summary>An authoring annotation: show a field only when another field passes a comparison. No effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class PropertyActiveAttribute : Attribute
{
    public PropertyActiveAttribute(string field, CompareType compareType, object? compareValue)
    {
        this.field = field;
        this.compareType = compareType;
        this.compareValue = compareValue;
    }

    /// <summary>
    /// Adds a second value to compare with; the three-argument form leaves compareValue1 null.
    /// </summary>
    public PropertyActiveAttribute(string field, CompareType compareType, object? compareValue, object? compareValue1)
        : this(field, compareType, compareValue) => this.compareValue1 = compareValue1;

    public string field { get; }

    public CompareType compareType { get; }

    public object? compareValue { get; }

    public object? compareValue1 { get; }
}

/// <summary>The title label: shows the project name and breathes on game time.</summary>
public sealed class TitleText : Component
{
    public bool animate = true;
    public UiText? text;
    public float minScale = 1f;
    public float maxScale = 1.2f;
    public float duration = 1f;
    public Vec3 baseScale = Vec3.One;
    /// <summary>
    /// Grows only while the animation runs, so pausing with animate and resuming continues from the
    /// same phase.
    /// </summary>
    public float elapsedTime;

    protected override void OnFirstTick()
    {
        // A label assigned beforehand is kept; otherwise one is looked up on this entity.
        text ??= Get<UiText>();
        if (text is not null)
        {
            // Missing parameters or a missing project name give an empty title.
            text.Text = AdMgr.GetStaticAdParam()?.projectName ?? string.Empty;
        }

        // OnTick scales from this stored value. Using the current scale instead would multiply the
        // change again on each tick.
        baseScale = Xform.LocalScale;
    }

    protected override void OnTick()
    {
        // The duration test prevents a division by zero below. When animate is off, the label
        // stays at its last scale rather than returning to baseScale.
        if (!animate || duration <= 0f)
        {
            return;
        }

        elapsedTime += Clock.Delta;
        // Shifts the sine from -1..1 to 0..1. With the default values, time 0 gives 0.5 and a
        // factor of 1.1, time 0.25 gives the largest, 1.2, and time 0.75 the smallest, 1.
        var s = Math.Clamp((MathF.Sin(2f * MathF.PI * elapsedTime / duration) + 1f) / 2f, 0f, 1f);
        var k = minScale + ((maxScale - minScale) * s);
        Xform.LocalScale = new Vec3(baseScale.x * k, baseScale.y * k, baseScale.z * k);
    }
}

/// <summary>Turns its own life-cycle into scene events.</summary>
public sealed class ActionMonoLife : Component
{
    public UiSignal? AwakeAction;
    public UiSignal? OnEnableAction;
    public UiSignal? StartAction;
    public UiSignal? OnDisableAction;
    public UiSignal? OnDestroyAction;

    /// <summary>
    /// Each handler below raises its own signal and does nothing when that signal is unassigned.
    /// </summary>
    protected override void OnCreated() => AwakeAction?.Invoke();

    protected override void OnEnabled() => OnEnableAction?.Invoke();

    protected override void OnFirstTick() => StartAction?.Invoke();

    protected override void OnDisabled() => OnDisableAction?.Invoke();

    protected override void OnRemoved() => OnDestroyAction?.Invoke();
}
