using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Race;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>How an autopilot run ended. <see cref="Checkpoint"/>: the run was put back there and timed from it.</summary>
/// <param name="Driver">Who drove, when not the autopilot: "casual", "keyboard careful", "keyboard average", "keyboard expert".</param>
/// <param name="AttemptSeconds">The attempt's own time (the result panel's), start to finish across the continue; a checkpoint run's line shows it after its leg.</param>
public sealed record AutopilotResult(int Mode, int Level, bool Completed, float Seconds, string? Reason, int LivesLost, int? Checkpoint = null, string? Driver = null, float? AttemptSeconds = null)
{
    /// <summary>
    /// The one line the run prints: "level M:L completed in S s" or "level M:L failed: reason"; from a
    /// checkpoint "level M:L from checkpoint K: completed in S s; attempt A s" (S from the put-back, A the
    /// whole attempt, as the result panel times it); another driver "casual M:L: completed in S s, N lives lost".
    /// </summary>
    public string Line
    {
        get
        {
            string who = Driver != null ? $"{Driver} {Mode}:{Level}:" : Checkpoint is int k ? $"level {Mode}:{Level} from checkpoint {k}:" : $"level {Mode}:{Level}";
            if (!Completed) return $"{who} failed: {InLine(Reason)}";
            string lives = Driver != null ? $", {LivesLost} {(LivesLost == 1 ? "life" : "lives")} lost" : "";
            string attempt = Checkpoint != null && AttemptSeconds is float a ? string.Create(CultureInfo.InvariantCulture, $"; attempt {a:0.0} s") : "";
            return string.Create(CultureInfo.InvariantCulture, $"{who} completed in {Seconds:0.0} s{attempt}{lives}");
        }
    }

    /// <summary>A fail panel's reason ("A rival finished first") as the run's line reads it, after "failed:" ("a rival finished first").</summary>
    public static string? InLine(string? reason) =>
        reason is { Length: > 1 } r && char.IsUpper(r[0]) && !char.IsUpper(r[1]) ? char.ToLowerInvariant(r[0]) + r[1..] : reason;
}

/// <summary>
/// How the computer drives: the autopilot's own way, or like a careful new player. Speeds are a share of
/// the autopilot's; the steering lag and wobble go to the <see cref="AIDriver"/>; a driver that brakes
/// ahead slows to the speed of a section (a jump's run-up, a bend) that many seconds before it, not at it.
/// </summary>
/// <param name="SteerGain">How hard the wheel is turned towards the aim (1: the autopilot's sharp hand).</param>
/// <param name="SightScale">How far ahead the driver aims, times the autopilot's distance.</param>
/// <param name="BacksOut">Reverses out of a wall it is pushing against, as a player would.</param>
/// <param name="Keys">Drives the player's own controls with keys (<see cref="KeyboardDriver"/>) instead of an <see cref="AIDriver"/>, at <paramref name="Pace"/>.</param>
public sealed record DriverProfile(string Name, float SpeedShare, float SteerDelaySeconds, float SteerNoise, float BrakeAheadSeconds, float SteerGain = 1f, float SightScale = 1f, bool BacksOut = false, bool Keys = false, KeyboardPace? Pace = null)
{
    public static readonly DriverProfile Autopilot = new("autopilot", 1f, 0f, 0f, 0f);

    /// <summary>
    /// At most 85 % of the autopilot's speed, a quarter second late on the wheel with a small wobble, slowing 3 s
    /// ahead of jumps and bends. A late hand as sharp as the autopilot's weaves off the road within 100 m; a
    /// newcomer looks further ahead and turns gently, so this one does too.
    /// </summary>
    public static readonly DriverProfile Casual = new("casual", 0.85f, 0.25f, 0.05f, 3f, SteerGain: 0.5f, SightScale: 1.5f, BacksOut: true);

    /// <summary>A person at a keyboard: keys only, on what the camera shows (<see cref="KeyboardDriver"/>), at one of the paces; "keyboard careful" and so on.</summary>
    public static DriverProfile ForKeys(KeyboardPace pace) => pace.Name switch
    {
        "careful" => KeyboardCareful,
        "expert" => KeyboardExpert,
        _ => Keyboard,
    };

    static DriverProfile AtPace(KeyboardPace p) => new("keyboard " + p.Name, p.SpeedShare, p.ReactionSeconds, 0f, p.BrakeAheadSeconds, BacksOut: true, Keys: true, Pace: p);

    /// <summary>The average pace: a quarter second late, at 85 % of the autopilot's pace.</summary>
    public static readonly DriverProfile Keyboard = AtPace(KeyboardPace.Average);
    public static readonly DriverProfile KeyboardCareful = AtPace(KeyboardPace.Careful);
    public static readonly DriverProfile KeyboardExpert = AtPace(KeyboardPace.Expert);
}

/// <summary>
/// Kept alive across scene loads: puts an <see cref="AIDriver"/> on the player's live car, gives it
/// the level's autopilot path, and ends the run when the level is complete or lost, or when the car
/// stops getting anywhere. Prints one result line and asks the game to quit.
/// </summary>
public sealed class AutopilotRunner : Behaviour
{
    public int Mode, Level;

    /// <summary>Game seconds a run may take before it counts as failed.</summary>
    public float TimeLimit = 600f;

    /// <summary>Game seconds below <see cref="StuckSpeedKmh"/> that count as stuck.</summary>
    public float StuckSeconds = 25f;
    public const float StuckSpeedKmh = 4f;

    /// <summary>Where the result line goes (stdout for the executable).</summary>
    public TextWriter? Output = Console.Out;

    /// <summary>Quit the game when the run ends (the executable); tests keep the host.</summary>
    public bool QuitWhenDone = true;

    /// <summary>False: nobody drives; the run only reports the outcome (the idle player of a race).</summary>
    public bool Drive = true;

    /// <summary>How the car is driven.</summary>
    public DriverProfile Profile = DriverProfile.Autopilot;

    /// <summary>Seed of the driver's wobble (the casual driver's), so a run repeats.</summary>
    public int DriverSeed = 1;

    /// <summary>
    /// Respawn run: drive from the start to this checkpoint (1-based, see <see cref="RespawnPoints"/>),
    /// have the game's continue put the car back there as after a lost life, and time the run from there.
    /// </summary>
    public int? FromCheckpoint;

    /// <summary>Game seconds after being put back within which a lost life means the place itself is unsafe.</summary>
    public const float SafeSeconds = 5f;

    /// <summary>Share of the level's speed the driver holds on loops and corkscrews (tests take one too slowly on purpose).</summary>
    public float LoopSpeedScale = 1f;

    public static AutopilotResult? Result { get; private set; }

    /// <summary>The runner of the run under way, if any.</summary>
    public static AutopilotRunner? Current { get; private set; }

    VehicleController? _car;
    AIDriver? _ai;
    KeyboardDriver? _keys;
    LevelData? _data;
    bool[]? _committed;
    float _cornerSlowdown, _lookAhead;
    float _started = -1f;
    float? _finishedAt;
    int _livesLost;
    float _slowFor;
    Vector3 _lastPos;
    RespawnPoint? _respawn;
    readonly List<Vector3> _lostAt = new();
    float? _putBackAt;
    bool _poseChecked, _groundedAfterPutBack;

    protected override void OnCreated()
    {
        Result = null;
        Current = this;
        PlayerScript.FinishEntered += OnFinish;
        PlayerScript.LifeLost += OnLifeLost;
        GamePlay.OutcomeShown += OnOutcome;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        PlayerScript.FinishEntered -= OnFinish;
        PlayerScript.LifeLost -= OnLifeLost;
        GamePlay.OutcomeShown -= OnOutcome;
    }

    void OnFinish(string tag)
    {
        _finishedAt ??= Time.Now;
        AttemptClock.Finish();
    }

    void OnLifeLost(int used)
    {
        _livesLost++;
        var p = _car != null ? _car.Transform.Position : Vector3.Zero;
        _lostAt.Add(p);
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"autopilot: life lost near ({p.X:0}, {p.Y:0}, {p.Z:0}), {used} used"));
        if (_putBackAt is float at && Time.Now - at < SafeSeconds)
            End(false, string.Create(CultureInfo.InvariantCulture, $"a life was lost {Time.Now - at:0.0} s after being put back at checkpoint {FromCheckpoint} ({p.X:0}, {p.Y:0}, {p.Z:0})"));
    }

    void OnOutcome(bool completed)
    {
        if (completed) End(true, null);
        else End(false, GamePlay.FailReason ?? "the level was failed");
    }

    protected override void OnFrame()
    {
        if (Result != null) return;
        // Timed as the level's stopwatch times a player: from the moment the car can be driven.
        if (_started < 0f && GamePlay.Instance != null && DrivingGate.Open) _started = DrivingGate.Current?.OpenedAt ?? Time.Now;
        if (!Drive)
        {
            if (_started >= 0f && Time.Now - _started > TimeLimit) End(false, string.Create(CultureInfo.InvariantCulture, $"nothing decided the level within {TimeLimit:0} s"));
            return;
        }
        var car = CarSelection.Current?.myCar;
        if (car != null && car != _car) Attach(car);
        if (_car == null || _data == null) return;
        var pos = _car.Transform.Position;
        bool controlsShown = GamePlay.Instance?._DynCanvas is not { Enabled: false };
        if (_keys != null)
        {
            _keys.Active = _finishedAt != null || controlsShown;
            _keys.Finished = _finishedAt != null;
            _keys.LoopSpeedScale = LoopSpeedScale;
            CheckProgress(pos);
            return;
        }
        if (_ai == null) return;

        // A continue puts the car back along the path: the driver picks up from there.
        if (Vector3.DistanceSquared(pos, _lastPos) > 15f * 15f) _ai.Restart();
        _lastPos = pos;
        if (FromCheckpoint != null && Respawn(pos)) return;
        bool committed = CommittedAhead(_ai.CurrentIndex);
        _ai.TargetSpeedKmh = TargetSpeed(pos) * (committed ? LoopSpeedScale : 1f);
        // The share is of the autopilot's speed here, which its aim alone overshoots: held as a ceiling too.
        _ai.SpeedLimitKmh = Profile.SpeedShare < 1f ? SpeedAt(_ai.CurrentIndex) * Profile.SpeedShare : float.MaxValue;
        _ai.CornerSlowdown = committed ? 0f : _cornerSlowdown;
        // Round a loop: a short look ahead (the far point of a long one is across the loop, not along
        // it), and the speed the level gives for it, not up to 8 km/h more.
        _ai.LookAhead = committed ? 1f : _lookAhead;
        _ai.OverSpeedBand = committed ? 1.5f : 8f;
        // Hands on the wheel only once the driving controls are shown (a race intro or start lights hide them).
        _ai.Enabled = _finishedAt != null || controlsShown;
        CheckProgress(pos);
    }

    /// <summary>Ends a run whose car has stood still too long or that has run out of time.</summary>
    void CheckProgress(Vector3 pos)
    {
        // Stuck and slow count from the moment the car can be driven: before that (an intro, start lights)
        // the clock is the process's, which in a long session is far past the limit already.
        if (_finishedAt == null && Time.Scale > 0f && _started >= 0f)
        {
            _slowFor = MathF.Abs(_car!.speed) < StuckSpeedKmh ? _slowFor + Time.Delta : 0f;
            if (_slowFor > StuckSeconds)
                End(false, string.Create(CultureInfo.InvariantCulture, $"the car got stuck near ({pos.X:0}, {pos.Y:0}, {pos.Z:0})"));
            else if (Time.Now - _started > TimeLimit)
                End(false, string.Create(CultureInfo.InvariantCulture, $"no finish within {TimeLimit:0} s"));
        }
    }

    void Attach(VehicleController car)
    {
        _car = car;
        _data = LevelCatalog.Current.Level(Mode, Level);
        if (_data == null) { End(false, $"mode {Mode} has no level {Level}"); return; }
        _slowFor = 0f;
        if (Profile.Keys)
        {
            // The car stays the player's: the driver only presses keys.
            _keys ??= Owner.AddComponent<KeyboardDriver>();
            _keys.Pace = (Profile.Pace ?? KeyboardPace.Average).ForDay(EngineHost.Current.Seed);
            _keys.Car = car;
            _keys.Data = _data;
            return;
        }
        _ai = car.Owner.GetComponent<AIDriver>() ?? car.Owner.AddComponent<AIDriver>();
        _ai.Waypoints = _data.Autopilot.Waypoints.Select(w => w.Position).ToList();
        _ai.Loop = false;
        _ai.SteerGain = Profile.SteerGain;
        _ai.SightScale = Profile.SightScale;
        _ai.BacksOut = Profile.BacksOut;
        _ai.SteerDelay = Profile.SteerDelaySeconds;
        _ai.SteerNoise = Profile.SteerNoise;
        _ai.NoiseSeed = DriverSeed;
        if (FromCheckpoint is int k && _respawn == null)
        {
            var points = RespawnPoints.Of(_data);
            if (k < 1 || k > points.Count) { End(false, $"level {Mode}:{Level} has {points.Count} checkpoints; there is no checkpoint {k}"); return; }
            _respawn = points[k - 1];
        }
        _ai.Spatial = _data.Pieces.Any(p => p.Kind is PieceKind.Loop or PieceKind.Corkscrew or PieceKind.Spiral);
        _committed = Committed(_data);
        _ai.SteerByTangent = Rolling(_data);
        _cornerSlowdown = _ai.CornerSlowdown;
        _lookAhead = _ai.LookAhead;
        _ai.Enabled = true;
        _ai.Restart();
        _lastPos = car.Transform.Position;
    }

    /// <summary>
    /// The speed the driver aims for here: the path's, scaled by the profile; a driver that brakes ahead
    /// takes the slowest speed the path asks for within that many seconds' travel.
    /// </summary>
    float TargetSpeed(Vector3 pos)
    {
        int index = _ai!.CurrentIndex;
        float speed = SpeedAt(index);
        if (Profile.BrakeAheadSeconds > 0f)
        {
            var wps = _data!.Autopilot.Waypoints;
            float reach = MathF.Max(30f, MathF.Abs(_car!.speed) / 3.6f * Profile.BrakeAheadSeconds);
            var prev = pos;
            for (int i = index + 1; i < wps.Count && reach > 0f; i++)
            {
                reach -= Vector3.Distance(prev, wps[i].Position);
                prev = wps[i].Position;
                if (reach > 0f && wps[i].SpeedKmh is float s) speed = MathF.Min(speed, s);
            }
        }
        return speed * Profile.SpeedShare;
    }

    /// <summary>
    /// The respawn run: once the car has passed the checkpoint (the checkpoint memory holds it), the game's
    /// own continue after a lost life puts it back; then the put-back pose is checked. True while the car waits for it.
    /// </summary>
    bool Respawn(Vector3 pos)
    {
        if (_respawn == null || _car == null) return false;
        if (_putBackAt == null)
        {
            if (CheckpointController.tempPos is { } held && Vector3.DistanceSquared(held.Transform.Position, _respawn.CarPosition) < 2f * 2f && GamePlay.Instance is { } gp)
            {
                // As the menu would have left it: enough coins that a continue goes back to the checkpoint.
                if (Saved.Get(SavedKeys.Coins) < GamePlay.ContinueCost) Saved.Set(SavedKeys.Coins, MainMenu.MenuCoinBalance);
                _putBackAt = Time.Now;
                _finishedAt = null;
                _livesLost = 0;
                _lostAt.Clear();
                Log.Info($"autopilot: checkpoint {FromCheckpoint} passed; the continue puts the car back there");
                gp.SetPositionsOfPlayer__2();
                return true;
            }
            return false;
        }
        float since = Time.Now - _putBackAt.Value;
        // Checked inside the hold, while the car stands exactly where the continue put it (a reload takes a frame).
        if (!_poseChecked && since >= 0.1f && since < CheckpointController.HoldSeconds && Vector3.Distance(pos, _respawn.CarPosition) < 1.5f)
        {
            _poseChecked = true;
            if (PoseFault(pos) is { } fault) { End(false, $"put back at checkpoint {FromCheckpoint} {fault}"); return true; }
        }
        if (_car.Grounded) _groundedAfterPutBack = true;
        if (since > 3f && !_groundedAfterPutBack)
        {
            End(false, string.Create(CultureInfo.InvariantCulture, $"put back at checkpoint {FromCheckpoint}, the car found no road under its wheels within 3 s ({pos.X:0}, {pos.Y:0}, {pos.Z:0})"));
            return true;
        }
        if (since > 1f && !_poseChecked) { End(false, $"the continue did not put the car back at checkpoint {FromCheckpoint}"); return true; }
        return false;
    }

    /// <summary>What is wrong with the put-back pose: tilted, facing off the course, moving; null when sound.</summary>
    string? PoseFault(Vector3 pos)
    {
        var up = _car!.Transform.Up;
        float tilt = MathF.Acos(Math.Clamp(up.Y, -1f, 1f)) * 180f / MathF.PI;
        if (tilt > 25f) return string.Create(CultureInfo.InvariantCulture, $"tilted {tilt:0} degrees from upright");
        var f = _car.Transform.Forward;
        var flat = new Vector3(f.X, 0, f.Z);
        var course = RespawnPoints.CourseDirection(_data!.Autopilot, pos);
        float off = flat.LengthSquared() > 1e-4f ? MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(flat), course), -1f, 1f)) * 180f / MathF.PI : 180f;
        if (off > 45f) return string.Create(CultureInfo.InvariantCulture, $"facing {off:0} degrees away from the course");
        if (MathF.Abs(_car.speed) > 2f) return string.Create(CultureInfo.InvariantCulture, $"still moving at {MathF.Abs(_car.speed):0} km/h");
        return null;
    }

    /// <summary>
    /// Waypoints on a loop or corkscrew and just before one: there the driver holds its speed, since
    /// slowing for what looks like a bend on the way up would leave it short at the top.
    /// </summary>
    internal static bool[] Committed(LevelData data)
    {
        var wps = data.Autopilot.Waypoints;
        var flags = new bool[wps.Count];
        foreach (var p in data.Pieces)
        {
            if (p.Kind is not (PieceKind.Loop or PieceKind.Corkscrew)) continue;
            float reach = p.Kind == PieceKind.Loop ? p.Size.Y * 1.2f + p.Size.Z : p.Size.Z + p.Size.Y;
            for (int i = 0; i < wps.Count; i++)
                if (Vector3.Distance(wps[i].Position, p.Position) < reach) flags[i] = true;
        }
        return flags;
    }

    /// <summary>Waypoints on a corkscrew and up to its foot: there the driver steers by the road's own heading.</summary>
    internal static bool[]? Rolling(LevelData data)
    {
        var wps = data.Autopilot.Waypoints;
        bool[]? flags = null;
        foreach (var p in data.Pieces)
        {
            if (p.Kind != PieceKind.Corkscrew) continue;
            var rot = Transform.FromEuler(p.Rotation);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            for (int i = 0; i < wps.Count; i++)
            {
                var d = wps[i].Position - p.Position;
                float along = Vector3.Dot(d, fwd);
                if (along < -3f || along > p.Size.Z + 3f || (d - fwd * along).Length() > p.Size.Y + 2f) continue;
                flags ??= new bool[wps.Count];
                flags[i] = true;
                if (i > 0) flags[i - 1] = true;
            }
        }
        return flags;
    }

    bool CommittedAhead(int index)
    {
        if (_committed == null) return false;
        for (int i = index; i < Math.Min(index + 3, _committed.Length); i++)
            if (_committed[i]) return true;
        return false;
    }

    float SpeedAt(int index)
    {
        var wps = _data!.Autopilot.Waypoints;
        for (int i = Math.Min(index, wps.Count - 1); i >= 0; i--)
            if (wps[i].SpeedKmh is float s) return s;
        return _data.Autopilot.SpeedKmh;
    }

    void End(bool completed, string? reason)
    {
        if (Result != null) return;
        if (completed && FromCheckpoint != null && _putBackAt == null) (completed, reason) = (false, $"the car never reached checkpoint {FromCheckpoint}");
        // Where the lives went tells a level's author which piece to look at.
        if (!completed && _lostAt.Count > 0 && reason != null && !reason.Contains(" after being put back", StringComparison.Ordinal))
            reason += " (lives lost at " + string.Join(", ", _lostAt.Select(p => string.Create(CultureInfo.InvariantCulture, $"({p.X:0}, {p.Y:0}, {p.Z:0})"))) + ")";
        float seconds = (_finishedAt ?? Time.Now) - MathF.Max(0f, _putBackAt ?? _started);
        // One run, one time: a run from the start prints the attempt's time, which the panel and the best time show.
        float? attempt = completed ? AttemptClock.FinishSeconds : null;
        if (_putBackAt == null && attempt is float whole) seconds = whole;
        Result = new AutopilotResult(Mode, Level, completed, seconds, reason, _livesLost, FromCheckpoint, Profile != DriverProfile.Autopilot ? Profile.Name : null, attempt);
        _keys?.Hands.Drop();
        Log.Info($"autopilot: {Result.Line} ({_livesLost} lives lost)");
        Report(Output, Result.Line, completed, QuitWhenDone);
    }

    /// <summary>The one result line of a run, its exit code, and the quit when the run was the whole launch.</summary>
    internal static void Report(TextWriter? output, string line, bool completed, bool quit)
    {
        output?.WriteLine(line);
        output?.Flush();
        GameSetup.ExitCode = completed ? 0 : 1;
        if (quit) EngineHost.Current.Platform.Quit();
    }

    public static void ResetStatics()
    {
        Result = null;
        Current = null;
    }
}
