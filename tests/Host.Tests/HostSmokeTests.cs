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

    [Fact]
    public void The_smithy_starts_from_its_scene_option_and_the_terminal_view_lists_its_captions_and_buttons()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { DataFolder = folder, Frames = 90, Scene = "BraskTax" };
            Prefs.Reset();
            var output = new StringWriter();
            Assert.Equal(0, HostApp.Run(options, output));
            var text = output.ToString();
            Assert.Contains("[交互]", text);
            Assert.Contains("[返回]", text);
            Assert.Contains("\n  \u2014\n", text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_build_list()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Prefs.Reset();
            Assert.Equal(2, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 3, Scene = "Cellar" }, new StringWriter()));
            Assert.Contains("No scene \"Cellar\" in the build list; it holds: Start, Menu, BraskTax.", captured.ToString());
        }
        finally
        {
            Console.SetError(saved);
            Directory.Delete(folder, recursive: true);
        }
    }
}
