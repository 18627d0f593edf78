using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>Builds complete drivable cars.</summary>
public static class VehicleFactory
{
    public static VehicleController Create(int carNumber, string name, Vector3 position, Quaternion rotation, bool isPlayer)
    {
        var root = new SceneObject(name);
        root.Transform.SetPositionAndRotation(position, rotation);
        root.AddComponent(new RigidBody { Mass = 1200f, Continuous = true });
        root.AddComponent(new BoxCollider { Size = new Vector3(1.9f, 1.2f, 4.2f), Center = new Vector3(0, 0.6f, 0) });
        var vc = root.AddComponent(new VehicleController { CarNumber = carNumber, Input = isPlayer ? VehicleInput.Player : VehicleInput.AI });
        if (!isPlayer) root.AddComponent<AIDriver>();
        return vc;
    }
}
