/// <summary>Whether the opening tutorial may be skipped, kept in the "tutorial" document.</summary>
public static class BraskTutorialProgress
{
    public const string Document = "tutorial";

    public static bool CanSkip
    {
        get
        {
            // With no stored document the profile is null and the opening cannot be skipped;
            // otherwise either flag is enough.
            var profile = BraskSaveStore.Read<BraskTutorialProfile>(Document);
            return profile != null && (profile.completed || profile.restarted);
        }
    }

    public static void Complete()
    {
        // Read before writing, so that a restarted flag already stored survives.
        var profile = BraskSaveStore.Read<BraskTutorialProfile>(Document) ?? new BraskTutorialProfile();
        profile.completed = true;
        BraskSaveStore.Write(Document, profile);
    }

    public static void Restart()
    {
        var profile = BraskSaveStore.Read<BraskTutorialProfile>(Document) ?? new BraskTutorialProfile();
        // The completed flag is left as it was read.
        profile.restarted = true;
        BraskSaveStore.Write(Document, profile);
    }
}
