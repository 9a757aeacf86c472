/*
 * Pulses an object's scale on game time and writes the project name into its label. The first tick
 * captures the current scale as the base, and later ticks multiply that base, so the pulse doesn't
 * compound.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The title label: shows the project name and breathes on game time.</summary>
public sealed class TitleText : Component
{
    public bool animate = true;
    public UiText? text;
    public float minScale = 1f;
    public float maxScale = 1.2f;
    public float duration = 1f;
    public Vec3 baseScale = Vec3.One;
    public float elapsedTime;

    protected override void OnFirstTick()
    {
        text ??= Get<UiText>();
        if (text is not null)
        {
            text.Text = AdMgr.GetStaticAdParam()?.projectName ?? string.Empty;
        }

        baseScale = Xform.LocalScale;
    }

    protected override void OnTick()
    {
        if (!animate || duration <= 0f)
        {
            return;
        }

        elapsedTime += Clock.Delta;
        // Maps the sine from -1..1 to 0..1. With the defaults, elapsed 0 gives 0.5 and scale 1.1;
        // elapsed 0.25 gives 1 and scale 1.2.
        var s = Math.Clamp((MathF.Sin(2f * MathF.PI * elapsedTime / duration) + 1f) / 2f, 0f, 1f);
        var k = minScale + ((maxScale - minScale) * s);
        Xform.LocalScale = new Vec3(baseScale.x * k, baseScale.y * k, baseScale.z * k);
    }
}
