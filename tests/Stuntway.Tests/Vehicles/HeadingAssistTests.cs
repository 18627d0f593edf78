using System.Numerics;
using Stuntway.Engine;
using Stuntway.Physics.Vehicles;
using Stuntway.Tests.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Tests.Vehicles;

/// <summary>The traffic missions' heading assist, read off a real car's front wheels.</summary>
public class HeadingAssistTests
{
    /// <summary>"Mode", yaw, pitch (negative lifts the nose), steering lock, input; heading term and wheel angle expected.</summary>
    public static TheoryData<int, float, float, float, float, float, float> Cases => new()
    {
        { 4, 0f, 0f, 35f, 0f, 0f, 0f },
        { 4, 10f, 0f, 35f, 0f, -0.5f, -10f },
        { 4, 330f, 0f, 35f, 0f, 1f, 20f },
        { 4, 0f, -10f, 35f, 0f, -0.5f, -10f },
        { 4, 0f, 0f, 40f, 1f, 0f, 40f },
        { 4, 350f, 0f, 40f, 1f, 0.5f, 50f },
        { 2, 350f, 0f, 40f, 1f, 0.5f, 40f },
        { 1, 10f, 0f, 35f, -1f, -0.5f, -35f },
        { 7, 330f, 0f, 35f, 0f, 1f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mode_4_steers_back_towards_plus_z_past_the_lock(int mode, float yaw, float pitch, float lockDeg, float input, float term, float wheelDeg)
    {
        VehicleController? car = null;
        using var host = EngineTestKit.HostWith(s =>
        {
            // The road under the car is tilted with it (a ramp when pitched), so the car stands on its wheels.
            var pose = Transform.FromEuler(new Vector3(pitch, yaw, 0));
            var ground = new SceneObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, 0.8f, 0) + Vector3.Transform(new Vector3(0, -1.1f, 0), pose);
            ground.Transform.LocalRotation = pose;
            ground.Transform.LocalScale = new Vector3(100, 1, 100);
            ground.AddComponent(new BoxCollider());
            var root = new SceneObject("Car");
            root.Transform.Position = new Vector3(0, 0.8f, 0);
            var setup = VehicleFactory.SetupFor(1) with { SteerLockLowDeg = lockDeg };
            root.AddComponent(new RigidBody { Mass = setup.Mass });
            root.AddComponent(new BoxCollider { Size = setup.ChassisHalfExtents * 2f });
            car = root.AddComponent(new VehicleController { Setup = setup });
        });
        host.Store.Set("Mode", mode);
        car!.StepInput = () => new DriveInput(input, 0f, 0f, false, false);
        host.RunFrames(1);
        // Standing at the pose on its wheels: at rest the lock is the car's maximum steering angle.
        car.Teleport(new Vector3(0, 0.8f, 0), Transform.FromEuler(new Vector3(pitch, yaw, 0)));
        host.RunSeconds(0.6f);

        Assert.True(car.Grounded);
        Assert.True(MathF.Abs(car.speed) < 0.5f, $"the car moved at {car.speed:0.00} km/h");
        Assert.Equal(term, car.verticalAngle, 2);
        float wheel = car.Model!.SteerAngleDeg;
        Assert.InRange(wheel, wheelDeg - 0.2f, wheelDeg + 0.2f);
        // Exactly the rule on the term the car measured (it stands on a ramp a hair under the nominal pitch).
        Assert.Equal(lockDeg * input + (mode == 4 ? 20f * car.verticalAngle : 0f), wheel, 2);
    }

    [Fact]
    public void The_finish_view_flag_waits_for_the_third_person_view_and_its_angles_stay_after_it()
    {
        ChaseCamera? chase = null;
        using var host = EngineTestKit.HostWith(s =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(100, 1, 100);
            ground.AddComponent(new BoxCollider());
            var car = VehicleFactory.Create(1, "Car", new Vector3(0, 0.8f, 0), Quaternion.Identity, isPlayer: true);
            chase = VehicleFactory.CreateChaseCamera(car);
        });
        try
        {
            host.RunFrames(2);
            chase!.View = CameraView.Hood;
            ChaseCamera.camcompcheck = true;
            host.RunFrames(3);
            Assert.Equal((0f, 0f), (chase.OrbitX, chase.OrbitY));
            chase.View = CameraView.ThirdPerson;
            host.RunFrames(1);
            Assert.Equal((140f, -10f), (chase.OrbitX, chase.OrbitY));
            ChaseCamera.camcompcheck = false;
            host.RunFrames(3);
            Assert.Equal((140f, -10f), (chase.OrbitX, chase.OrbitY));
        }
        finally
        {
            ChaseCamera.camcompcheck = false;
        }
    }
}
