using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game;

/// <summary>
/// The camera key of a level (C, gamepad north, as read by the driving controls): cycles the chase
/// camera's views (chase, near chase, hood, wide side view). Until the cars carry view switchers of
/// their own, this is the whole camera button.
/// </summary>
public sealed class CameraViewKey : Behaviour
{
    public MobileControls? Controls;
    public ChaseCamera? Camera;

    protected override void OnFrame()
    {
        if (Controls is { CameraPressed: true }) Camera?.NextView();
    }
}
