/*
 * Declares an empty internal class, with no state or behaviour.
 */
namespace TestSupport;

internal static class AssemblyMarker
{
}
