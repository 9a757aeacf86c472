using System.Runtime.CompilerServices;

// Every host reruns the registration hooks, and those reset the game's process-wide state (localization,
// economy data, codex, stores): a host made by one test would reset another's under it, so tests run one at a time.
//X

namespace Game.Tests;

internal static class GameTestSetup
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
