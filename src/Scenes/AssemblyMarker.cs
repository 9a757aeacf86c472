namespace Scenes;

internal static class AssemblyMarker
{
}
