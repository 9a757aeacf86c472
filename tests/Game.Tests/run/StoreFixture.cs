using Engine;
using Engine.Data;
using TestSupport;

namespace Game.Tests.Run;

/// <summary>
/// Runs the document store as the app does, on a preference store and a data folder of the test's own (both
/// scoped to its flow, the way a headless host scopes its), and records the log lines of the test's own flow.
/// A host the test makes afterwards scopes its own store and folder, and the store then works in those.
/// Tests that touch the store's statics join the rules collection, so that they never run beside
/// each other or beside the rule tests that share the economy and codex statics.
/// </summary>
public abstract class StoreFixture : IDisposable
{
    protected readonly RecordingLogSink LogLines = new();
    private readonly OwnStore store;
    private readonly FlowLogCapture logCapture;

    protected StoreFixture()
    {
        BraskSaveStore.ResetStatics();
        store = new OwnStore(new MemoryPrefsBackend());
        BraskSaveSlots.ResetSelection();
        BraskCodex.Reset();
        BraskAchievements.Reset();
        BraskUserSettings.Reset();
        logCapture = new FlowLogCapture(LogLines);
    }

    public virtual void Dispose()
    {
        logCapture.Dispose();
        BraskSaveSlots.ResetSelection();
        BraskSaveStore.ResetStatics();
        store.Dispose();
        BraskCodex.Reset();
        BraskAchievements.Reset();
        BraskUserSettings.Reset();
        GC.SuppressFinalize(this);
    }

    /// <summary>The store's folder in the data folder in effect (data/Save), made if missing as the store makes it.</summary>
    protected static string Root => Directory.CreateDirectory(BraskSaveStore.Root).FullName;

    /// <summary>A fresh preference store and data folder for this flow until disposed: the app on another machine.</summary>
    protected static IDisposable OtherStore() => new OwnStore(new MemoryPrefsBackend());

    /// <summary>A document's stored copy as the preference store holds it; null when there is none.</summary>
    protected static string? Raw(string name, bool backup = false)
    {
        var key = BraskSaveStore.SlotKey(name, backup);
        var text = Prefs.HasKey(key) ? Prefs.GetString(key) : null;
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Puts a copy under the document's key, as an earlier run (or damage) left it.</summary>
    protected static void PutRaw(string name, string raw, bool backup = false) => Prefs.SetString(BraskSaveStore.SlotKey(name, backup), raw);

    protected static string Envelope(string payload, int version = 1, string? checksum = null) =>
        Json.Write(new BraskSaveStore.Envelope
        {
            version = version,
            payload = payload,
            checksum = checksum ?? BraskSaveStore.Hash(payload),
        });

    protected static void PutFile(string fileName, string text) => File.WriteAllText(Path.Combine(Root, fileName), text);

    private sealed class OwnStore : IDisposable
    {
        private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-store-" + Guid.NewGuid().ToString("N"));
        private readonly IDisposable prefs;
        private readonly IDisposable folders;

        public OwnStore(MemoryPrefsBackend backend)
        {
            prefs = Prefs.UseScoped(backend);
            folders = AppFolders.UseScoped(Path.Combine(folder, "data"), Path.Combine(folder, "cache"));
        }

        public void Dispose()
        {
            folders.Dispose();
            prefs.Dispose();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
