/*
 * Checks what HalvBraskRoom.DiscardSavedRun does to the stored run, both for a healthy slot and
 * for one the store protects because its text cannot be read. Each test puts content into "run2",
 * discards through the room, then inspects the store and the raw files under Root. For a damaged
 * slot the read comes first, since the tests look for protection and the kept copy only after it.
 */
using TestSupport;

namespace Game.Tests.Run;

/// <summary>The room's use of the store when a run ends.</summary>
public sealed class HalvBraskRoomSaveTests : StoreFixture
{
    private readonly HeadlessHost host;
    private readonly HalvBraskRoom room;

    /// <summary>
    /// A field initialiser would run before the base constructor, so the host is created in the
    /// body, once the fixture is set up.
    /// </summary>
    public HalvBraskRoomSaveTests()
    {
        // Inside the fixture's scopes, so that they unwind in order; the store then works in the host's.
        host = new HeadlessHost();
        room = host.Spawn("Room", typeof(HalvBraskRoom)).Get<HalvBraskRoom>()!;
        // Slot 2 is what ties the room to the "run2" key used by the tests.
        room.SaveSlot = 2;
        room.saveReady = true;
    }

    public override void Dispose()
    {
        host.Dispose();
        base.Dispose();
    }

    [Fact]
    public void Discard_leaves_an_empty_inactive_run()
    {
        BraskSaveStore.Write("run2", BraskSaveValidationTests.ValidRun());

        Assert.True(room.DiscardSavedRun());

        var stored = BraskSaveStore.Read<BraskSavedRun>("run2")!;
        // Discarding overwrites the slot with an inactive record instead of removing it, so a
        // later read still returns a run.
        Assert.False(stored.active);
        Assert.Empty(stored.swords!);
        Assert.Equal(-1, stored.pendingPurchase);
        Assert.True(room.suspendSaving);
        Assert.False(room.saveReady);
    }

    /// <summary>
    /// One text is not valid JSON; the other is well-formed JSON that the store still refuses to
    /// return as a run.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"version\":2,\"payload\":\"{}\",\"checksum\":\"\"}")]
    public void Discard_of_a_protected_slot_starts_it_afresh_only_once_its_copy_is_kept_in_a_file_of_its_own(string stored)
    {
        PutRaw("run2", stored);
        Assert.Null(BraskSaveStore.Read<BraskSavedRun>("run2"));
        Assert.True(room.RunSaveProtected);
        var kept = BraskSaveStore.KeptAside("run2")!;
        Assert.Equal(Path.Combine(Root, "run2" + BraskSaveStore.KeptSuffix), kept);
        Assert.Contains(stored, File.ReadAllText(kept), StringComparison.Ordinal);

        Assert.True(room.DiscardSavedRun());

        Assert.False(room.RunSaveProtected);
        Assert.True(room.suspendSaving);
        Assert.False(BraskSaveStore.Read<BraskSavedRun>("run2")!.active);
        Assert.Contains(stored, File.ReadAllText(kept), StringComparison.Ordinal);
        // Deleting the slot must not take the kept copy with it.
        Assert.True(BraskSaveStore.Delete("run2"));
        Assert.True(File.Exists(kept));
    }

    [Fact]
    public void Discard_never_destroys_a_protected_slot_whose_copy_could_not_be_kept()
    {
        // A folder where the kept file belongs: the copy cannot be written beside the saves.
        Directory.CreateDirectory(Path.Combine(Root, "run2" + BraskSaveStore.KeptSuffix));
        PutRaw("run2", "{broken");
        Assert.Null(BraskSaveStore.Read<BraskSavedRun>("run2"));
        Assert.Null(BraskSaveStore.KeptAside("run2"));

        // Discard still reports true and suspends saving, but the damaged text stays, because it
        // is the only copy left. Protection also makes a direct Write return false.
        Assert.True(room.DiscardSavedRun());

        Assert.Equal("{broken", Raw("run2"));
        Assert.True(room.RunSaveProtected);
        Assert.True(room.suspendSaving);
        Assert.False(BraskSaveStore.Write("run2", new BraskSavedRun()));
        Assert.Equal("{broken", Raw("run2"));
    }
}
