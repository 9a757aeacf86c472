using Engine.Input;

namespace Engine.Gui;

public enum OverlayEventKind { Arrange, Paint, PointerDown, PointerUp, PointerDrag, KeyDown, KeyUp, Consumed }

/// <summary>The event an immediate-mode pass handles. Positions are GUI pixels from the top-left, y down.</summary>
public sealed class OverlayEvent
{
    public OverlayEventKind Kind { get; internal set; }
    public Vec2 Pointer { get; internal set; }
    /// <summary>0 left, 1 right, 2 middle, for mouse events.</summary>
    public int Button { get; internal set; }
    public int Clicks { get; internal set; }
    public Key Key { get; internal set; }

    public bool IsMouse => Kind is OverlayEventKind.PointerDown or OverlayEventKind.PointerUp or OverlayEventKind.PointerDrag;

    /// <summary>Consumes the event: it reads as <see cref="OverlayEventKind.Consumed"/> for the rest of the pass.</summary>
    public void Consume()
    {
        if (Kind is not OverlayEventKind.Arrange and not OverlayEventKind.Paint)
        {
            Kind = OverlayEventKind.Consumed;
        }
    }

    internal OverlayEvent Set(OverlayEventKind kind, Vec2 mouse, int button = 0, int clicks = 0, Key key = Key.None)
    {
        Kind = kind;
        Pointer = mouse;
        Button = button;
        Clicks = clicks;
        Key = key;
        return this;
    }
}
