/*
 * Holds plain data that BraskSwordEvolution.Initialize reads through Assets.Load; a null catalogue
 * disables that controller, while null arrays are taken as empty.
 */
using BraskTax.Standalone;
using Engine;

/// <summary>The authored sword-evolution set loaded from "Brask/SwordEvolution".</summary>
public sealed class BraskSwordEvolutionSet
{
    public const string Path = "Brask/SwordEvolution";

    public EvolutionCatalogue catalogue = new();
    public Vec3[] contacts = [];
    public Entity?[] worldTreePrefabs = [];
    public Entity?[] seafoodPrefabs = [];
    public Entity?[] funeraryPrefabs = [];
}
