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

    public static IReadOnlyList<string> Pool => HalvStoredRun.Pool;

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

    // What the page last painted, and a count of rolls so that a new roll paints again.
    private Painted painted;
    private int rolls;
    private readonly Dictionary<string, Texture?> pictures = new(StringComparer.Ordinal);
    private HalvBraskRoom? room;
    private Action<string>? showToast;
    private bool wired;

    // A doubled claim's video is playing: the page's own, not the stored run's.
    private bool claiming;
    private float claimedAt;
    private Sprite? swordSprite;
    private Texture? swordTexture;

    public bool IsOpen => IsAlive && Entity.Active;

    public bool Claiming => claiming;

    public bool Granted => Stored?.State == HalvStoredRun.Stage.Claimed;

    public IReadOnlyList<string> RolledIds => Stored?.OfferIds ?? Empty;

    public IReadOnlyList<int> RolledCounts => Stored?.OfferCounts ?? NoCounts;

    /// <summary>Units of one reward: the definition's quantity, at least 1; 1 for an id the table lacks.</summary>
    public static int UnitsOf(string id) => HalvStoredRun.UnitsOf(id);

    private static readonly string[] Empty = [string.Empty, string.Empty];
    private static readonly int[] NoCounts = [0, 0];

    private HalvStoredRun? Stored => room != null ? room.StoredRun : null;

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
        rolls++;
        claiming = false;
        PaintRewards();
        BraskPsdUiNav.Present(Entity);

        // Rewards the disk would not take yet are said as the page shows, not first at the claim.
        if (room != null && room.StoredRun.OfferOwed)
        {
            showToast?.Invoke(BraskLocalization.F("notice.carry_failed", BraskSaveStore.PlayerReason(room.StoredRun.CauseDocument)));
        }
    }

    /// <summary>Whether the offer is stored as a plain claim takes it, unclaimed: an app stopped here still carries it.</summary>
    public bool OfferStored => Stored?.OfferKept ?? false;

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

        var record = room.Campaign.Record;
        // Painted again only when a shown number changes (the clock once a second), not in every frame it is up.
        var shown = new Painted((long)Math.Floor(record.seconds), record.goldEarned, room.Campaign.successfulTributes, room.Campaign.round,
            room.Campaign.missedTributes, record.highestGrade, record.bestAppearance, record.bestName, room.dragon?.EndingSwordPicture, rolls + room.StoredRun.Ends,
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
        var stored = room.StoredRun;
        if (stored.State != HalvStoredRun.Stage.Claimed && !room.WriteClaimNow(multiplier))
        {
            var offered = stored.OfferKept;
            var cause = stored.CauseDocument + ": " + stored.Cause;
            if (stored.ClaimFailures == 1)
            {
                // The first failure keeps the page so the player can read why, in their words, and claim again.
                Log.Warning("BraskTax result rewards could not be saved (" + cause + "); the next claim tries once more, then goes on "
                    + (offered ? "with the plain ones." : "without them."));
                showToast?.Invoke(BraskLocalization.F(offered ? "notice.double_failed" : "notice.carry_failed", BraskSaveStore.PlayerReason(stored.CauseDocument)));
                return;
            }

            // A second failure must not hold the player at the run's end: go on, and say what is lost.
            Log.Warning("BraskTax result rewards not carried (" + cause + "): " + stored.OfferText(multiplier)
                + (offered ? "; the plain offer stays carried." : "; the plain offer is written at the next chance, and named at quit while it is not."));
            stored.ClaimGivenUp();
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
            var ids = RolledIds;
            var id = i < ids.Count ? ids[i] : string.Empty;
            if (string.IsNullOrEmpty(id))
            {
                cell.Show(string.Empty, 0, null, false, null);
                continue;
            }

            var name = BraskEconomy.Item(id)?.LocalizedName ?? id;
            cell.Show(name, RolledCounts[i], Picture(id), false, id);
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
