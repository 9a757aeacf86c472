using Engine;

namespace Host;

/// <summary>
/// The one explicit list of start-up hooks, by phase. Registration hooks reset static state; the test
/// fixture reruns that phase before each test.
/// </summary>
internal static class BootHooks
{
    public static void Register()
    {
        // Subsystem registration: static resets of the subsystems.
        BraskStartup.Register();
        ZMR.ZmrStartup.Register();
        ZMR.ContentStartup.Register();

        // Before the first scene.
        StartupHooks.Register(StartupPhase.BeforeFirstScene, "BraskFramePacing.Boot", BraskFramePacing.Boot);

        // Before the first scene, and after it: the framework's hidden runner.
        ZMR.AdFrame.ZmrWebAudioBootstrap.Register();

        // After the first scene.
    }
}
