using Engine;
using Engine.Text;

/// <summary>
/// The smithy's controller. So far it carries the state its companions read (telemetry, the
/// documents); the room's own behaviour is built around these fields.
/// </summary>
public sealed partial class HalvBraskRoom : Component
{
    private BraskCampaign? campaign;
    private readonly List<HalvSword> swords = [];

    public double quota = 2500;
    public double delivered;
    public int ordersLeft = 3;
    public bool busy;
    public bool runComplete;
    public bool won;
    public int pendingPurchase = -1;
    public bool saveReady;
    public bool suspendSaving;
    public List<HalvSword> offered = [];

    /// <summary>Raised once per hammer blow.</summary>
    public event Action<BraskStrikeResult>? StrikeResolved;

    /// <summary>The live run; never empty to a reader.</summary>
    public BraskCampaign Campaign
    {
        get => campaign ??= new BraskCampaign();
        set => campaign = value;
    }

    public IReadOnlyList<HalvSword> Swords => swords;

    public bool Busy => busy;

    /// <summary>The save slot this room reads and writes (1 to 3).</summary>
    public int SaveSlot { get; set; } = 1;

    public HalvSword? Held { get; set; }

    public HalvSword? OnAnvil { get; set; }

    public bool StartScreenActive { get; set; }

    public bool TutorialActive { get; set; }

    /// <summary>A sword lies on the anvil and is in fever.</summary>
    public bool InFever => OnAnvil != null && BraskReworkRules.Fever(OnAnvil.effects, Clock.Time);

    /// <summary>The slot's run document: "run", "run2" or "run3".</summary>
    public string RunDocument => BraskSaveSlots.Document(SaveSlot);

    /// <summary>
    /// The store refuses writes to this slot because its copy was damaged or written by a newer
    /// version; autosaves are skipped rather than retried every frame.
    /// </summary>
    public bool RunSaveProtected => BraskSaveStore.IsProtected(RunDocument);

    internal List<HalvSword> SwordList => swords;

    /// <summary>
    /// Replaces the slot's saved run by an empty one and stops saving. A slot the store protects is
    /// left as it stands: the damaged or newer copy is the player's, and a discard must not destroy it.
    /// </summary>
    public bool DiscardSavedRun()
    {
        var document = RunDocument;
        if (!BraskSaveStore.IsProtected(document))
        {
            BraskSaveStore.AllowExplicitReset(document);
            if (!BraskSaveStore.Write(document, new BraskSavedRun()))
            {
                return false;
            }
        }

        suspendSaving = true;
        saveReady = false;
        return true;
    }

    /// <summary>The font of the in-game interface's texts and immediate-mode text; may be absent.</summary>
    public FontAsset? interfaceFont;

    /// <summary>The scene's anvil board, or none.</summary>
    public BraskAnvilDisplay? anvilDisplay;

    /// <summary>The opening tutorial runs and is at its starter-relic choice.</summary>
    public bool StarterChoiceActive => false;

    /// <summary>A player works at the anvil with consumables to show; no player works here yet.</summary>
    public bool ConsumablesVisible => false;

    /// <summary>A held sword may be dropped now.</summary>
    public bool CanDropHeldSword =>
        Held != null && !busy && !runComplete && !Campaign.finished && !TutorialActive && !StartScreenActive
        && !BraskLanguageMenu.IsOpen && !BraskDebugConsole.BlocksInput;

    internal void RaiseStrikeResolved(BraskStrikeResult result) => StrikeResolved?.Invoke(result);
}
