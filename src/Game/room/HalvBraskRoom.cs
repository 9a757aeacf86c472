using Engine;
using Engine.Gui;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Engine.Text;

// HalvBraskRoom is split by concern:
//   HalvBraskRoom.Boot.cs: the boot into play, the guarded start transition and its recovery, the opening's end and the start screen.
//   HalvBraskRoom.Consumables.cs: strike consumables and their selection, the ward, the one-blow rewind and the twin-seal duplicates.
//   HalvBraskRoom.Frame.cs: the first tick's wiring, the per-frame input dispatch, fever expiry, the after-frame recovery and saves, and the central refresh.
//   HalvBraskRoom.Motions.cs: the sword motions (pick-up, heating, anvil entry and exit, racking, tribute, deposit) and the tribute rests.
//   HalvBraskRoom.Prompts.cs: the gaze, item, exit and economy prompts, and the immediate-mode drawing of details, start screen and consumable bar.
//   HalvBraskRoom.Rounds.cs: the bell and settlement, round preparation, the sword supply's throws, and the run's reset and contract end.
//   HalvBraskRoom.Safety.cs: dropping swords in a clear pose and keeping the player and floor swords inside the room.
//   HalvBraskRoom.Saving.cs: the run's capture, autosave cadence and restore, discarding it, opening checkpoints and slot choice.
//   HalvBraskRoom.Shop.cs: the room's side of buying: shop displays, rerolls, purchases, the merchant, and starter relics.
//   HalvBraskRoom.Strike.cs: a blow's odds and refusals, the staged hammer blow and the hammer's poses.
//   HalvBraskRoom.Targeting.cs: what the view aims at (with the aim assist for floor swords) and the actions on the focused station.
/// <summary>
/// The smithy's controller: owns the live run, the live swords, the tribute offers, the held and the anvil sword
/// and the anchors every motion uses. Companions are wired before the first frame; the per-frame dispatch reads
/// the player's input and starts the motions, each of which holds the busy lock from start to end.
/// </summary>
public sealed partial class HalvBraskRoom : Component
{
    public const float HeatingTimeScale = 0.65f;
    public const float Reach = 2.05f;
    public const float SwordPickupReach = 3.0f;
    public const bool ShelfDiscardEnabled = false;

    private static readonly Key[] useKeys =
    [
        Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9, Key.Digit0,
        Key.Minus, Key.Equals,
    ];

    public static readonly string[] useLabels = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0", "\u2212", "="];

    public bool startRecoveryRequired;
    public BraskStarterRelicLight? starterLight;
    public HalvSword? tutorialDepositSword;
    public Xform? tutorialDepositDock;
    public Vec3 starterReturnEye;
    public Quat starterReturnRotation;
    public float starterReturnFov;
    public string selectedUse = "ward";
    private readonly Dictionary<string, Texture?> usePictures = [];
    private readonly List<string> ownedUses = new(12);
    private readonly List<string> armedUseNames = new(3);
    public BraskCampaign? campaign = new();
    public int pendingPurchase = -1;
    public bool shopPresentationReady;
    public BraskGhostMerchant? merchant;
    public BraskMerchantItem? targetMerchant;
    public bool saveReady;
    public bool restoringSave;
    public bool checkpointRequested;
    public bool suspendSaving;
    public float nextCheckpoint;
    public BraskStrikeMemory? strikeMemory;
    public double memoryDelivered;
    public int memoryOrders;
    public Camera? view;
    public HalvFirstPerson? player;
    public HalvBraskAudio? sound;
    public Light? furnaceLight;
    public float furnaceIntensity = 24f;
    public Xform? hammer;
    public Xform? strikeContact;
    public Xform? workStand;
    public WorldText? valueText;
    public WorldText? qualityText;
    public WorldText? riskText;
    public WorldText? ledgerText;
    public WorldText? windowText;
    public WorldText? walletText;
    public WorldText? deskText;
    public Particles? strikeSparks;
    public HalvItemSlot?[] shopSlots = new HalvItemSlot?[3];
    public HalvItemSlot?[] deskSlots = new HalvItemSlot?[8];
    public double quota = 2500;
    public double delivered;
    public double value = 320;
    public int ordersLeft = 3;
    public int strikes;
    public BraskEnhancementBalance? enhancementBalance;
    public BraskProbabilityModifiers probabilityModifiers;
    public BraskAnvilDisplay? anvilDisplay;
    public BraskDragonTribute? dragon;
    public BraskRelicVending? vending;
    public Xform?[] tributeRestSlots = [];
    public List<HalvSword> offered = [];
    public List<Xform> extraTributeRests = [];
    public BraskImpactFeedback? impactFeedback;
    public bool broken;
    public bool runComplete;
    public bool won;
    private readonly CastHit[] pickupHits = new CastHit[64];
    public HalvSword? swordPrefab;
    public Xform? carrySocket;
    public Xform? anvilSocket;
    public Xform? furnaceMouth;
    public Xform? furnaceInside;
    public Xform? issuePoint;
    public Xform? tributeMouth;
    public Xform? hammerReady;
    public Xform? hammerPark;
    public Xform? bellButton;
    public FontAsset? interfaceFont;
    public HalvWeaponRackSlot?[] rackSlots = [];
    public readonly List<HalvSword> swords = [];
    private PrivateRng appearanceRandom = new(1);
    public HalvBraskInteractable? target;
    public HalvSword? targetSword;
    public HalvWeaponRackSlot? targetRack;
    public HalvItemSlot? targetItem;
    public bool busy;
    public bool tributeShopTransition;
    public bool issuingSwords;
    public string message = string.Empty;
    public float messageUntil;
    public float nextStrike;
    public BraskInteractionOutline? selection;
    public BraskRewardPresentation? rewards;
    private OverlayStyle? promptStyle;
    private OverlayStyle? noteStyle;
    private Bounds3 roomFloor;
    private Vec3 safePlayerPosition;
    private bool spatialSafetyReady;
    private readonly Hull[] spatialHits = new Hull[96];
    private readonly CastHit[] groundHits = new CastHit[24];
    public bool startScreenSucceeded;
    public bool startScreenTransition;
    public float startScreenFade;
    public bool bootRevealing;
    private Vec3 startPlayerPosition;
    private Quat startPlayerRotation;
    private float startCameraFov;
    private PixelTexture? startMouseIcon;

    /// <summary>Raised once per resolved hammer blow, inside the impact frame, after the displays were refreshed.</summary>
    public event Action<BraskStrikeResult>? StrikeResolved;

    public static IReadOnlyList<string> UseLabelsPublic => useLabels;

    public static IReadOnlyList<Key> UseKeys => useKeys;

    /// <summary>The live run; never empty to a reader.</summary>
    public BraskCampaign Campaign
    {
        get => campaign ??= new BraskCampaign();
        set => campaign = value;
    }

    public IReadOnlyList<HalvSword> Swords => swords;

    public IReadOnlyList<HalvSword> Offered => offered;

    public bool Busy => busy;

    public bool IssuingSwords => issuingSwords;

    public bool StartRecoveryRequired => startRecoveryRequired;

    public string MessageText => message;

    public float MessageUntil => messageUntil;

    /// <summary>The save slot this room reads and writes (1 to 3).</summary>
    public int SaveSlot { get; set; } = 1;

    public HalvSword? Held { get; set; }

    public HalvSword? OnAnvil { get; set; }

    public BraskWalletHUD? WalletHUD { get; private set; }

    public bool StartScreenActive { get; internal set; }

    public BraskOpeningTutorial? OpeningTutorial { get; internal set; }

    public bool TutorialActive => OpeningTutorial != null && OpeningTutorial.IsAlive && OpeningTutorial.Active;

    public bool StarterChoiceActive => TutorialActive && OpeningTutorial!.SelectingRelic;

    /// <summary>The run's gold.</summary>
    public double wallet
    {
        get => Campaign.wallet;
        set => Campaign.wallet = value;
    }

    /// <summary>The slot's run document: "run", "run2" or "run3".</summary>
    public string RunDocument => BraskSaveSlots.Document(SaveSlot);

    internal List<HalvSword> SwordList => swords;

    /// <summary>The room floor found at start-up, when spatial safety is ready.</summary>
    public Bounds3 RoomFloor => roomFloor;

    public bool SpatialSafetyReady => spatialSafetyReady;

    public Vec3 SafePlayerPosition => safePlayerPosition;

    public void Notify(string text, float duration)
    {
        message = text ?? string.Empty;
        messageUntil = Clock.Time + duration;
    }

    public void ClearLocalizedNotice()
    {
        message = string.Empty;
        messageUntil = 0f;
    }

    /// <summary>A notice of a refusal: the key's text for 3.2 s.</summary>
    private void Refuse(string key) => Notify(BraskLocalization.T(key), 3.2f);

    /// <summary>
    /// The busy lock. Taking it queues a save of the state before the action; releasing it requests a checkpoint
    /// so the state after the action is written once saving is allowed.
    /// </summary>
    public void Lock(bool value)
    {
        if (value)
        {
            QueueRunSave();
            busy = true;
            if (player != null)
            {
                player.actionLocked = true;
            }
        }
        else
        {
            busy = false;
            if (player != null)
            {
                player.actionLocked = false;
            }

            checkpointRequested = true;
        }
    }

    /// <summary>The stage of the motion under way ("Idle" between motions); each name is a constant, so tracing costs nothing per frame.</summary>
    public string Stage { get; private set; } = "Idle";

    public event Action<string>? StageChanged;

    private void SetStage(string stage)
    {
        if (ReferenceEquals(Stage, stage))
        {
            return;
        }

        Stage = stage;
        StageChanged?.Invoke(stage);
    }

    internal void RaiseStrikeResolved(BraskStrikeResult result) => StrikeResolved?.Invoke(result);

    protected override void OnCreated() => appearanceRandom = PrivateRng.FromTime(Dates.UtcNow);

    protected override void OnRemoved()
    {
        startMouseIcon?.Destroy();
        startMouseIcon = null;
    }
}
