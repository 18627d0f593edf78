using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Scenes;
using Stuntway.Vehicles;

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
        if (GameSetup.ResolveScene(host.Scenes, file.Scene) is not int index) return $"{launch.Replay}: no scene '{file.Scene}' to replay in";
        host.Random.Reseed(file.Seed);
        Log.Info($"seed {file.Seed}, from the replay");
        sceneIndex = index;
        _pending = file;
        return null;
    }

    static ReplayFile? _pending;

    internal static void ResetStatics()
    {
        _recording = _pending = null;
        _recordPath = null;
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
            _recording = new ReplayFile { Scene = host.Scenes.Active!.Name, Seed = seed, Car = car.CarNumber };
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
