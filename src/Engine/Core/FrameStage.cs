namespace Engine;

/// <summary>The frame steps that engine areas outside the core plug into, in frame order.</summary>
public enum FrameStage
{
    /// <summary>
    /// Step 2: devices are sampled, then host messages (<see cref="StageOrder.HostMessages"/>), then
    /// finished transports (<see cref="StageOrder.Transports"/>) are delivered.
    /// </summary>
    Input,

    /// <summary>Step 3: pointer events are routed over the canvases.</summary>
    Pointer,

    /// <summary>Step 6: clip players, particles, playback clocks and toolkit motion advance.</summary>
    Presentation,

    /// <summary>Step 7: the automatic physics step.</summary>
    Physics,

    /// <summary>Step 9: the immediate-mode pass (events, then one repaint).</summary>
    ImmediateGui,
}

/// <summary>A per-world service that runs in one or more frame steps (register with <see cref="World.AddStage(FrameStage, IFrameStage)"/>).</summary>
public interface IFrameStage
{
    void RunStage(FrameStage stage);
}

/// <summary>Orders of the handlers that share a frame step (lower runs first; devices and the rest use 0).</summary>
public static class StageOrder
{
    public const int HostMessages = 100;

    public const int Transports = 200;
}
