/// <summary>The discovery book: sword forms finished and relics met, kept across runs.</summary>
public static class BraskCodex
{
    public const string Document = "codex";
    public const string CataloguePath = "Brask/Codex/Catalogue";

    private static BraskDiscoveries? discoveries;
    private static BraskCodexEntry[]? catalogue;
    private static bool dirty;
    private static int revision;
    private static string? root;

    public static event Action<BraskCodexEntry>? Discovered;

    public static BraskDiscoveries Discoveries
    {
        get
        {
            if (discoveries == null || root != BraskSaveStore.Root)
            {
                var loaded = BraskSaveStore.Read<BraskDiscoveries>(Document) ?? new BraskDiscoveries();
                loaded.entries ??= [];
                loaded.relics ??= [];
                discoveries = loaded;
                root = BraskSaveStore.Root;
                dirty = false;
                revision++;
            }

            return discoveries;
        }
    }

    public static BraskCodexEntry[] Entries => catalogue ?? [];

    internal static bool Dirty => dirty;

    internal static int Revision => revision;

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

    public static void DiscoverRelic(string? id)
    {
    }

    public static void SaveDiscoveryDeferred()
    {
    }

    public static bool Flush() => !dirty;

    public static int UnlockAllForDebug() => 0;

    public static void Reload()
    {
        BraskSaveStore.FlushDeferred();
        discoveries = null;
        dirty = false;
        revision++;
    }

    public static void Reset()
    {
        discoveries = null;
        catalogue = null;
        dirty = false;
        Discovered = null;
    }

    private static void MarkChanged()
    {
        dirty = true;
        revision++;
    }

    internal static void RaiseDiscovered(BraskCodexEntry entry) => Discovered?.Invoke(entry);
}
