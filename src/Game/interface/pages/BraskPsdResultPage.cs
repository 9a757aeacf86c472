using System.Globalization;
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>
/// The run's figures while the dragon's result is on screen, and two consumables carried into the next round,
/// claimed once or doubled after a rewarded video; the claim then restarts after a death, or after a clear makes way
/// for the ending's choice between going on and returning to the title.
/// </summary>
public class BraskPsdResultPage : Component
{
    public const string CellName = "结算内容";

    /// <summary>Unscaled seconds after which a doubled claim whose video never answered frees the buttons again.</summary>
    public const float ClaimTimeout = 30f;

    public static readonly string[] Pool = { "ward", "rewind", "chalk", "powder", "starshard" };

    public UiText? timeText;
    public UiText? goldText;
    public UiText? daysText;
    public UiText? rageText;
    public UiImage? swordImage;
    public UiText? swordName;
    public UiText? swordGrade;
    public UiText? swordSub;
    public BraskPsdSlot?[] rewardSlots = new BraskPsdSlot?[2];
    public UiButton? singleButton;
    public UiButton? doubleButton;

    private readonly string[] rolledIds = { string.Empty, string.Empty };
    private readonly int[] rolledCounts = new int[2];

    // What the page last painted, and a count of rolls so that a new roll paints again.
    private Painted painted;
    private int rolls;
    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    private readonly List<string> candidates = new(5);
    private readonly List<string?> carryIds = new(2);
    private readonly List<int> carryCounts = new(2);
    private HalvBraskRoom? room;
    private Action<string>? showToast;
    private bool wired;
    private bool rolled;
    private bool claiming;
    private bool granted;
    private bool carryFailed;
    private float claimedAt;

    // The claim number under which the offer, as a plain claim takes it, was stored when the page showed; 0 when it
    // could not be stored.
    private long offerClaim;
    private Sprite? swordSprite;
    private Texture? swordTexture;

    public bool IsOpen => IsAlive && Entity.Active;

    public bool Claiming => claiming;

    public bool Granted => granted;

    public IReadOnlyList<string> RolledIds => rolledIds;

    public IReadOnlyList<int> RolledCounts => rolledCounts;

    /// <summary>Units of one reward: the definition's quantity, at least 1; 1 for an id the table lacks.</summary>
    public static int UnitsOf(string id) => Math.Max(1, BraskEconomy.Item(id)?.quantity ?? 1);

    /// <param name="toast">Shows a line above every popup: the carry-over error goes there.</param>
    public void Bind(HalvBraskRoom owner, Action<string>? toast = null)
    {
        room = owner;
        showToast = toast ?? showToast;
        if (wired)
        {
            return;
        }

        wired = true;
        foreach (var text in new[] { timeText, goldText, daysText, rageText })
        {
            Align(text, TextAlign.MiddleRight);
        }

        foreach (var text in new[] { swordName, swordGrade, swordSub })
        {
            Align(text, TextAlign.MiddleLeft);
        }

        if (swordImage != null)
        {
            swordImage.TakesHits = false;
            swordImage.KeepAspect = true;
        }

        EnsureRewardSlots();
        BraskPsdUiNav.Listen(singleButton, () => Confirm(1));
        BraskPsdUiNav.Listen(doubleButton, () => Confirm(2));
    }

    public void Present()
    {
        Array.Fill(rolledIds, string.Empty);
        rolls++;
        rolled = false;
        claiming = false;
        granted = false;
        carryFailed = false;
        EnsureRoll();
        offerClaim = StoreOffer();
        PaintRewards();
        BraskPsdUiNav.Present(Entity);
    }

    /// <summary>Whether the offer is stored as a plain claim would store it, so that an app stopped here still carries it.</summary>
    public bool OfferStored => offerClaim != 0 && BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)?.claim == offerClaim;

    // The offer is stored as it shows, as a plain claim would store it: an app stopped on this page (a quit, the system
    // ending it) carries it into the next run, and a claim replaces it. Not while the ended run is still stored as it
    // stood before the bell: the next start would resume that run and take the offer as well.
    private long StoreOffer()
    {
        if (room == null || !room.EndedRunDiscarded())
        {
            return 0;
        }

        Collect(1);
        if (!BraskSettlementCarry.Save(carryIds, carryCounts, room.Campaign.carryClaim))
        {
            Log.Warning("BraskTax result offer could not be stored (" + BraskSaveStore.LastError + "); it is saved when claimed.");
            return 0;
        }

        return BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document)?.claim ?? 0;
    }

    public void Dismiss() => BraskPsdUiNav.Dismiss(Entity);

    public void Tick(bool wantResult)
    {
        if (!wantResult || room == null)
        {
            return;
        }

        // A doubled claim whose video never answered would leave both buttons dead for good.
        if (claiming && Clock.UnscaledTime - claimedAt >= ClaimTimeout)
        {
            claiming = false;
        }

        EnsureRoll();
        var record = room.Campaign.Record;
        // Painted again only when a shown number changes (the clock once a second), not in every frame it is up.
        var shown = new Painted((long)Math.Floor(record.seconds), record.goldEarned, room.Campaign.successfulTributes, room.Campaign.round,
            room.Campaign.missedTributes, record.highestGrade, record.bestAppearance, record.bestName, room.dragon?.EndingSwordPicture, rolls,
            BraskLocalization.Version);
        if (shown == painted)
        {
            return;
        }

        painted = shown;
        SetText(timeText, record.Duration);
        SetText(goldText, BraskEnhancementBalance.Money(record.goldEarned) + "金");
        SetText(daysText, room.Campaign.successfulTributes.ToString(CultureInfo.InvariantCulture) + "/" + room.Campaign.round.ToString(CultureInfo.InvariantCulture));
        SetText(rageText, room.Campaign.missedTributes.ToString(CultureInfo.InvariantCulture) + "/3");
        PaintSword(record);
        PaintRewards();
    }

    /// <summary>
    /// Claims the rewards once (1) or doubled after a video (2). A single claim goes through even while a doubled
    /// video is pending: the rewards are saved once per presentation anyway.
    /// </summary>
    public void Confirm(int multiplier)
    {
        if (room == null || room.dragon == null || !room.dragon.IsAlive)
        {
            return;
        }

        if (multiplier <= 1)
        {
            FinishClaim(1);
            return;
        }

        if (claiming)
        {
            return;
        }

        claiming = true;
        claimedAt = Clock.UnscaledTime;
        BraskPsdReward.Request(() =>
        {
            claiming = false;
            FinishClaim(multiplier);
        });
    }

    private void FinishClaim(int multiplier)
    {
        if (room == null || room.dragon == null || !room.dragon.IsAlive)
        {
            return;
        }

        // A late completion after the result went, or after a single claim saved, only continues.
        if (!granted)
        {
            var offered = OfferStored;
            if (Grant(multiplier, offered))
            {
                granted = true;
            }
            else if (!carryFailed)
            {
                // The first failure keeps the page so the player can read why, in their words, and claim again.
                carryFailed = true;
                var error = BraskSaveStore.LastError;
                Log.Warning("BraskTax result rewards could not be saved (" + error + "); the next claim tries once more, then goes on "
                    + (offered ? "with the plain ones." : "without them."));
                var reason = BraskSaveStore.PlayerReason(room.EndedRunPending ? room.RunDocument : BraskSettlementCarry.Document);
                showToast?.Invoke(BraskLocalization.F(offered ? "notice.double_failed" : "notice.carry_failed", reason));
                return;
            }
            else
            {
                // A second failure must not hold the player at the run's end: go on, and say what is lost.
                Log.Warning("BraskTax result rewards not carried (" + BraskSaveStore.LastError + "): " + CarryText()
                    + (offered ? "; the plain offer stays carried." : "."));
                granted = true;
            }
        }

        if (room.won)
        {
            // A cleared contract still owes the player the ending's choice, to go on forging or to return to the
            // title: the claimed page makes way for it, and the ending's buttons continue.
            Dismiss();
        }
        else if (room.dragon.CanContinue)
        {
            room.dragon.Restart();
        }
    }

    private bool Grant(int multiplier, bool offered)
    {
        // The claim is never stored beside an ended run the next start would resume.
        if (room == null || !room.EndedRunDiscarded())
        {
            return false;
        }

        // A plain claim is what the stored offer holds already.
        if (multiplier <= 1 && offered)
        {
            return true;
        }

        Collect(multiplier);
        return BraskSettlementCarry.Save(carryIds, carryCounts, room.Campaign.carryClaim);
    }

    // The rolled rewards, each times the multiplier, into the lists a carry is saved from.
    private void Collect(int multiplier)
    {
        EnsureRoll();
        carryIds.Clear();
        carryCounts.Clear();
        var times = Math.Max(1, multiplier);
        for (var i = 0; i < rolledIds.Length; i++)
        {
            if (!string.IsNullOrEmpty(rolledIds[i]) && rolledCounts[i] > 0)
            {
                carryIds.Add(rolledIds[i]);
                carryCounts.Add((int)Math.Min(int.MaxValue, (long)rolledCounts[i] * times));
            }
        }
    }

    private string CarryText()
    {
        var parts = new List<string>(carryIds.Count);
        for (var i = 0; i < carryIds.Count; i++)
        {
            parts.Add(carryIds[i] + " x" + carryCounts[i].ToString(CultureInfo.InvariantCulture));
        }

        return parts.Count > 0 ? string.Join(", ", parts) : "nothing";
    }

    private void EnsureRoll()
    {
        if (rolled)
        {
            return;
        }

        rolled = true;
        candidates.Clear();
        foreach (var id in Pool)
        {
            if (BraskCampaign.IsBraskUse(id) && !BraskCampaign.IsRetiredUse(id))
            {
                candidates.Add(id);
            }
        }

        rolls++;
        Array.Fill(rolledIds, string.Empty);
        Array.Clear(rolledCounts);
        for (var i = 0; i < rolledIds.Length && candidates.Count > 0; i++)
        {
            var pick = Rng.Range(0, candidates.Count);
            rolledIds[i] = candidates[pick];
            candidates.RemoveAt(pick);
            rolledCounts[i] = UnitsOf(rolledIds[i]);
        }
    }

    private void EnsureRewardSlots()
    {
        if (rewardSlots.Length >= 2 && rewardSlots[0] != null && rewardSlots[1] != null)
        {
            return;
        }

        var parent = Xform.FindChild("Panel") ?? Xform;
        var found = new List<BraskPsdSlot?>();
        for (var i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).Entity;
            if (child.Name != CellName)
            {
                continue;
            }

            var cell = child.Get<BraskPsdSlot>() ?? child.Add<BraskPsdSlot>();
            WireSlot(cell);
            found.Add(cell);
        }

        if (found.Count > 0)
        {
            rewardSlots = found.ToArray();
        }
    }

    private static void WireSlot(BraskPsdSlot cell)
    {
        var root = cell.Entity;
        cell.normalFrame ??= BraskPsdUi.FindDeep(root, "矩形 1315");
        cell.nameText ??= BraskPsdUi.FindText(root, "道具名称_Text");
        cell.countText ??= BraskPsdUi.FindText(root, "x10_Text");
        cell.button ??= root.Get<UiButton>();
        cell.icon ??= BraskPsdUi.FindImage(root, "RewardIcon");
        var raw = BraskPsdUi.FindDeep(root, "Picture")?.Get<UiRawImage>();
        if (raw != null)
        {
            raw.TakesHits = false;
            cell.picture = raw;
            var view = raw.Entity.Get<BraskPsdModelView>() ?? raw.Entity.Add<BraskPsdModelView>();
            view.target = raw;
            cell.model = view;
        }
    }

    private void PaintRewards()
    {
        EnsureRewardSlots();
        for (var i = 0; i < rewardSlots.Length; i++)
        {
            var cell = rewardSlots[i];
            if (cell == null || !cell.IsAlive)
            {
                continue;
            }

            BraskPsdUiNav.SetShown(cell.Entity, true);
            var id = i < rolledIds.Length ? rolledIds[i] : string.Empty;
            if (string.IsNullOrEmpty(id))
            {
                cell.Show(string.Empty, 0, null, false, null);
                continue;
            }

            var name = BraskEconomy.Item(id)?.LocalizedName ?? id;
            cell.Show(name, rolledCounts[i], Picture(id), false, id);
        }
    }

    private Texture? Picture(string id)
    {
        if (!pictures.TryGetValue(id, out var texture))
        {
            texture = Assets.Load<Texture>("Brask/RelicPortraits/" + id);
            pictures[id] = texture;
        }

        return texture;
    }

    private void PaintSword(BraskRunRecord record)
    {
        var picture = room?.dragon?.EndingSwordPicture;
        if (picture == null && record.highestGrade >= 0)
        {
            foreach (var entry in BraskCodex.Entries)
            {
                if (entry != null && entry.id == record.bestAppearance)
                {
                    picture = entry.picture;
                    break;
                }
            }
        }

        if (!ReferenceEquals(picture, swordTexture))
        {
            swordTexture = picture;
            swordSprite?.Destroy();
            swordSprite = picture != null ? Sprite.Whole(picture, 100f) : null;
            if (swordImage != null)
            {
                swordImage.Sprite = swordSprite;
                swordImage.Enabled = swordSprite != null;
                swordImage.KeepAspect = true;
                swordImage.Colour = Rgba.White;
            }
        }

        if (record.highestGrade < 0)
        {
            SetText(swordName, string.Empty);
            SetText(swordGrade, string.Empty);
            SetText(swordSub, string.Empty);
            return;
        }

        SetText(swordName, BraskLocalization.T("sword." + record.bestAppearance.ToString(CultureInfo.InvariantCulture) + ".name", record.bestName));
        SetText(swordGrade, "+" + record.highestGrade.ToString(CultureInfo.InvariantCulture));
        SetText(swordSub, BraskLocalization.T("ending.best"));
    }

    protected override void OnRemoved()
    {
        swordSprite?.Destroy();
        swordSprite = null;
    }

    private static void Align(UiText? text, TextAlign alignment)
    {
        if (text != null)
        {
            text.Alignment = alignment;
            text.LineWrap = WrapMode.Overflow;
        }
    }

    private static void SetText(UiText? text, string value)
    {
        if (text != null && text.Text != value)
        {
            text.Text = value;
        }
    }

    private readonly record struct Painted(long Seconds, double Gold, int Tributes, int Round, int Missed, int Grade, int Appearance, string? Name,
        Texture? Picture, int Rolls, int Language);
}
