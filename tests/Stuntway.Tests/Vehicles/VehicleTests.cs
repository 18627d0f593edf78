/*
 * Tests how cars behave in the real physics: at rest, at top speed, braking, hitting thin objects,
 * lapping the track and jumping its gap. Flat lays a long straight and replaces the car's input
 * with a script, while the track tests load the game's own scene and find its cars by name. The
 * tests advance the host frame by frame or for a set time and then read the car's state. Flat
 * hands its host to the caller, who must dispose it.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Game;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Vehicles;

public class VehicleTests
{
    /// <summary>A long flat ground, one player car driven by a script.</summary>
    static (HeadlessHost host, VehicleController car) Flat(int carNumber, Func<float, DriveInput> script, Action<Scene>? extra = null)
    {
        VehicleController? car = null;
        var host = EngineTestKit.HostWith(s =>
        {
            var ground = new SceneObject("Ground");
            // A unit box scaled like this reaches from z = -500 to 3500 with its top at y = 0. The
            // longest run, 40 s at 150 km/h, needs about 1,670 m of it.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 1500f);
            ground.Transform.LocalScale = new Vector3(400, 1, 4000);
            ground.AddComponent(new BoxCollider { Friction = 0.9f });
            car = VehicleFactory.Create(carNumber, "Car", new Vector3(0, 0.8f, 0), Quaternion.Identity, isPlayer: true, tag: "Anim");
            extra?.Invoke(s);
        });
        float t = 0f;
        // The script's time is counted in physics steps: it starts at 0 and grows by one fixed
        // step per call, whatever the frame rate.
        car!.StepInput = () => { var d = script(t); t += Clock.FixedDelta; return d; };
        return (host, car);
    }

    static readonly DriveInput FullThrottle = new(0f, 1f, 0f, false, false);

    [Fact]
    public void A_car_at_rest_stays_put_upright_on_its_wheels()
    {
        var (host, car) = Flat(1, _ => default);
        using (host)
        {
            // The car is created at a height of 0.8, so it gets a second to drop onto its wheels
            // before the reference position is taken; otherwise the settling would count as
            // creeping.
            host.RunSeconds(1f);
            var start = car.Transform.Position;
            host.RunSeconds(5f);
            Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.05f, $"crept {Vector3.Distance(start, car.Transform.Position)} m");
            Assert.True(car.Transform.Up.Y > 0.99f);
            Assert.True(car.Grounded);
        }
    }

    [Theory]
    [InlineData(1, 120f)]
    [InlineData(2, 150f)]
    [InlineData(3, 90f)]
    [InlineData(4, 130f)]
    [InlineData(5, 110f)]
    public void Full_throttle_on_the_flat_never_passes_the_top_speed(int carNumber, float top)
    {
        var (host, car) = Flat(carNumber, _ => FullThrottle);
        using (host)
        {
            car.maxspeed = top;
            float highest = 0f;
            // At 60 frames a second this is 40 s. Looking at the speed after each frame also
            // catches a brief overshoot that a reading at the end would miss.
            for (int i = 0; i < 60 * 40; i++)
            {
                host.RunFrames(1);
                highest = MathF.Max(highest, car.speed);
            }
            Assert.True(highest <= top + 0.5f, $"car {carNumber} reached {highest:0.0} km/h with top speed {top}");
            // The lower bound keeps a car that barely moves from passing: for a top speed of 120
            // the highest reading must lie between 108 and 120.5.
            Assert.True(highest >= top * 0.9f, $"car {carNumber} only reached {highest:0.0} km/h of {top}");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void Braking_from_100_kmh_stops_in_a_plausible_distance(int carNumber)
    {
        // The script captures this variable, so setting it to true swaps full throttle for full
        // brake from the next step on.
        bool braking = false;
        var (host, car) = Flat(carNumber, _ => braking ? new DriveInput(0, 0, 1, false, false) : FullThrottle);
        using (host)
        {
            Assert.True(host.RunUntil(() => car.speed >= 100f, 30f), "never reached 100 km/h");
            braking = true;
            var from = car.Transform.Position;
            Assert.True(host.RunUntil(() => car.speed < 1f, 15f), "never stopped");
            float distance = Vector3.Distance(from, car.Transform.Position);
            // From 100 km/h, or 27.8 m/s, 25 m means a mean deceleration of about 15 m/s² and 65 m
            // about 6.
            Assert.InRange(distance, 25f, 65f);
        }
    }

    /// <summary>
    /// Counts entries instead of setting a flag, so a trigger that fires twice for one pass is
    /// caught as well as one that is skipped.
    /// </summary>
    sealed class Hits : Behaviour
    {
        public int Enters;
        public override void OnEnterTrigger(Collider other) => Enters++;
    }

    [Fact]
    public void At_260_kmh_a_car_neither_passes_a_thin_wall_nor_skips_a_thin_trigger()
    {
        Hits? gate = null;
        var (host, car) = Flat(2, _ => default, _ =>
        {
            var trigger = new SceneObject("Gate");
            trigger.Transform.LocalPosition = new Vector3(0, 1, 60);
            trigger.Transform.LocalScale = new Vector3(10, 3, 0.5f);
            trigger.AddComponent(new BoxCollider { IsTrigger = true });
            gate = trigger.AddComponent<Hits>();
            var wall = new SceneObject("Wall");
            wall.Transform.LocalPosition = new Vector3(0, 1.5f, 120);
            wall.Transform.LocalScale = new Vector3(10, 3, 0.3f);
            wall.AddComponent<BoxCollider>();
        });
        using (host)
        {
            host.RunFrames(2);
            // 260 km/h is 72.2 m/s, or about 1.4 m in a 0.02 s step. That is more than the 0.5 m
            // gate or the 0.3 m wall is thick, so checking only where the car is at the end of a
            // step could miss both.
            car.Body!.Velocity = new Vector3(0, 0, 260f / 3.6f);
            host.RunSeconds(3f);
            Assert.Equal(1, gate!.Enters);
            Assert.True(car.Transform.Position.Z < 120f, $"car at z {car.Transform.Position.Z} went through the wall");
        }
    }

    [Fact]
    public void The_computer_car_laps_the_track_without_leaving_the_road()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        host.Scenes.LoadNow(GameSetup.TrackIndex);
        var ai = SceneObject.Find("EnemyPlayer1")!.GetComponent<VehicleController>()!;
        var driver = ai.Owner.GetComponent<AIDriver>()!;
        var path = TrackScene.LoopPath(2f);
        float worst = 0f;
        int lastIndex = 0, wraps = 0, offRoad = 0;
        for (int frame = 0; frame < 60 * 90 && wraps == 0; frame++)
        {
            host.RunFrames(1);
            // A drop of more than 10 means the driver's index has run past the end of the path and
            // begun again, which ends the loop; a small step back is not taken for a lap.
            if (driver.CurrentIndex < lastIndex - 10) wraps++;
            lastIndex = driver.CurrentIndex;
            var p = ai.Transform.Position;
            // Measured on the ground plane only, so the height of the car or of a bank does not
            // count as distance from the path.
            float nearest = path.Min(q => Vector2.Distance(new(p.X, p.Z), new(q.X, q.Z)));
            worst = MathF.Max(worst, nearest);
            // What is under the car must be road, not the grass around it.
            if (frame % 10 == 0 && PhysicsQuery.Raycast(new Vector3(p.X, p.Y - 0.45f, p.Z), new Vector3(0, -1, 0), 3f, out var under)
                && !(under.Collider.Owner.Name.StartsWith("Straight") || under.Collider.Owner.Name.StartsWith("Bank")))
                offRoad++;
        }
        // Only a hit on something not named as road is counted, so a ray that finds nothing within
        // its 3 m adds nothing.
        Assert.Equal(0, offRoad);
        // The loop stops at the first wrap, so 1 means a finished lap and 0 that the 90 s ran out.
        Assert.Equal(1, wraps);
        Assert.True(worst < TrackScene.RoadWidth * 0.5f, $"left the road by {worst - TrackScene.RoadWidth * 0.5f:0.0} m");
        Assert.True(ai.Transform.Up.Y > 0.9f);
    }

    [Fact]
    public void A_car_jumping_the_ramp_gap_lands_upright()
    {
        using var host = new HeadlessHost();
        GameSetup.Install(host.Engine);
        host.Scenes.LoadNow(GameSetup.TrackIndex);
        var car = SceneObject.Find("PlayerCar")!.GetComponent<VehicleController>()!;
        car.Teleport(new Vector3(0, 0.9f, -30f), Quaternion.Identity);
        car.StepInput = () => FullThrottle;
        car.maxspeed = 110f;
        bool airborne = false;
        float peak = 0f;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            host.RunFrames(1);
            var p = car.Transform.Position;
            // Off the ground counts only between 2 m past the kicker's end and the end of the gap,
            // so a hop elsewhere does not pass for the jump.
            if (!car.Grounded && p.Z > TrackScene.KickerEndZ + 2f && p.Z < TrackScene.KickerEndZ + TrackScene.GapLength) airborne = true;
            peak = MathF.Max(peak, car.Transform.Position.Y);
            if (p.Z > 150f) break;
        }
        Assert.True(airborne, $"never flew over the gap (peak height {peak:0.0} m)");
        Assert.True(peak > TrackScene.KickerHeight, $"peak height {peak:0.0} m");
        // Two more seconds let the car come down and settle before its tilt and wheel contact are
        // judged.
        host.RunSeconds(2f);
        Assert.True(car.Transform.Up.Y > 0.9f, $"landed tilted: up = {car.Transform.Up}");
        Assert.True(car.Grounded);
    }

    /// <summary>
    /// A yaw of 10 gives -0.5, so the term opposes the yaw. 330 is 30 degrees to the other side and
    /// 190 is 170 to that side, and both end at the limit of 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(10f, -0.5f)]
    [InlineData(330f, 1f)]
    [InlineData(190f, 1f)]
    public void The_heading_term_follows_the_yaw_side_and_clamps(float yaw, float expected)
    {
        var q = Transform.FromEuler(new Vector3(0, yaw, 0));
        Assert.Equal(expected, VehicleController.HeadingTerm(q, yaw), 3);
    }

    [Fact]
    public void Nan_input_from_a_script_is_refused_naming_the_car()
    {
        var (host, car) = Flat(1, _ => new DriveInput(float.NaN, 1, 0, false, false));
        using (host)
        {
            // Three frames are sure to hold a physics step, in which the script is asked for
            // input. ToString includes inner exceptions, so the car's name is found even if the
            // error is wrapped on its way out.
            var e = Assert.ThrowsAny<Exception>(() => host.RunFrames(3));
            Assert.Contains("'Car'", e.ToString());
        }
    }
}
