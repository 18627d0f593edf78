/*
 * Feeds raylib's keyboard, mouse and gamepad 0 state into the engine's InputState, and applies the
 * cursor mode that state asks for to the window. PollInput does a frame's work between BeginFrame
 * and EndFrame, translating raylib codes through static tables built once at type initialization.
 * Held state is read by walking the engine's keys and buttons, while queued key presses go the
 * other way through the reverse table. ApplyCursor runs last and compares the request with two
 * remembered flags, so raylib is called only when something changes.
 */
using Raylib_cs;
using Stuntway.Engine;
using EngineMouse = Stuntway.Engine.MouseButton;
using RlMouse = Raylib_cs.MouseButton;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

public sealed partial class RaylibBackend
{
    /// <summary>
    /// Must stay above KeyFromRaylib: static initializers run in textual order, and the reverse
    /// table is built by reading this one.
    /// </summary>
    static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> KeyFromRaylib = BuildReverseKeyMap();

    /// <summary>
    /// Indexed by the engine's PadButton value, so the order here has to follow that enum; a
    /// swapped pair would swap the two buttons in play.
    /// </summary>
    static readonly GamepadButton[] PadMap =
    [
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1, GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
        GamepadButton.LeftThumb, GamepadButton.RightThumb,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
    ];

    /// <summary>
    /// The cursor mode last applied to the window, not the one requested.
    /// </summary>
    bool _cursorHidden, _cursorLocked;

    static KeyboardKey[] BuildKeyMap()
    {
        // Indexed by engine Key. A key given no entry below keeps the array's default of zero,
        // KeyboardKey.Null, which the reverse table leaves out.
        var map = new KeyboardKey[(int)Key.Count];
        // The three loops rely on letters, digits and function keys being consecutive in both
        // enums: Key.C is two past Key.A, so it gets KeyboardKey.A + 2.
        for (var k = Key.A; k <= Key.Z; k++) map[(int)k] = KeyboardKey.A + (k - Key.A);
        for (var k = Key.D0; k <= Key.D9; k++) map[(int)k] = KeyboardKey.Zero + (k - Key.D0);
        for (var k = Key.F1; k <= Key.F12; k++) map[(int)k] = KeyboardKey.F1 + (k - Key.F1);
        map[(int)Key.Space] = KeyboardKey.Space;
        map[(int)Key.Enter] = KeyboardKey.Enter;
        map[(int)Key.Escape] = KeyboardKey.Escape;
        map[(int)Key.Backspace] = KeyboardKey.Backspace;
        map[(int)Key.Tab] = KeyboardKey.Tab;
        map[(int)Key.Left] = KeyboardKey.Left;
        map[(int)Key.Right] = KeyboardKey.Right;
        map[(int)Key.Up] = KeyboardKey.Up;
        map[(int)Key.Down] = KeyboardKey.Down;
        map[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        map[(int)Key.RightShift] = KeyboardKey.RightShift;
        map[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        map[(int)Key.RightControl] = KeyboardKey.RightControl;
        map[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    static Dictionary<KeyboardKey, Key> BuildReverseKeyMap()
    {
        var map = new Dictionary<KeyboardKey, Key>();
        for (int k = 1; k < KeyMap.Length; k++)
            if (KeyMap[k] != KeyboardKey.Null) map[KeyMap[k]] = (Key)k;
        // KeyMap holds one raylib key per engine key, so this second key for Enter has to be added
        // by hand; PollInput does the same for the held state.
        map[KeyboardKey.KpEnter] = Key.Enter;
        return map;
    }

    /// <summary>
    /// Raylib polls the system at the end of the previous frame; this copies that state in, with
    /// the key presses raylib queued and the mouse presses and releases X sent meanwhile, so a tap
    /// that is over before the frame ends still counts. Gamepads are read as a state only (the
    /// window layer polls them), so a button tapped inside one frame is still missed there.
    /// </summary>
    public void PollInput(InputState input)
    {
        input.BeginFrame();
        input.ScreenSize = new(RlRaylib.GetScreenWidth(), RlRaylib.GetScreenHeight());
        for (int k = 1; k < KeyMap.Length; k++)
        {
            // Keypad Enter counts as Enter.
            bool down = RlRaylib.IsKeyDown(KeyMap[k]);
            if (k == (int)Key.Enter) down |= RlRaylib.IsKeyDown(KeyboardKey.KpEnter);
            input.SetKey((Key)k, down);
        }
        input.MousePosition = RlRaylib.GetMousePosition();
        input.SetMouseButton(EngineMouse.Left, RlRaylib.IsMouseButtonDown(RlMouse.Left));
        input.SetMouseButton(EngineMouse.Right, RlRaylib.IsMouseButtonDown(RlMouse.Right));
        input.SetMouseButton(EngineMouse.Middle, RlRaylib.IsMouseButtonDown(RlMouse.Middle));
        input.MouseWheel = RlRaylib.GetMouseWheelMove();
        input.WindowFocused = RlRaylib.IsWindowFocused();
        XButtonEvents.Drain(input);
        // Each call takes one key off raylib's queue and 0 means it is empty, so the loop drains
        // it in press order. Keys with no engine counterpart are dropped.
        for (int key = RlRaylib.GetKeyPressed(); key != 0; key = RlRaylib.GetKeyPressed())
            if (KeyFromRaylib.TryGetValue((KeyboardKey)key, out var k)) input.QueueKeyPress(k);

        // With no gamepad, buttons are still written as up and axes as 0, so one unplugged with a
        // button held leaves nothing stuck down.
        bool pad = RlRaylib.IsGamepadAvailable(0);
        input.GamepadConnected = pad;
        for (int b = 0; b < PadMap.Length; b++) input.SetPadButton((PadButton)b, pad && RlRaylib.IsGamepadButtonDown(0, PadMap[b]));
        input.SetAxis(PadAxis.LeftX, pad ? RlRaylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX) : 0f);
        input.SetAxis(PadAxis.LeftY, pad ? RlRaylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY) : 0f);
        input.SetAxis(PadAxis.RightX, pad ? RlRaylib.GetGamepadAxisMovement(0, GamepadAxis.RightX) : 0f);
        input.SetAxis(PadAxis.RightY, pad ? RlRaylib.GetGamepadAxisMovement(0, GamepadAxis.RightY) : 0f);
        // Triggers rest at -1 and read +1 fully pressed; the engine wants 0..1.
        input.SetAxis(PadAxis.LeftTrigger, pad ? Trigger(RlRaylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)) : 0f);
        input.SetAxis(PadAxis.RightTrigger, pad ? Trigger(RlRaylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)) : 0f);
        input.EndFrame();
        ApplyCursor(input);
    }

    /// <summary>
    /// Maps -1 to 0, 0 to 0.5 and 1 to 1; the clamp holds readings slightly outside that range.
    /// </summary>
    static float Trigger(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    void ApplyCursor(InputState input)
    {
        bool lockIt = input.CursorLocked;
        bool hide = !input.CursorVisible;
        if (lockIt != _cursorLocked)
        {
            _cursorLocked = lockIt;
            if (lockIt) RlRaylib.DisableCursor();
            else
            {
                // EnableCursor also makes the cursor visible, so the hidden flag is cleared to
                // match. If the engine still wants it hidden, the check below then sees a
                // difference and hides it again in the same call.
                RlRaylib.EnableCursor();
                _cursorHidden = false;
            }
        }
        // Skipped while locked, since DisableCursor already hides the cursor and ShowCursor would
        // reveal it; a visibility change made meanwhile takes effect on unlocking.
        if (!_cursorLocked && hide != _cursorHidden)
        {
            _cursorHidden = hide;
            if (hide) RlRaylib.HideCursor(); else RlRaylib.ShowCursor();
        }
    }
}
