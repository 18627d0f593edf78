using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Presentation;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>What the driver saw in one frame: its car as it looks and the speedometer, and the view it looked through.</summary>
public struct SeenFrame
{
    public float Time;
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>The speedometer's reading, km/h (unsigned, whole).</summary>
    public float SpeedKmh;
    /// <summary>How far the driver felt its keys had turned the wheel then (its own hands, not the car's).</summary>
    public float Wheel;
    public bool HasView;
    public Vector3 Eye, ViewForward, ViewRight, ViewUp;
    public float TanHalfY, TanHalfX;

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>Metres from the camera past which the road is too small on the screen to steer by.</summary>
    public const float FarMetres = 300f;

    /// <summary>
    /// Inside the camera's view, within <paramref name="sight"/> metres of the car (how far down the road a driver
    /// looks) and not so far from the camera that it is lost on the screen (a view that has stopped following).
    /// </summary>
    public readonly bool InView(Vector3 p, float sight)
    {
        if (!HasView || Vector3.DistanceSquared(p, Position) > sight * sight) return false;
        var d = p - Eye;
        float z = Vector3.Dot(d, ViewForward);
        if (z < 0.5f || d.LengthSquared() > FarMetres * FarMetres) return false;
        return MathF.Abs(Vector3.Dot(d, ViewRight)) <= z * TanHalfX && MathF.Abs(Vector3.Dot(d, ViewUp)) <= z * TanHalfY;
    }

    /// <summary>A world direction in the car's own axes, as it was seen.</summary>
    public readonly Vector3 Local(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));
}

/// <summary>
/// The driver's eyes: every frame's look at the car, the speedometer and the screen's camera, kept a while, so
/// decisions can be made on what was seen a reaction time ago and no later.
/// </summary>
public sealed class Sight
{
    readonly SeenFrame[] _frames = new SeenFrame[256];
    int _count, _head;
    Speedometer? _speedometer;
    Scene? _scene;

    public void Clear() => _count = 0;

    /// <summary>Looks at the car now: its pose, the speedometer, and the full-screen camera on top.</summary>
    public void Look(VehicleController car, float now, float wheel = 0f)
    {
        var host = EngineHost.Current;
        var scene = host.Scenes.Active;
        if (scene != _scene)
        {
            _scene = scene;
            _speedometer = scene?.FirstComponent<Speedometer>();
        }
        var f = new SeenFrame
        {
            Time = now,
            Position = car.Transform.Position,
            Rotation = car.Transform.Rotation,
            SpeedKmh = _speedometer is { IsLive: true, ShownKmh: >= 0 } s ? s.ShownKmh : MathF.Round(MathF.Abs(car.speed)),
            Wheel = wheel,
        };
        if (scene != null && ScreenCamera(scene) is { } cam)
        {
            var t = cam.Owner.Transform;
            var screen = host.Input.ScreenSize;
            f.HasView = true;
            f.Eye = t.Position;
            f.ViewForward = t.Forward;
            f.ViewRight = t.Right;
            f.ViewUp = t.Up;
            f.TanHalfY = MathF.Tan(cam.FieldOfView * 0.5f * MathF.PI / 180f);
            f.TanHalfX = f.TanHalfY * (screen.Y > 0 ? screen.X / screen.Y : 16f / 9f);
        }
        _head = (_head + 1) % _frames.Length;
        _frames[_head] = f;
        _count = Math.Min(_count + 1, _frames.Length);
    }

    /// <summary>The last frame seen at or before <paramref name="time"/>; false when none is that old.</summary>
    public bool At(float time, out SeenFrame frame)
    {
        for (int n = 0; n < _count; n++)
        {
            ref var f = ref _frames[(_head - n + _frames.Length) % _frames.Length];
            if (f.Time <= time + 1e-4f)
            {
                frame = f;
                return true;
            }
        }
        frame = default;
        return false;
    }

    public int Count => _count;

    /// <summary>The frame seen <paramref name="n"/> frames ago (0: the latest).</summary>
    public ref readonly SeenFrame Back(int n) => ref _frames[(_head - n + _frames.Length) % _frames.Length];

    /// <summary>The camera the screen shows: the live full-screen one drawn last.</summary>
    static Camera? ScreenCamera(Scene scene)
    {
        Camera? best = null;
        foreach (var c in scene.Cameras)
        {
            if (!c.IsLive || c.Viewport != new Vector4(0, 0, 1, 1)) continue;
            if (best == null || c.Depth >= best.Depth) best = c;
        }
        return best;
    }
}
