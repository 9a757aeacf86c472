using Engine;
using Engine.Input;
using Engine.Ui;

/// <summary>
/// The one touch input record of the game. The touch controls write it; the first-person controller, the
/// room and the pause menu read only it. Presses carry the frame they happened in, so every reader of that
/// frame sees them and no reader of a later frame does.
/// </summary>
public static class BraskMobileInput
{
    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>One world's touch record.</summary>
    private sealed class WorldState
    {
        public Vec2 move;
        public Vec2 look;
        public int interactFrame = -1;
        public int useFrame = -1;
        public int backFrame = -1;
        public int dropFrame = -1;
        public int uiBusyDepth;
        public bool active;
    }

    /// <summary>Touch input is live: the player may move, look and act through the touch controls.</summary>
    public static bool Active
    {
        get => State.active;
        private set => State.active = value;
    }

    /// <summary>The touch scheme is always wanted, so the cursor is never locked or hidden for it.</summary>
    public static bool Desired => true;

    public static bool UiBusy => State.uiBusyDepth > 0;

    public static Vec2 MoveAxes => Active ? State.move : Vec2.Zero;

    /// <summary>The look drag since the last read; reading it hands it over. Nothing while inactive.</summary>
    public static Vec2 LookDelta
    {
        get
        {
            if (!Active)
            {
                return Vec2.Zero;
            }

            var delta = State.look;
            State.look = Vec2.Zero;
            return delta;
        }
    }

    public static bool InteractPressed => Active && State.interactFrame == Clock.Frame;

    public static bool UsePressed => Active && State.useFrame == Clock.Frame;

    public static bool DropPressed => Active && State.dropFrame == Clock.Frame;

    /// <summary>Not gated by <see cref="Active"/>: the pause menu makes touch inactive and still takes Back.</summary>
    public static bool BackPressed => State.backFrame == Clock.Frame;

    internal static int BusyDepth => State.uiBusyDepth;

    public static void PressInteract() => State.interactFrame = Clock.Frame;

    public static void PressUse() => State.useFrame = Clock.Frame;

    public static void PressBack() => State.backFrame = Clock.Frame;

    public static void PressDrop() => State.dropFrame = Clock.Frame;

    public static void SetMove(Vec2 axes)
    {
        var squared = axes.LengthSquared;
        State.move = squared <= 1f ? axes : axes / MathF.Sqrt(squared);
    }

    public static void AddLook(Vec2 delta) => State.look += delta;

    /// <summary>
    /// Whether the first-person controller turns the view by a look drag now: not at the anvil, nor while a motion
    /// holds it. A drag made then is dropped by its writer, or it would turn the view in one jump afterwards.
    /// </summary>
    public static bool ViewTakesLook(HalvBraskRoom? room) => room?.player is not { } player || (!player.working && !player.actionLocked);

    public static void SetActive(bool value)
    {
        Active = value;
        if (!value)
        {
            ClearTransient();
        }
    }

    public static void ClearTransient()
    {
        State.move = Vec2.Zero;
        State.look = Vec2.Zero;
        State.uiBusyDepth = 0;
    }

    public static void BeginUiBusy() => State.uiBusyDepth++;

    public static void EndUiBusy()
    {
        if (State.uiBusyDepth > 0)
        {
            State.uiBusyDepth--;
        }
    }

    public static bool IsPointerHeld(int pointerId)
    {
        if (pointerId == PointerEvent.NoPointer)
        {
            return false;
        }

        if (pointerId < 0)
        {
            var button = pointerId switch
            {
                PointerEvent.MiddleButton => 2,
                PointerEvent.RightButton => 1,
                _ => 0,
            };
            return Devices.MouseHeld(button);
        }

        var fingers = Devices.Fingers;
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id == pointerId)
            {
                return fingers[i].IsDown;
            }
        }

        return false;
    }

    public static bool TryGetPointerPosition(int pointerId, out Vec2 position)
    {
        position = Vec2.Zero;
        if (pointerId == PointerEvent.NoPointer)
        {
            return false;
        }

        if (pointerId >= 0)
        {
            var fingers = Devices.Fingers;
            for (var i = 0; i < fingers.Count; i++)
            {
                if (fingers[i].Id == pointerId)
                {
                    if (!fingers[i].IsDown)
                    {
                        return false;
                    }

                    position = fingers[i].Position;
                    return true;
                }
            }

            return false;
        }

        if (!IsPointerHeld(pointerId))
        {
            return false;
        }

        position = Devices.MousePosition;
        return true;
    }

    /// <summary>Back to the state of a fresh process (start-up registration and tests).</summary>
    public static void ResetStatics() => WorldLocal<WorldState>.Reset();
}
