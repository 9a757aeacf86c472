/*
 * Runs the app inside the test process through HostApp.Run, over throwaway data folders, and
 * judges it by its exit code, its printed screens and the files it leaves. Here 0 stands for a run
 * that completed and 2 for a start that was refused. The preference store, the app folders and
 * Console.Error are statics shared by these classes, so they join one collection, reset Prefs
 * before a run and put the console back afterwards. A test that runs the app gives it a folder
 * named by a new GUID and deletes that folder in its finally block.
 */
using Engine.Data;

namespace Host.Tests;

/// <summary>
/// Tests that run the app in this process (its store, folders and console are process-wide) or a smithy beside it:
/// one at a time, while the tests of <see cref="AppProcessCollection"/> start theirs in processes of their own.
/// </summary>
[CollectionDefinition(Name)]
public sealed class HostAppCollection
{
    /// <summary>
    /// xUnit matches a class to its collection by this string. A class that names a different one
    /// lands in another collection and may run in parallel with these, over the same statics.
    /// </summary>
    public const string Name = "Host app (process-wide store and folders)";
}

[Collection(HostAppCollection.Name)]
public sealed class HostSmokeTests
{
    [Fact]
    public void The_app_boots_the_build_list_runs_a_few_frames_and_saves_the_store_in_its_data_folder()
    {
        // The folder is named here but not created, so finding it after the run shows that the app
        // made it.
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new HostOptions { DataFolder = folder, Frames = 3 };
            Prefs.Reset();
            var output = new StringWriter();
            Assert.Equal(0, HostApp.Run(options, output));
            Assert.True(Directory.Exists(folder));
            // The static keeps its value after Run returns, which lets the test read back which
            // folder the app settled on.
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
            // A new run opens with the dragon's tutorial; by frame 600 its first line has typed out.
            var options = new HostOptions { DataFolder = folder, Frames = 600, Scene = "BraskTax" };
            Prefs.Reset();
            var output = new StringWriter();
            Assert.Equal(0, HostApp.Run(options, output));
            // The text holds what was printed over the whole run, not just the last screen: a
            // Contains below is met by one screen, while the DoesNotContain rules the caption out
            // of all of them.
            var text = output.ToString();
            // The page interface has taken over from the older on-screen buttons.
            Assert.Contains("[拿起]", text);
            Assert.Contains("[Stick: free]", text);
            Assert.DoesNotContain("[交互]", text);
            Assert.Contains("\u2026\u2026", text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("brasktax")]
    [InlineData("scenes/BRASKTAX")]
    public void A_scene_is_found_whatever_the_case_of_its_name(string name)
    {
        var list = new Engine.BuildList();
        SceneBuilders.GameScenes.Fill(list);
        // The expected index is looked up by the exact name, so reordering the build list does not
        // break the test. The second case also puts a folder before the name, and an unknown scene
        // gives -1.
        Assert.Equal(list.IndexOf("BraskTax"), HostApp.SceneIndex(list, name));
        Assert.Equal(-1, HostApp.SceneIndex(list, "Cellar"));
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_the_build_list()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        // The refusal goes to Console.Error, not to the writer passed to Run. Without the restore
        // in the finally block, later tests would write their errors into this one's buffer.
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Prefs.Reset();
            Assert.Equal(2, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 3, Scene = "Cellar" }, new StringWriter()));
            Assert.Contains("No scene \"Cellar\" in the build list; it holds: Start, Menu, BraskTax.", captured.ToString());

            // Refused before anything is made.
            Assert.False(Path.Exists(folder));
        }
        finally
        {
            Console.SetError(saved);
            // A refused start leaves no folder, and Directory.Delete throws on a missing one, so
            // this cleans up only when the check above has failed.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    [Fact]
    public void A_profiled_start_keeps_its_profile_in_the_cache_by_first_scene_and_a_new_folder_starts_from_the_shipped_one()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        var fresh = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        // This folder lies beside the test binaries, outside the temporary ones, so it needs its
        // own removal: left behind, it would serve later profiled starts, and the File.Copy below,
        // which does not overwrite, would throw on the next run.
        var shipped = Path.Combine(AppContext.BaseDirectory, "start-profiles");
        var saved = Console.Error;
        Console.SetError(new StringWriter());
        try
        {
            Prefs.Reset();
            Assert.Equal(2, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 3, Scene = "Cellar" }, new StringWriter(), profileStart: true));
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 3, Scene = "brasktax" }, new StringWriter(), profileStart: true));

            // The profile is written when recording stops: at the process's exit, or here. A refused start kept none.
            System.Runtime.ProfileOptimization.StartProfile(null);
            var recorded = Path.Combine(folder, "cache", "start-BraskTax.jitprofile");
            // Comparing the whole listing proves two things: the refused "Cellar" start left no
            // profile, and the start asked for as "brasktax" was filed under the build list's
            // spelling, "BraskTax".
            Assert.Equal([recorded], Directory.GetFiles(Path.Combine(folder, "cache"), "*.jitprofile"));
            Assert.True(new FileInfo(recorded).Length > 0);

            // A Release build ships the profiles it recorded beside the app: a folder without its own takes a copy.
            Directory.CreateDirectory(shipped);
            File.Copy(recorded, Path.Combine(shipped, "start-BraskTax.jitprofile"));
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = fresh, Frames = 3, Scene = "BraskTax" }, new StringWriter(), profileStart: true));
            // The bytes must be compared before recording stops, since stopping writes the profile
            // and could change the copy. The stop that follows ends the recording before its
            // folder is deleted.
            Assert.Equal(File.ReadAllBytes(recorded), File.ReadAllBytes(Path.Combine(fresh, "cache", "start-BraskTax.jitprofile")));
            System.Runtime.ProfileOptimization.StartProfile(null);
        }
        finally
        {
            Console.SetError(saved);
            Directory.Delete(folder, recursive: true);
            Directory.Delete(fresh, recursive: true);
            if (Directory.Exists(shipped))
            {
                Directory.Delete(shipped, recursive: true);
            }
        }
    }
}

[Collection(HostAppCollection.Name)]
public sealed class MenuFlowSmokeTests
{
    [Fact]
    public void A_script_that_clicks_the_start_button_goes_from_the_title_through_the_loading_panel_into_the_game()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var script = Path.Combine(folder, "start.txt");
            // The times follow the unscaled clock, which a slow frame moves by 1/3 s at most: even with every frame
            // that slow, the title is up by about 1.4 s and the game shows by about 4.7 s, so a loaded machine cannot
            // make the script miss.
            File.WriteAllText(script, "2 click 开始游戏\n7 quit\n");
            var options = new HostOptions { DataFolder = Path.Combine(folder, "data"), InputScript = script };
            Prefs.Reset();
            var output = new StringWriter();
            Assert.Equal(0, HostApp.Run(options, output));

            // Each piece starts with its frame number and runs to the next screen's header; Skip
            // drops whatever was printed before the first header.
            var screens = output.ToString().Split("---- screen, frame ").Skip(1).ToList();
            var title = screens.FindIndex(s => s.Contains("[开始游戏]") && !s.Contains('%'));
            // FindIndex gives -1 when no screen matches. As title is checked to be at least 0
            // first, "loading > title" also fails for a missing loading screen, and "game >
            // loading" does the same for the game.
            var loading = screens.FindIndex(s => s.Contains("%\n") || s.Contains("%\r\n"));
            Assert.True(title >= 0, output.ToString());
            Assert.True(loading > title, output.ToString());
            // The last screen with something to read is taken, so blank screens printed near the
            // quit do not hide the game.
            var game = screens.FindLastIndex(s => !s.Contains("(nothing to read)"));
            Assert.True(game > loading, output.ToString());
            Assert.DoesNotContain("开始游戏", screens[game]);
            Assert.DoesNotContain(screens[game].Split('\n'), l => l.TrimEnd().EndsWith('%'));
            Assert.DoesNotContain("no button", output.ToString());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

[Collection(HostAppCollection.Name)]
public sealed class DataFolderClaimTests
{
    [Fact]
    public void A_second_instance_on_a_data_folder_in_use_is_refused_with_one_line_and_exit_code_2()
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var saved = Console.Error;
        var captured = new StringWriter();
        try
        {
            // FileShare.None makes a second open fail even within the same process, so this handle
            // plays the other instance. Disposing it leaves the file on disk, and the start below
            // still succeeds: the open handle is the claim, not the file's presence.
            using (var first = new FileStream(Path.Combine(folder, "instance.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
            {
                Console.SetError(captured);
                Prefs.Reset();
                Assert.Equal(2, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 3 }, new StringWriter()));
                Console.SetError(saved);
                var line = Assert.Single(captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
                Assert.Contains("in use by another running instance", line);
                Assert.False(File.Exists(Path.Combine(folder, PrefsFileBackend.FileName)));
            }

            // Once the other instance has gone, the folder is free again.
            Prefs.Reset();
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 3 }, new StringWriter()));
        }
        finally
        {
            Console.SetError(saved);
            Directory.Delete(folder, recursive: true);
        }
    }
}

[Collection(HostAppCollection.Name)]
public sealed class DamagedStoreTests
{
    /// <summary>
    /// The arguments are the fractions of the file and of its copy that survive: 0.5 keeps 1050
    /// bytes of 2100, and 0.0 leaves an empty file.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0.5)]
    [InlineData(0.0, 0.3)]
    public void A_store_whose_file_and_last_good_copy_are_both_cut_short_is_told_on_screen_and_both_are_kept(double file, double copy)
    {
        var folder = Path.Combine(Path.GetTempPath(), "brask-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var store = new PrefsStore(new PrefsFileBackend(folder));
            store.SetString("BraskTax.Save.codex", new string('c', 2000));
            Assert.True(store.Save());
            // The second save is what produces the last good copy: it sets the first save's file
            // aside under PreviousSuffix, which is read and cut below.
            store.SetInt("BraskTax.ActiveSaveSlot", 2);
            Assert.True(store.Save());
            var path = Path.Combine(folder, PrefsFileBackend.FileName);
            var previous = path + PrefsFileBackend.PreviousSuffix;
            // The bytes and the length are both read before WriteAllBytes truncates the file, so
            // the cut is measured on the full size.
            File.WriteAllBytes(path, File.ReadAllBytes(path)[..(int)(new FileInfo(path).Length * file)]);
            File.WriteAllBytes(previous, File.ReadAllBytes(previous)[..(int)(new FileInfo(previous).Length * copy)]);

            Prefs.Reset();
            var output = new StringWriter();
            // 200 frames at a fixed 1/60 s make about 3.3 s of game time, however fast the machine
            // is.
            Assert.Equal(0, HostApp.Run(new HostOptions { DataFolder = folder, Frames = 200, Step = 1f / 60f, Scene = "BraskTax" }, output));
            Assert.Contains("进度无法恢复", output.ToString());
            Assert.True(File.Exists(path + PrefsFileBackend.DamagedSuffix));
            // The copy's name ends in both suffixes, PreviousSuffix and then DamagedSuffix, so the
            // two damaged files are kept side by side.
            Assert.True(File.Exists(previous + PrefsFileBackend.DamagedSuffix));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
