using Engine.Rendering;
using Engine.Ui;

namespace Engine;

/// <summary>The canvas UI's side of a rect transform: the computed rect and screen mapping.</summary>
public partial class RectXform
{
    /// <summary>The own rect in local space: (−pivot⊙size, size).</summary>
    public Rect2 Rect
    {
        get
        {
            var size = Size;
            var min = RectLayout.RectMin(size, EffectivePivot);
            return new Rect2(min.x, min.y, size.x, size.y);
        }
    }

    /// <summary>The computed size: the anchors' share of the parent rect plus the size delta; a root canvas fills the screen.</summary>
    public Vec2 Size
    {
        get
        {
            if (UiLayout.RootCanvasOf(this) is { } canvas)
            {
                return canvas.CanvasSize;
            }

            if (Parent is RectXform parent)
            {
                return RectLayout.Size(parent.Size, AnchorMin, AnchorMax, SizeDelta);
            }

            return SizeDelta;
        }
    }

    /// <summary>Where the pivot sits in the parent's local space (origin at the parent's pivot).</summary>
    public Vec2 PivotPosition
    {
        get
        {
            if (UiLayout.RootCanvasOf(this) is not null)
            {
                return default;
            }

            if (Parent is RectXform parent)
            {
                var r = parent.Rect;
                return RectLayout.PivotPosition(r.Position, r.Size, AnchorMin, AnchorMax, Pivot, AnchoredPosition);
            }
            return AnchoredPosition;
        }
    }

    internal Vec2 EffectivePivot => UiLayout.RootCanvasOf(this) is not null ? new Vec2(0.5f, 0.5f) : Pivot;

    /// <summary>Sets the size along one axis with the current anchors (the size delta absorbs the difference).</summary>
    public void SetSizeAlong(RectAxis axis, float size)
    {
        var parentSize = Parent is RectXform p ? p.Size : default;
        var d = SizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            d.x = size - (AnchorMax.x - AnchorMin.x) * parentSize.x;
        }
        else
        {
            d.y = size - (AnchorMax.y - AnchorMin.y) * parentSize.y;
        }

        SizeDelta = d;
    }

    /// <summary>The map from this element's local space to screen pixels (origin bottom-left).</summary>
    public Affine2 LocalToScreen => UiLayout.ScreenAffine(this);

    /// <summary>
    /// Maps a screen point into local space (origin at the pivot). Overlay and camera canvases map the same way,
    /// as the camera canvas fills the view; fails when the element is seen edge-on or scaled to nothing.
    /// </summary>
    public bool ScreenToLocal(Vec2 screen, Camera? camera, out Vec2 local) =>
        UiLayout.ScreenAffine(this).TryInvert(screen, out local);

    /// <summary>True when the screen point lies in the rect (edges included).</summary>
    public bool ContainsScreenPoint(Vec2 screen, Camera? camera = null) =>
        ScreenToLocal(screen, camera, out var local) && Rect.Contains(local);
}
