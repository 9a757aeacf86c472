/*
 * Plays the "ButtonClick" effect on each click of a button.
 */
using Engine;
using Engine.Ui;
using ZMR.Audio;

namespace ZMR.AdFrame;

public sealed class BtnClickSound : Component
{
    public UiButton? btn;

    protected override void OnFirstTick()
    {
        // A button assigned beforehand wins; otherwise the one on this object is used.
        btn ??= Get<UiButton>();
        btn?.Clicked.AddListener(() => AudioMgr.Instance.PlayFx("ButtonClick"));
    }
}
