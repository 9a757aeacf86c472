/*
 * Finds or completes the touch widgets under its entity, then turns finger positions into move and
 * look values on BraskMobileInput. WireUi binds the widgets and hands the two pads a reference
 * back to this component, through which their Begin, Drag and End calls can arrive. Each tick
 * RefreshVisibility decides from the room, the menu and the console what is shown and whether
 * touch input is active. The joystick and the look pad each hold one pointer at a time, and each
 * hold pairs one BeginUiBusy with one EndUiBusy. Until Initialize supplies a room, the whole group
 * stays hidden and input stays inactive.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The older on-screen controls: joystick, look pad and five buttons on a canvas. They set the touch
/// state's activity before the room reads it each frame, so they run ahead of the room.
/// </summary>
[RunOrder(-400)]
public sealed class BraskMobileControls : Component
{
    public const float LookSens = 1.2f;

    public UiGroup? group;
    public RectXform? safeRoot;
    public RectXform? joystickRoot;
    public RectXform? joystickKnob;
    public RectXform? interactRoot;
    public RectXform? useRoot;
    public RectXform? dropRoot;
    public RectXform? backRoot;
    public RectXform? pauseRoot;
    public RectXform? lookPad;
    public UiButton? interactButton;
    public UiButton? useButton;
    public UiButton? dropButton;
    public UiButton? backButton;
    public UiButton? pauseButton;
    public float joystickRadius = 86f;

    private HalvBraskRoom? room;
    /// <summary>
    /// NoPointer means the stick is free; any other value is the id of the finger that holds it,
    /// and other fingers are ignored until it lets go.
    /// </summary>
    private int joystickPointer = PointerEvent.NoPointer;
    private int lookPointer = PointerEvent.NoPointer;
    private Vec2 lookLastPos;
    private bool lookHasPos;
    /// <summary>
    /// Camera of the press that took the stick, kept because later position updates carry only a
    /// screen point.
    /// </summary>
    private Camera? joystickCamera;
    /// <summary>
    /// Set by WireUi once both the safe area and the joystick root are found; OnTick does nothing
    /// before that.
    /// </summary>
    private bool wired;

    public HalvBraskRoom? Room => room;

    public bool Wired => wired;

    /// <summary>
    /// The room must be stored before RefreshVisibility, which treats a null room as nothing to
    /// show. Wiring again after OnCreated does no harm, since references already found are kept.
    /// </summary>
    public void Initialize(HalvBraskRoom room)
    {
        this.room = room;
        WireUi();
        EnsureEventSystem();
        RefreshVisibility();
    }

    protected override void OnCreated()
    {
        WireUi();
        EnsureEventSystem();
    }

    protected override void OnTick()
    {
        if (!wired)
        {
            return;
        }

        RefreshVisibility();
        // RefreshVisibility has just set this flag, so the branch follows this frame's state.
        if (BraskMobileInput.Active)
        {
            if (joystickPointer == PointerEvent.NoPointer)
            {
                // With no finger on the stick the move is zeroed each tick, so an old direction
                // cannot keep the player walking.
                BraskMobileInput.SetMove(Vec2.Zero);
            }
        }
        else
        {
            CancelJoystick();
            CancelLook();
        }
    }

    protected override void OnDisabled()
    {
        // Held pointers are let go first, so each BeginUiBusy gets its EndUiBusy even when the
        // component is switched off in mid-drag, as BraskPsdUi does when it takes over.
        CancelJoystick();
        CancelLook();
        BraskMobileInput.SetActive(false);
        BraskMobileInput.ClearTransient();
    }

    /// <summary>
    /// Fills only what is still null, so references assigned beforehand win over the lookup by
    /// name. Order matters: the safe area comes before its children, the roots before their
    /// buttons, and the buttons before WireButton.
    /// </summary>
    public void WireUi()
    {
        var root = Entity.Xform;
        if (group == null)
        {
            // Falls back to this entity's own group both when "Mobile" is missing and when it
            // carries no group.
            group = root.Find("Mobile")?.Entity.Get<UiGroup>() ?? Entity.Get<UiGroup>();
        }

        safeRoot ??= (root.Find("SafeArea") ?? root.Find("Mobile/SafeArea")) as RectXform;
        if (safeRoot != null)
        {
            lookPad ??= safeRoot.Find("LookPad") as RectXform;
            joystickRoot ??= safeRoot.Find("Joystick") as RectXform;
            interactRoot ??= safeRoot.Find("Interact") as RectXform;
            useRoot ??= safeRoot.Find("Use") as RectXform;
            dropRoot ??= safeRoot.Find("Drop") as RectXform;
            backRoot ??= safeRoot.Find("Back") as RectXform;
            pauseRoot ??= safeRoot.Find("Pause") as RectXform;
        }

        if (joystickRoot != null)
        {
            joystickKnob ??= joystickRoot.Find("Knob") as RectXform;
        }

        interactButton ??= interactRoot?.Entity.Get<UiButton>();
        useButton ??= useRoot?.Entity.Get<UiButton>();
        dropButton ??= dropRoot?.Entity.Get<UiButton>();
        backButton ??= backRoot?.Entity.Get<UiButton>();
        pauseButton ??= pauseRoot?.Entity.Get<UiButton>();

        if (lookPad != null)
        {
            // An existing pad component is reused, so repeated wiring does not stack a second one
            // on the entity.
            var pad = lookPad.Entity.Get<BraskMobileLookPad>() ?? lookPad.Entity.Add<BraskMobileLookPad>();
            pad.owner = this;
        }

        if (joystickRoot != null)
        {
            var pad = joystickRoot.Entity.Get<BraskMobileJoystickPad>() ?? joystickRoot.Entity.Add<BraskMobileJoystickPad>();
            pad.owner = this;
        }

        interactButton = WireButton(interactRoot, interactButton, BraskMobileButton.ActionKind.Interact);
        useButton = WireButton(useRoot, useButton, BraskMobileButton.ActionKind.Use);
        dropButton = WireButton(dropRoot, dropButton, BraskMobileButton.ActionKind.Drop);
        backButton = WireButton(backRoot, backButton, BraskMobileButton.ActionKind.Back);
        pauseButton = WireButton(pauseRoot, pauseButton, BraskMobileButton.ActionKind.Pause);
        HideKeyLabels(interactRoot);
        HideKeyLabels(useRoot);
        HideKeyLabels(dropRoot);
        HideKeyLabels(backRoot);
        HideKeyLabels(pauseRoot);
        // Only these two are required; a missing button or look pad leaves its own control out and
        // the rest still runs.
        wired = safeRoot != null && joystickRoot != null;
    }

    /// <summary>
    /// Takes the current event system or any in the scene and makes its standard feed the only live one;
    /// creates "EventSystem" when there is none.
    /// </summary>
    public static void EnsureEventSystem()
    {
        var hub = UiEventHub.Current ?? Objects.FindFirst<UiEventHub>(includeInactive: true);
        if (hub == null)
        {
            UiBuild.EventSystem("EventSystem");
            return;
        }

        var e = hub.Entity;
        var standard = e.Get<UiStandardFeed>() ?? e.Add<UiStandardFeed>();
        standard.Enabled = true;
        foreach (var feed in e.GetAll<UiInputFeed>())
        {
            // Other feeds on the same entity are disabled, not removed, which leaves a single feed
            // delivering the events.
            if (feed is not UiStandardFeed)
            {
                feed.Enabled = false;
            }
        }
    }

    /// <summary>
    /// Actions run only through <see cref="BraskMobileButton"/>'s click, never through the button's listeners,
    /// so a template's stray listener cannot fire an action twice.
    /// </summary>
    public static UiButton? WireButton(RectXform? container, UiButton? button, BraskMobileButton.ActionKind kind)
    {
        // Without a container there is nothing to set up, and the button passed in goes back
        // untouched, null included.
        if (container == null)
        {
            return button;
        }

        var e = container.Entity;
        var image = e.Get<UiImage>();
        button ??= e.Get<UiButton>() ?? e.Add<UiButton>();
        if (image != null)
        {
            button.TintTarget = image;
        }

        button.Tinting = TintMode.Colours;
        button.Interactable = true;
        button.Clicked.RemoveAllListeners();
        var action = e.Get<BraskMobileButton>() ?? e.Add<BraskMobileButton>();
        action.Configure(kind);
        return button;
    }

    public static void HideKeyLabels(RectXform? container)
    {
        var key = container?.FindChild("Key");
        if (key != null)
        {
            key.Entity.SelfActive = false;
        }
    }

    /// <summary>
    /// Three nested states drive this: shown needs a room and no blocking console, live also needs
    /// the menu closed, and playing also needs the start screen gone and no tutorial outside its
    /// starter choice. With the menu open, shown is true and live false, so Back stays while
    /// Interact and Pause go. In a blocking tutorial live is true and playing false, so Interact,
    /// Back and Pause stay while the stick, look pad, Use and Drop go.
    /// </summary>
    public void RefreshVisibility()
    {
        var shown = room != null && !BraskDebugConsole.BlocksInput;
        var live = shown && !BraskLanguageMenu.IsOpen;
        var tutorialBlocked = room != null && room.TutorialActive && !room.StarterChoiceActive;
        // The room cannot be null once live is true, because live includes shown.
        var playing = live && !tutorialBlocked && !room!.StartScreenActive;

        if (group != null)
        {
            group.Alpha = shown ? 1f : 0f;
            group.BlocksHits = shown;
            group.Interactable = shown;
        }

        BraskMobileInput.SetActive(live);
        if (!live)
        {
            // Drags are dropped together with the activity, so a finger still down when the menu
            // opens has to press again afterwards.
            CancelJoystick();
            CancelLook();
            BraskMobileInput.ClearTransient();
        }

        SetShown(joystickRoot, playing);
        SetShown(lookPad, playing);
        SetShown(interactRoot, live);
        SetShown(useRoot, playing && room!.ConsumablesVisible);
        SetShown(dropRoot, playing && room!.CanDropHeldSword);
        SetShown(backRoot, shown);
        SetShown(pauseRoot, shown && !BraskLanguageMenu.IsOpen);
    }

    private static void SetShown(RectXform? control, bool value)
    {
        if (control != null)
        {
            control.Entity.SelfActive = value;
        }
    }

    public void BeginJoystick(PointerEvent e)
    {
        if (joystickPointer != PointerEvent.NoPointer)
        {
            return;
        }

        // The pointer and its camera are stored before UpdateJoystick, which needs the camera to
        // convert the press position; the stick thus reacts to the press itself, before any drag.
        joystickPointer = e.PointerId;
        joystickCamera = e.PressCamera;
        BraskMobileInput.BeginUiBusy();
        UpdateJoystick(e.Position);
    }

    public void DragJoystick(PointerEvent e)
    {
        if (e.PointerId == joystickPointer)
        {
            UpdateJoystick(e.Position);
        }
    }

    public void EndJoystick(PointerEvent e)
    {
        if (e.PointerId == joystickPointer)
        {
            CancelJoystick();
        }
    }

    /// <summary>
    /// Works from the absolute position, so applying the same point twice gives the same move. If
    /// the point cannot be converted, the knob and the last move stay as they are.
    /// </summary>
    public void UpdateJoystick(Vec2 screenPoint)
    {
        if (joystickRoot == null || !joystickRoot.ScreenToLocal(screenPoint, joystickCamera, out var local))
        {
            return;
        }

        var offset = local;
        // The floor of 1 keeps the divisions below valid for a zero or negative radius.
        var r = MathF.Max(joystickRadius, 1f);
        var length = offset.Length;
        if (length > r)
        {
            // Shortens the offset to the rim and keeps its direction. With radius 86, a finger at
            // (172, 0) puts the knob at (86, 0) and gives move (1, 0), while (43, 0) gives (0.5,
            // 0).
            offset = offset * (r / length);
        }

        if (joystickKnob != null)
        {
            joystickKnob.AnchoredPosition = offset;
        }

        BraskMobileInput.SetMove(offset / r);
    }

    /// <summary>
    /// Polls the held finger, so a pointer that vanished without a release event still frees the
    /// stick.
    /// </summary>
    public void TickJoystick()
    {
        if (joystickPointer == PointerEvent.NoPointer)
        {
            return;
        }

        if (BraskMobileInput.TryGetPointerPosition(joystickPointer, out var position))
        {
            UpdateJoystick(position);
        }
        else
        {
            CancelJoystick();
        }
    }

    public void CancelJoystick()
    {
        // The guard makes repeated calls harmless: EndUiBusy runs once per hold, although several
        // paths may cancel in the same frame.
        if (joystickPointer == PointerEvent.NoPointer)
        {
            return;
        }

        joystickCamera = null;
        joystickPointer = PointerEvent.NoPointer;
        BraskMobileInput.EndUiBusy();
        BraskMobileInput.SetMove(Vec2.Zero);
        ResetKnob();
    }

    public void ResetKnob()
    {
        if (joystickKnob != null)
        {
            joystickKnob.AnchoredPosition = Vec2.Zero;
        }
    }

    public void BeginLook(PointerEvent e)
    {
        // A press that lands on a visible control belongs to that control, so it does not also
        // start turning the view.
        if (lookPointer != PointerEvent.NoPointer || IsOverControl(e))
        {
            return;
        }

        lookPointer = e.PointerId;
        lookLastPos = e.Position;
        lookHasPos = true;
        BraskMobileInput.BeginUiBusy();
    }

    public void DragLook(PointerEvent e)
    {
        if (e.PointerId == lookPointer)
        {
            ApplyLook(e.Position);
        }
    }

    public void EndLook(PointerEvent e)
    {
        if (e.PointerId == lookPointer)
        {
            CancelLook();
        }
    }

    public bool IsOverControl(PointerEvent e)
    {
        return Over(joystickRoot, e) || Over(interactRoot, e) || Over(useRoot, e)
            || Over(dropRoot, e) || Over(backRoot, e) || Over(pauseRoot, e);
    }

    /// <summary>
    /// Hidden controls do not count, so the area of an inactive Use or Drop button is free for
    /// looking.
    /// </summary>
    private static bool Over(RectXform? control, PointerEvent e) =>
        control != null && control.Entity.Active && control.ContainsScreenPoint(e.Position, e.PressCamera);

    public void ApplyLook(Vec2 screenPoint)
    {
        if (lookHasPos)
        {
            var d = screenPoint - lookLastPos;
            // The limit is on the squared length, so steps of up to 0.01 are dropped. A step of
            // (10, 0) is sent on as (12, 0).
            if (d.LengthSquared > 0.0001f && BraskMobileInput.ViewTakesLook(room))
            {
                BraskMobileInput.AddLook(d * LookSens);
            }
        }

        // Moves on even when the step was not applied, so movement made while the view takes no
        // look does not arrive later as one jump. It also means a drag event and a poll at the
        // same position count once.
        lookLastPos = screenPoint;
        lookHasPos = true;
    }

    public void TickLook()
    {
        if (lookPointer == PointerEvent.NoPointer)
        {
            return;
        }

        if (BraskMobileInput.TryGetPointerPosition(lookPointer, out var position))
        {
            ApplyLook(position);
        }
        else
        {
            CancelLook();
        }
    }

    public void CancelLook()
    {
        if (lookPointer == PointerEvent.NoPointer)
        {
            return;
        }

        // The pointer is cleared before EndUiBusy, and the remembered position is dropped so that
        // the next drag cannot measure from this one.
        lookPointer = PointerEvent.NoPointer;
        lookHasPos = false;
        BraskMobileInput.EndUiBusy();
    }
}
