using Engine;
using TestSupport;

namespace Game.Tests.Run;

/// <summary>
/// Puts the document store on in-memory tables under a fresh temporary folder and records the log
/// lines of the test's own flow.
/// Tests that touch the store's statics join the rules collection, so that they never run beside
/// each other or beside the rule tests that share the economy and codex statics.
/// </summary>
public abstract class StoreFixture : IDisposable
{
    protected readonly string Root;
    protected readonly RecordingLogSink LogLines = new();
    private readonly FlowLogCapture logCapture;

    protected StoreFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "brask-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        BraskSaveStore.ResetStatics();
        BraskSaveStore.TestRoot = Root;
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
        BraskSaveStore.TestRoot = string.Empty;
        BraskCodex.Reset();
        BraskAchievements.Reset();
        BraskUserSettings.Reset();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }

    protected static string? Raw(string name, bool backup = false) => BraskSaveStore.LoadRaw(name, backup);

    protected static void PutRaw(string name, string raw, bool backup = false) => BraskSaveStore.StoreRaw(name, backup, raw);

    protected static string Envelope(string payload, int version = 1, string? checksum = null) =>
        Engine.Data.Json.Write(new BraskSaveStore.Envelope
        {
            version = version,
            payload = payload,
            checksum = checksum ?? BraskSaveStore.Hash(payload),
        });

    protected void PutFile(string fileName, string text) => File.WriteAllText(Path.Combine(Root, fileName), text);
}
