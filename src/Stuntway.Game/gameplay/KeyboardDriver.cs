using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Race;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// A person at a keyboard driving a course: steers and works the pedals with keys only, pressed or not, held and
/// released for at least a tenth of a second; acts on what it saw a quarter second ago; aims at the road it sees
/// through the chase camera (the course's path and its speed hints, only where they are in view and in sight),
/// reads its speed off the speedometer, keeps to about 85 % of the autopilot's pace and slows ahead of jumps and
/// bends it can see. It never reads the car's physics.
/// </summary>
public sealed class KeyboardDriver : Behaviour
{
    /// <summary>Seconds between seeing and acting, for the average pace.</summary>
    public const float ReactionSeconds = 0.25f;
    /// <summary>Metres of road ahead of the car the driver makes out.</summary>
    public const float SightMetres = 160f;
    /// <summary>Share of the autopilot's speed held as a ceiling, for the average pace.</summary>
    public const float SpeedShare = 0.85f;
    /// <summary>Seconds ahead of a slower section the average driver has slowed for it.</summary>
    public const float BrakeAheadSeconds = 3f;

    public VehicleController? Car;
    public LevelData? Data;
    /// <summary>Hands on the keys only while the driving controls are shown (an intro or the start lights hide them).</summary>
    public bool Active = true;
    /// <summary>Past the finish: off the gas and on the brake.</summary>
    public bool Finished;
    /// <summary>Share of the level's speed held on loops and corkscrews (tests take one too slowly on purpose).</summary>
    public float LoopSpeedScale = 1f;

    /// <summary>How fast and how sharp the person is.</summary>
    public KeyboardPace Pace = KeyboardPace.Average;

    public KeyboardHands Hands { get; } = new();
    public Sight Sight { get; } = new();

    List<Vector3> _path = new();
    /// <summary>The line the driver steers by: the path, but straight across a loop's wall from foot to foot.</summary>
    List<Vector3> _line = new();
    /// <summary>Waypoints up a loop's wall.</summary>
    bool[] _onLoop = [];
    float?[] _hints = [];
    bool[]? _committed;
    bool[] _takeoff = [];
    bool[] _banked = [];
    bool[] _falling = [];
    bool _spatial;
    int _index;
    float _pushingFor, _backingFor;
    int _backSide;
    Vector3 _lastSeen;
    bool _lost = true;
    LevelData? _for;

    protected override void OnDestroyed() => Hands.Drop();

    /// <summary>The course to drive: its path and speed hints, as a player learns them.</summary>
    void Learn(LevelData data)
    {
        _for = data;
        _path = data.Autopilot.Waypoints.Select(w => w.Position).ToList();
        (_line, _onLoop) = LoopLines(data, _path);
        _hints = data.Autopilot.Waypoints.Select(w => w.SpeedKmh).ToArray();
        _committed = AutopilotRunner.Committed(data);
        _falling = FallingFloors(data);
        _takeoff = Takeoffs(data);
        _banked = Banked(data);
        _spatial = data.Pieces.Any(p => p.Kind is PieceKind.Loop or PieceKind.Corkscrew or PieceKind.Spiral);
        _lost = true;
    }

    protected override void OnLateFrame()
    {
        if (Car == null || !Car.IsLive || Data == null) return;
        if (Data != _for) Learn(Data);
        float now = Time.Now;
        Hands.Tick(now);
        if (Time.Scale <= 0f) return;
        // The speed felt is the speedometer's, as last read.
        Hands.Feel(Time.Delta, Sight.Count > 0 ? Sight.Back(0).SpeedKmh : 0f, Car.Setup);
        Sight.Look(Car, now, Hands.WheelShare);
        LookAtRivals(now);
        if (!Active) { Hands.ReleaseAll(now); return; }
        Hands.LetGoCamera(now);
        if (!Sight.At(now - Pace.ReactionSeconds, out var seen)) return;
        WatchTheView(seen, now);
        Drive(seen, now);
    }

    /// <summary>
    /// A view that has stopped following (the chase camera stays behind at a waterfall) leaves the car dwindling down
    /// the road: seen so for a moment, the driver presses the camera key for a view that goes with the car.
    /// </summary>
    void WatchTheView(in SeenFrame seen, float now)
    {
        bool left = seen.HasView && Vector3.Distance(seen.Eye, seen.Position) > LeftBehindMetres;
        _leftFor = left ? _leftFor + Time.Delta : 0f;
        if (_leftFor < 0.5f) return;
        Hands.TapCamera(now);
        _leftFor = 0f;
    }

    /// <summary>Metres between the camera and the car past which the view has been left behind (the chase view keeps under ten).</summary>
    const float LeftBehindMetres = 40f;
    float _leftFor;

    void Drive(in SeenFrame seen, float now)
    {
        float v = seen.SpeedKmh / 3.6f;
        // A car put back by a continue: the driver finds its place on the course again.
        if (_lost || Vector3.DistanceSquared(seen.Position, _lastSeen) > 15f * 15f)
        {
            _index = Nearest(seen.Position);
            _lost = false;
            _pushingFor = _backingFor = 0f;
        }
        _lastSeen = seen.Position;

        if (Finished)
        {
            Hands.Steer(0, now);
            Hands.Pedal(v > 2f ? -1 : 0, now);
            return;
        }
        // Where the car is by now: what was seen, carried on by the wheel the driver has held since.
        var (ahead, turned) = Reckon(seen, v);
        var pos = seen.Position + Vector3.Transform(ahead, seen.Rotation);
        Advance(pos);

        if (BackOut(seen, v, now)) return;
        GiveRoom(seen, pos);
        Hands.Steer(OverTheTop(seen) ? 0 : SteerSide(seen, pos, ahead, turned, v), now);
        Hands.Pedal(OnLoop() || Near(_falling) ? 1 : PedalFor(seen, pos, v, now), now);
    }

    /// <summary>Up a loop's wall the foot stays down: lifting off there leaves the car short at the top.</summary>
    bool OnLoop() => _onLoop[_index] || _index + 1 < _onLoop.Length && _onLoop[_index + 1];

    /// <summary>
    /// Over the top of a loop the car is light on its wheels and a key turns it little until it is pressed on again,
    /// where a wheel held on meanwhile throws it sideways: the driver keeps the wheel straight till then.
    /// </summary>
    bool OverTheTop(in SeenFrame seen)
    {
        if (!_onLoop[_index] || Vector3.Transform(new Vector3(0, 1, 0), seen.Rotation).Y > -0.5f) return false;
        Hands.SteerFree();
        return true;
    }


    /// <summary>
    /// Which key to hold: the driver means the wheel that curves the car onto a point of the road ahead in view, from
    /// where it reckons the car is by now, and taps the keys to give that on average (<see cref="KeyboardHands.SideFor"/>).
    /// </summary>
    int SteerSide(in SeenFrame seen, Vector3 pos, Vector3 ahead, float turned, float v)
    {
        float reach = (AIDriver.DefaultLookAhead + v * 0.35f) * SightScale;
        if (!AimPoint(seen, pos, reach, out var aim))
        {
            Hands.SteerFree();
            return 0;
        }
        // The aim in the car's axes as they are by now: those seen, moved on and turned by the reckoning.
        var local = seen.Local(aim - seen.Position) - ahead;
        float c = MathF.Cos(turned), sn = MathF.Sin(turned);
        float x = local.X * c - local.Z * sn, z = local.X * sn + local.Z * c;
        float dist = MathF.Max(2f, MathF.Sqrt(x * x + z * z));
        float angle = MathF.Atan2(x, _spatial ? reach : MathF.Max(0.5f, z));
        // The wheel that curves the car onto the aim point, as the driver's feel for its car reckons it.
        float curvature = 2f * MathF.Sin(angle) / dist;
        float wheelDeg = MathF.Atan(curvature * Wheelbase) * 180f / MathF.PI;
        float wanted = Math.Clamp(wheelDeg / MathF.Max(1f, LockDeg(v)), -1f, 1f);
        return Hands.SideFor(wanted, Time.Delta);
    }

    float Wheelbase => Car!.Setup.FrontAxleZ - Car.Setup.RearAxleZ;

    float LockDeg(float v)
    {
        var s = Car!.Setup;
        return s.SteerLockLowDeg + (s.SteerLockHighDeg - s.SteerLockLowDeg) * Math.Clamp(v * 3.6f / s.SteerFadeSpeedKmh, 0f, 1f);
    }

    /// <summary>
    /// The driver's reckoning of where the car has got to since the frame it acts on: at the speed it read, turning
    /// as the wheel it held each frame since would turn it, no tighter than the tyres hold. Its own hands, not the
    /// car's physics: a slide or a bump shows only once it is seen. Returns the way travelled in the seen car's
    /// axes and the radians turned.
    /// </summary>
    (Vector3 Ahead, float Turned) Reckon(in SeenFrame seen, float v)
    {
        int k = 0;
        while (k < Sight.Count && Sight.Back(k).Time > seen.Time + 1e-4f) k++;
        float x = 0f, z = 0f, th = 0f;
        float lock_ = LockDeg(v) * MathF.PI / 180f, grip = 9f / MathF.Max(1f, v);
        for (int n = k; n > 0; n--)
        {
            ref readonly var from = ref Sight.Back(n);
            float dt = Sight.Back(n - 1).Time - from.Time;
            float rate = Math.Clamp(v * MathF.Tan(from.Wheel * lock_) / Wheelbase, -grip, grip);
            th += rate * dt * 0.5f;
            x += v * dt * MathF.Sin(th);
            z += v * dt * MathF.Cos(th);
            th += rate * dt * 0.5f;
        }
        // The way ahead of a car seen on a slope or a loop runs along its own axes: the reckoning lies in its plane.
        return (new Vector3(x, 0f, z), th);
    }

    /// <summary>How far ahead the driver aims, times the autopilot's distance.</summary>
    const float SightScale = 1.2f;
    /// <summary>km/h over the pace before the brake; km/h over it past which the brake is held, not dabbed, even in a bend.</summary>
    const float BrakeOver = 6f, BrakeHold = 15f;
    /// <summary>Seconds of one dab of the brake; the wheel past which the driver brakes only when far too fast.</summary>
    const float BrakePulse = 0.15f, BrakeTurn = 0.3f;
    /// <summary>Seconds ahead the driver reads the needle's movement.</summary>
    const float SpeedLead = 0.25f;

    /// <summary>Throttle while under the pace, off the gas over it, the brake well over it.</summary>
    int PedalFor(in SeenFrame seen, Vector3 pos, float v, float now)
    {
        // The speed by now, as the needle was seen moving: a driver lifts off before the mark, not at it.
        float kmh = seen.SpeedKmh;
        if (Sight.At(seen.Time - 0.2f, out var before) && seen.Time - before.Time > 0.1f)
            kmh += (seen.SpeedKmh - before.SpeedKmh) / (seen.Time - before.Time) * SpeedLead;
        float target = TargetSpeed(seen, pos, v);
        bool committed = CommittedAhead();
        if (committed) target *= LoopSpeedScale;
        bool gas = Hands.IsDown(DriveAction.Accelerate);
        float over = kmh - target;
        // Brakes with the wheel near straight, before a bend; in one it only lifts off, unless far too fast.
        bool turning = MathF.Abs(Hands.Wheel) > BrakeTurn;
        if (!committed && kmh > 10f && (Hands.IsDown(DriveAction.Brake) ? over > 2f : over > BrakeOver) && (!turning || over > BrakeHold))
        {
            // A dab of the brake at a time unless far too fast: held through a bend it spins the car.
            if (Hands.IsDown(DriveAction.Brake) && over < BrakeHold && Hands.HeldFor(DriveAction.Brake, now) >= BrakePulse) return 0;
            return -1;
        }
        if (kmh < target - (gas ? 0f : 2f)) return 1;
        return 0;
    }

    float TargetSpeed(in SeenFrame seen, Vector3 pos, float v)
    {
        float speed = HintAt(_index);
        if (CommittedAhead()) return speed * Pace.SpeedShare;
        // Slower hints seen ahead within a few seconds' travel, up to the lip of a jump: what lies beyond
        // the gap is for the landing, and braking for it on the run-up would leave the car short.
        float reach = MathF.Max(30f, v * Pace.BrakeAheadSeconds);
        var prev = pos;
        for (int i = _index + 1; i < _path.Count && reach > 0f && !_takeoff[i - 1]; i++)
        {
            reach -= Vector3.Distance(prev, _path[i]);
            prev = _path[i];
            if (reach > 0f && _hints[i] is float s && seen.InView(_path[i], SightMetres)) speed = MathF.Min(speed, s);
        }
        speed *= Pace.SpeedShare;
        // A wall ride is a bend the car is carried round by its speed: it keeps the pace the course gives it.
        if (Near(_banked)) return speed;
        float bend = BendAhead(seen, pos, 15f + v * 1.8f);
        speed *= 1f - AIDriver.DefaultCornerSlowdown * Math.Clamp(bend / 90f, 0f, 1f);
        return MathF.Min(speed, KeyBendSpeed(seen, pos) * 3.6f);
    }

    /// <summary>
    /// m/s the car may have now and still get round every bend it sees ahead with a key held: a key turns the car
    /// no tighter than <see cref="SteeringFeel.KeyGripShare"/> of the tyres' grip, which a player soon learns, so
    /// it slows for the tightest bend in view, braking gently on the way to it.
    /// </summary>
    float KeyBendSpeed(in SeenFrame seen, Vector3 pos)
    {
        float lateral = SteeringFeel.KeyGripShare * Car!.Setup.PeakGrip * 9.81f * BendMargin;
        float best = float.MaxValue, along = 0f;
        var prev = Closest(pos, _index);
        for (int i = _index + 1; i + 1 < _path.Count && along < SightMetres; i++)
        {
            var a = Plan(_path[i] - prev);
            var b = Plan(_path[i + 1] - _path[i]);
            along += a.Length();
            prev = _path[i];
            if (_spatial || !seen.InView(_path[i], SightMetres) || a.LengthSquared() < 1e-2f || b.LengthSquared() < 1e-2f) continue;
            float turn = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f));
            // A bend's radius from the turn at a waypoint over the road either side of it.
            float radius = (MathF.Min(a.Length(), b.Length())) / MathF.Max(1e-3f, turn);
            float vBend = MathF.Sqrt(lateral * radius);
            best = MathF.Min(best, MathF.Sqrt(vBend * vBend + 2f * BendBrake * along));
        }
        return best;
    }

    /// <summary>Share of a key's bend the driver takes a bend at, and m/s² it slows by on the way to one.</summary>
    const float BendMargin = 1.0f, BendBrake = 4f;

    /// <summary>After 1.5 s of gas without getting anywhere, 1.5 s in reverse with the wheel the other way.</summary>
    bool BackOut(in SeenFrame seen, float v, float now)
    {
        if (_backingFor > 0f)
        {
            _backingFor -= Time.Delta;
            Hands.Pedal(-1, now);
            Hands.Steer(_backSide, now);
            return true;
        }
        bool pushing = Hands.IsDown(DriveAction.Accelerate) && seen.SpeedKmh < 3f;
        _pushingFor = pushing ? _pushingFor + Time.Delta : 0f;
        if (_pushingFor < 1.5f) return false;
        _pushingFor = 0f;
        _backingFor = 1.5f;
        _backSide = Hands.IsDown(DriveAction.SteerRight) ? -1 : 1;
        return true;
    }

    /// <summary>The point <paramref name="reach"/> metres on along the path, or the farthest one short of it that is in view.</summary>
    bool AimPoint(in SeenFrame seen, Vector3 pos, float reach, out Vector3 aim)
    {
        aim = default;
        bool found = false;
        int i = _index;
        var from = Closest(pos, i) + (_line[i] - _path[i]);
        float walked = 0f;
        const float Step = 2f;
        while (walked < reach)
        {
            if (i + 1 >= _path.Count) break;
            var to = _line[i + 1];
            float d = Plan(to - from).Length();
            float take = MathF.Min(Step, reach - walked);
            if (d <= take)
            {
                walked += d;
                from = to;
                i++;
            }
            else
            {
                from += (to - from) * (take / d);
                walked += take;
            }
            if (seen.InView(from, SightMetres)) { aim = from; found = true; }
        }
        // Room given to a rival alongside: the same road, a car's width or two to one side.
        if (found && _offset != 0f && Across(i) is Vector3 right) aim += right * _offset;
        return found;
    }

    /// <summary>The road's rightward direction along the path at waypoint <paramref name="i"/>, on the level.</summary>
    Vector3? Across(int i)
    {
        int a = Math.Min(i, _path.Count - 2);
        if (a < 0) return null;
        var d = _path[a + 1] - _path[a];
        d.Y = 0f;
        if (d.LengthSquared() < 1e-4f) return null;
        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0f, -d.X);
    }

    const int RivalFrames = 64, MaxRivals = 2;
    readonly float[] _rivalTimes = new float[RivalFrames];
    readonly Vector3[] _rivals = new Vector3[RivalFrames * MaxRivals];
    readonly bool[] _rivalSeen = new bool[RivalFrames * MaxRivals];
    int _rivalHead, _rivalCount;
    VehicleController?[] _rivalCars = new VehicleController?[MaxRivals];
    Scene? _rivalScene;
    float _offset;

    /// <summary>Where the rivals' cars are on the screen this frame, kept a while like the rest of the view.</summary>
    void LookAtRivals(float now)
    {
        var scene = EngineHost.Current.Scenes.Active;
        if (scene != _rivalScene)
        {
            _rivalScene = scene;
            _rivalCount = 0;
            string[] names = [RaceScene.Rival1Name, RaceScene.Rival2Name];
            for (int i = 0; i < MaxRivals; i++) _rivalCars[i] = SceneObject.Find(names[i])?.GetComponent<VehicleController>();
        }
        if (_rivalCars[0] == null && _rivalCars[1] == null) return;
        Sight.At(now, out var eye);
        _rivalHead = (_rivalHead + 1) % RivalFrames;
        _rivalTimes[_rivalHead] = now;
        _rivalCount = Math.Min(_rivalCount + 1, RivalFrames);
        for (int i = 0; i < MaxRivals; i++)
        {
            var c = _rivalCars[i];
            bool live = c is { IsLive: true } && c.Owner.ActiveInHierarchy;
            _rivals[_rivalHead * MaxRivals + i] = live ? c!.Transform.Position : default;
            _rivalSeen[_rivalHead * MaxRivals + i] = live && eye.InView(c!.Transform.Position, SightMetres);
        }
    }

    /// <summary>Metres kept from the road's edge when moving over.</summary>
    const float EdgeRoom = 1.8f;

    /// <summary>The road as seen across at <paramref name="at"/>: metres to its left (negative) and right edges.</summary>
    (float Lo, float Hi)? RoadAcross(Vector3 at, Vector3 right)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (var p in Data!.Pieces)
        {
            if (p.Kind is not (PieceKind.Straight or PieceKind.Bank or PieceKind.Ramp)) continue;
            var rot = Transform.FromEuler(new Vector3(0f, p.Rotation.Y, 0f));
            var local = Vector3.Transform(at - p.Position, Quaternion.Inverse(rot));
            if (MathF.Abs(local.X) > p.Size.X * 0.5f || MathF.Abs(local.Z) > p.Size.Z * 0.5f) continue;
            var across = Vector3.Transform(Vector3.UnitX, rot);
            float c = Vector3.Dot(p.Position - at, right), half = p.Size.X * 0.5f * MathF.Abs(Vector3.Dot(across, right));
            lo = MathF.Min(lo, c - half);
            hi = MathF.Max(hi, c + half);
        }
        return lo < hi ? (lo, hi) : null;
    }

    /// <summary>An obstacle on the road within a few seconds ahead: the line already goes round it, so the driver keeps to it.</summary>
    bool ObstacleAhead(Vector3 pos, Vector3 fwd)
    {
        foreach (var h in Data!.Hazards)
        {
            float along = Vector3.Dot(h.Position - pos, fwd);
            if (along > -5f && along < 60f) return true;
        }
        return false;
    }

    /// <summary>Metres kept between the middles of two cars side by side, and the farthest the driver strays off its line for it.</summary>
    const float SideRoom = 3.4f, MaxOffset = 3.5f;

    /// <summary>
    /// A rival seen close ahead or alongside on the driver's line: it moves over to pass with a car's width between
    /// them rather than rub doors (a nudge at speed turns the car), and back onto its line once clear.
    /// </summary>
    void GiveRoom(in SeenFrame seen, Vector3 pos)
    {
        float wanted = 0f;
        int f = -1;
        for (int n = 0; n < _rivalCount; n++)
        {
            int k = (_rivalHead - n + RivalFrames) % RivalFrames;
            if (_rivalTimes[k] <= seen.Time + 1e-4f) { f = k; break; }
        }
        // Never off the line on the way to a jump or through a loop: the landing is where the line goes.
        if (f >= 0 && !_spatial && !Near(_takeoff) && !CommittedAhead() && Across(_index) is Vector3 right)
        {
            var fwd = new Vector3(right.Z, 0f, -right.X) * -1f;
            // Both cars as seen in the same frame: the rival's place is a quarter second old too.
            var at = seen.Position;
            var line = Closest(at, _index);
            float own = Vector3.Dot(at - line, right);
            float best = float.MaxValue;
            for (int i = 0; i < MaxRivals; i++)
            {
                if (!_rivalSeen[f * MaxRivals + i]) continue;
                var d = _rivals[f * MaxRivals + i] - at;
                float along = Vector3.Dot(d, fwd);
                float side = Vector3.Dot(_rivals[f * MaxRivals + i] - line, right);
                if (along < -8f || along > 30f || MathF.Abs(side - own) > SideRoom + 1f || MathF.Abs(along) > best) continue;
                best = MathF.Abs(along);
                float way = MathF.Abs(own - side) > 0.3f ? MathF.Sign(own - side) : (_offset != 0f ? MathF.Sign(_offset) : -MathF.Sign(side + 1e-3f));
                wanted = Math.Clamp(side + way * SideRoom, -MaxOffset, MaxOffset);
            }
            var road = wanted != 0f && !ObstacleAhead(at, fwd) ? RoadAcross(line, right) : null;
            wanted = road is var (lo, hi) ? Math.Clamp(wanted, MathF.Min(0f, lo + EdgeRoom), MathF.Max(0f, hi - EdgeRoom)) : 0f;
        }
        float step = 3f * Time.Delta;
        _offset += Math.Clamp(wanted - _offset, -step, step);
    }

    float BendAhead(in SeenFrame seen, Vector3 pos, float distance)
    {
        // Against the way the road runs here, not the nose, which swings about as the keys are tapped.
        var heading = _index + 1 < _path.Count ? Plan(_path[_index + 1] - _path[_index]) : Plan(seen.Forward);
        if (heading.LengthSquared() < 1e-6f) return 0f;
        heading = Vector3.Normalize(heading);
        float worst = 0f, travelled = 0f;
        // From the road beside the car, not the car: off to one side, the way to the next waypoint is no bend.
        var prev = Closest(pos, _index);
        for (int i = _index + 1; i < _path.Count && travelled < distance; i++)
        {
            var p = _path[i];
            var d = Plan(p - prev);
            travelled += d.Length();
            if (seen.InView(p, SightMetres) && d.LengthSquared() > 1e-4f && !_spatial)
            {
                float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(d), heading), -1f, 1f);
                worst = MathF.Max(worst, MathF.Acos(cos) * 180f / MathF.PI);
            }
            prev = p;
        }
        return worst;
    }

    /// <summary>
    /// The path with each loop's stretch put on the line a driver takes through it: the loop's wall rolled out flat is
    /// a plain road, and on it the way from the foot to the far foot, the loop's drift to one side, is straight. A car
    /// set on it at the foot keeps to it with the wheel straight, where the path's own drift, all of it up the walls,
    /// asks for the wheel just where the car is lightest on it.
    /// </summary>
    static (List<Vector3>, bool[]) LoopLines(LevelData data, List<Vector3> path)
    {
        var line = new List<Vector3>(path);
        var on = new bool[path.Count];
        foreach (var p in data.Pieces)
        {
            if (p.Kind != PieceKind.Loop) continue;
            var rot = Transform.FromEuler(new Vector3(0f, p.Rotation.Y, 0f));
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var loop = LoopGeometry.Line(p.Size.Y, p.Size.Z);
            float length = (loop.Count - 1) * 0.25f, drift = p.Size.Z;
            float run = 0f;
            var prev = p.Position;
            for (int i = 0; i < path.Count; i++)
            {
                var d = path[i] - p.Position;
                float along = Vector3.Dot(d, fwd), side = Vector3.Dot(d, right);
                if (d.Y < 0.1f || along < -2f || along > p.Size.Y + 2f || side < -1f || side > drift + 1f) continue;
                run += Vector3.Distance(prev, path[i]);
                prev = path[i];
                line[i] = path[i] + right * (drift * Math.Clamp(run / length, 0f, 1f) - side);
                on[i] = true;
            }
        }
        return (line, on);
    }

    /// <summary>Waypoints from which the path flies over a gap to the next one.</summary>
    static bool[] Takeoffs(LevelData data)
    {
        var wps = data.Autopilot.Waypoints;
        var flags = new bool[wps.Count];
        foreach (var g in data.Pieces)
        {
            if (g.Kind != PieceKind.Gap) continue;
            for (int i = 0; i + 1 < wps.Count; i++)
            {
                var a = wps[i].Position;
                var seg = wps[i + 1].Position - a;
                var flat = new Vector2(seg.X, seg.Z);
                float len2 = flat.LengthSquared();
                if (len2 < 1e-4f) continue;
                var d = new Vector2(g.Position.X - a.X, g.Position.Z - a.Z);
                float t = Vector2.Dot(d, flat) / len2;
                float side = MathF.Abs(d.X * flat.Y - d.Y * flat.X) / MathF.Sqrt(len2);
                if (t > 0f && t < 1f && side < MathF.Max(g.Size.X, g.Size.Z) * 0.5f + 2f) flags[i] = true;
            }
        }
        return flags;
    }

    bool CommittedAhead() => _committed != null && Near(_committed);

    bool Near(bool[] flags)
    {
        for (int i = _index; i < Math.Min(_index + 3, flags.Length); i++)
            if (flags[i]) return true;
        return false;
    }

    /// <summary>
    /// Waypoints on the run-up to a deck that drops away and over it: it goes a moment after the car has reached it,
    /// so the driver keeps the foot down there, the faster the safer.
    /// </summary>
    static bool[] FallingFloors(LevelData data)
    {
        var wps = data.Autopilot.Waypoints;
        var flags = new bool[wps.Count];
        foreach (var p in data.SetPieces)
        {
            if (p.Kind != SetPieceKind.Collapse) continue;
            float reach = p.Size.Z * 0.5f + p.Trigger + 30f;
            for (int i = 0; i < wps.Count; i++)
                if (Vector3.Distance(wps[i].Position, p.Position) < reach) flags[i] = true;
        }
        return flags;
    }

    /// <summary>Waypoints on a wall ride or a half-pipe and on the way into one.</summary>
    static bool[] Banked(LevelData data)
    {
        var wps = data.Autopilot.Waypoints;
        var flags = new bool[wps.Count];
        foreach (var p in data.Pieces)
        {
            if (p.Kind is not (PieceKind.WallRide or PieceKind.HalfPipe)) continue;
            float reach = p.Size.Z + 25f;
            for (int i = 0; i < wps.Count; i++)
                if (Vector3.Distance(wps[i].Position, p.Position) < reach) flags[i] = true;
        }
        return flags;
    }

    float HintAt(int index)
    {
        for (int i = Math.Min(index, _hints.Length - 1); i >= 0; i--)
            if (_hints[i] is float s) return s;
        return Data!.Autopilot.SpeedKmh;
    }

    void Advance(Vector3 pos)
    {
        while (_index + 1 < _path.Count)
        {
            var a = _path[_index];
            var seg = Plan(_path[_index + 1] - a);
            float t = seg.LengthSquared() > 1e-6f ? Vector3.Dot(Plan(pos - a), seg) / seg.LengthSquared() : 1f;
            if (t < 1f) break;
            _index++;
        }
    }

    Vector3 Closest(Vector3 pos, int i)
    {
        if (i + 1 >= _path.Count) return _path[i];
        var a = _path[i];
        var seg = _path[i + 1] - a;
        float len2 = Plan(seg).LengthSquared();
        if (len2 < 1e-6f) return a;
        return a + seg * Math.Clamp(Vector3.Dot(Plan(pos - a), Plan(seg)) / len2, 0f, 1f);
    }

    int Nearest(Vector3 pos)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _path.Count; i++)
        {
            float d = Plan(_path[i] - pos).LengthSquared();
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    Vector3 Plan(Vector3 v) => _spatial ? v : new Vector3(v.X, 0, v.Z);
}
