using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;
using Stuntway.Game.Vehicle;
using Stuntway.Game.Frontend;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Services;

/// <summary>
/// --record and --replay for the player's car: recording keeps the input the car used at each
/// physics step (on the replay grid); replaying feeds it back and, at the end, prints where the car
/// ended up and a hash of the whole physics state, so two runs can be compared exactly.
/// </summary>
public static class Replays
{
    static ReplayFile? _recording;
    static string? _recordPath;

    /// <summary>Applies --replay (which also picks the scene and seed) before the first scene loads. Returns an error text, or null.</summary>
    public static string? Prepare(EngineHost host, GameLaunch launch, out int? sceneIndex)
    {
        sceneIndex = null;
        if (launch.Replay == null) return null;
        ReplayFile file;
        try { file = ReplayFile.Load(launch.Replay); }
        catch (InvalidDataException e) { return e.Message; }
        if (RunReplays.Refusal(file) is { } refusal) return $"{launch.Replay}: refused: {refusal}";
        if (file.LevelMode > 0) return StartLevelReplay(host, file);
        if (GameSetup.ResolveScene(host.Scenes, file.Scene) is not int index) return $"{launch.Replay}: no scene '{file.Scene}' to replay in";
        host.Random.Reseed(file.Seed);
        Log.Info($"seed {file.Seed}, from the replay");
        sceneIndex = index;
        _pending = file;
        return null;
    }

    static ReplayFile? _pending;

    /// <summary>Whether the running level is a replay of a recorded run (nothing of it is kept).</summary>
    public static bool ReplayingLevel { get; private set; }

    internal static void ResetStatics()
    {
        _recording = _pending = null;
        _recordPath = null;
        ReplayingLevel = LevelStarted = false;
    }

    /// <summary>
    /// A recorded run of a level, simulated again: the level starts as it did (its start point and car;
    /// nothing saved changes), every player car takes the recorded input and stability step by step, and
    /// after the last step the state hash is compared with the run's.
    /// </summary>
    static string? StartLevelReplay(EngineHost host, ReplayFile file)
    {
        host.Random.Reseed(file.Seed);
        host.Store.KeepChangesInMemory();
        host.Store.Set(SavedKeys.StartPoints, file.Start);
        ReplayingLevel = true;
        if (GameSetup.StartLevel(host, file.LevelMode, file.LevelNumber, autopilot: false) is { } error) return error;
        // Chosen before the cars' first frame, where the live one is picked.
        MainMenu.carNumber = file.Car;
        if (CarSelection.Current is not { } selection) return "the replay's level has no player car";
        int next = 0;
        bool perStep = file.Stabilities.Count == file.Steps.Count;
        foreach (var o in new[] { selection.car1, selection.car2, selection.car3, selection.car4, selection.car5 })
        {
            if (o?.GetComponent<VehicleController>() is not { } car) continue;
            car.StepInput = () =>
            {
                if (next >= file.Steps.Count) return default;
                car.YawStability = perStep ? file.Stabilities[next] : file.Stability;
                return file.Steps[next];
            };
            var before = car.InputUsed;
            // Counted on every step, the held ones before the controls come on too, as the recording was.
            car.InputUsed = d => { before?.Invoke(d); if (car == CarSelection.Current?.myCar) next++; };
        }
        host.FixedSystems.Add(new LevelReplayEnd(file, () => next));
        // The attempts after it (a restart, the next level) are the player's own again.
        var replayScene = host.Scenes.Active;
        void Unloading(Scene scene)
        {
            if (scene != replayScene) return;
            ReplayingLevel = false;
            host.Scenes.Unloading -= Unloading;
        }
        host.Scenes.Unloading += Unloading;
        Log.Info($"replay: simulating a run of {file.LevelMode}:{file.LevelNumber} again, {file.Steps.Count} steps");
        LevelStarted = true;
        return null;
    }

    /// <summary>Set when <see cref="Prepare"/> started the replay's level itself.</summary>
    public static bool LevelStarted { get; private set; }

    /// <summary>After the world step in which the last recorded input was used: the end state, against the run's.</summary>
    sealed class LevelReplayEnd(ReplayFile file, Func<int> position) : IFixedStepSystem
    {
        bool _done;

        public void Step(float dt)
        {
            if (_done || position() < file.Steps.Count) return;
            _done = true;
            var host = EngineHost.Current;
            var car = CarSelection.Current?.myCar;
            ulong hash = host.Physics.World.ComputeStateHash();
            var line = car != null ? Summary(host, car, file.Steps.Count) : string.Create(CultureInfo.InvariantCulture, $"replay finished: {file.Steps.Count} steps, state {hash:X16}");
            line += file.EndHash is not { } end ? ", no end state recorded to compare"
                : end == hash ? ", the same as the recorded run"
                : string.Create(CultureInfo.InvariantCulture, $", NOT the recorded run's {end:X16}");
            Console.Out.WriteLine(line);
            if (file.EndHash is { } e && e != hash) Log.Warn(line); else Log.Info(line);
            // In a window the level plays on to its panel, as after the run itself.
            if (!host.Backend.HasWindow) host.Platform.Quit();
        }

        public void SceneUnloading(Scene scene) { }
    }

    /// <summary>After the first scene loaded: hooks the player's car for replay or recording, and the track autopilot.</summary>
    public static string? Begin(EngineHost host, GameLaunch launch, out bool badArgument)
    {
        badArgument = false;
        // A replay reseeded the source: a recording made alongside must carry the seed in use.
        int seed = _pending?.Seed ?? host.Seed;
        var car = PlayerCar(host);
        if (launch.Autopilot && car != null && host.Scenes.Active?.Name == "track")
        {
            var driver = car.Owner.GetComponent<AIDriver>() ?? car.Owner.AddComponent<AIDriver>();
            driver.Waypoints = TrackScene.LoopPath();
            driver.Loop = true;
            driver.TargetSpeedKmh = 110f;
            car.Input = VehicleInput.AI;
        }
        if (_pending != null)
        {
            if (car == null) return "the replay's scene has no player car";
            var file = _pending;
            _pending = null;
            var runner = new SceneObject("ReplayRunner");
            runner.AddComponent(new ReplayRunner { File = file, Car = car });
            car.Input = VehicleInput.Player;
            car.YawStability = file.Stability;
            car.QuantizeInput = true;
            int next = 0;
            car.StepInput = () => next < file.Steps.Count ? file.Steps[next++] : default;
            runner.GetComponent<ReplayRunner>()!.Position = () => next;
        }
        if (launch.Record != null)
        {
            if (car == null)
            {
                badArgument = true;
                return $"--record {launch.Record}: scene '{host.Scenes.Active?.Name}' has no player car to record";
            }
            _recording = new ReplayFile { Scene = host.Scenes.Active!.Name, Seed = seed, Car = car.CarNumber, GameVersion = RunReplays.GameVersion, Physics = PhysicsFingerprint.Current };
            _recordPath = launch.Record;
            car.QuantizeInput = true;
            var recording = _recording;
            var steps = recording.Steps;
            // Past the loader's limit a recording would not load again, so it stops growing there.
            car.InputUsed = d =>
            {
                if (steps.Count < ReplayFile.MaxSteps) steps.Add(d);
                recording.Stability = car.AppliedYawStability > 0f ? 1 : 0;
            };
        }
        return null;
    }

    /// <summary>At quit: writes a recording, if one was made. Returns one line when it could not go where asked (it is kept in the data directory if it can be).</summary>
    public static string? End(string dataDir)
    {
        if (_recording == null || _recordPath == null) return null;
        var recording = _recording;
        var path = _recordPath;
        _recording = null;
        _recordPath = null;
        var text = System.Text.Encoding.UTF8.GetBytes(recording.ToText());
        if (OutputFiles.Write(path, text, "the recording", dataDir, OutputFiles.RecordingsFolder) is { } failed)
        {
            Log.Warn(failed);
            return failed;
        }
        Log.Info($"recorded {recording.Steps.Count} steps to {Path.GetFullPath(path)}");
        return null;
    }

    static VehicleController? PlayerCar(EngineHost host) =>
        host.Scenes.Active?.FirstComponent<VehicleController>(vc => vc.Input == VehicleInput.Player);

    /// <summary>The line printed at the end of a replay.</summary>
    public static string Summary(EngineHost host, VehicleController car, int steps)
    {
        var p = car.Transform.Position;
        return string.Create(CultureInfo.InvariantCulture,
            $"replay finished: {steps} steps, car at ({p.X:R}, {p.Y:R}, {p.Z:R}), state {host.Physics.World.ComputeStateHash():X16}");
    }

    sealed class ReplayRunner : Behaviour
    {
        public ReplayFile File = null!;
        public VehicleController Car = null!;
        public Func<int> Position = () => 0;
        bool _done;

        protected override void OnFrame()
        {
            if (_done || Position() < File.Steps.Count) return;
            _done = true;
            var line = Summary(EngineHost.Current, Car, File.Steps.Count);
            Console.Out.WriteLine(line);
            Log.Info(line);
            EngineHost.Current.Platform.Quit();
        }
    }
}
