using System.Runtime.CompilerServices;

// Scene tests boot whole scenes whose subsystems keep process-wide state (the ad manager, the game's
// data tables and stores), and every host resets that state at start-up: they run one at a time.
//X

namespace Scenes.Tests;

internal static class SceneTestSetup
{
#pragma warning disable CA2255 // each test host reruns the registration hooks, which must include the game's resets
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterResets()
    {
        ZMR.ZmrStartup.Register();
        BraskStartup.Register();
    }
}
