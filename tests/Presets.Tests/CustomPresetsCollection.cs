namespace Presets.Tests;

/// <summary>
/// Tests that install custom presets: the registry's custom list is process-wide and every look-up reads it, so
/// these run alone, after the parallel ones, and put the list back empty.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CustomPresetsCollection
{
    public const string Name = "Preset registry custom list";
}
