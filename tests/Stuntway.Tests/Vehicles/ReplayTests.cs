/*
 * Checks that a recorded drive ends in the same car state when played again, and that replay files
 * which cannot be played are refused with a useful message. RunInProcess plays a launch headlessly
 * and returns what it printed, and the determinism tests compare that text between runs, between
 * processes and with the recorded run. GameSetup.Stop writes the recording, so a file is loaded
 * only after it, while the car has to be read before it. The refusal tests write small texts or
 * edits of one good recording to temporary files and check the words of the error.
 */
using System.Diagnostics;
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Vehicles;
using Stuntway.Game.Gameplay;

namespace Stuntway.Tests.Vehicles;

public class ReplayTests
{
    /// <summary>The committed minute of driving on the test track.</summary>
    static string CommittedReplay => Path.Combine(AppContext.BaseDirectory, "replays", "track-60s.replay");

    /// <summary>
    /// Runs until the game asks to quit or the given game time is up. Reaching the limit is no
    /// failure here, since a recording run uses it as its length; a replay test notices an
    /// unfinished run by the missing "replay finished" text.
    /// </summary>
    static string RunInProcess(GameLaunch launch, float seconds, Action<HeadlessHost>? after = null)
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        // Start returns null on success and a message otherwise, so a refused launch fails here
        // with its reason.
        Assert.Null(GameSetup.Start(host.Engine, launch));
        var output = new StringWriter();
        var old = Console.Out;
        // Console.Out is shared by the whole process, so it is swapped only while the frames run
        // and put back even when one throws.
        Console.SetOut(output);
        try
        {
            host.RunUntil(() => host.Platform.QuitRequested, seconds);
        }
        finally { Console.SetOut(old); }
        // The callback comes before Stop, while the scene and its car can still be looked up.
        after?.Invoke(host);
        GameSetup.Stop(host.Engine);
        return output.ToString().Trim();
    }

    [Fact]
    public void A_recorded_drive_replays_bit_for_bit_and_matches_the_recorded_run()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-replay-");
        try
        {
            var file = Path.Combine(dir.FullName, "drive.replay");
            string recordedEnd = "";
            RunInProcess(new GameLaunch { Scene = "track", Autopilot = true, Record = file }, 20f, host =>
            {
                var car = SceneObject.Find("PlayerCar")!.GetComponent<VehicleController>()!;
                var summary = Replays.Summary(host.Engine, car, 0);
                // Only the tail with the car's state is kept, as the text ahead of it need not
                // match the replay's own line. If the marker is missing, IndexOf gives -1 and the
                // slice throws, so a changed wording cannot pass unnoticed.
                recordedEnd = summary[summary.IndexOf(", car at", StringComparison.Ordinal)..];
            });
            var replay = ReplayFile.Load(file);
            // Physics runs at 50 steps a second, so 20 s give about 1000 steps; the range leaves
            // ten either way for the start and the end.
            Assert.InRange(replay.Steps.Count, 990, 1010);

            string first = RunInProcess(new GameLaunch { Replay = file }, 30f);
            string second = RunInProcess(new GameLaunch { Replay = file }, 30f);
            Assert.StartsWith("replay finished: ", first);
            // Two replays agreeing shows that playback is repeatable; the check after it ties them
            // to the drive that was recorded, which two equally wrong replays would fail.
            Assert.Equal(first, second);
            Assert.EndsWith(recordedEnd, first);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void The_committed_replay_gives_the_same_state_in_two_processes()
    {
        Assert.True(File.Exists(CommittedReplay), $"missing {CommittedReplay}");
        var exe = Path.Combine(AppContext.BaseDirectory, "stuntway.dll");
        string Run()
        {
            // Each process gets its own empty data directory, so neither can be swayed by files
            // the other, or an earlier run, left behind.
            var data = Directory.CreateTempSubdirectory("stuntway-proc-");
            try
            {
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { exe, "--headless", "--replay", CommittedReplay, "--data-dir", data.FullName }) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Both streams are read from the start, before the wait. A child that fills a pipe
                // nobody reads would block, and the wait would then run into its limit.
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(120_000), "replay process did not finish");
                Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {stderr.Result}");
                return stdout.Result.Trim();
            }
            finally { data.Delete(recursive: true); }
        }
        var a = Run();
        var b = Run();
        // 3000 steps are the full 60 s at 50 steps a second, so a replay that stopped early fails
        // even if both processes stopped alike.
        Assert.StartsWith("replay finished: 3000 steps", a);
        Assert.Equal(a, b);
        // The run inside the test process must print the same text too; 70 s leave ten to spare
        // for the one-minute drive.
        Assert.Equal(a, RunInProcess(new GameLaunch { Replay = CommittedReplay }, 70f));
    }

    [Theory]
    [InlineData("nonsense\n", "line 1: not a replay file")]
    [InlineData("stuntway-replay 1\nscene track\nseed 1\ncar 9\nsteps 1\n1 0 0 0 0 0\n", "line 4: car must be")]
    [InlineData("stuntway-replay 1\nscene track\nseed 1\ncar 1\nsteps 2\n1 0 0 0 0 0\n", "1 steps found, 2 announced")]
    [InlineData("stuntway-replay 1\nscene track\nseed 1\ncar 1\nsteps 1\n1 5000 0 0 0 0\n", "line 6: input out of range")]
    [InlineData("stuntway-replay 1\nscene track\nseed 1\ncar 1\nsteps 1\n1 0 x 0 0 0\n", "line 6: field 3 is not a whole number")]
    // A run count near the int limit must not wrap round the announced total and allocate billions of steps.
    [InlineData("stuntway-replay 1\nscene track\nseed 1\ncar 1\nsteps 5\n1 0 0 0 0 0\n2147483647 0 0 0 0 0\n", "line 7: more steps than the 5 announced")]
    [InlineData("stuntway-replay 1\nscene track\nseed 1\ncar 1\nsteps 2147483647\n2147483647 0 0 0 0 0\n", "line 5: steps must be a whole number from 0 to")]
    public void Bad_replay_files_are_refused_with_the_line(string text, string message)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            // Whatever is wrong with the text, the loader has to report it as
            // InvalidDataException, with the reason and the path in the message.
            var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Load(path));
            Assert.Contains(message, e.Message);
            Assert.Contains(path, e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_replay_path_that_is_a_directory_is_called_a_directory()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-replay-dir-");
        try
        {
            // Opening a directory as a file makes .NET report denied access, which would send the
            // player looking for a permission problem; the loader has to tell the two apart.
            var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Load(dir.FullName));
            Assert.Contains("is a directory", e.Message);
            Assert.DoesNotContain("denied", e.Message);
        }
        finally { dir.Delete(); }
    }

    [Fact]
    public void A_huge_file_is_refused_before_it_is_read()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Sparse: no disk is used, and reading it whole would need gigabytes.
            using (var f = new FileStream(path, FileMode.Create)) f.SetLength(4L << 30);
            var e = Assert.Throws<InvalidDataException>(() => ReplayFile.Load(path));
            Assert.Contains("too large", e.Message);

            // Far more text than the one announced step can take.
            File.WriteAllText(path, "stuntway-replay 1\nscene track\nseed 1\ncar 1\nsteps 1\n1 0 0 0 0 0\n" + new string('\n', 100_000));
            // This limit depends on the announced step count rather than on a fixed size: the head
            // and the single step are valid, and only the 100,000 newlines after them are too
            // much.
            e = Assert.Throws<InvalidDataException>(() => ReplayFile.Load(path));
            Assert.Contains("longer than 1 steps can take", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_at_the_end_is_kept_in_the_data_directory_and_said_in_one_line()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-record-");
        try
        {
            // The folder "out" does not exist yet, and Start must leave it so: the write below
            // puts a file under that name, which would throw if a directory were there.
            var target = Path.Combine(dir.FullName, "out", "drive.replay");
            using var host = new HeadlessHost(dataDir: Path.Combine(dir.FullName, "data"));
            GameSetup.Install(host.Engine);
            Assert.Null(GameSetup.Start(host.Engine, new GameLaunch { Scene = "track", Autopilot = true, Record = target }));
            host.RunFrames(60);
            // A file takes the place of the folder the recording was meant for while the game runs.
            File.WriteAllText(Path.GetDirectoryName(target)!, "in the way");
            // Stop does the saving, so the blocked folder shows up only here. It returns a message
            // instead of null, and that message has to name both the path asked for and the path
            // of the kept copy.
            var message = GameSetup.Stop(host.Engine);
            Assert.NotNull(message);
            Assert.DoesNotContain("\n", message);
            Assert.Contains(target, message);
            var kept = Path.Combine(host.DataDir, "recordings", "drive.replay");
            Assert.Contains(kept, message);
            // Sixty frames are about a second, so about 50 steps. Loading the copy also shows that
            // it is a complete, valid file.
            Assert.InRange(ReplayFile.Load(kept).Steps.Count, 40, 60);
        }
        finally { dir.Delete(recursive: true); }
    }

    /// <summary>Keys drive with the yaw stability on; the file carries it, so the replay drives the same car.</summary>
    [Fact]
    public void A_drive_with_the_keys_replays_to_the_same_state()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-keys-");
        try
        {
            var file = Path.Combine(dir.FullName, "keys.replay");
            string recordedEnd;
            // The recording host is closed before the replay starts, since RunInProcess makes a
            // host of its own.
            using (var host = new HeadlessHost())
            {
                GameSetup.Install(host.Engine);
                Assert.Null(GameSetup.Start(host.Engine, new GameLaunch { Scene = "track", Record = file }));
                host.Press(Key.Up);
                host.RunSeconds(4f);
                // Up stays held throughout, and each key is followed by 0.8 s without it. With the
                // 4 s run-up the drive lasts 4 + 1.7 + 3.2 = 8.9 s, well inside the 30 s given to
                // the replay.
                foreach (var (key, hold) in new[] { (Key.Left, 0.4f), (Key.Right, 0.7f), (Key.Space, 0.3f), (Key.Left, 0.3f) })
                {
                    host.Press(key);
                    host.RunSeconds(hold);
                    host.Release(key);
                    host.RunSeconds(0.8f);
                }
                var car = SceneObject.Find("PlayerCar")!.GetComponent<VehicleController>()!;
                // Without this the test could pass with the stability off and say nothing about
                // the file carrying it.
                Assert.Equal(1f, car.AppliedYawStability);
                var summary = Replays.Summary(host.Engine, car, 0);
                recordedEnd = summary[summary.IndexOf(", car at", StringComparison.Ordinal)..];
                Assert.Null(GameSetup.Stop(host.Engine));
            }
            Assert.Equal(1, ReplayFile.Load(file).Stability);
            Assert.EndsWith(recordedEnd, RunInProcess(new GameLaunch { Replay = file }, 30f));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_replay_from_before_the_stability_line_loads_without_it()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-old-");
        try
        {
            var path = Path.Combine(dir.FullName, "old.replay");
            // There is no stability line, so the value has to come out as 0. The one run line
            // starts with 2 and so loads as two steps.
            File.WriteAllText(path, "stuntway-replay 1\nscene track\nseed 3\ncar 2\nsteps 2\n2 100 1000 0 0 0\n");
            var old = ReplayFile.Load(path);
            Assert.Equal((0, 2, 3), (old.Stability, old.Steps.Count, old.Seed));
            var now = new ReplayFile { Scene = "track", Stability = 1 };
            now.Steps.Add(new DriveInput(0.5f, 1f, 0f, false, false));
            // Saving over the old file shows that a stability of 1 survives the round trip, so the
            // 0 above comes from the missing line and not from a loader that ignores it.
            now.Save(path);
            Assert.Equal(1, ReplayFile.Load(path).Stability);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_recording_made_during_a_replay_carries_the_replays_seed()
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-rerecord-");
        try
        {
            var first = Path.Combine(dir.FullName, "first.replay");
            var again = Path.Combine(dir.FullName, "again.replay");
            // A replay without steps is enough, since only the seed matters. Version and physics
            // are those of the running game, as a mismatch is a ground for refusal.
            new ReplayFile { Scene = "track", Seed = 5, GameVersion = RunReplays.GameVersion, Physics = PhysicsFingerprint.Current }.Save(first);
            // The host's seed differs from the replay's on purpose: a recording that took the
            // host's would show 99 instead of 5.
            using var host = new HeadlessHost(seed: 99);
            GameSetup.Install(host.Engine);
            Assert.Null(GameSetup.Start(host.Engine, new GameLaunch { Replay = first, Record = again }));
            host.RunFrames(3);
            Assert.Null(GameSetup.Stop(host.Engine));
            Assert.Equal(5, ReplayFile.Load(again).Seed);
        }
        finally { dir.Delete(recursive: true); }
    }
}

/// <summary>Replay files that cannot be played here, each refused with a message before anything is driven.</summary>
public class HostileReplayTests
{
    /// <summary>
    /// Builds the text of a valid 40-step recording, which the cases then spoil in one place each.
    /// Steering cycles through 0, 0.25 and 0.5, so neighbouring steps differ and each gets a run
    /// line of its own; step 2 becomes "1 0.5 1 0 0 0 1", the line several cases search for.
    /// Changing the inputs here means changing those patterns too.
    /// </summary>
    static string Good()
    {
        var f = RunReplays.NewRecording("FreeMode_GamePlay", 1, 1, car: 1, start: 0, seed: 3);
        for (int i = 0; i < 40; i++) f.Steps.Add(new DriveInput(0.25f * (i % 3), 1f, 0f, false, false));
        for (int i = 0; i < 40; i++) f.Stabilities.Add(1f);
        f.EndHash = 0x1234;
        return f.ToText();
    }

    /// <summary>
    /// Pairs the name of a case with words its refusal must contain. The name selects the edit in
    /// the test's switch, so a new row needs an arm there or the test throws.
    /// </summary>
    public static TheoryData<string, string> Cases() => new()
    {
        { "random bytes", "line 1: not a replay file" },
        { "truncated", "steps found, 40 announced" },
        { "huge count", "more steps than the 40 announced" },
        { "huge steps", "steps must be a whole number from 0 to" },
        { "NaN", "field 2 is not a finite number" },
        { "out of range", "input out of range" },
        { "older format", "recorded before replays carried the game version" },
        { "other version", "recorded by version 0.9.1 of the game" },
        { "other physics", "recorded under other physics" },
        { "foreign level", "there is no level 1:99 to replay it on" },
        { "other scene", "level 1:1 is not played in scene 'Multiplayer'" },
        { "changed course", "level 1:1 has changed since it was recorded" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_hostile_or_foreign_replay_is_refused_with_a_message(string what, string message)
    {
        var good = Good();
        // A fixed seed makes the random text the same on every run, so a failure can be repeated.
        var rng = new Random(7);
        // The truncated case looks backwards from three quarters of the length for a line end and
        // keeps it. The last line is therefore whole, and the refusal is about the missing steps,
        // not about a broken field.
        string text = what switch
        {
            "random bytes" => new string(Enumerable.Range(0, 3000).Select(_ => (char)rng.Next(1, 255)).ToArray()),
            "truncated" => good[..(good.LastIndexOf('\n', good.Length * 3 / 4) + 1)],
            "huge count" => good.Replace("\n1 0.5 1 0 0 0 1\n", "\n2147483647 0.5 1 0 0 0 1\n"),
            "huge steps" => good.Replace("steps 40", "steps 99999999999"),
            "NaN" => good.Replace("\n1 0.5 1 0 0 0 1\n", "\n1 NaN 1 0 0 0 1\n"),
            "out of range" => good.Replace("\n1 0.5 1 0 0 0 1\n", "\n1 0.5 7 0 0 0 1\n"),
            "older format" => "stuntway-replay 1\nscene FreeMode_GamePlay\nseed 1\ncar 1\nsteps 1\n1 0 0 0 0 0\n",
            "other version" => good.Replace($"version {RunReplays.GameVersion}", "version 0.9.1"),
            "other physics" => good.Replace($"physics {PhysicsFingerprint.Current:X16}", "physics 0123456789ABCDEF"),
            "foreign level" => good.Replace("level 1 1", "level 1 99"),
            "other scene" => good.Replace("scene FreeMode_GamePlay", "scene Multiplayer"),
            "changed course" => good.Replace($"course {RunReplays.CourseFingerprint(1, 1):X16}", "course 00000000000000AA"),
            _ => throw new ArgumentException(what),
        };
        // Replace returns the text unchanged when its pattern is not found. This catches an edit
        // that no longer matches the format, which would otherwise hand a good file to the refusal
        // checks.
        Assert.NotEqual(good, text);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, text);
            using var g = new Stuntway.Tests.Gameplay.GameplayHost();
            var error = GameSetup.Start(g.Host.Engine, new GameLaunch { Replay = path });
            Assert.NotNull(error);
            Assert.Contains(message, error);
            Assert.Contains(path, error);
            // The refusal has to come before any play starts, so no game instance may exist.
            Assert.Null(GamePlay.Instance);
            // The theatre's import says the same and lists nothing.
            Assert.False(RunReplays.TryLoad(path, out _, out var why));
            Assert.Contains(message, why);
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// The control for the cases above: if the unspoiled text were refused as well, their refusals
    /// would prove nothing about the edits.
    /// </summary>
    [Fact]
    public void The_good_file_the_cases_are_made_from_is_accepted()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, Good());
            using var g = new Stuntway.Tests.Gameplay.GameplayHost();
            Assert.True(RunReplays.TryLoad(path, out var file, out var why), why);
            Assert.Equal(40, file!.Steps.Count);
        }
        finally { File.Delete(path); }
    }
}
