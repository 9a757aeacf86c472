/*
 * Runs both startup registrations once when the test assembly loads, before other code in it
 * executes.
 */
using System.Runtime.CompilerServices;

namespace Content.Tests;

internal static class ContentTestSetup
{
#pragma warning disable CA2255 // each test host reruns the registration hooks, which must include the loader's reset
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterResets()
    {
        ZMR.ZmrStartup.Register();
        ZMR.ContentStartup.Register();
    }
}
