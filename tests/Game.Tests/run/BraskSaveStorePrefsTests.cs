using Engine;
using Engine.Data;

namespace Game.Tests.Run;

/// <summary>The store on the real preference keys rather than the in-memory test tables.</summary>
[Collection(RulesCollection.Name)]
public sealed class BraskSaveStorePrefsTests : IDisposable
{
    private readonly MemoryPrefsBackend backend = new();
    private readonly IDisposable scope;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly IDisposable folders;

    public BraskSaveStorePrefsTests()
    {
        BraskSaveStore.ResetStatics();
        BraskSaveStore.TestRoot = string.Empty;
        scope = Prefs.UseScoped(backend);
        folders = AppFolders.UseScoped(folder, Path.Combine(folder, "cache"));
    }

    public void Dispose()
    {
        folders.Dispose();
        scope.Dispose();
        BraskSaveStore.ResetStatics();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void DocumentsLiveUnderTheirKeysAndAreFlushed()
    {
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 1 }));
        Assert.True(BraskSaveStore.Write("contracts", new BraskContractHistory { clears = 2 }));

        var saved = backend.Saved;
        Assert.Contains("\\\"clears\\\":2", saved["BraskTax.Save.contracts"].Text, StringComparison.Ordinal);
        Assert.Contains("\\\"clears\\\":1", saved["BraskTax.Save.contracts.previous"].Text, StringComparison.Ordinal);
        Assert.Equal(Path.Combine(folder, "Save"), BraskSaveStore.Root);
    }

    [Fact]
    public void LegacyFileInTheSaveFolderIsImported()
    {
        Directory.CreateDirectory(BraskSaveStore.Root);
        var payload = Json.Write(new BraskTutorialProfile { restarted = true });
        File.WriteAllText(Path.Combine(BraskSaveStore.Root, "tutorial.json"),
            Json.Write(new BraskSaveStore.Envelope { payload = payload, checksum = BraskSaveStore.Hash(payload) }));

        Assert.True(BraskSaveStore.Read<BraskTutorialProfile>("tutorial")!.restarted);
        Assert.True(backend.Saved.ContainsKey("BraskTax.Save.tutorial"));
    }

    [Fact]
    public void AFailedFlushIsAFailedWrite()
    {
        backend.FailSaves = true;
        Assert.False(BraskSaveStore.Write("contracts", new BraskContractHistory()));
        Assert.StartsWith("contracts: ", BraskSaveStore.LastError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    public void StoredSlotIsClampedOnRead(int stored, int selected)
    {
        Prefs.SetInt(BraskSaveSlots.Preference, stored);
        Assert.Equal(selected, BraskSaveSlots.Selected);
    }

    [Fact]
    public void SlotChoiceIsStoredAndFlushed()
    {
        Assert.Equal(1, BraskSaveSlots.Selected);
        BraskSaveSlots.Select(3);
        Assert.Equal(3, backend.Saved[BraskSaveSlots.Preference].Number);
        BraskSaveSlots.ResetSelection();
        Assert.False(Prefs.HasKey(BraskSaveSlots.Preference));
        Assert.Equal(1, BraskSaveSlots.Selected);
    }
}
