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

    private readonly List<Finger> _fingers = new(16);
    private readonly List<Pending> _queue = new(32);
    private readonly List<Pending> _deferred = new(32);
    private readonly List<int> _deferredCodes = new(8);
    private readonly bool[] _mouseHeld = new bool[MouseButtons];
    private readonly bool[] _mouseDown = new bool[MouseButtons];
    private readonly bool[] _mouseUp = new bool[MouseButtons];
    private readonly bool[] _keyHeld = new bool[KeyCount.Value];
    private readonly bool[] _keyDown = new bool[KeyCount.Value];
    private readonly bool[] _keyUp = new bool[KeyCount.Value];
    private Vec2 _mousePosition;
    private Vec2 _mouseMoved;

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
        if (stage != FrameStage.Input) return;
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
    public IReadOnlyList<Finger> Fingers => _fingers;
    public int FingerCount => _fingers.Count;
    public Finger GetFinger(int index) => _fingers[index];

    /// <summary>Mouse position in screen pixels, origin bottom-left.</summary>
    public Vec2 MousePosition => _mousePosition;
    /// <summary>This frame's mouse movement in pixels.</summary>
    public Vec2 MouseMoved => _mouseMoved;
    /// <summary>The raw mouse axes: this frame's movement in pixels divided by 10.</summary>
    public float MouseAxisX => _mouseMoved.x / 10f;
    public float MouseAxisY => _mouseMoved.y / 10f;

    public bool MouseHeld(int button) => (uint)button < MouseButtons && _mouseHeld[button];
    public bool MouseDown(int button) => (uint)button < MouseButtons && _mouseDown[button];
    public bool MouseUp(int button) => (uint)button < MouseButtons && _mouseUp[button];

    public bool KeyHeld(Key key) => (uint)key < KeyCount.Value && _keyHeld[(int)key];
    public bool KeyDown(Key key) => (uint)key < KeyCount.Value && _keyDown[(int)key];
    public bool KeyUp(Key key) => (uint)key < KeyCount.Value && _keyUp[(int)key];

    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            foreach (var d in _keyDown) if (d) return true;
            return false;
        }
    }

    public CursorMode CursorLock { get; set; }
    public bool CursorVisible { get; set; } = true;

    // ---- injection -------------------------------------------------------------------------

    public void QueueTouch(int fingerId, FingerPhase phase, Vec2 position) =>
        _queue.Add(new Pending { Kind = Kind.Touch, Code = fingerId, Phase = phase, Position = position });

    public void QueueMouseMove(Vec2 position) =>
        _queue.Add(new Pending { Kind = Kind.MouseMove, Position = position });

    public void QueueMouseButton(int button, bool down)
    {
        if ((uint)button >= MouseButtons) throw new ArgumentOutOfRangeException(nameof(button));
        _queue.Add(new Pending { Kind = Kind.MouseButton, Code = button, Down = down });
    }

    public void QueueKey(Key key, bool down)
    {
        if (key == Key.None || (uint)key >= KeyCount.Value) throw new ArgumentOutOfRangeException(nameof(key));
        _queue.Add(new Pending { Kind = Kind.Key, Code = (int)key, Down = down });
    }

    /// <summary>Input still waiting for a later frame.</summary>
    public int PendingCount => _queue.Count;

    /// <summary>Forgets all state and queued input (scene-independent reset for tests).</summary>
    public void Clear()
    {
        _fingers.Clear();
        _queue.Clear();
        Array.Clear(_mouseHeld); Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        Array.Clear(_keyHeld); Array.Clear(_keyDown); Array.Clear(_keyUp);
        _mousePosition = default;
        _mouseMoved = default;
        CursorLock = CursorMode.Free;
        CursorVisible = true;
    }

    // ---- the frame's input step ------------------------------------------------------------

    /// <summary>Makes the queued input this frame's state.</summary>
    public void Advance()
    {
        for (int i = _fingers.Count - 1; i >= 0; i--)
            if (!_fingers[i].IsDown) _fingers.RemoveAt(i);
        for (int i = 0; i < _fingers.Count; i++)
            _fingers[i] = _fingers[i] with { Phase = FingerPhase.Stationary, Delta = default };
        Array.Clear(_mouseDown); Array.Clear(_mouseUp);
        Array.Clear(_keyDown); Array.Clear(_keyUp);
        _mouseMoved = default;

        _deferred.Clear();
        _deferredCodes.Clear();
        for (int i = 0; i < _queue.Count; i++)
        {
            var p = _queue[i];
            if (IsBlocked(p) || !Apply(p))
            {
                _deferred.Add(p);
                _deferredCodes.Add(Tag(p));
            }
        }
        _queue.Clear();
        _queue.AddRange(_deferred);
    }

    // Once one event of a finger, button or key waits, its later events wait too, to keep their order.
    private bool IsBlocked(in Pending p)
    {
        if (p.Kind == Kind.MouseMove) return false;
        int tag = Tag(p);
        for (int i = 0; i < _deferredCodes.Count; i++) if (_deferredCodes[i] == tag) return true;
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
                _mouseMoved += p.Position - _mousePosition;
                _mousePosition = p.Position;
                return true;
            case Kind.MouseButton:
                return Press(_mouseHeld, _mouseDown, _mouseUp, p.Code, p.Down);
            case Kind.Key:
                return Press(_keyHeld, _keyDown, _keyUp, p.Code, p.Down);
            default:
                return ApplyTouch(p);
        }
    }

    private static bool Press(bool[] held, bool[] down, bool[] up, int code, bool isDown)
    {
        if (isDown)
        {
            if (held[code]) return true; // already held: nothing to do
            if (up[code]) return false; // released this frame: press again next frame
            held[code] = true;
            down[code] = true;
            return true;
        }
        if (!held[code]) return true; // not held: nothing to release
        if (down[code]) return false; // pressed this frame: release next frame
        held[code] = false;
        up[code] = true;
        return true;
    }

    private bool ApplyTouch(in Pending p)
    {
        int index = -1;
        for (int i = 0; i < _fingers.Count; i++)
            if (_fingers[i].Id == p.Code) { index = i; break; }

        if (index < 0)
        {
            // An unknown finger that moves is taken as a new touch; an unknown end is dropped.
            if (p.Phase is FingerPhase.Ended or FingerPhase.Canceled) return true;
            _fingers.Add(new Finger(p.Code, FingerPhase.Began, p.Position, default));
            return true;
        }

        var f = _fingers[index];
        if (!f.IsDown) return false; // lifted this frame: a new touch with this id starts next frame
        switch (p.Phase)
        {
            case FingerPhase.Began:
                // Already down: taken as a move.
                _fingers[index] = Move(f, p.Position);
                return true;
            case FingerPhase.Moved:
            case FingerPhase.Stationary:
                _fingers[index] = Move(f, p.Position);
                return true;
            default:
                if (f.Phase == FingerPhase.Began) return false; // began this frame: lift next frame
                _fingers[index] = new Finger(f.Id, p.Phase, p.Position, f.Delta + (p.Position - f.Position));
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
