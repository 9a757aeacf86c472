namespace Engine.Ui;

/// <summary>
/// The rect rule of canvas elements. In the parent's rect P (parent-local, origin at the parent's pivot):
/// size = (anchorMax − anchorMin)⊙P.size + sizeDelta; pivot position = P.min + lerp(anchorMin, anchorMax, pivot)⊙P.size
/// + anchoredPosition; the element's own rect is (−pivot⊙size, size).
/// </summary>
public static class RectLayout
{
    public static Vec2 Size(Vec2 parentSize, Vec2 anchorMin, Vec2 anchorMax, Vec2 sizeDelta) =>
        new((anchorMax.x - anchorMin.x) * parentSize.x + sizeDelta.x,
            (anchorMax.y - anchorMin.y) * parentSize.y + sizeDelta.y);

    public static Vec2 PivotPosition(Vec2 parentMin, Vec2 parentSize, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition) =>
        new(parentMin.x + (anchorMin.x + (anchorMax.x - anchorMin.x) * pivot.x) * parentSize.x + anchoredPosition.x,
            parentMin.y + (anchorMin.y + (anchorMax.y - anchorMin.y) * pivot.y) * parentSize.y + anchoredPosition.y);

    /// <summary>The own rect's minimum corner for a size and pivot.</summary>
    public static Vec2 RectMin(Vec2 size, Vec2 pivot) => new(-pivot.x * size.x, -pivot.y * size.y);

    /// <summary>
    /// The scaler's factor. Constant pixel size gives the factor itself; scaling with the screen blends the width and
    /// height ratios in log space: 2^((1−m)·log2(W/Rw) + m·log2(H/Rh)). A reference or screen of 0 gives 1.
    /// </summary>
    public static float ScaleFactor(ScaleRule mode, float constantFactor, Vec2 screen, Vec2 reference, float match)
    {
        if (mode == ScaleRule.Fixed)
        {
            return constantFactor > 0 ? constantFactor : 1f;
        }

        if (reference.x <= 0 || reference.y <= 0 || screen.x <= 0 || screen.y <= 0)
        {
            return 1f;
        }

        var m = Scalar.Clamp01(match);
        var log = (1 - m) * System.Math.Log2(screen.x / reference.x) + m * System.Math.Log2(screen.y / reference.y);
        return (float)System.Math.Pow(2, log);
    }
}

public enum ScaleRule { Fixed, FollowScreen }

/// <summary>A scaler's screen-match mode: blend width and height, or expand or shrink to fit (recorded only).</summary>
public enum ScreenMatch { WidthOrHeight, Expand, Shrink }

public enum RectAxis { Horizontal, Vertical }
