namespace ZMR.AdFrame;

/// <summary>Size of a prompt window: the window is scaled by the value × 0.5.</summary>
public enum Scale
{
    Small = 1,
    Middle = 2,
    Big = 3,
}

/// <summary>What one prompt window shows and does.</summary>
public sealed class HUDMessage
{
    public int ID = 101;
    public string Title = "提示";
    public string Content = "提示内容";
    public bool BtnShow;
    public bool MiddleBtnShow;
    public bool CloseBtnEnable;
    public bool CloseEnable = true;
    public string ConfirmText = "确认";
    public string CancelText = "取消";
    public Action? ShowAction;
    public Action? ConfirmAction;
    public Action? CancelAction;
    public Action? HideAction;
    public Scale Scale = Scale.Middle;
    public bool ConfirmVideo;
    public bool CloseOnConfirm = true;
    public bool CloseOnCancel = true;

    public HUDMessage()
    {
    }

    public HUDMessage(string title, string content)
    {
        Title = title;
        Content = content;
    }
}
