/*
 * Places cars near the finish line or near each other in a running race and lets the physics carry
 * them into the triggers, then reads the outcome from panels, sensors and mesh parts. Race brings
 * a level past its intro, and RaceFixture.Launch sets a car's position and its speed along +z. A
 * sensor that has gone inactive is the sign that the finish has fired. Outcomes such as
 * GamePlay.FailReason and PlayerMAp.complete are static, while the rest is read from the host that
 * each test creates and disposes.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Race;

/// <summary>The computer cars' triggers, reached by driving through the real physics.</summary>
public class AITriggerTests
{
    /// <summary>
    /// The skip starts the rivals' drivers, so they are already under way when this returns. Tests
    /// therefore place the cars they need with RaceFixture.Launch instead of relying on where the
    /// cars happen to be.
    /// </summary>
    static GameplayHost Race(int mode = 2, int level = 1)
    {
        var g = new GameplayHost();
        g.Start(mode, level, frames: 1);
        g.Host.ClickButton("SkipButton");
        g.Host.RunSeconds(7f); // past the grid hold
        return g;
    }

    [Fact]
    public void A_rival_reaching_the_finish_first_fails_the_level_in_that_step()
    {
        using var g = Race();
        var rival = RaceFixture.Rival(g, 1);
        var sensor = rival.Owner.FindChild("FinishSensor")!;
        // At 12 m/s the rival needs about half a second for its 6 m, while the player stands 40 m
        // back in the other lane and cannot get there first.
        RaceFixture.Launch(rival, RaceFixture.BeforeFinish(g, 6f, 3f), 12f);
        RaceFixture.Launch(g.Car, RaceFixture.BeforeFinish(g, 40f, -3f), 0f);
        // The panel is checked before each frame while the sensor is still on, so the sensor going
        // off and the panel opening must fall within the same frame. The 120 frames only bound the
        // wait; the assertion after the loop catches a rival that never arrives.
        for (int i = 0; i < 120 && sensor.ActiveSelf; i++)
        {
            Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
            g.Host.RunFrames(1);
        }
        Assert.False(sensor.ActiveSelf);
        Assert.True(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.Equal(0f, g.TimeScale);
        Assert.Equal(AICarFinish.Reason, GamePlay.FailReason);
        Assert.True(PlayerMAp.complete);
        Assert.Equal(0, g.Get(SavedKeys.CameraChecking));
    }

    [Fact]
    public void A_rival_arriving_after_the_players_finish_triggers_nothing()
    {
        using var g = Race();
        RaceFixture.Launch(g.Car, RaceFixture.BeforeFinish(g, 5f, -3f), 12f);
        // The player's finish must have fired before the rival is launched, or the rival could win
        // and fail the level instead.
        Assert.True(g.Host.RunUntil(() => !g.LevelPart("Finish").ActiveSelf, 3f), $"the player's car never reached the finish: {g.Car.Transform.Position} v {g.Car.Body!.Velocity} finish {LevelRoot.Active!.Data.Finish.Position} {g.Car.Owner.Name}");
        var rival = RaceFixture.Rival(g, 1);
        RaceFixture.Launch(rival, RaceFixture.BeforeFinish(g, 5f, 3f), 12f);
        g.RunGameSeconds(3f); // past the delayed completion
        // Proves that the rival really crossed, from 5 m before the line to more than 5 m after
        // it. Otherwise the untouched sensor and the null CrossedAt below would mean nothing.
        Assert.True(rival.Transform.Position.Z > LevelRoot.Active!.Data.Finish.Position.Z + 5f, $"the rival did not cross the line: {rival.Transform.Position} finish {LevelRoot.Active!.Data.Finish.Position} car {g.Car.Transform.Position}");
        Assert.Null(rival.Owner.GetComponent<AICarsStop>()!.CrossedAt);
        Assert.True(rival.Owner.FindChild("FinishSensor")!.ActiveSelf);
        Assert.False(g.Controller.levelFailPanel!.ActiveSelf);
        Assert.True(g.Controller.levelCompletePanel!.ActiveSelf);
    }

    [Fact]
    public void A_rival_past_the_line_coasts_undriven_under_drag_2_5()
    {
        using var g = Race(3, 1);
        var rival = RaceFixture.Rival(g, 2);
        RaceFixture.Launch(rival, RaceFixture.BeforeFinish(g, 4f, 3f), 20f);
        // Waits for both signs of the crossing, because the drivers and the vehicle are checked
        // straight afterwards.
        Assert.True(g.Host.RunUntil(() => rival.Owner.GetComponent<AICarsStop>()!.CrossedAt != null && !rival.Owner.FindChild("FinishSensor")!.ActiveSelf, 2f));
        Assert.False(rival.Owner.GetComponent<AIDriver>()!.Enabled);
        Assert.False(rival.Enabled);
        // The level is lost (time stands still): let it run on to see the coast.
        g.Host.Clock.TimeScale = 1f;
        float before = rival.Body!.Velocity.Length();
        var z = rival.Transform.Position.Z;
        g.Host.RunSeconds(0.5f);
        Assert.True(rival.Transform.Position.Z > z + 2f, $"the car stopped dead instead of rolling on: {z} -> {rival.Transform.Position} v {rival.Body.Velocity} before {before} scale {g.TimeScale}");
        // Drag 2.5 alone leaves 1.05^-25 = 30 % of the speed after 25 steps of 0.02 s; the road only takes more.
        float left = rival.Body.Velocity.Length() / before;
        // The bound works as a ceiling: a car still under power, or with less drag, would keep
        // more than 30 % of its speed.
        Assert.True(left < 0.3f, $"the car kept {left:P0} of its speed over 0.5 s of coasting");
    }

    [Fact]
    public void Each_rival_turns_see_through_while_the_players_car_is_in_its_zone()
    {
        using var g = Race(3, 1);
        var r1 = RaceFixture.Rival(g, 1).Owner;
        var r2 = RaceFixture.Rival(g, 2).Owner;
        var mesh1 = r1.FindChild("SeeThroughZone")!.GetComponent<AICarMesh>()!;
        var mesh2 = r2.FindChild("SeeThroughZone")!.GetComponent<AICarMeshRed>()!;
        // With the drivers off the rivals stay where they are put, so only the player's car moves
        // between zones.
        RaceIntro.Drivers(false, r1, r2);
        var at = new Vector3(20f, 0f, 60f) + LevelRoot.Active!.Data.StartPoint1.Position;
        RaceFixture.Launch(RaceFixture.Rival(g, 1), at + new Vector3(-3f, CarPlacement.Lift, 0), 0f);
        RaceFixture.Launch(RaceFixture.Rival(g, 2), at + new Vector3(-3f, CarPlacement.Lift, 40f), 0f);
        RaceFixture.Launch(g.Car, at + new Vector3(-3f, CarPlacement.Lift, -20f), 0f);
        // The cars stand at z offsets 0, 40 and -20, which leaves the player 20 m behind rival 1
        // and outside both zones. This is the solid state the later steps are compared with.
        g.Host.RunSeconds(0.5f);
        Assert.True(mesh1.Body!.ActiveSelf && mesh2.Body!.ActiveSelf);

        // Just behind rival 1, in its zone: only rival 1 is seen through, and all three of its parts.
        RaceFixture.Launch(g.Car, r1.Transform.Position + new Vector3(0, 0, -6f), 0f);
        g.Host.RunSeconds(0.2f);
        Assert.False(mesh1.Body.ActiveSelf || mesh1.Glass!.ActiveSelf || mesh1.Interior!.ActiveSelf);
        Assert.True(mesh1.BodyTrns!.ActiveSelf && mesh1.GlassTrns!.ActiveSelf && mesh1.InteriorTrns!.ActiveSelf);
        Assert.True(mesh2.Body.ActiveSelf);
        Assert.False(mesh2.BodyTrns!.ActiveSelf);

        // On to rival 2: rival 1 comes back, rival 2 goes see-through.
        RaceFixture.Launch(g.Car, r2.Transform.Position + new Vector3(0, 0, -6f), 0f);
        // The rivals are 40 m apart, so 6 m behind rival 2 is 34 m past rival 1. One move thus
        // tests both leaving a zone and entering one.
        g.Host.RunSeconds(0.2f);
        Assert.True(mesh1.Body.ActiveSelf && mesh1.Glass.ActiveSelf && mesh1.Interior.ActiveSelf);
        Assert.False(mesh1.BodyTrns.ActiveSelf);
        Assert.False(mesh2.Body.ActiveSelf);
        Assert.True(mesh2.BodyTrns.ActiveSelf);
    }

    [Fact]
    public void Only_the_players_car_turns_a_rival_see_through()
    {
        using var g = Race(3, 1);
        var r1 = RaceFixture.Rival(g, 1);
        var r2 = RaceFixture.Rival(g, 2);
        // Neither rival may drive off, or rival 2 could leave the zone before the check and the
        // test would pass for the wrong reason.
        RaceIntro.Drivers(false, r1.Owner, r2.Owner);
        var mesh1 = r1.Owner.FindChild("SeeThroughZone")!.GetComponent<AICarMesh>()!;
        // Rival 2 parked in rival 1's zone.
        RaceFixture.Launch(r2, r1.Transform.Position + new Vector3(0, 0, -6f), 0f);
        g.Host.RunSeconds(0.3f);
        Assert.True(mesh1.Body!.ActiveSelf);
        Assert.False(mesh1.BodyTrns!.ActiveSelf);
    }
}
