using Engine;

/// <summary>Turns its object steadily on unscaled time.</summary>
public sealed class BraskPsdSpin : Component
{
    public Vec3 degreesPerSecond = new(0f, 0f, 48f);

    protected override void OnTick() => Xform.Rotate(degreesPerSecond * Clock.UnscaledDelta);
}
