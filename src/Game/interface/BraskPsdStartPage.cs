// Thin shell: filled in by its owner.
using Engine;
using Engine.Ui;

/// <summary>The start page; the shell closes it whenever it is found open.</summary>
public class BraskPsdStartPage : Component
{
    private HalvBraskRoom? room;
    private UiButton? start;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner) => room = owner;

    public void Open() => Entity.SelfActive = true;

    public void Close() => Entity.SelfActive = false;

    public void Configure(UiButton? startButton) => start = startButton;
}
