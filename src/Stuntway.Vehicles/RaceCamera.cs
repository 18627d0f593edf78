using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>
/// The traffic missions' driving camera: low behind the car, looking down the road, the field of
/// view widening with speed. Raising <see cref="gameOver"/> turns it into a slow orbit around the
/// wrecked car; disabling the component freezes the view where it is. Runs in the late frame on
/// real time, so the orbit goes on while the game is slowed or stopped.
/// </summary>
public sealed class RaceCamera : Behaviour
{
    /// <summary>The car crashed: orbit it instead of following.</summary>
#pragma warning disable IDE1006 // role name: the game raises the race camera's game-over flag
    public bool gameOver;
#pragma warning restore IDE1006

    public VehicleController? Target;
    /// <summary>Metres behind the car; closer feels faster but hides the traffic ahead.</summary>
    public float Distance = 6.8f;
    /// <summary>Metres above the road.</summary>
    public float Height = 2.5f;
    /// <summary>Follow stiffness, 1/s; higher sits tighter behind the car, lower swings on lane changes.</summary>
    public float Smoothing = 8f;
    /// <summary>Field of view at rest and at 200 km/h, degrees.</summary>
    public float MinFov = 55f;
    public float MaxFov = 72f;
    /// <summary>Orbit after a crash: degrees per second, radius and height in metres.</summary>
    public float OrbitSpeed = 18f, OrbitRadius = 9f, OrbitHeight = 3.6f;

    Camera? _camera;
    Vector3 _pos;
    bool _placed;
    float _orbit;
    float _fov;

    /// <summary>Jumps to the car without smoothing.</summary>
    public void Snap() => _placed = false;

    protected override void OnStart()
    {
        _camera = Owner.GetComponent<Camera>();
        _fov = MinFov;
    }

    protected override void OnLateFrame()
    {
        if (Target == null || !Target.IsLive) return;
        float dt = Time.RealDelta;
        var car = Target.Transform;
        var centre = car.Position + new Vector3(0, 1.0f, 0);
        Vector3 desired, look;
        if (gameOver)
        {
            if (!_placed || _orbit == 0f) _orbit = MathF.Atan2(_pos.X - centre.X, _pos.Z - centre.Z);
            _orbit += OrbitSpeed * MathF.PI / 180f * dt;
            desired = centre + new Vector3(MathF.Sin(_orbit) * OrbitRadius, OrbitHeight, MathF.Cos(_orbit) * OrbitRadius);
            look = centre;
        }
        else
        {
            var fwd = car.Forward;
            var flat = new Vector3(fwd.X, 0, fwd.Z);
            flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
            desired = centre - flat * Distance + new Vector3(0, Height, 0);
            look = centre + flat * 12f;
        }
        if (!_placed) { _pos = desired; _placed = true; }
        else _pos = Vector3.Lerp(_pos, desired, 1f - MathF.Exp(-Smoothing * dt));

        Transform.Position = _pos;
        Transform.LookAt(look);

        if (_camera != null)
        {
            float t = Math.Clamp(MathF.Abs(Target.speed) / 200f, 0f, 1f);
            float wanted = MinFov + (MaxFov - MinFov) * t;
            _fov += (wanted - _fov) * (1f - MathF.Exp(-3f * dt));
            _camera.FieldOfView = _fov;
        }
    }
}
