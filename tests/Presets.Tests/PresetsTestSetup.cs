using System.Runtime.CompilerServices;

// The preset registry's custom list is process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Presets.Tests;

internal static class PresetsTestSetup
{
#pragma warning disable CA2255 // each test host reruns the registration hooks, which must include the framework's reset
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterResets() => ZMR.ZmrStartup.Register();
}
