/*
 * Creates a toast from a template, places it, animates it and destroys it. The static methods lead
 * to MakeToast, which instantiates a copy for each request and calls Show on its Toast component.
 * Show sets width, text and position, then starts RiseAndFade, which removes the entity at the
 * end. Toasts are neither queued nor reused, so several can be on screen together.
 */
using System.Collections;
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>A short text that rises and fades on game time, on the root of the template "Utilities/Toast".</summary>
public sealed class Toast : Component
{
    public const string TemplatePath = "Utilities/Toast";
    public const float Rise = 100f;
    public const float FadeSeconds = 0.3f;

    public UiImage? toastBg;
    public UiText? toastText;

    /// <summary>
    /// Fixes the centre position and a rise of two seconds; build a ToastObj and call MakeToast for
    /// other values.
    /// </summary>
    public static void ShowToast(string text, ToastLength length) => MakeToast(new ToastObj(text, 2f, ToastPos.CENTER, length));

    public static void debugToast(string text) => ShowToast(text, ToastLength.LENGTH_LONG);

    public static void MakeToast(ToastObj toastObj)
    {
        if (Assets.Load<Entity>(TemplatePath) is not { } template)
        {
            Log.Error("没有获取到 Toast 预制体");
            return;
        }

        // A toast lives its whole 2.3 s: the start screen's login toast is raised one second before the next scene.
        var copy = Entity.Instantiate(template);
        Scenes.KeepAcrossLoads(copy);
        if (copy.Get<Toast>() is not { } toast)
        {
            Log.Error("Toast 预制体上没有找到 Toast 脚本");
            return;
        }

        toast.Show(toastObj);
    }

    /// <summary>The anchored position of a toast on a root of <paramref name="size"/>.</summary>
    public static Vec2 PositionFor(ToastPos pos, Vec2 size)
    {
        // Offsets are shares of the root's size: with a height of 720, TOP is 288 above the
        // anchor. BOTTOM has no arm of its own and takes the default, as would an undefined value.
        float w = size.x, h = size.y;
        return pos switch
        {
            ToastPos.CENTER => new Vec2(0f, 0f),
            ToastPos.TOP => new Vec2(0f, 0.4f * h),
            ToastPos.TOP_LEFT => new Vec2(0.2f * w, 0.4f * h),
            ToastPos.LEFT => new Vec2(0.2f * w, 0f),
            ToastPos.BOTTOM_LEFT => new Vec2(0.2f * w, -0.4f * h),
            ToastPos.BOTTOM_RIGHT => new Vec2(-0.2f * w, -0.4f * h),
            ToastPos.RIGHT => new Vec2(-0.2f * w, 0f),
            ToastPos.TOP_RIGHT => new Vec2(-0.2f * w, 0.4f * h),
            _ => new Vec2(0f, -0.4f * h),
        };
    }

    private void Show(ToastObj toastObj)
    {
        var root = Entity.MakeRect();
        var size = root.Rect.Size;
        if (toastBg is not null)
        {
            var bg = toastBg.Rect;
            // Long spans the root's width and short half of it, both 60 high. Another value keeps
            // the template's size.
            if (toastObj.length == ToastLength.LENGTH_LONG)
            {
                bg.SizeDelta = new Vec2(size.x, 60f);
            }
            else if (toastObj.length == ToastLength.LENGTH_SHORT)
            {
                bg.SizeDelta = new Vec2(size.x / 2f, 60f);
            }
        }

        if (toastText is not null)
        {
            toastText.Text = toastObj.text ?? string.Empty;
        }

        var at = PositionFor(toastObj.pos, size);
        if (toastBg is not null)
        {
            toastBg.Rect.AnchoredPosition = at;
        }

        root.AnchoredPosition = at;
        StartRoutine(RiseAndFade(root, toastObj.duration));
    }

    /// <summary>
    /// Rises 100 units over the duration, then another 100 in 0.3 seconds while fading, so it ends
    /// 200 above its start.
    /// </summary>
    private IEnumerator RiseAndFade(RectXform root, float duration)
    {
        // Fading needs a group, so one is added when the template has none.
        var group = Entity.Get<UiGroup>() ?? Entity.Add<UiGroup>();
        var start = root.AnchoredPosition;
        var elapsed = 0f;
        // A duration of 0 or less skips this loop, which also avoids dividing by zero, and the
        // fade starts at once.
        while (elapsed < duration)
        {
            // One second into a two-second rise, the toast is 50 units up.
            root.AnchoredPosition = start + new Vec2(0f, Rise * (elapsed / duration));
            yield return null;
            elapsed += Clock.Delta;
        }

        // The last pass stops just short of the full rise, so the exact height is set before the
        // fade builds on it.
        root.AnchoredPosition = start + new Vec2(0f, Rise);
        elapsed = 0f;
        while (elapsed < FadeSeconds)
        {
            // After 0.15 seconds t is 0.5: alpha is 0.5 and the toast is 150 units up.
            var t = elapsed / FadeSeconds;
            group.Alpha = 1f - t;
            root.AnchoredPosition = start + new Vec2(0f, Rise + (Rise * t));
            yield return null;
            elapsed += Clock.Delta;
        }

        group.Alpha = 0f;
        root.AnchoredPosition = start + new Vec2(0f, 2f * Rise);
        Entity.Destroy(Entity);
    }
}
