using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>What a driving key does.</summary>
public enum DriveAction { Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Nitro, Camera }

/// <summary>
/// The keys and gamepad buttons of each driving action, read by the driving panel every frame, so
/// a key or button rebound in the settings drives the car at once. The sticks and triggers are
/// fixed; a button only adds to them. All on the main thread.
/// </summary>
public static class DriveKeys
{
    static Key[][] _keys = Defaults();
    static PadButton[][] _pads = PadDefaults();

    public static readonly DriveAction[] All = Enum.GetValues<DriveAction>();

    public static Key[][] Defaults() =>
    [
        [Key.Up, Key.W],
        [Key.Down, Key.S],
        [Key.Left, Key.A],
        [Key.Right, Key.D],
        [Key.Space],
        [Key.LeftShift, Key.RightShift],
        [Key.C],
    ];

    /// <summary>Throttle, brake and steering come from the triggers and the stick, so they start with no button.</summary>
    public static PadButton[][] PadDefaults() =>
    [
        [],
        [],
        [],
        [],
        [PadButton.South],
        [PadButton.East],
        [PadButton.North],
    ];

    public static Key[] For(DriveAction a) => _keys[(int)a];

    public static PadButton[] Pads(DriveAction a) => _pads[(int)a];

    public static void Set(DriveAction a, Key[] keys) => _keys[(int)a] = keys;

    public static void SetPads(DriveAction a, PadButton[] buttons) => _pads[(int)a] = buttons;

    /// <summary>A key or a gamepad button of the action is held.</summary>
    public static bool Down(DriveAction a)
    {
        foreach (var k in _keys[(int)a])
            if (Input.IsDown(k)) return true;
        foreach (var b in _pads[(int)a])
            if (Input.IsDown(b)) return true;
        return false;
    }

    public static bool Pressed(DriveAction a)
    {
        foreach (var k in _keys[(int)a])
            if (Input.WasPressed(k)) return true;
        foreach (var b in _pads[(int)a])
            if (Input.WasPressed(b)) return true;
        return false;
    }

    /// <summary>The action that already uses this key, or null.</summary>
    public static DriveAction? UsedBy(Key k)
    {
        foreach (var a in All)
            if (Array.IndexOf(_keys[(int)a], k) >= 0) return a;
        return null;
    }

    /// <summary>The action that already uses this gamepad button, or null.</summary>
    public static DriveAction? UsedBy(PadButton b)
    {
        foreach (var a in All)
            if (Array.IndexOf(_pads[(int)a], b) >= 0) return a;
        return null;
    }

    /// <summary>Back to the keys and buttons the game ships with (tests, a new game).</summary>
    public static void Reset()
    {
        _keys = Defaults();
        _pads = PadDefaults();
    }
}
