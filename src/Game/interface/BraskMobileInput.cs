// Thin shell: filled in by its owner.
using Engine;

/// <summary>The shared touch input state.</summary>
public static class BraskMobileInput
{
    /// <summary>The touch input is live this frame.</summary>
    public static bool Active;

    /// <summary>The touch scheme is wanted. False until the touch controls exist, so keys and mouse capture the view.</summary>
    public static bool Desired => false;

    public static Vec2 MoveAxes => default;

    public static Vec2 LookDelta => default;

    public static bool UiBusy => false;

    public static bool InteractPressed => false;

    public static bool UsePressed => false;

    public static bool DropPressed => false;

    public static bool BackPressed => false;
}
