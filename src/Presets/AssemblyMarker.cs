/*
 * Declares an empty static class, which holds no state.
 */
namespace ZMR.AdFrame;

internal static class AssemblyMarker
{
}
