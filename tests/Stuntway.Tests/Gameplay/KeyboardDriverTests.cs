/*
 * Runs the autopilot with its keyboard profile and checks that it plays as a person would: with
 * the arrow keys only, holding each for a minimum time and reacting late. KeyLog samples the
 * host's input once a frame from inside the RunUntil conditions and turns it into timed changes,
 * which the tests then examine. One test drives a shipped level to its end; the other turns the
 * car on a straight fixture level and times the first steering key.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Game;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

/// <summary>The keyboard driver: a person's keys, through the player's own controls, late and on what it sees.</summary>
public class KeyboardDriverTests
{
    static readonly Key[] Keys = [Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>Each key's changes as the game saw them, frame by frame: (game time, key, down).</summary>
    sealed class KeyLog
    {
        public readonly List<(float Time, Key Key, bool Down)> Edges = new();
        /// <summary>
        /// Keys start as up, so one already down at the first sample is logged as a press.
        /// </summary>
        readonly bool[] _down = new bool[Keys.Length];

        /// <summary>
        /// Has to be called on every frame: a change is found by comparing with the previous call,
        /// and a key pressed and released between two calls would go unseen.
        /// </summary>
        public void Frame(EngineHost host)
        {
            for (int i = 0; i < Keys.Length; i++)
            {
                bool down = host.Input.IsDown(Keys[i]);
                if (down != _down[i]) Edges.Add((Time.Now, Keys[i], down));
                _down[i] = down;
            }
        }
    }

    /// <summary>
    /// Discards the result line, for tests that only watch the keys.
    /// </summary>
    static void StartKeyboard(GameplayHost g, int mode, int level) =>
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, level, autopilot: true, TextWriter.Null, quitWhenDone: false, profile: DriverProfile.Keyboard));

    [Fact]
    public void It_finishes_level_1_1_by_the_arrow_keys_alone_each_press_and_release_lasting_a_tenth_of_a_second()
    {
        using var g = new GameplayHost();
        var output = new StringWriter();
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: true, output, quitWhenDone: false, profile: DriverProfile.Keyboard));
        var log = new KeyLog();
        bool ownControls = true;
        // The outcome of the wait isn't checked here: after a timeout Result is still null, and
        // the assertion below fails.
        g.Host.RunUntil(() =>
        {
            log.Frame(g.Host.Engine);
            // Sampled on every frame with a live car. One frame with another input source, an AI
            // driver or a step override leaves the flag false for good.
            if (CarSelection.Current?.myCar is { } car)
                ownControls &= car.Input == VehicleInput.Player && car.GetComponent<AIDriver>() == null && car.StepInput == null;
            return AutopilotRunner.Result != null;
        }, 300f);

        var result = AutopilotRunner.Result;
        Assert.NotNull(result);
        Assert.True(result.Completed && result.LivesLost <= 1, result.Line);
        // Accepts no lives lost or one, with the singular "life" or the plural "lives".
        Assert.Matches(@"^keyboard average 1:1: completed in \d+\.\d s, [01] li(fe|ves) lost$", result.Line);
        Assert.Equal($"{result.Line}\n", output.ToString().ReplaceLineEndings("\n"));
        Assert.True(ownControls, "the car was driven by something other than the player's controls");
        // It steered both ways and pulsed the throttle, and never changed a key within 0.1 s of its last change.
        foreach (var k in new[] { Key.Up, Key.Left, Key.Right })
            Assert.True(log.Edges.Count(e => e.Key == k && e.Down) >= 3, $"{k} pressed {log.Edges.Count(e => e.Key == k && e.Down)} times");
        foreach (var k in Keys)
        {
            // Presses and releases of one key alternate in this list, so the gaps between
            // neighbours cover both how long it was held and how long it was let go. The
            // millisecond of tolerance absorbs float rounding.
            var times = log.Edges.Where(e => e.Key == k).Select(e => e.Time).ToList();
            for (int i = 1; i < times.Count; i++)
                Assert.True(times[i] - times[i - 1] >= KeyboardHands.MinHoldSeconds - 1e-3f, $"{k} changed {times[i] - times[i - 1]:0.000} s after its last change, at {times[i]:0.00} s");
        }
        // Once the run is over every key is let go.
        g.Host.RunFrames(2);
        Assert.All(Keys, k => Assert.False(g.Host.Engine.Input.IsDown(k), $"{k} still held"));
    }

    /// <summary>
    /// The fixture levels must be loaded before the level is started. The host is disposed on
    /// leaving the try block, before the catalogue is reset and the folder deleted.
    /// </summary>
    [Fact]
    public void A_car_turned_off_the_road_is_steered_back_no_sooner_than_a_quarter_second_later()
    {
        var levels = ProofTests.FixtureLevels(ProofTests.Straight(secondCheckpointYaw: 0));
        try
        {
            LevelCatalog.LoadAll(levels.FullName);
            using var g = new GameplayHost();
            StartKeyboard(g, 1, 1);
            var log = new KeyLog();
            // Down the straight at speed, the wheel left alone.
            Assert.True(g.Host.RunUntil(() =>
            {
                log.Frame(g.Host.Engine);
                return CarSelection.Current?.myCar is { speed: > 40f };
            }, 30f));
            // Also ensures that any steering change found later was caused by the turn.
            Assert.DoesNotContain(log.Edges, e => e.Key is Key.Left or Key.Right);

            // Turned 25 degrees to the right where it stands: the road now lies to its left.
            var car = CarSelection.Current!.myCar!;
            car.Teleport(car.Transform.Position, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 25f * MathF.PI / 180f));
            float turnedAt = Time.Now;
            // Stops at the first steering change, so exactly one is expected; after 2 s without
            // any, the Single below fails.
            g.Host.RunUntil(() =>
            {
                log.Frame(g.Host.Engine);
                return log.Edges.Any(e => e.Key is Key.Left or Key.Right);
            }, 2f);
            var first = Assert.Single(log.Edges, e => e.Key is Key.Left or Key.Right);
            Assert.Equal(Key.Left, first.Key);
            // The lower bound is the driver's reaction time; the extra 0.15 s leaves room for the
            // frames between seeing the turn and pressing the key.
            Assert.InRange(first.Time - turnedAt, KeyboardDriver.ReactionSeconds, KeyboardDriver.ReactionSeconds + 0.15f);
        }
        finally
        {
            LevelCatalog.Reset();
            levels.Delete(recursive: true);
        }
    }
}
