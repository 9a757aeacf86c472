using System.Globalization;
using Engine;
using Engine.Ui;

/// <summary>
/// A horizontal 0 … 1 slider made of plain images: a press or drag on it sets the value from the pointer's
/// place along the track, measured from the track's pivot. It lists itself on the terminal view.
/// </summary>
public sealed class BraskPsdSlider : Component, IPointerPressReceiver, IDragMoveReceiver, IScreenReported
{
    public RectXform? track;
    public RectXform? handle;
    public RectXform? fill;
    public UiImage? fillImage;

    private float value = 1f;

    public event Action<float>? Changed;

    public float Value
    {
        get => value;
        set => this.value = value;
    }

    public string ScreenCaption => Entity.Name;

    public string ScreenValue => value.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The point of the track a press reads as the current value, so a drag from there starts at it.</summary>
    public Vec2? ScreenAim
    {
        get
        {
            if (track == null)
            {
                return null;
            }

            // Solved through the same screen-to-track mapping a press takes, two probes along the track's middle line.
            var r = track.Rect;
            var middle = track.LocalToScreen.Apply(new Vec2(0f, r.y + (r.height * 0.5f)));
            var wanted = ((2f * value) - 1f) * MathF.Max(1f, track.Size.x / 2f);
            if (!track.ScreenToLocal(middle, null, out var a) || !track.ScreenToLocal(middle + new Vec2(100f, 0f), null, out var b)
                || MathF.Abs(b.x - a.x) < 1e-4f)
            {
                return middle;
            }

            return new Vec2(middle.x + (100f * (wanted - a.x) / (b.x - a.x)), middle.y);
        }
    }

    public void SetValue(float next, bool notify)
    {
        value = Scalar.Clamp01(next);
        Paint();
        if (notify)
        {
            Changed?.Invoke(value);
        }
    }

    public void Paint()
    {
        var m = track != null ? MathF.Max(0f, (track.Size.x / 2f) - ((handle?.Size.x ?? 0f) / 2f)) : 0f;
        if (handle != null && track != null)
        {
            var at = handle.AnchoredPosition;
            handle.AnchoredPosition = new Vec2((m * 2f * Scalar.Clamp01(value)) - m, at.y);
        }

        if (fillImage == null)
        {
            BindFill();
        }

        if (fillImage != null)
        {
            fillImage.FillFraction = value;
        }
    }

    public void OnPointerPress(PointerEvent e) => Apply(e);

    public void OnDragMove(PointerEvent e) => Apply(e);

    /// <summary>The value for a point in the track's local space: a track narrower than 2 maps through a half width of 1.</summary>
    public static float ValueAt(float trackWidth, float localX)
    {
        var half = MathF.Max(1f, trackWidth / 2f);
        return Scalar.Clamp01((half + localX) / (2f * half));
    }

    protected override void OnCreated() => BindFill();

    private void Apply(PointerEvent e)
    {
        if (track == null || !track.ScreenToLocal(e.Position, e.PressCamera, out var local))
        {
            return;
        }

        SetValue(ValueAt(track.Size.x, local.x), true);
    }

    private void BindFill()
    {
        fillImage = fill?.Entity.Get<UiImage>() ?? fillImage;
        if (fillImage != null)
        {
            fillImage.Fill = ImageFill.FromLeft;
        }
    }
}
