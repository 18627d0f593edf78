using Stuntway.Engine;
using Stuntway.Game.Presentation;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// The camera key of a level (C, gamepad north, as read by the driving controls): the same step as
/// the on-screen camera button, the live car's view switcher through <see cref="CarSelection.CamChange"/>.
/// </summary>
public sealed class CameraViewKey : Behaviour
{
    public MobileControls? Controls;
    public CarSelection? Selection;

    protected override void OnFrame()
    {
        // Photo mode's keys and buttons are its own: the view it returns to stays the one the player left.
        if (Controls is { CameraPressed: true } && PhotoMode.Current is not { Active: true }) Selection?.CamChange();
    }
}
