/*
 * Checks how the host's command line is read and refused, at three depths. The first tests call
 * HostOptions.TryParse alone, the next run Program.Main inside the test process with Console.Error
 * swapped for a StringWriter, and the later ones start the app through AppProcess.Exec, where
 * time, memory or file size can be bounded. Console.Error is shared by the whole process, so each
 * swap is undone in a finally block before the captured text is examined. Tests that touch the
 * disk work under a GUID-named path in the temp folder and delete it afterwards. The process tests
 * expect exit code 2 for a refused start and 1 for a run whose sound file could not be finished.
 */
using System.Runtime.InteropServices;
using Host.Display;

namespace Host.Tests;

// Main writes to the process's error stream, which these tests capture: they run apart from the app tests.
[Collection(HostAppCollection.Name)]
public sealed class HostOptionsTests
{
    /// <summary>
    /// A null in a row means the option was not given: Frames must then stay null and DataFolder
    /// must equal DefaultDataFolder(). The rows cover both spellings, a separate value and one
    /// joined by an equals sign. In "--data=/x y" the space belongs to the value, because the
    /// arguments arrive already split.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null)]
    [InlineData(new[] { "--frames", "5" }, 5, null)]
    [InlineData(new[] { "--frames=12", "--data", "/tmp/brask" }, 12, "/tmp/brask")]
    [InlineData(new[] { "--data=/x y" }, null, "/x y")]
    public void Valid_arguments_set_the_options(string[] args, int? frames, string? data)
    {
        // The parser's own error is passed as the assertion message, so a failing row shows why it
        // was refused.
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(frames, options.Frames);
        Assert.Equal(data ?? HostOptions.DefaultDataFolder(), options.DataFolder);
    }

    [Theory]
    [InlineData(new[] { "--scene", "BraskTax" }, "BraskTax")]
    [InlineData(new[] { "--scene=Scenes/Menu" }, "Scenes/Menu")]
    public void The_scene_option_names_the_scene_to_start_in(string[] args, string scene)
    {
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(scene, options.Scene);
    }

    /// <summary>
    /// The floats are compared exactly, so "1/60" must give the same value as 1f / 60f. The "1/3"
    /// row shows that the upper bound is inclusive and that the parsed fraction equals
    /// HostOptions.MaxStep to the last bit.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--step", "0.0166667" }, 0.0166667f)]
    [InlineData(new[] { "--step=0.25" }, 0.25f)]
    [InlineData(new[] { "--step", "1e-3" }, 0.001f)]
    [InlineData(new[] { "--step", "1/60" }, 1f / 60f)]
    [InlineData(new[] { "--step", "1/3" }, HostOptions.MaxStep)]
    public void The_step_option_sets_a_fixed_game_time_per_frame(string[] args, float step)
    {
        Assert.True(HostOptions.TryParse(args, out var options, out var error), error);
        Assert.Equal(step, options.Step);
    }

    /// <summary>
    /// Each reason is only a fragment of the message, so other wording can change freely. Some rows
    /// are limits in disguise: "1e-50" is smaller than the smallest positive float (about 1.4e-45),
    /// so as a float it becomes 0 and is refused as not above 0. "1/2" is a well-formed fraction
    /// but 0.5 exceeds 1/3, while "1/0" is refused as a malformed number, not as one that is too
    /// large.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fast" }, "Unknown option \"--fast\"")]
    [InlineData(new[] { "frames" }, "Unknown option \"frames\"")]
    [InlineData(new[] { "--frames" }, "needs a value <N>")]
    [InlineData(new[] { "--frames", "0" }, "above 0")]
    [InlineData(new[] { "--frames", "-3" }, "above 0")]
    [InlineData(new[] { "--frames", "ten" }, "\"ten\"")]
    [InlineData(new[] { "--help=yes" }, "takes no value")]
    [InlineData(new[] { "--data=" }, "--data needs a folder")]
    [InlineData(new[] { "--data", " " }, "--data needs a folder")]
    [InlineData(new[] { "--scene" }, "needs a value <name>")]
    [InlineData(new[] { "--scene", " " }, "needs the name of a scene")]
    [InlineData(new[] { "--scene=" }, "of the build list: Start, Menu, BraskTax.")]
    [InlineData(new[] { "--step", "0" }, "--step needs seconds above 0")]
    [InlineData(new[] { "--step", "0.5" }, "at most 1/3")]
    [InlineData(new[] { "--step", "NaN" }, "\"NaN\"")]
    [InlineData(new[] { "--step", "1/2" }, "at most 1/3")]
    [InlineData(new[] { "--step", "1/0" }, "or a fraction (1/60), not \"1/0\"")]
    [InlineData(new[] { "--step", "1e-50" }, "above 0")]
    [InlineData(new[] { "--wav=" }, "--wav needs a file, not an empty value.")]
    [InlineData(new[] { "--wav", " " }, "--wav needs a file")]
    public void Bad_arguments_are_refused_with_a_reason(string[] args, string reason)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Main_answers_an_unknown_option_with_the_usage_and_a_non_zero_exit()
    {
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            Assert.NotEqual(0, Program.Main(["--bogus"]));
        }
        finally
        {
            Console.SetError(saved);
        }

        var text = captured.ToString();
        Assert.Contains("Unknown option \"--bogus\"", text);
        Assert.Contains("Usage:", text);
        Assert.Contains("--frames <N>", text);
        Assert.Contains("--data <dir>", text);
    }

    /// <summary>
    /// The first three kinds pass option parsing and fail when the folder is tried; "empty" already
    /// fails in parsing, with the same message that TryParse gives for "--data=".
    /// </summary>
    [Theory]
    [InlineData("file", "is a file")]
    [InlineData("under-file", "cannot be written")]
    [InlineData("read-only", "cannot be written")]
    [InlineData("empty", "--data needs a folder")]
    public void Main_refuses_a_bad_data_folder_with_one_line_and_exit_code_2(string kind, string reason)
    {
        var root = Path.Combine(Path.GetTempPath(), "brask-data-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var file = Path.Combine(root, "taken");
        File.WriteAllText(file, "not a folder");
        // "file" names an existing file as the folder, and "under-file" asks for a folder whose
        // parent is that file, which no file system can create. The last arm serves "empty".
        var data = kind switch
        {
            "file" => file,
            "under-file" => Path.Combine(file, "inside"),
            "read-only" => ReadOnlyFolder(root),
            _ => "",
        };

        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        int code;
        try
        {
            // The joined form keeps an empty value within the same argument. One frame is asked
            // for so that a folder wrongly accepted gives a short run instead of an endless one.
            code = Program.Main(["--data=" + data, "--frames", "1"]);
        }
        finally
        {
            Console.SetError(saved);
            // This also works for the "locked" folder: it is empty and can be listed, and removing
            // it needs write permission on root only. A kernel folder lies outside root and is not
            // touched.
            Directory.Delete(root, recursive: true);
        }

        Assert.Equal(2, code);
        var lines = captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(reason, lines[0]);
        // .NET starts each stack trace entry with this text, so its absence shows that the failure
        // was reported as a message and not as a raw exception.
        Assert.DoesNotContain("   at ", captured.ToString());

        // The folder is named, not the file the app tried it with.
        Assert.DoesNotContain(".write-check", captured.ToString());
        // A parsing error can be followed by the usage text, as with an unknown option, so the
        // single-line rule is checked for the other kinds only.
        if (kind != "empty")
        {
            Assert.Single(lines);
        }
    }

    [Theory]
    [InlineData("preferences.json")]
    [InlineData("preferences.json.previous")]
    [InlineData("preferences.json.tmp")]
    public void Main_refuses_a_data_folder_with_a_folder_where_a_preference_file_goes(string name)
    {
        var data = Path.Combine(Path.GetTempPath(), "brask-data-" + Guid.NewGuid().ToString("N"));
        // Creates the data folder and, inside it, a folder occupying the name of a preference
        // file, in one call.
        Directory.CreateDirectory(Path.Combine(data, name));
        var (code, lines) = MainWithErrors(["--data", data, "--frames", "1"]);
        Directory.Delete(data, recursive: true);

        Assert.Equal(2, code);
        var line = Assert.Single(lines);
        Assert.Contains($"holds a folder named \"{name}\"", line);
    }

    /// <summary>Main's exit code and the lines it wrote to the error stream.</summary>
    private static (int Code, string[] Lines) MainWithErrors(string[] args)
    {
        var saved = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        int code;
        try
        {
            code = Program.Main(args);
        }
        finally
        {
            Console.SetError(saved);
        }

        return (code, captured.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>A folder no write reaches: read-only by mode, or a kernel folder when running as the superuser.</summary>
    private static string ReadOnlyFolder(string root)
    {
        // Unix modes do not apply here, so the path goes beneath "taken", which the caller must
        // already have written as a file in root.
        if (OperatingSystem.IsWindows())
        {
            return Path.Combine(root, "taken", "inside");
        }

        // The superuser is not held back by permission bits, so a folder locked by mode would
        // still accept writes.
        if (Environment.UserName == "root" && Directory.Exists("/sys"))
        {
            return "/sys";
        }

        var folder = Path.Combine(root, "locked");
        Directory.CreateDirectory(folder);
        // Read and execute let the folder be listed and entered; without the write bit no file can
        // be created in it.
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return folder;
    }

    /// <summary>
    /// The "missing" path lies in a folder that does not exist, so it serves both options: a script
    /// is not there to read, and a sound file has no folder to be created in.
    /// </summary>
    [Theory]
    [InlineData("--input", "missing", "does not exist")]
    [InlineData("--input", "folder", "is a folder, not a file")]
    [InlineData("--input", "empty", "is empty or not a regular file")]
    [InlineData("--input", "device", "is not a regular file (a device, a pipe or a link to one)")]
    [InlineData("--input", "device link", "is not a regular file (a device, a pipe or a link to one)")]
    [InlineData("--input", "pipe", "is not a regular file (a device, a pipe or a link to one)")]
    [InlineData("--input", "large", "is larger than 1,048,576 bytes")]
    [InlineData("--wav", "missing", "cannot write")]
    [InlineData("--wav", "folder", "is a folder")]
    [InlineData("--wav", "device", "is not one (a device, a pipe or a link to one)")]
    [InlineData("--wav", "pipe", "is not one (a device, a pipe or a link to one)")]
    public void Main_refuses_a_script_or_sound_file_it_cannot_use_with_one_line_and_exit_code_2(string option, string kind, string reason)
    {
        // A device that never ends and a pipe no one writes to: Linux's, where the test host runs.
        if (kind is "device" or "device link" or "pipe" && !OperatingSystem.IsLinux())
        {
            // The pattern's "or" binds before the "&&", so all three kinds are skipped outside
            // Linux. A skipped row counts as passed.
            return;
        }

        var root = Path.Combine(Path.GetTempPath(), "brask-input-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        // The last arm gives a path where nothing exists yet; the branches below create the file,
        // pipe or link there.
        var file = kind switch
        {
            "folder" => root,
            "device" => "/dev/zero",
            "missing" => Path.Combine(root, "absent", "file.txt"),
            _ => Path.Combine(root, "script.txt"),
        };
        if (kind == "empty")
        {
            File.WriteAllText(file, string.Empty);
        }
        else if (kind == "large")
        {
            // Valid lines, one byte past the limit.
            File.WriteAllText(file, new string('#', ScriptFile.MaxBytes) + "\n");
        }
        else if (kind == "pipe")
        {
            // The mode is octal 600, read and write for the owner only. mkfifo returns 0 on
            // success, so a pipe that could not be made fails here and not later with a misleading
            // reason.
            Assert.Equal(0, MakePipe(file, 0b110_000_000));
        }
        else if (kind == "device link")
        {
            File.CreateSymbolicLink(file, "/dev/zero");
        }

        // In the app's own process, bounded in time and memory: a device read to its end or a pipe opened for a
        // writer that never comes fails its row instead of hanging or swelling the test run.
        (int Code, string Output, string Errors) result;
        try
        {
            // The heap bound is 256 shifted by 20 bits, which is 268,435,456 bytes.
            result = AppProcess.Exec(["--data", Path.Combine(root, "data"), option, file, "--frames", "1"], TimeSpan.FromSeconds(60), heapBytes: 256L << 20);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        // Written as a condition with a message, so a wrong exit code also shows what the app
        // wrote to its error stream.
        Assert.True(result.Code == 2, $"exit {result.Code}: {result.Errors}");
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(reason, line);
    }

    /// <summary>
    /// A WAV file that stops taking writes (no file of the app may pass 64 KB, as on a full disk), on the real clock and
    /// on a fixed step: the run ends, one line says the file could not be completed, and the app exits 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Main_exits_1_with_one_line_when_the_WAV_file_cannot_be_completed(bool stepped)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var root = Path.Combine(Path.GetTempPath(), "brask-wav-full-" + Guid.NewGuid().ToString("N"));
        var wav = Path.Combine(root, "sound.wav");
        Directory.CreateDirectory(root);
        (int Code, string Output, string Errors) result;
        try
        {
            // The limit is 64 shifted by 10 bits, 65,536 bytes. The sound of 60 frames, one second
            // at a step of 1/60, has to outgrow it; with far fewer frames the file could be
            // completed and the test would fail.
            result = AppProcess.Exec(
                ["--data", Path.Combine(root, "data"), "--wav", wav, "--frames", "60", .. stepped ? new[] { "--step", "1/60" } : []],
                TimeSpan.FromSeconds(60), largestFile: 64 << 10);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        Assert.True(result.Code == 1, $"exit {result.Code}: {result.Errors}");
        var lines = result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines, l => l.StartsWith("The WAV file ", StringComparison.Ordinal));
        Assert.StartsWith($"The WAV file \"{wav}\" could not be completed: ", line, StringComparison.Ordinal);
        // The size limit covers the app's other files too, so this checks that the failed sound
        // file did not come with a failed save at quit.
        Assert.DoesNotContain(lines, l => l.StartsWith("Not saved at quit", StringComparison.Ordinal));
    }

    /// <summary>
    /// A start refused for any reason, or a WAV path that names a file of the data folder (also through a link),
    /// leaves every file as it was: the WAV path is checked with the other options, never opened to check it.
    /// </summary>
    [Theory]
    [InlineData("a file of its own, an unknown scene", "No scene \"Nope\"")]
    [InlineData("a file of its own, the folder in use", "in use by another running instance")]
    [InlineData("the preference file", "is in the data folder")]
    [InlineData("the preference file, an unknown scene", "No scene \"Nope\"")]
    [InlineData("a link to the preference file", "is in the data folder")]
    [InlineData("a file in the save folder", "is in the data folder")]
    public void A_refused_start_empties_no_file_and_a_WAV_path_in_the_data_folder_is_refused(string wav, string reason)
    {
        var root = Path.Combine(Path.GetTempPath(), "brask-wav-keep-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(data, "Save"));
        // A real store writes the preference file, so the start has genuine content to destroy if
        // it opens the WAV path too early.
        var store = new Engine.Data.PrefsStore(new Engine.Data.PrefsFileBackend(data));
        store.SetString("kept", "铁砧");
        Assert.True(store.Save());
        var own = Path.Combine(root, "mine.wav");
        File.WriteAllText(own, "the player's own file");
        File.WriteAllText(Path.Combine(data, "Save", "run.json"), "an older save");
        // The guarded arm catches both rows that begin with "the preference file". The link row
        // begins differently and has its own arm, and the remaining rows use the file outside the
        // data folder.
        var path = wav switch
        {
            "a link to the preference file" => Path.Combine(root, "link.wav"),
            "a file in the save folder" => Path.Combine(data, "Save", "run.json"),
            _ when wav.StartsWith("the preference file", StringComparison.Ordinal) => Path.Combine(data, Engine.Data.PrefsFileBackend.FileName),
            _ => own,
        };
        // The link itself sits outside the data folder and only its target is inside, so comparing
        // the path's text alone would not catch it.
        if (wav.StartsWith("a link", StringComparison.Ordinal))
        {
            File.CreateSymbolicLink(path, Path.Combine(data, Engine.Data.PrefsFileBackend.FileName));
        }

        // Taken after all files and the link exist. Reading through the link gives the target's
        // bytes, so that content is compared under both names.
        var before = Directory.GetFiles(root, "*", SearchOption.AllDirectories).ToDictionary(f => f, File.ReadAllBytes);
        var args = new List<string> { "--data", data, "--wav", path, "--frames", "1", "--step", "1/60" };
        // In the row that also names the preference file two things are wrong at once, and the
        // expected reason is the unknown scene.
        if (wav.EndsWith("unknown scene", StringComparison.Ordinal))
        {
            args.AddRange(["--scene", "Nope"]);
        }

        (int Code, string Output, string Errors) result;
        try
        {
            // The claim is held by the test process while the app runs, which makes the folder
            // count as in use. It is disposed when the try block ends, before the finally block
            // deletes the folder.
            using var other = wav.EndsWith("in use", StringComparison.Ordinal) ? DataFolder.TryClaim(data, out _) : null;
            result = AppProcess.Exec(args, TimeSpan.FromSeconds(60));
            // Only files in the snapshot are compared, so files newly created by the claim or the
            // app do not fail the test.
            foreach (var (file, bytes) in before)
            {
                Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(file)), $"{file} was changed");
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }

        Assert.True(result.Code == 2, $"exit {result.Code}: {result.Errors}");
        // Indented lines are left out of the count; exactly one line that is not indented must
        // remain, and it has to carry the reason.
        var line = Assert.Single(result.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => !l.StartsWith("  ", StringComparison.Ordinal));
        Assert.Contains(reason, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// Called only in rows that run on Linux. The path is passed as UTF-8 bytes, and the process's
    /// umask can remove bits from the mode.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakePipe([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    [Fact]
    public void A_script_at_the_limit_is_read_with_its_byte_order_mark_dropped()
    {
        var file = Path.Combine(Path.GetTempPath(), "brask-script-" + Guid.NewGuid().ToString("N") + ".txt");
        const string Line = "\n0.5 key E\n";
        // The byte order mark takes 3 bytes and Line takes 11, so the filler is 1,048,576 - 14 =
        // 1,048,562 characters, one byte each, and the file is exactly at the limit.
        var text = new string('#', ScriptFile.MaxBytes - 3 - Line.Length) + Line;
        File.WriteAllBytes(file, [.. System.Text.Encoding.UTF8.GetPreamble(), .. System.Text.Encoding.UTF8.GetBytes(text)]);
        Assert.Equal(ScriptFile.MaxBytes, new FileInfo(file).Length);
        try
        {
            Assert.True(ScriptFile.TryRead(file, out var script, out var reason), reason);
            // The mark stands directly before the first "#". Were it kept, the first line would no
            // longer start as a comment and would be expected to show up as a problem. The one
            // action comes from Line, at the very end, so the file was read in full.
            Assert.Empty(script!.Problems);
            Assert.Single(script.Actions);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
