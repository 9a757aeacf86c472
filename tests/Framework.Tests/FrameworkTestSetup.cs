/*
 * Registers the framework's startup hooks when the test assembly loads, before any test code in it
 * runs.
 */
using System.Runtime.CompilerServices;

namespace Framework.Tests;

internal static class FrameworkTestSetup
{
#pragma warning disable CA2255 // the fixture reruns the registration hooks, which must include the framework's reset
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void RegisterResets() => ZMR.ZmrStartup.Register();
}
