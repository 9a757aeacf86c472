/*
 * Fits a canvas scaler to the screen on the first tick. SetupCanvasScaler records the orientation
 * and finds or adds the scaler, and UpdateResolution then applies the reference size for that
 * orientation, so they must run in this order.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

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
        SetupCanvasScaler();
        UpdateResolution();
    }

    public void SetupCanvasScaler()
    {
        // A square screen counts as portrait. The result is kept until this method runs again, so
        // call SetCanvasScaler after the screen changes.
        isLandscape = App.ScreenWidth > App.ScreenHeight;
        // A scaler on this entity is preferred, then the one on a canvas found through the
        // parents; only then is a new one added here.
        canvasScaler = Get<UiScaler>() ?? InParents<UiCanvas>()?.Get<UiScaler>();
        if (canvasScaler is null)
        {
            canvasScaler = Entity.Add<UiScaler>();
            Log.Info("添加了CanvasScaler组件到: " + Name);
        }

        canvasScaler.Mode = scaleMode;
        canvasScaler.Match = matchMode;
        canvasScaler.HeightShare = isLandscape ? 1f : 0f;
    }

    public void UpdateResolution()
    {
        if (canvasScaler is not null)
        {
            canvasScaler.ReferenceSize = isLandscape ? landscapeResolution : portraitResolution;
        }
    }

    /// <summary>
    /// The size is stored in either orientation but reaches the scaler at once only in landscape.
    /// </summary>
    public void SetLandscapeResolution(Vec2 resolution)
    {
        landscapeResolution = resolution;
        if (isLandscape)
        {
            UpdateResolution();
        }
    }

    public void SetPortraitResolution(Vec2 resolution)
    {
        portraitResolution = resolution;
        if (!isLandscape)
        {
            UpdateResolution();
        }
    }
}
