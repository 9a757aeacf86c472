using Engine.Rendering;
namespace Engine.Ui;

/// <summary>
/// What a pointer event carries. One instance lives per pointer and is reused for every event of it,
/// so receivers must copy what they keep.
/// </summary>
public sealed class PointerEvent
{
    /// <summary>The id given to no pointer; controls that track a pointer hold it while they hold none.</summary>
    public const int NoPointer = int.MinValue;
    public const int LeftButton = -1;
    public const int RightButton = -2;
    public const int MiddleButton = -3;

    /// <summary>The finger id (0 or more) or −1, −2, −3 for the left, right and middle mouse buttons.</summary>
    public int PointerId { get; internal set; } = NoPointer;
    /// <summary>Screen position in pixels, origin bottom-left.</summary>
    public Vec2 Position { get; internal set; }
    public Vec2 PressPosition { get; internal set; }
    /// <summary>Movement since the previous frame's position.</summary>
    public Vec2 Delta { get; internal set; }
    /// <summary>The camera of the canvas hit at the press; none for overlay canvases.</summary>
    public Camera? PressCamera { get; internal set; }
    /// <summary>The object the press went to, if any.</summary>
    public Entity? PressTarget { get; internal set; }
    /// <summary>The graphic's object hit by the latest test of this pointer.</summary>
    public Entity? HitTarget { get; internal set; }
    public bool IsDragging { get; internal set; }

    public bool IsMouse => PointerId < 0 && PointerId != NoPointer;
}

public interface IPointerPressReceiver { void OnPointerPress(PointerEvent e); }
public interface IPointerReleaseReceiver { void OnPointerRelease(PointerEvent e); }
public interface IPointerClickReceiver { void OnPointerClick(PointerEvent e); }
/// <summary>Sent at once on a press to the object that would receive a drag, before the drag threshold is reached.</summary>
public interface IDragCandidateReceiver { void OnDragCandidate(PointerEvent e); }
public interface IDragStartReceiver { void OnDragStart(PointerEvent e); }
public interface IDragMoveReceiver { void OnDragMove(PointerEvent e); }
public interface IDragEndReceiver { void OnDragEnd(PointerEvent e); }
/// <summary>A touch canceled by the system: sent in place of release, click and end of drag.</summary>
public interface IPointerCancelReceiver { void OnPointerCancel(PointerEvent e); }
/// <summary>Pointer entering and leaving; drives colour tints only.</summary>
public interface IPointerHoverReceiver
{
    void OnPointerEnter(PointerEvent e);
    void OnPointerExit(PointerEvent e);
}
