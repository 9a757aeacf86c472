namespace Engine.Rendering;

/// <summary>
/// A polyline renderer. Positions are copied in and out; they are in world space unless
/// <see cref="WorldSpace"/> is off.
/// </summary>
public sealed class LineVisual : Visual
{
    [Authored] private Vec3[] positions = Array.Empty<Vec3>();
    [Authored] private int count;
    [Authored] private bool worldSpace = true;
    [Authored] private bool loop;
    [Authored] private float widthMultiplier = 1f;
    [Authored] private float startWidth = 1f;
    [Authored] private float endWidth = 1f;
    [Authored] private Rgba startColor = Rgba.White;
    [Authored] private Rgba endColor = Rgba.White;
    [Authored] private ColorRamp? gradient;

    public override VisualKind Kind => VisualKind.Line;

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        gradient = gradient?.Copy();
    }

    public bool WorldSpace { get => worldSpace; set => worldSpace = value; }
    public bool Loop { get => loop; set => loop = value; }
    public float WidthMultiplier { get => widthMultiplier; set => widthMultiplier = value; }
    public float StartWidth { get => startWidth; set => startWidth = value; }
    public float EndWidth { get => endWidth; set => endWidth = value; }

    /// <summary>Setting a colour end replaces the gradient with a two-key one between the ends.</summary>
    public Rgba StartColor
    {
        get => gradient is null ? startColor : gradient.Evaluate(0f);
        set { startColor = value; gradient = null; }
    }

    public Rgba EndColor
    {
        get => gradient is null ? endColor : gradient.Evaluate(1f);
        set { endColor = value; gradient = null; }
    }

    /// <summary>
    /// The colour gradient along the line. Setting copies the keys into the line's own ramp, reusing it
    /// while the key counts stay (no allocation per frame); reading gives a copy.
    /// </summary>
    public ColorRamp Gradient
    {
        get => gradient?.Copy() ?? new ColorRamp(
            new[] { new ColorKey(startColor, 0f), new ColorKey(endColor, 1f) },
            new[] { new AlphaKey(startColor.a, 0f), new AlphaKey(endColor.a, 1f) });
        set
        {
            if (value is null)
            {
                gradient = null;
            }
            else if (!ReferenceEquals(value, gradient))
            {
                (gradient ??= new ColorRamp()).CopyFrom(value);
            }
        }
    }

    public int PointCount
    {
        get => count;
        set
        {
            if (value < 0)
            {
                value = 0;
            }

            if (value > positions.Length)
            {
                Array.Resize(ref positions, value);
            }

            count = value;
        }
    }

    /// <summary>Copies <paramref name="points"/> in as the whole line.</summary>
    public void SetPoints(ReadOnlySpan<Vec3> points)
    {
        if (points.Length > positions.Length)
        {
            positions = new Vec3[points.Length];
        }

        points.CopyTo(positions);
        count = points.Length;
    }

    /// <summary>Copies the first <paramref name="n"/> points of a buffer in.</summary>
    public void SetPoints(Vec3[] buffer, int n) => SetPoints(buffer.AsSpan(0, Math.Clamp(n, 0, buffer.Length)));

    public void SetPoint(int index, Vec3 value)
    {
        if ((uint)index >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(index));
        }

        positions[index] = value;
    }

    public Vec3 GetPoint(int index)
        => (uint)index < (uint)count ? positions[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Copies the points into <paramref name="into"/>; returns how many were copied.</summary>
    public int CopyPoints(Span<Vec3> into)
    {
        var n = Math.Min(into.Length, count);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }

    public Vec3[] CopyPoints() => positions.AsSpan(0, count).ToArray();

    public override Bounds3 LocalBounds
    {
        get
        {
            var b = Mesh.BoundsOf(positions.AsSpan(0, count));
            return worldSpace ? Transform(b, Xform.WorldToLocal) : b;
        }
    }

    public override Bounds3 WorldBounds
    {
        get
        {
            var b = Mesh.BoundsOf(positions.AsSpan(0, count));
            return worldSpace ? b : Transform(b, Xform.LocalToWorld);
        }
    }
}

/// <summary>A trail left behind a moving object; kept as state only.</summary>
public sealed class TrailVisual : Visual
{
    [Authored] private float time = 5f;
    [Authored] private float widthMultiplier = 1f;
    [Authored] private float minVertexDistance = 0.1f;
    [Authored] private bool emitting = true;
    [Authored] private ColorRamp? gradient;

    public override VisualKind Kind => VisualKind.Trail;

    protected internal override void OnCopied(Component original)
    {
        base.OnCopied(original);
        gradient = gradient?.Copy();
    }

    public float Time { get => time; set => time = value; }
    public float WidthMultiplier { get => widthMultiplier; set => widthMultiplier = value; }
    public float MinVertexDistance { get => minVertexDistance; set => minVertexDistance = value; }
    public bool Emitting { get => emitting; set => emitting = value; }
    public ColorRamp Gradient { get => gradient?.Copy() ?? new ColorRamp(); set => gradient = value?.Copy(); }
    public int ClearCount { get; private set; }

    public void Clear() => ClearCount++;

    public override Bounds3 LocalBounds => default;
}

/// <summary>Shows a sprite in the world.</summary>
public sealed class SpriteVisual : Visual
{
    [Authored] private Sprite? sprite;
    [Authored] private Rgba color = Rgba.White;

    public override VisualKind Kind => VisualKind.Sprite;

    public Sprite? Sprite { get => sprite; set => sprite = value; }
    public Rgba Color { get => color; set => color = value; }

    public override Bounds3 LocalBounds => sprite?.Bounds ?? default;
}
