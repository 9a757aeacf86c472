/*
 * Sets up and tears down the world that the UI tests run in, and offers a component that logs
 * pointer events. The fixture makes its world the current one until Dispose, so open one at a time
 * and dispose it before the next.
 */
using Engine.Ui;
using TestSupport.Ui;

namespace Engine.Tests.Ui;

/// <summary>A fresh world with an event system and one overlay canvas on a 1920 × 1080 screen.</summary>
public sealed class UiFixture : IDisposable
{
    public World World { get; }
    public ScreenInput Input { get; }
    public UiRouter Router => World.Service<UiRouter>();
    public UiCanvas Canvas { get; }
    public RectXform Root => (RectXform)Canvas.Xform;

    public UiFixture(bool eventSystem = true)
    {
        World = new World();
        // Must come before the UiBuild calls below, which are given no world and so depend on the
        // current one.
        World.MakeCurrent();
        World.App.SetScreenSize(1920, 1080);
        if (eventSystem)
        {
            UiBuild.EventSystem();
        }

        Canvas = UiBuild.Canvas();
        Input = new ScreenInput(World);
    }

    public void Dispose()
    {
        World.Dispose();
        World.ClearCurrent();
    }
}

/// <summary>Writes every pointer event it gets as "name:kind" into a shared list.</summary>
public sealed class EventRecorder : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver,
    IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IPointerCancelReceiver
{
    /// <summary>
    /// Supplied by the test, so several recorders can share one list and show the order between
    /// them; while it is null, events are dropped.
    /// </summary>
    public List<string>? Log { get; set; }
    public bool Drags { get; set; } = true;

    private void Add(string kind) => Log?.Add(Name + ":" + kind);

    public void OnPointerPress(PointerEvent e) => Add("press");
    public void OnPointerRelease(PointerEvent e) => Add("release");
    public void OnPointerClick(PointerEvent e) => Add("click");
    public void OnDragCandidate(PointerEvent e) => Add("candidate");
    /// <summary>
    /// The logged kinds differ from the method names: a drag's start is "begin" and its moves are
    /// "drag".
    /// </summary>
    public void OnDragStart(PointerEvent e) => Add("begin");
    public void OnDragMove(PointerEvent e) => Add("drag");
    public void OnDragEnd(PointerEvent e) => Add("end");
    public void OnPointerCancel(PointerEvent e) => Add("cancel");
}
