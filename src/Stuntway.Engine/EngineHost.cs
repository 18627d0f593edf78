using Stuntway.Engine.Storage;

namespace Stuntway.Engine;

/// <summary>
/// What a window (or the null backend of tests) provides to the engine. Implementations
/// live outside the engine; the engine never sees a graphics library.
/// </summary>
public interface IBackend : IDisposable
{
    /// <summary>False for the null backend: nothing is drawn, time is fixed.</summary>
    bool HasWindow { get; }

    /// <summary>The window's close button was pressed.</summary>
    bool CloseRequested { get; }

    IAudioDevice Audio { get; }

    /// <summary>Monotonic real seconds.</summary>
    double Now { get; }

    /// <summary>Writes this frame's input state: BeginFrame, the raw state, EndFrame.</summary>
    void PollInput(InputState input);

    /// <summary>Draws the live scenes and canvases of <paramref name="host"/>. Never changes game state.</summary>
    void Render(EngineHost host);

    /// <summary>The last drawn frame.</summary>
    RgbImage? CaptureScreen();
}

/// <summary>A per-step system run after the behaviours' physics calls (the physics world is one).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
    void SceneUnloading(Scene scene);
}

/// <summary>
/// One running game: clock, input, scenes, routines, UI, audio, saved store and platform.
/// <see cref="Current"/> is the running host; game code reaches it through the static shortcuts
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="Saved"/>, <see cref="GameRandom"/>).
/// </summary>
public sealed class EngineHost : IDisposable
{
    static EngineHost? _current;

    /// <summary>Max physics steps a frame; with the 0.1 s frame cap this never drops game time.</summary>
    public const int MaxStepsPerFrame = 5;

    public EngineHost(IBackend backend, IPlatform platform, SavedStore store, int seed)
    {
        Backend = backend;
        Platform = platform;
        Store = store;
        Clock = new Clock();
        Input = new InputState();
        Routines = new RoutineScheduler(Clock);
        Scenes = new SceneDirector(this);
        // A scene's physics steps fall on its frames as in a fresh start, whatever time the last scene left over.
        Scenes.Loaded += _ => Clock.FixedAccumulator = 0f;
        Ui = new UiSystem();
        Audio = new AudioSystem(backend.Audio);
        Random = new RandomSource(seed);
        Seed = seed;
        Physics = new PhysicsSystem(this);
        FixedSystems.Add(Physics);
        _current = this;
        Scenes.Unloading += s =>
        {
            foreach (var sys in FixedSystems) sys.SceneUnloading(s);
            Audio.StopAll();
        };
        Scenes.Loaded += _ => Store.Checkpoint();
    }

    public static EngineHost Current => _current ?? throw new InvalidOperationException("no engine host is running");

    public static EngineHost? CurrentOrNull => _current;

    internal static Scene? SceneForNewObjects => _current is { } h ? h.Scenes.Building ?? h.Scenes.Active : null;

    public IBackend Backend { get; }
    public IPlatform Platform { get; }
    public SavedStore Store { get; }
    public Clock Clock { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public SceneDirector Scenes { get; }
    public UiSystem Ui { get; }
    public AudioSystem Audio { get; }
    public RandomSource Random { get; }
    public PhysicsSystem Physics { get; }
    public int Seed { get; }

    public List<IFixedStepSystem> FixedSystems { get; } = new();

    /// <summary>Errors thrown by game code, caught so one faulty script does not end the game.</summary>
    public int ScriptErrorCount { get; private set; }

    public string? FirstScriptError { get; private set; }

    /// <summary>Tests make script errors fatal so a fault is never hidden behind a log line.</summary>
    public bool RethrowScriptErrors { get; set; }

    /// <summary>Called at the end of every frame, after a requested scene load (hosts and benches hook here).</summary>
    public event Action? FrameEnded;

    /// <summary>
    /// One frame, in this fixed order:
    /// 1 input; 2 clock (and the scenes' effects stepped); 3 pending OnStart; 4 fixed physics steps (OnPhysicsStep, then the
    /// fixed systems, which deliver trigger and collision calls) while scaled time allows;
    /// 5 UI pointer and focus (click handlers); 6 pending OnStart; 7 OnFrame; 8 routines and
    /// delayed calls; 9 OnLateFrame (cameras); 10 audio; 11 render; 12 end-of-frame waits;
    /// 13 destroyed objects removed; 14 a requested scene load applied.
    /// </summary>
    public void Frame(float realDelta)
    {
        Backend.PollInput(Input);
        Clock.Advance(realDelta);
        Scenes.Active?.Effects.BeginFrame(Clock.Delta);
        Scenes.Persistent.Effects.BeginFrame(Clock.Delta);
        RunStarts();

        int steps = 0;
        while (Clock.FixedAccumulator >= Clock.FixedDelta && steps < MaxStepsPerFrame)
        {
            Clock.FixedAccumulator -= Clock.FixedDelta;
            steps++;
            ForEach(static s => s.PhysicsList, static b => b.CallPhysicsStep());
            foreach (var sys in FixedSystems) sys.Step(Clock.FixedDelta);
        }
        if (steps == MaxStepsPerFrame && Clock.FixedAccumulator > Clock.FixedDelta) Clock.FixedAccumulator = Clock.FixedDelta;

        Ui.Update(Input, Scenes, Clock.RealDelta);
        RunStarts();
        ForEach(static s => s.FrameList, static b => b.CallFrame());
        Routines.ResumeFrame();
        ForEach(static s => s.LateFrameList, static b => b.CallLateFrame());
        Audio.Update();
        Backend.Render(this);
        Routines.ResumeEndOfFrame();
        Scenes.ProcessDestroyQueue();
        Scenes.ApplyPendingLoad();
        FrameEnded?.Invoke();
    }

    void RunStarts()
    {
        Scenes.Active?.RunPendingStarts();
        Scenes.Persistent.RunPendingStarts();
    }

    void ForEach(Func<Scene, List<Behaviour>> list, Action<Behaviour> call)
    {
        if (Scenes.Active is { } a) Dispatch(list(a), call);
        Dispatch(list(Scenes.Persistent), call);
    }

    static void Dispatch(List<Behaviour> list, Action<Behaviour> call)
    {
        // Index loop: behaviours added meanwhile are appended and wait for their OnStart.
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsLive) continue;
            try { call(b); }
            catch (Exception e) { ReportScriptError(b, "frame call", e); }
        }
    }

    /// <summary>Runs a lifecycle call, reporting instead of propagating an error.</summary>
    internal static void Guard(Behaviour b, string what, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { ReportScriptError(b, what, e); }
    }

    internal static void ReportScriptError(Component c, string what, Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner }) e = inner;
        var h = _current;
        var line = $"{c.GetType().Name} on '{c.Owner?.Name}': {what} failed: {e.GetType().Name}: {e.Message}";
        Log.Error(line);
        if (h == null) return;
        h.ScriptErrorCount++;
        h.FirstScriptError ??= line + Environment.NewLine + e.StackTrace;
        if (h.RethrowScriptErrors) throw new ScriptErrorException(line, e);
    }

    public void Dispose()
    {
        Audio.StopAll();
        if (Scenes.Active is { } a)
        {
            foreach (var sys in FixedSystems) sys.SceneUnloading(a);
            a.Teardown();
        }
        Store.Checkpoint();
        if (_current == this) _current = null;
    }
}

public sealed class ScriptErrorException(string message, Exception inner) : Exception(message, inner);

/// <summary>Shortcuts to the current host's saved store, for game code: int values by exact key, 0 when never written.</summary>
public static class Saved
{
    public static int Get(string key) => EngineHost.Current.Store.Get(key);
    public static void Set(string key, int value) => EngineHost.Current.Store.Set(key, value);
}
