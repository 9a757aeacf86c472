/// <summary>The "achievements" document.</summary>
public sealed class BraskAchievementProgress
{
    /// <summary>
    /// Achievement ids in the order earned; BraskAchievements checks for an id before adding it.
    /// </summary>
    public List<string> earned = [];
}

/// <summary>The achievement catalogue text asset "Brask/Achievements".</summary>
public sealed class BraskAchievementCatalogue
{
    public BraskAchievementDefinition[] entries = [];
}

public sealed class BraskAchievementDefinition
{
    public string id = "";
    public string relic = "";
    public string ko = "";
    public string en = "";
    public string descriptionKo = "";
    public string descriptionEn = "";
    /// <summary>
    /// Matched against the 1 to 9 that BraskAchievements.Observe derives for an initialized sword.
    /// </summary>
    public int family;
    public int grade = 20;
}
