/*
 * Keeps the book of discovered sword forms and relics, read from the save store when Discoveries
 * is first used. Callers report swords, runs and merchant stock; a new find goes into the book in
 * memory, and MarkChanged then sets the dirty flag and raises the revision. Saving is a separate
 * step: SaveDiscoveryDeferred queues a write, while Flush writes at once. Book, catalogue, flag
 * and listeners belong to the current world, but the revision counter is shared by all worlds.
 */
using Engine;

/// <summary>The discovery book: sword forms finished and relics met, kept across runs.</summary>
public static class BraskCodex
{
    public const string Document = "codex";
    public const string CataloguePath = "Brask/Codex/Catalogue";

    /// <summary>
    /// Rises on each load, change and reload, so a reader that remembers a number can tell that its
    /// view is out of date. Interlocked is used because the counter is one static for all worlds.
    /// </summary>
    private static int revision;

    public static event Action<BraskCodexEntry>? Discovered
    {
        add => State.Discovered += value;
        remove => State.Discovered -= value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    public static BraskDiscoveries Discoveries
    {
        get
        {
            var state = State;
            var storeRoot = BraskSaveStore.Root;
            // A root other than the one the book was read from means another store is in use, so
            // the book is read again instead of carrying finds across.
            if (state.discoveries == null || state.root != storeRoot)
            {
                var loaded = BraskSaveStore.Read<BraskDiscoveries>(Document);

                // A book that did not read is safe in its kept file: it starts afresh, written over the damaged copies,
                // as the settings do; one that could not be kept stays protected, and nothing writes over it.
                var fresh = loaded == null && BraskSaveStore.IsProtected(Document) && BraskSaveStore.ResetKept(Document);
                loaded ??= new BraskDiscoveries();
                // A stored document may hold null lists; the methods below loop over and search
                // them without a null check.
                loaded.entries ??= [];
                loaded.relics ??= [];
                state.discoveries = loaded;
                state.root = storeRoot;
                // Marking a restarted book as changed lets the next save write it, even before
                // anything is discovered.
                state.dirty = fresh;
                Interlocked.Increment(ref revision);
            }

            return state.discoveries;
        }
    }

    /// <summary>The catalogue asset's entries; a missing asset is retried on the next call.</summary>
    public static BraskCodexEntry[] Entries
    {
        get
        {
            var state = State;
            if (state.catalogue == null)
            {
                var asset = LoadCatalogue();
                if (asset == null)
                {
                    return [];
                }

                // Only a loaded asset is cached; one with null entries is kept as an empty
                // catalogue and not loaded again.
                state.catalogue = asset.entries ?? [];
            }

            return state.catalogue;
        }
    }

    internal static bool Dirty => State.dirty;

    internal static int Revision => Volatile.Read(ref revision);

    /// <summary>
    /// The form follows the highest grade the sword has shown, so a drop in grade does not change
    /// it. Special forms use a tier of half that grade, held to 0 to 10: grade 7 with a highest
    /// visual grade of 9 gives tier 4, or 104 for a world tree sword. Funerary wins over seafood,
    /// and seafood over world tree; other swords resolve from the full grade and their visual
    /// branch.
    /// </summary>
    public static int Id(HalvSword sword)
    {
        var g = Math.Max(sword.grade, sword.highestVisualGrade);
        var t = Math.Clamp(g / 2, 0, 10);
        if (sword.funerary)
        {
            return 3000 + t;
        }

        if (sword.seafood)
        {
            return 200 + t;
        }

        if (sword.worldTree)
        {
            return 100 + t;
        }

        return BraskSwordEvolution.ResolveId(g, sword.visualParent, sword.visualBranch);
    }

    public static void Discover(HalvSword? sword, bool notify)
    {
        if (sword == null || sword.broken || sword.debugSpawned)
        {
            return;
        }

        var id = Id(sword);
        // Achievements observe the sword on every call that gets here, including for forms already
        // in the book.
        BraskAchievements.Observe(sword, notify);
        var found = Find(id);
        if (found != null)
        {
            // The best figure uses the real grade, not the visual grade that chose the id.
            if (found.best < sword.grade)
            {
                found.best = sword.grade;
                MarkChanged();
            }
        }
        else
        {
            Discoveries.entries.Add(new BraskDiscovery { id = id, best = sword.grade, seen = false });
            MarkChanged();
            // Form 1 is recorded without an announcement, as is a form that has no catalogue
            // entry.
            if (notify && id != 1)
            {
                var entry = EntryFor(id);
                if (entry != null)
                {
                    State.Discovered?.Invoke(entry);
                }
            }
        }

        // While writes fail, the room's after-frame pass retries it, not every sword seen.
        if (State.dirty && !BraskSaveStore.DeferredBusy && BraskSaveStore.FailedWrites == 0)
        {
            SaveDiscoveryDeferred();
        }
    }

    public static BraskDiscovery? Find(int id)
    {
        foreach (var entry in Discoveries.entries)
        {
            if (entry != null && entry.id == id)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>
    /// Only the first viewing of a discovered form changes anything, so opening it again costs no
    /// write.
    /// </summary>
    public static void Seen(int id)
    {
        var found = Find(id);
        if (found == null || found.seen)
        {
            return;
        }

        found.seen = true;
        MarkChanged();
        Flush();
    }

    public static bool FoundRelic(string? id) => id != null && Discoveries.relics.Contains(id);

    /// <summary>
    /// Accepts only ids in the economy table and records each once. It marks the book as changed
    /// but does not save, which is left to a later save call.
    /// </summary>
    public static void DiscoverRelic(string? id)
    {
        if (string.IsNullOrEmpty(id) || BraskEconomy.Item(id) == null || Discoveries.relics.Contains(id))
        {
            return;
        }

        Discoveries.relics.Add(id);
        MarkChanged();
    }

    /// <summary>
    /// An earned unlock achievement makes a relic known before it is met. A relic with no unlock
    /// condition counts as unlocked from the start, but is known only once found.
    /// </summary>
    public static bool KnownRelic(BraskItemDefinition? item)
    {
        if (item == null)
        {
            return false;
        }

        if (FoundRelic(item.id))
        {
            return true;
        }

        return !string.IsNullOrEmpty(item.unlock) && BraskAchievements.Has(item.unlock);
    }

    public static bool RelicUnlocked(BraskItemDefinition? item) =>
        item != null && (string.IsNullOrEmpty(item.unlock) || BraskAchievements.Has(item.unlock));

    /// <summary>
    /// Works from the run's present state, so it can be repeated freely: ids already in the book
    /// are skipped.
    /// </summary>
    public static void ObserveRelics(BraskCampaign? campaign)
    {
        if (campaign == null)
        {
            return;
        }

        if (campaign.relics != null)
        {
            foreach (var relic in campaign.relics)
            {
                if (relic != null && relic.rank > 0)
                {
                    DiscoverRelic(relic.id);
                }
            }
        }

        var items = BraskEconomy.Data.items;
        if (items != null)
        {
            foreach (var item in items)
            {
                // Uses also covers ward and rewind, whose counts are not in the consumables list.
                if (item != null && item.consumable && !string.IsNullOrEmpty(item.id) && campaign.Uses(item.id) > 0)
                {
                    DiscoverRelic(item.id);
                }
            }
        }

        // Oblivion and delivery are instant purchases that leave no stack to find, so the run's
        // own counters show that they were met.
        if (campaign.oblivionUsed > 0)
        {
            DiscoverRelic("oblivion");
        }

        if (campaign.deliveryBonus > 0)
        {
            DiscoverRelic("delivery");
        }
    }

    public static void ObserveMerchant(BraskCampaign? campaign)
    {
        var stock = campaign?.merchantOffers;
        if (stock == null)
        {
            return;
        }

        foreach (var offer in stock)
        {
            if (offer != null && !offer.sold && !offer.IsSword)
            {
                DiscoverRelic(offer.id);
            }
        }

        // This also saves changes that other calls left pending, and does nothing when the book is
        // clean.
        SaveDiscoveryDeferred();
    }

    /// <summary>Writes pending changes; a change made while the write ran stays pending.</summary>
    public static void SaveDiscoveryDeferred()
    {
        if (!State.dirty || BraskSaveStore.DeferredBusy)
        {
            return;
        }

        // The revision is taken before the write starts. If it was 12 and a find during the write
        // makes it 13, the callback leaves the flag set and a later save picks the find up.
        var remembered = revision;
        BraskSaveStore.WriteDeferred(Document, Discoveries, ok =>
        {
            if (ok && revision == remembered)
            {
                State.dirty = false;
            }
        });
    }

    /// <summary>
    /// True means nothing is left to write. A failed write keeps the flag, so a later call tries
    /// again.
    /// </summary>
    public static bool Flush()
    {
        if (!State.dirty)
        {
            return true;
        }

        if (!BraskSaveStore.Write(Document, Discoveries))
        {
            return false;
        }

        State.dirty = false;
        return true;
    }

    public static Engine.Rendering.Texture? Picture(BraskCodexEntry? entry) => entry?.picture;

    /// <summary>
    /// Returns how many forms were added or raised plus how many relics were added. A form's best
    /// is lifted to its catalogue grade or 20, whichever is higher.
    /// </summary>
    public static int UnlockAllForDebug()
    {
        var count = 0;
        foreach (var entry in Entries)
        {
            if (entry == null)
            {
                continue;
            }

            var target = Math.Max(20, entry.grade);
            var found = Find(entry.id);
            if (found != null)
            {
                // Forms already complete are skipped, so a second run counts 0 and writes nothing.
                if (found.best >= target && found.seen)
                {
                    continue;
                }

                found.best = Math.Max(found.best, target);
                found.seen = true;
            }
            else
            {
                Discoveries.entries.Add(new BraskDiscovery { id = entry.id, best = target, seen = true });
            }

            count++;
        }

        var items = BraskEconomy.Data.items;
        if (items != null)
        {
            foreach (var item in items)
            {
                if (item != null && !string.IsNullOrEmpty(item.id) && !FoundRelic(item.id))
                {
                    Discoveries.relics.Add(item.id);
                    count++;
                }
            }
        }

        if (count > 0)
        {
            MarkChanged();
            Flush();
        }

        return count;
    }

    /// <summary>
    /// Deferred writes are flushed before the book is dropped, so that the next read of Discoveries
    /// loads what they stored. Changes not yet handed to a write are discarded along with the flag.
    /// </summary>
    public static void Reload()
    {
        BraskSaveStore.FlushDeferred();
        State.discoveries = null;
        State.dirty = false;
        Interlocked.Increment(ref revision);
    }

    /// <summary>
    /// Acts on the whole world state, including the catalogue and the Discovered listeners, which
    /// Reload leaves alone.
    /// </summary>
    public static void Reset() => WorldLocal<WorldState>.Reset();

    private static BraskCodexCatalogueAsset? LoadCatalogue() => Engine.Assets.Load<BraskCodexCatalogueAsset>(CataloguePath);

    /// <summary>
    /// Null when the id is not in the catalogue or the asset has not loaded.
    /// </summary>
    internal static BraskCodexEntry? EntryFor(int id)
    {
        foreach (var entry in Entries)
        {
            if (entry != null && entry.id == id)
            {
                return entry;
            }
        }

        return null;
    }

    /// <summary>The book a world has read from its store, the catalogue it loaded, and who hears of a discovery.</summary>
    private sealed class WorldState
    {
        public BraskDiscoveries? discoveries;
        public BraskCodexEntry[]? catalogue;
        public bool dirty;
        public string? root;
        public Action<BraskCodexEntry>? Discovered;
    }

    /// <summary>
    /// Flag and revision must move together: with the flag alone, a deferred write already running
    /// would clear it on completion and the new change would not be saved.
    /// </summary>
    private static void MarkChanged()
    {
        State.dirty = true;
        Interlocked.Increment(ref revision);
    }
}
