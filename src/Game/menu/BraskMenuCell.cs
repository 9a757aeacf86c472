using Engine;
using Engine.Ui;

/// <summary>One place of a codex grid: its button and background, the picture, the label and the new-entry dot.</summary>
public sealed class BraskMenuCell : Component, IMenuPart
{
    public UiButton? button;
    public UiImage? background;
    public UiRawImage? picture;
    public UiText? label;
    public UiImage? dot;

    protected override void OnCreated() => BindParts();

    public void BindParts()
    {
        button ??= Entity.Get<UiButton>();
        background ??= Entity.Get<UiImage>();
        picture ??= Xform.FindChild("Picture")?.Entity.Get<UiRawImage>();
        label ??= Xform.FindChild("Label")?.Entity.Get<UiText>();
        dot ??= Xform.FindChild("Dot")?.Entity.Get<UiImage>();
    }
}
