/*
 * Runs whole traffic missions in a headless host and checks how traffic cars behave over many
 * physics steps. Each test starts a mission through TrafficHost and picks out cars from the
 * running traffic. It then advances frames, up to a limit, until a state is reached, and compares
 * positions, speeds or counters with values noted beforehand. Forward is +Z, so a smaller Z is
 * further back on the road.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The traffic itself: wrecks, lane changes, recycling, all through the physics steps.</summary>
public class TrafficSystemTests
{
    [Fact]
    public void A_hit_pushes_the_player_on_and_the_hit_car_drifts_to_a_stop()
    {
        using var t = new TrafficHost();
        t.Start(2);
        t.HoldTraffic();
        var c = t.NextCar();
        var p = t.Car.Transform.Position;
        // The car starts 14 m behind on the player's own X at 20 m/s. Against a standing player
        // the gap closes in about 0.7 s, inside the two seconds allowed below.
        c.Body.Teleport(new Vector3(p.X, 0, p.Z - 14f), Quaternion.Identity);
        c.Body.Velocity = new Vector3(0, 0, 20f);
        Assert.True(t.Host.RunUntil(() => c.Wrecked, 2f));
        t.Host.RunFrames(10);
        // Momentum shared: the player's car is shoved forward, the rammer has lost speed.
        Assert.True(t.Car.Body!.Velocity.Z > 4f, $"player at {t.Car.Body.Velocity.Z:0.0} m/s");
        Assert.True(c.Body.Velocity.Z < 17f, $"rammer at {c.Body.Velocity.Z:0.0} m/s");
        var hitAt = c.Position;
        // The player stops, so the wreck stays in the traffic's window (a car left far behind is recycled).
        t.Car.brakeInput = 1f;
        t.Traffic.Enabled = true;
        t.Host.RunSeconds(10f);
        Assert.True(c.Wrecked);
        Assert.True(c.Body.Velocity.Length() < 0.5f, $"still at {c.Body.Velocity.Length():0.00} m/s");
        // hitAt was noted ten frames after the hit, so the drift during those frames does not
        // count towards the 3 m.
        Assert.True(c.Position.Z - hitAt.Z > 3f, $"stopped dead after {c.Position.Z - hitAt.Z:0.0} m instead of drifting");
    }

    [Fact]
    public void A_lane_change_is_signalled_on_its_side_before_the_car_moves_over()
    {
        using var t = new TrafficHost();
        t.Start(10);
        var traffic = t.Traffic;
        TrafficCar? mover = null;
        // The condition also stores its find: mover stays null until some car is signalling, and
        // then holds that car for the rest of the test.
        Assert.True(t.Host.RunUntil(() => (mover = traffic.Cars.FirstOrDefault(c => c.State == TrafficState.Signalling)) != null, 60f), "nobody changed lanes in a minute");
        var car = mover!;
        float x0 = car.Position.X;
        // While a car signals, Lane already holds the target and FromLane the lane it still drives
        // in. Going from lane 2 to lane 1 is therefore a move to the left.
        bool left = car.Lane < car.FromLane;
        int target = car.Lane;
        Assert.InRange(x0, traffic.LaneX(car.FromLane) - 0.15f, traffic.LaneX(car.FromLane) + 0.15f);
        bool sawBlinker = false;
        for (int i = 0; i < 50 && car.State == TrafficState.Signalling; i++)
        {
            // The lamp only has to be seen lit once, since it may be dark in a given frame. The
            // lamp on the other side must be dark in each sampled frame.
            sawBlinker |= (left ? car.BlinkLeft : car.BlinkRight)!.ActiveSelf;
            Assert.False((left ? car.BlinkRight : car.BlinkLeft)!.ActiveSelf);
            Assert.InRange(car.Position.X, x0 - 0.15f, x0 + 0.15f);
            t.Host.RunFrames(1);
        }
        Assert.True(sawBlinker);
        if (car.State == TrafficState.Cruising) return; // the gap closed during the signal: it stayed (also allowed)
        Assert.True(t.Host.RunUntil(() => car.State == TrafficState.Cruising, 6f));
        Assert.InRange(car.Position.X, traffic.LaneX(target) - 0.1f, traffic.LaneX(target) + 0.1f);
        Assert.False(car.BlinkLeft!.ActiveSelf || car.BlinkRight!.ActiveSelf);
    }

    [Fact]
    public void Cars_left_behind_are_put_back_ahead_beyond_the_haze_from_the_same_pool()
    {
        using var t = new TrafficHost();
        t.Start(7);
        var traffic = t.Traffic;
        // The pool is counted by child objects, so an equal count afterwards means that recycling
        // left no additional car behind.
        int pool = traffic.Owner.ChildCount;
        int recycled = traffic.Recycled;
        // The player jumps 3 km down the road: every car is now far behind.
        var p = t.Car.Transform.Position;
        t.Car.Teleport(new Vector3(p.X, p.Y, 3000f), Quaternion.Identity);
        t.Host.RunFrames(3);
        Assert.Equal(pool, traffic.Owner.ChildCount);
        // Integer division: with 9 cars, 4 recycled ones would be enough.
        Assert.True(traffic.Recycled - recycled >= traffic.Cars.Length / 2);
        foreach (var c in traffic.Cars.Where(c => c.State != TrafficState.Parked))
        {
            float ahead = c.Position.Z - 3000f;
            Assert.InRange(ahead, TrafficSystem.SpawnNear - 5f, TrafficSystem.SpawnFar + 5f);
            Assert.True(ahead > TrafficScene.FogEnd, "a car reappeared inside the visible range");
        }
    }
}
