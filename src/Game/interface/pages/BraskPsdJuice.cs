/*
 * Slides a panel between its resting place and a point off to one side while its group fades.
 * PlayIn and PlayOut activate the panel, stop a slide still running and call Begin, which starts
 * the Slide routine or, on an inactive object, goes straight to Finish. Finish sets the end state
 * for both: an entrance ends at home, opaque and blocking hits, an exit ends at home but
 * transparent and deactivated. On an object named "Panel" the parent is the page root and is
 * switched on and off along with it.
 */
using System.Collections;
using Engine;
using Engine.Ui;

/// <summary>The slide-and-fade transition of a page, on unscaled time so it also runs while the game is paused.</summary>
public sealed class BraskPsdJuice : Component
{
    public enum Side
    {
        Left = 0,
        Right = 1,
        Up = 2,
        Down = 3,
    }

    public const float MinDuration = 0.05f;

    public Side enterFrom = Side.Left;
    public Side exitTo = Side.Right;
    public float duration = 0.32f;
    public RectXform? rect;
    public UiGroup? group;

    /// <summary>
    /// The resting position, captured once by the first Ensure that finds a rect. Each slide ends
    /// here, so a position set from outside later is overwritten by the next one.
    /// </summary>
    private Vec2 home;
    private bool captured;
    private Routine? run;

    public Vec2 Home => home;

    public bool Sliding => run != null;

    /// <summary>
    /// Starts at 0 and ends at 1 but overshoots on the way: it gives 1.015 at t 0.5 and peaks near
    /// 1.046 around t 0.65, so the panel runs slightly past home and settles back.
    /// </summary>
    public static float EaseOut(float t)
    {
        var u = t - 1f;
        return 1f + (2.12f * u * u * u) + (1.12f * u * u);
    }

    public static float EaseIn(float t) => t * t * t;

    public void Ensure()
    {
        rect ??= Xform as RectXform;
        group ??= Entity.Get<UiGroup>() ?? Entity.Add<UiGroup>();
        if (!captured && rect != null)
        {
            home = rect.AnchoredPosition;
            captured = true;
        }
    }

    public Vec2 Offset(Side side)
    {
        var size = rect != null ? rect.Size : Vec2.Zero;
        // The distance is the panel's size plus a margin, with a floor: a width of 400 gives 900,
        // a width of 1000 gives 1120.
        var w = MathF.Max(size.x + 120f, 900f);
        var h = MathF.Max(size.y + 120f, 520f);
        return side switch
        {
            Side.Left => new Vec2(-w, 0f),
            Side.Right => new Vec2(w, 0f),
            Side.Up => new Vec2(0f, h),
            _ => new Vec2(0f, -h),
        };
    }

    public void PlayIn()
    {
        var root = PageRoot();
        if (root != null)
        {
            root.SelfActive = true;
        }

        Entity.SelfActive = true;
        Ensure();
        Stop();
        if (group != null)
        {
            group.BlocksHits = true;
        }

        Begin(home + Offset(enterFrom), home, 0f, 1f, true);
    }

    public void PlayOut()
    {
        var root = PageRoot();
        // A page already hidden is left alone; going on would activate it again just to slide it
        // out.
        if ((root != null && !root.SelfActive) || (root == null && !Entity.SelfActive))
        {
            return;
        }

        Entity.SelfActive = true;
        Ensure();
        Stop();
        if (group != null)
        {
            group.BlocksHits = false;
        }

        // Starts from the present position and alpha, so leaving in the middle of an entrance does
        // not jump.
        var from = rect != null ? rect.AnchoredPosition : home;
        Begin(from, home + Offset(exitTo), group != null ? group.Alpha : 1f, 0f, false);
    }

    protected override void OnCreated() => Ensure();

    private Entity? PageRoot() => Name == "Panel" ? Entity.Parent : null;

    private void Stop()
    {
        if (run != null)
        {
            StopRoutine(run);
            run = null;
        }
    }

    private void Begin(Vec2 from, Vec2 to, float alphaFrom, float alphaTo, bool staying)
    {
        if (!Entity.Active)
        {
            // No routine can run on a hidden object: land at the end at once.
            Finish(to, staying);
            return;
        }

        run = StartRoutine(Slide(from, to, alphaFrom, alphaTo, staying));
    }

    private IEnumerator Slide(Vec2 from, Vec2 to, float alphaFrom, float alphaTo, bool staying)
    {
        Place(from, alphaFrom);
        var elapsed = 0f;
        // The floor also keeps the division below from having a zero length.
        var length = MathF.Max(duration, MinDuration);
        while (elapsed < length)
        {
            elapsed += Clock.UnscaledDelta;
            var t = Scalar.Clamp01(elapsed / length);
            var e = staying ? EaseOut(t) : EaseIn(t);
            // The position uses the raw eased value to keep the overshoot, while the alpha is
            // clamped to stay between its two ends.
            Place(from + ((to - from) * e), alphaFrom + ((alphaTo - alphaFrom) * Scalar.Clamp01(e)));
            yield return null;
        }

        // Cleared before Finish, which may deactivate this object, so that Sliding does not go on
        // reporting a slide that has ended.
        run = null;
        Finish(to, staying);
    }

    private void Place(Vec2 position, float alpha)
    {
        if (rect != null)
        {
            rect.AnchoredPosition = position;
        }

        if (group != null)
        {
            group.Alpha = alpha;
        }
    }

    private void Finish(Vec2 to, bool staying)
    {
        Place(staying ? home : to, staying ? 1f : 0f);
        if (group != null)
        {
            group.BlocksHits = staying;
        }

        if (staying)
        {
            return;
        }

        // An exit puts the hidden panel back at home, so it stands in its place if it is activated
        // without PlayIn.
        Place(home, 0f);
        var root = PageRoot();
        Entity.SelfActive = false;
        if (root != null)
        {
            root.SelfActive = false;
        }
    }
}
