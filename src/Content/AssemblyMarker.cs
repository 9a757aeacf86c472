/*
 * Declares one internal type without members, so nothing runs here.
 */
namespace ZMR.AdFrame.Cdn;

internal static class AssemblyMarker
{
}
