using Engine;
using Engine.Ui;

/// <summary>One recycled row of the codex list; a drag that starts on it scrolls the list.</summary>
public sealed class BraskPsdCodexRow : Component, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver
{
    public UiButton? button;
    public UiText? label;
    public UiImage? background;
    public UiScroll? scroll;
    public int index = -1;

    public void OnDragCandidate(PointerEvent e) => scroll?.OnDragCandidate(e);

    public void OnDragStart(PointerEvent e) => scroll?.OnDragStart(e);

    public void OnDragMove(PointerEvent e) => scroll?.OnDragMove(e);

    public void OnDragEnd(PointerEvent e) => scroll?.OnDragEnd(e);
}
