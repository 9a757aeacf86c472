using System.Collections;
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>The framework windows' fade-out: alpha down by a step a frame, then the hide action, then hidden a frame later.</summary>
internal static class WindowFade
{
    public static IEnumerator FadeOut(Entity window, UiGroup? group, float fadeSpeed, Func<Action?> hideAction, Action<bool> setFading)
    {
        if (group is null)
        {
            window.SelfActive = false;
            yield break;
        }

        setFading(true);
        while (true)
        {
            group.Alpha -= fadeSpeed * 0.01f;
            if (group.Alpha <= 0.1f)
            {
                break;
            }

            yield return null;
        }

        hideAction()?.Invoke();
        setFading(false);
        yield return null;
        window.SelfActive = false;
    }
}
