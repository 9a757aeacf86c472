using Engine.Rendering;

namespace Engine.Gui;

/// <summary>
/// Immediate-mode drawing from a component's GUI hook. Space is GUI pixels from the top-left, y down. Outside a pass
/// the calls do nothing. The matrix, colours, depth and enabled flag start fresh for every hook; callers that change
/// them save and restore them.
/// </summary>
public static class Overlay
{
    private static OverlaySystem? Sys => OverlaySystem.Running is { InPass: true } s ? s : null;

    /// <summary>
    /// The event of the current pass. Outside one it reads as layout; asking also sets up the world's GUI system,
    /// so hooks that ran without one get real passes from the next frame.
    /// </summary>
    public static OverlayEvent Event
    {
        get
        {
            if (Sys is { } s)
            {
                return s.Event;
            }

            if (World.CurrentOrNull is { } w && !w.HasService<OverlaySystem>())
            {
                w.Service<OverlaySystem>();
            }

            return Idle;
        }
    }

    private static readonly OverlayEvent Idle = new();

    public static OverlayTheme Theme => Sys?.Theme ?? World.Current.Service<OverlaySystem>().Theme;

    public static float ScreenWidth => (World.CurrentOrNull?.App.ScreenWidth) ?? 0;
    public static float ScreenHeight => (World.CurrentOrNull?.App.ScreenHeight) ?? 0;

    public static Mat4 Matrix
    {
        get => Sys?.Matrix ?? Mat4.Identity;
        set
        {
            if (Sys is { } s)
            {
                s.Matrix = value;
            }
        }
    }

    /// <summary>Tint of the whole control (background and text).</summary>
    public static Rgba Colour
    {
        get => Sys?.Colour ?? Rgba.White;
        set
        {
            if (Sys is { } s)
            {
                s.Colour = value;
            }
        }
    }

    public static Rgba ContentColour
    {
        get => Sys?.ContentColour ?? Rgba.White;
        set
        {
            if (Sys is { } s)
            {
                s.ContentColour = value;
            }
        }
    }

    /// <summary>Lower depths are in front: they get input first and are painted last.</summary>
    public static int Depth
    {
        get => Sys?.Depth ?? 0;
        set
        {
            if (Sys is { } s)
            {
                s.Depth = value;
            }
        }
    }

    /// <summary>Off makes controls inert and records them disabled.</summary>
    public static bool Enabled
    {
        get => Sys?.Enabled ?? true;
        set
        {
            if (Sys is { } s)
            {
                s.Enabled = value;
            }
        }
    }

    public static void Label(Rect2 rect, string? text, OverlayStyle? style = null) =>
        Sys?.Record(OverlayCallKind.Label, rect, text, style ?? Theme.Label, null, default);

    public static void Box(Rect2 rect, string? text = null, OverlayStyle? style = null) =>
        Sys?.Record(OverlayCallKind.Box, rect, text, style ?? Theme.Box, null, default);

    /// <summary>True in the mouse-up pass after a left press and release inside the rect.</summary>
    public static bool Button(Rect2 rect, string? text, OverlayStyle? style = null) =>
        Sys?.Button(rect, text, style ?? Theme.Button) ?? false;

    /// <summary>A button with no content and no style.</summary>
    public static bool InvisibleButton(Rect2 rect) => Sys?.Button(rect, null, OverlayStyle.None) ?? false;

    /// <summary>A texture scaled to fit the rect, alpha blended.</summary>
    public static void Picture(Rect2 rect, Texture? texture) =>
        Sys?.Record(OverlayCallKind.Picture, rect, null, null, texture, default);

    /// <summary>A texture stretched over the whole rect, ignoring its aspect, alpha blended.</summary>
    public static void StretchedPicture(Rect2 rect, Texture? texture) =>
        Sys?.Record(OverlayCallKind.StretchedPicture, rect, null, null, texture, default);

    /// <summary>A flat colour rect (drawn with the built-in white texture).</summary>
    public static void Fill(Rect2 rect, Rgba colour) =>
        Sys?.Record(OverlayCallKind.Fill, rect, null, null, null, colour);

    /// <summary>Starts a clip group: later rects are relative to its corner and hits outside it miss.</summary>
    public static void BeginClip(Rect2 rect) => Sys?.BeginClip(rect);

    public static void EndClip() => Sys?.EndClip();

    // ---- matrix helpers ----------------------------------------------------------------------

    public static Mat4 ScaleMatrix(float sx, float sy) => Mat4.Scaling(new Vec3(sx, sy, 1));

    public static Mat4 TranslateScale(Vec2 translate, float sx, float sy) =>
        Mat4.Translation(new Vec3(translate.x, translate.y, 0)) * Mat4.Scaling(new Vec3(sx, sy, 1));

    /// <summary>A rotation by degrees (clockwise on screen, y being down) about a pivot.</summary>
    public static Mat4 RotateAbout(float degrees, Vec2 pivot) =>
        Mat4.Translation(new Vec3(pivot.x, pivot.y, 0))
        * Mat4.Rotation(Quat.FromAxisAngle(new Vec3(0, 0, 1), degrees))
        * Mat4.Translation(new Vec3(-pivot.x, -pivot.y, 0));

    /// <summary>A left-right mirror about the vertical line x = <paramref name="axisX"/>.</summary>
    public static Mat4 MirrorX(float axisX) =>
        Mat4.Translation(new Vec3(axisX, 0, 0)) * Mat4.Scaling(new Vec3(-1, 1, 1)) * Mat4.Translation(new Vec3(-axisX, 0, 0));
}

/// <summary>Flowing layout inside an area: controls top to bottom, heights from the layout pass.</summary>
public static class OverlayFlow
{
    private static OverlaySystem? Sys => OverlaySystem.Running is { InPass: true } s ? s : null;

    public static void BeginArea(Rect2 area) => Sys?.BeginArea(area);

    public static void EndArea() => Sys?.EndArea();

    public static void Label(string? text, OverlayStyle? style = null)
    {
        if (Sys is not { } s)
        {
            return;
        }

        style ??= s.Theme.Label;
        var r = s.NextFlow(OverlaySystem.FlowKind.Control, style.HeightAt(text, s.FlowWidth), style.Margin);
        s.Record(OverlayCallKind.Label, r, text, style, null, default);
    }

    public static bool Button(string? text, OverlayStyle? style = null)
    {
        if (Sys is not { } s)
        {
            return false;
        }

        style ??= s.Theme.Button;
        var r = s.NextFlow(OverlaySystem.FlowKind.Control, style.HeightAt(text, s.FlowWidth), style.Margin);
        return s.Button(r, text, style);
    }

    public static void Space(float pixels) => Sys?.NextFlow(OverlaySystem.FlowKind.Space, pixels, default);

    public static void FlexibleSpace() => Sys?.NextFlow(OverlaySystem.FlowKind.Flexible, 0, default);
}
