/*
 * Builds the codex list from the sword codex or the item data and shows it through a small pool of
 * reused rows. Bind wires the buttons, the rows and the scroll listener once; enabling the page or
 * changing the tab runs Rebuild, which refills lines, corrects the selection, repaints the tabs
 * and detail pane, then calls Layout. Scrolling calls Layout alone, which maps pooled rows to
 * lines by the content's position. The fields shown and window remember the last layout, so they
 * must be reset whenever the list is swapped for another.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The codex page's controller: every sword form, relic and consumable in three tabs of one list whose rows
/// are recycled, with a detail pane for the selected line. Unknown entries read "???" over a black silhouette.
/// </summary>
public class BraskPsdCodex : Component
{
    public const string Unknown = "???";

    public static readonly Rgba Ink = new(0.94f, 0.89f, 0.77f, 1f);
    public static readonly Rgba Muted = new(0.62f, 0.58f, 0.48f, 1f);
    public static readonly Rgba RowIdle = new(0.1f, 0.09f, 0.07f, 0.94f);
    public static readonly Rgba RowOn = new(0.28f, 0.22f, 0.13f, 1f);
    public static readonly Rgba TabOn = new(1f, 0.86f, 0.55f, 1f);
    public static readonly Rgba TabOff = new(0.75f, 0.7f, 0.58f, 1f);

    public UiScroll? scroll;
    public RectXform? viewport;
    public RectXform? content;
    /// <summary>
    /// Row height and gap together give the step from one line to the next, 58 with these defaults.
    /// The pooled rows have to be built to the same height, since Layout only moves them.
    /// </summary>
    public float rowHeight = 52f;
    public float spacing = 6f;
    public UiText? countText;
    public UiText? detailName;
    public UiText? detailKind;
    public UiText? detailBody;
    public UiRawImage? detailPicture;
    public UiButton? weaponTab;
    public UiButton? relicTab;
    public UiButton? useTab;
    public UiButton? closeButton;

    private readonly List<BraskPsdCodexRow> pool = new();
    private readonly List<Line> lines = new();
    /// <summary>
    /// Portraits by item id. Failed loads are stored as null too.
    /// </summary>
    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    private Action? onClose;
    private Action<Vec2>? scrolled;
    private int tab;
    private int selected;
    /// <summary>
    /// The line count the content was last sized for; −1 makes the next Layout size it again.
    /// </summary>
    private int shown = -1;
    private int window = -1;
    private bool wired;
    /// <summary>
    /// True while Layout runs, so that a scroll event raised by its own changes can't start a
    /// second pass.
    /// </summary>
    private bool laying;

    public int Tab => tab;

    public int Selected => selected;

    /// <summary>The index of the line the first pooled row shows; −1 until laid out.</summary>
    public int Window => window;

    public IReadOnlyList<Line> Lines => lines;

    public IReadOnlyList<BraskPsdCodexRow> Pool => pool;

    /// <summary>How many times rows were painted; a scroll that keeps the first visible line paints none.</summary>
    public int RowPaints { get; private set; }

    public void Bind(Action? closeAction)
    {
        onClose = closeAction;
        // References have to be found before wiring, as the listeners below are attached to them.
        Resolve();
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(weaponTab, () => SetTab(0));
        BraskPsdUiNav.Listen(relicTab, () => SetTab(1));
        BraskPsdUiNav.Listen(useTab, () => SetTab(2));
        // Reads onClose at click time, so a later Bind can swap the action without another
        // listener.
        BraskPsdUiNav.Listen(closeButton, () => onClose?.Invoke());
        Collect();
        if (scroll != null)
        {
            scrolled = OnScroll;
            scroll.ValueChanged.AddListener(scrolled);
        }
    }

    /// <summary>
    /// Resets the state only. Nothing is redrawn until the next Rebuild, which enabling the page
    /// triggers.
    /// </summary>
    public void PrepareFresh()
    {
        tab = 0;
        selected = 0;
        shown = -1;
        window = -1;
    }

    public void SetTab(int value)
    {
        if (value == tab)
        {
            return;
        }

        tab = value;
        selected = 0;
        // Two tabs can hold the same number of lines, so the cached count is dropped to force a
        // new sizing.
        shown = -1;
        window = -1;
        if (content != null)
        {
            var at = content.AnchoredPosition;
            // Back to the top before Rebuild, because Layout works out the first line from this
            // position. Halt then stops leftover scroll movement from carrying over into the new
            // list.
            content.AnchoredPosition = new Vec2(at.x, 0f);
        }

        scroll?.Halt();
        Rebuild();
    }

    public void OnRow(int index)
    {
        if (index < 0 || index >= lines.Count)
        {
            return;
        }

        selected = index;
        if (tab == 0)
        {
            // Only sword lines carry a weapon id, so only the first tab reports one as seen.
            BraskCodex.Seen(lines[index].weaponId);
        }

        PaintDetail();
        // All visible rows are repainted, since the highlight leaves one row and lands on another.
        // The pool is not moved, so each row's own index still says which line it shows.
        foreach (var row in pool)
        {
            if (row.IsAlive && row.Entity.Active)
            {
                PaintRow(row, row.index);
            }
        }
    }

    public void OnScroll(Vec2 position) => Layout(false);

    protected override void OnEnabled()
    {
        Resolve();
        if (!wired)
        {
            // Passes the current action back in, so wiring on first enable doesn't erase one that
            // is already set.
            Bind(onClose);
        }

        Rebuild();
    }

    public void Rebuild()
    {
        Resolve();
        lines.Clear();
        if (tab == 0)
        {
            FillWeapons();
        }
        else
        {
            FillItems(tab == 2);
        }

        // A selection past the end falls back to the first line, or to −1 for an empty list: index
        // 12 with 8 lines becomes 0.
        if (selected >= lines.Count)
        {
            selected = lines.Count > 0 ? 0 : -1;
        }

        if (tab == 0 && selected >= 0)
        {
            BraskCodex.Seen(lines[selected].weaponId);
        }

        ApplyFont();
        PaintTabs();
        PaintDetail();
        // Forced, because the lines may have new content even when their count and the first
        // visible line are unchanged.
        Layout(true);
    }

    private void Resolve()
    {
        // References that are already set are kept; only null ones are looked up by child path.
        // Renaming a child therefore breaks its lookup, and the part is silently left out, as the
        // users of these fields check for null.
        scroll ??= At<UiScroll>("List");
        if (scroll != null)
        {
            viewport ??= scroll.Viewport;
            content ??= scroll.Content;
        }

        countText ??= At<UiText>("Count");
        detailName ??= At<UiText>("Detail/Name");
        detailKind ??= At<UiText>("Detail/Kind");
        detailBody ??= At<UiText>("Detail/Body");
        detailPicture ??= At<UiRawImage>("Detail/Picture");
        weaponTab ??= At<UiButton>("Tabs/Weapon");
        relicTab ??= At<UiButton>("Tabs/Relic");
        useTab ??= At<UiButton>("Tabs/Use");
        closeButton ??= At<UiButton>("Close");
    }

    private T? At<T>(string path)
        where T : class => Xform.Find(path)?.Entity.Get<T>();

    private void Collect()
    {
        pool.Clear();
        if (content == null)
        {
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            // Pool order follows child order, and Layout gives consecutive lines to consecutive
            // entries. Children without the row component are skipped.
            var row = content.GetChild(i).Entity.Get<BraskPsdCodexRow>();
            if (row == null)
            {
                continue;
            }

            pool.Add(row);
            row.scroll = scroll;
            var target = row;
            // The index is read when the row is clicked, not now, because Layout gives the same
            // row different lines as the list scrolls.
            BraskPsdUiNav.Listen(row.button, () => OnRow(target.index));
        }
    }

    private void FillWeapons()
    {
        var entries = BraskCodex.Entries;
        var found = 0;
        foreach (var entry in entries)
        {
            if (entry == null)
            {
                continue;
            }

            // A found record makes the sword known and supplies its best grade: a best of 12 ends
            // the kind text in +12.
            var discovery = BraskCodex.Find(entry.id);
            string title;
            string kind;
            if (discovery != null)
            {
                found++;
                title = BraskLocalization.T("sword." + entry.id + ".name", entry.name);
                kind = BraskLocalization.T("menu2.bestGrade") + "  +" + discovery.best;
            }
            else
            {
                title = Unknown;
                kind = BraskLocalization.T("menu2.undiscovered");
            }

            // The picture is passed on for unknown swords as well; PaintDetail blackens it.
            lines.Add(new Line(title, kind, title + "\n" + kind, entry.picture, discovery != null, entry.id));
        }

        if (countText != null)
        {
            countText.Text = found + " / " + entries.Length;
        }
    }

    private void FillItems(bool consumables)
    {
        var items = BraskEconomy.Data.items;
        if (items == null)
        {
            return;
        }

        var known = 0;
        foreach (var item in items)
        {
            // Skips empty entries, deferred ids and items that belong to the other item tab.
            if (item == null || string.IsNullOrEmpty(item.id) || BraskEconomy.Deferred(item.id) || item.consumable != consumables)
            {
                continue;
            }

            var isKnown = BraskCodex.KnownRelic(item);
            if (isKnown)
            {
                known++;
            }

            // The weapon id is 0 here, as it is read only on the sword tab.
            lines.Add(new Line(
                isKnown ? item.LocalizedName : Unknown,
                isKnown ? KindOf(item) : string.Empty,
                Detail(item, isKnown),
                Portrait(item.id),
                isKnown,
                0));
        }

        if (countText != null)
        {
            // Rebuild cleared the list before this call, so its count is exactly the number of
            // items on this tab.
            countText.Text = BraskLocalization.F("codex.collected", known, lines.Count);
        }
    }

    public static string KindOf(BraskItemDefinition item)
    {
        if (item.consumable)
        {
            return BraskLocalization.T(BraskCampaign.IsBraskUse(item.id) ? "use.kind_active" : "use.kind_instant");
        }

        // One relic id has a kind of its own; other non-consumables are labelled passive.
        return BraskLocalization.T(item.id == "dragonpardon" ? "use.kind_vanishing" : "codex.passive");
    }

    public static string Detail(BraskItemDefinition? item, bool known)
    {
        if (!known || item == null)
        {
            return Unknown;
        }

        var text = item.LocalizedDescription + "\n\n"
            + BraskLocalization.F(item.consumable ? "codex.merchantFrom" : "codex.relicFrom", item.min);
        // The sword-credit price is added for relics only.
        if (!item.consumable)
        {
            text += "\n" + BraskLocalization.F("ui.relic_sword_price", item.price);
        }

        if (!string.IsNullOrEmpty(item.unlock))
        {
            // The heading depends on whether the relic is unlocked, while the condition itself is
            // listed either way. AchievementText supplies the second argument for the description.
            text += "\n\n" + BraskLocalization.T(BraskCodex.RelicUnlocked(item) ? "codex.unlocked" : "codex.unlockCondition")
                + "\n" + BraskLocalization.T("achievement." + item.unlock + ".description", AchievementText(item.unlock));
        }

        return text;
    }

    private static string AchievementText(string id)
    {
        foreach (var definition in BraskAchievements.Definitions)
        {
            if (definition != null && definition.id == id)
            {
                return BraskLocalization.IsEnglish ? definition.descriptionEn : definition.descriptionKo;
            }
        }

        // With no matching definition the raw id is returned, so the line is never empty for a
        // given id.
        return id;
    }

    private Texture? Portrait(string id)
    {
        // A stored null counts as a hit, so a missing portrait is loaded once and not again on
        // every rebuild.
        if (!pictures.TryGetValue(id, out var texture))
        {
            texture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
            pictures[id] = texture;
        }

        return texture;
    }

    private void ApplyFont()
    {
        var font = Objects.FindFirst<HalvBraskRoom>()?.interfaceFont;
        // Without a room or a font, the texts keep the fonts they have.
        if (font == null)
        {
            return;
        }

        foreach (var text in Entity.InChildrenAll<UiText>(true))
        {
            text.Font = font;
        }
    }

    private void PaintTabs()
    {
        PaintTab(weaponTab, tab == 0);
        PaintTab(relicTab, tab == 1);
        PaintTab(useTab, tab == 2);
    }

    private static void PaintTab(UiButton? button, bool on)
    {
        var caption = button?.Entity.InChildren<UiText>(true);
        if (caption != null)
        {
            caption.Colour = on ? TabOn : TabOff;
        }
    }

    private void PaintDetail()
    {
        // An invalid selection gives no line, which blanks the texts and switches the picture off.
        var line = selected >= 0 && selected < lines.Count ? lines[selected] : null;
        SetText(detailName, line?.title);
        SetText(detailKind, line?.kind);
        SetText(detailBody, line?.body);
        if (detailPicture != null)
        {
            detailPicture.Texture = line?.picture;
            detailPicture.Enabled = line?.picture != null;
            // Black tint on an unknown entry leaves only the picture's outline visible.
            detailPicture.Colour = line != null && line.known ? Rgba.White : new Rgba(0f, 0f, 0f, 1f);
        }
    }

    private static void SetText(UiText? text, string? value)
    {
        if (text != null)
        {
            text.Text = value ?? string.Empty;
        }
    }

    private void PaintRow(BraskPsdCodexRow row, int index)
    {
        if (index < 0 || index >= lines.Count)
        {
            return;
        }

        // Counted after the range check, so skipped calls don't add to RowPaints.
        RowPaints++;
        var line = lines[index];
        if (row.background != null)
        {
            row.background.Colour = index == selected ? RowOn : RowIdle;
        }

        if (row.label != null)
        {
            row.label.Text = line.title;
            row.label.Colour = line.known ? Ink : Muted;
        }
    }

    /// <summary>
    /// Sizes the content for every line and places the pooled rows over the visible ones; rows move and
    /// repaint only when the first visible line changes, unless a repaint is forced.
    /// </summary>
    public void Layout(bool force)
    {
        if (laying || content == null || pool.Count == 0)
        {
            return;
        }

        laying = true;
        try
        {
            var n = lines.Count;
            var h = rowHeight;
            var s = spacing;
            if (n != shown)
            {
                shown = n;
                // There is one gap fewer than there are rows: 10 lines of 52 with gaps of 6 need
                // 520 + 54 = 574.
                var height = n == 0 ? 0f : (h * n) + (s * (n - 1));
                content.SetSizeAlong(RectAxis.Vertical, height);
                var view = ViewHeight(h);
                // One unit of slack keeps rounding from turning on scrolling for a list that just
                // fits.
                var scrolls = height > view + 1f;
                if (scroll != null)
                {
                    scroll.Vertical = scrolls;
                    scroll.Horizontal = false;
                    if (!scrolls)
                    {
                        scroll.Halt();
                    }
                }

                var at = content.AnchoredPosition;
                // A shorter list may end above the old position, so it is pulled back into range:
                // content 574 in a view of 364 allows 0 to 210.
                content.AnchoredPosition = new Vec2(at.x, Scalar.Clamp(at.y, 0f, MathF.Max(0f, height - view)));
                // No real first line equals −1, so every visible row is placed again below.
                window = -1;
            }

            // A negative position, as when pulled past the top, counts as the top.
            var y = content.AnchoredPosition.y > 0f ? content.AnchoredPosition.y : 0f;
            var first = h + s > 0.01f ? (int)MathF.Floor(y / (h + s)) : 0;
            first = Math.Clamp(first, 0, Math.Max(0, n - pool.Count));
            var moved = first != window;
            for (var k = 0; k < pool.Count; k++)
            {
                var row = pool[k];
                if (row == null || !row.IsAlive)
                {
                    continue;
                }

                var line = first + k;
                var active = line < n;
                BraskPsdUiNav.SetShown(row.Entity, active);
                if (!active)
                {
                    continue;
                }

                // Set before painting and on each pass, as clicks and OnRow rely on it.
                row.index = line;
                row.scroll = scroll;
                if (moved)
                {
                    if (row.Xform is RectXform rx)
                    {
                        rx.AnchoredPosition = new Vec2(rx.AnchoredPosition.x, -(((h + s) * line) + (h * 0.5f)));
                    }

                    PaintRow(row, line);
                }
                else if (force)
                {
                    PaintRow(row, line);
                }
            }

            window = first;
        }
        finally
        {
            // Cleared even after an exception; otherwise each later Layout would return at once
            // and the list would freeze.
            laying = false;
        }
    }

    private float ViewHeight(float h)
    {
        if (viewport == null || !viewport.Entity.IsAlive)
        {
            return h * 7f;
        }

        var height = viewport.Size.y;
        // A size below 1 is taken as not yet laid out. The next choice is SizeDelta, then seven
        // row heights, which is 364 for rows of 52.
        if (height >= 1f)
        {
            return height;
        }

        return viewport.SizeDelta.y >= 1f ? viewport.SizeDelta.y : h * 7f;
    }

    /// <summary>One entry of the current tab.</summary>
    public sealed class Line
    {
        public string title;
        public string kind;
        public string body;
        public Texture? picture;
        public bool known;
        /// <summary>
        /// The sword's codex id, or 0 for relics and consumables.
        /// </summary>
        public int weaponId;

        public Line(string title, string kind, string body, Texture? picture, bool known, int weaponId)
        {
            this.title = title;
            this.kind = kind;
            this.body = body;
            this.picture = picture;
            this.known = known;
            this.weaponId = weaponId;
        }
    }
}
