/*
 * Hides its own object on the first tick, on every platform; its click handler is empty.
 */
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

public sealed class AddShortcutBtn : Component
{
    protected override void OnFirstTick()
    {
        Get<UiButton>()?.Clicked.AddListener(static () => { });
        Entity.SelfActive = false;
    }
}
