/*
 * Shows the run's held relics in a fixed row of cells and describes the selected one beside them.
 * Bind hands over the room and callbacks and wires the buttons; Open, Select and Tick then all
 * lead to Refresh, which rebuilds the list of filled relic slots, corrects the selection, paints
 * the cells and ends with the detail pane. The selection is a position in that list, not a relic
 * slot, so the two must be converted through the list. Because an open page repaints on every
 * Tick, texts and pictures are cached by relic id.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The page of owned relics: the run's held relics, in slot order, fill the first cells of the grid, and the
/// selected one is described in the detail pane. It only looks; nothing in the run changes.
/// </summary>
public class BraskPsdRelicsPage : Component
{
    /// <summary>
    /// Tried first when loading; the lower-case folder is only the fallback. The id keeps its own
    /// case in both.
    /// </summary>
    public const string PortraitPath = "Brask/RelicPortraits/";
    public const string PortraitPathLower = "brask/relicportraits/";

    public UiButton? closeButton;
    public BraskPsdSlot[] slots = [];
    public UiText? detailTitle;
    public UiText? detailName;
    public UiText? detailBody;
    public UiRawImage? detailPicture;
    public UiImage? detailIcon;
    public BraskPsdModelView? detailModel;

    /// <summary>
    /// Holds null for an id whose load failed, so the repaint does not search for it again on each
    /// Tick.
    /// </summary>
    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    private readonly List<int> map = new();
    private readonly Dictionary<string, string> titles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> bodies = new(StringComparer.Ordinal);
    private int titlesVersion = int.MinValue;
    private HalvBraskRoom? room;
    private Action? closePopups;
    private Func<string, Texture?>? pictureOf;
    private bool wired;
    /// <summary>
    /// Index into map, equal to the cell index; -1 means nothing is selected.
    /// </summary>
    private int selected = -1;
    /// <summary>
    /// The id last painted in the detail pane, compared so that the model and icon are loaded only
    /// when the relic changes.
    /// </summary>
    private string? paintedId;

    public bool IsOpen => IsAlive && Entity.Active;

    public int Selected => selected;

    /// <summary>For each shown cell, the relic slot it shows.</summary>
    public IReadOnlyList<int> Map => map;

    public string? PaintedId => paintedId;

    /// <summary>
    /// Can be called again to swap the room and callbacks. The listeners are added only on the
    /// first call, as a second set would run each click twice.
    /// </summary>
    public void Bind(HalvBraskRoom owner, Action? closeAllAction, Func<string, Texture?>? pictureLookup)
    {
        room = owner;
        closePopups = closeAllAction;
        pictureOf = pictureLookup;
        ResolveDetailRefs();
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(closeButton, Close);
        for (var i = 0; i < slots.Length; i++)
        {
            var cell = slots[i];
            if (cell == null)
            {
                continue;
            }

            cell.index = i;
            // Each handler needs its own copy: a for loop shares one i among its lambdas, so by
            // click time they would all see slots.Length.
            var at = i;
            BraskPsdUiNav.Listen(cell.button, () => Select(at));
        }
    }

    public void Open()
    {
        // Runs before Present because Close uses the same action to shut this page; in the other
        // order the page could close itself while opening.
        closePopups?.Invoke();
        selected = -1;
        Refresh();
        BraskPsdUiNav.Present(Entity);
    }

    public void Close()
    {
        if (closePopups != null)
        {
            closePopups();
        }
        else
        {
            Dismiss();
        }
    }

    public void Dismiss() => BraskPsdUiNav.Dismiss(Entity);

    public void Tick()
    {
        if (IsOpen)
        {
            Refresh();
        }
    }

    public void Select(int index)
    {
        // Checked against the last Refresh, so clicks on empty cells do nothing: with three
        // relics, only 0 to 2 pass.
        if (index < 0 || index >= map.Count)
        {
            return;
        }

        selected = index;
        Refresh();
    }

    public void Refresh()
    {
        map.Clear();
        var relics = room != null && room.IsAlive ? room.Campaign.relics : null;
        if (relics == null || slots.Length == 0)
        {
            return;
        }

        // Empty relic slots are skipped and the rest close up: relics in slots 0 and 2 give a map
        // of [0, 2], so cell 1 shows slot 2.
        for (var i = 0; i < relics.Length; i++)
        {
            if (relics[i] != null && !string.IsNullOrEmpty(relics[i].id))
            {
                map.Add(i);
            }
        }

        // A selection past the end goes to the first relic, not the last: 4 with three relics left
        // becomes 0. Otherwise the position is kept, even if another relic has moved into it.
        if (selected >= map.Count)
        {
            selected = map.Count > 0 ? 0 : -1;
        }

        if (map.Count > 0 && selected < 0)
        {
            selected = 0;
        }

        for (var i = 0; i < slots.Length; i++)
        {
            var cell = slots[i];
            if (cell == null || !cell.IsAlive)
            {
                continue;
            }

            if (i < map.Count)
            {
                var relic = relics[map[i]];
                // Cannot be null here, since map takes only slots with a non-empty id.
                var id = relic.id!;
                var title = Title(id);
                cell.Show(title, Math.Max(1, relic.rank), Picture(id), i == selected, id);
                if (cell.nameText != null)
                {
                    BraskPsdUiNav.SetShown(cell.nameText.Entity, true);
                    cell.nameText.Text = title;
                }

                BraskPsdUiNav.SetShown(cell.countText?.Entity, false);
            }
            else
            {
                // Cells past the last relic are blanked, or a relic that has left the run would
                // stay on view.
                cell.Show(string.Empty, 0, null, false, null);
                BraskPsdUiNav.SetShown(cell.nameText?.Entity, false);
            }
        }

        PaintDetail(relics);
    }

    /// <summary>The portrait of an id: the HUD page's, else loaded once here; a miss is remembered too.</summary>
    public Texture? Picture(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        // Asked on each call and its misses are not stored here, so a picture it gains later
        // replaces the one loaded by this page.
        var shared = pictureOf?.Invoke(id);
        if (shared != null)
        {
            return shared;
        }

        if (!pictures.TryGetValue(id, out var texture))
        {
            texture = Assets.Load<Texture>(PortraitPath + id) ?? Assets.Load<Texture>(PortraitPathLower + id);
            pictures[id] = texture;
        }

        return texture;
    }

    // Repainted after every frame while open: texts are looked up once per id and language load.
    private string Title(string id) => Cached(titles, id, static i => BraskEconomy.Item(i)?.LocalizedName ?? i);

    private string Body(string id) => Cached(bodies, id, static i => BraskEconomy.Item(i)?.LocalizedDescription ?? string.Empty);

    private string Cached(Dictionary<string, string> cache, string id, Func<string, string> make)
    {
        // Both caches share one version, so whichever text is asked for first after a language
        // load empties the two together.
        if (titlesVersion != BraskLocalization.Version)
        {
            titlesVersion = BraskLocalization.Version;
            titles.Clear();
            bodies.Clear();
        }

        if (!cache.TryGetValue(id, out var text))
        {
            text = make(id);
            cache[id] = text;
        }

        return text;
    }

    private void PaintDetail(BraskRelic[] relics)
    {
        // With no relic the id is null, which blanks the texts and picture instead of leaving the
        // last relic's.
        var id = selected >= 0 && selected < map.Count ? relics[map[selected]].id : null;
        if (detailTitle != null)
        {
            detailTitle.Text = id == null ? string.Empty : Title(id);
        }

        if (detailBody != null)
        {
            detailBody.Text = id == null ? string.Empty : Body(id);
        }

        BraskPsdUiNav.SetShown(detailName?.Entity, false);
        PaintPicture(id);
    }

    /// <summary>
    /// Picks one way to show the relic: the model view if there is one, else the raw picture, with
    /// the icon sprite standing in when no texture is found.
    /// </summary>
    private void PaintPicture(string? id)
    {
        if (detailPicture == null && detailModel == null && detailIcon == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(id))
        {
            paintedId = null;
            detailModel?.Clear();
            if (detailPicture != null)
            {
                detailPicture.Texture = null;
                detailPicture.Enabled = false;
            }

            if (detailIcon != null)
            {
                detailIcon.Enabled = false;
            }

            return;
        }

        var changed = id != paintedId;
        paintedId = id;
        if (detailModel != null)
        {
            if (changed)
            {
                detailModel.ShowIcon(id);
            }

            // The icon gives way only once the model's target is enabled; until then picture and
            // icon stay as they were.
            if (detailModel.Target != null && detailModel.Target.Enabled)
            {
                if (detailPicture != null)
                {
                    detailPicture.Enabled = true;
                }

                if (detailIcon != null)
                {
                    detailIcon.Enabled = false;
                }
            }

            return;
        }

        var texture = Picture(id);
        if (detailPicture != null)
        {
            detailPicture.Texture = texture;
            detailPicture.Colour = Rgba.White;
            detailPicture.Enabled = texture != null;
        }

        if (detailIcon == null)
        {
            return;
        }

        if (texture != null)
        {
            detailIcon.Enabled = false;
            return;
        }

        // Loaded only for a new id. A miss leaves the sprite null, which hides the icon below.
        if (changed)
        {
            detailIcon.Sprite = Assets.Load<Sprite>(PortraitPath + id) ?? Assets.Load<Sprite>(PortraitPathLower + id);
        }

        detailIcon.KeepAspect = true;
        detailIcon.Colour = Rgba.White;
        detailIcon.Enabled = detailIcon.Sprite != null;
    }

    /// <summary>
    /// Fills in references that were not assigned, and leaves them all alone when the detail pane
    /// is not found.
    /// </summary>
    private void ResolveDetailRefs()
    {
        var detail = Xform.Find("Board/Detail");
        if (detail == null)
        {
            return;
        }

        detailTitle ??= detail.Find("Title")?.Entity.Get<UiText>();
        detailName ??= detail.Find("Name")?.Entity.Get<UiText>();
        detailBody ??= detail.Find("Body")?.Entity.Get<UiText>();
        var firstCellPicture = slots.Length > 0 ? slots[0]?.picture : null;
        // A reference to the first cell's picture would paint the detail into the grid, so it is
        // looked up again; if the pane has no picture, the old reference stays.
        if (detailPicture == null || ReferenceEquals(detailPicture, firstCellPicture))
        {
            detailPicture = detail.Find("Picture")?.Entity.Get<UiRawImage>() ?? detailPicture;
        }

        if (detailPicture != null)
        {
            // Must follow the choice above, as the model view is taken from the picture that was
            // settled on.
            detailModel ??= detailPicture.Entity.Get<BraskPsdModelView>();
        }
    }
}
