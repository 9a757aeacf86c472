/*
 * Runs one reusable prompt window. OnCreated wires the buttons once, and ShowWnd then copies a
 * message's texts, flags and actions into the fields those handlers read, so a reused window acts
 * on its latest message. Closing goes through CloseWnd, which obeys closeEnable, or through
 * CloseWndImmediate, which does not. OnHideAnimation is a separate fading exit that its caller
 * must run as a routine.
 */
using System.Collections;
using Engine;
using Engine.Ui;

namespace ZMR.AdFrame;

/// <summary>A prompt window: title, text and up to four buttons, filled from a message.</summary>
public sealed class HUDWnd : Component
{
    public float fadeSpeed = 5f;
    public UiGroup? thisGroup;
    public UiCanvas? thisCanvas;
    public bool isFading;
    public UiText? titleText;
    public UiText? contentText;
    public UiText? confirmText;
    public UiText? cancelText;
    public UiButton? closeBtn;
    public UiButton? middleBtn;
    public UiButton? confirmBtn;
    public UiButton? cancleBtn;
    public UiImage? videoImg;
    public Action? showAction;
    public Action? confirmAction;
    /// <summary>
    /// ShowWnd does not fill this field from the message, so it keeps whatever was assigned to it.
    /// </summary>
    public Action? middleAction;
    public Action? cancelAction;
    public Action? hideAction;
    public Scale scale = Scale.Middle;
    public bool closeEnable;
    public bool _closeOnConfirm = true;
    public bool _closeOnCancel = true;

    /// <summary>
    /// Looks the group up on demand, so ShowWnd does not depend on OnCreated having run first.
    /// </summary>
    public UiGroup? ThisGroup => thisGroup ??= Get<UiGroup>();

    protected override void OnCreated()
    {
        thisCanvas ??= Get<UiCanvas>();
        thisGroup ??= Get<UiGroup>();
        closeBtn?.Clicked.AddListener(CloseWnd);
        middleBtn?.Clicked.AddListener(() =>
        {
            CloseWnd();
            middleAction?.Invoke();
        });
        confirmBtn?.Clicked.AddListener(OnConfirmClicked);
        cancleBtn?.Clicked.AddListener(OnCancelClicked);
    }

    public void ShowWnd(HUDMessage message)
    {
        SetText(titleText, message.Title);
        SetText(contentText, message.Content);
        SetText(confirmText, message.ConfirmText);
        SetText(cancelText, message.CancelText);
        SetShown(closeBtn, message.BtnShow);
        SetShown(confirmBtn, message.BtnShow);
        SetShown(cancleBtn, message.BtnShow);
        // The middle button needs both flags; MiddleBtnShow alone does not bring it up.
        SetShown(middleBtn, message.BtnShow && message.MiddleBtnShow);
        if (closeBtn is not null)
        {
            closeBtn.Interactable = message.CloseBtnEnable;
        }

        SetShown(videoImg, message.ConfirmVideo);
        showAction = message.ShowAction;
        confirmAction = message.ConfirmAction;
        cancelAction = message.CancelAction;
        hideAction = message.HideAction;
        scale = message.Scale;
        closeEnable = message.CloseEnable;
        _closeOnConfirm = message.CloseOnConfirm;
        _closeOnCancel = message.CloseOnCancel;

        Xform.MoveToLastSibling();
        // Small gives 0.5, Middle 1 and Big 1.5.
        var s = (int)scale * 0.5f;
        Xform.LocalScale = new Vec3(s, s, s);
        if (ThisGroup is { } group)
        {
            // A fade leaves alpha at 0.1 or below, so a reused window would stay almost invisible
            // without this.
            group.Alpha = 1f;
        }

        // The window is active before showAction runs, so that action can work with a visible
        // window.
        Entity.SelfActive = true;
        showAction?.Invoke();
        if (!message.BtnShow)
        {
            // A prompt without buttons gives the user nothing to click, so it closes itself after
            // 1.5 seconds, provided closeEnable is true.
            CallLater(nameof(CloseWnd), 1.5f);
        }
    }

    public void CloseWnd()
    {
        if (!closeEnable)
        {
            return;
        }

        Entity.SelfActive = false;
        hideAction?.Invoke();
    }

    /// <summary>
    /// Ignores closeEnable and runs hideAction while the window is still active, the reverse of the
    /// order in CloseWnd.
    /// </summary>
    public void CloseWndImmediate()
    {
        hideAction?.Invoke();
        Entity.SelfActive = false;
    }

    /// <summary>
    /// Closing comes before the action because the action may show another prompt in this same
    /// window; closing afterwards would hide that new prompt.
    /// </summary>
    public void OnConfirmClicked()
    {
        if (_closeOnConfirm)
        {
            CloseWnd();
        }

        confirmAction?.Invoke();
    }

    public void OnCancelClicked()
    {
        if (_closeOnCancel)
        {
            CloseWnd();
        }

        cancelAction?.Invoke();
    }

    /// <summary>
    /// With fadeSpeed 5, alpha drops by 0.05 a frame, so a full fade takes about 18 frames.
    /// hideAction is passed as a function and is therefore read when the fade ends, not when it
    /// starts.
    /// </summary>
    public IEnumerator OnHideAnimation() =>
        WindowFade.FadeOut(Entity, ThisGroup, fadeSpeed, () => hideAction, fading => isFading = fading);

    private static void SetText(UiText? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    private static void SetShown(Component? widget, bool shown)
    {
        if (widget is not null)
        {
            widget.Entity.SelfActive = shown;
        }
    }
}
