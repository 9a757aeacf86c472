/*
 * Audits the game assembly for writable statics that could carry state from one boot into the
 * next. The test hands the assembly and a table of exemptions to StaticResetAudit.NotReset and
 * fails when any problem comes back. Each exemption pairs a "Type.field" name with the reason its
 * leftover value is acceptable.
 */
using TestSupport;

namespace Game.Tests.Startup;

/// <summary>Changes every writable static of the game in turn: it must run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticAuditCollection
{
    public const string Name = "Game static audit";
}

/// <summary>
/// The shared constant ties this class to the definition above; without that link the ban on
/// parallel running would not cover it.
/// </summary>
[Collection(StaticAuditCollection.Name)]
public sealed class StaticResetTests
{
    /// <summary>Writable statics that a new boot may find as the last one left them, and why.</summary>
    private static readonly Dictionary<string, string> Kept = new()
    {
        ["BraskSwordCollision.hullsList"] = Scratch,
        ["BraskSwordCollision.filtersList"] = Scratch,
        ["BraskSwordEvolution.heightVertices"] = Scratch,
        ["BraskSwordEvolution.scanFilterList"] = Scratch,
        ["BraskWeaponGeometry.scratchList"] = Scratch,
        ["BraskSaveValidation.seenRecords"] = Scratch,
        ["BraskSaveValidation.seenRacks"] = Scratch,
        ["BraskSaveValidation.seenTributes"] = Scratch,
        ["BraskSwordEvolution.modelHeights"] = "a per-thread cache emptied by its own registration hook; the hook empties the registering thread's only",
        ["BraskSwordCollision.layoutsByTemplate"] = "a per-thread cache emptied by the sword looks' registration hook; the hook empties the registering thread's only",
        ["BraskSwordModelPool.freeByTemplate"] = "a per-thread pool emptied by the sword looks' registration hook; the hook empties the registering thread's only",
        ["BraskSwordModelPool.spareCopies"] = "per-thread empty tables handed out again; the hook empties the registering thread's only",
        ["BraskSwordModelPool.block"] = "a per-thread override block, filled afresh by each read",
        ["BraskSaveStore.heldEnvelope"] = "a per-thread buffer each write fills before it reads it, kept so a run's envelope is not made again",
        ["BraskSaveStore.hasher"] = "a per-thread running hash, reset by each checksum it gives",
        ["BraskCodex.revision"] = "a change counter: readers compare it with the one they saw, so it only grows",
    };

    /// <summary>
    /// Being a compile-time constant, it is available to the table above whatever the order of
    /// static initialization.
    /// </summary>
    private const string Scratch = "a per-thread scratch collection, emptied before each use";

    [Fact]
    public void Every_writable_static_of_the_game_is_reset_at_registration_or_kept_with_a_reason()
    {
        // BraskStartup only picks out the assembly to scan. The table's keys are plain strings, so
        // renaming a listed class or field means editing its key by hand.
        var problems = StaticResetAudit.NotReset(typeof(BraskStartup).Assembly, Kept);

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
