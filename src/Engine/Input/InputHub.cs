namespace Engine.Input;

/// <summary>
/// The devices of one world: touches, mouse, keys and the cursor. Hosts and tests queue input at any
/// time; it becomes visible only when the frame's input step calls <see cref="Advance"/>.
/// A press and its release queued for the same frame are spread over two frames so the press is seen.
/// </summary>
public sealed class InputHub : IFrameStage
{
    public const int MouseButtons = 3;

    private enum Kind : byte { Touch, MouseMove, MouseButton, Key }

    private struct Pending
    {
        public Kind Kind;
        public int Code; // finger id, mouse button or key
        public FingerPhase Phase;
        public bool Down;
        public Vec2 Position;
    }

    private readonly List<Finger> fingers = new(16);
    private readonly List<Pending> queue = new(32);
    private readonly List<Pending> deferred = new(32);
    private readonly List<int> deferredCodes = new(8);
    private readonly bool[] mouseHeld = new bool[MouseButtons];
    private readonly bool[] mouseDown = new bool[MouseButtons];
    private readonly bool[] mouseUp = new bool[MouseButtons];
    private readonly bool[] keyHeld = new bool[KeyCount.Value];
    private readonly bool[] keyDown = new bool[KeyCount.Value];
    private readonly bool[] keyUp = new bool[KeyCount.Value];
    private Vec2 mousePosition;
    private Vec2 mouseMoved;

    /// <summary>A free-standing hub (tests that drive <see cref="Advance"/> themselves).</summary>
    public InputHub()
    {
    }

    /// <summary>The world's hub: advances in the frame's input step.</summary>
    public InputHub(World world) => world.AddStage(FrameStage.Input, this);

    /// <summary>Raised in the frame's input step just before the queued input is taken: hosts feed devices here.</summary>
    public event Action? Sampling;

    void IFrameStage.RunStage(FrameStage stage)
    {
        if (stage != FrameStage.Input)
        {
            return;
        }

        try
        {
            Sampling?.Invoke();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        Advance();
    }

    /// <summary>Touches of this frame, in the order they began. Ended and canceled ones stay for one frame.</summary>
    public IReadOnlyList<Finger> Fingers => fingers;
    public int FingerCount => fingers.Count;
    public Finger GetFinger(int index) => fingers[index];

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vec2 MousePosition => mousePosition;
    /// <summary>This frame's mouse movement in pixels.</summary>
    public Vec2 MouseMoved => mouseMoved;
    /// <summary>The raw mouse axes: this frame's movement in pixels divided by 10.</summary>
    public float MouseAxisX => mouseMoved.x / 10f;
    public float MouseAxisY => mouseMoved.y / 10f;

    public bool MouseHeld(int button) => (uint)button < MouseButtons && mouseHeld[button];
    public bool MouseDown(int button) => (uint)button < MouseButtons && mouseDown[button];
    public bool MouseUp(int button) => (uint)button < MouseButtons && mouseUp[button];

    /// <summary>Hides this frame's press of a button from readers of the mouse; the button stays held.</summary>
    public void TakeMousePress(int button)
    {
        if ((uint)button < MouseButtons)
        {
            mouseDown[button] = false;
        }
    }

    public bool KeyHeld(Key key) => (uint)key < KeyCount.Value && keyHeld[(int)key];
    public bool KeyDown(Key key) => (uint)key < KeyCount.Value && keyDown[(int)key];
    public bool KeyUp(Key key) => (uint)key < KeyCount.Value && keyUp[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            foreach (var d in keyDown)
            {
                if (d)
                {
                    return true;
                }
            }

            return false;
        }
    }

    public CursorMode CursorLock { get; set; }
    public bool CursorVisible { get; set; } = true;

    // ---- injection -------------------------------------------------------------------------

    public void QueueTouch(int fingerId, FingerPhase phase, Vec2 position) =>
        queue.Add(new Pending { Kind = Kind.Touch, Code = fingerId, Phase = phase, Position = position });

    public void QueueMouseMove(Vec2 position) =>
        queue.Add(new Pending { Kind = Kind.MouseMove, Position = position });

    public void QueueMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons)
        {
            throw new ArgumentOutOfRangeException(nameof(button));
        }

        queue.Add(new Pending { Kind = Kind.MouseButton, Code = button, Down = down });
    }

    public void QueueKey(Key key, bool down)
    {
        if (key == Key.None || (uint)key >= KeyCount.Value)
        {
            throw new ArgumentOutOfRangeException(nameof(key));
        }

        queue.Add(new Pending { Kind = Kind.Key, Code = (int)key, Down = down });
    }

    /// <summary>Input still waiting for a later frame.</summary>
    public int PendingCount => queue.Count;

    /// <summary>Forgets all state and queued input (scene-independent reset for tests).</summary>
    public void Clear()
    {
        fingers.Clear();
        queue.Clear();
        Array.Clear(mouseHeld); Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(keyHeld); Array.Clear(keyDown); Array.Clear(keyUp);
        mousePosition = default;
        mouseMoved = default;
        CursorLock = CursorMode.Free;
        CursorVisible = true;
    }

    // ---- the frame's input step ------------------------------------------------------------

    /// <summary>Makes the queued input this frame's state.</summary>
    public void Advance()
    {
        for (var i = fingers.Count - 1; i >= 0; i--)
        {
            if (!fingers[i].IsDown)
            {
                fingers.RemoveAt(i);
            }
        }

        for (var i = 0; i < fingers.Count; i++)
        {
            fingers[i] = fingers[i] with { Phase = FingerPhase.Stationary, Delta = default };
        }

        Array.Clear(mouseDown); Array.Clear(mouseUp);
        Array.Clear(keyDown); Array.Clear(keyUp);
        mouseMoved = default;

        deferred.Clear();
        deferredCodes.Clear();
        for (var i = 0; i < queue.Count; i++)
        {
            var p = queue[i];
            if (IsBlocked(p) || !Apply(p))
            {
                deferred.Add(p);
                deferredCodes.Add(Tag(p));
            }
        }
        queue.Clear();
        queue.AddRange(deferred);
    }

    // Once one event of a finger, button or key waits, its later events wait too, to keep their order.
    private bool IsBlocked(in Pending p)
    {
        if (p.Kind == Kind.MouseMove)
        {
            return false;
        }

        var tag = Tag(p);
        for (var i = 0; i < deferredCodes.Count; i++)
        {
            if (deferredCodes[i] == tag)
            {
                return true;
            }
        }

        return false;
    }

    private static int Tag(in Pending p) => p.Kind switch
    {
        Kind.Touch => p.Code & 0x3fffffff,
        Kind.MouseButton => 0x40000000 | p.Code,
        Kind.Key => 0x50000000 | p.Code,
        _ => 0x60000000,
    };

    // Returns false when the event must wait for the next frame.
    private bool Apply(in Pending p)
    {
        switch (p.Kind)
        {
            case Kind.MouseMove:
                mouseMoved += p.Position - mousePosition;
                mousePosition = p.Position;
                return true;
            case Kind.MouseButton:
                return Press(mouseHeld, mouseDown, mouseUp, p.Code, p.Down);
            case Kind.Key:
                return Press(keyHeld, keyDown, keyUp, p.Code, p.Down);
            default:
                return ApplyTouch(p);
        }
    }

    private static bool Press(bool[] held, bool[] down, bool[] up, int code, bool isDown)
    {
        if (isDown)
        {
            if (held[code])
            {
                return true; // already held: nothing to do
            }

            if (up[code])
            {
                return false; // released this frame: press again next frame
            }

            held[code] = true;
            down[code] = true;
            return true;
        }
        if (!held[code])
        {
            return true; // not held: nothing to release
        }

        if (down[code])
        {
            return false; // pressed this frame: release next frame
        }

        held[code] = false;
        up[code] = true;
        return true;
    }

    private bool ApplyTouch(in Pending p)
    {
        var index = -1;
        for (var i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].Id == p.Code) { index = i; break; }
        }

        if (index < 0)
        {
            // An unknown finger that moves is taken as a new touch; an unknown end is dropped.
            if (p.Phase is FingerPhase.Ended or FingerPhase.Canceled)
            {
                return true;
            }

            fingers.Add(new Finger(p.Code, FingerPhase.Began, p.Position, default));
            return true;
        }

        var f = fingers[index];
        if (!f.IsDown)
        {
            return false; // lifted this frame: a new touch with this id starts next frame
        }

        switch (p.Phase)
        {
            case FingerPhase.Began:
                // Already down: taken as a move.
                fingers[index] = Move(f, p.Position);
                return true;
            case FingerPhase.Moved:
            case FingerPhase.Stationary:
                fingers[index] = Move(f, p.Position);
                return true;
            default:
                if (f.Phase == FingerPhase.Began)
                {
                    return false; // began this frame: lift next frame
                }

                fingers[index] = new Finger(f.Id, p.Phase, p.Position, f.Delta + (p.Position - f.Position));
                return true;
        }
    }

    private static Finger Move(Finger f, Vec2 to)
    {
        var phase = f.Phase == FingerPhase.Began ? FingerPhase.Began
            : to == f.Position && f.Phase == FingerPhase.Stationary ? FingerPhase.Stationary
            : FingerPhase.Moved;
        return new Finger(f.Id, phase, to, f.Delta + (to - f.Position));
    }
}
