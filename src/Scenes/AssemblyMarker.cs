/*
 * Declares one empty static class that holds no state or behaviour.
 */
namespace SceneBuilders;

internal static class AssemblyMarker
{
}
