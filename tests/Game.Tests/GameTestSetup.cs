/*
 * Calls both registration methods when the test assembly's module is initialized, before any of
 * its tests can run.
 */
using System.Runtime.CompilerServices;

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
