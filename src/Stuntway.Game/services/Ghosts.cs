using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;
using Stuntway.Game.Frontend;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Services;

/// <summary>Which ghost drives alongside the player's next attempt.</summary>
[System.Text.Json.Serialization.JsonConverter(typeof(System.Text.Json.Serialization.JsonStringEnumConverter<GhostChoice>))]
public enum GhostChoice { Off, Best, Par }

/// <summary>
/// Ghosts of the fastest runs. Every level scene gets a <see cref="GhostRun"/> as it loads; it records
/// the attempt and plays back the kept ghost. Files live in DATA/ghosts/: "M-L.ghost" is the player's
/// best, "M-L.par.ghost" the autopilot's.
/// </summary>
public static class Ghosts
{
    public const string Folder = "ghosts";

    public static string PathFor(string dataDir, int mode, int level, bool par) =>
        Path.Combine(dataDir, Folder, CoursePlay.RecordName(mode, level, '-') + (par ? ".par.ghost" : ".ghost"));

    /// <summary>"M-L.last.ghost": the level's last completed run, whatever its time, so it can be watched.</summary>
    public static string LastPathFor(string dataDir, int mode, int level) =>
        Path.Combine(dataDir, Folder, string.Create(CultureInfo.InvariantCulture, $"{mode}-{level}.last.ghost"));

    /// <summary>The file of the kept run of <paramref name="kind"/>.</summary>
    public static string PathFor(string dataDir, int mode, int level, GhostKind kind) =>
        kind == GhostKind.Last ? LastPathFor(dataDir, mode, level) : PathFor(dataDir, mode, level, kind == GhostKind.Par);

    public static void Install(EngineHost host)
    {
        host.FixedSystems.Add(new StepHook());
        GhostRace.Install(host);
        ReplayTheatre.Register(host);
        host.Scenes.Loaded += scene =>
        {
            if (ModeCatalogue.ForScene(scene.Name) is not { } entry || entry.GetCounter() < 1) return;
            new SceneObject("GhostRun").AddComponent(new GhostRun { Mode = entry.Mode, Level = entry.GetCounter() });
        };
    }

    /// <summary>Runs after the physics world's step, so the run reads the car where that step left it.</summary>
    sealed class StepHook : IFixedStepSystem
    {
        public void Step(float dt) => GhostRun.Current?.AfterStep();
        public void SceneUnloading(Scene scene) { }
    }

    static readonly Dictionary<int, Mesh> Figures = new();

    /// <summary>
    /// The car body figure of <paramref name="car"/> merged into one mesh in the car's frame, so the
    /// whole ghost is one draw in one see-through material.
    /// </summary>
    internal static Mesh Figure(int car)
    {
        if (Figures.TryGetValue(car, out var f)) return f;
        var model = CarBodies.Build(car, null);
        var merged = new MeshBuilder();
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            // The spokes only show a wheel's spin, and a ghost's wheels do not spin.
            if (r.Owner.Name == "Spoke") continue;
            // Under software GL every triangle costs: a see-through figure needs no round-looking wheels.
            merged.Add(ReferenceEquals(r.Mesh, Primitives.Cylinder) ? CoarseCylinder : r.Mesh, r.Transform.WorldMatrix);
        }
        // Only its shape was wanted: never drawn, gone at the end of the frame.
        model.SetActive(false);
        SceneObject.Destroy(model);
        f = merged.Build($"Ghost {car}");
        Figures[car] = f;
        return f;
    }

    /// <summary>The unit cylinder of <see cref="Primitives"/> with 10 sides instead of 20.</summary>
    static readonly Mesh CoarseCylinder = Cylinder(10);

    static Mesh Cylinder(int sides)
    {
        var p = new List<Vector3>();
        var n = new List<Vector3>();
        var idx = new List<int>();
        // Each triangle faces outward by the cross product, as the primitives' own builder has them.
        void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector3 outward)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0) (b, c, nb, nc) = (c, b, nc, nb);
            idx.Add(p.Count); p.Add(a); n.Add(na);
            idx.Add(p.Count); p.Add(b); n.Add(nb);
            idx.Add(p.Count); p.Add(c); n.Add(nc);
        }
        var down = new Vector3(0, -0.5f, 0);
        var up = new Vector3(0, 0.5f, 0);
        var y = new Vector3(0, 1, 0);
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var mid = d0 + d1;
            Tri(d0 * 0.5f + down, d1 * 0.5f + down, d1 * 0.5f + up, d0, d1, d1, mid);
            Tri(d0 * 0.5f + down, d1 * 0.5f + up, d0 * 0.5f + up, d0, d1, d0, mid);
            Tri(up, d0 * 0.5f + up, d1 * 0.5f + up, y, y, y, y);
            Tri(down, d0 * 0.5f + down, d1 * 0.5f + down, -y, -y, -y, -y);
        }
        return new Mesh("Ghost cylinder", p.ToArray(), n.ToArray(), new Vector2[p.Count], idx.ToArray());
    }

    internal static void ResetStatics()
    {
        GhostRun.ResetStatics();
        GhostRace.ResetStatics();
        ReplayTheatre.ResetStatics();
        // Meshes hold the window backend's buffers: a new game builds its own.
        Figures.Clear();
    }

    sealed class MeshBuilder
    {
        readonly List<Vector3> _p = new(), _n = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _i = new();

        public void Add(Mesh mesh, Matrix4x4 m)
        {
            int b = _p.Count;
            Matrix4x4.Invert(m, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            for (int k = 0; k < mesh.Positions.Length; k++)
            {
                _p.Add(Vector3.Transform(mesh.Positions[k], m));
                _n.Add(Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[k], normalM)));
                _uv.Add(k < mesh.Uvs.Length ? mesh.Uvs[k] : Vector2.Zero);
            }
            foreach (var i in mesh.Indices) _i.Add(b + i);
        }

        public Mesh Build(string name) => new(name, _p.ToArray(), _n.ToArray(), _uv.ToArray(), _i.ToArray());
    }
}

/// <summary>One ghost driving alongside an attempt: its run, its see-through car and its split banner.</summary>
public sealed class GhostLane
{
    public GhostKind Kind { get; init; }
    public GhostFile File { get; init; } = null!;
    public SceneObject? Car { get; internal set; }
    public UiImage? Banner { get; internal set; }
    public UiText? GapText { get; internal set; }

    /// <summary>The text of the last split against this ghost ("+1.24 s"), or null.</summary>
    public string? LastGap { get; internal set; }

    internal float BannerUntil = -1f;
}

/// <summary>
/// One attempt at a level, as seen by the ghosts. From the physics step at which the driving
/// controls come on it keeps the car's pose after every step; at the finish it stops, and when the
/// level shows as complete the run is kept if it beats the ghost on disk. Meanwhile up to three kept
/// ghosts (the setting's one, or the runs chosen by "RACE THIS GHOST", see <see cref="GhostRace"/>)
/// drive the same steps as see-through cars with no collider and no body, and at every gate the
/// player passes the HUD shows the split to each of them.
/// </summary>
public sealed class GhostRun : Behaviour
{
    public int Mode, Level;

    /// <summary>Samples a recording starts with: three minutes of driving, so a usual run never grows it.</summary>
    public const int InitialSamples = 3 * 60 * 50;

    /// <summary>Metres of progress along +z between the distance gates of the traffic missions, which have no checkpoints.</summary>
    public const float DistanceGateMetres = 1000f;

    /// <summary>Game seconds the gap banner stays up.</summary>
    public const float BannerSeconds = 2.5f;

    /// <summary>Alpha of the ghost's see-through paint (0-255): enough to read the car, little enough to see the road through it.</summary>
    public const byte GhostAlpha = 120;

    public static GhostRun? Current { get; private set; }

    /// <summary>The ghosts driving along, in the order their banners stack (empty when off or none is kept).</summary>
    public IReadOnlyList<GhostLane> Lanes => _lanes;

    /// <summary>The first ghost being shown (null when off or none is kept).</summary>
    public GhostFile? Ghost => _lanes.Count > 0 ? _lanes[0].File : null;

    public GhostChoice Choice { get; private set; }

    /// <summary>The first ghost's see-through car (null without a ghost).</summary>
    public SceneObject? GhostCar => _lanes.Count > 0 ? _lanes[0].Car : null;

    /// <summary>Steps since the run started (-1 before).</summary>
    public int RunStep => _step - 1;

    /// <summary>The text of the last gap to the first ghost ("+1.24 s"), or null.</summary>
    public string? LastGap => _lanes.Count > 0 ? _lanes[0].LastGap : null;

    /// <summary>The attempt's own recording (complete once <see cref="Finished"/>).</summary>
    public GhostFile Recording => _rec;

    /// <summary>Whether the car crossed the finish in this attempt.</summary>
    public bool Finished => _finished;

    /// <summary>Whether this attempt can be kept: false after a continue that reloaded the level part-way.</summary>
    public bool Counts { get; private set; } = true;

    GhostFile _rec = null!;
    VehicleController? _car;
    PlayerScript? _player;
    PlayerTrigers? _traffic;
    SceneObject? _lastCheckpoint;
    float _startZ;
    int _step, _nextDistanceGate = 1;
    bool _started, _recording, _finished;
    readonly List<GhostLane> _lanes = new();

    // The input of the live car at every physics step from the load, while the run is recorded.
    readonly List<DriveInput> _inputs = new();
    readonly List<float> _stabilities = new();
    int _startPoint;
    ulong? _endHash;
    bool _inputOpen;

    /// <summary>The attempt's input recording (its steps and the state hash it ended on once <see cref="Finished"/>); null in the traffic missions.</summary>
    public ReplayFile? InputRecording { get; private set; }

    protected override void OnCreated()
    {
        Current = this;
        // A reload for a continue starts part-way along: that is no run from the start.
        Counts = !GamePlay.isCheck && !Replays.ReplayingLevel;
        _rec = new GhostFile(InitialSamples) { Mode = Mode, Level = Level };
        GamePlay.OutcomeShown += OnOutcome;
        GameManagerRace.OutcomeShown += OnOutcome;
        Choice = Settings.Current.Ghosts;
        if (Counts)
        {
            var dir = EngineHost.Current.Platform.DataDirectory;
            foreach (var kind in GhostRace.KindsFor(Mode, Level, Choice))
            {
                var path = Ghosts.PathFor(dir, Mode, Level, kind);
                if (GhostFile.Load(path, Mode, Level) is not { } file) continue;
                // The run just driven is often the best as well: one ghost of it is enough.
                if (_lanes.Any(l => l.File.SameRun(file))) continue;
                var lane = new GhostLane { Kind = kind, File = file };
                try { BuildGhostCar(lane, _lanes.Count); }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // Whatever the file holds, the level plays: without the ghost.
                    Log.Warn($"ghost: ignoring {path}: {e.Message.ReplaceLineEndings(" ")}; the next best run replaces it");
                    if (lane.Car != null) SceneObject.Destroy(lane.Car);
                    continue;
                }
                _lanes.Add(lane);
            }
        }
        BuildBanners();
        HookInput();
    }

    /// <summary>Every player car of the scene reports its input; the live one's is kept, from the first step.</summary>
    void HookInput()
    {
        if (Mode == LevelCatalog.TrafficMode || CarSelection.Current is not { } selection || !Counts || Replays.ReplayingLevel) return;
        _startPoint = Saved.Get(SavedKeys.StartPoints);
        _inputs.Capacity = _stabilities.Capacity = InitialSamples + 20 * 50;
        _inputOpen = true;
        foreach (var o in new[] { selection.car1, selection.car2, selection.car3, selection.car4, selection.car5 })
        {
            if (o?.GetComponent<VehicleController>() is not { } car) continue;
            var before = car.InputUsed;
            car.InputUsed = d =>
            {
                before?.Invoke(d);
                if (!_inputOpen || car != CarSelection.Current?.myCar) return;
                if (_inputs.Count >= ReplayFile.MaxSteps) { _inputOpen = false; return; }
                _inputs.Add(d);
                // What the car applies this step: a person's input gets the stability, a computer's and none does not.
                _stabilities.Add(car.YawStability ?? (car.Input == VehicleInput.Player ? 1f : 0f));
            };
        }
    }

    /// <summary>The input recording of the finished run, ready to save; null when none was made.</summary>
    ReplayFile? MakeInputRecording()
    {
        if (_endHash == null || _car == null || EngineHost.Current.Scenes.Active is not { } scene) return null;
        var file = RunReplays.NewRecording(scene.Name, Mode, Level, _car.CarNumber, _startPoint, EngineHost.Current.Seed);
        file.Steps.AddRange(_inputs);
        file.Stabilities.AddRange(_stabilities);
        file.EndHash = _endHash;
        return file;
    }

    protected override void OnDestroyed()
    {
        if (Current == this) Current = null;
        GamePlay.OutcomeShown -= OnOutcome;
        GameManagerRace.OutcomeShown -= OnOutcome;
    }

    /// <summary>Object names of the <paramref name="index"/>th ghost: "GhostCar", then "GhostCar2", "GhostCar3".</summary>
    static string Named(string name, int index) => index == 0 ? name : string.Create(CultureInfo.InvariantCulture, $"{name}{index + 1}");

    void BuildGhostCar(GhostLane lane, int index)
    {
        var g = lane.File;
        var colour = GhostRace.Colour(lane.Kind);
        // Lifted well towards white, so the ghost reads as a ghost against road, sea and sky alike.
        var tint = new Rgba(Lift(colour.R), Lift(colour.G), Lift(colour.B), GhostAlpha);
        lane.Car = new SceneObject(Named("GhostCar", index));
        MeshRenderer.Add(lane.Car.CreateChild("Body"), Ghosts.Figure(g.Car), new Material("Ghost", tint));
        lane.Car.Transform.SetPositionAndRotation(g.Positions[0], g.Rotations[0]);
    }

    static byte Lift(byte c) => (byte)(c + (255 - c) * 2 / 5);

    void BuildBanners()
    {
        var hud = new SceneObject("GhostHud");
        hud.AddComponent(new Canvas { SortOrder = 11 });
        for (int i = 0; i < _lanes.Count; i++)
        {
            var lane = _lanes[i];
            // Just under the "CHECKPOINT!" message, which shows at the same moment; one under another.
            var banner = UiKit.Box(hud, Named("GhostGap", i), new(0.5f, 0.5f), new(0, -76 + i * 54), new(300, 48), new Rgba(10, 14, 24, 200), 24f, blocks: false);
            UiKit.Label(banner.Owner, "Word", GhostRace.Word(lane.Kind), new(0, 0.5f), new(22, 0), new(110, 40), 24f, GhostRace.Colour(lane.Kind), bold: true, align: TextAlign.Left);
            lane.GapText = UiKit.Label(banner.Owner, Named("GhostGapText", i), "", new(1, 0.5f), new(-22, 0), new(160, 42), 32f, Rgba.White, bold: true, align: TextAlign.Right);
            lane.Banner = banner;
            banner.Owner.SetActive(false);
        }
    }

    protected override void OnFrame()
    {
        foreach (var lane in _lanes)
        {
            if (lane.BannerUntil >= 0f && Time.Now >= lane.BannerUntil)
            {
                lane.BannerUntil = -1f;
                lane.Banner?.Owner.SetActive(false);
            }
        }
    }

    /// <summary>After each physics step (see <see cref="Ghosts"/>). Allocates nothing in the steady state.</summary>
    internal void AfterStep()
    {
        if (!IsLive) return;
        if (!_started)
        {
            if (!TryStart()) return;
        }
        int step = _step++;
        var t = _car!.Transform;
        if (_recording)
        {
            var pos = t.Position;
            if (_rec.IsFull) Grow();
            if (_rec.IsFull) { _recording = false; Counts = false; }
            else _rec.Add(pos, t.Rotation);
            PassGates(step, pos);
            if (IsFinished())
            {
                if (_inputOpen) _endHash = EngineHost.Current.Physics.World.ComputeStateHash();
                _inputOpen = false;
                _recording = false;
                _finished = true;
                Gate(GhostFile.FinishGate, step);
            }
        }
        for (int i = 0; i < _lanes.Count; i++)
        {
            var lane = _lanes[i];
            if (lane.Car == null) continue;
            var ghost = lane.File;
            if (step < ghost.Count) lane.Car.Transform.SetPositionAndRotation(ghost.Positions[step], ghost.Rotations[step]);
            else if (lane.Car.ActiveSelf) lane.Car.SetActive(false);
        }
    }

    bool TryStart()
    {
        var car = Mode == LevelCatalog.TrafficMode
            ? GameManagerRace.Instance?.Car?.GetComponent<VehicleController>()
            : CarSelection.Current?.myCar;
        if (car == null || !car.IsLive) return false;
        var controls = GamePlay.Instance?._DynCanvas ?? GameManagerRace.Instance?._DynCanvas;
        if (controls is { Enabled: false }) return false;
        _car = car;
        _player = car.Owner.GetComponent<PlayerScript>();
        _traffic = car.Owner.GetComponent<PlayerTrigers>();
        // The recording made with the scene (still empty: nothing is recorded before this) serves;
        // a second one here was a quarter megabyte made the moment a race starts.
        _rec.Car = car.CarNumber;
        _lastCheckpoint = CheckpointController.tempPos;
        _startZ = car.Transform.Position.Z;
        _started = _recording = true;
        return true;
    }

    bool IsFinished() => (_player != null && _player.Finished) || (_traffic != null && _traffic.Decided);

    void PassGates(int step, Vector3 pos)
    {
        var cp = CheckpointController.tempPos;
        if (cp != _lastCheckpoint)
        {
            _lastCheckpoint = cp;
            if (cp != null && cp != _car!.Owner) Gate(GateId(cp.Transform.Position), step);
        }
        if (Mode == LevelCatalog.TrafficMode && pos.Z - _startZ >= _nextDistanceGate * DistanceGateMetres)
        {
            Gate(-_nextDistanceGate, step);
            _nextDistanceGate++;
        }
    }

    /// <summary>A checkpoint's id from where it stands (whole metres), the same in every run of the level.</summary>
    static int GateId(Vector3 p)
    {
        unchecked
        {
            int h = (int)2166136261;
            h = (h ^ (int)MathF.Round(p.X)) * 16777619;
            h = (h ^ (int)MathF.Round(p.Y)) * 16777619;
            h = (h ^ (int)MathF.Round(p.Z)) * 16777619;
            return (h & 0x7FFFFFFF) | 1;
        }
    }

    void Gate(int id, int step)
    {
        _rec.AddGate(id, step);
        string where = id == GhostFile.FinishGate ? "the finish" : id < 0 ? "a distance mark" : "a checkpoint";
        foreach (var lane in _lanes)
        {
            int ghostStep = lane.File.GateStep(id);
            if (ghostStep < 0) continue;
            float gap = (step - ghostStep) * Clock.FixedDelta;
            lane.LastGap = GapText(gap);
            Log.Info($"ghost: {lane.LastGap} to the {GhostRace.Word(lane.Kind).ToLowerInvariant()} ghost at {where}");
            if (lane.GapText != null)
            {
                lane.GapText.Text = lane.LastGap;
                lane.GapText.Color = gap > 0.005f ? UiKit.Warn : UiKit.Good;
            }
            lane.Banner?.Owner.SetActive(true);
            lane.BannerUntil = Time.Now + BannerSeconds;
        }
    }

    /// <summary>"+1.24 s" behind the ghost, "-0.56 s" ahead of it.</summary>
    public static string GapText(float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"{(seconds >= 0f ? "+" : "-")}{MathF.Abs(seconds):0.00} s");

    void Grow()
    {
        if (_rec.Count >= GhostFile.MaxSamples) return;
        var bigger = new GhostFile(Math.Min(GhostFile.MaxSamples, _rec.Positions.Length * 2), _rec.GateIds.Length) { Mode = Mode, Level = Level, Car = _rec.Car };
        for (int i = 0; i < _rec.Count; i++) bigger.Add(_rec.Positions[i], _rec.Rotations[i]);
        for (int i = 0; i < _rec.GateCount; i++) bigger.AddGate(_rec.GateIds[i], _rec.GateSteps[i]);
        _rec = bigger;
    }

    void OnOutcome(bool completed)
    {
        if (!completed || !_finished || !Counts) return;
        Counts = false; // kept once
        var dir = EngineHost.Current.Platform.DataDirectory;
        InputRecording = MakeInputRecording();
        _rec.Save(Ghosts.LastPathFor(dir, Mode, Level));
        if (InputRecording != null) RunReplays.Save(InputRecording, RunReplays.PathFor(dir, Mode, Level, GhostKind.Last));
        bool par = AutopilotRunner.Current is { Drive: true } || TrafficAutopilotRunner.Current != null;
        var path = Ghosts.PathFor(EngineHost.Current.Platform.DataDirectory, Mode, Level, par);
        var kept = GhostFile.Load(path, Mode, Level);
        string what = par ? "par ghost" : "ghost";
        if (kept != null && kept.Count <= _rec.Count)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"ghost: run of {Mode}:{Level} in {_rec.Seconds:0.00} s is not faster than the kept {what} ({kept.Seconds:0.00} s)"));
            return;
        }
        if (InputRecording != null) RunReplays.Save(InputRecording, RunReplays.PathFor(dir, Mode, Level, par ? GhostKind.Par : GhostKind.Best));
        if (_rec.Save(path))
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"ghost: kept the run of {Mode}:{Level} in {_rec.Seconds:0.00} s as the {what} ({path})"));
    }

    internal static void ResetStatics() => Current = null;
}
