/*
 * Turns touches on one control into a request on BraskMobileInput, or opens the language menu for
 * Pause. BraskMobileControls.WireButton adds the component and calls Configure, which sets the
 * action and its two tints; from then on the pointer callbacks work alone. Press and release only
 * recolour the image, so the request goes out on the click and nowhere else.
 */
using Engine;
using Engine.Ui;

/// <summary>One on-screen action button: tints itself while pressed and stamps its action on a click.</summary>
public sealed class BraskMobileButton : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver
{
    public ActionKind action;
    public UiImage? targetGraphic;
    public Rgba normalColor = new(1f, 1f, 1f, 1f);
    public Rgba pressedColor = new(0.75f, 0.75f, 0.75f, 1f);

    public enum ActionKind
    {
        Interact = 0,
        Back = 1,
        Use = 2,
        Drop = 3,
        Pause = 4,
    }

    /// <summary>
    /// Can be called again on the same button: the kind and both colours are replaced, while an
    /// image that is already assigned is kept.
    /// </summary>
    public void Configure(ActionKind kind)
    {
        action = kind;
        (normalColor, pressedColor) = kind switch
        {
            ActionKind.Interact => (new Rgba(1f, 1f, 1f, 0.42f), new Rgba(1f, 1f, 1f, 0.72f)),
            ActionKind.Back => (new Rgba(1f, 1f, 1f, 1f), new Rgba(0.72f, 0.72f, 0.72f, 1f)),
            ActionKind.Use => (new Rgba(1f, 1f, 1f, 0.3f), new Rgba(1f, 1f, 1f, 0.58f)),
            ActionKind.Drop => (new Rgba(1f, 1f, 1f, 0.3f), new Rgba(1f, 1f, 1f, 0.58f)),
            _ => (new Rgba(1f, 1f, 1f, 0.42f), new Rgba(1f, 1f, 1f, 0.72f)),
        };
        targetGraphic ??= Entity.Get<UiImage>();
        // OnCreated may have painted the default white already, so the resting tint of the new
        // kind is applied here.
        ApplyColor(normalColor);
    }

    public void ApplyColor(Rgba color)
    {
        if (targetGraphic != null)
        {
            targetGraphic.Colour = color;
        }
    }

    protected override void OnCreated()
    {
        targetGraphic ??= Entity.Get<UiImage>();
        ApplyColor(normalColor);
    }

    public void OnPointerPress(PointerEvent e) => ApplyColor(pressedColor);

    public void OnPointerRelease(PointerEvent e) => ApplyColor(normalColor);

    /// <summary>
    /// Interact has no case of its own: it takes the default branch, as would any value outside the
    /// enum.
    /// </summary>
    public void OnPointerClick(PointerEvent e)
    {
        switch (action)
        {
            case ActionKind.Back:
                BraskMobileInput.PressBack();
                break;
            case ActionKind.Use:
                BraskMobileInput.PressUse();
                break;
            case ActionKind.Drop:
                BraskMobileInput.PressDrop();
                break;
            case ActionKind.Pause:
                OpenPause();
                break;
            default:
                BraskMobileInput.PressInteract();
                break;
        }
    }

    public static void OpenPause()
    {
        // With no menu found, or with one already open, the press does nothing.
        var menu = Objects.FindFirst<BraskLanguageMenu>();
        if (menu != null && !BraskLanguageMenu.IsOpen)
        {
            menu.Open();
        }
    }
}
