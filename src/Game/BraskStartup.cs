using Engine;

/// <summary>
/// The game's start-up hooks. The app registers them once; static services are cleared at subsystem
/// registration so that a new boot never sees state from an earlier one. What the engine only holds a
/// place for (the game's shaders and service hosts) is filled in here too.
/// </summary>
public static class BraskStartup
{
    public static void Register()
    {
        BraskShaders.Declare();
        BraskEndpoints.Apply(Engine.Net.NetEndpoints.Current);
        StartupHooks.Register(StartupPhase.Registration, "BraskAchievements.Reset", BraskAchievements.Reset);
        StartupHooks.Register(StartupPhase.Registration, "BraskCodex.Reset", BraskCodex.Reset);
        StartupHooks.Register(StartupPhase.Registration, "BraskLocalization.Reset", BraskLocalization.Reset);
        StartupHooks.Register(StartupPhase.Registration, "BraskUserSettings.Reset", BraskUserSettings.Reset);
        StartupHooks.Register(StartupPhase.Registration, "BraskFramePacing.ResetStatics", BraskFramePacing.ResetStatics);
        StartupHooks.Register(StartupPhase.Registration, "BraskSwordEvolution.ResetHeightCache", BraskSwordEvolution.ResetHeightCache);
        StartupHooks.Register(StartupPhase.Registration, "BraskStartup.ResetStatics", ResetStatics);
    }

    /// <summary>Every other static of the game back to the state of a fresh process.</summary>
    public static void ResetStatics()
    {
        BraskEconomy.Reload();
        BraskSaveStore.ResetStatics();
        BraskCampaign.ResetStatics();
        BraskBalanceTelemetry.ResetStatics();
        BraskMobileInput.ResetStatics();
        BraskReadableUI.ResetStatics();
        BraskDisplayFont.ResetStatics();
        BraskPsdSwordMark.ResetStatics();
        BraskScrapVisual.ResetStatics();
        FadeWnd.ResetStatics();
    }
}
