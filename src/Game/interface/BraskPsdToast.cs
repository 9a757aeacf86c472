/*
 * Shows one text that stays still for hold seconds, then drifts up by rise while it fades over
 * fade seconds. Show prepares the parts, stops any routine in progress and starts Play; HideNow
 * ends the message early. The run field holds the current routine, and home is the resting
 * position each placement starts from.
 */
using System.Collections;
using Engine;
using Engine.Ui;

/// <summary>A short message that holds, then rises and fades out, on unscaled time.</summary>
public sealed class BraskPsdToast : Component
{
    public float rise = 48f;
    public float hold = 0.55f;
    public float fade = 1.35f;
    public RectXform? rect;
    public UiGroup? group;
    public UiText? label;

    private Vec2 home;
    private bool captured;
    private Routine? run;
    private string last = string.Empty;

    public string Last => last;

    public bool Playing => run != null;

    public void Ensure()
    {
        rect ??= Xform as RectXform;
        group ??= Entity.Get<UiGroup>() ?? Entity.Add<UiGroup>();
        label ??= Entity.InChildren<UiText>(true);
        // Captured once only: reading the position again in mid-rise would make the lifted place
        // the new home.
        if (!captured && rect != null)
        {
            home = rect.AnchoredPosition;
            captured = true;
        }
    }

    public void Show(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Ensure();
        // Repeating the same text does not restart it until alpha has dropped to 0.2, so a caller
        // may call Show each frame.
        if (run != null && text == last && group != null && group.Alpha > 0.2f)
        {
            return;
        }

        last = text;
        if (label != null)
        {
            label.Text = text;
        }

        Entity.SelfActive = true;
        Stop();
        // Active can still be false under an inactive parent, and then no routine is started.
        if (Entity.Active)
        {
            run = StartRoutine(Play());
        }
    }

    public void HideNow()
    {
        Stop();
        last = string.Empty;
        if (captured && rect != null)
        {
            rect.AnchoredPosition = home;
        }

        if (group != null)
        {
            group.Alpha = 0f;
        }

        Entity.SelfActive = false;
    }

    protected override void OnCreated() => Ensure();

    private void Stop()
    {
        if (run != null)
        {
            StopRoutine(run);
            run = null;
        }
    }

    private IEnumerator Play()
    {
        Place(0f, 1f);
        if (group != null)
        {
            group.BlocksHits = false;
        }

        var age = 0f;
        while (age < hold)
        {
            age += Clock.UnscaledDelta;
            yield return null;
        }

        age = 0f;
        while (age < fade)
        {
            age += Clock.UnscaledDelta;
            var a = 1f - Scalar.Clamp01(age / fade);
            // The cube makes the rise fast at first and slow at the end: halfway through the fade
            // a is 0.5, so the lift is 0.875 × 48 = 42 at the default rise.
            Place((1f - (a * a * a)) * rise, a);
            yield return null;
        }

        Place(0f, 0f);
        // Cleared before the entity goes inactive, so Playing turns false and the next Show does
        // not stop a finished routine.
        run = null;
        last = string.Empty;
        Entity.SelfActive = false;
    }

    private void Place(float lift, float alpha)
    {
        if (rect != null)
        {
            rect.AnchoredPosition = home + new Vec2(0f, lift);
        }

        if (group != null)
        {
            group.Alpha = alpha;
        }
    }
}
