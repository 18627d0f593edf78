using System.Numerics;
using Stuntway.Engine;
using Stuntway.Physics.Vehicles;

namespace Stuntway.Vehicles;

/// <summary>Builds complete drivable cars and the camera that follows them.</summary>
public static class VehicleFactory
{
    /// <summary>The driving setup of showroom car 1 to 5, with its wheels where its body model has them.</summary>
    public static CarSetup SetupFor(int carNumber)
    {
        int n = Math.Clamp(carNumber, 1, 5);
        var layout = CarBodies.Layout(n);
        var s = CarSetups.All[n - 1];
        return s with
        {
            Name = layout.Name,
            FrontAxleZ = layout.WheelFL.Z,
            RearAxleZ = layout.WheelRL.Z,
            HalfTrack = layout.WheelFR.X,
            WheelRadius = layout.WheelRadius,
            ChassisHalfExtents = new Vector3(layout.Width * 0.5f - 0.08f, s.ChassisHalfExtents.Y, layout.Length * 0.5f - 0.1f),
        };
    }

    /// <summary>
    /// A car at a pose: root object with rigid body, chassis collider, the car model of
    /// <see cref="CarBodies"/> and a <see cref="VehicleController"/>; computer cars get an
    /// <see cref="AIDriver"/>. The root carries <paramref name="tag"/>.
    /// </summary>
    public static VehicleController Create(int carNumber, string name, Vector3 position, Quaternion rotation, bool isPlayer, string tag = "Untagged", SceneObject? parent = null)
    {
        var setup = SetupFor(carNumber);
        var root = parent == null ? new SceneObject(name) : parent.CreateChild(name);
        root.Tag = tag;
        root.Transform.SetPositionAndRotation(position, rotation);
        root.AddComponent(new RigidBody { Mass = setup.Mass, Continuous = true, AngularDrag = 0.3f, CenterOfMass = setup.CenterOfMassOffset });
        root.AddComponent(new BoxCollider { Size = setup.ChassisHalfExtents * 2f, Friction = 0.4f });
        CarBodies.Build(carNumber, root);
        var layout = CarBodies.Layout(carNumber);
        root.AddComponent(new ShadowCaster { HalfSize = new Vector2(layout.Width * 0.5f, layout.Length * 0.5f), Centre = new Vector3(0f, layout.WheelRadius, 0f), LayerMask = Barriers.AllButBarriers });
        var vc = root.AddComponent(new VehicleController
        {
            CarNumber = Math.Clamp(carNumber, 1, 5),
            Setup = setup,
            Input = isPlayer ? VehicleInput.Player : VehicleInput.AI,
        });
        if (!isPlayer) root.AddComponent<AIDriver>();
        root.AddComponent<CarEffects>();
        root.AddComponent<CarLights>();
        return vc;
    }

    /// <summary>The chase camera rig, "DynCamera", following <paramref name="target"/>.</summary>
    public static ChaseCamera CreateChaseCamera(VehicleController? target, string name = "DynCamera")
    {
        var rig = new SceneObject(name);
        var cam = rig.AddComponent<Camera>();
        cam.FieldOfView = 55f;
        cam.FarClip = 650f;
        var chase = rig.AddComponent<ChaseCamera>();
        chase.Target = target;
        if (target != null)
        {
            rig.Transform.Position = target.Transform.Position - target.Transform.Forward * 8f + new Vector3(0, 3, 0);
            rig.Transform.LookAt(target.Transform.Position);
        }
        return chase;
    }
}
