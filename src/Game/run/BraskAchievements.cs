/// <summary>Earned achievements; also the economy's test for relics that an achievement unlocks.</summary>
public static class BraskAchievements
{
    public const string Document = "achievements";
    public const string CataloguePath = "Brask/Achievements";

    private static BraskAchievementDefinition[]? catalogue;
    private static BraskAchievementProgress? progress;
    private static string? root;
    private static bool dirty;

    public static event Action<BraskAchievementDefinition>? Unlocked;

    public static BraskAchievementDefinition[] Definitions => catalogue ?? [];

    public static BraskAchievementProgress Progress
    {
        get
        {
            if (progress == null || root != BraskSaveStore.Root)
            {
                var loaded = BraskSaveStore.Read<BraskAchievementProgress>(Document) ?? new BraskAchievementProgress();
                loaded.earned ??= [];
                progress = loaded;
                root = BraskSaveStore.Root;
                dirty = false;
            }

            return progress;
        }
    }

    public static bool Has(string? id) => id != null && Progress.earned.Contains(id);

    public static bool Earn(string? id, bool notify) => false;

    public static void ObserveFamily(int family, int grade, bool notify)
    {
    }

    public static bool Flush() => !dirty;

    public static void Initialize()
    {
    }

    public static int UnlockAllForDebug() => 0;

    public static void Reload()
    {
        progress = null;
        dirty = false;
    }

    public static void Reset()
    {
        catalogue = null;
        progress = null;
        dirty = false;
        Unlocked = null;
    }

    internal static void RaiseUnlocked(BraskAchievementDefinition definition) => Unlocked?.Invoke(definition);
}
