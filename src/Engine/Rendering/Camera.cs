namespace Engine.Rendering;

public enum ClearMode
{
    Skybox,
    SolidColor,
    DepthOnly,
    Nothing,
}

/// <summary>
/// A view into the world. Nothing is drawn headless, but its projection is real: rays through
/// viewport and screen points, viewport points at a depth, and world points to the screen.
/// Viewport coordinates run 0..1 from the bottom-left of the camera's viewport rect; screen
/// coordinates are pixels from the bottom-left of the screen (or target texture).
/// </summary>
public sealed class Camera : Component
{
    [Authored] private float fieldOfView = 60f;
    [Authored] private float near = 0.3f;
    [Authored] private float far = 1000f;
    [Authored] private bool orthographic;
    [Authored] private float orthographicSize = 5f;
    [Authored] private Rect2 viewport = new(0, 0, 1, 1);
    [Authored] private ClearMode clear = ClearMode.Skybox;
    [Authored] private Rgba background = new(0.19f, 0.3f, 0.47f, 0f);
    [Authored] private TargetTexture? target;
    [Authored] private float depth;
    [Authored] private bool hdr = true;
    [Authored] private bool msaa = true;
    [Authored] private bool opaqueTexture;
    [Authored] private int cullingMask = -1;
    [Authored] private bool isMain;
    [Authored] private float? aspect;
    private bool registered;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-5f, 179f); }
    public float Near { get => near; set => near = value; }
    public float Far { get => far; set => far = value; }
    public bool Orthographic { get => orthographic; set => orthographic = value; }
    /// <summary>Half the vertical size of an orthographic view, in world units.</summary>
    public float OrthographicSize { get => orthographicSize; set => orthographicSize = value; }
    /// <summary>The viewport as fractions of the screen, (0, 0) at the bottom-left.</summary>
    public Rect2 Viewport { get => viewport; set => viewport = value; }
    public ClearMode Clear { get => clear; set => clear = value; }
    public Rgba Background { get => background; set => background = value; }
    public TargetTexture? Target { get => target; set => target = value; }
    public float Depth { get => depth; set => depth = value; }
    public bool AllowHdr { get => hdr; set => hdr = value; }
    public bool AllowMultisampling { get => msaa; set => msaa = value; }
    /// <summary>Recorded: the camera provides its opaque colour to screen-space effects.</summary>
    public bool ProvideOpaqueTexture { get => opaqueTexture; set => opaqueTexture = value; }
    public int CullingMask { get => cullingMask; set => cullingMask = value; }
    /// <summary>Marks the main camera (<see cref="Main"/>).</summary>
    public bool IsMain { get => isMain; set => isMain = value; }

    /// <summary>The current world's main camera: one marked main, else the first enabled one.</summary>
    public static Camera? Main => World.CurrentOrNull?.Service<RenderState>().MainCamera;

    protected internal override void OnCreated()
    {
        if (registered)
        {
            return;
        }

        World.Service<RenderState>().cameras.Add(this);
        registered = true;
    }

    protected internal override void OnCopied(Component original) => registered = false;

    protected internal override void OnRemoved()
    {
        if (registered)
        {
            World.Service<RenderState>().cameras.Remove(this);
        }

        registered = false;
    }

    private (float w, float h) SurfaceSize()
    {
        if (target is not null)
        {
            return (target.Width, target.Height);
        }

        if (entity is null)
        {
            return (1920, 1080);
        }

        var app = World.App;
        return (app.ScreenWidth, app.ScreenHeight);
    }

    /// <summary>The viewport in pixels.</summary>
    public Rect2 PixelRect
    {
        get
        {
            var (w, h) = SurfaceSize();
            return new Rect2(viewport.x * w, viewport.y * h, viewport.width * w, viewport.height * h);
        }
    }

    /// <summary>Width over height of the viewport's pixels, unless set.</summary>
    public float Aspect
    {
        get
        {
            if (aspect is float a)
            {
                return a;
            }

            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
        set => aspect = value;
    }

    public void ResetAspect() => aspect = null;

    private Quat Orientation => Xform.Rotation.OrIdentity;

    /// <summary>
    /// A viewport point (x, y in 0..1, z = depth in world units in front of the camera) to world.
    /// </summary>
    public Vec3 ViewportToWorld(Vec3 viewportPoint)
    {
        var nx = viewportPoint.x * 2f - 1f;
        var ny = viewportPoint.y * 2f - 1f;
        var d = viewportPoint.z;
        Vec3 local;
        if (orthographic)
        {
            local = new Vec3(nx * orthographicSize * Aspect, ny * orthographicSize, d);
        }
        else
        {
            var t = MathF.Tan(fieldOfView * 0.5f * Scalar.DegToRad);
            local = new Vec3(nx * d * t * Aspect, ny * d * t, d);
        }
        return Xform.Position + Orientation * local;
    }

    /// <summary>A world point to viewport coordinates; z is the depth in front of the camera (negative behind).</summary>
    public Vec3 WorldToViewport(Vec3 world)
    {
        var local = Quat.Inverse(Orientation) * (world - Xform.Position);
        var d = local.z;
        if (orthographic)
        {
            return new Vec3(local.x / (orthographicSize * Aspect) * 0.5f + 0.5f, local.y / orthographicSize * 0.5f + 0.5f, d);
        }

        var t = MathF.Tan(fieldOfView * 0.5f * Scalar.DegToRad);
        if (d == 0)
        {
            d = 1e-7f;
        }

        return new Vec3(local.x / (d * t * Aspect) * 0.5f + 0.5f, local.y / (d * t) * 0.5f + 0.5f, local.z);
    }

    /// <summary>A world point to screen pixels; z is the depth in front of the camera.</summary>
    public Vec3 WorldToScreen(Vec3 world)
    {
        var v = WorldToViewport(world);
        var r = PixelRect;
        return new Vec3(r.x + v.x * r.width, r.y + v.y * r.height, v.z);
    }

    public Vec3 ScreenToViewport(Vec3 screen)
    {
        var r = PixelRect;
        return new Vec3(r.width > 0 ? (screen.x - r.x) / r.width : 0, r.height > 0 ? (screen.y - r.y) / r.height : 0, screen.z);
    }

    public Vec3 ScreenToWorld(Vec3 screen) => ViewportToWorld(ScreenToViewport(screen));

    /// <summary>The ray from the near plane through a viewport point (direction normalised).</summary>
    public Ray3 ViewportRay(Vec2 viewportPoint)
    {
        var start = ViewportToWorld(new Vec3(viewportPoint.x, viewportPoint.y, near));
        var dir = orthographic ? Orientation * Vec3.Forward : (start - Xform.Position).Normalized;
        return new Ray3(start, dir);
    }

    public Ray3 ScreenRay(Vec2 screenPoint)
    {
        var v = ScreenToViewport(new Vec3(screenPoint.x, screenPoint.y, 0));
        return ViewportRay(new Vec2(v.x, v.y));
    }
}
