using Engine;
using Engine.Data;

namespace Game.Tests.Content;

public sealed partial class ShippedContentTests
{
    private const string EvolutionSetPath = "Brask/SwordEvolution";

    /// <summary>The record the appearance code reads the set into, once it declares one; else the shape below.</summary>
    private static Type EvolutionSetType() =>
        typeof(BraskEconomy).Assembly.GetType("BraskSwordEvolutionSet") ?? typeof(EvolutionSetShape);

    /// <summary>The set read with template fields as their paths, so the test does not depend on the models.</summary>
    private static EvolutionSetShape LoadEvolutionSet()
    {
        var text = Assets.LoadText(EvolutionSetPath);
        Assert.NotNull(text);
        return Json.Read<EvolutionSetShape>(text)!;
    }

    /// <summary>The authored set's fields in declaration order, templates written as resource paths.</summary>
    private sealed class EvolutionSetShape
    {
        public EvolutionCatalogueShape catalogue = new();
        public Vec3[] contacts = [];
        public string[] worldTreePrefabs = [];
        public string[] seafoodPrefabs = [];
        public string[] funeraryPrefabs = [];
    }

    private sealed class EvolutionCatalogueShape
    {
        public EvolutionEntryShape[] entries = [];
    }

#pragma warning disable CS0649 // filled by the JSON reader
    private sealed class EvolutionEntryShape
    {
        public int id;
        public int grade;
        public int family;
        public string displayName = string.Empty;
        public string prefab = string.Empty;
    }
#pragma warning restore CS0649
}
