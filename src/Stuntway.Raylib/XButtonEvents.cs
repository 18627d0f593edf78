using System.Runtime.InteropServices;
using Stuntway.Engine;

namespace Stuntway.Raylib;

/// <summary>
/// Mouse presses and releases as the X server sends them. The native window layer keeps only
/// each button's state after the frame's events, so a click whose press and release arrive
/// between two frames (a touchpad tap, or any click on a slow frame) would leave no trace; it
/// also exports no hook of its own. Xlib lets a client replace the routine that turns a wire
/// event into an event record: the one installed here calls the original and notes mouse
/// buttons, so the events still reach the window layer unchanged.
/// </summary>
static class XButtonEvents
{
    const int ButtonPress = 4, ButtonRelease = 5;
    // Offset of `button` in XButtonEvent on 64-bit Linux (type, serial, send_event, display,
    // window, root, subwindow, time, x, y, x_root, y_root, state, button).
    const int ButtonOffset = 84, XOffset = 64, YOffset = 68;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int WireToEvent(IntPtr display, IntPtr eventRecord, IntPtr wire);

    // Kept in a static so the collector never frees what Xlib calls.
    static readonly WireToEvent Hook = OnWireEvent;
    static IntPtr _display, _setWireToEvent, _originalPress, _originalRelease;
    static WireToEvent? _pressNext, _releaseNext;
    static int _count;
    static readonly (MouseButton Button, bool Down, System.Numerics.Vector2 At)[] Seen = new (MouseButton, bool, System.Numerics.Vector2)[64];

    /// <summary>Installs the hook on the window's X connection; false (nothing changed) where that is not possible.</summary>
    public static bool Install()
    {
        if (_display != IntPtr.Zero) return true;
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return false;
        try
        {
            var display = CurrentGlxDisplay();
            if (display == IntPtr.Zero) return false;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XESetWireToEvent", out _setWireToEvent))
                return false;
            var hook = Marshal.GetFunctionPointerForDelegate(Hook);
            _originalPress = Set(display, ButtonPress, hook);
            _originalRelease = Set(display, ButtonRelease, hook);
            if (_originalPress == IntPtr.Zero || _originalRelease == IntPtr.Zero)
            {
                Set(display, ButtonPress, _originalPress);
                Set(display, ButtonRelease, _originalRelease);
                return false;
            }
            _pressNext = Marshal.GetDelegateForFunctionPointer<WireToEvent>(_originalPress);
            _releaseNext = Marshal.GetDelegateForFunctionPointer<WireToEvent>(_originalRelease);
            _display = display;
            _count = 0;
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            return false;
        }
    }

    /// <summary>Puts Xlib's own routines back; call while the connection is still open.</summary>
    public static void Uninstall()
    {
        if (_display == IntPtr.Zero) return;
        Set(_display, ButtonPress, _originalPress);
        Set(_display, ButtonRelease, _originalRelease);
        _display = IntPtr.Zero;
        _pressNext = _releaseNext = null;
        _count = 0;
    }

    /// <summary>Hands the events seen since the last call, with their positions, to the frame's input.</summary>
    public static void Drain(InputState input)
    {
        for (int i = 0; i < _count; i++) input.NoteMouseButton(Seen[i].Button, Seen[i].Down, Seen[i].At);
        _count = 0;
    }

    static unsafe IntPtr Set(IntPtr display, int eventType, IntPtr proc) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, IntPtr>)_setWireToEvent)(display, eventType, proc);

    // The window layer creates its GL context on the connection it reads events from.
    static IntPtr CurrentGlxDisplay()
    {
        foreach (var name in new[] { "libGLX.so.0", "libGL.so.1" })
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glXGetCurrentDisplay", out var fn))
            {
                unsafe
                {
                    var display = ((delegate* unmanaged[Cdecl]<IntPtr>)fn)();
                    if (display != IntPtr.Zero) return display;
                }
            }
        return IntPtr.Zero;
    }

    // Runs inside Xlib while it reads from the server, on the thread that called it (ours): only notes.
    static int OnWireEvent(IntPtr display, IntPtr eventRecord, IntPtr wire)
    {
        int type = Marshal.ReadByte(wire) & 0x7f;
        var next = type == ButtonPress ? _pressNext : _releaseNext;
        if (next == null) return 0;
        int kept = next(display, eventRecord, wire);
        if (kept == 0 || _count >= Seen.Length) return kept;
        // X numbers the buttons 1 left, 2 middle, 3 right; 4 to 7 are the wheel.
        MouseButton? b = Marshal.ReadInt32(eventRecord, ButtonOffset) switch
        {
            1 => MouseButton.Left,
            2 => MouseButton.Middle,
            3 => MouseButton.Right,
            _ => null,
        };
        // The event's own window position: a pointer that jumps and clicks at once (xdotool, a
        // touchscreen, a remote desktop) can click before the window layer has taken in the move.
        var at = new System.Numerics.Vector2(Marshal.ReadInt32(eventRecord, XOffset), Marshal.ReadInt32(eventRecord, YOffset));
        if (b is { } button) Seen[_count++] = (button, type == ButtonPress, at);
        return kept;
    }
}
