using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

public enum CameraView { ThirdPerson, Near, Hood, Cinematic }

/// <summary>
/// Follows the target car from behind and above, smoothed; the field of view widens with speed
/// between <see cref="minFov"/> and <see cref="maxFov"/>. Runs in the late frame, after the car moved.
/// </summary>
public sealed class ChaseCamera : Behaviour
{
#pragma warning disable IDE1006 // role name: the game raises and clears the finish view under this name
    /// <summary>Finish-view flag: while raised, the third-person view holds orbit 140 / -10 (shows the car from the front).</summary>
    public static bool camcompcheck;
#pragma warning restore IDE1006

    public VehicleController? Target;
    /// <summary>Metres behind the car in the third-person view.</summary>
    public float Distance = 7.5f;
    /// <summary>Metres above the car.</summary>
    public float Height = 2.8f;
    /// <summary>Higher follows tighter (1/s).</summary>
    public float Smoothing = 7f;
#pragma warning disable IDE1006 // role names: the game's boost pads write the field-of-view range
    /// <summary>Field of view at rest and at top speed, degrees.</summary>
    public float minFov = 50f;
    public float maxFov = 70f;
#pragma warning restore IDE1006
    /// <summary>Orbit around the car, degrees: horizontal, vertical.</summary>
    public float OrbitX;
    public float OrbitY;
    /// <summary>Let the player orbit by dragging the right mouse button.</summary>
    public bool OrbitEnabled = true;
    public CameraView View = CameraView.ThirdPerson;

    /// <summary>Game seconds in the air after which the view hangs back and lets the car fly away from it; only the big ramps give that much.</summary>
    public const float HangAfter = 1.5f;

    /// <summary>Player setting: no hanging view on big jumps, no swing to the front of the car at a race finish, and a field of view that stays at <see cref="minFov"/> whatever the speed.</summary>
    public static bool ReducedMotion;

    /// <summary>0 on the ground, easing to 1 while the view hangs back on a big jump (tests read it).</summary>
    public float Hang => _hang;

    Camera? _camera;
    float _air, _hang;
    Vector3 _pos;
    bool _placed;
    int _lastDirection = 1;
    float _fov;

    public void NextView() => View = (CameraView)(((int)View + 1) % 4);

    /// <summary>Jumps to the target without smoothing (scene start, teleports).</summary>
    public void Snap() => _placed = false;

    protected override void OnStart()
    {
        _camera = Owner.GetComponent<Camera>() ?? Owner.GetComponentInChildren<Camera>();
        _fov = minFov;
    }

    protected override void OnLateFrame()
    {
        if (Target == null || !Target.IsLive) return;
        var car = Target.Transform;
        float dt = Time.RealDelta;

        int direction = Target.speed < -2f || (Target.ThrottleInput < 0f && Target.ForwardSpeed < 1f) ? -1 : 1;
        if (direction != _lastDirection) { OrbitX = 0f; OrbitY = 0f; _lastDirection = direction; }
        if (OrbitEnabled && EngineHost.Current.Input.IsDown(MouseButton.Right))
        {
            var d = EngineHost.Current.Input.MouseDelta;
            OrbitX += d.X * 0.3f;
            OrbitY = Math.Clamp(OrbitY - d.Y * 0.2f, -30f, 40f);
        }
        if (camcompcheck && View == CameraView.ThirdPerson && !ReducedMotion) { OrbitX = 140f; OrbitY = -10f; }

        // A big jump reads as height when the view stops chasing: it lags, rises and swings out
        // to the side for the flight, then catches up on the landing.
        // Only a real flight counts: a car held on a start stand is off its wheels too.
        bool flying = !Target.Grounded && Target.Body is { IsKinematic: false } && MathF.Abs(Target.speed) > 30f;
        _air = flying ? _air + Time.Delta : 0f;
        bool hang = !ReducedMotion && !camcompcheck && View == CameraView.ThirdPerson && _air > HangAfter;
        _hang = hang ? MathF.Min(1f, _hang + 1.5f * dt) : MathF.Max(0f, _hang - 2.5f * dt);

        // Follow the heading on the ground plane so bumps and rolls do not shake the view.
        var fwd = car.Forward;
        var flat = new Vector3(fwd.X, 0, fwd.Z);
        flat = flat.LengthSquared() > 1e-4f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        var target = car.Position + new Vector3(0, 1.1f, 0);
        Vector3 desired;
        Vector3 look;
        switch (View)
        {
            case CameraView.Hood:
                desired = car.TransformPoint(new Vector3(0, 1.35f, 0.4f));
                look = desired + fwd * 10f;
                _pos = desired;
                _placed = true;
                break;
            case CameraView.Near:
                desired = target - flat * (Distance * 0.6f) + new Vector3(0, Height * 0.6f, 0);
                look = target + flat * 3f;
                break;
            case CameraView.Cinematic:
                desired = target + Vector3.Transform(-flat * Distance * 1.6f, Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 0.6f)) + new Vector3(0, Height * 1.8f, 0);
                look = target;
                break;
            default:
                var orbit = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), (OrbitX + 35f * _hang) * MathF.PI / 180f);
                var back = Vector3.Transform(-flat * direction, orbit);
                float pitch = (OrbitY) * MathF.PI / 180f;
                desired = target + back * Distance * MathF.Cos(pitch) + new Vector3(0, Height + 3f * _hang + Distance * MathF.Sin(pitch), 0);
                look = target + flat * 2f;
                break;
        }
        if (View != CameraView.Hood)
        {
            if (!_placed) { _pos = desired; _placed = true; }
            else _pos = Vector3.Lerp(_pos, desired, 1f - MathF.Exp(-(Smoothing + (1.2f - Smoothing) * _hang) * dt));
        }
        Transform.Position = _pos;
        Transform.LookAt(look);

        if (_camera != null)
        {
            float t = Target.maxspeed > 1f && !ReducedMotion ? Math.Clamp(MathF.Abs(Target.speed) / Target.maxspeed, 0f, 1f) : 0f;
            float wanted = minFov + (maxFov - minFov) * t + 8f * _hang;
            _fov += (wanted - _fov) * (1f - MathF.Exp(-3f * dt));
            _camera.FieldOfView = _fov;
        }
    }
}
