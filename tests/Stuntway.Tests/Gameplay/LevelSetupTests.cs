/*
 * Checks the state a level is in when play begins: the start point, the level root shown, the sky
 * and the live car. Choices reach the scene through saved keys and through static fields of
 * MainMenu, and the first frames after the scene is built act on them. Tests that need a certain
 * choice therefore set it after GameSetup.StartLevel and before RunFrames. Loops over random seeds
 * call GameplayHost.ResetStatics before making each host, because the static fields outlive the
 * previous one.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

public class LevelSetupTests
{
    static bool Active(GameplayHost g, string startPoint) => g.LevelPart(startPoint).ActiveSelf;

    /// <summary>
    /// The columns are the mode, the CameraChecking key, the StartPoints key before the start, the
    /// start point expected (null when neither is switched on) and the StartPoints key afterwards.
    /// In mode 1 a key of 0 picks StartPoint1 and becomes 1; the next fresh start finds 1, picks
    /// StartPoint2 and goes back to 0. With CameraChecking at 1 nothing is picked and the key
    /// stays, and a key of 5 is likewise left as it is.
    /// </summary>
    [Theory]
    // Modes that choose a start point on a fresh start alternate; the others never touch the key.
    [InlineData(1, 0, 0, "StartPoint1", 1)]
    [InlineData(1, 0, 1, "StartPoint2", 0)]
    [InlineData(6, 0, 0, "StartPoint1", 1)]
    [InlineData(7, 0, 1, "StartPoint2", 0)]
    [InlineData(1, 1, 0, null, 0)]
    [InlineData(6, 1, 1, null, 1)]
    [InlineData(1, 0, 5, null, 5)]
    [InlineData(2, 0, 0, null, 0)]
    [InlineData(3, 0, 1, null, 1)]
    [InlineData(5, 1, 0, null, 0)]
    public void A_fresh_start_picks_the_start_point_a_resumed_one_does_not(int mode, int cameraChecking, int startPoints, string? expected, int after)
    {
        using var g = new GameplayHost();
        // Null means that the level started without an error message.
        Assert.Null(GameSetup.StartLevel(g.Host.Engine, mode, 1, autopilot: false));
        // The scene is built but its first frame has not run: the keys are read there.
        g.Set(SavedKeys.CameraChecking, cameraChecking);
        g.Set(SavedKeys.StartPoints, startPoints);
        g.Host.RunFrames(3);

        Assert.Equal(after, g.Get(SavedKeys.StartPoints));
        Assert.Equal(expected == "StartPoint1", Active(g, "StartPoint1"));
        Assert.Equal(expected == "StartPoint2", Active(g, "StartPoint2"));
        // The car stands on the start point it was given (else on the level's first one).
        var place = g.LevelPart(expected ?? "StartPoint1").Transform.Position;
        Assert.True(Vector3.Distance(place, g.Car.Transform.Position) < 1.5f, $"car at {g.Car.Transform.Position}, start point at {place}");
    }

    [Fact]
    public void Restarts_in_a_row_alternate_the_two_start_points()
    {
        using var g = new GameplayHost();
        // From 0 the key flips at each restart, which gives points 1, 2 and 1 again. The "-" below
        // marks a start with neither point on, so that fault would show in the list.
        g.Set(SavedKeys.StartPoints, 0);
        g.Start(1, 2);
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            seen.Add(Active(g, "StartPoint1") ? "1" : Active(g, "StartPoint2") ? "2" : "-");
            g.Controller.Restart();
            g.RunUntilLoad();
        }
        Assert.Equal(["1", "2", "1"], seen);
    }

    [Fact]
    public void Only_the_chosen_level_is_shown_and_the_caption_reads_its_number()
    {
        using var g = new GameplayHost();
        g.Start(1, 12);
        var levels = g.Find("Levels");
        // Compares the full list of active names, so a second level left switched on fails the
        // test as surely as the wrong one.
        Assert.Equal(["Level 12"], levels.Children.Where(c => c.ActiveSelf).Select(c => c.Name));
        Assert.Equal("12", g.Find("Levelno").GetComponent<UiText>()!.Text);
        Assert.Equal(16, levels.ChildCount);
    }

    [Theory]
    [InlineData(9, true)]
    [InlineData(1, false)]
    [InlineData(10, false)]
    public void Mode_3_level_9_always_has_the_dusk_sky(int level, bool dusk)
    {
        // The sky is partly chance, so one seed could agree by luck. Level 9 must show sky4 for
        // all four seeds, and the other two levels for none of them.
        for (int seed = 1; seed <= 4; seed++)
        {
            GameplayHost.ResetStatics();
            using var g = new GameplayHost();
            g.Host.Engine.Random.Reseed(seed);
            g.Start(3, level);
            var sky = g.Host.Scenes.Active!.Environment.Sky;
            Assert.Equal(dusk, sky == LevelSeletion.Instance!.sky4);
            Assert.Contains(sky, new[] { LevelSeletion.Instance.sky1, LevelSeletion.Instance.sky2, LevelSeletion.Instance.sky3, LevelSeletion.Instance.sky4 });
        }
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(3, 2)]
    [InlineData(5, 2)]
    [InlineData(7, 1)]
    public void The_sky_holds_through_restarts_and_continues_and_the_menu_may_draw_another(int mode, int level)
    {
        // Needs the real menu scene, because the test later opens levels through
        // MainMenu.Instance.
        using var g = new GameplayHost(stubMenu: false);
        g.Set(SavedKeys.Coins, 500);
        g.Start(mode, level);
        string Sky() => g.Host.Scenes.Active!.Environment.Sky.Name;
        string first = Sky();
        for (int i = 0; i < 3; i++)
        {
            g.Controller.Restart();
            g.RunUntilLoad();
            Assert.Equal(first, Sky());
        }
        // The order matters: a checkpoint is reached, the attempt fails, and SetPositionsOfPlayer
        // then continues it by reloading the mode's scene. The sky has to come through that reload
        // as it does through a restart.
        g.Enter(g.Checkpoint(0));
        g.Controller.LevelFail();
        g.Controller.SetPositionsOfPlayer();
        Assert.Equal(ModeCatalogue.ForMode(mode)!.Scene, g.RunUntilLoad());
        Assert.Equal(first, Sky());

        // Each time the menu opens the level, the sky is drawn afresh: over a few visits it differs.
        var seen = new HashSet<string> { first };
        // A fresh draw may repeat the old sky, so up to eight visits are allowed and the loop ends
        // at the first different one.
        for (int visit = 0; visit < 8 && seen.Count == 1; visit++)
        {
            g.Controller.Menu();
            Assert.Equal(ModeCatalogue.MenuScene, g.RunUntilLoad());
            MainMenu.Instance!.LevelHandler(ModeCatalogue.ForMode(mode)!)(level);
            Assert.Equal(ModeCatalogue.ForMode(mode)!.Scene, g.RunUntilLoad());
            seen.Add(Sky());
        }
        Assert.True(seen.Count > 1, $"eight visits from the menu all drew {first}");
    }

    [Fact]
    public void A_scene_opened_directly_plays_level_1_of_its_mode_with_car_1()
    {
        using var g = new GameplayHost();
        // Zero in both fields means that no level and no car has been chosen. Loading the scene
        // without the menu must then fill in 1 for the level and use car1.
        Assert.Equal(0, MainMenu.levelNoMM);
        Assert.Equal(0, MainMenu.carNumber);
        g.Host.Scenes.LoadNow(ModeCatalogue.ForMode(6)!.Scene);
        g.Host.RunFrames(3);
        Assert.Equal("Level 1", g.ActiveLevel.Name);
        Assert.Equal(1, MainMenu.levelNoMM);
        // The saved mode key stays 0 although a mode 6 scene is running, so it cannot be used to
        // tell which mode is being played.
        Assert.Equal(0, g.Get(SavedKeys.Mode));
        Assert.Equal("car1", g.Car.Owner.Name);
        Assert.True(g.Host.Logged("playing level 1"));
        Assert.True(g.Host.Logged("driving car 1"));
    }

    [Theory]
    [InlineData(1, "car1")]
    [InlineData(3, "car3")]
    [InlineData(5, "car5")]
    public void The_showroom_car_is_the_live_one(int carNumber, string expected)
    {
        using var g = new GameplayHost();
        GameSetup.StartLevel(g.Host.Engine, 1, 1, autopilot: false);
        // Set between building the scene and its first frame, so the scene finds this choice when
        // it starts to run.
        MainMenu.carNumber = carNumber;
        g.Host.RunFrames(3);
        // Lists which of the five cars can be found at all, so an extra car fails the test even
        // when the right one is there as well.
        var live = Enumerable.Range(1, 5).Select(n => $"car{n}").Where(n => SceneObject.Find(n) != null).ToList();
        Assert.Equal([expected], live);
        Assert.Equal(expected, g.Car.Owner.Name);
        Assert.Same(g.Car, g.Find(GameplayScene.CameraName).GetComponent<Stuntway.Vehicles.ChaseCamera>()!.Target);
        Assert.Equal("Anim", g.Car.Owner.Tag);
    }

    [Fact]
    public void The_mode_7_scene_draws_one_of_the_first_four_cars()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            GameplayHost.ResetStatics();
            using var g = new GameplayHost();
            g.Host.Engine.Random.Reseed(seed);
            GameSetup.StartLevel(g.Host.Engine, 7, 1, autopilot: false);
            // Car 5 lies outside the range the scene draws from, so a number from 1 to 4
            // afterwards proves that the choice was replaced and not merely kept.
            MainMenu.carNumber = 5;
            g.Host.RunFrames(3);
            Assert.InRange(MainMenu.carNumber, 1, 4);
            Assert.Equal($"car{MainMenu.carNumber}", g.Car.Owner.Name);
            drawn.Add(MainMenu.carNumber);
        }
        // Twelve seeds are tried because two draws may well agree; more than one distinct car is
        // enough.
        Assert.True(drawn.Count > 1, "the draw always gave the same car");
    }

    [Fact]
    public void Other_subsystems_can_add_to_every_gameplay_scene()
    {
        var seen = new List<(int Mode, int Roots)>();
        Action<GameplayScene.Parts> add = p =>
        {
            seen.Add((p.Mode, p.LevelRoots.Count));
            new SceneObject("EnemyPlayer1");
        };
        // The list is static and is used for each gameplay scene built. If the entry were not
        // removed in the finally block, later tests would get an extra EnemyPlayer1 too.
        GameplayScene.Extensions.Add(add);
        try
        {
            using var g = new GameplayHost();
            g.Start(2, 1);
            Assert.NotNull(SceneObject.Find("EnemyPlayer1"));
            // One entry means that the extension ran once for the scene, after the level roots
            // were made: mode 2 passes it all 10.
            Assert.Equal([(2, 10)], seen);
        }
        finally
        {
            GameplayScene.Extensions.Remove(add);
        }
    }
}
