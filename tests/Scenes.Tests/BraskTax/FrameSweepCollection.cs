namespace Scenes.Tests.BraskTax;

/// <summary>
/// The frame sweep counts its own thread's bytes, and the room's sounds are drawn ahead on the thread pool: a clip
/// asked for before its worker is done is drawn on the asking thread. Beside other games building their rooms the
/// pool is busy and that moment falls at random, so the sweep runs alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FrameSweepCollection
{
    public const string Name = "Frame sweep";
}
