/*
 * Drives a board showing a required amount and a delivered amount that counts up to its new value.
 * Each tick passes the room's figures to Present, which restarts the count when the delivered
 * value changes and then updates texts, lamp and light. Once the figures are unchanged and the
 * count has finished, Present returns early.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;

/// <summary>The board beside the window: the round's quota, the value delivered counted up, and the ready lamp.</summary>
public class BraskTributeMeter : Component
{
    public const float EaseSeconds = 0.38f;

    public HalvBraskRoom? room;
    public WorldText? requiredText;
    public WorldText? currentText;
    public Visual? lamp;
    public Light? bellLight;
    /// <summary>
    /// Starts below any normal delivery, so the first value shown begins a count.
    /// </summary>
    public double target = -1d;
    public double shown;
    public double from;
    public float elapsed;
    /// <summary>
    /// NaN equals no ordinary number, so the first Present gets past the early return.
    /// </summary>
    public double previousRequired = double.NaN;
    public double previousCurrent = double.NaN;
    public OverrideBlock? block;

    public bool Ready { get; private set; }

    /// <summary>A text's character size: shrunk to fit once it is longer than 12 characters.</summary>
    public static float CharacterSize(string text, float full) => MathF.Min(12f / Math.Max(text.Length, 1), 1f) * full;

    public void Present(double required, double current, float delta)
    {
        // With game time stopped inside the count-up (a pause right after a deposit) nothing would change.
        if (required.Equals(previousRequired) && current.Equals(previousCurrent) && (elapsed >= EaseSeconds || delta <= 0f))
        {
            return;
        }

        previousRequired = required;
        previousCurrent = current;
        block ??= new OverrideBlock();
        if (!current.Equals(target))
        {
            // Starts from the figure on display, so a deposit during a count does not make it
            // jump.
            from = shown;
            target = current;
            elapsed = 0f;
            // A drop to zero shows at once instead of counting down.
            if (current == 0d)
            {
                shown = 0d;
                from = 0d;
            }
        }

        elapsed = MathF.Min(elapsed + delta, EaseSeconds);
        var k = 1d - (elapsed / EaseSeconds);
        // Fast at first, then slowing: halfway through, k is 0.5 and 87.5 of a rise from 0 to 100
        // is shown.
        shown = from + ((target - from) * (1d - (k * k * k)));
        if (requiredText != null)
        {
            requiredText.Text = BraskEnhancementBalance.Money(required);
            requiredText.CharacterSize = CharacterSize(requiredText.Text, 0.0085f);
        }

        if (currentText != null)
        {
            currentText.Text = BraskEnhancementBalance.Money(Math.Round(shown, MidpointRounding.ToEven));
            currentText.CharacterSize = CharacterSize(currentText.Text, 0.012f);
        }

        // Compares the real value, not the one counting up, so the lamp can light before the count
        // ends. A quota of zero is never ready.
        Ready = current >= required && required > 0d;
        var colour = Ready ? new Rgba(0.19f, 1.2f, 0.3f, 1f) : new Rgba(0.07f, 0.12f, 0.075f, 1f);
        block.SetColor("_BaseColor", colour);
        block.SetColor("_EmissionColor", colour);
        lamp?.ApplyOverrides(block);
        if (bellLight != null)
        {
            bellLight.Intensity = Ready ? 0.32f : 0f;
        }
    }

    protected override void OnTick()
    {
        if (room != null && room.IsAlive)
        {
            Present(room.quota, room.delivered, Clock.Delta);
        }
    }
}
