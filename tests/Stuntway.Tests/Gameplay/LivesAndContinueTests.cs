/*
 * Plays levels through a GameplayHost to check what a lost life, a failure and a continue do to
 * the hearts, the coins, the car's place and the number of scene loads. A test starts a level,
 * causes hits with HitHazard or DriveInto, then runs the host until the reload or the failed panel
 * shows. The saved AutoStart value counts the lives used, from 0 to 2, and the hearts are drawn
 * from it after a load. Failure stops game time, so waits that cross it must use the host's real
 * seconds, as RunGameSeconds would not get past it. The checkpoint and continue state is static
 * and outlives a scene load, which is why tests read it directly on GamePlay and
 * CheckpointController.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

public class LivesAndContinueTests
{
    /// <summary>
    /// Looks the three hearts up by name in a fixed order and writes a dot for one that is not
    /// found, so two lives left reads "♥♥.". It describes the scene at this moment, so after a hit
    /// it has to wait for the reload.
    /// </summary>
    static string Hearts(GameplayHost g) =>
        string.Concat(new[] { "LifeHeart1", "LifeHeart2", "LifeHeart3" }.Select(h => SceneObject.Find(h) != null ? "♥" : "."));

    [Fact]
    public void Each_hazard_hit_costs_a_heart_and_the_third_fails_the_level()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 0);
        g.Start(1, 3);
        Assert.Equal("♥♥♥", Hearts(g));

        g.HitHazard();
        // The life is counted by the hit itself, ahead of the reload; the hearts are compared
        // after it.
        Assert.Equal(1, g.Get(SavedKeys.AutoStart));
        g.RunUntilLoad();
        Assert.Equal("♥♥.", Hearts(g));

        g.HitHazard();
        g.RunUntilLoad();
        Assert.Equal("♥..", Hearts(g));
        Assert.Equal(2, g.Get(SavedKeys.AutoStart));

        g.HitHazard();
        // The panel comes about two seconds after the last hit: still hidden at 1.9, shown by 2.1.
        g.RunGameSeconds(1.9f);
        Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
        g.Host.RunSeconds(0.2f); // the failure stops game time, so count real time here
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        Assert.Equal(0, g.Get(SavedKeys.AutoStart)); // reset by the failure, never raised to 3
        Assert.Equal("Hit a hazard three times", GamePlay.FailReason);
        Assert.Equal("Hit a hazard three times", g.FailReasonShown);
    }

    /// <summary>Lets the car go a few metres before what ends a life here, heading into it; the physics does the rest.</summary>
    internal static void DriveInto(GameplayHost g, string what)
    {
        // Reads the layout of the level now running, so the level must have been started, and
        // after a reload the new one must be up, before this is called.
        var data = LevelRoot.Active!.Data;
        // Turns Euler angles into the direction the object faces; with no rotation that is +Z, the
        // way the course runs from its start.
        static Vector3 Forward(Vector3 euler) => Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(euler));
        switch (what)
        {
            case "sea":
            {
                // Well beside the course, a few metres over the water, falling.
                var p = data.StartPoint1.Position + new Vector3(300f, 0, 0);
                // The height is measured from the water and not from the start point, so the drop
                // is 4 m whatever height the course has.
                g.Launch(new Vector3(p.X, GameplayScene.WaterLevel + 4f, p.Z), new Vector3(0, -1, 0));
                break;
            }
            case "hazard":
            {
                var h = data.Hazards[0];
                var f = Forward(h.Rotation);
                // Starts 6 m before the near face and not 6 m from the centre: a hazard 4 m deep
                // puts the car 2 + 6 = 8 m back along its facing.
                g.Launch(h.Position - f * (h.Size.Z * 0.5f + 6f), f);
                break;
            }
            default:
            {
                // Any word other than "sea" and "hazard" ends up here, and the level must have at
                // least one fire, or the index throws.
                var v = data.Fire[0];
                var f = Forward(v.Rotation);
                g.Launch(v.Position - f * (v.Size.Z * 0.5f + 6f), f);
                break;
            }
        }
    }

    /// <summary>What ended each life, in order (the last one ends the level); what the failed panel then says and the hearts it shows.</summary>
    [Theory]
    [InlineData("sea sea sea", "Into the sea", "...")]
    [InlineData("hazard hazard hazard", "Hit a hazard three times", "...")]
    [InlineData("hazard hazard sea", "Into the sea", "...")]
    [InlineData("sea sea hazard", "Hit a hazard on the last life", "...")]
    [InlineData("fire", "Into the fire", "♥♥♥")]
    [InlineData("sea fire", "Into the fire", "♥♥.")]
    public void The_failed_panel_says_what_ended_the_level_and_the_hearts_show_the_lives_left(string ends, string reason, string hearts)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 0); // each lost life starts the level over
        g.Start(1, 7);
        // The last word ends the level and the ones before it cost a life each: "hazard hazard
        // sea" loops twice and then fails in the sea, while "fire" skips the loop.
        var what = ends.Split(' ');
        for (int i = 0; i < what.Length - 1; i++)
        {
            // Counted before the drive, so the wait below ends on the reload this life causes and
            // not on an earlier one.
            int loads = g.LoadCount;
            DriveInto(g, what[i]);
            Assert.True(g.Host.RunUntil(() => g.LoadCount > loads, 4f), $"driving into the {what[i]} cost no life");
            // Lets the reloaded level run a little before its count is read and the next drive
            // takes positions from it.
            g.Host.RunFrames(2);
            // Reads 1 after the first life and 2 after the second; the last one is left out, since
            // the failure sets the count back to 0.
            Assert.Equal(i + 1, g.Get(SavedKeys.AutoStart));
        }
        DriveInto(g, what[^1]);
        // The failure stops game time: real time here.
        Assert.True(g.Host.RunUntil(() => g.Controller.levelFailPanel!.ActiveSelf, 6f), $"driving into the {what[^1]} did not fail the level");
        Assert.Equal(reason, g.FailReasonShown);
        // Fire fails the level at once and takes no heart, so "fire" still shows three and "sea
        // fire" two. Sea and hazard fail it by using up the third life, which leaves none.
        Assert.Equal(hearts, Hearts(g));
    }

    [Fact]
    public void Hits_while_one_is_being_handled_count_once()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 0);
        g.Start(1, 3);
        g.HitHazard();
        g.HitHazard();
        g.HitHazard();
        // The test runs no time between the three calls, so the later two meet a hit still in
        // progress. If they counted as well, one crash could use up the whole attempt.
        Assert.Equal(1, g.Get(SavedKeys.AutoStart));
    }

    [Fact]
    public void A_level_started_with_two_lives_used_fails_at_the_first_hit()
    {
        using var g = new GameplayHost();
        // Starts the level directly instead of through the host's Start, so the used lives can be
        // saved before the first frames build the scene and draw its hearts.
        GameSetup.StartLevel(g.Host.Engine, 1, 3, autopilot: false);
        g.Set(SavedKeys.AutoStart, 2);
        g.Host.RunFrames(2);
        Assert.Equal("♥..", Hearts(g));
        g.HitHazard();
        // Real seconds, just past the two-second delay, because the failure stops game time on the
        // way.
        g.Host.RunSeconds(2.1f);
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
    }

    [Fact]
    public void A_lost_life_with_coins_continues_at_the_checkpoint_after_the_reload()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 50);
        g.Start(1, 3);
        var checkpoint = g.Checkpoint(0);
        // Place and heading are read before the checkpoint is entered, as entering hides it and
        // the reload then replaces the whole scene.
        var place = checkpoint.Transform.Position;
        var heading = checkpoint.Transform.Rotation;
        g.Enter(checkpoint);
        Assert.True(CheckpointController.isCheckpoint);
        Assert.False(checkpoint.ActiveSelf);

        g.HitHazard();
        // The price of 20 is taken at the hit, 50 - 20 = 30, and the request to resume is saved
        // for the scene that loads next.
        Assert.Equal(30, g.Get(SavedKeys.Coins));
        Assert.Equal(1, g.Get(SavedKeys.CameraChecking));
        Assert.True(GamePlay.carai);
        g.RunUntilLoad();

        // The request has been used up by the load, so a later restart does not move the car
        // again.
        Assert.False(GamePlay.isCheck);
        Assert.True(Vector3.Distance(place, g.Car.Transform.Position) < 0.5f, $"car at {g.Car.Transform.Position}, checkpoint at {place}");
        Assert.True(Quaternion.Dot(heading, g.Car.Transform.Rotation) > 0.999f);
        // The car is held still at the checkpoint first and handed back to the physics within 0.35
        // s of game time.
        Assert.True(g.Car.Body!.IsKinematic);
        Assert.Equal("♥♥.", Hearts(g));
        g.RunGameSeconds(0.35f);
        Assert.False(g.Car.Body!.IsKinematic);
        // A resumed run chooses no start point.
        Assert.False(g.LevelPart("StartPoint1").ActiveSelf || g.LevelPart("StartPoint2").ActiveSelf);
    }

    [Fact]
    public void A_lost_life_with_too_few_coins_starts_the_level_over_with_the_life_gone()
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 10);
        g.Start(1, 3);
        var start = g.Car.Transform.Position;
        g.Enter(g.Checkpoint(0));
        g.HitHazard();
        // 10 coins do not cover the price of 20, so no resume is requested even though a
        // checkpoint was reached.
        Assert.Equal(0, g.Get(SavedKeys.CameraChecking));
        g.RunUntilLoad();
        Assert.Equal(10, g.Get(SavedKeys.Coins));
        Assert.Equal(1, g.Get(SavedKeys.AutoStart));
        // The 20 m leave room for the car to settle or roll after the load. The check can tell the
        // start from the checkpoint as long as the checkpoint lies further along than that.
        Assert.True(g.Car.Transform.Position.Z < start.Z + 20f, "the car should be back at the start");
    }

    /// <summary>What a lost life cost besides the heart is said on screen: the coins of a checkpoint continue, or the restart for want of them.</summary>
    [Theory]
    [InlineData(1, 3, 50, true, true, false)]
    [InlineData(1, 3, 10, true, false, true)]
    [InlineData(1, 3, 50, false, false, false)]
    [InlineData(2, 1, 50, true, true, false)] // put back in place, no reload
    [InlineData(2, 1, 10, true, false, true)]
    public void A_lost_life_says_what_it_cost(int mode, int level, int coins, bool reached, bool coinsShown, bool restartShown)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, coins);
        g.Start(mode, level);
        // Without a checkpoint there is nothing to buy: 50 coins stay 50, and neither the price
        // nor the restart message is shown.
        if (reached) g.Enter(g.Checkpoint(0));
        g.HitHazard();
        bool sawCoins = false, sawRestart = false, sawLife = false;
        // The condition returns false on purpose, so the host runs the full 1.5 s and looks again
        // on each check. The flags keep what was seen once, which catches a message that has gone
        // by the end or that a reload removed.
        g.Host.RunUntil(() =>
        {
            sawLife |= SceneObject.Find("LifeLostMsg") != null;
            // A missing object or text gives null, which does not equal the price, so no separate
            // check is needed.
            sawCoins |= SceneObject.Find("LifeLostCoins")?.GetComponentInChildren<UiText>()?.Text == "-20 coins";
            sawRestart |= SceneObject.Find("RestartMsg") != null;
            return false;
        }, 1.5f);
        Assert.True(sawLife);
        Assert.Equal(coinsShown, sawCoins);
        Assert.Equal(restartShown, sawRestart);
        // With a paid continue 50 becomes 30; in the other cases the coins are untouched.
        Assert.Equal(coinsShown ? coins - 20 : coins, g.Get(SavedKeys.Coins));
        if (restartShown)
        {
            // Some children carry no text, hence the null checks; the first text that mentions
            // coins has to name the price.
            Assert.Contains("20 coins", g.Find("RestartMsg").Children.Select(c => c.GetComponent<UiText>()?.Text).First(t => t?.Contains("coins") == true));
            g.RunGameSeconds(PlayerScript.RestartMessageSeconds + 0.2f);
            Assert.Null(SceneObject.Find("RestartMsg"));
        }
    }

    [Fact]
    public void In_the_multiplayer_scene_a_lost_life_puts_the_car_back_without_a_reload()
    {
        using var g = new GameplayHost();
        // The rest of the test rests on mode 2 being this scene, so a change in the catalogue
        // fails here with a clear cause.
        Assert.Equal("Multiplayer", ModeCatalogue.ForMode(2)!.SceneName);
        g.Set(SavedKeys.Coins, 50);
        g.Start(2, 1);
        var checkpoint = g.Checkpoint(0);
        var place = checkpoint.Transform.Position;
        g.Enter(checkpoint);
        // Moves the car 120 m past the checkpoint, so finding it there after the hit proves that
        // it was put back and had not simply stayed.
        g.Car.Teleport(place + new Vector3(0, 0, 120f), Quaternion.Identity);
        int loads = g.LoadCount;

        g.HitHazard();
        Assert.Equal(30, g.Get(SavedKeys.Coins));
        Assert.Equal(1, g.Get(SavedKeys.CameraChecking));
        Assert.True(Vector3.Distance(place, g.Car.Transform.Position) < 0.5f);
        Assert.True(g.Controller.waitMsg!.ActiveSelf);
        // The car is back already; a request left standing would also move the car of the next restart.
        Assert.False(GamePlay.isCheck);
        g.RunGameSeconds(2.1f);
        Assert.False(g.Controller.waitMsg!.ActiveSelf);
        // No load has happened in over two seconds, so the life was settled within the running
        // scene.
        Assert.Equal(loads, g.LoadCount);
        Assert.Equal("♥♥.", Hearts(g));

        // Hits count again once the car is back.
        g.HitHazard();
        // A second life is counted, which shows that the first hit is finished with; while it was
        // being handled this one would have been ignored.
        Assert.Equal(2, g.Get(SavedKeys.AutoStart));
    }

    /// <summary>
    /// The cases sit on both sides of the price: 19 is one short, 25 is enough but has no
    /// checkpoint, and 20 is exactly enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(19, true, 19, "NoCoinsMsg", false)]
    [InlineData(25, false, 25, "NoCheckpointMsg", false)]
    [InlineData(20, true, 0, null, true)]
    public void A_bought_continue_costs_20_coins_and_needs_a_checkpoint(int coins, bool reached, int coinsAfter, string? message, bool reloads)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, coins);
        g.Start(1, 4);
        var place = g.Checkpoint(0).Transform.Position;
        if (reached) g.Enter(g.Checkpoint(0));
        // Fails the level directly without using a life, so this test is about the purchase alone.
        g.Controller.LevelFail();
        int loads = g.LoadCount;

        g.Controller.SetPositionsOfPlayer();
        Assert.Equal(coinsAfter, g.Get(SavedKeys.Coins));
        // Buying a continue is ordinary play, not a fault.
        Assert.DoesNotContain(g.Host.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        if (message != null) Assert.True(g.Find(message).ActiveSelf);
        g.Host.RunFrames(3);
        // A purchase causes one load and no more; a refusal causes none.
        Assert.Equal(reloads ? loads + 1 : loads, g.LoadCount);
        if (reloads)
        {
            Assert.Equal(1f, g.TimeScale);
            Assert.True(Vector3.Distance(place, g.Car.Transform.Position) < 0.5f);
            // A failure leaves the count of used lives at 0, so the bought attempt begins with a
            // full set.
            Assert.Equal("♥♥♥", Hearts(g));
        }
        else
        {
            // The failed panel stays, time stays stopped, and so does the message.
            Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
            Assert.Equal(0f, g.TimeScale);
            // Longer than the message stays up in a running game, to show that stopped time holds
            // it on screen.
            g.Host.RunSeconds(3f);
            Assert.True(g.Find(message!).ActiveSelf);
        }
    }

    [Fact]
    public void Passing_two_checkpoints_remembers_the_second()
    {
        using var g = new GameplayHost();
        g.Start(1, 4);
        g.Enter(g.Checkpoint(0));
        var second = g.Checkpoint(1);
        g.Enter(second);
        // The object and its position are kept separately and have to move on together, or a
        // continue would mix two checkpoints.
        Assert.Same(second, CheckpointController.tempPos);
        Assert.Equal(second.Transform.Position, CheckpointController.Pos);
        Assert.True(g.Find("CheckpointMsg").ActiveSelf);
        g.RunGameSeconds(2.05f);
        Assert.Null(SceneObject.Find("CheckpointMsg"));
    }

    [Fact]
    public void A_restart_after_a_checkpoint_starts_from_the_start_again()
    {
        using var g = new GameplayHost();
        g.Start(1, 4);
        g.Enter(g.Checkpoint(0));
        g.Controller.Restart();
        g.RunUntilLoad();
        // After a restart the car itself takes the place of the remembered checkpoint, so the
        // position kept is that of the start.
        Assert.Same(g.Car.Owner, CheckpointController.tempPos);
        Assert.Equal(g.Car.Transform.Position.Z, CheckpointController.Pos.Z, 0.5f);
        Assert.True(CheckpointController.Pos.Z < 20f);
    }

    /// <summary>Mode, level; whether a lost life puts the car back without a reload, whether a reload for a continue resumes at the checkpoint.</summary>
    [Theory]
    [InlineData(1, 3, false, true)]
    [InlineData(2, 1, true, false)] // "Multiplayer"
    [InlineData(3, 1, false, true)]
    [InlineData(5, 2, false, true)]
    [InlineData(6, 1, false, true)]
    [InlineData(7, 1, true, true)] // "NewMasterModeOrvask_GamePlay"
    public void Each_scene_continues_by_its_own_rules(int mode, int level, bool inPlace, bool resumesAtCheckpoint)
    {
        using var g = new GameplayHost();
        g.Set(SavedKeys.Coins, 100);
        g.Start(mode, level);
        var place = g.Checkpoint(0).Transform.Position;
        g.Enter(g.Checkpoint(0));
        // 60 m further on, so the distance check after the hit cannot pass with a car that was
        // never moved.
        g.Car.Teleport(place + new Vector3(0, 0, 60f), Quaternion.Identity);
        int loads = g.LoadCount;
        g.HitHazard();
        g.Host.RunFrames(3);
        // Three frames are enough for a reload to show in the count, so an unchanged count means
        // the car was put back in the running scene.
        Assert.Equal(inPlace ? loads : loads + 1, g.LoadCount);
        Assert.True(Vector3.Distance(place, g.Car.Transform.Position) < 0.5f, $"car at {g.Car.Transform.Position} after the lost life");

        // The bought continue always reloads; the scene's rule says where the car then stands.
        g.Enter(g.Checkpoint(0).ActiveSelf ? g.Checkpoint(0) : g.Checkpoint(1));
        // Read again because the checkpoint just entered may be the second one.
        place = CheckpointController.Pos;
        g.Controller.LevelFail();
        g.Controller.SetPositionsOfPlayer();
        g.RunUntilLoad();
        // Compared with the expected flag so that the false case is tested too: in mode 2 the car
        // must not stand at the checkpoint after the reload.
        Assert.Equal(resumesAtCheckpoint, Vector3.Distance(place, g.Car.Transform.Position) < 0.5f);
    }
}
