namespace Engine.Input;

/// <summary>Where a touch is in its life during the current frame.</summary>
public enum FingerPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One touch as seen in the current frame. Positions are screen pixels, origin bottom-left.</summary>
public readonly record struct Finger(int Id, FingerPhase Phase, Vec2 Position, Vec2 Delta)
{
    /// <summary>Still on the screen this frame (not ended or canceled).</summary>
    public bool IsDown => Phase != FingerPhase.Ended && Phase != FingerPhase.Canceled;
}
