/*
 * Checks the race-map bars, the grid hold, the one-time start placement and the follower by moving
 * objects, stepping frames and reading where values and cars end up. Most tests register a small
 * scene, load it and then set positions by hand; three start shipped races instead and act on them
 * with clicks, teleports and launches. The scene builders fill holder fields or captured locals,
 * so nothing in them can be read until LoadNow has run. The map components are handed only
 * sliders, never the cars, which leaves object names such as EnemyPlayer1 and Body_3 as their link
 * to the cars.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;

namespace Stuntway.Tests.Race;

/// <summary>The race map bars and the start placements, on a small scene of plain objects.</summary>
public class RaceMapTests
{
    /// <summary>
    /// Shared by all the fixtures here: a test registers one scene under it in a GameplayHost of
    /// its own.
    /// </summary>
    const int FixtureScene = 150;

    /// <summary>
    /// Filled by the builder inside Open; the fields are null until the scene has been loaded.
    /// </summary>
    sealed class Map
    {
        public SceneObject Rival1 = null!, Rival2 = null!, Player = null!, Body = null!;
        public PlayerMAp One = null!;
        public PlayerMAp_2 Two = null!;
        public PlayermapRacing Solo = null!;
        public GamePlay Controller = null!;
    }

    /// <summary>
    /// Returns with two frames already run, so start-up work of the components is done before a
    /// test moves a car.
    /// </summary>
    static Map Open(GameplayHost g)
    {
        var m = new Map();
        g.Host.Scenes.Register(FixtureScene, "map fixture", _ =>
        {
            m.Rival1 = new SceneObject("EnemyPlayer1");
            m.Rival2 = new SceneObject("EnemyPlayer2");
            m.Player = new SceneObject("Body_3");
            m.Body = new SceneObject("body");
            m.Controller = new SceneObject("GameManager").AddComponent<GamePlay>();
            var canvas = new SceneObject("Map");
            canvas.AddComponent<Canvas>();
            // Every call makes a new child slider, so no two fields share a bar. No maximum is set
            // here, so the 80 asserted later has to come from elsewhere.
            UiSlider Bar() => canvas.CreateChild("Bar").AddComponent<UiSlider>();
            m.One = canvas.CreateChild("PlayerMAp").AddComponent(new PlayerMAp { Enemy1 = Bar(), player = Bar() });
            var enable = canvas.CreateChild("Bars");
            // Starts switched off so that the ActiveSelf check in the bar test proves something
            // turned it on.
            enable.SetActive(false);
            m.Two = canvas.CreateChild("PlayerMAp_2").AddComponent(new PlayerMAp_2 { sliderEnable = enable, Enemy1 = Bar(), Enemy2 = Bar(), player = Bar() });
            m.Solo = canvas.CreateChild("PlayermapRacing").AddComponent(new PlayermapRacing { player = Bar() });
        });
        g.Host.Scenes.LoadNow(FixtureScene);
        g.Host.RunFrames(2);
        return m;
    }

    static SceneObject Placed(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o;
    }

    /// <summary>
    /// Only z varies. The fixed x of 3 and y of 1 differ from the tested values, so a bar reading
    /// the wrong axis would give a wrong fill.
    /// </summary>
    static void At(SceneObject o, float z) => o.Transform.Position = new Vector3(3f, 1f, z);

    /// <summary>
    /// With a maximum of 80, z = 40 fills 40 / 80 = 0.5. Values outside the range stick at the
    /// ends, -5 at 0 and 120 at 1, and the last two rows test the ends themselves.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.5f)]
    [InlineData(-5f, 0f)]
    [InlineData(120f, 1f)]
    [InlineData(0f, 0f)]
    [InlineData(80f, 1f)]
    public void A_bar_shows_world_z_over_0_to_maxDist(float z, float fill)
    {
        using var g = new GameplayHost();
        var m = Open(g);
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player, m.Body }) At(o, z);
        g.Host.RunFrames(1);
        foreach (var bar in new[] { m.One.Enemy1, m.One.player, m.Two.Enemy1, m.Two.Enemy2, m.Two.player, m.Solo.player })
        {
            Assert.Equal(80f, bar!.MaxValue);
            Assert.Equal(fill, bar.Normalized, 3);
        }
        Assert.True(m.Two.sliderEnable!.ActiveSelf);
    }

    [Fact]
    public void The_finish_freezes_both_race_maps_but_not_the_racing_bar()
    {
        using var g = new GameplayHost();
        var m = Open(g);
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player, m.Body }) At(o, 20f);
        // One frame at 20 gives every bar a known value to be frozen at.
        g.Host.RunFrames(1);
        // What the player's race finish raises, all four together.
        PlayerMAp.complete = PlayerMAp_2.complete2 = MultiPlayerScript.Completcheck = MultiPlayerScript_2.compcheck = true;
        // The cars move on after the flags are set, so a bar that still reads its car shows 60 and
        // a frozen one keeps 20.
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player, m.Body }) At(o, 60f);
        g.Host.RunFrames(2);
        Assert.Equal(20f, m.One.Enemy1!.Value);
        Assert.Equal(20f, m.One.player!.Value);
        Assert.Equal(20f, m.Two.Enemy1!.Value);
        Assert.Equal(20f, m.Two.Enemy2!.Value);
        Assert.Equal(20f, m.Two.player!.Value);
        Assert.Equal(60f, m.Solo.player!.Value);
    }

    [Fact]
    public void A_failed_level_freezes_the_one_rival_map_only()
    {
        using var g = new GameplayHost();
        var m = Open(g);
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player }) At(o, 20f);
        g.Host.RunFrames(1);
        m.Controller.LevelFail();
        // With the scale set to 1, a bar that stands still does so because its map stopped, not
        // because game time is halted.
        Time.Scale = 1f;
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player }) At(o, 50f);
        g.Host.RunFrames(1);
        Assert.Equal(20f, m.One.Enemy1!.Value);
        Assert.Equal(20f, m.One.player!.Value);
        // The two-rival map takes no notice of the failure and follows its cars from 20 to 50.
        Assert.Equal(50f, m.Two.Enemy1!.Value);
        Assert.Equal(50f, m.Two.player!.Value);
    }

    [Fact]
    public void A_missing_car_holds_its_bar_and_in_the_two_rival_map_the_bars_after_it()
    {
        using var g = new GameplayHost();
        var m = Open(g);
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player }) At(o, 10f);
        g.Host.RunFrames(1);
        // The inactive rival is still moved to 30 below, so a bar left at 10 shows that its car
        // was not read at all.
        m.Rival1.SetActive(false);
        foreach (var o in new[] { m.Rival1, m.Rival2, m.Player }) At(o, 30f);
        g.Host.RunFrames(1);
        Assert.Equal(10f, m.One.Enemy1!.Value);
        Assert.Equal(30f, m.One.player!.Value);
        // These three values pin the update order of the two-rival map: Enemy2, then Enemy1, then
        // player. Enemy2 gets its 30 before the missing car is met, and the other two keep 10. The
        // one-rival map above carries on past the gap instead.
        Assert.Equal(30f, m.Two.Enemy2!.Value);
        Assert.Equal(10f, m.Two.Enemy1!.Value);
        Assert.Equal(10f, m.Two.player!.Value);
    }

    [Fact]
    public void The_race_maps_of_the_shipped_races_run_from_the_start_to_the_finish_line()
    {
        using var g = new GameplayHost();
        g.Start(3, 4);
        var map = g.Find("RaceMap").GetComponent<PlayerMAp_2>()!;
        // In a shipped race the full length of the bar is the z of the level's finish, where the
        // plain fixture has 80.
        Assert.Equal(LevelRoot.Active!.Data.Finish.Position.Z, map.maxDist);
        Assert.Equal(map.maxDist, map.player!.MaxValue);
        Assert.NotNull(SceneObject.Find("Body_3"));
        // Both markers are children of the player car's owner, so they travel with the car and the
        // maps that look at them follow it.
        Assert.Equal(g.Car.Owner, SceneObject.Find("Body_3")!.Parent);
        Assert.Equal(g.Car.Owner, SceneObject.Find("body")!.Parent);
    }

    [Fact]
    public void In_a_race_the_players_finish_freezes_the_map_while_the_rivals_go_on()
    {
        using var g = new GameplayHost();
        g.Start(3, 1, frames: 1);
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(9f);
        var map = g.Find("RaceMap").GetComponent<PlayerMAp_2>()!;
        // Guards the comparison below: a bar that had never moved would also look frozen.
        Assert.True(map.Enemy1!.Value > 5f, "the rival's bar never moved");
        g.Enter(g.LevelPart("Finish"));
        // Gives the finish one frame to take effect before the values are noted.
        g.Host.RunFrames(1);
        var frozen = (map.Enemy1.Value, map.Enemy2!.Value, map.player!.Value);
        // Puts the rival 30 further along z, so a map that was still reading it would no longer
        // match the noted values.
        RaceFixture.Launch(RaceFixture.Rival(g, 1), RaceFixture.Rival(g, 1).Transform.Position + new Vector3(0, 0, 30f), 10f);
        g.Host.RunSeconds(1f);
        Assert.Equal(frozen, (map.Enemy1.Value, map.Enemy2.Value, map.player.Value));
    }

    [Fact]
    public void In_a_race_the_rivals_are_held_on_their_slots_through_the_first_6_5_s()
    {
        using var g = new GameplayHost();
        g.Start(2, 1, frames: 1);
        // Taken after the first frame of the race; the times given to RunTo count from here.
        double start = g.Host.Clock.Time;
        var rival = RaceFixture.Rival(g, 1);
        var slot = rival.Transform.Position;
        RaceFixture.RunTo(g, start, 3.0);
        // At 3 s the hold is still on, so a car put 25 ahead must be back on its slot within two
        // frames.
        rival.Teleport(slot + new Vector3(0, 0, 25f), Quaternion.Identity);
        g.Host.RunFrames(2);
        Assert.Equal(slot.Z, rival.Transform.Position.Z, 1);
        RaceFixture.RunTo(g, start, 6.7);
        rival.Teleport(slot + new Vector3(0, 0, 25f), Quaternion.Identity);
        g.Host.RunFrames(2);
        // The same push at 6.7 s has to stick. Asking for 20 of the 25 leaves room for the physics
        // to move the car a little.
        Assert.True(rival.Transform.Position.Z > slot.Z + 20f, "the hold did not let go after 6.5 s");
    }

    // ---- grid hold and placements ---------------------------------------------------------------------------

    sealed class Grid
    {
        public PlayerPosition Hold = null!;
        public SceneObject[] Cars = new SceneObject[4];
        public Transform[] Slots = new Transform[4];
    }

    /// <summary>
    /// Car 3 and its slot are created either way; withCar3 decides only whether the component is
    /// told of the car, so a test can see that an unset car is left alone. No frame is run here, so
    /// the caller's clock reading comes before the first one.
    /// </summary>
    static Grid OpenGrid(GameplayHost g, bool withCar3)
    {
        var grid = new Grid();
        g.Host.Scenes.Register(FixtureScene, "grid fixture", _ =>
        {
            var o = new SceneObject("Grid");
            for (int i = 0; i < 4; i++)
            {
                grid.Slots[i] = o.CreateChild($"Slot{i + 1}", new Vector3(i * 4f, 0, 10f)).Transform;
                // Each slot has its own x and its own turn, 0, 0.3, 0.6 and 0.9 radians, so a car
                // pinned to the wrong slot fails on both.
                grid.Slots[i].Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.3f * i);
                grid.Cars[i] = new SceneObject($"Car {i + 1}");
            }
            grid.Hold = o.AddComponent(new PlayerPosition
            {
                player1Position = grid.Slots[0], player2Position = grid.Slots[1], player3Position = grid.Slots[2], player4Position = grid.Slots[3],
                player1 = grid.Cars[0], player2 = grid.Cars[1], player3 = withCar3 ? grid.Cars[2] : null, player4 = grid.Cars[3],
            });
        });
        g.Host.Scenes.LoadNow(FixtureScene);
        return grid;
    }

    [Fact]
    public void The_grid_hold_pins_the_set_cars_for_6_5_s_and_skips_an_unset_one()
    {
        using var g = new GameplayHost();
        var grid = OpenGrid(g, withCar3: false);
        double start = g.Host.Clock.Time;
        // Two throws, checked at 1.0 s and 6.4 s, show that the cars are put back throughout the
        // hold and not just once at the start.
        for (int step = 0; step < 2; step++)
        {
            foreach (var c in grid.Cars) c.Transform.Position = new Vector3(0, 5, -50);
            RaceFixture.RunTo(g, start, step == 0 ? 1.0 : 6.4);
            // Index 2 is the unset car; it must stay where it was thrown.
            foreach (int i in new[] { 0, 1, 3 })
            {
                Assert.Equal(grid.Slots[i].Position, grid.Cars[i].Transform.Position);
                Assert.Equal(grid.Slots[i].Rotation, grid.Cars[i].Transform.Rotation);
            }
            Assert.Equal(new Vector3(0, 5, -50), grid.Cars[2].Transform.Position);
        }
        RaceFixture.RunTo(g, start, 6.6);
        Assert.True(grid.Hold.Released);
        // After the release a thrown car stays put, which shows that the pinning has stopped and
        // not only that the flag was set.
        grid.Cars[0].Transform.Position = new Vector3(0, 5, -50);
        g.Host.RunFrames(3);
        Assert.Equal(new Vector3(0, 5, -50), grid.Cars[0].Transform.Position);
    }

    [Fact]
    public void Carposition_moves_the_first_active_car_only_and_keeps_its_rotation()
    {
        using var g = new GameplayHost();
        SceneObject[] cars = new SceneObject[4];
        var turned = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1f);
        g.Host.Scenes.Register(FixtureScene, "placement fixture", _ =>
        {
            var start = Placed("Start", new Vector3(5, 1, 40));
            for (int i = 0; i < 4; i++)
            {
                // The index goes into z, so each car's starting place can be told apart in the
                // asserts.
                cars[i] = Placed($"Car{i + 1}", new Vector3(-20, 0, i));
                cars[i].Transform.Rotation = turned;
            }
            // With the first car inactive, the second is the first active one. The third is active
            // too and must not move.
            cars[0].SetActive(false);
            cars[3].SetActive(false);
            new SceneObject("Placement").AddComponent(new Carposition { startPosition = start.Transform, Car1 = cars[0], Car2 = cars[1], Car3 = cars[2], Car4 = cars[3] });
        });
        g.Host.Scenes.LoadNow(FixtureScene);
        g.Host.RunFrames(2);
        Assert.Equal(new Vector3(5, 1, 40), cars[1].Transform.Position);
        Assert.Equal(turned, cars[1].Transform.Rotation);
        Assert.Equal(new Vector3(-20, 0, 2), cars[2].Transform.Position);
        Assert.Equal(new Vector3(-20, 0, 0), cars[0].Transform.Position);
    }

    [Fact]
    public void The_follower_keeps_its_offset_along_the_targets_own_axes_and_faces_it()
    {
        using var g = new GameplayHost();
        SceneObject target = null!, follower = null!;
        g.Host.Scenes.Register(FixtureScene, "follower fixture", _ =>
        {
            target = Placed("Target", new Vector3(10, 0, 0));
            // The quarter turn carries the target's own +z onto world +x, so the offset (0, 2, -5)
            // becomes (-5, 2, 0) and the follower belongs at (10, 0, 0) + (-5, 2, 0) = (5, 2, 0).
            target.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2f); // facing +x
            follower = new SceneObject("Follower");
            follower.AddComponent(new TransformFollower { target = target.Transform, offsetPosition = new Vector3(0, 2, -5) });
        });
        g.Host.Scenes.LoadNow(FixtureScene);
        g.Host.RunFrames(1);
        var p = follower.Transform.Position;
        Assert.Equal(5f, p.X, 3);
        Assert.Equal(2f, p.Y, 3);
        Assert.Equal(0f, p.Z, 3);
        var toTarget = Vector3.Normalize(target.Transform.Position - p);
        // The follower sits 2 above the target, so it has to tilt down as well as turn: a level
        // gaze along +x would score only about 0.93.
        Assert.True(Vector3.Dot(follower.Transform.Forward, toTarget) > 0.999f);
    }

    [Fact]
    public void A_follower_without_a_target_warns_and_stays()
    {
        using var g = new GameplayHost();
        SceneObject follower = null!;
        g.Host.Scenes.Register(FixtureScene, "follower fixture", _ =>
        {
            follower = Placed("Lost", new Vector3(1, 2, 3));
            // Added with no target set, the case under test: the position must hold and the
            // warning must be logged.
            follower.AddComponent<TransformFollower>();
        });
        g.Host.Scenes.LoadNow(FixtureScene);
        g.Host.RunFrames(2);
        Assert.Equal(new Vector3(1, 2, 3), follower.Transform.Position);
        Assert.True(g.Host.Logged("Missing target ref !"));
    }
}
