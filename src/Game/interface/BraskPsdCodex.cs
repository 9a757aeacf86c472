// Thin shell: filled in by its owner.
using Engine;

/// <summary>The codex page's controller.</summary>
public class BraskPsdCodex : Component
{
    private Action? close;

    public void Bind(Action? closeAction) => close = closeAction;

    public void PrepareFresh()
    {
    }
}
