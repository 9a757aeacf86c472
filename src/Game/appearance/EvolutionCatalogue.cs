using Engine;

namespace BraskTax.Standalone;

/// <summary>The authored list of common evolved models: one entry per appearance id.</summary>
public sealed class EvolutionCatalogue
{
    public Entry[] entries = [];

    public sealed class Entry
    {
        public int id;
        public int grade;
        public int family;
        public string displayName = string.Empty;
        public Entity? prefab;
    }
}
