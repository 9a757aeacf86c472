// BraskLanguageMenu: the codex page: sword catalogue with its filters and pages, and the relics and consumables met.
using System.Globalization;
using System.Text;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>The codex page: the sword catalogue with the player's discoveries, and the relics and consumables met.</summary>
public sealed partial class BraskLanguageMenu
{
    /// <summary>
    /// RelicPicture appends the item id to this to form the asset path.
    /// </summary>
    public const string RelicPortraitFolder = "Brask/RelicPortraits/";

    private static readonly Rgba CellSelected = new(0.22f, 0.17f, 0.10f, 1f);
    private static readonly Rgba CellNormal = new(0.10f, 0.09f, 0.07f, 0.94f);
    /// <summary>
    /// Image colour for a sword without a discovery; its picture is still shown, only darkened.
    /// </summary>
    private static readonly Rgba Undiscovered = new(0.065f, 0.067f, 0.06f, 1f);
    /// <summary>
    /// The same role for relics and consumables not yet known, here fully black.
    /// </summary>
    private static readonly Rgba Unknown = new(0f, 0f, 0f, 1f);

    /// <summary>
    /// Cleared and refilled by each FilteredWeapons call, which returns this very list. A caller
    /// must finish with one result before asking for the next; relicList works the same way for
    /// VisibleRelics.
    /// </summary>
    private readonly List<BraskCodexEntry> weaponList = [];
    private readonly List<BraskItemDefinition> relicList = [];

    public int CodexTab => codexTab;

    public int WeaponPage => pageIndex;

    public int SelectedWeapon => selectedId;

    public int RelicPage => relicPage;

    public string? SelectedRelic => selectedRelic;

    /// <summary>
    /// Connects the codex controls to the state they change. Each handler changes its state first
    /// and then redraws, since the refresh methods read only the stored fields.
    /// </summary>
    private void BindCodexClicks(BraskMenuView v)
    {
        Listen(v.weaponTab, () => SetCodexTab(0));
        Listen(v.relicTab, () => SetCodexTab(1));
        Listen(v.consumableTab, () => SetCodexTab(2));
        Listen(v.family, () =>
        {
            // Steps through the families and returns to 0, which means no family filter. The page
            // goes back to the first because the old number belonged to a list of another length.
            filter = (filter + 1) % Families.Length;
            pageIndex = 0;
            RefreshCodex();
        });
        Listen(v.found, () =>
        {
            onlyFound = !onlyFound;
            pageIndex = 0;
            RefreshCodex();
        });
        Listen(v.weaponPrev, () => StepWeaponPage(-1));
        Listen(v.weaponNext, () => StepWeaponPage(1));
        BindCells(v.weaponCells, ChooseWeaponCell);
        Listen(v.relicFilter, () =>
        {
            // Cycles 0, 1, 2: all items, known ones, unlocked ones.
            relicFilter = (relicFilter + 1) % 3;
            relicPage = 0;
            RefreshCodex();
        });
        Listen(v.relicPrev, () => StepRelicPage(-1));
        Listen(v.relicNext, () => StepRelicPage(1));
        BindCells(v.relicCells, ChooseRelicCell);
    }

    private void SetCodexTab(int tab)
    {
        codexTab = tab;
        // Relics and consumables share relicPage, so opening either starts at its first page. The
        // sword tab has its own pageIndex and returns to the page last viewed.
        if (tab > 0)
        {
            relicPage = 0;
        }

        RefreshCodex();
    }

    public void RefreshCodex()
    {
        // Comes before the view check, so relics are observed even when there is no view, and
        // before the drawing, so the counts below read the codex after it.
        if (room != null)
        {
            BraskCodex.ObserveRelics(room.Campaign);
        }

        var v = view;
        if (v == null)
        {
            return;
        }

        BraskMenuView.Label(v.weaponTab, BraskLocalization.T("codex.weapons"));
        BraskMenuView.Label(v.relicTab, BraskLocalization.T("codex.relics"));
        BraskMenuView.Label(v.consumableTab, BraskLocalization.T("codex.consumables"));
        BraskMenuView.Paint(v.weaponTab, codexTab == 0);
        BraskMenuView.Paint(v.relicTab, codexTab == 1);
        BraskMenuView.Paint(v.consumableTab, codexTab == 2);
        BraskMenuView.SetShown(v.weaponPanel, codexTab == 0);
        // Tabs 1 and 2 share one panel; VisibleRelics decides from codexTab which kind of item
        // fills it.
        BraskMenuView.SetShown(v.relicPanel, codexTab != 0);
        if (codexTab == 0)
        {
            RefreshWeapons();
        }
        else
        {
            RefreshRelics();
        }
    }

    /// <summary>The catalogue in its order, by the family filter and, with the found switch, discovered entries only.</summary>
    public List<BraskCodexEntry> FilteredWeapons()
    {
        weaponList.Clear();
        foreach (var entry in BraskCodex.Entries)
        {
            // Filter values are one higher than family numbers because 0 is taken by "all": filter
            // 3 lets through family 2.
            if ((filter == 0 || entry.family == filter - 1) && (!onlyFound || BraskCodex.Find(entry.id) != null))
            {
                weaponList.Add(entry);
            }
        }

        return weaponList;
    }

    /// <summary>
    /// Redraws the sword tab after first repairing the page and the selection, either of which may
    /// no longer fit the filtered list.
    /// </summary>
    public void RefreshWeapons()
    {
        var v = view;
        if (v == null)
        {
            return;
        }

        var list = FilteredWeapons();
        var pages = Pages(list.Count);
        // Pages returns at least 1, so the upper bound is never below 0, even for an empty list.
        pageIndex = Math.Clamp(pageIndex, 0, pages - 1);
        // A selection that the filter has removed moves to the first entry of the whole list,
        // which need not be on the page shown; an empty list gives -1.
        if (!list.Exists(e => e.id == selectedId))
        {
            selectedId = list.Count > 0 ? list[0].id : -1;
        }

        var catalogue = BraskCodex.Entries;
        // Counted over the full catalogue, so the family and found filters do not alter the
        // progress figure.
        var discovered = 0;
        foreach (var entry in catalogue)
        {
            if (BraskCodex.Find(entry.id) != null)
            {
                discovered++;
            }
        }

        SetText(v.codexCount, Count(discovered, catalogue.Length));
        BraskMenuView.Label(v.family, T("family." + Families[Math.Clamp(filter, 0, Families.Length - 1)]));
        BraskMenuView.Label(v.found, T(onlyFound ? "foundOnly" : "showAll"));
        BraskMenuView.Paint(v.found, onlyFound);
        FillCells(v.weaponCells, list, pageIndex);
        BraskMenuView.SetShown(v.weaponEmpty, list.Count == 0);
        if (list.Count == 0)
        {
            SetText(v.weaponEmpty, T("noDiscovery"));
        }

        SetText(v.weaponPage, Count(pageIndex + 1, pages));
        BraskCodexEntry? selected = null;
        foreach (var entry in catalogue)
        {
            if (entry.id == selectedId)
            {
                selected = entry;
                break;
            }
        }

        var discovery = selected != null ? BraskCodex.Find(selected.id) : null;
        // An undiscovered sword keeps its picture in the dark colour, while its name and grade are
        // withheld below.
        ShowPicture(v.weaponPortrait, selected != null ? BraskCodex.Picture(selected) : null, discovery != null ? Rgba.White : Undiscovered);
        if (selected == null)
        {
            SetText(v.weaponName, string.Empty);
            SetText(v.weaponGrade, string.Empty);
            return;
        }

        var known = discovery != null;
        SetText(v.weaponName, known ? BraskLocalization.T("sword." + selected.id.ToString(CultureInfo.InvariantCulture) + ".name", selected.name) : "???", known ? Ink : Muted);
        SetText(v.weaponGrade, known ? T("bestGrade") + "  +" + discovery!.best.ToString(CultureInfo.InvariantCulture) : T("undiscovered"));
    }

    /// <summary>
    /// Maps one page of the list onto the cells: cell i shows entry page * GridSize + i. If
    /// GridSize were 12, cell 3 of page 2 would show entry 27. Pages count from 0 here and are
    /// shown to the player from 1.
    /// </summary>
    public void FillCells(BraskMenuCell?[]? cells, List<BraskCodexEntry> list, int page)
    {
        if (cells == null)
        {
            return;
        }

        for (var i = 0; i < cells.Length; i++)
        {
            var cell = cells[i];
            if (cell == null)
            {
                continue;
            }

            var at = (page * BraskMenuView.GridSize) + i;
            // On a last page that is not full, the cells past the end of the list are hidden and
            // left unfilled.
            BraskMenuView.SetShown(cell, at < list.Count);
            if (at >= list.Count)
            {
                continue;
            }

            var entry = list[at];
            var discovery = BraskCodex.Find(entry.id);
            PaintCell(cell, entry.id == selectedId);
            ShowPicture(cell.picture, BraskCodex.Picture(entry), discovery != null ? Rgba.White : Undiscovered);
            // The cell shows the catalogue entry's own grade, whereas the detail panel shows the
            // best grade stored in the discovery.
            SetText(cell.label, discovery != null ? "+" + entry.grade.ToString(CultureInfo.InvariantCulture) : "???", discovery != null ? Ink : Muted);
            // The dot marks a discovery not yet looked at; a null discovery fails the pattern, so
            // undiscovered swords get none.
            BraskMenuView.SetShown(cell.dot, discovery is { seen: false });
        }
    }

    /// <summary>
    /// Takes a cell's position on the current page and rebuilds the filtered list to find its
    /// entry. A negative index or one past the end changes nothing.
    /// </summary>
    public void ChooseWeaponCell(int index)
    {
        var list = FilteredWeapons();
        var at = (pageIndex * BraskMenuView.GridSize) + index;
        if (index < 0 || at >= list.Count)
        {
            return;
        }

        selectedId = list[at].id;
        // Called before the refresh so that the redraw reads the discovery's state after it.
        BraskCodex.Seen(selectedId);
        RefreshWeapons();
    }

    public void StepWeaponPage(int direction)
    {
        // The sum can be -1 or one past the last page, so it goes through Wrap with the current
        // page count; RefreshWeapons then clamps the result again.
        pageIndex = Wrap(pageIndex + direction, Pages(FilteredWeapons().Count));
        RefreshWeapons();
    }

    /// <summary>The economy table's items of the open tab that are not held back, by the relic filter.</summary>
    public List<BraskItemDefinition> VisibleRelics()
    {
        relicList.Clear();
        var consumables = codexTab == 2;
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            // ShowRelicCodex repeats these three conditions to work out an item's page, so the two
            // must change together.
            if (item == null || BraskEconomy.Deferred(item.id) || item.consumable != consumables)
            {
                continue;
            }

            if ((relicFilter == 1 && !BraskCodex.KnownRelic(item)) || (relicFilter == 2 && !BraskCodex.RelicUnlocked(item)))
            {
                continue;
            }

            relicList.Add(item);
        }

        return relicList;
    }

    /// <summary>
    /// Redraws the panel shared by relics and consumables, in the same order as RefreshWeapons:
    /// list, page, selection, cells, then details.
    /// </summary>
    public void RefreshRelics()
    {
        var v = view;
        if (v == null)
        {
            return;
        }

        var list = VisibleRelics();
        var consumables = codexTab == 2;
        int known = 0, total = 0;
        // Counts every item of the tab that is not held back, ignoring relicFilter, so the
        // collected figure stays the same while the filter changes.
        foreach (var item in BraskEconomy.Data.items ?? [])
        {
            if (item != null && !BraskEconomy.Deferred(item.id) && item.consumable == consumables)
            {
                total++;
                if (BraskCodex.KnownRelic(item))
                {
                    known++;
                }
            }
        }

        var pages = Pages(list.Count);
        relicPage = Math.Clamp(relicPage, 0, pages - 1);
        // Falls back to the first listed item, or to null when the filter leaves nothing.
        if (!list.Exists(i => i.id == selectedRelic))
        {
            selectedRelic = list.Count > 0 ? list[0].id : null;
        }

        SetText(v.codexCount, BraskLocalization.F("codex.collected", known, total));
        BraskMenuView.Label(v.relicFilter, BraskLocalization.T(relicFilter switch
        {
            1 => "menu2.foundOnly",
            2 => "codex.unlockedOnly",
            _ => "menu2.showAll",
        }));
        if (v.relicCells != null)
        {
            for (var i = 0; i < v.relicCells.Length; i++)
            {
                var cell = v.relicCells[i];
                if (cell == null)
                {
                    continue;
                }

                var at = (relicPage * BraskMenuView.GridSize) + i;
                BraskMenuView.SetShown(cell, at < list.Count);
                if (at >= list.Count)
                {
                    continue;
                }

                var item = list[at];
                var isKnown = BraskCodex.KnownRelic(item);
                PaintCell(cell, item.id == selectedRelic);
                ShowPicture(cell.picture, RelicPicture(item.id), isKnown ? Rgba.White : Unknown);
                SetText(cell.label, isKnown ? item.LocalizedName : "???", isKnown ? Ink : Muted);
                // Unlike the sword grid, where the dot means unseen, here it marks each known
                // item.
                BraskMenuView.SetShown(cell.dot, isKnown);
            }
        }

        BraskMenuView.SetShown(v.relicEmpty, list.Count == 0);
        if (list.Count == 0)
        {
            SetText(v.relicEmpty, T("noDiscovery"));
        }

        SetText(v.relicPage, Count(relicPage + 1, pages));
        var selected = BraskEconomy.Item(selectedRelic);
        // True only when selected is not null, which the selected! in the kind line below relies
        // on.
        var knownSelected = selected != null && BraskCodex.KnownRelic(selected);
        ShowPicture(v.relicPortrait, selected != null ? RelicPicture(selected.id) : null, knownSelected ? Rgba.White : Unknown);
        SetText(v.relicName, selected == null ? string.Empty : knownSelected ? selected.LocalizedName : "???");
        SetText(v.relicKind, !knownSelected ? string.Empty : BraskLocalization.T(KindKey(selected!)));
        SetText(v.relicBody, RelicDetail(selected, knownSelected));
    }

    /// <summary>
    /// Picks the text key by kind: consumables split on IsBraskUse, one relic id has a key of its
    /// own, and the remaining relics count as passive.
    /// </summary>
    private static string KindKey(BraskItemDefinition item) =>
        item.consumable ? (BraskCampaign.IsBraskUse(item.id) ? "use.kind_active" : "use.kind_instant")
        : item.id == "dragonpardon" ? "use.kind_vanishing" : "codex.passive";

    /// <summary>
    /// Builds the detail text from the description, the source line with item.min, a price line for
    /// relics only, and the unlock section if the item has a condition. A null item gives an empty
    /// text, an unknown one only question marks.
    /// </summary>
    public string RelicDetail(BraskItemDefinition? item, bool known)
    {
        if (item == null)
        {
            return string.Empty;
        }

        if (!known)
        {
            return "???";
        }

        var text = new StringBuilder(item.LocalizedDescription);
        text.Append("\n\n").Append(BraskLocalization.F(item.consumable ? "codex.merchantFrom" : "codex.relicFrom", item.min));
        if (!item.consumable)
        {
            text.Append('\n').Append(BraskLocalization.F("ui.relic_sword_price", item.price));
        }

        if (!string.IsNullOrEmpty(item.unlock))
        {
            text.Append("\n\n").Append(BraskLocalization.T(BraskCodex.RelicUnlocked(item) ? "codex.unlocked" : "codex.unlockCondition")).Append('\n');
            // Starts as the raw unlock id and becomes the matching achievement's description in
            // the current language; without a match the id itself is passed as the fallback.
            var fallback = item.unlock;
            foreach (var definition in BraskAchievements.Definitions)
            {
                if (definition.id == item.unlock)
                {
                    fallback = BraskLocalization.IsEnglish ? definition.descriptionEn : definition.descriptionKo;
                    break;
                }
            }

            text.Append(BraskLocalization.T("achievement." + item.unlock + ".description", fallback));
        }

        return text.ToString();
    }

    /// <summary>The item's portrait, loaded once; a missing one is remembered as missing.</summary>
    public Texture? RelicPicture(string? id)
    {
        // Leaves before the lookup, since a dictionary throws on a null key.
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }

        // A stored null counts as a hit here, so a portrait that failed to load is not requested
        // again.
        if (!relicPictures.TryGetValue(id, out var picture))
        {
            picture = Assets.Load<Texture>(RelicPortraitFolder + id);
            relicPictures[id] = picture;
        }

        return picture;
    }

    /// <summary>
    /// Works like ChooseWeaponCell on the relic list, but only moves the selection and marks
    /// nothing as seen.
    /// </summary>
    public void ChooseRelicCell(int index)
    {
        var list = VisibleRelics();
        var at = (relicPage * BraskMenuView.GridSize) + index;
        if (index < 0 || at >= list.Count)
        {
            return;
        }

        selectedRelic = list[at].id;
        RefreshRelics();
    }

    public void StepRelicPage(int direction)
    {
        relicPage = Wrap(relicPage + direction, Pages(VisibleRelics().Count));
        RefreshRelics();
    }

    /// <summary>
    /// Selects a sword from outside the grid. Tab, filter and page stay as they are, so a refresh
    /// replaces the id if the current filter excludes it. With the codex not on screen only the
    /// state changes.
    /// </summary>
    public void SelectCodex(int id)
    {
        selectedId = id;
        BraskCodex.Seen(id);
        if (IsOpen && CurrentPage == Page.Codex)
        {
            ApplyPage();
        }
    }

    /// <summary>
    /// Turns the menu to one item's codex entry. It also works while the menu is closed, when only
    /// the state is set. An id without an item opens the relic tab and leaves relicPage unchanged.
    /// </summary>
    public void ShowRelicCodex(string id)
    {
        CurrentPage = Page.Codex;
        confirmation = string.Empty;
        var item = BraskEconomy.Item(id);
        codexTab = item is { consumable: true } ? 2 : 1;
        selectedRelic = id;
        // The position counted below is that of the unfiltered list, so the page would be wrong
        // with a filter active.
        relicFilter = 0;
        if (item != null)
        {
            var position = 0;
            foreach (var other in BraskEconomy.Data.items ?? [])
            {
                if (ReferenceEquals(other, item))
                {
                    break;
                }

                // Counts the listed items of the same kind that come before this one. With a
                // GridSize of 12, position 14 would give page 1, cell 2, both counted from 0.
                if (other != null && !BraskEconomy.Deferred(other.id) && other.consumable == item.consumable)
                {
                    position++;
                }
            }

            relicPage = position / BraskMenuView.GridSize;
        }

        if (IsOpen)
        {
            ApplyPage();
        }
    }

    /// <summary>
    /// Rounds up and never goes below one page. With a GridSize of 12, 12 items give 1 page, 13
    /// give 2, and 0 still gives 1, so an empty list reads "1 / 1".
    /// </summary>
    private static int Pages(int count) => Math.Max(1, (count + BraskMenuView.GridSize - 1) / BraskMenuView.GridSize);

    private static string Count(int a, int b) => a.ToString(CultureInfo.InvariantCulture) + " / " + b.ToString(CultureInfo.InvariantCulture);

    private static void PaintCell(BraskMenuCell cell, bool selected)
    {
        if (cell.background != null)
        {
            cell.background.Colour = selected ? CellSelected : CellNormal;
        }
    }

    private static void ShowPicture(UiRawImage? image, Texture? texture, Rgba colour)
    {
        if (image == null)
        {
            return;
        }

        // Without a texture the image is hidden, so the picture it last held does not stay
        // visible.
        BraskMenuView.SetShown(image, texture != null);
        if (texture != null)
        {
            image.Texture = texture;
            image.Colour = colour;
        }
    }
}
