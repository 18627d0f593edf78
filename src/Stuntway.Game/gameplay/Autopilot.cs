using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game;

/// <summary>How an autopilot run ended.</summary>
public sealed record AutopilotResult(int Mode, int Level, bool Completed, float Seconds, string? Reason, int LivesLost)
{
    /// <summary>The one line the run prints: "level M:L completed in S s" or "level M:L failed: reason".</summary>
    public string Line => Completed
        ? string.Create(CultureInfo.InvariantCulture, $"level {Mode}:{Level} completed in {Seconds:0.0} s")
        : $"level {Mode}:{Level} failed: {Reason}";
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

    /// <summary>Share of the level's speed the driver holds on loops and corkscrews (tests take one too slowly on purpose).</summary>
    public float LoopSpeedScale = 1f;

    public static AutopilotResult? Result { get; private set; }

    /// <summary>The runner of the run under way, if any.</summary>
    public static AutopilotRunner? Current { get; private set; }

    VehicleController? _car;
    AIDriver? _ai;
    LevelData? _data;
    bool[]? _committed;
    float _cornerSlowdown, _lookAhead;
    float _started = -1f;
    float? _finishedAt;
    int _livesLost;
    float _slowFor;
    Vector3 _lastPos;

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

    void OnFinish(string tag) => _finishedAt ??= Time.Now;

    void OnLifeLost(int used)
    {
        _livesLost++;
        var p = _car != null ? _car.Transform.Position : Vector3.Zero;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"autopilot: life lost near ({p.X:0}, {p.Y:0}, {p.Z:0}), {used} used"));
    }

    void OnOutcome(bool completed)
    {
        if (completed) End(true, null);
        else End(false, GamePlay.FailReason ?? "the level was failed");
    }

    protected override void OnFrame()
    {
        if (Result != null) return;
        if (_started < 0f && GamePlay.Instance != null) _started = Time.Now;
        if (!Drive)
        {
            if (_started >= 0f && Time.Now - _started > TimeLimit) End(false, string.Create(CultureInfo.InvariantCulture, $"nothing decided the level within {TimeLimit:0} s"));
            return;
        }
        var car = CarSelection.Current?.myCar;
        if (car != null && car != _car) Attach(car);
        if (_car == null || _ai == null || _data == null) return;

        var pos = _car.Transform.Position;
        // A continue puts the car back along the path: the driver picks up from there.
        if (Vector3.DistanceSquared(pos, _lastPos) > 15f * 15f) _ai.Restart();
        _lastPos = pos;
        bool committed = CommittedAhead(_ai.CurrentIndex);
        _ai.TargetSpeedKmh = SpeedAt(_ai.CurrentIndex) * (committed ? LoopSpeedScale : 1f);
        _ai.CornerSlowdown = committed ? 0f : _cornerSlowdown;
        // Round a loop: a short look ahead (the far point of a long one is across the loop, not along
        // it), and the speed the level gives for it, not up to 8 km/h more.
        _ai.LookAhead = committed ? 1f : _lookAhead;
        _ai.OverSpeedBand = committed ? 1.5f : 8f;
        // Hands on the wheel only once the driving controls are shown (a race intro or start lights hide them).
        _ai.Enabled = _finishedAt != null || GamePlay.Instance?._DynCanvas is not { Enabled: false };

        if (_finishedAt == null && Time.Scale > 0f)
        {
            _slowFor = MathF.Abs(_car.speed) < StuckSpeedKmh ? _slowFor + Time.Delta : 0f;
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
        _ai = car.Owner.GetComponent<AIDriver>() ?? car.Owner.AddComponent<AIDriver>();
        _ai.Waypoints = _data.Autopilot.Waypoints.Select(w => w.Position).ToList();
        _ai.Loop = false;
        _ai.Spatial = _data.Pieces.Any(p => p.Kind is PieceKind.Loop or PieceKind.Corkscrew or PieceKind.Spiral);
        _committed = Committed(_data);
        _cornerSlowdown = _ai.CornerSlowdown;
        _lookAhead = _ai.LookAhead;
        _ai.Enabled = true;
        _ai.Restart();
        _lastPos = car.Transform.Position;
        _slowFor = 0f;
    }

    /// <summary>
    /// Waypoints on a loop or corkscrew and just before one: there the driver holds its speed, since
    /// slowing for what looks like a bend on the way up would leave it short at the top.
    /// </summary>
    static bool[] Committed(LevelData data)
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
        float seconds = (_finishedAt ?? Time.Now) - MathF.Max(0f, _started);
        Result = new AutopilotResult(Mode, Level, completed, seconds, reason, _livesLost);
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
