/*
 * Holds no state or behaviour; typeof(AssemblyMarker).Assembly yields the assembly it is compiled
 * into.
 */
namespace Engine;

internal static class AssemblyMarker
{
}
