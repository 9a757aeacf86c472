using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Data;

namespace Host.Tests;

/// <summary>
/// The app killed outright (SIGKILL: no quit hooks, no final save) while it plays, and started again on the same
/// data folder: every start must find a clean store holding the same run. Also the app stopped as a player stops it
/// while its folder no longer takes writes, or while it is still starting, and the app played with its output on a
/// full disk.
/// </summary>
[Collection(KilledAppCollection.Name)]
public sealed class HostKillTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string folder = Path.Combine(Path.GetTempPath(), "brask-kill-" + Guid.NewGuid().ToString("N"));
    private float playedSeconds;

    public HostKillTests()
    {
        Directory.CreateDirectory(folder);
    }

    private string Data => Path.Combine(folder, "data");

    private string StoreFile => Path.Combine(Data, PrefsFileBackend.FileName);

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_run_killed_mid_write_and_at_random_moments_resumes_from_a_valid_document_with_no_error_line()
    {
        // A run past the opening, saved as the app keeps it.
        if (!PastTheOpening())
        {
            return;
        }
        var runId = SavedRunId();

        // Turning to and fro keeps the run changing, so every periodic save writes.
        var script = Path.Combine(folder, "turns.txt");
        File.WriteAllText(script, Turns());

        // Killed inside a store write: after the temporary file is made and before the rename that puts it in place.
        KillDuringWrite(script);
        Assert.Equal(runId, SavedRunId());

        // Killed at moments drawn from a fixed seed, from the first frames to well into play.
        var random = new Random(37);
        for (var kill = 0; kill < 6; kill++)
        {
            var app = Start(script);
            Thread.Sleep(random.Next(300, 3500));
            app.Process.Kill();
            app.Process.WaitForExit();
            Assert.Empty(Alarms(app));
            Assert.Equal(runId, SavedRunId());
        }

        // A last start plays on and quits normally: the run it saves is still the one the opening began.
        PlayedToQuit(Start(script, "--frames", "400"), "the last run");
        Assert.Equal(runId, SavedRunId());
    }

    /// <summary>
    /// The rewards claimed at a death, with the app killed between the claim and the next run's first save (and once
    /// more after it): at every start the store holds them once, still in the carry or in the saved run that took
    /// them, and the run played on to its first swords holds each with its units.
    /// </summary>
    [Fact]
    public void Rewards_claimed_at_a_death_survive_kills_before_the_next_runs_first_save_and_are_held_once()
    {
        if (!PastTheOpening())
        {
            return;
        }

        // The cheat console's failure ends the run; the claim is tapped until the result page takes it. Nothing
        // after it plays the next opening, so that run is never saved while this start lives.
        var death = new StringBuilder("1.00 key LeftShift down\n1.05 key F10\n1.10 key LeftShift up\n1.50 click 一键失败（走失败流程）\n");
        for (var t = 2; t < 120; t++)
        {
            death.Append(CultureInfo.InvariantCulture, $"{t}.00 click 领取\n");
        }

        var script = Path.Combine(folder, "death.txt");
        File.WriteAllText(script, death.ToString());
        var random = new Random(44);
        var dying = Start(script);
        var claimed = Stopwatch.StartNew();
        while (!StoreHolds(CarryKey))
        {
            if (claimed.Elapsed > Patience || dying.Process.HasExited)
            {
                dying.Process.Kill();
                Assert.Fail("the claim never reached the store");
            }

            Thread.Sleep(10);
        }

        Thread.Sleep(random.Next(0, 600));
        dying.Process.Kill();
        dying.Process.WaitForExit();
        Assert.Empty(Alarms(dying));
        var carry = HeldOnce(null);
        Assert.NotEmpty(carry.uses);

        // Started again and killed while the new run's opening plays: twice at its question, before its first save,
        // then once the starter relic is taken, after it.
        foreach (var moment in new[] { "[是]", "[是]", "Event: Relic gained" })
        {
            var app = Start(Opening);
            app.WaitToRead(moment);
            Thread.Sleep(random.Next(0, 200));
            app.Process.Kill();
            app.Process.WaitForExit();
            Assert.Empty(Alarms(app));
            HeldOnce(carry);
        }

        PlayedToQuit(Start(Opening), "the last opening");
        Assert.Empty(HeldOnce(carry).uses);
        var saved = SavedRun();
        Assert.NotNull(saved);
        Assert.Equal(carry.claim, saved.campaign!.carryClaim);
        Assert.True(saved.openingCheckpoint == 0 && saved.swords!.Count > 0, "the run is not past its opening");
    }

    /// <summary>
    /// The app killed (SIGKILL) or stopped (SIGTERM, as the game's quit) while the death plays, from its settlement
    /// (the third miss) on, or while the result page of a death offers its rewards, before either claim: the store
    /// holds the offer as a plain claim would, and the next run's opening takes it once, into the run it saves.
    /// </summary>
    [Theory]
    [InlineData("KILL", "Event: Missed tribute: 3 of 3.")]
    [InlineData("TERM", "Event: Missed tribute: 3 of 3.")]
    [InlineData("KILL", "[双倍领取]")]
    [InlineData("TERM", "[双倍领取]")]
    public void An_offer_on_the_result_page_survives_a_kill_or_a_quit_and_the_next_run_holds_it_once(string signal, string moment)
    {
        if (!PastTheOpening())
        {
            return;
        }

        var script = Path.Combine(folder, "death.txt");
        File.WriteAllText(script, "1.00 key LeftShift down\n1.05 key F10\n1.10 key LeftShift up\n1.50 click 一键失败（走失败流程）\n");
        var dying = Start(script);
        var shown = dying.WaitToRead(moment);
        using (var stop = Process.Start("kill", ["-" + signal, dying.Process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            stop.WaitForExit();
        }

        Assert.True(dying.Process.WaitForExit(Patience), "the app did not stop");
        dying.Process.WaitForExit();
        Assert.Empty(Alarms(dying));
        if (signal == "TERM")
        {
            Assert.Equal(0, dying.Process.ExitCode);
        }

        // What the page showed, one cell for each reward: the carry holds each with the count shown.
        var carry = HeldOnce(null);
        Assert.Equal(2, carry.uses.Count);
        if (moment == "[双倍领取]")
        {
            var page = dying.Before(shown, 6);
            foreach (var stack in carry.uses)
            {
                Assert.Contains($": x{stack.count}]", page, StringComparison.Ordinal);
            }
        }

        PlayedToQuit(Start(Opening), "the opening after the result page");
        Assert.Empty(HeldOnce(carry).uses);
        Assert.Equal(carry.claim, SavedRun()!.campaign!.carryClaim);
    }

    /// <summary>
    /// A quit (SIGTERM, as the game's quit) while the data folder has stopped taking writes: one line names the run
    /// that was not saved and the app exits 1, and the store still holds the run as it was last written.
    /// </summary>
    [Fact]
    public void A_quit_whose_run_cannot_be_written_names_it_in_one_line_and_exits_1()
    {
        if (!PastTheOpening())
        {
            return;
        }
        var runId = SavedRunId();

        var script = Path.Combine(folder, "turns.txt");
        File.WriteAllText(script, Turns());
        var app = Start(script);
        var turning = app.WaitToRead("[Look pad: dragging]");

        // The temporary file's place is taken: every write from now on fails, as on a full disk. The player turns
        // on, so the run to save differs from the one last written. A write of the app may hold the place as a file
        // this moment; its rename frees it.
        var taken = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                Directory.CreateDirectory(StoreFile + ".tmp");
                break;
            }
            catch (IOException) when (File.Exists(StoreFile + ".tmp") && taken.Elapsed < Patience)
            {
                Thread.Sleep(1);
            }
        }

        app.WaitToRead("[Look pad: dragging]", app.WaitToRead("[Look pad: free]", turning));
        using (var term = Process.Start("kill", ["-TERM", app.Process.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            term.WaitForExit();
        }

        Assert.True(app.Process.WaitForExit(Patience), "the app did not quit");
        app.Process.WaitForExit();
        Assert.Equal(1, app.Process.ExitCode);
        string errors;
        lock (app.Errors)
        {
            errors = app.Errors.ToString();
        }

        var line = Assert.Single(errors.Split('\n'), l => l.StartsWith("Not saved at quit: ", StringComparison.Ordinal));
        Assert.StartsWith("Not saved at quit: the run (", line, StringComparison.Ordinal);

        // The system's own cause, not only the store's: a folder where the temporary file goes may not be written.
        Assert.Contains("is denied", line, StringComparison.Ordinal);
        Directory.Delete(StoreFile + ".tmp");
        Assert.Equal(runId, SavedRunId());
    }

    /// <summary>
    /// The app's output on a full disk (Linux's full device) while it plays 20 s and quits: the game plays on and quits
    /// through its hooks, so the run it saves holds the time played; one line says the output failed, and it exits 1.
    /// </summary>
    [Fact]
    public void Output_that_cannot_be_written_neither_ends_the_game_nor_skips_its_quit_save()
    {
        if (!PastTheOpening())
        {
            return;
        }

        SavedRunId();
        var before = playedSeconds;
        var script = Path.Combine(folder, "turns.txt");
        File.WriteAllText(script, string.Concat(Turns().Split('\n').Take(120).Select(l => l + "\n")) + "20.00 quit\n");
        var (code, _, errors) = AppProcess.Exec(
            ["--scene", "BraskTax", "--step", "0.0166667", "--data", Data, "--input", script], Patience, outputTo: "/dev/full");

        Assert.True(code == 1, $"exit {code}: {errors}");
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("The terminal output could not be written (No space left on device); the game went on without it.", Assert.Single(lines, l => !l.StartsWith("[info]", StringComparison.Ordinal)));
        SavedRunId();
        Assert.True(playedSeconds - before > 19f, $"the saved run played {playedSeconds - before} s of 20");
    }

    /// <summary>
    /// A SIGTERM the moment a start claims its data folder, long before its first scene is up: it is the game's quit,
    /// so the app quits through its hooks, saves and exits 0, instead of being ended by the signal.
    /// </summary>
    [Fact]
    public void A_SIGTERM_while_the_app_starts_quits_it_through_its_hooks()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(Data);
        var script = Path.Combine(folder, "turns.txt");
        File.WriteAllText(script, Turns());
        var app = Start(script);
        var claim = Path.Combine(Data, DataFolder.LockFileName);
        var waited = Stopwatch.StartNew();
        while (!File.Exists(claim))
        {
            if (waited.Elapsed > Patience || app.Process.HasExited)
            {
                app.Process.Kill();
                Assert.Fail("the app never claimed its folder");
            }
        }

        Assert.Equal(0, Signal(app.Process.Id, Terminate));
        Assert.True(app.Process.WaitForExit(Patience), "the app did not quit");
        app.Process.WaitForExit();
        Assert.Equal(0, app.Process.ExitCode);
        Assert.Empty(Alarms(app));
        var backend = new PrefsFileBackend(Data);
        Assert.NotEmpty(backend.Load());
        Assert.Equal(PrefsLoadOutcome.Clean, backend.LoadOutcome);
    }

    // On Linux (the kills and signals are its own), plays a new run's opening once and quits normally.
    private bool PastTheOpening()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        PlayedToQuit(Start(Opening), "the opening");
        return true;
    }

    // Plays a new run's opening and quits once the swords have come.
    private static string Opening => Path.Combine(AppContext.BaseDirectory, "opening.txt");

    // The app played its script to the end and quit normally, with no error line.
    private static void PlayedToQuit(Running app, string what)
    {
        Assert.True(app.Process.WaitForExit(Patience), what + " did not finish");
        app.Process.WaitForExit();
        Assert.Equal(0, app.Process.ExitCode);
        Assert.Empty(Alarms(app));
    }

    private const string CarryKey = BraskSaveStore.Prefix + BraskSettlementCarry.Document;

    // Read while the app saves: between its two renames the file is briefly missing.
    private bool StoreHolds(string key)
    {
        try
        {
            return File.ReadAllText(StoreFile).Contains(key, StringComparison.Ordinal);
        }
        catch (FileNotFoundException)
        {
            return false;
        }
    }

    // The carry as the next start reads it; the store must load cleanly. The claimed rewards are held once: in the
    // saved run that took the claim, else still in the carry.
    private BraskSettlementCarry HeldOnce(BraskSettlementCarry? claimed)
    {
        var backend = new PrefsFileBackend(Data);
        using (Prefs.UseScoped(backend))
        {
            Assert.Equal(PrefsLoadOutcome.Clean, backend.LoadOutcome);
            var carry = BraskSaveStore.Read<BraskSettlementCarry>(BraskSettlementCarry.Document);
            Assert.NotNull(carry);
            claimed ??= carry;
            var saved = BraskSaveStore.Read<BraskSavedRun>("run");
            var run = HalvBraskRoom.ValidSave(saved) ? saved!.campaign! : null;
            var holder = run?.carryClaim == claimed.claim ? "the saved run" : "the carry";
            foreach (var stack in claimed.uses)
            {
                var held = run?.carryClaim == claimed.claim ? run.Uses(stack.id) : carry.claim == claimed.claim ? carry.uses.Where(u => u.id == stack.id).Sum(u => u.count) : 0;
                Assert.True(held == stack.count, $"{holder} holds {held} of {stack.count} {stack.id}");
            }

            return carry;
        }
    }

    private BraskSavedRun? SavedRun()
    {
        using (Prefs.UseScoped(new PrefsFileBackend(Data)))
        {
            var saved = BraskSaveStore.Read<BraskSavedRun>("run");
            return HalvBraskRoom.ValidSave(saved) ? saved : null;
        }
    }

    private void KillDuringWrite(string script)
    {
        // The store's next save must take a while to write; a large entry of its own makes sure of that.
        var store = new PrefsStore(new PrefsFileBackend(Data));
        store.SetString("kill-test.ballast", new string('b', 400_000));
        Assert.True(store.Save());

        // The app is stopped the moment a save has made its temporary file; stopped before that file is renamed into
        // place, it is killed there. A save that got past its rename first is let go on to the next.
        var temp = StoreFile + PrefsFileBackend.TempSuffix;
        var app = Start(script);
        var waited = Stopwatch.StartNew();
        while (true)
        {
            while (!File.Exists(temp))
            {
                if (waited.Elapsed > Patience || app.Process.HasExited)
                {
                    app.Process.Kill();
                    Assert.Fail("the app never began a save it could be stopped in");
                }
            }

            Assert.Equal(0, Signal(app.Process.Id, Stop));
            if (File.Exists(temp))
            {
                break;
            }

            Assert.Equal(0, Signal(app.Process.Id, Continue));
        }

        // Between the save's two renames the file is briefly missing: its last good copy then holds it.
        var before = File.Exists(StoreFile) ? File.ReadAllBytes(StoreFile) : null;
        app.Process.Kill();
        app.Process.WaitForExit();
        Assert.Empty(Alarms(app));

        // What is left is what a crash in a save leaves: its temporary file, half written, and the file before it.
        Assert.True(File.Exists(temp));
        Assert.Equal(before, File.Exists(StoreFile) ? File.ReadAllBytes(StoreFile) : null);
    }

    private const int Terminate = 15;
    private const int Stop = 19;
    private const int Continue = 18;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Signal(int process, int signal);

    // The run id of the slot's saved run, read as the next start will read it; the store must load cleanly.
    private string SavedRunId()
    {
        var backend = new PrefsFileBackend(Data);
        using (Prefs.UseScoped(backend))
        {
            Assert.Equal(PrefsLoadOutcome.Clean, backend.LoadOutcome);
            Assert.False(File.Exists(StoreFile + PrefsFileBackend.DamagedSuffix));
            var saved = BraskSaveStore.Read<BraskSavedRun>("run");
            Assert.True(HalvBraskRoom.ValidSave(saved), "no valid saved run: " + BraskSaveStore.LastError);
            var c = saved!.campaign!;
            var seconds = c.Record?.seconds ?? 0f;

            // The run clock only grows within one run; a new run would start it again at 0.
            Assert.True(seconds >= playedSeconds, $"the run clock went back from {playedSeconds} to {seconds}");
            playedSeconds = seconds;
            return string.Join(",", c.relics.Where(r => r is { rank: > 0 }).Select(r => r.id)) + " round " + c.round;
        }
    }

    private static string Turns()
    {
        var text = new StringBuilder();
        for (var t = 0.5; t < 600; t += 0.5)
        {
            var to = (int)(t * 2) % 2 == 0 ? 1000 : 1200;
            text.Append(CultureInfo.InvariantCulture, $"{t:0.00} touch 0 began 1100 560\n");
            text.Append(CultureInfo.InvariantCulture, $"{t + 0.12:0.00} touch 0 moved {to} 560\n");
            text.Append(CultureInfo.InvariantCulture, $"{t + 0.24:0.00} touch 0 ended {to} 560\n");
        }

        return text.ToString();
    }

    private sealed record Running(Process Process, StringBuilder Errors)
    {
        private readonly List<string> seen = [];

        /// <summary>The line of this number with at most this many lines before it.</summary>
        public string Before(int number, int lines)
        {
            lock (seen)
            {
                return string.Join("\n", seen.Skip(Math.Max(0, number - lines)).Take(Math.Min(number + 1, lines + 1)));
            }
        }

        public void Saw(string line)
        {
            lock (seen)
            {
                seen.Add(line);
            }
        }

        /// <summary>
        /// Waits until the app has printed a line holding the text, as a player would read it, after the line
        /// <paramref name="after"/> if given; returns that line's number.
        /// </summary>
        public int WaitToRead(string text, int after = -1)
        {
            var waited = Stopwatch.StartNew();
            for (var from = after + 1; ; Thread.Sleep(5))
            {
                lock (seen)
                {
                    for (; from < seen.Count; from++)
                    {
                        if (seen[from].Contains(text, StringComparison.Ordinal))
                        {
                            return from;
                        }
                    }
                }

                if (waited.Elapsed > Patience || Process.HasExited)
                {
                    Process.Kill();
                    Assert.Fail($"the app never printed \"{text}\"");
                }
            }
        }
    }

    private Running Start(string script, params string[] more)
    {
        var host = typeof(HostApp).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { host, "--scene", "BraskTax", "--step", "0.0166667", "--data", Data, "--input", script }.Concat(more))
        {
            info.ArgumentList.Add(arg);
        }

        var errors = new StringBuilder();
        var process = new Process { StartInfo = info };
        var running = new Running(process, errors);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                running.Saw(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (errors)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        Assert.True(process.Start());
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    // Error lines, and any warning about the store or the saves.
    private static List<string> Alarms(Running app)
    {
        string text;
        lock (app.Errors)
        {
            text = app.Errors.ToString();
        }

        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith("[error]", StringComparison.Ordinal) || l.StartsWith("[exception]", StringComparison.Ordinal)
                || (l.StartsWith("[warn]", StringComparison.Ordinal)
                    && (l.Contains("save", StringComparison.OrdinalIgnoreCase) || l.Contains("Preference", StringComparison.Ordinal))))
            .ToList();
    }
}
