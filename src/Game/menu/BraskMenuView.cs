/*
 * Collects the pause menu's widgets into fields and offers small helpers to show, label, paint and
 * re-font them. Bind runs on creation and delegates to BindSettings and BindCodex; all three look
 * widgets up through At, Node and Part, which give null for a missing path. Single fields keep
 * what is already set, so running Bind again fills only the gaps. Cells and slot rows have fields
 * of their own and are bound through IMenuPart. The static helpers accept null targets, so callers
 * need not check optional widgets first.
 */
using Engine;
using Engine.Text;
using Engine.Ui;

/// <summary>
/// The pause menu's canvas: every widget is found by a fixed path under "Board/", so the template's hierarchy is the
/// contract with the layout. A field already set on the template wins; a missing child leaves its field empty.
/// </summary>
public sealed class BraskMenuView : Component
{
    /// <summary>
    /// Fixes the number of cells in both codex grids; the layout must name them Cell0 to Cell11.
    /// </summary>
    public const int GridSize = 12;
    public const int LanguageCount = 9;
    public const int ControlRows = 10;
    public const int SlotCount = 3;

    /// <summary>
    /// Button backgrounds used by Paint; Selected is the brighter of the two, and Normal is
    /// slightly see-through with alpha 0.94.
    /// </summary>
    private static readonly Rgba Selected = new(0.22f, 0.17f, 0.10f, 1f);
    private static readonly Rgba Normal = new(0.10f, 0.09f, 0.07f, 0.94f);

    public UiGroup? group;
    public UiText? heading;
    public Entity? home;
    public UiButton? resume, language, saves, settings, codex, controls, restart, title, quit;
    public Entity? settingsPage, settingsMenu;
    public UiButton? audioTab, inputTab, displayTab, privacyTab;
    public Entity? audioPanel;
    public UiSlider? master, effects, furnace;
    public UiText? masterValue, effectsValue, furnaceValue;
    public Entity? inputPanel;
    public UiSlider? sensitivity;
    public UiText? sensitivityValue;
    public UiButton? invert;
    public Entity? displayPanel;
    public UiButton? screenMode, resolutionPrev, resolutionNext;
    public UiText? resolutionValue;
    public UiButton? framePrev, frameNext;
    public UiText? frameValue;
    public UiButton? applyDisplay;
    public Entity? languagePanel;
    public UiButton?[]? languageButtons;
    public UiButton? reset;
    public Entity? privacy;
    public UiText? privacyBody;
    public UiButton? privacyNo, privacyYes;
    public Entity? controlsPage, controlsList;
    /// <summary>
    /// Parallel arrays: the same index gives the key text and the action text of one row.
    /// </summary>
    public UiText?[]? controlKeys, controlActions;
    public Entity? glossary;
    public UiText? glossaryBody;
    public UiButton? glossaryButton;
    public Entity? codexPage;
    public UiButton? weaponTab, relicTab, consumableTab;
    public UiText? codexCount;
    public Entity? weaponPanel;
    public UiButton? family, found;
    public BraskMenuCell?[]? weaponCells;
    public UiText? weaponEmpty;
    public UiButton? weaponPrev, weaponNext;
    public UiText? weaponPage;
    public UiRawImage? weaponPortrait;
    public UiText? weaponName, weaponGrade;
    public Entity? relicPanel;
    public UiButton? relicFilter;
    public BraskMenuCell?[]? relicCells;
    public UiText? relicEmpty;
    public UiButton? relicPrev, relicNext;
    public UiText? relicPage;
    public UiRawImage? relicPortrait;
    public UiText? relicName, relicKind, relicBody;
    public Entity? savesPage;
    public UiText? savesHint;
    public BraskMenuSlot?[]? slots;
    public UiButton? back;
    public Entity? confirm;
    public UiText? confirmBody, confirmTimer;
    public UiButton? confirmCancel, confirmOk;
    public UiText? saveError;

    /// <summary>
    /// Scratch list for ApplyFont, kept so that each call reuses it, and empty between calls.
    /// </summary>
    private readonly List<UiText> fontTargets = [];

    protected override void OnCreated() => Bind();

    /// <summary>
    /// Each path is resolved from this object's transform, not from a widget bound earlier, so the
    /// lookups do not depend on their order. Renaming or moving a child in the layout empties its
    /// field without an error here.
    /// </summary>
    public void Bind()
    {
        // The group is the one part that is added when the object lacks it; the other widgets are
        // only looked up.
        group ??= Entity.Get<UiGroup>() ?? Entity.Add<UiGroup>();
        heading ??= At<UiText>("Board/Heading");
        home ??= Node("Board/Home");
        const string column = "Board/Home/Column/";
        resume ??= At<UiButton>(column + "Resume");
        language ??= At<UiButton>(column + "Language");
        saves ??= At<UiButton>(column + "Saves");
        settings ??= At<UiButton>(column + "Settings");
        codex ??= At<UiButton>(column + "Codex");
        controls ??= At<UiButton>(column + "Controls");
        restart ??= At<UiButton>(column + "Restart");
        title ??= At<UiButton>(column + "Title");
        quit ??= At<UiButton>(column + "Quit");
        BindSettings();
        privacy ??= Node("Board/Privacy");
        privacyBody ??= At<UiText>("Board/Privacy/Body");
        privacyNo ??= At<UiButton>("Board/Privacy/No");
        privacyYes ??= At<UiButton>("Board/Privacy/Yes");
        controlsPage ??= Node("Board/Controls");
        controlsList ??= Node("Board/Controls/List");
        // Only controlKeys is tested. When it is null or empty both arrays are rebuilt, which
        // keeps their lengths equal; a preset key array leaves both as they were set.
        if (controlKeys == null || controlKeys.Length == 0)
        {
            controlKeys = new UiText?[ControlRows];
            controlActions = new UiText?[ControlRows];
            for (var i = 0; i < ControlRows; i++)
            {
                var row = "Board/Controls/List/Row" + i;
                controlKeys[i] = At<UiText>(row + "/Key");
                controlActions[i] = At<UiText>(row + "/Action");
            }
        }

        glossary ??= Node("Board/Controls/Glossary");
        glossaryBody ??= At<UiText>("Board/Controls/Glossary/Body");
        glossaryButton ??= At<UiButton>("Board/Controls/GlossaryButton");
        BindCodex();
        savesPage ??= Node("Board/Saves");
        savesHint ??= At<UiText>("Board/Saves/Hint");
        // A preset array with at least one place is used whole, even if it is shorter than
        // SlotCount or holds nulls; only an absent or empty one is filled from Slot0 to Slot2.
        if (slots == null || slots.Length == 0)
        {
            slots = new BraskMenuSlot?[SlotCount];
            for (var i = 0; i < SlotCount; i++)
            {
                slots[i] = Part<BraskMenuSlot>("Board/Saves/List/Slot" + i);
            }
        }

        back ??= At<UiButton>("Board/Back");
        confirm ??= Node("Board/Confirm");
        confirmBody ??= At<UiText>("Board/Confirm/Panel/Body");
        confirmTimer ??= At<UiText>("Board/Confirm/Panel/Timer");
        confirmCancel ??= At<UiButton>("Board/Confirm/Panel/Cancel");
        confirmOk ??= At<UiButton>("Board/Confirm/Panel/Ok");
        saveError ??= At<UiText>("Board/SaveError");
    }

    private void BindSettings()
    {
        settingsPage ??= Node("Board/Settings");
        settingsMenu ??= Node("Board/Settings/Menu");
        audioTab ??= At<UiButton>("Board/Settings/Menu/Audio");
        inputTab ??= At<UiButton>("Board/Settings/Menu/Input");
        displayTab ??= At<UiButton>("Board/Settings/Menu/Display");
        privacyTab ??= At<UiButton>("Board/Settings/Menu/Privacy");
        audioPanel ??= Node("Board/Settings/Audio");
        master ??= At<UiSlider>("Board/Settings/Audio/Master");
        effects ??= At<UiSlider>("Board/Settings/Audio/Effects");
        furnace ??= At<UiSlider>("Board/Settings/Audio/Furnace");
        masterValue ??= At<UiText>("Board/Settings/Audio/Master/Value");
        effectsValue ??= At<UiText>("Board/Settings/Audio/Effects/Value");
        furnaceValue ??= At<UiText>("Board/Settings/Audio/Furnace/Value");
        inputPanel ??= Node("Board/Settings/Input");
        sensitivity ??= At<UiSlider>("Board/Settings/Input/Sensitivity");
        sensitivityValue ??= At<UiText>("Board/Settings/Input/Sensitivity/Value");
        invert ??= At<UiButton>("Board/Settings/Input/Invert");
        displayPanel ??= Node("Board/Settings/Display");
        screenMode ??= At<UiButton>("Board/Settings/Display/Mode");
        resolutionPrev ??= At<UiButton>("Board/Settings/Display/Resolution/Prev");
        resolutionNext ??= At<UiButton>("Board/Settings/Display/Resolution/Next");
        resolutionValue ??= At<UiText>("Board/Settings/Display/Resolution/Value");
        framePrev ??= At<UiButton>("Board/Settings/Display/Frame/Prev");
        frameNext ??= At<UiButton>("Board/Settings/Display/Frame/Next");
        frameValue ??= At<UiText>("Board/Settings/Display/Frame/Value");
        applyDisplay ??= At<UiButton>("Board/Settings/Display/Apply");
        languagePanel ??= Node("Board/Settings/Language");
        // As with the slots, a non-empty preset array is taken as a whole; otherwise Lang0 to
        // Lang8 are looked up.
        if (languageButtons == null || languageButtons.Length == 0)
        {
            languageButtons = new UiButton?[LanguageCount];
            for (var i = 0; i < LanguageCount; i++)
            {
                languageButtons[i] = At<UiButton>("Board/Settings/Language/Lang" + i);
            }
        }

        reset ??= At<UiButton>("Board/Settings/Reset");
    }

    private void BindCodex()
    {
        codexPage ??= Node("Board/Codex");
        weaponTab ??= At<UiButton>("Board/Codex/Tabs/Weapons");
        relicTab ??= At<UiButton>("Board/Codex/Tabs/Relics");
        consumableTab ??= At<UiButton>("Board/Codex/Tabs/Consumables");
        codexCount ??= At<UiText>("Board/Codex/Count");
        weaponPanel ??= Node("Board/Codex/Weapon");
        family ??= At<UiButton>("Board/Codex/Weapon/Family");
        found ??= At<UiButton>("Board/Codex/Weapon/Found");
        // Assigned on each run, unlike the fields around it, because Cells itself keeps the preset
        // cells and fills the gaps. The array object is new each time, so a reference taken before
        // a second Bind goes stale.
        weaponCells = Cells(weaponCells, "Board/Codex/Weapon/Grid");
        weaponEmpty ??= At<UiText>("Board/Codex/Weapon/Empty");
        weaponPrev ??= At<UiButton>("Board/Codex/Weapon/Pager/Prev");
        weaponNext ??= At<UiButton>("Board/Codex/Weapon/Pager/Next");
        weaponPage ??= At<UiText>("Board/Codex/Weapon/Pager/Page");
        weaponPortrait ??= At<UiRawImage>("Board/Codex/Weapon/Detail/Portrait");
        weaponName ??= At<UiText>("Board/Codex/Weapon/Detail/Name");
        weaponGrade ??= At<UiText>("Board/Codex/Weapon/Detail/Grade");
        relicPanel ??= Node("Board/Codex/Relic");
        relicFilter ??= At<UiButton>("Board/Codex/Relic/Filter");
        relicCells = Cells(relicCells, "Board/Codex/Relic/Grid");
        relicEmpty ??= At<UiText>("Board/Codex/Relic/Empty");
        relicPrev ??= At<UiButton>("Board/Codex/Relic/Pager/Prev");
        relicNext ??= At<UiButton>("Board/Codex/Relic/Pager/Next");
        relicPage ??= At<UiText>("Board/Codex/Relic/Pager/Page");
        relicPortrait ??= At<UiRawImage>("Board/Codex/Relic/Detail/Portrait");
        relicName ??= At<UiText>("Board/Codex/Relic/Detail/Name");
        relicKind ??= At<UiText>("Board/Codex/Relic/Detail/Kind");
        // The relic text is read from the scroll area's Content object itself, so the text
        // component must sit there and not on a child of it.
        relicBody ??= At<UiText>("Board/Codex/Relic/Detail/Scroll/Viewport/Content");
    }

    // A grid always has twelve places; a preset array of another length is widened or cut to twelve.
    private BraskMenuCell?[] Cells(BraskMenuCell?[]? preset, string grid)
    {
        var cells = new BraskMenuCell?[GridSize];
        for (var i = 0; i < GridSize; i++)
        {
            // A preset of 3 cells keeps those at 0 to 2 and looks up Cell3 to Cell11; of a preset
            // of 15 the last three are dropped. A null place in the preset is looked up too.
            cells[i] = preset != null && i < preset.Length && preset[i] != null ? preset[i] : Part<BraskMenuCell>(grid + "/Cell" + i);
        }

        return cells;
    }

    private T? At<T>(string path)
        where T : Component => Xform.Find(path)?.Entity.Get<T>();

    private Entity? Node(string path) => Xform.Find(path)?.Entity;

    // Cells and slots bind their own parts when created; one under an inactive board is made to bind now.
    private T? Part<T>(string path)
        where T : Component, IMenuPart
    {
        var part = At<T>(path);
        // BindParts may have run already through OnCreated; repeating it changes nothing that is
        // set, because the parts fill only empty fields.
        part?.BindParts();
        return part;
    }

    public static void SetShown(Entity? target, bool shown)
    {
        // SelfActive is written only on a change. A target that is null or no longer alive is
        // passed over, so a caller may still hold a widget that has been removed.
        if (target != null && target.IsAlive && target.SelfActive != shown)
        {
            target.SelfActive = shown;
        }
    }

    public static void SetShown(Component? target, bool shown)
    {
        if (target != null && target.IsAlive)
        {
            // Acts on the object that carries the component, so hiding a text or button switches
            // off its whole object, not only that component.
            SetShown(target.Entity, shown);
        }
    }

    public static void Label(UiButton? button, string text)
    {
        if (button == null || button.Entity.InChildren<UiText>(true) is not { } label)
        {
            return;
        }

        // Skips the write when the text is already the same, so calling this on every refresh does
        // not touch the widget.
        if (!string.Equals(label.Text, text, StringComparison.Ordinal))
        {
            label.Text = text;
        }
    }

    public static void Paint(UiButton? button, bool selected)
    {
        // Only a tint target that is a UiImage is coloured; a null button or another kind of
        // target is left as it is.
        if (button?.TintTarget is UiImage image)
        {
            image.Colour = selected ? Selected : Normal;
        }
    }

    public void ApplyFont(FontAsset? font)
    {
        // Resolve has the last word on the font; when it yields null the texts keep the fonts they
        // have.
        var resolved = BraskDisplayFont.Resolve(font);
        if (resolved == null)
        {
            return;
        }

        fontTargets.Clear();
        // Searches from the view's own object, so texts inside cells and slot rows are reached as
        // well as those held in fields.
        Entity.InChildrenAll(fontTargets, true);
        foreach (var text in fontTargets)
        {
            text.Font = resolved;
            // The style is reset on each text too, so bold or italic set in the template does not
            // survive a font change.
            text.Style = FontStyle.Normal;
        }

        fontTargets.Clear();
    }
}

/// <summary>A cell or a slot row that takes its empty fields from its own object.</summary>
internal interface IMenuPart
{
    /// <summary>
    /// Must tolerate repeated calls: a part runs it from OnCreated, and the view's Part runs it
    /// again.
    /// </summary>
    void BindParts();
}
