/*
 * Runs whole launches and checks what a user or a script would see: the exit code, the two output
 * streams, the log lines and the files left behind. Most tests take a fresh directory from
 * InTempDir and pass it to Launch, which calls Launcher.Run in this process and returns an
 * Outcome. The log and the game's state are static and shared by all launches in the process, so
 * Launch resets or restores them around each run. The tests of the built program start
 * stuntway.dll as a process of its own instead. In the cases here 0 is a good run, 2 a refused
 * command line, and 1 an output that cannot be written or a level that was lost.
 */
using System.Diagnostics;
using Stuntway.Engine;
using Stuntway.Game.Courses;
using Stuntway.Game.Qa;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Engine;

/// <summary>The executable's command line, run in-process: exit codes and the one line that says what is wrong.</summary>
public class LauncherTests
{
    /// <summary>
    /// ErrLines holds trimmed lines with the empty ones dropped, so a test for a single line is not
    /// upset by a trailing line break. Log holds what was written while the run lasted, whichever
    /// stream or file it also went to.
    /// </summary>
    sealed record Outcome(int Code, string Out, string[] ErrLines, List<string> Log);

    /// <summary>
    /// Puts --data-dir in front of the arguments, so a launch works in the test's directory and not
    /// in the player's own. The statics are reset before the run, against what an earlier test
    /// left, and again after it, for whatever test comes next.
    /// </summary>
    static Outcome Launch(string dataDir, params string[] args)
    {
        GameplayHost.ResetStatics();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var log = new List<string>();
        // List is not made for concurrent adds, so the lock keeps it whole if lines are written
        // from more than one thread.
        void Sink(string line) { lock (log) log.Add(line); }
        Log.LineWritten += Sink;
        // The echo setting is static, so the old value is kept and put back in the finally block.
        // With the echo off, lines still reach Sink through LineWritten.
        bool echo = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            int code = Launcher.Run(["--data-dir", dataDir, .. args], stdout, stderr);
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            return new Outcome(code, stdout.ToString(), lines, log);
        }
        finally
        {
            // Without this the static event would keep the sink, and the list of this run would go
            // on growing with the lines of later ones.
            Log.LineWritten -= Sink;
            Log.ToStderr = echo;
            GameplayHost.ResetStatics();
        }
    }

    /// <summary>
    /// The directory goes in the finally block, so a failed assertion leaves nothing behind either.
    /// The test must be synchronous: an async lambda would become async void here, and the
    /// directory would be deleted at its first real wait.
    /// </summary>
    static void InTempDir(Action<string> test)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-cli-");
        try { test(dir.FullName); }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void Help_lists_every_tour()
    {
        string[] tours;
        // The names are read while a game host is up and copied by ToArray, because the launch
        // below resets the game's statics.
        using (new GameplayHost()) tours = Tours.Names.ToArray();
        InTempDir(dir =>
        {
            var help = Launch(dir, "--help");
            Assert.Equal(0, help.Code);
            // Everything after "tours:" counts as a tour name, so the list has to be the last
            // thing in the help. "tours: a, b" splits into "tours:", "a" and "b", and Skip(1)
            // drops the heading.
            var listed = help.Out[help.Out.IndexOf("tours:", StringComparison.Ordinal)..]
                .Split([' ', ',', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries).Skip(1);
            // Both sides are sorted, so the order of the list is free, but a missing, extra or
            // repeated name fails.
            Assert.Equal(tours.Order(), listed.Order());
        });
    }

    [Fact]
    public void Write_levels_writes_the_recipe_modes_and_the_game_then_plays_from_them()
    {
        InTempDir(dir =>
        {
            var levels = Path.Combine(dir, "built");
            var write = Launch(dir, "--write-levels", levels);
            Assert.Equal(0, write.Code);
            // Only the files found are sorted, so CourseFiles.Modes itself has to be in name
            // order. An extra file in the directory fails as well as a missing one.
            Assert.Equal(CourseFiles.Modes.Select(m => $"mode-{m}.json"), Directory.GetFiles(levels).Select(Path.GetFileName).Order());
            // Mode 4 is not among the modes written: File.Copy does not overwrite, and would throw
            // if the file were already there. It comes from the levels beside the test program, to
            // complete the set before the game plays from it.
            File.Copy(Path.Combine(AppContext.BaseDirectory, "levels", "mode-4.json"), Path.Combine(levels, "mode-4.json"));
            var play = Launch(dir, "--levels", levels, "--headless", "--frames", "30");
            Assert.Equal(0, play.Code);
            Assert.Empty(play.ErrLines);
        });
    }

    [Fact]
    public void A_start_after_a_run_that_did_not_end_cleanly_tells_the_player_and_a_start_after_a_clean_one_does_not()
    {
        // The three launches share one data directory, since the marker file in it is what carries
        // the news from one run to the next.
        InTempDir(dir =>
        {
            const string Told = "menu: telling the player the last run stopped unexpectedly";
            var marker = Path.Combine(dir, RunMarker.FileName);
            var clean = Launch(dir, "--headless", "--frames", "300");
            Assert.Equal(0, clean.Code);
            // Shows that the run got as far as the menu; without it, the missing message below
            // would prove nothing.
            Assert.Contains(clean.Log, l => l.Contains("interactive home"));
            Assert.DoesNotContain(clean.Log, l => l.Contains(Told));
            Assert.False(File.Exists(marker));

            // What a killed run leaves behind (the window check kills a real one with SIGKILL).
            File.WriteAllText(marker, "4242\n");
            // This run finds the marker written by hand, tells the player, and then ends cleanly
            // itself.
            var after = Launch(dir, "--headless", "--frames", "300");
            Assert.Equal(0, after.Code);
            Assert.Contains(after.Log, l => l.Contains(Told));
            Assert.Contains(after.Log, l => l.Contains("did not end cleanly"));

            // Silent again only because the run before removed the marker when it ended; a marker
            // left in place would repeat the message at every start.
            var next = Launch(dir, "--headless", "--frames", "300");
            Assert.DoesNotContain(next.Log, l => l.Contains(Told));
        });
    }

    /// <summary>
    /// Each row gives the arguments, the exit code and a text the error line must contain. {dir}
    /// stands for the test's temporary directory, in the arguments and in the expected text alike.
    /// </summary>
    [Theory]
    // Found by the parser.
    [InlineData("--bogus", 2, "--bogus")]
    [InlineData("--mode 9 --level 1", 2, "--mode")]
    [InlineData("--mode x --level 1", 2, "--mode")]
    [InlineData("--mode 2", 2, "--level")]
    [InlineData("--level 999 --mode 1", 2, "--level")]
    [InlineData("--seed 1.5", 2, "--seed")]
    [InlineData("--seed", 2, "--seed")]
    [InlineData("--windowed 12x", 2, "--windowed")]
    [InlineData("--windowed 1280x720 --fullscreen", 2, "--fullscreen")]
    [InlineData("--headless", 2, "--headless")]
    [InlineData("--frames -3", 2, "--frames")]
    [InlineData("--frames", 2, "--frames")]
    [InlineData("--headless --frames 5 --screenshot a.png", 2, "--screenshot")]
    [InlineData("--tour frontend", 2, "--screenshot-dir")]
    [InlineData("--data-dir", 2, "--data-dir")]
    [InlineData("--monkey 3", 2, "--monkey needs --headless")]
    [InlineData("--headless --monkey", 2, "--monkey")]
    [InlineData("--headless --monkey x", 2, "--monkey")]
    [InlineData("--headless --monkey 1 --minutes 0", 2, "--minutes")]
    [InlineData("--headless --minutes 5", 2, "--minutes")]
    [InlineData("--headless --monkey 1 --soak 2", 2, "--soak")]
    [InlineData("--headless --monkey 1 --mode 1 --level 1", 2, "--mode")]
    [InlineData("--headless --soak 0", 2, "--soak")]
    [InlineData("--soak 2", 2, "--soak needs --headless")]
    [InlineData("--headless --soak 2 --autopilot", 2, "--autopilot")]
    [InlineData("--headless --mode 1 --level 1 --keyboard", 2, "--keyboard goes together with --autopilot")]
    [InlineData("--headless --autopilot --mode 1 --level 1 --keyboard --casual", 2, "--keyboard: cannot be used together with --casual")]
    [InlineData("--headless --autopilot --mode 1 --level 1 --checkpoint 1 --keyboard", 2, "--keyboard: cannot be used together with --checkpoint")]
    [InlineData("--headless --autopilot --mode 1 --level 1 --keyboard=yes", 2, "--keyboard: the pace is careful, average or expert, not 'yes'")]
    // Found once the game knows its scenes, levels and tours.
    [InlineData("--headless --frames 1 --scene 999", 2, "--scene 999")]
    [InlineData("--headless --frames 1 --scene nosuch", 2, "--scene nosuch")]
    [InlineData("--headless --frames 1 --mode 1 --level 50", 2, "--level 50")]
    [InlineData("--headless --frames 1 --mode 4 --level 11 --autopilot", 2, "--level 11")]
    [InlineData("--headless --tour nosuch", 2, "--tour nosuch")]
    [InlineData("--headless --frames 1 --scene 1 --record {dir}/r.replay", 2, "--record")]
    [InlineData("--headless --replay {dir}", 2, "is a directory")]
    [InlineData("--headless --replay {dir}/missing.replay", 2, "no such file")]
    // Outputs that cannot be written are refused before anything runs.
    [InlineData("--headless --frames 1 --scene track --record {dir}/file/r.replay", 1, "{dir}/file/r.replay")]
    [InlineData("--headless --frames 1 --scene track --record {dir}", 1, "is a directory")]
    [InlineData("--frames 1 --screenshot {dir}/file/shot.png", 1, "{dir}/file/shot.png")]
    [InlineData("--headless --tour frontend --screenshot-dir /proc/shots", 1, "cannot write the tour's screenshots to /proc/shots")]
    [InlineData("--headless --tour frontend --screenshot-dir {dir}/file/shots", 1, "cannot write the tour's screenshots to {dir}/file/shots")]
    public void A_bad_command_line_exits_with_its_code_and_one_line_naming_the_argument(string args, int code, string named)
    {
        InTempDir(dir =>
        {
            // A plain file where a path wants a directory: {dir}/file/r.replay can then not be
            // created, whatever rights the test runs with.
            File.WriteAllText(Path.Combine(dir, "file"), "a file, not a directory");
            var data = Path.Combine(dir, "data");
            // The directory is put in before the split, so its path must hold no space or it would
            // become two arguments.
            var o = Launch(data, args.Replace("{dir}", dir).Split(' '));
            var expected = named.Replace("{dir}", dir);
            // Assert.True rather than Assert.Equal, so that a wrong code is reported together with
            // the lines the launch wrote.
            Assert.True(o.Code == code, $"exit {o.Code}, expected {code}: {string.Join(" | ", o.ErrLines)}");
            var line = Assert.Single(o.ErrLines);
            Assert.Contains(expected, line);
            // A line that reports an internal error fails even if it happens to name the argument:
            // the mistake has to be refused, not run into.
            Assert.DoesNotContain("internal error", line);
            Assert.Equal("", o.Out);
        });
    }

    /// <summary>
    /// These rows are well formed, and only the game's own scenes, levels and tours show them to be
    /// wrong. The launch therefore has to ask the game before it makes anything on disk.
    /// </summary>
    [Theory]
    [InlineData("--scene nosuch", "--scene nosuch")]
    [InlineData("--mode 2 --level 17", "--level 17")]
    [InlineData("--tour nosuch --screenshot-dir shots", "--tour nosuch")]
    [InlineData("--headless --frames 1 --scene 1 --record {dir}/sub/../r.replay", "--record")]
    public void A_mistake_found_by_the_game_opens_no_window_and_leaves_the_data_directory_alone(string args, string named)
    {
        InTempDir(dir =>
        {
            // Only named here, not created, so if it exists afterwards the launch has made it.
            var data = Path.Combine(dir, "data");
            var o = Launch(data, args.Replace("{dir}", dir).Split(' '));
            Assert.True(o.Code == 2, $"exit {o.Code}: {string.Join(" | ", o.ErrLines)}");
            Assert.Contains(named, Assert.Single(o.ErrLines));
            Assert.False(Directory.Exists(data), "the data directory was made for a launch that never started");
        });
    }

    [Fact]
    public void Temporary_files_a_killed_run_left_are_removed_at_the_next_start_and_nothing_else()
    {
        InTempDir(dir =>
        {
            var data = Path.Combine(dir, "data");
            // Leftovers lie both at the top of the data directory and in its subdirectories. Two
            // of the kept files are the finished versions of a leftover beside them, so a clean-up
            // that matched too loosely would be caught.
            string[] leftovers = ["settings.json.tmp", "save.db.bak.tmp", "stuntway.png.tmp", "ghosts/1-3.ghost.tmp", "screenshots/shot.png.tmp", "recordings/r.replay.tmp"];
            string[] kept = ["ghosts/1-3.ghost", "screenshots/shot.png", "notes.txt"];
            foreach (string name in leftovers.Concat(kept))
            {
                string file = Path.Combine(data, name);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, "x");
            }

            var o = Launch(data, "--headless", "--frames", "2");

            Assert.True(o.Code == 0, string.Join(" | ", o.ErrLines));
            Assert.All(leftovers, name => Assert.False(File.Exists(Path.Combine(data, name)), name + " is still there"));
            // Comparing the content shows that the kept files were neither removed nor rewritten.
            Assert.All(kept, name => Assert.Equal("x", File.ReadAllText(Path.Combine(data, name))));
            // The count has to be exact, here "removed 6 temporary files", so removing anything
            // more fails too.
            Assert.Contains(o.Log, line => line.Contains($"removed {leftovers.Length} temporary files", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void Help_and_version_print_to_stdout_and_exit_0()
    {
        InTempDir(dir =>
        {
            var help = Launch(dir, "--help");
            Assert.Equal(0, help.Code);
            Assert.Empty(help.ErrLines);
            // The space added to each option keeps a longer name from standing in for a shorter
            // one: "--screenshot-dir" does not satisfy "--screenshot ".
            foreach (var option in new[] { "--data-dir", "--scene", "--mode", "--level", "--seed", "--windowed", "--fullscreen", "--headless",
                         "--frames", "--autopilot", "--screenshot", "--screenshot-dir", "--tour", "--replay", "--record", "--editor", "--help", "--version",
                         "--monkey", "--minutes", "--soak" })
                Assert.Contains(option + " ", help.Out);
            var version = Launch(dir, "--version");
            Assert.Equal(0, version.Code);
            Assert.Matches(@"^stuntway \d+\.\d+", version.Out);
            Assert.Single(version.Out.Trim().Split('\n'));
        });
    }

    /// <summary>
    /// Reads the seed back from the log of a launch that must have succeeded. For "seed 12 (repeat
    /// with --seed 12)" the second word gives 12, and rebuilding the whole line from it proves that
    /// the advice names the same seed.
    /// </summary>
    static int LoggedSeed(Outcome o)
    {
        Assert.True(o.Code == 0, $"exit {o.Code}: {string.Join(" | ", o.ErrLines)}");
        var line = Assert.Single(o.Log, l => l.StartsWith("seed ", StringComparison.Ordinal));
        var seed = line.Split(' ')[1];
        Assert.Equal($"seed {seed} (repeat with --seed {seed})", line);
        return int.Parse(seed, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The sky of level 1 of mode 1 reached the way a launch reaches it, with the launch's seed.</summary>
    static string SkyOfFirstLevel(int seed)
    {
        // The fresh statics and the new host leave the seed as the only thing that differs between
        // two calls.
        GameplayHost.ResetStatics();
        using var host = new HeadlessHost(seed);
        GameSetup.Install(host.Engine);
        // Null means the level was started; anything else is the reason it was not.
        Assert.Null(GameSetup.Start(host.Engine, new GameLaunch { Mode = 1, Level = 1 }));
        host.RunFrames(2);
        return host.Scenes.Active!.Environment.Sky!.Name;
    }

    [Fact]
    public void Launches_without_a_seed_differ_and_a_given_seed_repeats_the_run()
    {
        InTempDir(dir =>
        {
            string[] route = ["--headless", "--mode", "1", "--level", "1", "--frames", "2"];
            var seeds = Enumerable.Range(0, 10).Select(_ => LoggedSeed(Launch(dir, route))).ToList();
            // Asks for more than one seed among the ten, not for ten different ones, so a chance
            // repeat does not fail the test.
            Assert.True(seeds.Distinct().Count() > 1, $"ten launches all had seed {seeds[0]}");
            // Different seeds may share a sky, so here too two different ones among the ten are
            // enough. This shows that the seed reaches the level and not just the log.
            var skies = seeds.Select(SkyOfFirstLevel).ToList();
            Assert.True(skies.Distinct().Count() > 1, $"ten launches all had sky {skies[0]}");

            // Closes the circle: a seed that a launch picked and logged is given back on the
            // command line, and must be logged again.
            Assert.Equal(seeds[3], LoggedSeed(Launch(dir, [.. route, "--seed", seeds[3].ToString(System.Globalization.CultureInfo.InvariantCulture)])));
            Assert.Equal(-7, LoggedSeed(Launch(dir, [.. route, "--seed", "-7"])));
            Assert.Equal(SkyOfFirstLevel(-7), SkyOfFirstLevel(-7));
        });
    }

    [Fact]
    public async Task The_built_program_refuses_a_bogus_argument_with_exit_2_and_one_line()
    {
        // Takes the program beside the tests and runs it through dotnet, so the real entry point,
        // exit code and streams are tested, which Launch goes round.
        var exe = Path.Combine(AppContext.BaseDirectory, "stuntway.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        psi.ArgumentList.Add("--bogus");
        using var p = Process.Start(psi)!;
        // Both reads begin before the wait. A child that fills a pipe nobody reads would block,
        // and the wait would last until the limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // A program that hangs cancels the wait after 60 seconds, and the test fails with an
        // exception instead of holding up the suite.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(limit.Token);
        Assert.Equal(2, p.ExitCode);
        Assert.Equal("", await stdout);
        Assert.Contains("--bogus", Assert.Single((await stderr).Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    /// <summary>
    /// Runs the built program to its end and returns the exit code and both streams as written, for
    /// the caller to judge. ArgumentList passes each argument whole, so a path with spaces needs no
    /// quotes.
    /// </summary>
    static async Task<(int Code, string Out, string Err)> RunBuilt(params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "stuntway.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await p.WaitForExitAsync(limit.Token);
        return (p.ExitCode, await stdout, await stderr);
    }

    [Fact]
    public async Task A_headless_run_prints_only_its_own_line_and_keeps_debug_lines_in_the_log()
    {
        // The directory is handled here because InTempDir takes a synchronous action, and this
        // test awaits its runs.
        var dir = Directory.CreateTempSubdirectory("stuntway-cli-");
        try
        {
            // Nobody drives: the rival wins, and that is the one line of the run.
            var race = await RunBuilt("--data-dir", dir.FullName, "--headless", "--mode", "2", "--level", "1");
            Assert.Equal(1, race.Code);
            // Compares the whole of stdout, less the line break at its end, so any second line
            // would fail.
            Assert.Equal("level 2:1 failed: a rival finished first", race.Out.TrimEnd('\n'));

            // The style clock writes a trace line at its start: in the log file, on neither stream.
            var clock = await RunBuilt("--data-dir", dir.FullName, "--headless", "--mode", "6", "--level", "1", "--frames", "30");
            // Stopping at the frame limit is a good end: the code is 0, and with no result to
            // tell, stdout stays empty.
            Assert.Equal(0, clock.Code);
            Assert.Equal("", clock.Out);
            Assert.DoesNotContain("DELTA TIME", clock.Err);
            Assert.DoesNotContain("debug:", race.Err + clock.Err);
            // Read after both runs, which share the data directory. EndsWith leaves free what the
            // log puts before the message; the number is one sixtieth of a second, printed as a
            // float.
            Assert.Contains(File.ReadAllLines(Path.Combine(dir.FullName, "stuntway.log")), l => l.EndsWith("debug: DELTA TIME : 0.016666668", StringComparison.Ordinal));
        }
        finally { dir.Delete(recursive: true); }
    }
}
