namespace Engine;

/// <summary>
/// The transform of a canvas element: anchors, pivot, anchored position and size delta. The canvas UI
/// works out the rect from these; the core only keeps them.
/// </summary>
public partial class RectXform : Xform
{
    internal RectXform(Entity entity)
        : base(entity)
    {
    }

    public Vec2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vec2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vec2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vec2 AnchoredPosition { get; set; }

    public Vec2 SizeDelta { get; set; } = new(100f, 100f);

    internal override void CopyPoseFrom(Xform source)
    {
        base.CopyPoseFrom(source);
        if (source is RectXform rect)
        {
            AnchorMin = rect.AnchorMin;
            AnchorMax = rect.AnchorMax;
            Pivot = rect.Pivot;
            AnchoredPosition = rect.AnchoredPosition;
            SizeDelta = rect.SizeDelta;
            CopyCanvasState(rect);
        }
    }

    /// <summary>Lets the canvas UI copy its own rect state when an element is instantiated.</summary>
    partial void CopyCanvasState(RectXform source);
}
