using System.Numerics;

namespace Stuntway.Engine;

/// <summary>Keys the game knows, independent of any windowing library.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Tab,
    Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum MouseButton { Left, Right, Middle, Count }

public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count,
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>
/// Input of the current frame. A backend writes the raw "down" state once a frame
/// (<see cref="BeginFrame"/> then the setters) and, where its device reports them, the presses
/// and releases that happened during the frame (<see cref="QueueKeyPress"/>,
/// <see cref="NoteMouseButton"/>). "Pressed this frame" is kept apart from "held": a tap whose
/// press and release both fall inside one frame still counts once, which the end-of-frame state
/// alone would lose. Without such reports the edges are derived from the state. Tests script it
/// the same way.
/// </summary>
public sealed class InputState
{
    const int MaxQueuedPresses = 4;

    readonly bool[] _keys = new bool[(int)Key.Count];
    readonly bool[] _prevKeys = new bool[(int)Key.Count];
    readonly bool[] _keyPressed = new bool[(int)Key.Count];
    readonly byte[] _keyQueue = new byte[(int)Key.Count];
    readonly bool[] _mouse = new bool[(int)MouseButton.Count];
    readonly bool[] _prevMouse = new bool[(int)MouseButton.Count];
    readonly bool[] _mousePressed = new bool[(int)MouseButton.Count];
    readonly bool[] _mouseReleased = new bool[(int)MouseButton.Count];
    readonly bool[] _mouseDownSeen = new bool[(int)MouseButton.Count];
    readonly bool[] _mouseUpSeen = new bool[(int)MouseButton.Count];
    readonly Vector2?[] _downAt = new Vector2?[(int)MouseButton.Count];
    readonly Vector2?[] _upAt = new Vector2?[(int)MouseButton.Count];
    readonly Vector2[] _pressedAt = new Vector2[(int)MouseButton.Count];
    readonly Vector2[] _releasedAt = new Vector2[(int)MouseButton.Count];
    readonly bool[] _pad = new bool[(int)PadButton.Count];
    readonly bool[] _prevPad = new bool[(int)PadButton.Count];
    readonly float[] _axes = new float[(int)PadAxis.Count];
    readonly bool[] _scripted = new bool[(int)Key.Count];

    /// <summary>Pointer position in window pixels.</summary>
    public Vector2 MousePosition { get; set; } = new(-1, -1);
    public Vector2 MouseDelta { get; private set; }
    Vector2 _prevMouse2 = new(-1, -1);
    public float MouseWheel { get; set; }
    public bool GamepadConnected { get; set; }

    /// <summary>Window size in pixels (the canvas scale follows it).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>The window has the keyboard focus (the backend writes it; always true headless unless a test says otherwise).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Requested by the game; the backend applies them.</summary>
    public bool CursorVisible { get; set; } = true;
    public bool CursorLocked { get; set; }

    /// <summary>Set when the pointer was last moved, cleared when a key navigates focus.</summary>
    public bool PointerActive { get; internal set; }

    /// <summary>Keys typed this frame set by a keyboard, so the UI can tell pointer from keyboard use.</summary>
    public bool AnyKeyPressed { get; private set; }

    /// <summary>Copies the current state to the previous one; call before writing the new state.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        MouseWheel = 0f;
    }

    /// <summary>Derives the frame's edges; call after writing the new state.</summary>
    public void EndFrame()
    {
        for (int i = 0; i < _scripted.Length; i++)
            if (_scripted[i]) _keys[i] = true;
        MouseDelta = _prevMouse2.X < 0 ? Vector2.Zero : MousePosition - _prevMouse2;
        if (MouseDelta != Vector2.Zero) PointerActive = true;
        _prevMouse2 = MousePosition;
        AnyKeyPressed = false;
        for (int i = 0; i < _keys.Length; i++)
        {
            bool edge = _keys[i] && !_prevKeys[i];
            if (_keyQueue[i] > 0)
            {
                // One queued press a frame, so two taps inside one frame still make two presses.
                // A tap already up again reads as held for its frame: the release edge then
                // follows on the next, as after any short press.
                _keyQueue[i]--;
                _keyPressed[i] = true;
                _keys[i] = true;
            }
            else _keyPressed[i] = edge;
            AnyKeyPressed |= _keyPressed[i];
        }
        for (int i = 0; i < _mouse.Length; i++)
        {
            bool down = _mouseDownSeen[i], up = _mouseUpSeen[i];
            // A release with no press seen and the button up before: the press came and went
            // inside this frame, so it is a whole click.
            _mousePressed[i] = down || (_mouse[i] && !_prevMouse[i]) || (up && !_prevMouse[i]);
            _mouseReleased[i] = up || (!_mouse[i] && _prevMouse[i]);
            _pressedAt[i] = _downAt[i] ?? MousePosition;
            _releasedAt[i] = _upAt[i] ?? MousePosition;
            _mouseDownSeen[i] = _mouseUpSeen[i] = false;
            _downAt[i] = _upAt[i] = null;
        }
    }

    /// <summary>
    /// A key press the device queued during the frame. It counts as pressed this frame even when
    /// the key is up again by the end of it; a second press of the same key counts on the next frame.
    /// </summary>
    public void QueueKeyPress(Key k)
    {
        if (k <= Key.None || k >= Key.Count) return;
        ref var n = ref _keyQueue[(int)k];
        if (n < MaxQueuedPresses) n++;
    }

    /// <summary>
    /// A mouse press or release the device saw during the frame (the end state is set apart), with
    /// the pointer position the event itself carried where the device reports one. A pointer that
    /// jumps and clicks at once (a touchscreen, a remote desktop, a scripted click) may reach the
    /// frame's pointer state late; the event's own position is where the click was.
    /// </summary>
    public void NoteMouseButton(MouseButton b, bool down, Vector2? at = null)
    {
        if (down)
        {
            _mouseDownSeen[(int)b] = true;
            // The first press of the frame is the one a click starts with.
            _downAt[(int)b] ??= at;
        }
        else
        {
            _mouseUpSeen[(int)b] = true;
            _upAt[(int)b] = at;
        }
    }

    /// <summary>Where this frame's press of the button happened: the press event's own position, else the pointer.</summary>
    public Vector2 PressedAt(MouseButton b) => _pressedAt[(int)b];

    /// <summary>Where this frame's release of the button happened: the release event's own position, else the pointer.</summary>
    public Vector2 ReleasedAt(MouseButton b) => _releasedAt[(int)b];

    public void SetKey(Key k, bool down) => _keys[(int)k] = down;

    /// <summary>Holds a key down from a script (tours, demos) on top of the device state, until released here.</summary>
    public void Script(Key k, bool down) => _scripted[(int)k] = down;
    public void SetMouseButton(MouseButton b, bool down) => _mouse[(int)b] = down;
    public void SetPadButton(PadButton b, bool down) => _pad[(int)b] = down;

    public void SetAxis(PadAxis a, float v) => _axes[(int)a] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    public bool IsDown(Key k) => _keys[(int)k];
    public bool WasPressed(Key k) => _keyPressed[(int)k];
    public bool WasReleased(Key k) => !_keys[(int)k] && _prevKeys[(int)k];

    public bool IsDown(MouseButton b) => _mouse[(int)b];
    /// <summary>Pressed during this frame; with <see cref="WasReleased(MouseButton)"/> also true and the button up, a whole click.</summary>
    public bool WasPressed(MouseButton b) => _mousePressed[(int)b];
    public bool WasReleased(MouseButton b) => _mouseReleased[(int)b];

    public bool IsDown(PadButton b) => _pad[(int)b];
    public bool WasPressed(PadButton b) => _pad[(int)b] && !_prevPad[(int)b];

    /// <summary>-1 to 1 (triggers 0 to 1), with a small dead zone.</summary>
    public float Axis(PadAxis a)
    {
        var v = _axes[(int)a];
        return MathF.Abs(v) < 0.12f ? 0f : v;
    }

    /// <summary>The back key: Escape, or the gamepad's Back/East button.</summary>
    public bool BackPressed => WasPressed(Key.Escape) || WasPressed(PadButton.Back) || WasPressed(PadButton.East);

    public bool BackHeld => IsDown(Key.Escape) || IsDown(PadButton.Back);

    /// <summary>The pause key while driving: Escape or the gamepad's Back (its east button drives there).</summary>
    public bool PausePressed => WasPressed(Key.Escape) || WasPressed(PadButton.Back);

    /// <summary>Releases everything (window lost focus, scene change in tests).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_scripted);
        Array.Clear(_keys);
        Array.Clear(_keyQueue);
        Array.Clear(_mouse);
        Array.Clear(_mouseDownSeen);
        Array.Clear(_mouseUpSeen);
        Array.Clear(_downAt);
        Array.Clear(_upAt);
        Array.Clear(_pad);
        Array.Clear(_axes);
    }
}

/// <summary>Shortcuts to the current host's input, for game code.</summary>
public static class Input
{
    static InputState S => EngineHost.Current.Input;

    public static bool IsDown(Key k) => S.IsDown(k);
    public static bool WasPressed(Key k) => S.WasPressed(k);
    public static bool IsDown(PadButton b) => S.IsDown(b);
    public static bool WasPressed(PadButton b) => S.WasPressed(b);
    public static float Axis(PadAxis a) => S.Axis(a);
    public static bool BackPressed => S.BackPressed;
    public static bool BackHeld => S.BackHeld;
    public static bool PausePressed => S.PausePressed;
    public static bool AnyKeyPressed => S.AnyKeyPressed;
    public static bool CursorVisible { get => S.CursorVisible; set => S.CursorVisible = value; }
    public static bool CursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
    public static Vector2 MousePosition => S.MousePosition;
    public static bool IsDown(MouseButton b) => S.IsDown(b);
}
