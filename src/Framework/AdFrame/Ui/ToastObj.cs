/*
 * Holds the settings of one toast, which Toast.MakeToast reads. The shorter constructors chain to
 * the full one and fill in a two-second rise and, where no position is given, BOTTOM.
 */
namespace ZMR.AdFrame;

public enum ToastPos
{
    CENTER = 0,
    TOP = 1,
    TOP_LEFT = 2,
    LEFT = 3,
    BOTTOM_LEFT = 4,
    BOTTOM = 5,
    BOTTOM_RIGHT = 6,
    RIGHT = 7,
    TOP_RIGHT = 8,
}

/// <summary>
/// Selects the width of the background, not the time on screen, which comes from ToastObj.duration.
/// </summary>
public enum ToastLength
{
    LENGTH_SHORT = 2,
    LENGTH_LONG = 3,
}

/// <summary>One toast: its text, how long it rises, where and how wide.</summary>
public sealed class ToastObj
{
    public string text = string.Empty;
    /// <summary>
    /// Seconds of rising only; the 0.3-second fade follows, so 2 means 2.3 seconds in all.
    /// </summary>
    public float duration = 2f;
    public ToastPos pos = ToastPos.BOTTOM;
    public ToastLength length = ToastLength.LENGTH_SHORT;

    public ToastObj()
    {
    }

    public ToastObj(string text, float duration, ToastPos pos, ToastLength length)
    {
        this.text = text;
        this.duration = duration;
        this.pos = pos;
        this.length = length;
    }

    public ToastObj(string text, ToastPos pos, ToastLength length)
        : this(text, 2f, pos, length)
    {
    }

    public ToastObj(string text, float duration, ToastLength length)
        : this(text, duration, ToastPos.BOTTOM, length)
    {
    }

    public ToastObj(string text, ToastLength length)
        : this(text, 2f, ToastPos.BOTTOM, length)
    {
    }
}
