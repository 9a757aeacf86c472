using Engine.Rendering;
namespace Engine.Ui;

public enum CanvasMode
{
    /// <summary>Drawn over the screen.</summary>
    Overlay,
    /// <summary>Drawn by a camera at a plane distance; fills that camera's view.</summary>
    Camera,
}

/// <summary>
/// The root of a tree of canvas elements. Its rect is the screen size divided by the scale factor, pivot at the centre;
/// its screen map takes canvas units to pixels (origin bottom-left).
/// </summary>
public sealed class UiCanvas : Component
{
    public CanvasMode Mode { get; set; }
    /// <summary>The camera of a camera canvas; pointer events of its hits carry it as the press camera.</summary>
    public Camera? Camera { get; set; }
    public float ViewDistance { get; set; } = 100f;
    /// <summary>Canvases with a higher order are drawn above and hit first.</summary>
    public int DrawOrder { get; set; }

    /// <summary>
    /// A mouse press that lands on this canvas is its own: code that reads the mouse buttons directly does not see
    /// it in that frame (a window over the scene keeps its presses from the scene beneath).
    /// </summary>
    public bool KeepsPresses { get; set; }

    /// <summary>The screen in pixels this canvas is laid out for.</summary>
    public Vec2 ScreenSize => UiRouter.ScreenSizeOf(World);

    /// <summary>The scaler's factor on this object; 1 without a scaler.</summary>
    public float ScaleFactor
    {
        get
        {
            var scaler = Entity.Get<UiScaler>();
            return scaler is null || !scaler.Enabled ? 1f : scaler.FactorFor(ScreenSize);
        }
    }

    /// <summary>Size in canvas units.</summary>
    public Vec2 CanvasSize
    {
        get
        {
            var s = ScaleFactor;
            var screen = ScreenSize;
            return new Vec2(screen.x / s, screen.y / s);
        }
    }

    /// <summary>The camera events report for hits on this canvas: none for overlay.</summary>
    internal Camera? EventCamera => Mode == CanvasMode.Camera ? Camera : null;

    internal Affine2 RootAffine
    {
        get
        {
            var s = ScaleFactor;
            var screen = ScreenSize;
            return new Affine2(s, 0, 0, s, screen.x * 0.5f, screen.y * 0.5f);
        }
    }

    protected internal override void OnCreated() => Entity.MakeRect();
    protected internal override void OnEnabled() => World.Service<UiRouter>().Add(this);
    protected internal override void OnDisabled() => World.Service<UiRouter>().Remove(this);
}

/// <summary>Sets a canvas's scale factor: a constant, or from the screen against a reference resolution.</summary>
public sealed class UiScaler : Component
{
    public ScaleRule Mode { get; set; }
    public float Factor { get; set; } = 1f;
    public Vec2 ReferenceSize { get; set; } = new(800, 600);
    /// <summary>0 matches the width, 1 the height, between blends them in log space.</summary>
    public float HeightShare { get; set; }

    /// <summary>How the screen is matched to the reference; recorded, and only matching width or height is computed.</summary>
    public ScreenMatch Match { get; set; } = ScreenMatch.WidthOrHeight;

    public float FactorFor(Vec2 screen) => RectLayout.ScaleFactor(Mode, Factor, screen, ReferenceSize, HeightShare);
}

/// <summary>Lets pointers hit the graphics of the canvas on its object; a canvas without an enabled one gets no hits.</summary>
public sealed class UiHitTester : Component
{
}

/// <summary>Alpha, interactability and hit blocking for a subtree.</summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksHits { get; set; } = true;
    /// <summary>Stops the walk up through groups: groups above this one do not count.</summary>
    public bool IgnoresOuterGroups { get; set; }

    /// <summary>The product of the alphas of the enabled groups over an object (itself included).</summary>
    public static float AlphaOver(Entity entity)
    {
        var alpha = 1f;
        for (var x = entity.Xform; x is not null; x = x.Parent)
        {
            var g = x.Entity.Get<UiGroup>();
            if (g is null || !g.Enabled)
            {
                continue;
            }

            alpha *= g.Alpha;
            if (g.IgnoresOuterGroups)
            {
                break;
            }
        }
        return alpha;
    }

    /// <summary>False when the enabled groups over the object (itself included) let pointer hits through it.</summary>
    public static bool BlocksHitsOver(Entity entity) => EveryGroupOver(entity, static g => g.BlocksHits);

    /// <summary>False when an enabled group over the object (itself included) is not interactable.</summary>
    public static bool InteractableOver(Entity entity) => EveryGroupOver(entity, static g => g.Interactable);

    // Whether every enabled group over the object holds, up to the first that ignores the groups above it.
    private static bool EveryGroupOver(Entity entity, Func<UiGroup, bool> holds)
    {
        for (var x = entity.Xform; x is not null; x = x.Parent)
        {
            var g = x.Entity.Get<UiGroup>();
            if (g is null || !g.Enabled)
            {
                continue;
            }

            if (!holds(g))
            {
                return false;
            }

            if (g.IgnoresOuterGroups)
            {
                break;
            }
        }
        return true;
    }
}
