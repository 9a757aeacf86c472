/*
 * Registers two sets of start-up hooks from the assembly's module initialiser, so they are in
 * place before a test builds its HeadlessHost.
 */
using System.Runtime.CompilerServices;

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
