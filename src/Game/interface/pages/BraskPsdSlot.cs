/*
 * Draws one item cell and remembers what it shows for the terminal view. Show is meant to be
 * called repeatedly: it keeps the last model id, count and border state, so costly or redundant
 * work happens only on a change. An item's look is chosen in order: a model, then a texture, then
 * the plain icon. Drag events pass straight to the scroll view, which the owning bar may assign.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>One item cell of a bar or grid; drags on it are handed to its scroll view, so the bar scrolls.</summary>
/// <remarks>On the terminal view it reads as its item and count, its effect (a buff cell) or as empty, marked when selected.</remarks>
public sealed class BraskPsdSlot : Component, IDragCandidateReceiver, IDragStartReceiver, IDragMoveReceiver, IDragEndReceiver, IScreenReported
{
    public UiButton? button;
    public Entity? normalFrame;
    public Entity? selectedFrame;
    public UiImage? icon;
    public UiRawImage? picture;
    public BraskPsdModelView? model;
    public UiText? nameText;
    public UiText? countText;
    public UiScroll? scroll;
    /// <summary>
    /// Position in the bar, rewritten as a pooled cell is reused; -1 until it has been given one.
    /// </summary>
    public int index = -1;

    /// <summary>The item whose effect the cell reports in place of a count (an armed buff); null for a count.</summary>
    public string? effectOf;

    private string shownTitle = string.Empty;
    private int shownCount;
    private bool shownSelected;
    /// <summary>
    /// Id last handed to the model; null when none is shown, so the next id always triggers
    /// ShowIcon.
    /// </summary>
    private string? modelId;
    /// <summary>
    /// Starts at a value no real count has, so the first Show writes the text even for 0.
    /// </summary>
    private int countPainted = int.MinValue;
    private bool borderPainted;

    public static void PaintSelectBorder(Entity? frame)
    {
        if (frame == null)
        {
            return;
        }

        foreach (var image in frame.InChildrenAll<UiImage>(true))
        {
            image.Enabled = true;
            image.Colour = Rgba.White;
        }
    }

    public void Show(string title, int count, Texture? texture, bool selected) => Show(title, count, texture, selected, null);

    public string ScreenCaption => shownTitle.Length > 0 ? shownTitle : "empty";

    public string ScreenValue
    {
        get
        {
            if (shownTitle.Length == 0)
            {
                return string.Empty;
            }

            // An effect text wins over the count, but a missing item or empty description falls
            // back to it. A selected cell with count 3 reads "x3, selected"; with count 0 it reads
            // "selected".
            var effect = effectOf != null ? BraskEconomy.Item(effectOf)?.LocalizedDescription : null;
            var value = effect is { Length: > 0 } ? effect : shownCount > 0 ? "x" + shownCount.ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Empty;
            return shownSelected ? (value.Length > 0 ? value + ", selected" : "selected") : value;
        }
    }

    public void Show(string title, int count, Texture? texture, bool selected, string? id)
    {
        // An empty title is what makes a cell empty: it suppresses the selection, name, count and
        // images whatever the other arguments say.
        var empty = string.IsNullOrEmpty(title);
        shownTitle = title ?? string.Empty;
        shownCount = count;
        shownSelected = selected && !empty;
        var frameImage = normalFrame?.Get<UiImage>();
        if (normalFrame != null)
        {
            BraskPsdUiNav.SetShown(normalFrame, true);
            if (frameImage != null)
            {
                var c = frameImage.Colour;
                // Only the alpha is forced to 1; the frame keeps its own colour.
                frameImage.Colour = new Rgba(c.r, c.g, c.b, 1f);
            }
        }

        var selectedShown = selected && !empty;
        BraskPsdUiNav.SetShown(selectedFrame, selectedShown);

        // The bar repaints every frame: the border is painted when it comes up, not again while it stays.
        if (selectedShown && !borderPainted)
        {
            PaintSelectBorder(selectedFrame);
        }

        // Stored on every call, so hiding the border clears it and the next selection paints the
        // border again.
        borderPainted = selectedShown;

        // Redirects the button's tint to the frame only when it points elsewhere, which avoids
        // setting it again on each repaint.
        if (button != null && frameImage != null && !ReferenceEquals(button.TintTarget, frameImage))
        {
            button.TintTarget = frameImage;
            button.Tinting = TintMode.Colours;
        }

        if (nameText != null)
        {
            BraskPsdUiNav.SetShown(nameText.Entity, !empty);
            nameText.Text = title ?? string.Empty;
        }

        if (countText != null)
        {
            BraskPsdUiNav.SetShown(countText.Entity, !empty && count > 0);
            // The text is rebuilt only when the number changes, even if the label is hidden for an
            // empty cell.
            if (count != countPainted)
            {
                countPainted = count;
                countText.Text = "x" + count;
            }
        }

        // Looked up on the picture's object only while no model is known; a cell without one
        // repeats the lookup at each call.
        model ??= picture?.Entity.Get<BraskPsdModelView>();
        var modelShows = false;
        if (empty || string.IsNullOrEmpty(id) || model == null)
        {
            // An empty cell clears the model every time. An item without an id clears it only if
            // an id was shown before.
            if (model != null && (empty || modelId != null))
            {
                modelId = null;
                model.Clear();
            }
        }
        else
        {
            if (id != modelId)
            {
                modelId = id;
                model.ShowIcon(id);
            }

            // Having an id is not enough: the model counts as showing only while its target is
            // enabled, otherwise the texture is used.
            modelShows = model.Target != null && model.Target.Enabled;
        }

        var pictureShown = false;
        if (picture != null)
        {
            if (modelShows)
            {
                // The texture is left untouched here, because overwriting it would replace what
                // the model view displays.
                picture.Enabled = true;
            }
            else
            {
                picture.Texture = texture;
                picture.Enabled = !empty && texture != null;
            }

            pictureShown = picture.Enabled;
        }

        if (icon != null)
        {
            // The last resort for an item with neither a model nor a texture.
            icon.Enabled = !empty && !pictureShown;
        }
    }

    public void OnDragCandidate(PointerEvent e) => scroll?.OnDragCandidate(e);

    public void OnDragStart(PointerEvent e) => scroll?.OnDragStart(e);

    public void OnDragMove(PointerEvent e) => scroll?.OnDragMove(e);

    public void OnDragEnd(PointerEvent e) => scroll?.OnDragEnd(e);
}
