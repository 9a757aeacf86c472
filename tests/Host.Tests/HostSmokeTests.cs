using Engine.Data;
using Host;

namespace Host.Tests;

public sealed class HostSmokeTests
{
    [Fact]
    public void The_app_boots_the_build_list_runs_a_few_frames_and_saves_the_store_in_its_data_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { DataFolder = folder, Frames = 3 };
            Prefs.Reset();
            var output = new StringWriter();
            Assert.Equal(0, HostApp.Run(options, output));
            Assert.True(Directory.Exists(folder));
            Assert.Equal(Path.GetFullPath(folder), AppFolders.PersistentData);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
