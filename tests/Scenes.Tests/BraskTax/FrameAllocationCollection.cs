namespace Scenes.Tests.BraskTax;

/// <summary>
/// Tests that count what the smithy's frames allocate on the test thread. Beside other worlds stepping on other
/// threads the save sweep's frames were seen to allocate a few hundred bytes a window (the cause is not yet
/// pinned down), so these run alone, after the parallel ones.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameAllocationCollection
{
    public const string Name = "Smithy frame allocation";
}
