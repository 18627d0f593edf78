using System.Globalization;
using System.Numerics;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Qa;

/// <summary>
/// A careless player on the null backend (--headless --monkey SEED --minutes M): from the splash on it
/// holds and taps random keys, clicks random buttons that can be clicked, and works a gamepad, as
/// fast as the machine runs. Every 10 s of game time it checks that nothing threw and that the game
/// still answers; when Quit is chosen it starts the game again on the same save.
/// </summary>
public sealed class Monkey
{
    public const float CheckEvery = 10f;
    /// <summary>Game seconds without an answer that count as a hang.</summary>
    public const float MaxStall = 30f;
    const float FrameDelta = 1f / 60f;
    /// <summary>Memory is first read a minute in, once the menu and the first scenes have been built.</summary>
    const float WarmUp = 60f;

    // Driving keys come up more often than Escape: a monkey that backs out of every screen never plays a level.
    static readonly Key[] Keys =
    [
        Key.Left, Key.Right, Key.Up, Key.Down, Key.W, Key.A, Key.S, Key.D, Key.Space,
        Key.Left, Key.Right, Key.Up, Key.Down, Key.W, Key.A, Key.S, Key.D, Key.Space,
        Key.LeftShift, Key.RightShift, Key.C, Key.Enter, Key.Tab, Key.Enter, Key.Tab, Key.F12, Key.Escape,
    ];

    readonly NullBackend _backend;
    readonly SavedStore _store;
    readonly string _dataDir;
    readonly RandomSource _random;
    readonly int _seed;
    readonly Dictionary<Key, long> _heldKeys = new();
    readonly Dictionary<PadButton, long> _heldPad = new();
    readonly Dictionary<PadAxis, long> _heldAxes = new();
    readonly List<UiButton> _candidates = new();

    EngineHost? _host;
    DesktopPlatform? _platform;
    long _frame;
    long _inLevels;
    long _nextAction;
    long _mouseUpAt = -1;
    bool _loaded;
    Vector3? _carAt;
    float _lastAnswer;
    int _errorsOfEarlierHosts;
    int _escaped;
    string? _firstError;

    public Monkey(NullBackend backend, SavedStore store, string dataDir, int seed)
    {
        _backend = backend;
        _store = store;
        _dataDir = dataDir;
        _seed = seed;
        _random = new RandomSource(seed);
    }

    /// <summary>Times the game was started again after Quit (or after an error escaped a frame).</summary>
    public int Restarts { get; private set; }

    /// <summary>Errors thrown by game code so far, counted over every start.</summary>
    public int Exceptions => _errorsOfEarlierHosts + _escaped + (_host?.ScriptErrorCount ?? 0);

    /// <summary>The longest stretch of game time so far in which the game gave no answer.</summary>
    public float LongestStall { get; private set; }

    /// <summary>Game seconds played.</summary>
    public float Seconds => _frame * FrameDelta;

    public EngineHost? Host => _host;

    /// <summary>Called on every new game after its scenes are registered, before the first loads (tests plant faults here).</summary>
    public Action<EngineHost>? Installed { get; init; }

    /// <summary>Plays <paramref name="minutes"/> of game time and prints the summary line. Exit code 0, or 1 on an exception or a stall.</summary>
    public int Run(int minutes, TextWriter output)
    {
        var inv = CultureInfo.InvariantCulture;
        string? failure = null;
        StartGame();
        double before = ManagedMegabytes(), after = before;
        long frames = (long)minutes * 60 * 60;
        long checkFrames = (long)(CheckEvery / FrameDelta);
        long warmFrames = (long)(WarmUp / FrameDelta);
        while (_frame < frames && failure == null)
        {
            Step();
            if (_frame == warmFrames) before = ManagedMegabytes();
            if (_frame % checkFrames == 0 || _frame == frames) failure = Check();
        }
        after = ManagedMegabytes();
        StopGame();
        double played = _frame / 3600.0;
        string min = played == Math.Floor(played) ? played.ToString("0", inv) : played.ToString("0.0", inv);
        output.WriteLine(string.Create(inv,
            $"monkey seed {_seed}: {min} min, {Exceptions} exceptions, longest stall {LongestStall:0.0} s, managed memory {before:0.0} MB -> {after:0.0} MB"));
        if (failure != null) output.WriteLine($"monkey: {failure}");
        Log.Info(string.Create(inv, $"monkey: {Restarts} restarts, {100.0 * _inLevels / Math.Max(1, _frame):0} % of the time in levels"));
        output.Flush();
        return failure == null ? 0 : 1;
    }

    /// <summary>What is wrong at this check, or null.</summary>
    public string? Check()
    {
        if (Exceptions > 0) return $"an exception was logged: {_firstError ?? _host?.FirstScriptError}";
        if (LongestStall > MaxStall)
            return string.Create(CultureInfo.InvariantCulture, $"the game gave no answer for {LongestStall:0.0} s (scene '{_host?.Scenes.Active?.Name}')");
        return null;
    }

    /// <summary>One frame: the monkey's input, the game's frame, then whether the game answered.</summary>
    public void Step()
    {
        if (_host == null || _platform!.QuitRequested) Restart();
        Act();
        _loaded = false;
        try
        {
            _backend.AdvanceTime(FrameDelta);
            _host!.Frame(FrameDelta);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _escaped++;
            _firstError ??= $"{e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}";
            Log.Error($"monkey: a frame threw {e.GetType().Name}: {e.Message}");
            _frame++;
            Restart();
            return;
        }
        _frame++;
        if (_host.Scenes.Active?.BuildIndex is >= 2 and <= 8) _inLevels++;
        if (Answered())
        {
            // Long quiet spells are logged where they happened, so a stall can be found again.
            if (Seconds - _lastAnswer > 5f)
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"monkey: no answer for {Seconds - _lastAnswer:0.0} s up to {Seconds:0.0} s, scene '{_host.Scenes.Active?.Name}'"));
            _lastAnswer = Seconds;
        }
        LongestStall = MathF.Max(LongestStall, Seconds - _lastAnswer);
    }

    void StartGame()
    {
        _platform = new DesktopPlatform(_dataDir, false, () => null) { LaunchProcesses = false };
        // Each start has a seed of its own, drawn from the monkey's: the same monkey seed repeats the run.
        _host = new EngineHost(_backend, _platform, _store, _random.Range(1, int.MaxValue));
        _host.Scenes.Loaded += _ => _loaded = true;
        GameSetup.Install(_host);
        Installed?.Invoke(_host);
        Settings.ApplyVolume();
        if (GameSetup.Start(_host, new GameLaunch()) is { } error) throw new InvalidOperationException($"the game would not start: {error}");
        _carAt = null;
        _lastAnswer = Seconds;
    }

    void StopGame()
    {
        if (_host == null) return;
        _errorsOfEarlierHosts += _host.ScriptErrorCount;
        _firstError ??= _host.FirstScriptError;
        try { _host.Dispose(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _escaped++;
            _firstError ??= $"closing the game threw {e.GetType().Name}: {e.Message}";
        }
        _host = null;
    }

    void Restart()
    {
        StopGame();
        ReleaseAll();
        Restarts++;
        StartGame();
    }

    /// <summary>A panel with a button to press is up, the car moves, or a scene loaded this frame.</summary>
    bool Answered()
    {
        if (_loaded) return true;
        bool driving = false;
        if (CarSelection.Current?.myCar is { } car && car.Owner is { IsDestroyed: false })
        {
            driving = true;
            var p = car.Transform.Position;
            bool moved = _carAt is { } was && Vector3.DistanceSquared(was, p) > 1e-6f;
            _carAt = p;
            if (moved) return true;
        }
        else _carAt = null;
        // Reading the panels costs a walk over the widgets: a few times a second is plenty.
        if (_frame % 10 != 0) return false;
        // The driving buttons stay up over a frozen level too: with a car there, only a panel above them answers.
        foreach (var b in ClickableButtons())
            if (!driving || !UnderDrivingButtons(b.Owner)) return true;
        return false;
    }

    static bool UnderDrivingButtons(SceneObject? o)
    {
        for (; o != null; o = o.Parent)
            if (o.Name == DrivingButtonsRoot) return true;
        return false;
    }

    /// <summary>The level HUD's root of the buttons that are up the whole time the car is driven.</summary>
    const string DrivingButtonsRoot = "GamePlayButtons";

    /// <summary>Live, interactable buttons that are on top at their centre: what a player could click now.</summary>
    List<UiButton> ClickableButtons()
    {
        _candidates.Clear();
        var ui = _host!.Ui;
        foreach (var e in ui.DrawOrder)
            if (e is UiButton { IsLive: true, Interactable: true } b && ui.TopAt(b.Rect.Center) == b) _candidates.Add(b);
        return _candidates;
    }

    void Act()
    {
        foreach (var k in Due(_heldKeys)) _backend.SetKey(k, false);
        foreach (var b in Due(_heldPad)) _backend.SetPad(b, false);
        foreach (var a in Due(_heldAxes)) _backend.SetAxis(a, 0f);
        if (_mouseUpAt == _frame) _backend.SetMouseDown(false);
        if (_frame < _nextAction) return;
        _nextAction = _frame + _random.Range(1, 30);

        int roll = _random.Range(0, 100);
        if (roll < 45)
        {
            var k = Keys[_random.Range(0, Keys.Length)];
            // Mostly taps; driving wants holds of a few seconds.
            long hold = _random.Range(0, 3) == 0 ? _random.Range(30, 300) : _random.Range(1, 8);
            if (_random.Range(0, 8) == 0) _backend.TapWithinFrame(k);
            else Hold(_heldKeys, k, hold, () => _backend.SetKey(k, true));
        }
        else if (roll < 75) Click();
        else if (roll < 95) Pad();
    }

    void Click()
    {
        if (_mouseUpAt >= _frame) return;
        var buttons = ClickableButtons();
        Vector2 at = buttons.Count > 0
            ? buttons[_random.Range(0, buttons.Count)].Rect.Center
            : new Vector2(_random.Range(0f, Canvas.ReferenceWidth), _random.Range(0f, Canvas.ReferenceHeight));
        var (scale, offset) = Canvas.Fit(_backend.ScreenSize);
        _backend.Mouse = offset + at * scale;
        if (_random.Range(0, 6) == 0) _backend.ClickWithinFrame();
        else
        {
            _backend.SetMouseDown(true);
            _mouseUpAt = _frame + _random.Range(1, 20);
        }
    }

    void Pad()
    {
        if (_random.Range(0, 2) == 0)
        {
            var b = (PadButton)_random.Range(0, (int)PadButton.Count);
            Hold(_heldPad, b, _random.Range(1, 120), () => _backend.SetPad(b, true));
        }
        else
        {
            var a = (PadAxis)_random.Range(0, (int)PadAxis.Count);
            bool trigger = a is PadAxis.LeftTrigger or PadAxis.RightTrigger;
            float v = trigger ? _random.Value() : _random.Range(-1f, 1f);
            Hold(_heldAxes, a, _random.Range(10, 300), () => _backend.SetAxis(a, v));
        }
    }

    void Hold<T>(Dictionary<T, long> held, T what, long frames, Action press) where T : notnull
    {
        press();
        held[what] = _frame + Math.Max(1, frames);
    }

    List<T> Due<T>(Dictionary<T, long> held) where T : notnull
    {
        var due = new List<T>();
        foreach (var (k, until) in held)
            if (until <= _frame) due.Add(k);
        foreach (var k in due) held.Remove(k);
        return due;
    }

    void ReleaseAll()
    {
        foreach (var k in _heldKeys.Keys) _backend.SetKey(k, false);
        foreach (var b in _heldPad.Keys) _backend.SetPad(b, false);
        foreach (var a in _heldAxes.Keys) _backend.SetAxis(a, 0f);
        _heldKeys.Clear(); _heldPad.Clear(); _heldAxes.Clear();
        _backend.SetMouseDown(false);
        _mouseUpAt = -1;
    }

    /// <summary>Managed heap after a full collection, in MB.</summary>
    public static double ManagedMegabytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true) / (1024.0 * 1024.0);
    }
}
