using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// The traffic of one level: a fixed pool of <see cref="TrafficCar"/>s kept in a window around the
/// player. Each physics step every car keeps its lane, brakes for the car (or the player) ahead,
/// now and then signals and changes lanes; a car that falls behind the window, or runs too far
/// ahead, is taken back and put in a free place ahead, out of sight in the haze. Nothing is
/// allocated per step, so the cost stays flat however long the road.
/// </summary>
public sealed class TrafficSystem : Behaviour
{
    public TrafficSettings Settings = new(10, 60, 90, 30, 15);
    public int Lanes = 3;
    public float RoadLength = 2000f;
    public VehicleController? Player;
    public TrafficCar[] Cars = [];
    public int Seed = 1;

    /// <summary>Behind the player, m, where a car is taken back.</summary>
    public const float BehindLimit = 90f;
    /// <summary>Ahead of the player, m, where a car is taken back (too far to matter).</summary>
    public const float AheadLimit = 1150f;
    /// <summary>Where recycled cars reappear, m ahead: beyond the fog's end, so nothing pops in.</summary>
    public const float SpawnNear = 720f, SpawnFar = 1120f;
    /// <summary>Bumper gap, m, a car never closes below: it stops instead.</summary>
    public const float MinGap = 5f;
    /// <summary>Acceleration and braking, m/s^2; traffic is gentle speeding up and firm braking.</summary>
    public const float Accel = 2.5f, Brake = 7f;
    /// <summary>Sideways speed of a lane change, m/s (a 3.6 m lane in about 2 s).</summary>
    public const float LaneChangeSpeed = 1.8f;
    /// <summary>Seconds the blinker shows before the car starts to move over.</summary>
    public const float SignalSeconds = 1.1f;
    /// <summary>Blinker period, s.</summary>
    public const float BlinkPeriod = 0.7f;
    /// <summary>Two cars whose centres are closer than this sideways, m, share a lane for spacing.</summary>
    const float SameLaneWidth = 2.7f;

    /// <summary>Cars put back on the road so far (placed ahead again after falling behind or running away).</summary>
    public int Recycled { get; private set; }

    RandomSource _rng = new(1);
    float _time;

    public float LaneX(int lane) => (lane - (Lanes - 1) * 0.5f) * LevelCatalog.LaneWidth;

    /// <summary>Nearest lane to a sideways position.</summary>
    public int LaneAt(float x) => Math.Clamp((int)MathF.Round(x / LevelCatalog.LaneWidth + (Lanes - 1) * 0.5f), 0, Lanes - 1);

    float PlayerZ => Player != null ? Player.Transform.Position.Z : 0f;

    bool _placed;

    /// <summary>
    /// Puts the pool on the road around the player. Called when the level is built, before any of the
    /// cars' bodies exists, so no body ever starts where another car (or the player) stands.
    /// </summary>
    public void Begin()
    {
        _rng = new RandomSource(Seed);
        _placed = true;
        PlaceAll();
    }

    protected override void OnStart()
    {
        if (!_placed) Begin();
    }

    /// <summary>Spreads the pool ahead of the player, lane by lane, keeping the start lane clear nearby.</summary>
    public void PlaceAll()
    {
        float pz = PlayerZ;
        float px = Player != null ? Player.Transform.Position.X : 0f;
        int playerLane = LaneAt(px);
        float span = SpawnFar - 40f;
        for (int i = 0; i < Cars.Length; i++)
        {
            var car = Cars[i];
            int lane = i % Lanes;
            float slot = (i / Lanes + 0.5f) / MathF.Max(1f, MathF.Ceiling(Cars.Length / (float)Lanes));
            float z = pz + 40f + span * slot + _rng.Range(-8f, 8f) + lane * 11f;
            if (lane == playerLane && z < pz + 70f) z += 60f;
            Spawn(car, lane, z);
        }
    }

    void Spawn(TrafficCar car, int lane, float z)
    {
        if (z > RoadLength - 60f)
        {
            Park(car);
            return;
        }
        if (!car.Owner.ActiveSelf) car.Owner.SetActive(true);
        car.Lane = car.FromLane = lane;
        car.Cruise = _rng.Range(Settings.SpeedMinKmh, Settings.SpeedMaxKmh) / 3.6f;
        car.Speed = car.Cruise;
        car.State = TrafficState.Cruising;
        car.NextChange = NextChangeDelay();
        car.Timer = 0f;
        car.Drive();
        car.ShowBlinkers(0);
        car.Body.Teleport(new Vector3(LaneX(lane), 0f, z), Quaternion.Identity);
        Recycled++;
        car.Body.Velocity = new Vector3(0, 0, car.Speed);
        car.Body.AngularVelocity = Vector3.Zero;
    }

    void Park(TrafficCar car)
    {
        car.State = TrafficState.Parked;
        car.ShowBlinkers(0);
        if (car.Owner.ActiveSelf) car.Owner.SetActive(false);
    }

    float NextChangeDelay() => Settings.LaneChangeSeconds <= 0f ? float.MaxValue : Settings.LaneChangeSeconds * _rng.Range(0.5f, 1.5f);

    protected override void OnPhysicsStep()
    {
        float dt = Clock.FixedDelta;
        _time += dt;
        float pz = PlayerZ;
        for (int i = 0; i < Cars.Length; i++)
        {
            var car = Cars[i];
            if (car.State == TrafficState.Parked)
            {
                // Parked past the road's end; tried again now and then (the player may have turned back).
                car.Timer += dt;
                if (car.Timer > 1f) { car.Timer = 0f; TryRespawn(car, pz); }
                continue;
            }
            float z = car.Position.Z;
            if (z < pz - BehindLimit || z > pz + AheadLimit)
            {
                TryRespawn(car, pz);
                continue;
            }
            if (car.Wrecked) UpdateWreck(car, dt);
            else UpdateDriving(car, dt);
        }
    }

    void TryRespawn(TrafficCar car, float pz)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            int lane = _rng.Range(0, Lanes);
            float z = pz + _rng.Range(SpawnNear, SpawnFar);
            if (z > RoadLength - 60f) { Park(car); return; }
            if (IsFree(lane, z, 30f, car)) { Spawn(car, lane, z); return; }
        }
        // No room this step: try again at the next.
        if (car.State != TrafficState.Parked) Park(car);
    }

    /// <summary>No live car within <paramref name="clearance"/> m of z in the lane (either end of a change counts).</summary>
    bool IsFree(int lane, float z, float clearance, TrafficCar self)
    {
        float x = LaneX(lane);
        for (int i = 0; i < Cars.Length; i++)
        {
            var o = Cars[i];
            if (o == self || o.State == TrafficState.Parked) continue;
            var p = o.Position;
            if (MathF.Abs(p.X - x) < SameLaneWidth && MathF.Abs(p.Z - z) < clearance + o.Length * 0.5f) return false;
        }
        return true;
    }

    void UpdateWreck(TrafficCar car, float dt)
    {
        car.Timer += dt;
        car.ShowBlinkers((int)(car.Timer / BlinkPeriod) % 2 == 0 ? 3 : 0);
        var v = car.Body.Velocity;
        if (v.LengthSquared() < 0.25f && car.Body.AngularVelocity.LengthSquared() < 0.01f)
        {
            car.Body.Velocity = Vector3.Zero;
            car.Body.AngularVelocity = Vector3.Zero;
        }
    }

    void UpdateDriving(TrafficCar car, float dt)
    {
        var pos = car.Position;
        // The nearest thing ahead in this lane: another car (wrecks included) or the player.
        float gap = float.MaxValue, leaderSpeed = 0f;
        float half = car.Length * 0.5f;
        for (int i = 0; i < Cars.Length; i++)
        {
            var o = Cars[i];
            if (o == car || o.State == TrafficState.Parked) continue;
            var p = o.Position;
            if (p.Z <= pos.Z || MathF.Abs(p.X - pos.X) > SameLaneWidth && MathF.Abs(p.X - LaneX(car.Lane)) > SameLaneWidth) continue;
            float g = p.Z - pos.Z - half - o.Length * 0.5f;
            if (g < gap) { gap = g; leaderSpeed = o.Wrecked ? MathF.Max(0f, o.Body.Velocity.Z) : o.Speed; }
        }
        if (Player != null && Player.IsLive)
        {
            var pp = Player.Transform.Position;
            if (pp.Z > pos.Z && MathF.Abs(pp.X - pos.X) < SameLaneWidth)
            {
                float g = pp.Z - pos.Z - half - 2.3f;
                if (g < gap) { gap = g; leaderSpeed = MathF.Max(0f, Player.ForwardSpeed); }
            }
        }

        float desired = car.Cruise;
        float keep = Settings.GapMetres * MathF.Min(1f, car.Speed / 25f) + MinGap;
        if (gap < keep)
        {
            // Close in on the car ahead until the gap is kept, then ride at its speed.
            desired = MathF.Min(desired, MathF.Max(0f, leaderSpeed + (gap - keep) * 0.5f));
        }
        // Never faster than lets it stop behind what is ahead with most of its brakes (a wreck, the player).
        if (gap < float.MaxValue)
            desired = MathF.Min(desired, leaderSpeed + MathF.Sqrt(2f * Brake * 0.7f * MathF.Max(0f, gap - MinGap)));
        if (gap < MinGap) desired = 0f;
        car.Speed = desired > car.Speed ? MathF.Min(desired, car.Speed + Accel * dt) : MathF.Max(desired, car.Speed - Brake * dt);

        // Lane changes: signal, then move over; blocked by a slower car, a driver thinks of it sooner.
        switch (car.State)
        {
            case TrafficState.Cruising:
                car.NextChange -= dt * (desired < car.Cruise - 2f ? 3f : 1f);
                if (car.NextChange <= 0f)
                {
                    car.NextChange = NextChangeDelay();
                    int dir = car.Lane == 0 ? 1 : car.Lane == Lanes - 1 ? -1 : (_rng.Range(0, 2) == 0 ? -1 : 1);
                    int target = car.Lane + dir;
                    if (CanMoveInto(car, target, pos.Z))
                    {
                        car.FromLane = car.Lane;
                        car.Lane = target;
                        car.State = TrafficState.Signalling;
                        car.Timer = 0f;
                    }
                }
                break;
            case TrafficState.Signalling:
                car.Timer += dt;
                if (car.Timer >= SignalSeconds)
                {
                    // Look again before moving: the gap seen a second ago may be gone.
                    if (CanMoveInto(car, car.Lane, pos.Z)) car.State = TrafficState.ChangingLane;
                    else { car.Lane = car.FromLane; car.State = TrafficState.Cruising; }
                }
                break;
            case TrafficState.ChangingLane:
                car.Timer += dt;
                if (MathF.Abs(pos.X - LaneX(car.Lane)) < 0.08f)
                {
                    car.FromLane = car.Lane;
                    car.State = TrafficState.Cruising;
                }
                break;
        }
        if (car.State is TrafficState.Signalling or TrafficState.ChangingLane)
        {
            bool on = (int)(car.Timer / (BlinkPeriod * 0.5f)) % 2 == 0;
            car.ShowBlinkers(on ? (car.Lane < car.FromLane ? 1 : 2) : 0);
        }
        else car.ShowBlinkers(0);

        float targetX = car.State == TrafficState.Signalling ? LaneX(car.FromLane) : LaneX(car.Lane);
        float vx = Math.Clamp((targetX - pos.X) * 1.5f, -LaneChangeSpeed, LaneChangeSpeed);
        car.Body.Velocity = new Vector3(vx, 0f, car.Speed);
        // Point the nose along the motion; a small yaw, so the body turns as it moves over.
        float wantYaw = car.Speed > 1f ? MathF.Atan2(vx, car.Speed) : 0f;
        var fwd = car.Transform.Forward;
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        car.Body.AngularVelocity = new Vector3(0f, Math.Clamp((wantYaw - yaw) * 6f, -1.5f, 1.5f), 0f);
    }

    bool CanMoveInto(TrafficCar car, int lane, float z)
    {
        if (lane < 0 || lane >= Lanes) return false;
        float x = LaneX(lane);
        float half = car.Length * 0.5f;
        for (int i = 0; i < Cars.Length; i++)
        {
            var o = Cars[i];
            if (o == car || o.State == TrafficState.Parked) continue;
            var p = o.Position;
            if (MathF.Abs(p.X - x) > SameLaneWidth && MathF.Abs(LaneX(o.Lane) - x) > SameLaneWidth) continue;
            float dz = p.Z - z;
            // Room behind for a car closing in, and ahead for the gap the driver keeps.
            if (dz > -(half + o.Length * 0.5f + 12f) && dz < half + o.Length * 0.5f + 18f) return false;
        }
        if (Player != null && Player.IsLive)
        {
            var pp = Player.Transform.Position;
            float dz = pp.Z - z;
            // Never cut in on the player: a wide berth behind (the player is usually faster) and ahead.
            if (MathF.Abs(pp.X - x) < SameLaneWidth + 0.6f && dz > -(half + 35f) && dz < half + 20f) return false;
        }
        return true;
    }
}
