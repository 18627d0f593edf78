using Stuntway.Engine;
using Stuntway.Physics.Vehicles;
using Stuntway.Vehicles;

namespace Stuntway.Game.Gameplay;

/// <summary>
/// Fingers on the driving keys: each key is pressed or not, through the engine's input as a keyboard would,
/// and no press or release is shorter than <see cref="MinHoldSeconds"/> of game time.
/// </summary>
public sealed class KeyboardHands
{
    public const float MinHoldSeconds = 0.1f;

    static readonly DriveAction[] Used = [DriveAction.Accelerate, DriveAction.Brake, DriveAction.SteerLeft, DriveAction.SteerRight, DriveAction.Camera];

    readonly Key[] _keys = new Key[Used.Length];
    readonly bool[] _down = new bool[Used.Length];
    readonly float[] _since = new float[Used.Length];
    readonly bool[] _pending = new bool[Used.Length];

    public KeyboardHands()
    {
        // The first key bound to each action: the arrows, as shipped.
        for (int i = 0; i < Used.Length; i++)
        {
            _keys[i] = DriveKeys.For(Used[i]) is { Length: > 0 } k ? k[0] : Key.None;
            _since[i] = float.NegativeInfinity;
        }
    }

    public bool IsDown(DriveAction a) => _down[Index(a)];

    /// <summary>Seconds the key has been as it is.</summary>
    public float HeldFor(DriveAction a, float now) => now - _since[Index(a)];

    /// <summary>Presses or lets go of the key when it has been as it is for long enough; false while it has to stay.</summary>
    public bool Want(DriveAction a, bool down, float now)
    {
        int i = Index(a);
        if (_down[i] == down) return true;
        // A thousandth of slack: frames of 1/60 s add up to 0.1 s only within float rounding.
        if (_pending[i] || now - _since[i] < MinHoldSeconds - 1e-3f) return false;
        _down[i] = down;
        _pending[i] = true;
        if (_keys[i] != Key.None) EngineHost.Current.Input.Script(_keys[i], down);
        return true;
    }

    /// <summary>
    /// Once a frame, first: a key changed last frame reaches the game with this frame's input, and its hold is
    /// timed from here (a slowed clock would otherwise shorten it as the game sees it).
    /// </summary>
    public void Tick(float now)
    {
        for (int i = 0; i < _pending.Length; i++)
            if (_pending[i]) { _pending[i] = false; _since[i] = now; }
    }

    /// <summary>Steers with one key or none: the other side's key is let go first.</summary>
    public void Steer(int side, float now)
    {
        Want(DriveAction.SteerLeft, side < 0, now);
        Want(DriveAction.SteerRight, side > 0, now);
    }

    /// <summary>Throttle (1), brake (-1) or neither (0).</summary>
    public void Pedal(int pedal, float now)
    {
        Want(DriveAction.Accelerate, pedal > 0, now);
        Want(DriveAction.Brake, pedal < 0, now);
    }

    /// <summary>Where the steer keys have taken the steering, -1 to 1 of a key's full turn, as the driver feels it.</summary>
    public float Wheel => _feel.KeyPosition;

    /// <summary>The same as a share of the car's own lock: what the keys ask of the wheels at this speed.</summary>
    public float WheelShare { get; private set; }

    /// <summary>A key's full turn as a share of the car's lock at the speed last felt.</summary>
    public float KeyShare { get; private set; } = 1f;

    readonly SteeringFeel _feel = new();

    /// <summary>
    /// The feel for the steering, once a frame with the frame's game time: a player soon learns how the controls
    /// answer a key (in over a quarter second, back faster, to a lock that falls with speed), so it is the
    /// controls' own rule, fed the keys held and the speed the speedometer reads.
    /// </summary>
    public void Feel(float dt, float speedKmh, CarSetup setup)
    {
        int key = (IsDown(DriveAction.SteerRight) ? 1 : 0) - (IsDown(DriveAction.SteerLeft) ? 1 : 0);
        WheelShare = _feel.Step(key, 0f, speedKmh, setup, dt);
        KeyShare = MathF.Max(1e-3f, SteeringFeel.LockShare(speedKmh, setup));
    }

    /// <summary>
    /// The key to hold, once a frame, for a wheel meant to be at <paramref name="wanted"/>. Keys cannot hold a wheel
    /// part-turned, so a hand taps: it keeps count of how much more wheel it has meant than it has given, presses
    /// once that is owed and lets go once it is paid back. On a gentle bend the taps come seldom, on a sharp one
    /// the key is held.
    /// </summary>
    /// <param name="wanted">The wheel meant, as a share of the car's lock.</param>
    public int SideFor(float wanted, float dt)
    {
        float key = Math.Clamp(wanted / KeyShare, -1.2f, 1.2f);
        // What is owed fades over a second: a hand does not remember a wobble long.
        _owed = Math.Clamp((_owed + (key - Wheel) * dt) * (1f - dt / OwedMemory), -MaxOwed, MaxOwed);
        int held = IsDown(DriveAction.SteerRight) ? 1 : IsDown(DriveAction.SteerLeft) ? -1 : 0;
        if (held > 0 && _owed > 0f || held < 0 && _owed < 0f) return held;
        return _owed > TapOwed ? 1 : _owed < -TapOwed ? -1 : 0;
    }

    /// <summary>Forgets the wheel owed (nothing to aim at).</summary>
    public void SteerFree() => _owed = 0f;

    /// <summary>
    /// Key-seconds owed before a tap (more than half of the shortest tap gives, or taps would answer each other), the
    /// most kept count of, and the seconds over which the count fades.
    /// </summary>
    const float TapOwed = 0.025f, MaxOwed = 0.12f, OwedMemory = 1f;
    float _owed;

    public void ReleaseAll(float now)
    {
        foreach (var a in Used) Want(a, false, now);
    }

    /// <summary>A tap of the camera key: pressed now, let go once the hold allows.</summary>
    public void TapCamera(float now) => Want(DriveAction.Camera, true, now);

    /// <summary>Once a frame: lets go of a camera key tapped once it has been held long enough.</summary>
    public void LetGoCamera(float now)
    {
        if (IsDown(DriveAction.Camera)) Want(DriveAction.Camera, false, now);
    }

    /// <summary>Lets go of every key at once, whatever the hold (the run is over).</summary>
    public void Drop()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_down[i] && _keys[i] != Key.None && EngineHost.Current is { } host) host.Input.Script(_keys[i], false);
            _down[i] = false;
            _pending[i] = false;
        }
    }

    static int Index(DriveAction a) => Array.IndexOf(Used, a);
}
