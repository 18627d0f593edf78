/*
 * Lets a real car fall or drive on flat ground in a bare scene and checks what is shown to the
 * player: the stunt words, the roll count, the car's lights and the finish camera. Drop builds the
 * scene for the stunt and light tests, and they then replace the car's input or spin before
 * stepping time. The camera test builds its own longer ground and stops the chase camera by hand.
 * Both clear the game's static state before the scene is made, because results such as
 * StuntRun.Meter are held there.
 */
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Presentation;
using Stuntway.Game;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Gameplay;

public class StuntFeedbackTests
{
    /// <summary>Flat ground, one car let go at a height and a roll, the stunt read-out watching it.</summary>
    static (HeadlessHost, VehicleController, StuntFeedback) Drop(float height, float rollDegrees, Vector3? sun = null)
    {
        GameplayHost.ResetStatics();
        VehicleController? car = null;
        StuntFeedback? fb = null;
        var host = EngineTestKit.HostWith(s =>
        {
            // Only a given direction is set; otherwise the scene keeps its own sun.
            if (sun is { } d) s.Environment.SunDirection = d;
            var ground = new SceneObject("Ground");
            // The slab is 1 m thick, so this puts its top face at y = 0 and makes the drop height
            // a height above ground.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(200, 1, 200);
            ground.AddComponent(new BoxCollider { Friction = 0.9f });
            car = VehicleFactory.Create(1, "Car", new Vector3(0, height, 0), Transform.FromEuler(new Vector3(0, 0, rollDegrees)), isPlayer: true, tag: "Anim");
            fb = StuntFeedback.Attach([car]);
        });
        // No steering, throttle or brake, so the fall is decided by height and roll alone.
        car!.StepInput = () => default;
        return (host, car, fb!);
    }

    /// <summary>
    /// A 7 m fall takes about 1.2 s, and the wheels touch a little before the car's origin would
    /// reach the ground, hence 1.1. The 95 degree case lands on its side and gets its air time
    /// without the clean landing; the short hop and the landing on the roof show nothing.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0f, "")]
    [InlineData(7f, 0f, "AIR 1.1 s CLEAN LANDING  +262")]
    [InlineData(5.5f, 175f, "")]
    [InlineData(4.5f, 95f, "AIR 0.9 s +86")]
    public void A_real_jump_gets_its_air_time_and_a_level_landing_is_called_clean(float height, float roll, string expected)
    {
        var (host, _, fb) = Drop(height, roll);
        using (host)
        {
            string seen = "";
            // Stops at the first words shown. When none are expected it runs the full 3 s, which
            // proves that nothing came up.
            for (int i = 0; i < 60 * 3 && seen == ""; i++)
            {
                host.RunFrames(1);
                seen = fb.Shown;
            }
            Assert.Equal(expected, seen);
            host.RunSeconds(StuntFeedback.ShowSeconds + 0.5f);
            Assert.Equal("", fb.Shown);
        }
    }

    [Theory]
    [InlineData(1.2f, 0f, 0, 0, false)]   // a hop: nothing
    [InlineData(14f, 10f, 1, 1, false)]   // spun about its length: one full turn, down on its wheels
    [InlineData(14f, 6f, 0, 0, true)]     // too slow for the whole turn: down on its side, a crash
    public void Through_the_physics_a_car_rolled_one_full_turn_counts_one_roll_and_a_hop_nothing(float height, float rollRate, int rolls, int tricks, bool crashed)
    {
        var (host, car, _) = Drop(height, 0f);
        using (host)
        {
            host.RunFrames(1);
            // A spin about the car's own length only, so it may count as rolls and must leave
            // flips at 0.
            car.Body!.AngularVelocity = car.Transform.Forward * rollRate;
            host.RunSeconds(4f);
            var m = StuntRun.Meter;
            Assert.True((rolls, m.Flips) == (m.Rolls, 0), $"rolls {m.Rolls}, flips {m.Flips}, last {m.Last}");
            // Tricks includes crash landings, so they are taken off: one trick that was a crash
            // leaves 0.
            Assert.Equal(tricks, m.Tricks - m.CrashLandings);
            Assert.Equal(crashed, m.CrashLandings > 0);
            if (crashed) Assert.False(m.Last.Clean);
        }
    }

    /// <summary>
    /// Rounded to the nearest tenth with the decimal always written, so 29.96 reads 30.0 and not
    /// 30.
    /// </summary>
    [Theory]
    [InlineData(0.84f, "AIR 0.8 s")]
    [InlineData(2.45f, "AIR 2.5 s")]
    [InlineData(29.96f, "AIR 30.0 s")]
    [InlineData(41.27f, "AIR 41.3 s")]
    public void The_air_words_read_to_a_tenth_kept_or_not(float air, string expected) =>
        Assert.Equal(expected, StuntFeedback.AirWords(air));

    [Theory]
    [InlineData(62f, false)]
    [InlineData(9f, true)]
    public void Headlights_come_on_under_a_low_sun_and_the_taillights_brighten_on_the_brake(float sunElevation, bool night)
    {
        float e = sunElevation * MathF.PI / 180f;
        // The vector points the way the light travels, downwards: at 9 degrees it is about (0,
        // -0.16, 0.99).
        var (host, car, _) = Drop(0.8f, 0f, new Vector3(0f, -MathF.Sin(e), MathF.Cos(e)));
        using (host)
        {
            var lights = car.Owner.GetComponent<CarLights>()!;
            var fx = car.Owner.Scene!.Effects;
            host.RunSeconds(0.5f);
            Assert.Equal(night, lights.HeadlightsOn);
            Assert.Equal(night, fx.Glows.Length > 0);
            Assert.False(lights.Braking);
            var tail = car.Owner.GetChild(0).FindChild("Taillight L")!.GetComponent<MeshRenderer>()!.Material;
            var dim = tail.Color;
            // Gets the car moving first, so that the brake below acts on a rolling car, and shows
            // that throttle does not count as braking.
            car.StepInput = () => new DriveInput(0f, 1f, 0f, false, false);
            host.RunSeconds(1.5f);
            Assert.False(lights.Braking);
            car.StepInput = () => new DriveInput(0f, 0f, 1f, false, false);
            host.RunSeconds(0.2f);
            Assert.True(lights.Braking);
            Assert.True(tail.Color.R > dim.R, "the taillights brighten on the brake");
            Assert.Contains(fx.Particles.ToArray(), p => p.Style == CarLights.BrakeGlow);
        }
    }
}

public class FinishFollowTests
{
    [Fact]
    public void With_the_chase_camera_stopped_the_view_turns_after_the_car_and_follows_it_when_it_gets_far()
    {
        GameplayHost.ResetStatics();
        VehicleController? car = null;
        ChaseCamera? chase = null;
        using var host = EngineTestKit.HostWith(s =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 200f);
            // Runs from z = -100 to 500, leaving room for the car to drive forward from 0.
            ground.Transform.LocalScale = new Vector3(200, 1, 600);
            ground.AddComponent(new BoxCollider { Friction = 0.9f });
            car = VehicleFactory.Create(1, "Car", new Vector3(0, 0.8f, 0), Quaternion.Identity, isPlayer: true, tag: "Anim");
            chase = VehicleFactory.CreateChaseCamera(car);
            chase.Owner.AddComponent(new FinishFollow { Chase = chase });
        });
        bool drive = false;
        car!.StepInput = () => drive ? new DriveInput(0.25f, 1f, 0f, false, false) : default;
        host.RunSeconds(1f);
        // Done only after a second of normal following, so the camera stops from its usual place
        // behind the car.
        chase!.Enabled = false;
        var cam = chase.Transform;
        var stoodAt = cam.Position;
        drive = true;
        host.RunSeconds(0.8f);
        // Still where the finish left it, but looking at the car as it pulls away and turns.
        Assert.True(Vector3.Distance(stoodAt, cam.Position) < 0.01f);
        // The aim is a point 0.9 m above the car's position, the same one used for the second
        // check below.
        var toCar = Vector3.Normalize(car.Transform.Position + new Vector3(0, 0.9f, 0) - cam.Position);
        // 0.97 allows about 14 degrees of lag while the car pulls away; the 0.95 further down
        // allows about 18.
        Assert.True(Vector3.Dot(cam.Forward, toCar) > 0.97f, $"camera looks {MathF.Acos(Vector3.Dot(cam.Forward, toCar)) * 57.3f:0} degrees off the car");
        host.RunSeconds(5f);
        // The extra 1.5 m leaves room for the camera to trail a car that is still speeding up.
        Assert.True(Vector3.Distance(cam.Position, car.Transform.Position) <= FinishFollow.MaxDistance + 1.5f, "the camera let the car drive off");
        toCar = Vector3.Normalize(car.Transform.Position + new Vector3(0, 0.9f, 0) - cam.Position);
        Assert.True(Vector3.Dot(cam.Forward, toCar) > 0.95f);
    }
}

