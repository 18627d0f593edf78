/*
 * Checks when timed components act by stepping a headless host frame by frame and reading back the
 * saved coins, label texts, sound starts, transforms and materials. A test hands a builder to
 * EngineTestKit.HostWith; the builder fills variables captured from the test, so they are usable
 * once that call returns. Seeds and saved values are then set before the first frames run. Times
 * are compared within a few frames, because a change is only seen after the frame that made it.
 * Several components talk through static fields, which outlive a host, so some tests put them back
 * at the end.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Presentation;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Engine;

namespace Stuntway.Tests.Presentation;

/// <summary>Result effects, the camera scripts and the ambient motion, each on a small scene of its own.</summary>
public class PresentationTests
{
    /// <summary>
    /// Tolerances and run lengths are written in multiples of this step, so they follow the host's
    /// frame rate instead of fixing one here.
    /// </summary>
    const float Frame = HeadlessHost.FrameDelta;

    static float Now(HeadlessHost h) => (float)h.Clock.Time;

    // ---- result effects ---------------------------------------------------------------------------

    [Fact]
    public void The_coin_bonus_is_500_to_800_in_hundreds_and_paid_once()
    {
        // Gathers the amounts of all 32 seeds. The last assertion then needs each of the four
        // amounts to turn up at least once and no other to appear, which a range check on single
        // runs could not show.
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 32; seed++)
        {
            CompleteStars bonus = null!;
            var text = new UiText();
            using var host = EngineTestKit.HostWith(_ =>
            {
                var panel = new SceneObject("Panel");
                panel.CreateChild("Coins").AddComponent(text);
                bonus = panel.AddComponent(new CompleteStars { _CompleteLvlCoins = text });
            });
            host.Engine.Random.Reseed(seed);
            // The starting balance is taken off again below, so paid is the change alone. Three
            // frames are run so that a second payment would show: a bonus of 600 paid twice reads
            // 1200 and no longer equals bonus.Bonus.
            host.Store.Set(SavedKeys.Coins, 1000);
            host.RunFrames(3);
            int paid = host.Store.Get(SavedKeys.Coins) - 1000;
            Assert.Equal(bonus.Bonus, paid);
            Assert.InRange(paid, 500, 800);
            Assert.Equal(0, paid % 100);
            Assert.Equal(paid.ToString(), text.Text);
            Assert.True(host.Logged($"bonusCoins{paid}"));
            seen.Add(paid);
        }
        Assert.Equal([500, 600, 700, 800], seen.Order());
    }

    /// <summary>
    /// Builds the four-line result panel with an empty purse and runs no frames, so the caller
    /// decides when time starts. The caller also owns the returned host and must dispose it.
    /// </summary>
    static (HeadlessHost Host, SceneObject Panel, TextShowing Score, SceneObject[] Lines, UiText[] Values) Breakdown()
    {
        TextShowing score = null!;
        SceneObject panel = null!;
        var lines = new SceneObject[4];
        var values = new UiText[4];
        var host = EngineTestKit.HostWith(_ =>
        {
            panel = new SceneObject("Panel");
            for (int i = 0; i < 4; i++)
            {
                lines[i] = panel.CreateChild($"Text{i + 1}");
                values[i] = lines[i].AddComponent(new UiText());
                // Hidden from the start, so a line found active later can only have been shown by
                // the score component.
                lines[i].SetActive(false);
            }
            score = panel.AddComponent(new TextShowing
            {
                TIME = values[0], SAVEPOINTS = values[1], NOCRASH = values[2], TOTAL = values[3],
                Text1 = lines[0], Text2 = lines[1], Text3 = lines[2], Text4 = lines[3],
                completeAudioSound = panel.AddComponent(new AudioSource { Clip = ClipSynth.Coin }),
            });
        });
        // With nothing saved, the balance read later is the payment itself.
        host.Store.Set(SavedKeys.Coins, 0);
        return (host, panel, score, lines, values);
    }

    [Fact]
    public void The_breakdown_counts_in_line_by_line_and_pays_490_to_817_at_the_fourth()
    {
        var (host, _, score, lines, values) = Breakdown();
        // A deconstructed tuple cannot be declared with using, so this second variable is what
        // disposes the host when the test ends.
        using var _h = host;
        var shownAt = new float?[4];
        float start = Now(host);
        for (int f = 0; f < 200; f++)
        {
            host.RunFrames(1);
            // The ??= keeps the first moment a line was seen active; later frames leave it alone.
            for (int i = 0; i < 4; i++) if (lines[i].ActiveSelf) shownAt[i] ??= Now(host) - start;
        }
        float[] expected = [1f, 1.5f, 2f, 2.5f];
        // A line may come up to two and a half frames late but not early. One that was never shown
        // has no value here, and reading it throws, which fails the test too.
        for (int i = 0; i < 4; i++) Assert.InRange(shownAt[i]!.Value, expected[i], expected[i] + 2.5f * Frame);
        int t = int.Parse(values[0].Text), s = int.Parse(values[1].Text), n = int.Parse(values[2].Text), total = int.Parse(values[3].Text);
        Assert.InRange(t, 350, 449);
        Assert.InRange(s, 100, 299);
        Assert.InRange(n, 40, 69);
        Assert.Equal(t + s + n, total);
        // The bounds are the sums of the three ranges above: 350 + 100 + 40 = 490 and 449 + 299 +
        // 69 = 817.
        Assert.InRange(total, 490, 817);
        Assert.Equal(total, host.Store.Get(SavedKeys.Coins));
        // One coin sound for each of the four lines, counted by clip name on the silent device.
        Assert.Equal(4, ((NullAudioDevice)host.Engine.Audio.Device).StartCount(ClipSynth.Coin.Name));
    }

    [Fact]
    public void A_panel_left_before_the_fourth_line_pays_nothing()
    {
        var (host, panel, score, lines, _) = Breakdown();
        using var _h = host;
        // 2.3 s falls between the third line at 2.0 s and the fourth at 2.5 s, so the panel is
        // hidden while the payment is still to come.
        host.RunSeconds(2.3f);
        Assert.True(lines[2].ActiveSelf);
        Assert.False(lines[3].ActiveSelf);
        panel.SetActive(false);
        host.RunSeconds(3f);
        // Showing the panel again and waiting longer than the whole count proves that the
        // broken-off sequence does not pick up and pay after all.
        panel.SetActive(true);
        host.RunSeconds(3f);
        Assert.False(score.Paid);
        Assert.Equal(0, host.Store.Get(SavedKeys.Coins));
    }

    /// <summary>
    /// With a delay of 0.5 s, star n lights at n × 0.5 s, its chime follows 0.2 s later, and the
    /// end comes one delay after the last star. Three stars end at 4 × 0.5 = 2.0 s; no stars end at
    /// 0.5 s with no chime.
    /// </summary>
    [Theory]
    [InlineData(0, new float[0], new float[0], 0.5f)]
    [InlineData(3, new[] { 0.5f, 1.0f, 1.5f }, new[] { 0.7f, 1.2f, 1.7f }, 2.0f)]
    public void Stars_light_one_by_one_with_a_chime_after_each(int ea, float[] starTimes, float[] chimeTimes, float endTime)
    {
        starFxController stars = null!;
        var fx = new List<SceneObject>();
        var host = EngineTestKit.HostWith(_ =>
        {
            var panel = new SceneObject("Stars");
            for (int i = 0; i < 3; i++) fx.Add(panel.CreateChild($"Star{i + 1}"));
            stars = panel.AddComponent(new starFxController { starFX = fx, ea = ea, delay = 0.5f, star = panel.AddComponent(new AudioSource { Clip = ClipSynth.BeepHigh }) });
        });
        using var _h = host;
        var device = (NullAudioDevice)host.Engine.Audio.Device;
        host.RunFrames(1);
        // Nothing in the test hides the stars, so finding them inactive after one frame shows that
        // the controller does it.
        Assert.All(fx, s => Assert.False(s.ActiveSelf));
        // One frame has already run, so its length is taken off to measure from the moment before
        // the controller's first frame.
        float start = Now(host) - Frame;
        var lit = new List<float>();
        var chimes = new List<float>();
        float? end = null;
        int shown = 0;
        for (int f = 0; f < 200; f++)
        {
            host.RunFrames(1);
            float t = Now(host) - start;
            int count = fx.Count(s => s.ActiveSelf);
            // A frame adds one time however many stars it lights. Two stars lit together would
            // leave the list shorter than expected and fail the count below.
            if (count > shown) { lit.Add(t); shown = count; }
            int c = device.StartCount(ClipSynth.BeepHigh.Name);
            if (c > chimes.Count) chimes.Add(t);
            if (stars.isEnd) end ??= t;
        }
        Assert.Equal(starTimes.Length, lit.Count);
        Assert.Equal(ea, shown);
        for (int i = 0; i < lit.Count; i++) Assert.InRange(lit[i], starTimes[i] - Frame, starTimes[i] + 2 * Frame);
        Assert.Equal(chimeTimes.Length, chimes.Count);
        for (int i = 0; i < chimes.Count; i++) Assert.InRange(chimes[i], chimeTimes[i] - Frame, chimeTimes[i] + 3 * Frame);
        Assert.InRange(end!.Value, endTime - Frame, endTime + 2 * Frame);
        // The controller puts itself in a static field. It is cleared afterwards so that later
        // tests do not find a component of this finished host.
        Assert.Same(stars, starFxController.myStarFxController);
        starFxController.myStarFxController = null;
    }

    /// <summary>
    /// Both limits are inclusive. With a par of 45 s, 45 s still earns three stars and 67.5 s, one
    /// and a half times par, still earns two; 67.6 s drops to one.
    /// </summary>
    [Theory]
    [InlineData(40f, 45f, 3)]
    [InlineData(45f, 45f, 3)]
    [InlineData(67.5f, 45f, 2)]
    [InlineData(67.6f, 45f, 1)]
    public void Stars_come_from_the_time_against_par(float seconds, float par, int stars) =>
        Assert.Equal(stars, starFxController.StarsFor(seconds, par));

    /// <summary>
    /// Record returns the best time after the run is counted, so the third call gives back 38.25
    /// although it was passed 60. Stars and time are kept under keys built from the first two
    /// arguments, the time as whole hundredths: 38.25 s is saved as 3825. A level without a record
    /// gives null, not zero.
    /// </summary>
    [Fact]
    public void The_best_stars_and_time_of_a_level_are_kept_not_overwritten_by_a_worse_run()
    {
        using var host = EngineTestKit.HostWith(_ => new SceneObject("Empty"));
        Assert.Equal(41.5f, LevelRecords.Record(5, 4, 2, 41.5f));
        Assert.Equal(38.25f, LevelRecords.Record(5, 4, 3, 38.25f));
        Assert.Equal(38.25f, LevelRecords.Record(5, 4, 1, 60f));
        Assert.Equal(3, LevelRecords.BestStars(5, 4));
        Assert.Equal(3, host.Store.Get("BestStars_5_4"));
        Assert.Equal(3825, host.Store.Get("BestTime_5_4"));
        Assert.Null(LevelRecords.BestSeconds(5, 5));
        Assert.Equal("0:38.25", LevelRecords.Format(38.25f));
    }

    // ---- cameras ---------------------------------------------------------------------------------

    [Fact]
    public void A_shake_lasts_its_duration_and_ends_exactly_at_rest()
    {
        CaeraShake shake = null!;
        SceneObject cam = null!;
        var rest = new Vector3(3f, 4f, -5f);
        using var host = EngineTestKit.HostWith(_ =>
        {
            cam = new SceneObject("Cam");
            cam.Transform.Position = rest;
            shake = cam.AddComponent(new CaeraShake { duration = 1f });
        });
        host.RunFrames(1);
        // The static flag is a request: the component takes it up in its next frame and clears it,
        // so one request starts one shake.
        CaeraShake.start = true;
        host.RunFrames(1);
        Assert.False(CaeraShake.start);
        float began = Now(host);
        bool moved = false;
        // The 3 s limit lets a shake that never ends fail the duration check below instead of
        // hanging the run.
        while (shake.Shaking && Now(host) - began < 3f)
        {
            host.RunFrames(1);
            moved |= cam.Transform.Position != rest;
        }
        Assert.True(moved);
        Assert.InRange(Now(host) - began, 1f - Frame, 1f + 2 * Frame);
        // Compared exactly, not within a tolerance, so any offset left over from the shake fails
        // and cannot build up over repeated shakes.
        Assert.Equal(rest, cam.Transform.Position);
    }

    [Theory]
    [InlineData(100, 1f)]
    [InlineData(50, 0.5f)]
    [InlineData(0, 0f)]
    public void The_camera_shake_setting_scales_a_shake_down_to_none(int percent, float scale)
    {
        // The shake draws from its own seeded stream, so every run of it takes the same offsets.
        float Largest(int shakePercent)
        {
            SceneObject cam = null!;
            var rest = new Vector3(3f, 4f, -5f);
            using var host = EngineTestKit.HostWith(_ =>
            {
                cam = new SceneObject("Cam");
                cam.Transform.Position = rest;
                cam.AddComponent(new CaeraShake { duration = 1f });
            });
            AccessibilityOptions.CameraShake = shakePercent / 100f;
            host.RunFrames(1);
            CaeraShake.start = true;
            float largest = 0f;
            // At 60 frames a second this is 1.5 s, longer than the 1 s shake, so the camera must
            // be back at rest when the loop ends.
            for (int i = 0; i < 90; i++)
            {
                host.RunFrames(1);
                largest = MathF.Max(largest, Vector3.Distance(cam.Transform.Position, rest));
            }
            Assert.Equal(rest, cam.Transform.Position);
            return largest;
        }
        // The full shake is measured first and must be clearly visible, or the scaled comparison
        // could pass with nothing moving at all. The setting is static, so it goes back to full
        // strength even when an assertion fails.
        try
        {
            float full = Largest(100);
            Assert.True(full > 0.1f, $"full shake {full}");
            Assert.Equal(full * scale, Largest(percent), 3);
        }
        finally { AccessibilityOptions.CameraShake = 1f; }
    }

    [Fact]
    public void The_style_clock_reads_01_30_then_stops_at_00_00_and_says_the_time_is_up()
    {
        DeltaTimeExample clock = null!;
        var mmss = new UiText();
        var secs = new UiText();
        SceneObject up = null!;
        using var host = EngineTestKit.HostWith(_ =>
        {
            var o = new SceneObject("Clock");
            o.CreateChild("A").AddComponent(mmss);
            o.CreateChild("B").AddComponent(secs);
            up = o.CreateChild("TimeUp");
            clock = o.AddComponent(new DeltaTimeExample { timeText = mmss, timeText1 = secs, timeUp = up });
        });
        host.RunFrames(1);
        Assert.Equal("01:30", mmss.Text);
        Assert.False(up.ActiveSelf);
        Assert.True(host.Logged("DELTA TIME : "));
        // Stops about half a second short of the 90 s. The clock shows whole seconds and already
        // reads 00:00 there, yet the time-up sign has to wait until nothing is left.
        host.RunFrames((int)MathF.Round(89.5f / Frame));
        Assert.InRange(clock.SecondsLeft, 0.4f, 0.6f);
        host.RunFrames(1);
        Assert.Equal("00:00", mmss.Text);
        Assert.False(up.ActiveSelf);
        // Well past the 90 s: the clock stays at nought and says what that means.
        host.RunFrames((int)MathF.Round(30f / Frame));
        Assert.Equal("00:00", mmss.Text);
        Assert.Equal("0", secs.Text);
        Assert.Equal(0f, clock.SecondsLeft);
        Assert.True(clock.TimeIsUp);
        Assert.True(up.ActiveSelf);
    }

    [Fact]
    public void On_a_master_level_the_style_clock_stops_at_00_00_and_the_screen_says_the_time_is_up()
    {
        // This one runs the real game level, to prove that the clock and its time-up text are
        // wired into the gameplay screen.
        using var g = new Stuntway.Tests.Gameplay.GameplayHost();
        g.Start(6, 1);
        var box = g.Find("BonusClock");
        var up = g.Find("BonusClockCanvas").FindChild("StyleTimeUp")!;
        Assert.False(up.ActiveInHierarchy);
        // 90 s of driving time, after the start lights, and well past.
        Assert.True(g.Host.RunUntil(() => up.ActiveInHierarchy, 120f), "the style clock never said it ran out");
        g.RunGameSeconds(10f);
        Assert.Equal("00:00", box.FindChild("ClockText")!.GetComponent<UiText>()!.Text);
        Assert.Equal("0", box.FindChild("SecondsText")!.GetComponent<UiText>()!.Text);
        Assert.Equal(DeltaTimeExample.TimeUpText, up.FindChild("Text")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void The_follower_keeps_to_the_player_and_stays_put_without_one()
    {
        SceneObject follower = null!, player = null!;
        using var host = EngineTestKit.HostWith(_ =>
        {
            follower = new SceneObject("Follower");
            // Starts away from the player, so a matching position can only come from following.
            follower.Transform.Position = new Vector3(1, 2, 3);
            follower.AddComponent<camera_follow>();
            player = new SceneObject("Car") { Tag = "Player" };
            player.Transform.Position = new Vector3(10, 0, 50);
            // The player is turned so that the follower's unchanged rotation shows it copies the
            // position only.
            player.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        });
        host.RunFrames(2);
        Assert.Equal(new Vector3(10, 0, 50), follower.Transform.Position);
        Assert.Equal(Quaternion.Identity, follower.Transform.Rotation);
        player.SetActive(false);
        // Moved while inactive: a follower that still tracked the hidden player would jump to x =
        // 99.
        player.Transform.Position = new Vector3(99, 0, 0);
        host.RunFrames(2);
        Assert.Equal(new Vector3(10, 0, 50), follower.Transform.Position);
    }

    // ---- ambient motion --------------------------------------------------------------------------

    [Fact]
    public void Opposite_flags_of_a_rotator_cancel_and_the_checkpoint_marker_turns_about_y_only()
    {
        SceneObject a = null!, b = null!;
        using var host = EngineTestKit.HostWith(_ =>
        {
            a = new SceneObject("Prop");
            // If the two flags did not cancel, ten frames at 90 degrees a second would turn the
            // prop by 15 degrees and the dot product would fall to about 0.991, well under the
            // limit.
            a.AddComponent(new Rotator { speed = 90f, ForwardX = true, ReverseX = true });
            b = new SceneObject("Marker");
            b.AddComponent(new RotateCheckpoint { rotateY = true, rotateZ = true });
        });
        host.RunFrames(10);
        Assert.True(Quaternion.Dot(a.Transform.Rotation, Quaternion.Identity) > 0.99999f);
        var e = b.Transform.LocalEulerAngles;
        // Ten frames give 20 degrees, so the marker turns 2 degrees a frame. Z stays at nought
        // although rotateZ is set.
        Assert.Equal(20f, e.Y, 2);
        Assert.Equal(0f, e.X, 3);
        Assert.Equal(0f, e.Z, 3);
    }

    static float Angle(SceneObject o) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(o.Transform.LocalRotation.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void At_time_scale_0_the_timed_motion_stops_and_the_per_frame_motion_turns_on()
    {
        var props = new Dictionary<string, SceneObject>();
        Material water = new("water", Rgba.White);
        var sky = new Material("sky", Rgba.White);
        using var host = EngineTestKit.HostWith(scene =>
        {
            scene.Environment.Sky = sky;
            // Puts each component on an object of its own and files it by name, so the rotations
            // before and after can be compared by group.
            void Add<T>(string name, T c) where T : Component { var o = new SceneObject(name); o.AddComponent(c); props[name] = o; }
            Add("Rotator", new Rotator { speed = 30f, ForwardY = true });
            Add("Fan", new FanPhysiceBased());
            Add("Fan1", new FanPhysiceBased1());
            Add("Rotate1", new Rotate1());
            Add("Rotate2", new Rotate2());
            Add("Dumble", new DumbleRotated());
            Add("Dumble1", new DumbleRotated1());
            Add("Checkpoint", new RotateCheckpoint { rotateY = true });
            var w = new SceneObject("Water");
            MeshRenderer.Add(w, Primitives.Box, water);
            w.AddComponent(new MovingTextures { speed = 0.5f });
            new SceneObject("Sky").AddComponent<SkyboxRoataton>();
        });
        host.RunFrames(30);
        var before = props.ToDictionary(p => p.Key, p => p.Value.Transform.LocalRotation);
        var offset = water.MainOffset;
        float skyTurn = sky.GetFloat("_Rotation");
        // Both must have moved while time was running, or finding them unchanged afterwards would
        // prove nothing.
        Assert.True(offset.Y > 0f && skyTurn > 0f);
        host.Clock.TimeScale = 0f;
        // Frames go on at time scale 0, but with no game time passing. Motion that depends on time
        // holds still, while the second group turns by a step per frame and carries on.
        host.RunFrames(20);
        foreach (var name in new[] { "Rotator", "Fan", "Fan1", "Rotate1", "Rotate2" })
            Assert.Equal(before[name], props[name].Transform.LocalRotation);
        foreach (var name in new[] { "Dumble", "Dumble1", "Checkpoint" })
            Assert.NotEqual(before[name], props[name].Transform.LocalRotation);
        Assert.Equal(offset, water.MainOffset);
        Assert.Equal(skyTurn, sky.GetFloat("_Rotation"));
    }

    /// <summary>
    /// The pause switch is one shared static flag, not a count. Showing a SoundsOff panel sets it
    /// and hiding one clears it, even while the other panel is still up.
    /// </summary>
    [Fact]
    public void Sound_switches_do_not_count_a_second_panel_still_shown()
    {
        SceneObject one = null!, two = null!, result = null!;
        using var host = EngineTestKit.HostWith(_ =>
        {
            one = new SceneObject("Pause1");
            one.AddComponent<SoundsOff>();
            two = new SceneObject("Pause2");
            two.AddComponent<SoundsOff>();
            result = new SceneObject("Result");
            result.AddComponent<SoundController>();
            one.SetActive(false);
            two.SetActive(false);
            result.SetActive(false);
        });
        host.RunFrames(1);
        one.SetActive(true);
        two.SetActive(true);
        Assert.True(AudioListener.Pause);
        one.SetActive(false);
        Assert.False(AudioListener.Pause);
        // Set by hand before each step, so that SoundController is seen to clear the flag both
        // when shown and when hidden.
        AudioListener.Pause = true;
        result.SetActive(true);
        Assert.False(AudioListener.Pause);
        AudioListener.Pause = true;
        result.SetActive(false);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void The_arrows_light_in_turn_for_their_time_each()
    {
        var arrows = new SceneObject[3];
        using var host = EngineTestKit.HostWith(_ =>
        {
            var sign = new SceneObject("Sign");
            for (int i = 0; i < 3; i++) arrows[i] = sign.CreateChild($"Arrow{i}");
            // Here speed is the time each arrow stays lit, not a rate: 0.25 s is 15 frames at 60 a
            // second.
            sign.AddComponent(new MovingArrows { one = arrows[0], two = arrows[1], three = arrows[2], speed = 0.25f });
        });
        var order = new List<int>();
        for (int f = 0; f < 120; f++)
        {
            host.RunFrames(1);
            int lit = Array.FindIndex(arrows, a => a.ActiveSelf);
            Assert.Equal(1, arrows.Count(a => a.ActiveSelf));
            // Notes an arrow only when it differs from the last one, so the list holds turns, not
            // frames: 120 frames at 15 each leave eight entries.
            if (order.Count == 0 || order[^1] != lit) order.Add(lit);
        }
        // Two seconds at a quarter second each: eight turns, round and round.
        Assert.Equal([0, 1, 2, 0, 1, 2, 0, 1], order);
    }
}
