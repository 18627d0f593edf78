using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>Ghosts of the fastest run: kept from real completed runs, played back step by step, replaced only by a faster run.</summary>
public class GhostTests
{
    /// <summary>
    /// Runs after every physics step, after the ghosts: the player's car from the step the driving
    /// controls came on, and the ghost car where it stands, per attempt.
    /// </summary>
    sealed class Probe : IFixedStepSystem
    {
        public readonly List<Vector3> Car = new();
        public readonly List<Vector3?> Ghost = new();

        bool _started, _finished;

        public Probe(EngineHost host)
        {
            host.FixedSystems.Add(this);
            host.Scenes.Loaded += _ =>
            {
                Car.Clear();
                Ghost.Clear();
                _started = _finished = false;
            };
        }

        public void Step(float dt)
        {
            var car = CarSelection.Current?.myCar;
            if (!_started)
            {
                if (car == null || GamePlay.Instance?._DynCanvas is { Enabled: false }) return;
                _started = true;
            }
            if (!_finished)
            {
                Car.Add(car!.Transform.Position);
                _finished = PlayerScript.Instance is { Finished: true };
            }
            var ghost = GhostRun.Current?.GhostCar;
            Ghost.Add(ghost is { ActiveInHierarchy: true } ? ghost.Transform.Position : null);
        }

        public void SceneUnloading(Scene scene) { }
    }

    /// <summary>Drives the player's car along the level's autopilot path, as a player would with the keys: no autopilot run is under way.</summary>
    sealed class StandInDriver : Behaviour
    {
        public LevelData Data = null!;

        /// <summary>Game seconds the driver waits once the controls are on, as a slow starter would.</summary>
        public float HoldSeconds;

        float _controlsOnAt = -1f;

        protected override void OnFrame()
        {
            var car = CarSelection.Current?.myCar;
            if (car == null) return;
            var ai = car.Owner.GetComponent<AIDriver>();
            if (ai == null)
            {
                ai = car.Owner.AddComponent<AIDriver>();
                ai.Waypoints = Data.Autopilot.Waypoints.Select(w => w.Position).ToList();
                ai.Loop = false;
                ai.Restart();
            }
            var wps = Data.Autopilot.Waypoints;
            float speed = Data.Autopilot.SpeedKmh;
            for (int i = Math.Min(ai.CurrentIndex, wps.Count - 1); i >= 0; i--)
                if (wps[i].SpeedKmh is float s) { speed = s; break; }
            ai.TargetSpeedKmh = speed;
            bool controls = GamePlay.Instance?._DynCanvas is not { Enabled: false };
            if (controls && _controlsOnAt < 0f) _controlsOnAt = Time.Now;
            ai.Enabled = PlayerScript.Instance is { Finished: true } || (controls && Time.Now - _controlsOnAt >= HoldSeconds);
        }
    }

    static string BestPath(GameplayHost g, int mode = 1, int level = 1) => Ghosts.PathFor(g.Host.DataDir, mode, level, par: false);

    /// <summary>One attempt driven by the stand-in player, to the complete panel.</summary>
    /// <param name="atFinish">Called in the frame the car crossed the finish line.</param>
    static void PlayerRun(GameplayHost g, int mode = 1, int level = 1, Action? atFinish = null, float holdSeconds = 0f, List<string>? gaps = null)
    {
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: false, TextWriter.Null, quitWhenDone: false, reportOutcome: true));
        var driver = new SceneObject("StandInDriver");
        driver.AddComponent(new StandInDriver { Data = LevelCatalog.Current.Level(mode, level)!, HoldSeconds = holdSeconds });
        string? last = null;
        bool Seen()
        {
            if (gaps != null && GhostRun.Current?.LastGap is { } gap && !ReferenceEquals(gap, last)) gaps.Add(last = gap);
            return false;
        }
        if (atFinish != null)
        {
            Assert.True(g.Host.RunUntil(() => Seen() || PlayerScript.Instance is { Finished: true }, 300f), "the car never reached the finish");
            atFinish();
        }
        g.Host.RunUntil(() => Seen() || AutopilotRunner.Result != null, 300f);
        SceneObject.Destroy(driver);
        Assert.True(AutopilotRunner.Result is { Completed: true }, AutopilotRunner.Result?.Line ?? "no outcome");
    }

    /// <summary>A valid ghost of level 1:1 with <paramref name="samples"/> poses at the origin.</summary>
    static GhostFile Made(int samples, int mode = 1, int level = 1)
    {
        var g = new GhostFile(samples) { Mode = mode, Level = level, Car = 2 };
        for (int i = 0; i < samples; i++) g.Add(new Vector3(0, 0, i * 0.5f), Quaternion.Identity);
        g.AddGate(GhostFile.FinishGate, samples - 1);
        return g;
    }

    [Fact]
    public void A_completed_run_is_kept_and_the_next_attempt_drives_it_pose_for_pose_with_the_gap_on_the_hud()
    {
        using var g = new GameplayHost();
        var probe = new Probe(g.Host.Engine);

        PlayerRun(g);
        Assert.True(g.Host.Logged("ghost: kept the run of 1:1"), "no line about the kept run");
        var kept = GhostFile.Load(BestPath(g), 1, 1);
        Assert.NotNull(kept);
        var recorded = probe.Car.ToList();
        // Every step from the controls coming on to the finish, and nothing after it.
        Assert.Equal(recorded.Count, kept!.Count);
        Assert.Equal(1, kept.Car);
        Assert.Equal(kept.Count - 1, kept.GateStep(GhostFile.FinishGate));
        Assert.Equal(LevelCatalog.Current.Level(1, 1)!.Checkpoints.Count + 1, kept.GateCount);
        Assert.False(File.Exists(Ghosts.PathFor(g.Host.DataDir, 1, 1, par: true)), "a player's run is no par run");

        // The same driving after a second's wait at the start (less is lost: the car was still settling
        // on its springs there): the same gap behind at every checkpoint and at the finish.
        string? banner = null;
        var gaps = new List<string>();
        PlayerRun(g, atFinish: () => banner = SceneObject.Find("GhostGapText")?.GetComponent<UiText>()?.Text, holdSeconds: 1f, gaps: gaps);
        Assert.Equal(kept.GateCount, gaps.Count);
        Assert.All(gaps, gap => Assert.Matches(@"^\+\d\.\d\d s$", gap));
        var seconds = gaps.Select(gap => float.Parse(gap[1..^2], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        Assert.InRange(seconds.Min(), 0.5f, 1.05f);
        Assert.True(seconds.Max() - seconds.Min() <= 0.05f, string.Join(", ", gaps));
        Assert.Equal(gaps[^1], banner);
        var run = GhostRun.Current!;
        Assert.NotNull(run.Ghost);
        var ghostCar = run.GhostCar!;
        // Drawn, but nothing the physics could touch or that could enter a trigger.
        Assert.NotEmpty(ghostCar.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
        Assert.Empty(ghostCar.GetComponentsInChildren<Collider>(includeInactive: true));
        Assert.Empty(ghostCar.GetComponentsInChildren<RigidBody>(includeInactive: true));
        Assert.All(ghostCar.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.True(r.Material.Transparent));

        Assert.True(probe.Ghost.Count >= recorded.Count);
        for (int k = 0; k < recorded.Count; k++)
        {
            Assert.True(probe.Ghost[k] is { } at && Vector3.Distance(at, recorded[k]) <= 0.01f,
                $"step {k}: ghost at {probe.Ghost[k]}, the recorded run at {recorded[k]}");
        }
        // Past its finish the ghost is gone.
        g.Host.RunFrames(30);
        Assert.False(ghostCar.ActiveSelf);
    }

    [Theory]
    [InlineData(20000, true)]  // the kept ghost took 400 s: the run is faster and replaces it
    [InlineData(100, false)]   // the kept ghost took 2 s: the run is slower and leaves it
    public void Only_a_faster_run_replaces_the_kept_ghost(int keptSamples, bool replaced)
    {
        using var g = new GameplayHost();
        var path = BestPath(g);
        Assert.True(Made(keptSamples).Save(path));
        var before = File.ReadAllBytes(path);

        PlayerRun(g);
        var after = GhostFile.Load(path, 1, 1)!;
        if (replaced)
        {
            Assert.True(after.Count < keptSamples);
            Assert.Equal(1, after.Car);
        }
        else
        {
            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.True(g.Host.Logged("is not faster than the kept ghost"));
        }
    }

    public static TheoryData<string, string> DamagedFiles() => new()
    {
        { "magic", "bad magic" },
        { "version", "version 9" },
        { "short", "bytes where its header promises" },
        { "long", "bytes where its header promises" },
        { "half header", "bad magic" },
        { "level", "it holds level 1:2, not 1:1" },
        { "car", "car 0 is not one of 1 to" },
        { "rate", "sampled at 30 per second" },
        { "no samples", "0 samples" },
        { "too many samples", "samples (1 to" },
        { "too many gates", "gates (at most" },
        { "gate past the end", "gate 1 lies past the end of the run" },
        { "gates out of order", "gate 2 comes before gate 1" },
        { "zero rotation", "sample 1 has no unit rotation" },
        { "long rotation", "sample 150 has no unit rotation" },
        { "not a number", "sample 7 is not a number" },
        { "infinite", "sample 300 is not a number" },
        { "far away", "sample 42 lies outside the level" },
        { "text", "bad magic" },
        { "empty", "bad magic" },
    };

    /// <summary>Offset of sample <paramref name="index"/> (0-based) of a file with <paramref name="gates"/> gates.</summary>
    static int SampleAt(int index, int gates = 1) => 17 + gates * 8 + index * 28;

    static byte[] Patched(byte[] bytes, int offset, params float[] values)
    {
        var b = (byte[])bytes.Clone();
        for (int i = 0; i < values.Length; i++) System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b.AsSpan(offset + i * 4), values[i]);
        return b;
    }

    static byte[] WithHeader(byte[] bytes, int offset, params byte[] values)
    {
        var b = (byte[])bytes.Clone();
        values.CopyTo(b, offset);
        return b;
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_or_foreign_ghost_is_ignored_with_a_log_line_and_replaced_by_the_next_run(string damage, string logged)
    {
        using var g = new GameplayHost();
        var path = BestPath(g);
        var good = Made(300).ToBytes();
        var twoGates = Made(300);
        twoGates.AddGate(7, 100);
        twoGates.AddGate(9, 50);
        byte[] bytes = damage switch
        {
            "magic" => [.. "XXXX"u8, .. good.AsSpan(4)],
            "version" => [.. good.AsSpan(0, 4), 9, 0, .. good.AsSpan(6)],
            "short" => good[..^10],
            "long" => [.. good, 1, 2, 3],
            "half header" => good[..9],
            "level" => Made(300, 1, 2).ToBytes(),
            "car" => WithHeader(good, 8, 0),
            "rate" => WithHeader(good, 9, 30, 0),
            "no samples" => WithHeader(good, 11, 0, 0, 0, 0),
            "too many samples" => WithHeader(good, 11, 0xFF, 0xFF, 0xFF, 0x7F),
            "too many gates" => WithHeader(good, 15, 0xFF, 0xFF),
            "gate past the end" => WithHeader(good, 17 + 4, 0x2C, 0x01, 0, 0),
            // The finish gate first at step 299, then 7 at step 100.
            "gates out of order" => twoGates.ToBytes(),
            "zero rotation" => Patched(good, SampleAt(0) + 12, 0, 0, 0, 0),
            "long rotation" => Patched(good, SampleAt(149) + 12, 0, 0, 0, 2),
            "not a number" => Patched(good, SampleAt(6), float.NaN),
            "infinite" => Patched(good, SampleAt(299) + 24, float.PositiveInfinity),
            "far away" => Patched(good, SampleAt(41), 0, 0, 1e6f),
            "text" => "stuntway-replay 1\nscene track\n"u8.ToArray(),
            _ => [],
        };
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);

        g.Start(1, 1);
        var lines = g.Host.LogLines.Where(l => l.Contains("ghost:")).ToList();
        Assert.True(lines.Count == 1 && lines[0].Contains($"ghost: ignoring {path}: ") && lines[0].Contains(logged), string.Join("\n", lines));
        Assert.Null(GhostRun.Current!.Ghost);
        Assert.Null(SceneObject.Find("GhostCar"));

        PlayerRun(g);
        var now = GhostFile.Load(path, 1, 1);
        Assert.NotNull(now);
        Assert.Equal(1, now!.Car);
    }

    [Theory]
    [InlineData("file")]           // the best ghost's file deleted between attempts
    [InlineData("folder")]         // the whole ghosts folder
    [InlineData("while racing")]   // deleted while its ghost drives along, before the run is judged
    public void Deleting_the_ghost_never_stops_the_next_good_run_from_being_kept(string what)
    {
        using var g = new GameplayHost();
        var path = BestPath(g);
        PlayerRun(g);
        Assert.True(File.Exists(path));
        if (what == "file") File.Delete(path);
        if (what == "folder") Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);

        PlayerRun(g, atFinish: what == "while racing" ? () => File.Delete(path) : null, holdSeconds: 0.5f);
        var kept = GhostFile.Load(path, 1, 1);
        Assert.NotNull(kept);
        Assert.True(g.Host.LogLines.Count(l => l.Contains("ghost: kept the run of 1:1")) == 2, "the second run was not kept");
        Assert.Equal(1, kept!.Car);
    }

    [Theory]
    [InlineData(0)]    // the ghost right where the car is, step for step: the car drives through it
    [InlineData(20)]   // the ghost 0.4 s ahead: the car drives in its wake at speed
    public void A_ghost_never_touches_the_car_neither_through_it_nor_in_its_wake(int stepsAhead)
    {
        using var g = new GameplayHost();
        var probe = new Probe(g.Host.Engine);
        Settings.Current.Ghosts = GhostChoice.Off;
        // Attempts start on the two start points in turn: the run without a ghost and the run with it
        // are the second and the fourth.
        PlayerRun(g);
        File.Delete(BestPath(g));
        PlayerRun(g);
        var alone = probe.Car.ToList();
        var run = GhostFile.Load(BestPath(g), 1, 1)!;
        PlayerRun(g);

        // The same run as a ghost, shifted ahead by the given steps.
        var ahead = new GhostFile(run.Count) { Mode = 1, Level = 1, Car = run.Car };
        for (int i = 0; i < run.Count; i++)
        {
            int k = Math.Min(run.Count - 1, i + stepsAhead);
            ahead.Add(run.Positions[k], run.Rotations[k]);
        }
        ahead.AddGate(GhostFile.FinishGate, run.Count - 1);
        Assert.True(ahead.Save(BestPath(g)));
        Settings.Current.Ghosts = GhostChoice.Best;
        float nearest = float.MaxValue;
        PlayerRun(g);
        Assert.NotNull(GhostRun.Current!.Ghost);
        for (int k = 20; k < Math.Min(probe.Car.Count, probe.Ghost.Count); k++)
            if (probe.Ghost[k] is { } at) nearest = MathF.Min(nearest, System.Numerics.Vector3.Distance(at, probe.Car[k]));
        Assert.True(nearest <= (stepsAhead == 0 ? 0.01f : 15f), $"the ghost was never near the car: {nearest:0.0} m");

        // Step for step the same drive, to the bit: no push, no pull, no slipstream.
        Assert.Equal(alone.Count, probe.Car.Count);
        for (int k = 0; k < alone.Count; k++)
            Assert.True(alone[k] == probe.Car[k], $"step {k}: {probe.Car[k]} with the ghost, {alone[k]} without");
    }

    [Theory]
    [InlineData(GhostChoice.Off, 0)]
    [InlineData(GhostChoice.Best, 400)]
    [InlineData(GhostChoice.Par, 300)]
    public void The_setting_picks_which_ghost_drives_along(GhostChoice choice, int shownSamples)
    {
        using var g = new GameplayHost();
        Assert.True(Made(400).Save(BestPath(g)));
        Assert.True(Made(300).Save(Ghosts.PathFor(g.Host.DataDir, 1, 1, par: true)));
        Settings.Current.Ghosts = choice;
        g.Start(1, 1);
        Assert.Equal(shownSamples, GhostRun.Current!.Ghost?.Count ?? 0);
        Assert.Equal(shownSamples > 0, SceneObject.Find("GhostCar") != null);
    }

    [Theory]
    [InlineData(2, 1)] // a race: checkpoints and the race finish
    [InlineData(4, 1)] // a traffic mission: distance gates and its finish
    [InlineData(5, 4)] // set pieces, whose superhero pickups are the checkpoints
    public void An_autopilot_run_of_every_kind_of_level_is_kept_as_its_par_ghost(int mode, int level)
    {
        using var g = new GameplayHost();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
        g.Host.RunUntil(() => AutopilotRunner.Result != null || TrafficAutopilotRunner.Result != null, 700f);
        Assert.True(AutopilotRunner.Result?.Completed ?? TrafficAutopilotRunner.Result?.Completed, "the autopilot did not finish");
        var par = GhostFile.Load(Ghosts.PathFor(g.Host.DataDir, mode, level, par: true), mode, level);
        Assert.NotNull(par);
        Assert.False(File.Exists(BestPath(g, mode, level)));
        Assert.Equal(par!.Count - 1, par.GateStep(GhostFile.FinishGate));
        Assert.True(par.GateCount >= 2, $"only {par.GateCount} gates");

        // The next attempt with the par setting races it.
        Settings.Current.Ghosts = GhostChoice.Par;
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: false));
        g.Host.RunFrames(2);
        Assert.Equal(par.Count, GhostRun.Current!.Ghost?.Count);
    }

    [Fact]
    public void Race_this_ghost_restarts_the_level_against_the_best_par_and_last_runs_each_with_its_split()
    {
        using var g = new GameplayHost();
        // Three different kept runs: the autopilot's (par), a prompt start (best) and a slow one (last).
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false));
        Assert.True(g.Host.RunUntil(() => AutopilotRunner.Result != null, 300f) && AutopilotRunner.Result!.Completed, "the autopilot did not finish");
        PlayerRun(g);
        PlayerRun(g, holdSeconds: 3f);
        var kept = GhostRace.All.Select(k => GhostFile.Load(Ghosts.PathFor(g.Host.DataDir, 1, 1, k), 1, 1)!).ToArray();
        g.Host.RunUntil(() => GamePlay.Instance?.levelCompletePanel is { ActiveInHierarchy: true }, 10f);

        g.Host.ClickButton("RaceGhostButton");
        g.Host.RunFrames(2);
        var run = GhostRun.Current!;
        Assert.Equal(GhostRace.All, run.Lanes.Select(l => l.Kind));
        for (int i = 0; i < 3; i++) Assert.True(kept[i].SameRun(run.Lanes[i].File), $"{run.Lanes[i].Kind} is not its kept run");
        string[] cars = ["GhostCar", "GhostCar2", "GhostCar3"];
        var tints = cars.Select(n => g.Find(n).GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single().Material.Color).ToList();
        Assert.Equal(3, tints.Distinct().Count());
        Assert.All(cars, n => Assert.Empty(g.Find(n).GetComponentsInChildren<Collider>(includeInactive: true)));

        // Half way between the best and the last run's starts: ahead of the slow run, behind the prompt one.
        var driver = new SceneObject("StandInDriver");
        driver.AddComponent(new StandInDriver { Data = LevelCatalog.Current.Level(1, 1)!, HoldSeconds = 1.5f });
        Assert.True(g.Host.RunUntil(() => run.Lanes.All(l => l.LastGap != null), 120f), "no split at the first checkpoint");
        int first = run.Recording.GateSteps[0];
        Assert.NotEqual(GhostFile.FinishGate, run.Recording.GateIds[0]);
        for (int i = 0; i < 3; i++)
        {
            var lane = run.Lanes[i];
            float expected = (first - lane.File.GateStep(run.Recording.GateIds[0])) * Clock.FixedDelta;
            Assert.Equal(GhostRun.GapText(expected), lane.LastGap);
            var banner = g.Find(i == 0 ? "GhostGap" : $"GhostGap{i + 1}");
            Assert.True(banner.ActiveInHierarchy);
            Assert.Equal(GhostRace.Word(lane.Kind), banner.FindChild("Word")!.GetComponent<UiText>()!.Text);
            Assert.Equal(lane.LastGap, banner.FindChild(i == 0 ? "GhostGapText" : $"GhostGapText{i + 1}")!.GetComponent<UiText>()!.Text);
        }
        Assert.StartsWith("+", run.Lanes[0].LastGap);
        Assert.StartsWith("-", run.Lanes[2].LastGap);
        SceneObject.Destroy(driver);

        // A restart keeps the ghosts; the menu gives the setting back.
        g.Controller.Restart();
        g.Host.RunFrames(2);
        Assert.Equal(GhostRace.All, GhostRun.Current!.Lanes.Select(l => l.Kind));
        g.Controller.Menu();
        g.Host.RunFrames(2);
        Assert.False(GhostRace.Chosen(1, 1));
        Assert.Equal([GhostKind.Best], GhostRace.KindsFor(1, 1, GhostChoice.Best));
    }
}
