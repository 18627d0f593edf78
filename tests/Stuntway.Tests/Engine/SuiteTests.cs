/*
 * Each run here builds a game over a NullBackend, lets Monkey or Soak drive it and judges the exit
 * code: 0 for a sound game, 1 for one with a planted fault. RunMonkey and RunSoak take an optional
 * hook that plants the fault, and return the code, the printed output and the runner itself, whose
 * measurements the tests then read. The game keeps process-wide state, so both helpers reset it
 * before and after a run and put Log.ToStderr back even when the run throws. The last theory plays
 * nothing and feeds hand-made passes to Soak.Verdict.
 */
using System.Text.RegularExpressions;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Qa;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Engine;

/// <summary>The monkey and the soak: they pass a sound game and catch a planted exception, hang and leak.</summary>
public class SuiteTests
{
    /// <summary>
    /// Groups 1 to 3 are seed, minutes and exception count, which the tests compare as text. The
    /// numbers must be printed with a decimal point, since a decimal comma would not match.
    /// </summary>
    static readonly Regex Summary = new(@"^monkey seed (-?\d+): ([\d.]+) min, (\d+) exceptions, longest stall ([\d.]+) s, managed memory ([\d.]+) MB -> ([\d.]+) MB$");

    static (int Code, string[] Lines, Monkey Monkey) RunMonkey(int seed, int minutes, Action<EngineHost>? plant = null)
    {
        GameplayHost.ResetStatics();
        var dir = Directory.CreateTempSubdirectory("stuntway-monkey-");
        bool echo = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            // The store is disposed on leaving the try block, before the finally block deletes the
            // folder it was opened in.
            using var store = SavedStore.Open(dir.FullName);
            var monkey = new Monkey(new NullBackend(), store, dir.FullName, seed) { Installed = plant };
            var output = new StringWriter();
            int code = monkey.Run(minutes, output);
            // Trimming also strips a carriage return, which would otherwise keep the summary
            // pattern from matching at its end.
            return (code, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), monkey);
        }
        finally
        {
            Log.ToStderr = echo;
            GameplayHost.ResetStatics();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Replaces the splash with a scene holding one behaviour.</summary>
    static Action<EngineHost> Splash<T>() where T : Behaviour, new() =>
        h => h.Scenes.Register(ModeCatalogue.SplashScene, ModeCatalogue.SplashSceneName, _ => new SceneObject("planted").AddComponent<T>());

    sealed class ThrowsOnce : Behaviour
    {
        /// <summary>
        /// Static, so it outlives the component. OnStart clears it, so that a later run in the same
        /// process throws again.
        /// </summary>
        static bool _thrown;
        protected override void OnStart() => _thrown = false;
        protected override void OnFrame()
        {
            // The flag is set before the throw, because nothing after the throw runs. Set later,
            // it would stay false and the fault would repeat on the following frames, spoiling the
            // expected count of 1.
            if (Time.RealNow > 3f && !_thrown) { _thrown = true; throw new InvalidOperationException("planted fault"); }
        }
    }

    /// <summary>Nothing to click, no car, no load: a game that has hung.</summary>
    sealed class Hangs : Behaviour;

    sealed class QuitsAfterASecond : Behaviour
    {
        protected override void OnFrame()
        {
            if (Time.RealNow > 1f) EngineHost.Current.Platform.Quit();
        }
    }

    [Fact]
    public void The_monkey_plays_the_game_and_prints_its_summary()
    {
        var (code, lines, monkey) = RunMonkey(seed: 5, minutes: 3);
        Assert.True(code == 0, string.Join(" | ", lines));
        // Assert.Single also proves that a passing run prints the summary and nothing else.
        var m = Summary.Match(Assert.Single(lines));
        Assert.True(m.Success, lines[0]);
        Assert.Equal(("5", "3", "0"), (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value));
        Assert.True(monkey.LongestStall < Monkey.MaxStall);
    }

    [Fact]
    public void The_same_seed_plays_the_same_run()
    {
        var a = RunMonkey(seed: 11, minutes: 2);
        var b = RunMonkey(seed: 11, minutes: 2);
        // Restarts and the longest stall stand for the whole run. They are compared exactly,
        // without a tolerance, so any drift in timing between the two runs shows.
        Assert.Equal((a.Monkey.Restarts, a.Monkey.LongestStall), (b.Monkey.Restarts, b.Monkey.LongestStall));
    }

    [Fact]
    public void An_exception_fails_the_run_at_the_next_check()
    {
        // The fault comes just after 3 s and the run is expected to end at 10 s, far short of the
        // 300 s asked for.
        var (code, lines, monkey) = RunMonkey(seed: 2, minutes: 5, Splash<ThrowsOnce>());
        Assert.Equal(1, code);
        Assert.Equal("1", Summary.Match(lines[0]).Groups[3].Value);
        // Stopped at the first check after the fault, not at the end of the five minutes.
        Assert.Equal(10f, monkey.Seconds, 0.1f);
        Assert.Contains("planted fault", lines[1]);
    }

    [Fact]
    public void A_game_that_stops_answering_fails_the_run_as_a_stall()
    {
        var (code, lines, monkey) = RunMonkey(seed: 3, minutes: 5, Splash<Hangs>());
        Assert.Equal(1, code);
        Assert.StartsWith("monkey: the game gave no answer for", lines[1]);
        // A stall is noticed at a check, not at the moment it passes the limit, so the measured
        // value may overshoot MaxStall by up to one CheckEvery.
        Assert.InRange(monkey.LongestStall, Monkey.MaxStall, Monkey.MaxStall + Monkey.CheckEvery);
    }

    [Fact]
    public void Quit_starts_the_game_again()
    {
        var (code, lines, monkey) = RunMonkey(seed: 4, minutes: 1, Splash<QuitsAfterASecond>());
        // A quit is part of play: the run must still end with code 0.
        Assert.True(code == 0, string.Join(" | ", lines));
        // Each game quits a second in, and the next begins on the frame after.
        Assert.InRange(monkey.Restarts, 50, 60);
    }

    /// <summary>
    /// The default of two levels is what the "2 of 2" and (2, 2) expectations rest on. The hook
    /// goes to LevelPlayed, so it acts during the session and not at its setup.
    /// </summary>
    static (int Code, string Output, Soak Soak) RunSoak(int passes, Action<EngineHost>? plant = null, List<(int, int)>? levels = null)
    {
        GameplayHost.ResetStatics();
        var dir = Directory.CreateTempSubdirectory("stuntway-soak-");
        bool echo = Log.ToStderr;
        Log.ToStderr = false;
        try
        {
            using var store = SavedStore.InMemory();
            var soak = new Soak(new NullBackend(), store, dir.FullName, 1) { Levels = levels ?? [(1, 1), (4, 1)], LevelPlayed = plant };
            var output = new StringWriter();
            int code = soak.Run(passes, output);
            return (code, output.ToString(), soak);
        }
        finally
        {
            Log.ToStderr = echo;
            GameplayHost.ResetStatics();
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// A static list keeps the destroyed objects reachable, so the garbage collector cannot free
    /// them and they still count as live.
    /// </summary>
    static readonly List<SceneObject> Kept = new();

    [Fact]
    public void The_soak_finds_the_game_flat_and_a_planted_leak_growing()
    {
        var clean = RunSoak(3);
        Assert.True(clean.Code == 0, clean.Output);
        Assert.All(clean.Soak.Passes, p => Assert.Equal((2, 2), (p.Levels, p.Completed)));
        // The second and third passes are compared, as the first still builds what stays for good.
        Assert.Equal(clean.Soak.Passes[1].LiveObjects, clean.Soak.Passes[2].LiveObjects);
        Assert.Contains("soak pass 3/3: 2 of 2 levels completed", clean.Output);

        // Objects destroyed but still held, as a device that never lets go of its sources holds them.
        Kept.Clear();
        var leaky = RunSoak(3, h =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = new SceneObject("held");
                Kept.Add(o);
                SceneObject.Destroy(o);
            }
        });
        // Emptied again so that the held objects do not burden later tests.
        Kept.Clear();
        Assert.Equal(1, leaky.Code);
        Assert.Contains("live objects grew from", leaky.Output);
    }

    [Fact]
    public void A_level_with_start_lights_late_in_a_long_session_still_completes_and_a_level_not_completed_fails_the_soak()
    {
        // Between the passes the session's clock runs on past the autopilot's 600 s limit, as a whole pass of levels takes it.
        var late = RunSoak(2, h =>
        {
            float scale = Time.Scale;
            Time.Scale = 100f;
            // 70 frames of 0.1 s at scale 100 come to 700 s of game time, past the 600 s limit.
            // The old scale is put back so that the next level plays at its normal speed.
            for (int i = 0; i < 70; i++) h.Frame(0.1f);
            Time.Scale = scale;
        }, [(1, 13)]);
        Assert.True(late.Code == 0, late.Output);
        Assert.All(late.Soak.Passes, p => Assert.Equal((1, 1), (p.Levels, p.Completed)));

        // One pass is enough here: the missing level alone must fail the soak, with no growth to
        // measure.
        var failing = RunSoak(1, levels: [(1, 1), (1, 99)]);
        Assert.Equal(1, failing.Code);
        Assert.Contains("1 levels not completed", failing.Output);
        Assert.Contains("1:99", failing.Output);
    }

    /// <summary>
    /// The rows bracket the allowance: 10.0 to 10.4 MB and 100 to 104 objects pass, 10.6 MB or 106
    /// objects fail. In the last row memory falls while objects grow, so either measure fails the
    /// soak by itself.
    /// </summary>
    [Theory]
    [InlineData(10.0, 100, 10.4, 104, null)]
    [InlineData(10.0, 100, 10.6, 100, "managed memory grew")]
    [InlineData(10.0, 100, 9.0, 106, "live objects grew")]
    public void The_soak_measures_growth_from_the_second_pass_to_the_last(double mb2, int objects2, double mbLast, int objectsLast, string? grew)
    {
        // The first pass builds what the game keeps for good: it does not count.
        var passes = new List<SoakPass>
        {
            new(1, 1, 1, 1.0, 10, []), new(2, 1, 1, mb2, objects2, []), new(3, 1, 1, 99, 999, []), new(4, 1, 1, mbLast, objectsLast, []),
        };
        var verdict = Soak.Verdict(passes);
        if (grew == null) Assert.Null(verdict);
        else Assert.Contains(grew, verdict);
    }
}
