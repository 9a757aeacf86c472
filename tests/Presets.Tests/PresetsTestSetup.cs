using System.Runtime.CompilerServices;

namespace Presets.Tests;

internal static class PresetsTestSetup
{
#pragma warning disable CA2255 // each test host reruns the registration hooks, which must include the framework's reset
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterResets() => ZMR.ZmrStartup.Register();
}
