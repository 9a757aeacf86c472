/*
 * Holds the widgets of one save row and finds the missing ones by child name when BindParts runs,
 * on creation and again when the view asks; a field already set is kept.
 */
using Engine;
using Engine.Ui;

/// <summary>One row of the save-slot page.</summary>
public sealed class BraskMenuSlot : Component, IMenuPart
{
    public UiImage? background;
    public UiImage? accent;
    public UiText? title;
    public UiText? detail;
    public UiButton? select;
    public UiText? selectLabel;

    protected override void OnCreated() => BindParts();

    public void BindParts()
    {
        background ??= Entity.Get<UiImage>();
        accent ??= Xform.FindChild("Accent")?.Entity.Get<UiImage>();
        title ??= Xform.FindChild("Title")?.Entity.Get<UiText>();
        detail ??= Xform.FindChild("Detail")?.Entity.Get<UiText>();
        select ??= Xform.FindChild("Select")?.Entity.Get<UiButton>();
        // Needs select resolved first, since the label is searched for beneath it.
        selectLabel ??= select?.Entity.InChildren<UiText>(true);
    }
}
