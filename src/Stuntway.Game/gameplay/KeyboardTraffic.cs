using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// A person at a keyboard in a traffic mission: the keys of <see cref="KeyboardHands"/>, a quarter second late on
/// what the screen showed. It sees the lanes and the traffic cars in the camera's view and within sight, judges
/// their speed by how they moved, keeps to the freest lane at about 85 % of the autopilot's pace, changes lanes to
/// pass, brakes for what it cannot pass, and on a close-call mission lines up close beside the cars it passes.
/// </summary>
public sealed class KeyboardTrafficDriver : Behaviour
{
    public VehicleController? Car;
    public bool Active = true;
    /// <summary>The mission is decided: off the keys.</summary>
    public bool Done;

    /// <summary>How fast and how sharp the person is.</summary>
    public KeyboardPace Pace = KeyboardPace.Average;

    public KeyboardHands Hands { get; } = new();
    public Sight Sight { get; } = new();

    const int Frames = 256, MaxCars = TrafficSystemLimits.MaxCars;
    readonly float[] _times = new float[Frames];
    readonly Vector3[] _cars = new Vector3[Frames * MaxCars];
    readonly bool[] _inView = new bool[Frames * MaxCars];
    int _head, _count;

    readonly float[] _clear = new float[8], _leadSpeed = new float[8];
    readonly bool[] _blocked = new bool[8];

    protected override void OnDestroyed() => Hands.Drop();

    protected override void OnLateFrame()
    {
        if (Car == null || !Car.IsLive || TrafficLevel.Active?.Traffic is not { } traffic) return;
        float now = Time.Now;
        Hands.Tick(now);
        if (Time.Scale <= 0f) return;
        Hands.Feel(Time.Delta, Sight.Count > 0 ? Sight.Back(0).SpeedKmh : 0f, Car.Setup);
        Sight.Look(Car, now, Hands.WheelShare);
        LookAtTraffic(traffic, now);
        if (!Active || Done) { Hands.ReleaseAll(now); return; }
        if (!Sight.At(now - Pace.ReactionSeconds, out var seen) || Frame(seen.Time) is not int f) return;
        Drive(traffic, seen, f, now);
    }

    /// <summary>Where each traffic car is and whether it is in view, this frame.</summary>
    void LookAtTraffic(TrafficSystem traffic, float now)
    {
        _head = (_head + 1) % Frames;
        _times[_head] = now;
        _count = Math.Min(_count + 1, Frames);
        Sight.At(now, out var eye);
        var cars = traffic.Cars;
        for (int i = 0; i < MaxCars; i++)
        {
            bool live = i < cars.Length && cars[i].State != TrafficState.Parked;
            _cars[_head * MaxCars + i] = live ? cars[i].Position : default;
            _inView[_head * MaxCars + i] = live && eye.InView(cars[i].Position, KeyboardDriver.SightMetres);
        }
    }

    int? Frame(float time)
    {
        for (int n = 0; n < _count; n++)
        {
            int f = (_head - n + Frames) % Frames;
            if (_times[f] <= time + 1e-4f) return f;
        }
        return null;
    }

    void Drive(TrafficSystem traffic, in SeenFrame seen, int f, float now)
    {
        var d = TrafficLevel.Active!.Data;
        float v = MathF.Max(1f, seen.SpeedKmh / 3.6f);
        float Lag = Pace.ReactionSeconds + 0.03f;
        // Own and the others' motion as seen over the three tenths before.
        int? b = Frame(seen.Time - 0.3f);
        float span = b is int bf ? seen.Time - _times[bf] : 0f;
        Vector3 vel = new(0, 0, v);
        if (b is int b0 && span > 0.1f && Sight.At(_times[b0], out var before)) vel = (seen.Position - before.Position) / span;
        var pos = seen.Position + vel * Lag;
        float half = Car!.Setup.ChassisHalfExtents.X + 0.1f;
        float reach = 40f + v * 2.2f;

        int lanes = Math.Min(d.Lanes, _clear.Length);
        for (int l = 0; l < lanes; l++) { _clear[l] = float.MaxValue; _leadSpeed[l] = 99f; _blocked[l] = false; }
        var cars = traffic.Cars;
        // The nearest car ahead in view beside us, for a close pass.
        float nearest = 45f, passX = float.NaN;
        int lane = traffic.LaneAt(pos.X);
        for (int i = 0; i < Math.Min(cars.Length, MaxCars); i++)
        {
            if (!_inView[f * MaxCars + i]) continue;
            var p = _cars[f * MaxCars + i];
            float speed = v * 0.6f;
            if (b is int bi && _inView[bi * MaxCars + i] && span > 0.1f) speed = (p.Z - _cars[bi * MaxCars + i].Z) / span;
            p.Z += speed * Lag;
            var c = cars[i];
            float dz = TrafficDriver.MarkLanes(traffic, lanes, c, p, speed, pos, half, reach, _clear, _leadSpeed, _blocked);
            if (float.IsNaN(dz)) continue;
            int cl = traffic.LaneAt(p.X);
            if (Math.Abs(cl - lane) == 1 && dz > -c.Length * 0.5f && dz < nearest && speed < v - 3f)
            {
                nearest = dz;
                passX = p.X + MathF.Sign(pos.X - p.X) * (c.Width * 0.5f + half + PassClearance);
                _passLength = c.Length;
            }
        }

        int best = TrafficDriver.BestLane(lane, lanes, _clear, _leadSpeed, _blocked, reach, v);

        float targetX = traffic.LaneX(best);
        bool seekCloseCalls = GameManagerRace.QuotaFor(d.Number) != null && GameManagerRace.CloseCalles > 0;
        if (seekCloseCalls && best == lane && !float.IsNaN(passX) && _clear[lane] > nearest + _passLength + 10f) targetX = passX;

        // Pace: the cruise, or what the car ahead allows, and always short enough to stop behind it.
        float cruise = d.AutopilotSpeedKmh * Pace.SpeedShare / 3.6f;
        int speedLane = traffic.LaneAt(targetX);
        float gap = MathF.Min(_clear[speedLane], _clear[lane]);
        float lead = _clear[speedLane] < _clear[lane] ? _leadSpeed[speedLane] : _leadSpeed[lane];
        float safe = 8f + v * 0.9f;
        float target = gap < safe * 2.5f ? MathF.Min(cruise, lead + (gap - safe) * 0.35f) : cruise;
        if (gap < float.MaxValue) target = MathF.Min(target, lead + MathF.Sqrt(2f * 6f * MathF.Max(0f, gap - 4f)));
        float kmh = seen.SpeedKmh, targetKmh = target * 3.6f;
        var fwd = seen.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        // Turned round after a spin: slowly, round the shorter way.
        bool wrongWay = MathF.Abs(heading) > 60f;
        if (wrongWay) targetKmh = 20f;
        int pedal = 0;
        float over = kmh - targetKmh;
        if (kmh > 10f && (Hands.IsDown(DriveAction.Brake) ? over > 2f : over > 6f))
            // A dab at a time unless far too fast: the brake held with the wheel turned spins the car.
            pedal = Hands.IsDown(DriveAction.Brake) && over < 15f && Hands.HeldFor(DriveAction.Brake, now) >= 0.15f ? 0 : -1;
        else if (kmh < targetKmh - (Hands.IsDown(DriveAction.Accelerate) ? 0f : 2f)) pedal = 1;
        Hands.Pedal(pedal, now);
        if (wrongWay)
        {
            Hands.Steer(heading > 0f ? -1 : 1, now);
            return;
        }

        // Steering: a heading that closes on the target line.
        float vxWanted = Math.Clamp((targetX - pos.X) * 1.1f, -4f, 4f);
        float headingWanted = MathF.Atan2(vxWanted, v) * 180f / MathF.PI;
        var s = Car.Setup;
        float lockDeg = s.SteerLockLowDeg + (s.SteerLockHighDeg - s.SteerLockLowDeg) * Math.Clamp(kmh / s.SteerFadeSpeedKmh, 0f, 1f);
        // The mission's heading assist holds the nose where the wheel points it: the wheel is set for the heading wanted.
        float wanted = Math.Clamp(headingWanted / MathF.Max(1f, lockDeg), -1f, 1f);
        Hands.Steer(Hands.SideFor(wanted, Time.Delta), now);
    }

    /// <summary>Sideways room kept from a passed car's side on a close pass, m: inside its close-call volume, clear of its body.</summary>
    public float PassClearance = 0.6f;
    float _passLength;
}
