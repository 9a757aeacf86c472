// HalvBraskRoom: the room's side of buying: shop displays, rerolls, purchases, the merchant, and starter relics.
using System.Collections;
using Engine;
using Engine.Input;

// Shop, merchant purchases and starter relics: the room's side of buying. Rules, prices and refusal texts are the
// campaign's; the room decides when the shop is shown and what a purchase changes in the room.
public sealed partial class HalvBraskRoom
{
    /// <summary>
    /// RevealShop waits this long in scaled time before it looks at the campaign again and shows
    /// the offers.
    /// </summary>
    public const float ShopRevealDelay = 1.1f;
    public const float PurchaseNoticeSeconds = 3.2f;
    public const float RerollNoticeSeconds = 2f;

    /// <summary>
    /// Gates the whole purchase side: while it is false, RefreshEconomyDisplays keeps the offers
    /// hidden, and Buy and RerollShop return false without a notice.
    /// </summary>
    public bool ShopPresentationReady => shopPresentationReady;

    /// <summary>
    /// Pushes campaign state into the room: revalues the loose swords, then fills the shop slots
    /// from run.offers and the desk slots from run.relics. The slots are written from scratch on
    /// each call, so call it after a change to offers, relics or shopPresentationReady.
    /// </summary>
    public void RefreshEconomyDisplays()
    {
        var run = Campaign;
        if (!StartScreenActive && enhancementBalance != null)
        {
            foreach (var s in swords)
            {
                // Broken and offered swords are left out and so keep the value they already have.
                if (Component.Exists(s) && !s.broken && !offered.Contains(s))
                {
                    BraskEconomy.RefreshValue(s, run, enhancementBalance);
                }
            }
        }

        if (walletText != null)
        {
            walletText.Text = string.Empty;
        }

        if (deskText != null)
        {
            deskText.Text = string.Empty;
        }

        var starter = StarterChoiceActive;
        for (var i = 0; i < shopSlots.Length && i < 3; i++)
        {
            var slot = shopSlots[i];
            if (slot == null || !slot.IsAlive)
            {
                continue;
            }

            var offer = i < run.offers.Length ? run.offers[i] : null;
            // The item is null unless the shop is open, already presented and this offer is
            // unsold; null then hides the visual, empties the caption and clears the slot. A
            // non-null item therefore implies a non-null offer, which is what the offer! uses
            // below rely on.
            var item = run.shopping && offer != null && shopPresentationReady && !offer.sold ? BraskEconomy.Item(offer.id) : null;
            if (slot.itemVisual != null)
            {
                slot.itemVisual.SelfActive = item != null;
            }

            if (item != null)
            {
                // The current price is written back to the offer before the caption reads it, so
                // the amount shown is the one stored.
                offer!.price = run.OfferPrice(item);
                BraskCodex.DiscoverRelic(item.id);
            }

            if (slot.caption != null)
            {
                slot.caption.Text = item == null ? string.Empty
                    : starter ? BraskLocalization.T("starter.free")
                    : BraskEnhancementBalance.Money(offer!.price);
            }

            slot.SetRelic(item);
            if (slot.itemVisual != null)
            {
                slot.itemVisual.SelfActive = item != null;
            }
        }

        // Placed after the loop so one save request covers the discoveries of all the slots.
        BraskCodex.SaveDiscoveryDeferred();
        for (var i = 0; i < deskSlots.Length && i < 8; i++)
        {
            var slot = deskSlots[i];
            if (slot == null || !slot.IsAlive)
            {
                continue;
            }

            // Slots past the end of run.relics, or holding an entry with an empty id, count as not
            // owned and are cleared.
            var relic = i < run.relics.Length ? run.relics[i] : null;
            var owned = relic != null && !string.IsNullOrEmpty(relic.id);
            if (slot.caption != null)
            {
                slot.caption.Text = string.Empty;
            }

            slot.SetRelic(owned ? BraskEconomy.Item(relic!.id) : null);
            if (slot.itemVisual != null)
            {
                slot.itemVisual.SelfActive = owned;
            }
        }
    }

    public bool RerollShop()
    {
        if (busy || !shopPresentationReady || runComplete)
        {
            return false;
        }

        // The campaign either rerolls and returns null, or returns the refusal text to show;
        // nothing in the room is touched before that answer.
        var error = Campaign.Reroll(SettlementRandom);
        if (error != null)
        {
            Notify(error, RerollNoticeSeconds);
            DeniedCue();
            return false;
        }

        pendingPurchase = -1;
        RefreshDisplays();
        vending?.PressReroll();
        var first = FirstShopSlot;
        // The sound comes from the machine's red button when there is one, otherwise from the
        // first live slot; with neither, the reroll still succeeds silently.
        if (vending != null && vending.redButton != null)
        {
            Cue(HalvBraskAudio.Cue.ShopReroll, vending.redButton.Position);
        }
        else if (first != null)
        {
            Cue(HalvBraskAudio.Cue.ShopReroll, first.Xform.Position);
        }

        RevealShopSlots(0.08f);
        return true;
    }

    /// <summary>
    /// Buys the shop offer at the index, also for starter relics through UpdateStarterChoice. A
    /// busy room or an unpresented shop refuses silently, while a campaign refusal gives a notice
    /// and the denied cue.
    /// </summary>
    public bool Buy(int index)
    {
        if (busy || !shopPresentationReady)
        {
            return false;
        }

        var run = Campaign;
        // The id is read before Purchase, so it names what was on offer at that moment. The uint
        // cast folds both bounds into one test: -1 becomes 4294967295 and fails it, leaving a null
        // id and letting Purchase judge the index.
        var item = (uint)index < (uint)run.offers.Length ? run.offers[index]?.id : null;
        var error = run.Purchase(index, -1);
        if (error != null)
        {
            Notify(error, PurchaseNoticeSeconds);
            DeniedCue();
            return false;
        }

        CheckpointStarterPurchase();
        BraskCodex.DiscoverRelic(item);
        // Cleared only once the campaign has accepted the change, as in BuyMerchant and
        // RemoveShelfRelic; a refusal leaves strikeMemory as it was.
        strikeMemory = null;
        pendingPurchase = -1;
        RefreshDisplays();
        Get<BraskBalanceTelemetry>()?.Purchase(false);
        var slot = (uint)index < (uint)shopSlots.Length ? shopSlots[index] : null;
        if (slot != null && slot.IsAlive)
        {
            Cue(HalvBraskAudio.Cue.RelicAcquire, slot.Xform.Position);
        }

        RequestCheckpoint();
        return true;
    }

    /// <summary>
    /// Buys from the merchant in a fixed order: check, build the sword if the offer is one, pay,
    /// then show the result. Building comes before paying so that a sword that cannot be made costs
    /// nothing.
    /// </summary>
    public bool BuyMerchant(int index, bool allowSwordToFloor)
    {
        var stall = merchant;
        if (busy || runComplete || stall == null || !stall.IsAlive || !stall.Ready)
        {
            return false;
        }

        // With an empty hand the sword is picked up at the end, so the floor permission is granted
        // whatever the caller passed.
        allowSwordToFloor |= Held == null;
        var run = Campaign;
        // Only asks whether the purchase would be refused; PurchaseMerchant below makes it and can
        // still return an error. Past this check the index is used on merchantOffers directly.
        var error = run.MerchantPurchaseError(index, allowSwordToFloor);
        if (error != null)
        {
            Notify(error, PurchaseNoticeSeconds);
            DeniedCue();
            return false;
        }

        var offer = run.merchantOffers[index];
        var id = offer.id ?? string.Empty;
        // Taken before stall.Sold, so the new sword and the sound use the place where the item
        // stood.
        var at = MerchantItemPosition(index);
        HalvSword? bought = null;
        if (offer.IsSword)
        {
            if (!SpecialModelsPresent(id, offer.grade))
            {
                Refuse("debug.729505d441");
                return false;
            }

            bought = MakeMerchantSword(offer, at);
            if (bought == null)
            {
                return false;
            }
        }

        error = run.PurchaseMerchant(index, allowSwordToFloor);
        if (error != null)
        {
            // Payment failed after the sword was built, so it is destroyed here; it has not yet
            // been added to swords, and no list needs undoing.
            if (bought != null)
            {
                Entity.Destroy(bought.Entity);
            }

            Notify(error, PurchaseNoticeSeconds);
            return false;
        }

        strikeMemory = null;
        if (bought == null)
        {
            BraskCodex.DiscoverRelic(id);
        }

        if (BraskCampaign.IsInstantPurchase(id))
        {
            stall.InstantPurchaseFX(index);
        }

        if (id == "oblivion")
        {
            Get<BraskUnlockPresentation>()?.Bonus("oblivion", "notice.anger");
        }

        stall.Sold(index);
        Get<BraskBalanceTelemetry>()?.Purchase(true);
        if (bought != null)
        {
            // The sword joins the room's list only after payment, and before RefreshDisplays runs
            // below.
            swords.Add(bought);
            BraskCodex.Discover(bought, true);
            // With a full hand the sword stays where it was made, already placed as a floor sword
            // by MakeMerchantSword.
            if (Held == null)
            {
                Pickup(bought);
            }
        }
        else
        {
            var cue = id switch
            {
                "oblivion" => HalvBraskAudio.Cue.IncenseFade,
                "delivery" => HalvBraskAudio.Cue.ContractStamp,
                _ => HalvBraskAudio.Cue.RelicAcquire,
            };
            Cue(cue, at);
        }

        RefreshDisplays();
        RequestCheckpoint();
        return true;
    }

    public bool RemoveShelfRelic(int index)
    {
        // RemoveRelic stands last in the chain because it makes the change as well as answering:
        // the short circuit keeps it from running when an earlier condition refuses.
        if (busy || issuingSwords || runComplete || StartScreenActive || TutorialActive || (player != null && player.working)
            || !Campaign.RemoveRelic(index))
        {
            return false;
        }

        var slot = (uint)index < (uint)deskSlots.Length ? deskSlots[index] : null;
        // The sound falls back from the desk slot to the player, then to the world origin, so a
        // missing slot does not undo a removal already made.
        var at = slot != null && slot.IsAlive ? slot.Xform.Position : player != null ? player.Xform.Position : Vec3.Zero;
        Cue(HalvBraskAudio.Cue.RelicDiscard, at);
        strikeMemory = null;
        pendingPurchase = -1;
        ClearLocalizedNotice();
        RefreshDisplays();
        RequestCheckpoint();
        return true;
    }

    /// <summary>Kept for the interface's discard page; discarding goes through <see cref="RemoveShelfRelic"/>.</summary>
    public bool AskDiscardShelfRelic(int index) => true;

    public bool UseItem(int index) => false;

    /// <summary>
    /// Opens the shop once: later calls return early while shopPresentationReady is still set.
    /// </summary>
    public void PresentShop()
    {
        var run = Campaign;
        if (shopPresentationReady || !run.shopping || run.finished)
        {
            return;
        }

        // Must be set before the refresh, which would otherwise treat each offer as hidden and
        // leave the slots empty for the reveal.
        shopPresentationReady = true;
        RefreshEconomyDisplays();
        var first = FirstShopSlot;
        if (sound != null && first != null)
        {
            sound.ShopOpen(first.Xform.Position);
        }

        RevealShopSlots(0.12f);
    }

    public IEnumerator RevealShop(int round)
    {
        yield return new WaitScaled(ShopRevealDelay);
        var run = Campaign;
        // The run may have moved on during the wait. If round 4 started this routine and the run
        // is now in round 5, nothing is shown.
        if (run.round == round && run.shopping && !run.finished)
        {
            PresentShop();
        }
    }

    public void PresentStarterRelics()
    {
        var run = Campaign;
        run.OpenStarterRelics(SettlementRandom);
        // OpenStarterRelics returns nothing used here, so the pending flag tells whether there is
        // a choice to present.
        if (!run.StarterRelicPending)
        {
            return;
        }

        shopPresentationReady = true;
        RefreshDisplays();
        RevealShopSlots(0.12f);
        // Uses the cached light, then one already on the entity, and adds a component only when
        // both are missing, so repeated calls do not stack lights.
        starterLight ??= Get<BraskStarterRelicLight>() ?? Entity.Add<BraskStarterRelicLight>();
        starterLight.Begin(this);
    }

    public void EndStarterRelicPresentation()
    {
        starterLight?.Clear();
        ClearTarget();
        selection?.Select(null);
        RefreshDisplays();
    }

    /// <summary>
    /// Runs normal targeting, then narrows it to shop items, so nothing else can be selected or
    /// used during the starter choice.
    /// </summary>
    private void UpdateStarterChoice()
    {
        UpdateTarget();
        var aimed = targetItem != null && targetItem.shop ? targetItem : null;
        var keep = aimed;
        // ClearTarget wipes the shop item too, which is why it is saved first and put back before
        // the outline is chosen.
        ClearTarget();
        targetItem = keep;
        selection?.Select(OutlineTarget?.Entity);
        if (!busy && player != null && player.Captured && aimed != null && (BraskMobileInput.InteractPressed || Devices.KeyDown(Key.E)))
        {
            Buy(aimed.index);
        }
    }

    /// <summary>
    /// Gives the first live slot in array order, or null; it serves as the position for shop
    /// sounds.
    /// </summary>
    private HalvItemSlot? FirstShopSlot
    {
        get
        {
            foreach (var s in shopSlots)
            {
                if (s != null && s.IsAlive)
                {
                    return s;
                }
            }

            return null;
        }
    }

    private void RevealShopSlots(float step)
    {
        for (var i = 0; i < shopSlots.Length; i++)
        {
            var s = shopSlots[i];
            if (s != null && s.IsAlive)
            {
                // Uses the slot's own index, not its array position: with a step of 0.12, slots 0,
                // 1 and 2 receive 0, 0.12 and 0.24.
                s.Reveal(s.index * step);
            }
        }
    }

    private Vec3 MerchantItemPosition(int index)
    {
        var items = merchant?.Items;
        if (items != null && (uint)index < (uint)items.Count && items[index] != null && items[index].IsAlive)
        {
            return items[index].Xform.Position;
        }

        return merchant != null ? merchant.Xform.Position : Vec3.Zero;
    }

    /// <summary>The index of a special kind's model for a grade: half the grade, within the set's 11 models.</summary>
    public static int SpecialModelIndex(int grade) => Math.Clamp(grade / 2, 0, 10);

    /// <summary>
    /// Checked before a merchant sword is built. Ids other than the two special ones pass without
    /// loading the set.
    /// </summary>
    private static bool SpecialModelsPresent(string id, int grade)
    {
        if (id is not ("worldtree" or "funerary"))
        {
            return true;
        }

        BraskSwordEvolutionSet? set;
        // A failed load becomes a logged warning and a refused sale; only running out of memory is
        // let through.
        try
        {
            set = Assets.Load<BraskSwordEvolutionSet>(BraskSwordEvolutionSet.Path);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("Sword evolution set could not be read for a merchant sword: " + e.Message);
            return false;
        }

        var models = id == "worldtree" ? set?.worldTreePrefabs : set?.funeraryPrefabs;
        // The length must be exactly 11 to match the 0 to 10 range of SpecialModelIndex, so the
        // lookup below stays in bounds.
        if (models == null || models.Length != 11)
        {
            return false;
        }

        // For worldtree only the first model is required, whatever the grade; funerary needs the
        // one for its grade, so grade 9 needs model 4.
        var needed = id == "worldtree" ? 0 : SpecialModelIndex(grade);
        return models[needed] != null;
    }

    /// <summary>
    /// Builds the offered sword on the floor, or returns null without a prefab. The caller adds it
    /// to swords or destroys it.
    /// </summary>
    private HalvSword? MakeMerchantSword(BraskMerchantOffer offer, Vec3 at)
    {
        if (swordPrefab == null)
        {
            return null;
        }

        var sword = Entity.Instantiate(swordPrefab.Entity, at, Quat.Identity).Get<HalvSword>()!;
        sword.KnowRoom(this);
        sword.Entity.Name = "Merchant purchase / " + offer.id;
        sword.Initialize(NextSwordSerial(), sound, enhancementBalance, appearanceRandom.Range(0, 3), appearanceRandom.Range(0, 2),
            offer.id == "worldtree", offer.id == "seafood", offer.id == "funerary");
        // Set after Initialize and before the value and appearance are refreshed, so both work
        // from the offered grade.
        sword.grade = offer.grade;
        if (enhancementBalance != null)
        {
            BraskEconomy.RefreshValue(sword, Campaign, enhancementBalance);
        }

        sword.Evolution?.SyncAppearance();
        sword.SetPlace(HalvSword.Place.Floor, null);
        return sword;
    }
}
