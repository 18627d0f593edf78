/*
 * Tests the level proof by running the built program as a separate process on a temporary copy of
 * the levels, and tests the simulated drivers directly in this process. FixtureLevels replaces the
 * first level, Prove starts the program on that directory and returns its exit code and output
 * lines, and the test compares them and deletes the directory. The program is expected as
 * stuntway.dll beside the test assembly. The speed test loads its fixture into the static
 * LevelCatalog, so it must reset the catalogue before other tests use it.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The proof as the built program runs it, on a fixture level put in place of level 1:1 (a straight road with
/// two checkpoints), and the casual driver's limits.
/// </summary>
public class ProofTests
{
    /// <summary>A 300 m straight with two checkpoints, the second turned as given.</summary>
    internal static string Straight(float secondCheckpointYaw) => $$"""
        {
          "level": 1, "caption": "Proof Straight", "built": true,
          "startPoint1": { "position": [0, 0, 5] }, "startPoint2": { "position": [0, 0, 5] },
          "pieces": [ { "type": "straight", "position": [0, 0, 150], "size": [12, 1, 320] } ],
          "checkpoints": [ { "position": [0, 0, 100] }, { "position": [0, 0, 200], "rotation": [0, {{secondCheckpointYaw}}, 0] } ],
          "finish": { "position": [0, 0, 290], "size": [12, 5, 4] },
          "autopilot": { "speed": 80, "waypoints": [ [0, 0, 10], [0, 0, 150], [0, 0, 310] ] }
        }
        """;

    /// <summary>A jump over an 8 m gap whose one checkpoint hangs over the gap: the car flies through it, and is put back over nothing.</summary>
    const string CheckpointOverAGap = """
        {
          "level": 1, "caption": "Proof Gap", "built": true,
          "startPoint1": { "position": [0, 0, 5] }, "startPoint2": { "position": [0, 0, 5] },
          "pieces": [
            { "type": "straight", "position": [0, 0, 45], "size": [12, 1, 90.4] },
            { "type": "ramp", "position": [0, 0, 90], "size": [12, 3, 14] },
            { "type": "gap", "position": [0, 3, 108], "size": [12, 9, 8] },
            { "type": "straight", "position": [0, 3, 147], "size": [12, 1, 70.4] }
          ],
          "checkpoints": [ { "position": [0, 3, 108] } ],
          "finish": { "position": [0, 3, 170], "size": [12, 5, 4] },
          "autopilot": { "speed": 125, "waypoints": [ [0, 0, 10], [0, 0, 50], [0, 0, 97], [0, 3, 147, 105], [0, 3, 180, 105] ] }
        }
        """;

    /// <summary>A copy of the shipped levels with level 1:1 replaced by <paramref name="level"/>.</summary>
    internal static DirectoryInfo FixtureLevels(string level)
    {
        var dir = Directory.CreateTempSubdirectory("stuntway-proof-levels-");
        // The whole set is copied, so the other level files are still found there and the shipped
        // ones are not written to.
        foreach (var f in Directory.GetFiles(LevelCatalog.DefaultDirectory, "*.json")) File.Copy(f, Path.Combine(dir.FullName, Path.GetFileName(f)));
        var path = Path.Combine(dir.FullName, LevelCatalog.FileName(1));
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        // Level 1 is the first entry of the array; the rest of the mode's levels stay as they are.
        doc["levels"]![0] = JsonNode.Parse(level);
        File.WriteAllText(path, doc.ToJsonString());
        return dir;
    }

    static async Task<(int Code, string[] Lines)> Prove(DirectoryInfo levels)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Passed one by one and not as a single string, so a temporary path with spaces needs no
        // quoting.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "stuntway.dll"), "--headless", "--prove", "--mode", "1", "--level", "1", "--levels", levels.FullName, "--jobs", "4" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are being read before the wait begins. If one were left alone, its pipe
        // could fill up, the program would block on writing and the wait would never end in time.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(240));
        await p.WaitForExitAsync(limit.Token);
        await stderr;
        // Trimming removes the carriage return of Windows line ends, which would otherwise break
        // the exact comparisons; empty lines are dropped.
        return (p.ExitCode, (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Shared by the patterns below. Inside this class the name means this text, so the engine's
    /// Time is written with its namespace.
    /// </summary>
    const string Time = @"completed in \d+\.\d s";

    /// <summary>A checkpoint run: its leg from the put-back, then the whole attempt's time.</summary>
    const string LegTime = @"completed in \d+\.\d s; attempt \d+\.\d s";

    [Fact]
    public async Task A_sound_level_is_proved_from_its_start_and_each_checkpoint_and_the_proof_exits_0()
    {
        var levels = FixtureLevels(Straight(secondCheckpointYaw: 0));
        try
        {
            var (code, lines) = await Prove(levels);
            // One line for the start and one for each of the two checkpoints make the 3 runs, then
            // come the simulated drivers. The order is part of the test, as lines are matched by
            // index.
            var expected = new[]
            {
                $"^level 1:1 from start: {Time}$",
                $"^level 1:1 from checkpoint 1: {LegTime}$",
                $"^level 1:1 from checkpoint 2: {LegTime}$",
                $"^casual 1:1: {Time}, 0 lives lost$",
                $"^keyboard careful 1:1: {Time}, 0 lives lost$",
                "^proved 3 of 3$",
                "^casual driver: finished 1 of 1 first-half levels within three lives$",
                @"^keyboard driver \(careful\): finished 1 of 1 first-half levels with at most one life lost; all levels: finished 1 of 1 \(100 %\), 0 lives lost$",
            };
            // Checked first, so an extra line fails the test too and the loop cannot run past the
            // output.
            Assert.Equal(expected.Length, lines.Length);
            for (int i = 0; i < lines.Length; i++) Assert.Matches(expected[i], lines[i]);
            Assert.Equal(0, code);
            // Timed from where the car was put back: the later the checkpoint, the shorter the run.
            var seconds = lines.Take(3).Select(l => float.Parse(Regex.Match(l, @"in (\d+\.\d) s").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)).ToList();
            // Strictly falling times show that each run was timed from its own beginning and not
            // from the start of the attempt.
            Assert.True(seconds[0] > seconds[1] && seconds[1] > seconds[2], string.Join(" | ", lines));
        }
        finally { levels.Delete(recursive: true); }
    }

    [Fact]
    public async Task A_checkpoint_that_puts_the_car_back_facing_the_wrong_way_fails_its_run_with_the_reason_and_exit_1()
    {
        // Turned by 180 degrees, the second checkpoint faces back along the road; its position
        // stays good, so the heading is the sole reason for the failure.
        var levels = FixtureLevels(Straight(secondCheckpointYaw: 180));
        try
        {
            var (code, lines) = await Prove(levels);
            Assert.Matches($"^level 1:1 from start: {Time}$", lines[0]);
            Assert.Matches($"^level 1:1 from checkpoint 1: {LegTime}$", lines[1]);
            Assert.Equal("level 1:1 from checkpoint 2: failed: put back at checkpoint 2 facing 180 degrees away from the course", lines[2]);
            // One failed run of three is enough for exit code 1. The line is looked up anywhere in
            // the output, since the drivers' lines are not of interest here.
            Assert.Contains("proved 2 of 3", lines);
            Assert.Equal(1, code);
        }
        finally { levels.Delete(recursive: true); }
    }

    [Fact]
    public async Task A_checkpoint_over_a_gap_fails_its_run_when_the_car_put_back_there_is_lost()
    {
        var levels = FixtureLevels(CheckpointOverAGap);
        try
        {
            var (code, lines) = await Prove(levels);
            Assert.Matches($"^level 1:1 from start: {Time}$", lines[0]);
            // The pattern stops after the opening bracket, so the details given inside it may
            // vary, as may the time.
            Assert.Matches(@"^level 1:1 from checkpoint 1: failed: a life was lost \d+\.\d s after being put back at checkpoint 1 \(", lines[1]);
            // The start and one checkpoint make two runs. The start passes because the car crosses
            // the gap at speed; put back over it, the car has nothing below.
            Assert.Contains("proved 1 of 2", lines);
            Assert.Equal(1, code);
        }
        finally { levels.Delete(recursive: true); }
    }

    [Fact]
    public void The_casual_drivers_hands_act_a_quarter_second_late_and_wobble_only_a_little()
    {
        var p = DriverProfile.Casual;
        var hand = new SteeringHand { Delay = p.SteerDelaySeconds };
        // A steering signal that changes every step: what comes out is what went in the lag earlier.
        var wanted = Enumerable.Range(0, 100).Select(i => MathF.Sin(i * 0.3f) * 0.8f).ToList();
        // The hand remembers earlier signals, so the order matters, and ToList makes the calls
        // happen once instead of on each later reading.
        var turned = wanted.Select(hand.Turn).ToList();
        int lag = hand.LagSteps;
        // The delay is rounded up to whole physics steps: with a step of 0.02 s, 0.25 s would
        // become 13 steps or 0.26 s.
        Assert.InRange(lag * Stuntway.Engine.Time.FixedDelta, 0.25f, 0.25f + Stuntway.Engine.Time.FixedDelta);
        // Until the first signal has come through, the hand holds the wheel straight.
        Assert.All(turned.Take(lag), t => Assert.Equal(0f, t));
        for (int i = lag; i < wanted.Count; i++) Assert.Equal(wanted[i - lag], turned[i]);

        // The wobble stays within its amplitude and repeats for a seed.
        float[] Wobble(int seed)
        {
            // No delay is set and the wanted steering is 0, so what comes out is the wobble alone.
            var h = new SteeringHand { Noise = p.SteerNoise, Seed = seed };
            return Enumerable.Range(0, 500).Select(_ => h.Turn(0f)).ToArray();
        }
        var a = Wobble(7);
        Assert.All(a, w => Assert.InRange(w, -p.SteerNoise, p.SteerNoise));
        // The bounds above would also accept no wobble at all; at least one value has to pass 30 %
        // of the amplitude.
        Assert.Contains(a, w => MathF.Abs(w) > p.SteerNoise * 0.3f);
        // The seed alone decides the wobble: the same one has to give identical values, which
        // makes a run repeatable, and another one has to differ.
        Assert.Equal(a, Wobble(7));
        Assert.NotEqual(a, Wobble(8));
    }

    [Fact]
    public void The_casual_driver_keeps_to_85_percent_of_the_autopilots_speed()
    {
        var levels = FixtureLevels(Straight(secondCheckpointYaw: 0));
        try
        {
            // Replaces the levels for the whole test process, which is why the finally block
            // resets the catalogue before it deletes the directory.
            LevelCatalog.LoadAll(levels.FullName);
            float Top(DriverProfile profile)
            {
                using var g = new GameplayHost();
                // A null result means the level was started. Each profile gets a host of its own,
                // so the second run takes over nothing from the first car.
                Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: true, TextWriter.Null, quitWhenDone: false, profile: profile));
                float top = 0f;
                // Notes the highest speed while it waits for the result, and gives up after 120
                // seconds.
                g.Host.RunUntil(() =>
                {
                    // Up to the finish line: past it the run is over and the car rolls off the road's end.
                    if (CarSelection.Current?.myCar is { } car && car.Transform.Position.Z < 285f) top = MathF.Max(top, MathF.Abs(car.speed));
                    return AutopilotRunner.Result != null;
                }, 120f);
                // A run that did not finish could show a low top speed for the wrong reason, so
                // the result is checked before the speed is used.
                Assert.True(AutopilotRunner.Result?.Completed, AutopilotRunner.Result?.Line);
                return top;
            }
            float autopilot = Top(DriverProfile.Autopilot), casual = Top(DriverProfile.Casual);
            // The path asks for 80 km/h: the autopilot gets there (and a little over), the casual driver stays at 68 or under.
            Assert.True(autopilot > 78f, $"autopilot top speed {autopilot:0.0} km/h");
            // 85 % of 80 is 68 km/h: anything above 62 and up to 69 passes. The lower bound makes
            // sure that the casual driver really drives at its limit and is not just slow.
            Assert.True(casual <= 0.85f * 80f + 1f && casual > 0.85f * 80f - 6f, $"casual top speed {casual:0.0} km/h, autopilot {autopilot:0.0} km/h");
        }
        finally
        {
            LevelCatalog.Reset();
            levels.Delete(recursive: true);
        }
    }
}
