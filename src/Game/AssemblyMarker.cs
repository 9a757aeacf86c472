/*
 * Gives the assembly an empty internal type with no behaviour.
 */
namespace BraskTax;

internal static class AssemblyMarker
{
}
