using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>Drives its car along a waypoint path; Enabled is the on/off switch.</summary>
public sealed class AIDriver : Behaviour
{
    public List<Vector3> Waypoints = new();
    public bool Loop;
    /// <summary>Metres ahead on the path the driver steers at.</summary>
    public float LookAhead = 8f;
    public float CornerSlowdown = 0.5f;
    public float TargetSpeedKmh = 120f;
    public bool Finished { get; internal set; }
    public float Progress { get; internal set; }
}

public enum CameraView { ThirdPerson, Near, Hood }

/// <summary>Follows a car from behind; field of view widens with speed.</summary>
public sealed class ChaseCamera : Behaviour
{
    /// <summary>Finish-view flag: while raised, the third-person view holds orbit 140 / -10.</summary>
    public static bool camcompcheck;

    public VehicleController? Target;
    public float Distance = 7f;
    public float Height = 2.6f;
    public float Smoothing = 6f;
    public float minFov = 50f;
    public float maxFov = 70f;
    public float OrbitX;
    public float OrbitY;
    public CameraView View = CameraView.ThirdPerson;

    public void NextView() => View = (CameraView)(((int)View + 1) % 3);
}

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
