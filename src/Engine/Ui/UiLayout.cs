namespace Engine.Ui;

/// <summary>Rect and screen-map computation for single elements (game reads). The router computes whole canvases top-down.</summary>
internal static class UiLayout
{
    /// <summary>The canvas on this object when no ancestor carries one (a root canvas), else null.</summary>
    public static UiCanvas? RootCanvasOf(Xform x)
    {
        var canvas = x.Entity.Get<UiCanvas>();
        if (canvas is null)
        {
            return null;
        }

        for (var p = x.Parent; p is not null; p = p.Parent)
        {
            if (p.Entity.Get<UiCanvas>() is not null)
            {
                return null;
            }
        }

        return canvas;
    }

    public static Affine2 ScreenAffine(RectXform rx)
    {
        if (RootCanvasOf(rx) is { } canvas)
        {
            return canvas.RootAffine;
        }

        var local = LocalAffine(rx, rx.PivotPosition);
        return rx.Parent is RectXform parent ? ScreenAffine(parent) * local : local;
    }

    /// <summary>An element's map into its parent: the layout's pivot position (plus any local offset), rotation, scale.</summary>
    public static Affine2 LocalAffine(Xform x, Vec2 pivotPosition)
    {
        var lp = x.LocalPosition;
        return Affine2.FromPose(new Vec2(pivotPosition.x + lp.x, pivotPosition.y + lp.y), x.LocalRotation, x.LocalScale);
    }
}
