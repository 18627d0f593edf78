using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Vehicles;

public enum ControlType { TouchScreen, SteeringWheel }

/// <summary>
/// An on-screen driving button. <see cref="pressed"/> follows edges: a press of the mouse on the
/// button, a bound key or gamepad button sets it, the release clears it; game code may also write it
/// and the value holds until the next edge. Gradual buttons ramp <see cref="Value"/> towards it.
/// </summary>
public sealed class ControlButton : Behaviour
{
#pragma warning disable IDE1006 // role name: the game writes a button's pressed state
    public bool pressed;
#pragma warning restore IDE1006
    /// <summary>0 to 1.</summary>
    public float Value;
    /// <summary>Ramp the value instead of snapping (the gradual throttle).</summary>
    public bool Gradual;
    /// <summary>Seconds from 0 to 1 for a gradual button.</summary>
    public float RampSeconds = 0.35f;
    public Key[] Keys = [];
    /// <summary>When set, the keys come from the player's bindings instead of <see cref="Keys"/>.</summary>
    public DriveAction? Action;
    public PadButton[] PadButtons = [];

    Key[] CurrentKeys => Action is { } a ? DriveKeys.For(a) : Keys;
    PadButton[] CurrentPads => Action is { } a ? DriveKeys.Pads(a) : PadButtons;

    UiButton? _ui;
    bool _wasHeld, _byDevice;

    protected override void OnStart() => _ui = Owner.GetComponent<UiButton>();

    protected override void OnFrame()
    {
        bool held = _ui is { Held: true };
        if (held && !_wasHeld) pressed = true;
        if (!held && _wasHeld) pressed = false;
        _wasHeld = held;
        bool devicePress = false;
        foreach (var k in CurrentKeys) devicePress |= Input.WasPressed(k);
        foreach (var b in CurrentPads) devicePress |= Input.WasPressed(b);
        if (devicePress) { pressed = true; _byDevice = true; }
        // Released once no bound key or button is held, also when the one held was rebound away meanwhile.
        else if (_byDevice && !AnyHeld()) { pressed = false; _byDevice = false; }

        float target = pressed ? 1f : 0f;
        if (!Gradual) Value = target;
        else
        {
            float step = Time.RealDelta / MathF.Max(0.01f, RampSeconds);
            Value = Value < target ? MathF.Min(target, Value + step) : MathF.Max(target, Value - step * 2f);
        }
    }

    bool AnyHeld()
    {
        if (_ui is { Held: true }) return true;
        foreach (var k in CurrentKeys) if (Input.IsDown(k)) return true;
        foreach (var b in CurrentPads) if (Input.IsDown(b)) return true;
        return false;
    }
}

/// <summary>
/// The on-screen driving panel, with two layouts: touch buttons (left, right, gas, brake) or a
/// steering wheel dragged with the mouse (plus gas and brake). Keyboard and gamepad drive the same
/// outputs whatever the layout. The player's car reads <see cref="Steer"/>, <see cref="Throttle"/>,
/// <see cref="Brake"/>, <see cref="Handbrake"/> and <see cref="Nitro"/>.
/// </summary>
public sealed class MobileControls : Behaviour
{
    /// <summary>The package-wide control type: new panels start with it, and switching a panel changes it.</summary>
    public static ControlType CurrentType = ControlType.SteeringWheel;

    /// <summary>
    /// True: the car accelerates only while the gas is held. False: a tap of the gas keeps it on
    /// until the next tap; holding the brake still brakes and reverses over it.
    /// </summary>
    public static bool HoldToAccelerate = true;

    /// <summary>The gas kept on by a tap (with <see cref="HoldToAccelerate"/> off).</summary>
    public bool GasLatched { get; private set; }

    bool _gasWasDown;

    ControlType _type = CurrentType;

#pragma warning disable IDE1006 // role names: the game switches the layout and holds the gas button under these names
    /// <summary>Layout shown; switching shows one panel and hides the other.</summary>
    public ControlType controlType
    {
        get => _type;
        set { _type = value; CurrentType = value; ApplyLayout(); }
    }

    /// <summary>The gradual-throttle button of the layout in use.</summary>
    public ControlButton? gasButton;
#pragma warning restore IDE1006

    public SceneObject? TouchLayout;
    public SceneObject? WheelLayout;
    public ControlButton? LeftButton, RightButton, BrakeButton, HandbrakeButton, NitroButton;
    /// <summary>Gas and brake buttons of each layout; the game chooses which gas button is the gradual one.</summary>
    public ControlButton? TouchGas, WheelGas, TouchBrake;
    /// <summary>The wheel image; dragging it sideways turns it.</summary>
    public UiImage? Wheel;
    /// <summary>Degrees of wheel rotation for full lock.</summary>
    public float WheelLock = 140f;

    /// <summary>The brake button of the layout shown: the one whose pressed state brakes the car.</summary>
    public ControlButton? BrakeInUse => _type == ControlType.TouchScreen ? TouchBrake ?? BrakeButton : BrakeButton;

    public float Steer { get; private set; }
    /// <summary>The steer keys and touch buttons held: -1, 0 or 1 (the car shapes them by speed).</summary>
    public float KeySteer { get; private set; }
    /// <summary>Stick and on-screen wheel, -1 to 1.</summary>
    public float AnalogSteer { get; private set; }
    /// <summary>The input comes from <see cref="Override"/>: its steer is final.</summary>
    public bool Scripted { get; private set; }
    public float Throttle { get; private set; }
    public float Brake { get; private set; }
    public bool Handbrake { get; private set; }
    public bool Nitro { get; private set; }
    public bool CameraPressed { get; private set; }

    /// <summary>A recorded or scripted input replaces all devices while set (replays, tests).</summary>
    public Func<DriveInput>? Override;

    float _keySteer;
    float _wheelAngle;
    bool _dragging;
    float _dragStartX, _dragStartAngle;

    protected override void OnStart() => ApplyLayout();

    void ApplyLayout()
    {
        TouchLayout?.SetActive(_type == ControlType.TouchScreen);
        WheelLayout?.SetActive(_type == ControlType.SteeringWheel);
    }

    protected override void OnFrame()
    {
        if (Override != null)
        {
            var d = Override();
            Steer = d.Steer; Throttle = d.Throttle; Brake = d.Brake; Handbrake = d.Handbrake; Nitro = d.Nitro;
            KeySteer = 0f; AnalogSteer = d.Steer; Scripted = true;
            CameraPressed = false;
            return;
        }
        Scripted = false;
        float dt = Time.RealDelta;
        // Keys ramp the steering like a stick instead of snapping to full lock.
        float keyTarget = (DriveKeys.Down(DriveAction.SteerRight) ? 1f : 0f) - (DriveKeys.Down(DriveAction.SteerLeft) ? 1f : 0f);
        if (_type == ControlType.TouchScreen)
            keyTarget += (RightButton is { pressed: true } ? 1f : 0f) - (LeftButton is { pressed: true } ? 1f : 0f);
        keyTarget = Math.Clamp(keyTarget, -1f, 1f);
        float rate = keyTarget == 0f ? 5f : (MathF.Sign(keyTarget) != MathF.Sign(_keySteer) ? 6f : 3f);
        _keySteer = MoveTowards(_keySteer, keyTarget, rate * dt);

        float wheel = UpdateWheel(dt);
        float pad = Input.Axis(PadAxis.LeftX);
        Steer = Math.Clamp(_keySteer + wheel + pad, -1f, 1f);
        KeySteer = keyTarget;
        AnalogSteer = Math.Clamp(wheel + pad, -1f, 1f);

        float gas = gasButton?.Value ?? 0f;
        if (DriveKeys.Down(DriveAction.Accelerate)) gas = 1f;
        gas = MathF.Max(gas, Input.Axis(PadAxis.RightTrigger));
        float brake = BrakeInUse is { pressed: true } || DriveKeys.Down(DriveAction.Brake) ? 1f : 0f;
        brake = MathF.Max(brake, Input.Axis(PadAxis.LeftTrigger));
        bool gasDown = gas > 0.5f;
        if (HoldToAccelerate) GasLatched = false;
        else if (gasDown && !_gasWasDown) GasLatched = !GasLatched;
        _gasWasDown = gasDown;
        Throttle = GasLatched && brake < 0.5f ? 1f : gas;
        Brake = brake;
        Handbrake = DriveKeys.Down(DriveAction.Handbrake) || HandbrakeButton is { pressed: true };
        Nitro = DriveKeys.Down(DriveAction.Nitro) || NitroButton is { pressed: true };
        CameraPressed = DriveKeys.Pressed(DriveAction.Camera);
    }

    float UpdateWheel(float dt)
    {
        if (Wheel == null || _type != ControlType.SteeringWheel || !Wheel.IsLive)
        {
            _dragging = false;
            _wheelAngle = 0f;
            return 0f;
        }
        var ui = EngineHost.Current.Ui;
        var input = EngineHost.Current.Input;
        if (input.WasPressed(MouseButton.Left) && Wheel.Rect.Contains(ui.Pointer))
        {
            _dragging = true;
            _dragStartX = ui.Pointer.X;
            _dragStartAngle = _wheelAngle;
        }
        if (_dragging && input.IsDown(MouseButton.Left))
            _wheelAngle = Math.Clamp(_dragStartAngle + (ui.Pointer.X - _dragStartX) * 1.2f, -WheelLock, WheelLock);
        else
        {
            _dragging = false;
            _wheelAngle = MoveTowards(_wheelAngle, 0f, 400f * dt); // springs back to centre
        }
        Wheel.Owner.Transform.LocalEulerAngles = new Vector3(0, 0, _wheelAngle);
        WheelRotation = _wheelAngle;
        return _wheelAngle / WheelLock;
    }

    /// <summary>Degrees the on-screen wheel is turned (the renderer rotates its icon).</summary>
    public float WheelRotation { get; private set; }

    static float MoveTowards(float v, float target, float step) =>
        v < target ? MathF.Min(target, v + step) : MathF.Max(target, v - step);
}

/// <summary>Changes the player's input on its way to the car, once per physics step; must not allocate.</summary>
public interface IDriveAssist
{
    DriveInput Apply(VehicleController car, DriveInput input);
}

/// <summary>One frame of driving input, as recorded in replays.</summary>
public readonly record struct DriveInput(float Steer, float Throttle, float Brake, bool Handbrake, bool Nitro);
