using Engine;
using Engine.Ui;

/// <summary>The start page of the room's start screen; the shell closes it whenever it is found open.</summary>
public class BraskPsdStartPage : Component
{
    public UiButton? startButton;

    private HalvBraskRoom? room;
    private bool wired;

    public bool IsOpen => IsAlive && Entity.Active;

    public void Bind(HalvBraskRoom owner)
    {
        room = owner;
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(startButton, OnStart);
    }

    public void Open() => Entity.SelfActive = true;

    public void Close() => Entity.SelfActive = false;

    public void Configure(UiButton? button) => startButton = button;

    private void OnStart()
    {
        if (room != null && room.IsAlive)
        {
            room.ConfirmStartGame();
        }
    }
}
