using Engine;
using Engine.Ui;

/// <summary>
/// A short message that holds, then rises and fades out, on unscaled time. The play is a state the toast steps
/// itself after each frame, so a restart reuses it instead of starting a routine; it keeps a routine's timing:
/// the first step runs inside <see cref="Show(string, float)"/>, the next in the following frame.
/// </summary>
public sealed class BraskPsdToast : Component
{
    /// <summary>A message wraps onto as many lines as it needs, up to these, so its end is read too.</summary>
    public const int MaxLines = 4;

    public float rise = 48f;
    public float hold = 0.55f;
    public float fade = 1.35f;
    public RectXform? rect;
    public UiGroup? group;
    public UiText? label;

    private Vec2 home;
    private bool captured;
    private bool playing;
    private bool fading;
    private float age;
    private float holding;
    private int startedFrame;
    private double startedAt;
    private string last = string.Empty;

    public string Last => last;

    public bool Playing => playing;

    public void Ensure()
    {
        rect ??= Xform as RectXform;
        group ??= Entity.Get<UiGroup>() ?? Entity.Add<UiGroup>();
        label ??= Entity.InChildren<UiText>(true);
        if (!captured && rect != null)
        {
            home = rect.AnchoredPosition;
            captured = true;
        }
    }

    public void Show(string text) => Show(text, hold);

    /// <summary>Shows the text held for <paramref name="holdFor"/> seconds, never less than <see cref="hold"/>, before
    /// it fades: a notice nothing else shows stays up for its own time.</summary>
    public void Show(string text, float holdFor)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        Ensure();
        if (playing && text == last && group != null && group.Alpha > 0.2f)
        {
            return;
        }

        last = text;
        if (label != null)
        {
            label.Text = text;
            label.FitHeight(MaxLines);
        }

        Entity.SelfActive = true;
        Stop();
        if (Entity.Active)
        {
            Play(Math.Max(hold, holdFor));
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

    protected override void OnAfterTick()
    {
        // Shown earlier in this frame: the next step is the next frame's. Shown between frames, the frame number
        // already reads the coming frame's, but its clock has moved on.
        if (playing && (Clock.Frame != startedFrame || Clock.UnscaledTimeAsDouble != startedAt))
        {
            Advance();
        }
    }

    // Leaving the hierarchy ends the play where it stands, as it would a routine.
    protected override void OnDisabled() => playing = false;

    private void Stop() => playing = false;

    private void Play(float holdFor)
    {
        Place(0f, 1f);
        if (group != null)
        {
            group.BlocksHits = false;
        }

        playing = true;
        fading = false;
        holding = holdFor;
        age = 0f;
        startedFrame = Clock.Frame;
        startedAt = Clock.UnscaledTimeAsDouble;
        Advance();
    }

    // One frame's step: the hold, then the rise and fade, then hidden.
    private void Advance()
    {
        if (!fading)
        {
            if (age < holding)
            {
                age += Clock.UnscaledDelta;
                return;
            }

            fading = true;
            age = 0f;
        }

        if (age < fade)
        {
            age += Clock.UnscaledDelta;
            var a = 1f - Scalar.Clamp01(age / fade);
            Place((1f - (a * a * a)) * rise, a);
            return;
        }

        Place(0f, 0f);
        playing = false;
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
