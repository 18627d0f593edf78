using Stuntway.Engine;

namespace Stuntway.Vehicles;

/// <summary>What a driving key does.</summary>
public enum DriveAction { Accelerate, Brake, SteerLeft, SteerRight, Handbrake, Nitro, Camera }

/// <summary>
/// The keys of each driving action, read by the driving panel every frame, so a key rebound in the
/// settings drives the car at once. Gamepad buttons are fixed. All on the main thread.
/// </summary>
public static class DriveKeys
{
    static Key[][] _keys = Defaults();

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

    public static Key[] For(DriveAction a) => _keys[(int)a];

    public static void Set(DriveAction a, Key[] keys) => _keys[(int)a] = keys;

    public static bool Down(DriveAction a)
    {
        foreach (var k in _keys[(int)a])
            if (Input.IsDown(k)) return true;
        return false;
    }

    public static bool Pressed(DriveAction a)
    {
        foreach (var k in _keys[(int)a])
            if (Input.WasPressed(k)) return true;
        return false;
    }

    /// <summary>The action that already uses this key, or null.</summary>
    public static DriveAction? UsedBy(Key k)
    {
        foreach (var a in All)
            if (Array.IndexOf(_keys[(int)a], k) >= 0) return a;
        return null;
    }

    /// <summary>Back to the keys the game ships with (tests, a new game).</summary>
    public static void Reset() => _keys = Defaults();
}
