/*
 * Fills one cell of the gift. Show writes both texts through Line and sets the portrait, and Clear
 * is the same call with empty values, so an element without content is hidden and does not keep
 * the last item's. Each of the three references may be null and is then skipped.
 */
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.Ui;

/// <summary>One item of the encounter gift: its portrait, name and description.</summary>
public sealed class BraskPsdGiftSlot : Component
{
    public UiImage? icon;
    public UiText? nameText;
    public UiText? bodyText;

    public UiImage? Icon => icon;

    public UiText? NameText => nameText;

    public UiText? BodyText => bodyText;

    public void Bind(UiImage? image, UiText? name, UiText? body)
    {
        icon = image;
        nameText = name;
        bodyText = body;
    }

    public void Show(string? title, string? body, Sprite? sprite)
    {
        Line(nameText, title);
        Line(bodyText, body);
        if (icon != null)
        {
            icon.Sprite = sprite;
            icon.Enabled = sprite != null;
            icon.KeepAspect = true;
            icon.Colour = Rgba.White;
        }
    }

    public void Clear() => Show(string.Empty, string.Empty, null);

    private static void Line(UiText? text, string? value)
    {
        if (text == null)
        {
            return;
        }

        text.Style = FontStyle.Normal;
        text.Text = value ?? string.Empty;
        BraskPsdUiNav.SetShown(text.Entity, !string.IsNullOrEmpty(value));
    }
}
