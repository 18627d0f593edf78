using Stuntway.Engine;

namespace Stuntway.Vehicles;

public enum ControlType { TouchScreen, SteeringWheel }

/// <summary>An on-screen driving button: pressed by mouse hold, the bound keys or gamepad buttons, or the game.</summary>
public sealed class ControlButton : Behaviour
{
    public bool pressed;
    /// <summary>0 to 1; gradual buttons ramp towards pressed.</summary>
    public float Value;
    public Key[] Keys = [];
    public PadButton[] PadButtons = [];
}

/// <summary>The on-screen driving panel; combines on-screen, keyboard and gamepad input.</summary>
public sealed class MobileControls : Behaviour
{
    public ControlType controlType = ControlType.SteeringWheel;
    /// <summary>The gradual-throttle button.</summary>
    public ControlButton? gasButton;
    public float Steer;
    public float Throttle;
    public float Brake;
    public bool Handbrake;
    public bool Nitro;
    public bool CameraPressed;
}

/// <summary>Racing camera switch with a game-over flag.</summary>
public sealed class RaceCamera : Behaviour
{
    public bool gameOver;
}
