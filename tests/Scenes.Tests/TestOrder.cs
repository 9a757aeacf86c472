using System.Runtime.CompilerServices;

// Scene tests boot whole scenes whose subsystems keep process-wide state (the ad manager, the room's
// statics, the loading window), so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]

namespace Scenes.Tests;

internal static class SceneTestSetup
{
    // Each host reruns the registration hooks; with the framework's reset among them no test inherits the
    // ad manager and wrapper of an earlier test's (disposed) world.
#pragma warning disable CA2255 // the fixture reruns the registration hooks, which must include the framework's reset
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterResets() => ZMR.ZmrStartup.Register();
}
