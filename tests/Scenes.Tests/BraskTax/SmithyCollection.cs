namespace Scenes.Tests.BraskTax;

/// <summary>The game scene reads and writes static services (economy data, codex, touch state): one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SmithyCollection
{
    public const string Name = "Smithy game scene";
}
