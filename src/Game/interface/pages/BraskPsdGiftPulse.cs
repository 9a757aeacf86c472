using Engine;

/// <summary>Swells and shrinks its object gently on unscaled time; the rest scale comes back when disabled.</summary>
public sealed class BraskPsdGiftPulse : Component
{
    public float amount = 0.06f;
    public float speed = 2.4f;

    private Vec3 home;
    private bool captured;

    protected override void OnEnabled()
    {
        if (!captured)
        {
            home = Xform.LocalScale;
            captured = true;
        }
    }

    protected override void OnTick()
    {
        if (captured)
        {
            Xform.LocalScale = home * (1f + (amount * MathF.Sin(Clock.UnscaledTime * speed)));
        }
    }

    protected override void OnDisabled()
    {
        if (captured)
        {
            Xform.LocalScale = home;
        }
    }
}
