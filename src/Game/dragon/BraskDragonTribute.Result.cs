using Engine;
using Engine.Gui;
using Engine.Rendering;

public partial class BraskDragonTribute
{
    /// <summary>Seconds of game time since the result appeared; -1 while it is hidden.</summary>
    public float ResultAge => ResultVisible ? Clock.Time - resultAt : -1f;

    public bool CanContinue => ResultVisible && room != null && !room.won && !returningToTitle && !BraskLanguageMenu.IsOpen && ResultAge >= 2f;

    public Texture? EndingSwordPicture => endingSword;

    /// <summary>Shows the run's result; the screens themselves come with the result presentation.</summary>
    public void ShowResult()
    {
        resultAt = Clock.Time;
        ResultVisible = true;
        SetStage(room != null && room.won ? "Victory" : "Dead");
        var player = room?.player;
        if (player != null)
        {
            player.Enabled = false;
            player.ReleaseCursor();
        }
    }

    public void Restart()
    {
    }

    /// <summary>Immediate-mode fallback while no canvas HUD draws them: the black level and, before a result, the wound overlay.</summary>
    public void DrawOverlay()
    {
        if (Overlay.Event.Kind != OverlayEventKind.Paint || BraskHud.UseCanvas)
        {
            return;
        }

        if (!ResultVisible)
        {
            TailDeath?.DrawWoundOverlay();
        }

        if (darkness > 0.001f)
        {
            Overlay.Fill(new Rect2(0f, 0f, Overlay.ScreenWidth, Overlay.ScreenHeight), new Rgba(0f, 0f, 0f, darkness));
        }
    }
}
