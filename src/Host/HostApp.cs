using Engine;
using Engine.Data;
using SceneBuilders;

namespace Host;

/// <summary>
/// The runnable app: boots the build list and runs the frame loop until the game quits, in real time or, with a
/// fixed step, in game time alone.
/// </summary>
internal static class HostApp
{
    public const int QuitWaitMilliseconds = 2000;

    /// <summary>
    /// Exit code for a quit whose run, codex, settings or preferences could not be written, or whose WAV file or
    /// terminal output is incomplete.
    /// </summary>
    public const int QuitUnsavedExitCode = 1;

    /// <summary>Exit code for a bad command line, data folder (also one in use by another instance) or scene.</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// The largest preference file a start reads: a run and its backup at the most a save writes, every byte of each
    /// escaped in the file, with room for the other documents. A larger file is none the game wrote.
    /// </summary>
    public const long LargestPreferenceFile = (4L * BraskSaveStore.MaxBytes) + (16L << 20);

    /// <param name="keys">Where the terminal's key presses come from; null reads the console when it is interactive.</param>
    /// <param name="profileStart">
    /// Records the methods this start compiles in the data folder's cache and, from the next start of the same first scene
    /// on, compiles them ahead on a worker; for a process that runs the app once.
    /// </param>
    public static int Run(HostOptions options, TextWriter output, Display.IKeySource? keys = null, bool profileStart = false)
    {
        // Set before anything can be saved: a quit signal in the first moments waits for the world and quits it.
        using var signals = new QuitSignals();
        var terminal = output as GuardedOutput ?? new GuardedOutput(output);

        // Every option is checked before any file is opened, and a refused start leaves every file as it was.
        var scenes = new BuildList();
        GameScenes.FillScenes(scenes);
        var first = 0;
        if (options.Scene is not null)
        {
            first = SceneIndex(scenes, options.Scene);
            if (first < 0)
            {
                Console.Error.WriteLine($"No scene \"{options.Scene}\" in the build list; it holds: {SceneNames(scenes)}.");
                return UsageExitCode;
            }
        }

        string? reason;
        if (options.WavFile is not null && !WavTarget.TryCheck(options.WavFile, options.DataFolder, out reason))
        {
            Console.Error.WriteLine(reason);
            return UsageExitCode;
        }

        if (!DataFolder.TryPrepare(options.DataFolder, out reason))
        {
            Console.Error.WriteLine(reason);
            return UsageExitCode;
        }

        Engine.Input.InputScript? script = null;
        if (options.InputScript is not null && !Display.ScriptFile.TryRead(options.InputScript, out script, out reason))
        {
            Console.Error.WriteLine(reason);
            return UsageExitCode;
        }

        using var claim = DataFolder.TryClaim(options.DataFolder, out reason);
        if (claim is null)
        {
            Console.Error.WriteLine(reason);
            return UsageExitCode;
        }

        // A WAV file that cannot be written would be silently missing at quit: refuse it up front, like a bad folder.
        if (options.WavFile is not null && !WavTarget.TryProbe(options.WavFile, out reason))
        {
            Console.Error.WriteLine(reason);
            return UsageExitCode;
        }

        AppFolders.SetUnder(options.DataFolder);
        if (profileStart)
        {
            StartProfile(scenes[first].Name);
        }

        Prefs.Use(new PrefsFileBackend(options.DataFolder, largestFile: LargestPreferenceFile));

        using var world = new World(options.Step is null ? WorldOptions.RealTime() : GameTimeClocks());
        using var quits = signals.Attach(world);
        world.App.LinkOpened += url => terminal.WriteLine($"Open link: {url}");
        GameScenes.Fill(world.Scenes.BuildList);
        var stepped = options.Step is null ? null : Engine.Audio.Sound.StartSteppedOutput(world, options.WavFile);
        var sink = stepped?.Sink ?? Engine.Audio.Sound.StartOutput(world, options.WavFile).Sink;

        // Gameplay draws come from the global generator; a fresh boot seeds it from the date.
        Rng.SeedFromTime(world.Time.Dates.UtcNow);
        BootHooks.Register();
        StartupHooks.Run(StartupPhase.Registration);
        StartupHooks.Run(StartupPhase.BeforeFirstScene);
        world.Scenes.LoadNow(first);
        StartupHooks.Run(StartupPhase.AfterFirstScene);

        try
        {
            var display = Display.DisplayRig.Attach(world, terminal, script, options.InputScript, keys);
            if (options.Step is { } step)
            {
                new FixedStepLoop(world, step, stepped) { MaxFrames = options.Frames ?? -1, AfterFrame = display.AfterFrame }.Run();
            }
            else
            {
                new RealTimeLoop(world) { MaxFrames = options.Frames ?? -1, AfterFrame = display.AfterFrame }.Run();
            }

            if (!world.App.HasQuit)
            {
                world.App.QuitNow();
            }
        }
        finally
        {
            terminal.Flush();
        }

        if (!BackgroundChain.WaitUntilEmpty(TimeSpan.FromMilliseconds(QuitWaitMilliseconds)))
        {
            Log.Warning("Background work was still running at quit.");
        }

        var code = 0;

        // The sound output is finished here, not when the world goes, so that a file left incomplete is told.
        if (stepped is not null)
        {
            stepped.Dispose();
        }
        else
        {
            world.Service<Engine.Audio.SoundSystem>().StopThread();
        }

        if (sink is Engine.Audio.WavFileSink { Failure: { } why } wav)
        {
            Console.Error.WriteLine($"The WAV file \"{wav.Path}\" could not be completed: {why.ReplaceLineEndings(" ").TrimEnd('.')}.");
            code = QuitUnsavedExitCode;
        }

        if (terminal.Failure is { } refused)
        {
            Console.Error.WriteLine($"The terminal output could not be written ({refused}); the game went on without it.");
            code = QuitUnsavedExitCode;
        }

        var notSaved = world.App.NotSavedAtQuit.ToList();
        if (!Prefs.Save())
        {
            var cause = Prefs.Current.LastSaveFailure.Reason;
            notSaved.Add(cause.Length > 0 ? "the preferences (" + cause + ")" : "the preferences");
        }

        if (notSaved.Count > 0)
        {
            Console.Error.WriteLine($"Not saved at quit: {string.Join(", ", notSaved)}.");
            code = QuitUnsavedExitCode;
        }

        return code;
    }

    // Much of a start is the runtime compiling what ahead-of-time code cannot hold (generic instances of the runtime's
    // own types): the profile of the last start of the same scene lets a worker compile them before they are called.
    // A data folder without one starts from the profile shipped with a Release build, when there is one.
    private static void StartProfile(string firstScene)
    {
        var name = $"start-{firstScene}.jitprofile";
        var own = Path.Combine(AppFolders.TemporaryCache, name);
        var shipped = Path.Combine(AppContext.BaseDirectory, "start-profiles", name);
        if (!File.Exists(own) && File.Exists(shipped))
        {
            try
            {
                File.Copy(shipped, own);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The shipped start profile could not be copied: {e.Message}");
            }
        }

        System.Runtime.ProfileOptimization.SetProfileRoot(AppFolders.TemporaryCache);
        System.Runtime.ProfileOptimization.StartProfile(name);
    }

    /// <summary>The names of the build list's scenes, in its order, for a message.</summary>
    internal static string SceneNames(BuildList list) => string.Join(", ", list.Entries.Select(e => e.Name));

    /// <summary>The names of the game's build list, for a message.</summary>
    internal static string SceneNames()
    {
        var scenes = new BuildList();
        GameScenes.FillScenes(scenes);
        return SceneNames(scenes);
    }

    /// <summary>A build-list entry by its exact name or path, else by one that differs only in case.</summary>
    internal static int SceneIndex(BuildList list, string nameOrPath)
    {
        var exact = list.IndexOf(nameOrPath);
        if (exact >= 0)
        {
            return exact;
        }

        var entry = list.Entries.FirstOrDefault(e => string.Equals(e.Name, nameOrPath, StringComparison.OrdinalIgnoreCase)
            || string.Equals(e.Path, nameOrPath, StringComparison.OrdinalIgnoreCase));
        return entry?.Index ?? -1;
    }

    // A fixed-step run's clocks follow its frames; its dates start at the machine's and move with game time.
    private static WorldOptions GameTimeClocks()
    {
        var machine = SystemClock.Instance;
        var clock = new ManualClock(machine.UtcNow) { DatesFollowClock = true, LocalOffset = TimeSpan.FromMinutes(Math.Round((machine.Now - machine.UtcNow).TotalMinutes)) };
        return new WorldOptions { RealClock = clock, SteadyClock = clock, Dates = clock };
    }
}
