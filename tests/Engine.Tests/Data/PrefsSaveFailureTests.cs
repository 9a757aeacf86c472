using Engine.Data;
using TestSupport;

namespace Engine.Tests.Data;

/// <summary>A save the system refuses says why in the system's own words, with the kind of failure; a save that works clears it.</summary>
public sealed class PrefsSaveFailureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "prefs-fail-" + Guid.NewGuid().ToString("N"));
    private readonly FlowLogCapture capture = new(new RecordingLogSink());

    public PrefsSaveFailureTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        capture.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    private string TempFile => Path.Combine(folder, PrefsFileBackend.FileName + PrefsFileBackend.TempSuffix);

    [Theory]
    [InlineData("full disk", PrefsSaveFault.Full, "No space left on device")]
    [InlineData("folder in the file's place", PrefsSaveFault.NotWritable, "denied")]
    public void A_refused_save_names_the_systems_cause_and_a_good_save_clears_it(string trouble, PrefsSaveFault fault, string words)
    {
        // The kernel's own full device and folder entries: Linux only.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (trouble == "full disk")
        {
            // Every write to this device fails as on a full disk.
            File.CreateSymbolicLink(TempFile, "/dev/full");
        }
        else
        {
            Directory.CreateDirectory(TempFile);
        }

        var store = new PrefsStore(new PrefsFileBackend(folder));
        store.SetInt("round", 1);
        Assert.False(store.Save());
        Assert.Equal(fault, store.LastSaveFailure.Fault);
        Assert.Contains(words, store.LastSaveFailure.Reason, StringComparison.Ordinal);

        if (Directory.Exists(TempFile))
        {
            Directory.Delete(TempFile);
        }

        File.Delete(TempFile);
        Assert.True(store.Save());
        Assert.Equal(default, store.LastSaveFailure);
    }
}
