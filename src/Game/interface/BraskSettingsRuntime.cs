// Thin shell: filled in by its owner.
using Engine;

/// <summary>Applies the stored user settings and gives sound sources their gain filter.</summary>
[RunOrder(-600)]
public class BraskSettingsRuntime : Component
{
}
