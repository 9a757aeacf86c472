/*
 * Offers up to three different consumables and hands them over once a rewarded video calls back.
 * OpenReward rolls the ids into one array and paints the slots from it, and Grant later reads that
 * same array, so the player receives what was shown. Claim does nothing until Bind has supplied
 * the room, because the campaign that holds the gift is reached through it. The campaign's
 * encounterGiftAvailable flag is tested both before the video is requested and when it answers,
 * and consuming the gift ends the offer.
 */
using Engine;
using Engine.Rendering;
using Engine.Ui;

/// <summary>The round's encounter gift: three different anvil consumables, taken for one rewarded video.</summary>
public class BraskPsdGiftPage : Component
{
    /// <summary>
    /// Ids that may be offered. RollItems leaves out those that fail IsBraskUse or are retired, so
    /// fewer than three can remain.
    /// </summary>
    public static readonly string[] Pool = { "ward", "rewind", "chalk", "powder", "starshard" };

    public Entity? rewardRoot;
    public Entity? gainRoot;
    public UiButton? rewardClose;
    public UiButton? rewardCancel;
    public UiButton? rewardConfirm;
    public BraskPsdGiftSlot?[] slots = new BraskPsdGiftSlot?[3];

    private readonly Dictionary<string, Sprite?> portraits = new(StringComparer.Ordinal);
    /// <summary>
    /// An empty string marks a place with no item; Grant skips it and PaintItems clears its cell.
    /// </summary>
    private readonly string[] rolled = { string.Empty, string.Empty, string.Empty };
    private readonly List<string> candidates = new(5);
    private HalvBraskRoom? room;
    private Action? closePopups;
    private Action? onGiftConsumed;
    private Action<string>? showToast;
    private Func<string, Texture?>? pictureOf;
    private bool wired;
    private bool claiming;

    /// <summary>The gift counts as open while its reward panel is.</summary>
    public bool IsOpen => rewardRoot != null && rewardRoot.IsAlive && rewardRoot.Active;

    public bool Claiming => claiming;

    public IReadOnlyList<string> Rolled => rolled;

    public void Bind(HalvBraskRoom owner, Action? closeAll, Action? giftConsumed, Action<string>? toast, Func<string, Texture?>? picture)
    {
        room = owner;
        closePopups = closeAll;
        onGiftConsumed = giftConsumed;
        showToast = toast;
        pictureOf = picture;
        // The callbacks above are replaced on each call, but the buttons are hooked once. Their
        // handlers read the fields when pressed, so a later Bind takes effect without listening
        // again.
        if (wired)
        {
            return;
        }

        wired = true;
        BraskPsdUiNav.Listen(rewardClose, CloseAll);
        BraskPsdUiNav.Listen(rewardCancel, CloseAll);
        BraskPsdUiNav.Listen(rewardConfirm, Claim);
    }

    public void OpenReward()
    {
        claiming = false;
        RollItems();
        PaintItems();
        BraskPsdUiNav.SetShown(gainRoot, false);
        BraskPsdUiNav.Present(rewardRoot);
    }

    public void Close()
    {
        BraskPsdUiNav.Dismiss(rewardRoot);
        BraskPsdUiNav.Dismiss(gainRoot);
    }

    public void CloseAll()
    {
        // The owner's callback replaces Close when there is one. It must close this page through
        // Close and not through CloseAll, or the two would call each other without end.
        if (closePopups != null)
        {
            closePopups();
        }
        else
        {
            Close();
        }
    }

    public void Claim()
    {
        if (claiming || room == null || !room.Campaign.encounterGiftAvailable)
        {
            return;
        }

        // A refused or unanswered video keeps the request pending until the popup is opened again.
        claiming = true;
        BraskPsdReward.Request(() =>
        {
            claiming = false;
            Grant();
        });
    }

    private void Grant()
    {
        // The answer may come long after the request, so the gift is tested again; if it was
        // consumed meanwhile, nothing is added.
        if (room == null || !room.Campaign.encounterGiftAvailable)
        {
            return;
        }

        var run = room.Campaign;
        var names = new List<string>(rolled.Length);
        foreach (var id in rolled)
        {
            if (string.IsNullOrEmpty(id))
            {
                continue;
            }

            var item = BraskEconomy.Item(id);
            var units = Math.Max(1, item?.quantity ?? 1);
            var held = run.Uses(id);
            // AddUses gets a difference: with 3 held and 5 returned by Increment, 2 are added. A
            // negative held count is subtracted as 0.
            run.AddUses(id, BraskEconomy.Increment(held, units) - Math.Max(0, held));
            BraskCodex.DiscoverRelic(id);
            names.Add(item?.LocalizedName ?? id);
        }

        // The gift is consumed after the items are added and before the checkpoint is requested,
        // so a state saved from here on holds both changes.
        run.ConsumeEncounterGift();
        room.RefreshDisplays();
        room.RequestCheckpoint();
        onGiftConsumed?.Invoke();
        if (names.Count > 0)
        {
            showToast?.Invoke("获得" + string.Join("、", names));
        }

        CloseAll();
    }

    private void RollItems()
    {
        candidates.Clear();
        foreach (var id in Pool)
        {
            if (BraskCampaign.IsBraskUse(id) && !BraskCampaign.IsRetiredUse(id))
            {
                candidates.Add(id);
            }
        }

        for (var i = 0; i < rolled.Length; i++)
        {
            rolled[i] = string.Empty;
            if (candidates.Count > 0)
            {
                var pick = Rng.Range(0, candidates.Count);
                rolled[i] = candidates[pick];
                // Removing each pick keeps the offer free of duplicates. With five candidates the
                // draws are made from 5, 4 and 3 ids; places left over once the list is empty stay
                // blank.
                candidates.RemoveAt(pick);
            }
        }
    }

    private void PaintItems()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            var cell = slots[i];
            if (cell == null || !cell.IsAlive)
            {
                continue;
            }

            var id = i < rolled.Length ? rolled[i] : string.Empty;
            if (string.IsNullOrEmpty(id))
            {
                cell.Clear();
                continue;
            }

            var item = BraskEconomy.Item(id);
            cell.Show(item?.LocalizedName ?? id, item?.LocalizedDescription ?? string.Empty, Portrait(id));
        }
    }

    private Sprite? Portrait(string id) => BraskPsdPortrait.Of(portraits, pictureOf, id);
}
