using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>How an autopilot run of a traffic mission ended, with its hits and close calls.</summary>
/// <param name="Driver">Who drove, when not the autopilot: "casual", "keyboard average" and the other paces.</param>
public sealed record TrafficAutopilotResult(int Level, bool Completed, float Seconds, string? Reason, int Hits, int CloseCalls, string? Driver = null)
{
    /// <summary>The autopilot's usual line (another driver's "casual 4:L: …"), then the hits taken and the close calls made.</summary>
    public string Line
    {
        get
        {
            string who = Driver != null ? $"{Driver} {LevelCatalog.TrafficMode}:{Level}:" : $"level {LevelCatalog.TrafficMode}:{Level}";
            return (Completed ? string.Create(CultureInfo.InvariantCulture, $"{who} completed in {Seconds:0.0} s") : $"{who} failed: {AutopilotResult.InLine(Reason)}")
                + string.Create(CultureInfo.InvariantCulture, $"; hits {Hits}, close calls {CloseCalls}");
        }
    }
}

/// <summary>
/// Kept alive across scene loads: puts a <see cref="TrafficDriver"/> on the player's car of a traffic
/// mission and ends the run when the mission is complete or lost, or the car stops getting anywhere.
/// Prints one result line and asks the game to quit.
/// </summary>
public sealed class TrafficAutopilotRunner : Behaviour
{
    public int Level;
    public float TimeLimit = 600f;
    public float StuckSeconds = 20f;
    public TextWriter? Output = Console.Out;
    public bool QuitWhenDone = true;
    /// <summary>How the car is driven: its cruising speed is this share of the autopilot's, its hands lag and wobble as the profile says.</summary>
    public DriverProfile Profile = DriverProfile.Autopilot;
    public int DriverSeed = 1;

    public static TrafficAutopilotResult? Result { get; private set; }
    public static TrafficAutopilotRunner? Current { get; private set; }

    VehicleController? _car;
    KeyboardTrafficDriver? _keys;
    float _started = -1f, _slowFor;
    float? _decidedAt;

    protected override void OnCreated()
    {
        Result = null;
        Current = this;
        GameManagerRace.OutcomeShown += OnOutcome;
        PlayerTrigers.Hit += OnHit;
    }

    void OnHit(SceneObject other)
    {
        if (_car == null) return;
        var p = _car.Transform.Position;
        var o = other.Transform.Position;
        var state = other.GetComponent<TrafficCar>()?.State.ToString() ?? "?";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"autopilot: hit '{other.Name}' ({state}) at ({p.X:0.0}, {p.Z:0}), it at ({o.X:0.0}, {o.Z:0}), {_car.speed:0} km/h"));
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        GameManagerRace.OutcomeShown -= OnOutcome;
        PlayerTrigers.Hit -= OnHit;
    }

    void OnOutcome(bool completed) => End(completed, completed ? null : GameManagerRace.FailReason ?? "the mission was failed");

    protected override void OnFrame()
    {
        if (Result != null) return;
        var gm = GameManagerRace.Instance;
        if (gm == null) return;
        if (_started < 0f) _started = Time.Now;
        var car = gm.Car?.GetComponent<VehicleController>();
        if (car != null && car != _car && car.IsLive && Profile.Keys)
        {
            // The car stays the player's: the driver only presses keys.
            _car = car;
            _keys ??= Owner.AddComponent<KeyboardTrafficDriver>();
            _keys.Pace = (Profile.Pace ?? KeyboardPace.Average).ForDay(EngineHost.Current.Seed);
            _keys.Car = car;
        }
        else if (car != null && car != _car && car.IsLive)
        {
            _car = car;
            var driver = car.Owner.GetComponent<TrafficDriver>() ?? car.Owner.AddComponent<TrafficDriver>();
            driver.SpeedShare = Profile.SpeedShare;
            driver.Hand = Profile == DriverProfile.Autopilot ? null
                : new SteeringHand { Delay = Profile.SteerDelaySeconds, Noise = Profile.SteerNoise, Seed = DriverSeed };
            driver.Enabled = true;
        }
        if (_car == null) return;
        var trig = _car.Owner.GetComponent<PlayerTrigers>();
        if (trig is { Decided: true }) _decidedAt ??= Time.Now;
        if (_keys != null)
        {
            _keys.Active = gm._DynCanvas is not { Enabled: false };
            _keys.Done = _decidedAt != null;
        }
        if (_decidedAt != null || Time.Scale <= 0f) return;
        _slowFor = MathF.Abs(_car.speed) < 4f ? _slowFor + Time.Delta : 0f;
        var p = _car.Transform.Position;
        if (_slowFor > StuckSeconds) End(false, string.Create(CultureInfo.InvariantCulture, $"the car got stuck near ({p.X:0}, {p.Y:0}, {p.Z:0})"));
        else if (Time.Now - _started > TimeLimit) End(false, string.Create(CultureInfo.InvariantCulture, $"no finish within {TimeLimit:0} s"));
    }

    void End(bool completed, string? reason)
    {
        if (Result != null) return;
        float seconds = (_decidedAt ?? Time.Now) - MathF.Max(0f, _started);
        Result = new TrafficAutopilotResult(Level, completed, seconds, reason, MissionStats.Hits, MissionStats.CloseCalls, Profile != DriverProfile.Autopilot ? Profile.Name : null);
        _keys?.Hands.Drop();
        Log.Info($"autopilot: {Result.Line}");
        AutopilotRunner.Report(Output, Result.Line, completed, QuitWhenDone);
    }

    public static void ResetStatics()
    {
        Result = null;
        Current = null;
    }
}

/// <summary>
/// Drives the player's car through traffic: keeps to the freest lane, changes lanes to pass and
/// brakes for what it cannot pass. On an overtaking mission it also lines up close to the cars it
/// passes, inside their close-call volume but clear of their bodies. Works with the heading assist
/// of the traffic missions by steering for a heading and taking the assist's share off its input.
/// </summary>
public sealed class TrafficDriver : Behaviour
{
    /// <summary>Cruising speed, km/h (the level's autopilot speed when 0).</summary>
    public float SpeedKmh;
    /// <summary>Sideways room kept from a passed car's side on a close pass, m: inside its volume, clear of its body.</summary>
    public float PassClearance = 0.6f;
    /// <summary>Share of the cruising speed driven (1: the autopilot's; the casual driver 0.85).</summary>
    public float SpeedShare = 1f;
    /// <summary>Lag and wobble of the hands on the wheel; null: steers at once and steadily.</summary>
    public SteeringHand? Hand;

    VehicleController? _car;
    TrafficLevel? _level;
    readonly float[] _clear = new float[5], _leadSpeed = new float[5];
    readonly bool[] _blocked = new bool[5];

    protected override void OnStart() => _car = GetComponent<VehicleController>();

    protected override void OnEnabled()
    {
        if (_car != null) _car.Input = VehicleInput.AI;
    }

    protected override void OnDisabled()
    {
        if (_car == null) return;
        _car.Input = VehicleInput.Player;
        _car.SteerInput = _car.ThrottleInput = _car.brakeInput = 0f;
    }

    /// <summary>
    /// Puts a traffic car at <paramref name="at"/>, going <paramref name="speed"/>, into the lanes it covers: the clear
    /// road ahead of the car at <paramref name="pos"/> and its lead car's speed, or the lane blocked when it is alongside.
    /// Returns its distance ahead, or NaN when it is out of reach.
    /// </summary>
    internal static float MarkLanes(TrafficSystem traffic, int lanes, TrafficCar c, Vector3 at, float speed, Vector3 pos, float half, float reach,
        float[] clear, float[] leadSpeed, bool[] blocked)
    {
        float dz = at.Z - pos.Z;
        if (dz < -30f || dz > reach + 60f) return float.NaN;
        float front = dz - c.Length * 0.5f - 2.4f;
        float back = dz + c.Length * 0.5f + 2.4f;
        for (int l = 0; l < lanes; l++)
        {
            if (MathF.Abs(at.X - traffic.LaneX(l)) > c.Width * 0.5f + half + 0.5f) continue;
            if (front > 0f)
            {
                if (front < clear[l]) { clear[l] = front; leadSpeed[l] = speed; }
            }
            else if (back > -6f) blocked[l] = true;
        }
        return dz;
    }

    /// <summary>
    /// The lane to drive in: this one or a neighbour that is not blocked alongside, by the clear road ahead (up to twice
    /// the reach) and how much faster its lead car goes; another lane only for a clearly better run, so the car does not weave.
    /// </summary>
    internal static int BestLane(int lane, int lanes, float[] clear, float[] leadSpeed, bool[] blocked, float reach, float v)
    {
        int best = lane;
        float bestScore = Score(lane);
        for (int l = Math.Max(0, lane - 1); l <= Math.Min(lanes - 1, lane + 1); l++)
        {
            if (l == lane || blocked[l]) continue;
            if (Score(l) > bestScore + 25f) { best = l; bestScore = Score(l); }
        }
        return best;
        float Score(int l) => MathF.Min(clear[l], reach * 2f) + (leadSpeed[l] - v) * 2f;
    }

    protected override void OnPhysicsStep()
    {
        _car ??= GetComponent<VehicleController>();
        _level = TrafficLevel.Active;
        if (_car == null || _level?.Traffic is not { } traffic) return;
        _car.Input = VehicleInput.AI;
        var d = _level.Data;
        var pos = _car.Transform.Position;
        float v = MathF.Max(1f, _car.ForwardSpeed);
        float half = _car.Setup.ChassisHalfExtents.X + 0.1f;
        float reach = 40f + v * 2.2f;

        // Clear road ahead per lane (cars just alongside block a lane outright).
        int lanes = d.Lanes;
        var clear = _clear;
        var leadSpeed = _leadSpeed;
        var blocked = _blocked;
        for (int l = 0; l < lanes; l++) { clear[l] = float.MaxValue; leadSpeed[l] = 99f; blocked[l] = false; }
        var cars = traffic.Cars;
        for (int i = 0; i < cars.Length; i++)
        {
            var c = cars[i];
            if (c.State == TrafficState.Parked) continue;
            MarkLanes(traffic, lanes, c, c.Position, c.Wrecked ? MathF.Max(0f, c.Body.Velocity.Z) : c.Speed, pos, half, reach, clear, leadSpeed, blocked);
        }

        int lane = traffic.LaneAt(pos.X);
        int best = BestLane(lane, lanes, clear, leadSpeed, blocked, reach, v);

        float targetX = traffic.LaneX(best);
        bool seekCloseCalls = GameManagerRace.QuotaFor(d.Number) != null && GameManagerRace.CloseCalles > 0;
        if (seekCloseCalls && best == lane && GetComponent<PlayerTrigers>() is not { Decided: true })
        {
            // Line up beside the nearest car ahead in a neighbouring lane that we are about to pass.
            float nearest = 45f;
            for (int i = 0; i < cars.Length; i++)
            {
                var c = cars[i];
                if (c.State != TrafficState.Cruising) continue;
                var p = c.Position;
                float dz = p.Z - pos.Z;
                if (dz < -c.Length * 0.5f || dz > nearest || c.Speed > v - 3f) continue;
                int cl = traffic.LaneAt(p.X);
                if (Math.Abs(cl - lane) != 1) continue;
                float side = MathF.Sign(pos.X - p.X);
                float x = p.X + side * (c.Width * 0.5f + half + PassClearance);
                // Only when the own lane stays clear past that car.
                if (clear[lane] < dz + c.Length + 10f) continue;
                nearest = dz;
                targetX = x;
            }
        }

        // Speed: cruise, or follow what is ahead in the lane being driven into.
        float cruise = (SpeedKmh > 0f ? SpeedKmh : d.AutopilotSpeedKmh) * SpeedShare / 3.6f;
        cruise = MathF.Min(cruise, _car.maxspeed / 3.6f - 1f);
        int speedLane = traffic.LaneAt(targetX);
        float gap = MathF.Min(clear[speedLane], clear[lane]);
        float lead = clear[speedLane] < clear[lane] ? leadSpeed[speedLane] : leadSpeed[lane];
        float safe = 8f + v * 0.9f;
        float target = gap < safe * 2.5f ? MathF.Min(cruise, lead + (gap - safe) * 0.35f) : cruise;
        // And always slow enough to stop short of it on firm braking.
        if (gap < float.MaxValue) target = MathF.Min(target, lead + MathF.Sqrt(2f * 6f * MathF.Max(0f, gap - 4f)));
        float err = target - v;
        if (err > 0.5f) { _car.ThrottleInput = Math.Clamp(err * 0.5f, 0.3f, 1f); _car.brakeInput = 0f; }
        else if (err < -1.5f) { _car.ThrottleInput = 0f; _car.brakeInput = Math.Clamp(-err * 0.15f, 0.1f, 1f); }
        else { _car.ThrottleInput = 0.25f; _car.brakeInput = 0f; }

        // Steering: a sideways speed towards the target, as a heading; the assist's part is taken off.
        var fwd = _car.Transform.Forward;
        float heading = MathF.Atan2(fwd.X, fwd.Z) * 180f / MathF.PI;
        float vx = _car.Body?.Velocity.X ?? 0f;
        // Late hands steer for where the car will be when they act (see AIDriver).
        float lag = Hand?.Delay ?? 0f;
        float seenX = pos.X + vx * lag;
        heading += (_car.Body?.AngularVelocity.Y ?? 0f) * lag * 180f / MathF.PI;
        float vxWanted = Math.Clamp((targetX - seenX) * 1.1f, -4f, 4f);
        float headingWanted = MathF.Atan2(vxWanted, v) * 180f / MathF.PI;
        float wheelWanted = (headingWanted - heading) * 1.6f + (vxWanted - vx) * 0.6f;
        var s = _car.Setup;
        float lockDeg = s.SteerLockLowDeg + (s.SteerLockHighDeg - s.SteerLockLowDeg) * Math.Clamp(v * 3.6f / s.SteerFadeSpeedKmh, 0f, 1f);
        float assist = VehicleController.HeadingAssistDeg(Saved.Get(SavedKeys.Mode), _car.verticalAngle);
        float steer = Math.Clamp((wheelWanted - assist) / MathF.Max(1f, lockDeg), -1f, 1f);
        _car.SteerInput = Hand?.Turn(steer) ?? steer;
        _car.Handbrake = false;
    }
}
