using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

public enum VehicleInput { Player, AI, None }

/// <summary>The car: raycast wheels on a rigid body. Role fields keep the names the game writes.</summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>Top-speed setting, km/h.</summary>
    public float maxspeed = 180f;
    /// <summary>Speed reading, km/h; recomputed every physics step.</summary>
    public float speed;
    /// <summary>Engine torque, N·m.</summary>
    public float engineTorque = 2500f;
    /// <summary>0 to 1.</summary>
    public float brakeInput;
    public float steerInput;
    public float throttleInput;
    public bool handbrake;
    /// <summary>Degrees.</summary>
    public float maxSteerAngle = 35f;
    /// <summary>Heading term, -1 to 1.</summary>
    public float verticalAngle;

    public float _verticalAngle { get => verticalAngle; set => verticalAngle = value; }

    public VehicleInput Input { get; set; } = VehicleInput.Player;
    public int CarNumber { get; set; } = 1;
    public RigidBody? Body => Owner.GetComponent<RigidBody>();
    public bool Grounded { get; internal set; }

    /// <summary>Signed speed along the car's forward axis, m/s.</summary>
    public float ForwardSpeed => Body is { } b ? System.Numerics.Vector3.Dot(b.Velocity, Transform.Forward) : 0f;

    public void Teleport(Vector3 position, Quaternion rotation)
    {
        if (Body is { } b) b.Teleport(position, rotation);
        else Transform.SetPositionAndRotation(position, rotation);
        speed = 0f;
    }
}
