/*
 * Records which achievements are earned, saves them, and announces new ones. The Observe methods
 * turn sword grades, codex entries and campaign counters into calls to Earn, which checks the
 * catalogue, adds the id, saves and then raises Unlocked. Catalogue, progress and listeners belong
 * to the current world and load on first use. Initialize connects the economy's unlock test to
 * Has, and Reset disconnects it.
 */
using Engine;
using Engine.Data;

/// <summary>Earned achievements; also the economy's test for relics that an achievement unlocks.</summary>
public static class BraskAchievements
{
    public const string Document = "achievements";
    public const string CataloguePath = "Brask/Achievements";

    /// <summary>
    /// Listeners are kept in the world's state, so Reset drops them and they must subscribe again.
    /// </summary>
    public static event Action<BraskAchievementDefinition>? Unlocked
    {
        add => State.Unlocked += value;
        remove => State.Unlocked -= value;
    }

    private static WorldState State => WorldLocal<WorldState>.Current;

    /// <summary>The catalogue and progress a world has loaded, and who hears of an unlock.</summary>
    private sealed class WorldState
    {
        /// <summary>
        /// Null means not loaded yet. A failed load stores an empty array instead, so it is not
        /// tried again at each access.
        /// </summary>
        public BraskAchievementDefinition[]? catalogue;
        public BraskAchievementProgress? progress;
        /// <summary>
        /// The save root the progress was read from; a different root makes Progress read again.
        /// </summary>
        public string? root;
        public bool dirty;
        public Action<BraskAchievementDefinition>? Unlocked;
    }

    /// <summary>The catalogue, parsed once; a missing or unreadable catalogue is empty and logged once.</summary>
    public static BraskAchievementDefinition[] Definitions
    {
        get
        {
            if (State.catalogue == null)
            {
                State.catalogue = LoadCatalogue();
            }

            return State.catalogue;
        }
    }

    /// <summary>
    /// Loaded on first use and again when the save root changes. A missing document gives an empty
    /// list, and the dirty flag is cleared because memory then matches what was read.
    /// </summary>
    public static BraskAchievementProgress Progress
    {
        get
        {
            var storeRoot = BraskSaveStore.Root;
            if (State.progress == null || State.root != storeRoot)
            {
                var loaded = BraskSaveStore.Read<BraskAchievementProgress>(Document) ?? new BraskAchievementProgress();
                // The document may carry a null list, which would break Has and Earn.
                loaded.earned ??= [];
                State.progress = loaded;
                State.root = storeRoot;
                State.dirty = false;
            }

            return State.progress;
        }
    }

    internal static bool Dirty => State.dirty;

    public static bool Has(string? id) => id != null && Progress.earned.Contains(id);

    /// <summary>
    /// Returns true only when the id is in the catalogue and was not earned before, so repeated
    /// calls are harmless.
    /// </summary>
    public static bool Earn(string? id, bool notify)
    {
        var definition = Definition(id);
        if (definition == null || Has(id))
        {
            return false;
        }

        Progress.earned.Add(id!);
        State.dirty = true;
        // The result is not needed here: after a failed write the dirty flag stays set, and a
        // later Flush tries again.
        Flush();
        if (notify)
        {
            // Raised after the id is added, so a listener that calls Has already gets true.
            State.Unlocked?.Invoke(definition);
        }

        return true;
    }

    /// <summary>
    /// Judges a sword by its present grade; broken, debug-made and below-10 swords earn nothing.
    /// </summary>
    public static void Observe(HalvSword? sword, bool notify)
    {
        if (sword == null || sword.broken || sword.debugSpawned || sword.grade < 10)
        {
            return;
        }

        Earn("BRASK_FIRST10", false);
        if (sword.grade < 20)
        {
            return;
        }

        // The special kinds win in the order funerary, seafood, world tree. Otherwise parent 0 to
        // 2 and branch 0 or 1 give 1 to 6: parent 1 with branch 1 is 2 + 1 + 1 = 4.
        var family = sword.funerary ? 9
            : sword.seafood ? 8
            : sword.worldTree ? 7
            : 2 * sword.visualParent + sword.visualBranch + 1;
        ObserveFamily(family, sword.grade, notify);
    }

    /// <summary>
    /// Earns the family's entries at or below the grade, so a sword seen first at 25 also earns
    /// those for 20.
    /// </summary>
    public static void ObserveFamily(int family, int grade, bool notify)
    {
        foreach (var definition in Definitions)
        {
            if (definition != null && definition.family == family && definition.grade <= grade)
            {
                Earn(definition.id, notify);
            }
        }
    }

    /// <summary>
    /// Can be called repeatedly with the same campaign, since Earn ignores what is already earned.
    /// The thresholds are inclusive: the tenth broken sword counts.
    /// </summary>
    public static void ObserveRun(BraskCampaign? campaign)
    {
        if (campaign == null)
        {
            return;
        }

        if (campaign.brokenSwords >= 10)
        {
            Earn("BRASK_BROKEN10", true);
        }

        if (campaign.feverEvents >= 5)
        {
            Earn("BRASK_FRENZY5", true);
        }

        if (campaign.overpaidTriple)
        {
            Earn("BRASK_TRIPLETRIBUTE", true);
        }

        if (campaign.lastRagePaid)
        {
            Earn("BRASK_LASTCHANCE", true);
        }

        if (campaign.merchantSoldOut)
        {
            Earn("BRASK_SOLDOUT", true);
        }

        if (campaign.endlessPaidTributes >= 3)
        {
            Earn("BRASK_OVERTIME3", true);
        }
    }

    /// <summary>
    /// Returns true when nothing is left to write, false when the write failed and the changes are
    /// still pending.
    /// </summary>
    public static bool Flush()
    {
        if (!State.dirty)
        {
            return true;
        }

        if (!BraskSaveStore.Write(Document, Progress))
        {
            return false;
        }

        State.dirty = false;
        return true;
    }

    /// <summary>Points the shop's unlock test here and earns what the codex already proves.</summary>
    public static void Initialize()
    {
        BraskEconomy.PermanentUnlock = Has;
        // Loops over a copy, so a change to the codex list during the loop cannot break it.
        foreach (var discovery in BraskCodex.Discoveries.entries.ToArray())
        {
            if (discovery == null || discovery.best < 10)
            {
                continue;
            }

            Earn("BRASK_FIRST10", false);
            var entry = BraskCodex.EntryFor(discovery.id);
            if (entry != null)
            {
                ObserveFamily(entry.family, discovery.best, false);
            }
        }

        // Retries a save that failed inside Earn; otherwise it returns at once.
        Flush();
    }

    /// <summary>
    /// Adds the missing catalogue ids directly, without raising Unlocked, and saves once at the
    /// end. Returns how many were added.
    /// </summary>
    public static int UnlockAllForDebug()
    {
        var count = 0;
        foreach (var definition in Definitions)
        {
            if (definition != null && !string.IsNullOrEmpty(definition.id) && !Has(definition.id))
            {
                Progress.earned.Add(definition.id);
                count++;
            }
        }

        if (count > 0)
        {
            State.dirty = true;
            Flush();
        }

        return count;
    }

    /// <summary>
    /// The next use of Progress reads from the store again; the catalogue and the listeners stay.
    /// </summary>
    public static void Reload()
    {
        State.progress = null;
        State.dirty = false;
    }

    /// <summary>
    /// Forgets the world's catalogue, progress and listeners. The economy's test must be replaced
    /// too, or it would still call Has and load everything again.
    /// </summary>
    public static void Reset()
    {
        WorldLocal<WorldState>.Reset();
        BraskEconomy.PermanentUnlock = BraskEconomy.Never;
    }

    /// <summary>
    /// Returns the first entry with this id, or null; null entries in the catalogue are skipped.
    /// </summary>
    private static BraskAchievementDefinition? Definition(string? id)
    {
        if (id == null)
        {
            return null;
        }

        foreach (var definition in Definitions)
        {
            if (definition != null && definition.id == id)
            {
                return definition;
            }
        }

        return null;
    }

    private static string? LoadCatalogueText() => Engine.Assets.LoadText(CataloguePath);

    /// <summary>
    /// Text that parses but has no entries array is reported as missing, like absent text; a parse
    /// error gets its own message.
    /// </summary>
    private static BraskAchievementDefinition[] LoadCatalogue()
    {
        try
        {
            var text = LoadCatalogueText();
            var parsed = string.IsNullOrEmpty(text) ? null : Json.Read<BraskAchievementCatalogue>(text);
            if (parsed?.entries != null)
            {
                return parsed.entries;
            }
        }
        catch (Exception e)
        {
            Log.Error("BraskTax achievements: catalogue " + CataloguePath + " unreadable: " + e.Message);
            return [];
        }

        Log.Error("BraskTax achievements: catalogue " + CataloguePath + " missing");
        return [];
    }
}
