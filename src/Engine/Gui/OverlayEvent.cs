using Engine.Input;

namespace Engine.Gui;

public enum OverlayEventKind { Layout, Repaint, MouseDown, MouseUp, MouseDrag, KeyDown, KeyUp, Used }

/// <summary>The event an immediate-mode pass handles. Positions are GUI pixels from the top-left, y down.</summary>
public sealed class OverlayEvent
{
    public OverlayEventKind Kind { get; internal set; }
    public Vec2 MousePosition { get; internal set; }
    /// <summary>0 left, 1 right, 2 middle, for mouse events.</summary>
    public int Button { get; internal set; }
    public int ClickCount { get; internal set; }
    public Key Key { get; internal set; }

    public bool IsMouse => Kind is OverlayEventKind.MouseDown or OverlayEventKind.MouseUp or OverlayEventKind.MouseDrag;

    /// <summary>Consumes the event: it reads as <see cref="OverlayEventKind.Used"/> for the rest of the pass.</summary>
    public void Use()
    {
        if (Kind is not OverlayEventKind.Layout and not OverlayEventKind.Repaint) Kind = OverlayEventKind.Used;
    }

    internal OverlayEvent Set(OverlayEventKind kind, Vec2 mouse, int button = 0, int clicks = 0, Key key = Key.None)
    {
        Kind = kind;
        MousePosition = mouse;
        Button = button;
        ClickCount = clicks;
        Key = key;
        return this;
    }
}
