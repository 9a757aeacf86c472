using Engine.Rendering;

namespace Engine.Gui;

public enum OverlayCallKind { Label, Box, Button, Picture, Fill, ClipBegin, ClipEnd, StretchedPicture }

/// <summary>
/// One recorded immediate-mode draw call with the state it was made under. Rect is in the coordinates the caller
/// gave (before the matrix and clip offset); <see cref="ScreenRect"/> is where it lands in GUI pixels. A value, so
/// recording a call allocates nothing.
/// </summary>
public readonly record struct OverlayCall(
    OverlayCallKind Kind,
    Rect2 Rect,
    string? Text,
    OverlayStyle? Style,
    Texture? Texture,
    Rgba FillColour,
    Mat4 Matrix,
    Rgba Colour,
    Rgba ContentColour,
    int Depth,
    bool Enabled,
    bool Hover,
    bool Pressed,
    Component? Owner)
{
    /// <summary>The bounding box of the rect after the clip offset and matrix, in GUI pixels.</summary>
    public Rect2 ScreenRect { get; init; }
}
