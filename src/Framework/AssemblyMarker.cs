/*
 * Gives the assembly an empty internal type with no behaviour.
 */
namespace ZMR;

internal static class AssemblyMarker
{
}
