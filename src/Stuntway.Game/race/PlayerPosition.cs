using System.Collections;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Race;

/// <summary>
/// The grid hold: for 6.5 s of game time the cars are kept on their start slots (put back when moved off
/// them, left to settle on their wheels there); a car whose driver is already on (the intro skipped, or not
/// played after a continue) is racing and no longer held.
/// </summary>
public sealed class PlayerPosition : Behaviour
{
    bool checking;
    public Transform? player1Position, player2Position, player3Position, player4Position, player5Position, player6Position;
    public SceneObject? player1, player2, player3, player4;

    public const float HoldSeconds = 6.5f;

    /// <summary>True once the hold has ended.</summary>
    public bool Released => checking;

    protected override void OnStart() => StartRoutine(followEnd());

    public IEnumerator followEnd()
    {
        yield return Wait.Seconds(HoldSeconds);
        checking = true;
    }

    protected override void OnFrame()
    {
        if (checking) return;
        Hold(player1, player1Position);
        Hold(player2, player2Position);
        Hold(player3, player3Position);
        Hold(player4, player4Position);
    }

    static void Hold(SceneObject? car, Transform? slot)
    {
        if (car?.GetComponent<AIDriver>() is { Enabled: true }) return;
        // A car that has settled on its wheels on its slot is left there: put back at the slot's height every
        // frame it would hang above the road, and still be dropping onto its wheels when the race starts.
        if (car != null && slot != null && OnSlot(car.Transform, slot)) return;
        Pin(car, slot);
    }

    /// <summary>On its slot: within a hand's breadth of it across the ground, at or below its height, facing its way.</summary>
    internal static bool OnSlot(Transform car, Transform slot)
    {
        var d = car.Position - slot.Position;
        return d.X * d.X + d.Z * d.Z < 0.3f * 0.3f && d.Y < 0.05f && d.Y > -2f && MathF.Abs(Quaternion.Dot(car.Rotation, slot.Rotation)) > 0.998f;
    }

    internal static void Pin(SceneObject? car, Transform? slot)
    {
        if (car == null || slot == null) return;
        // A physics car is moved through its controller, so body and wheels move with it.
        if (car.GetComponent<VehicleController>() is { } vc) vc.Teleport(slot.Position, slot.Rotation);
        else
        {
            car.Transform.Position = slot.Position;
            car.Transform.Rotation = slot.Rotation;
        }
    }
}

/// <summary>One-time placement of up to five cars at the first frame, after switching on <see cref="scripts"/>.</summary>
public sealed class Player_Position : Behaviour
{
    public Transform? player1Position, player2Position, player3Position, player4Position, player5Position, player6Position;
    public SceneObject? player1, player2, player3, player4, player5;
    public SceneObject? scripts;

    protected override void OnStart()
    {
        scripts?.SetActive(true);
        PlayerPosition.Pin(player1, player1Position);
        PlayerPosition.Pin(player2, player2Position);
        PlayerPosition.Pin(player3, player3Position);
        PlayerPosition.Pin(player4, player4Position);
        PlayerPosition.Pin(player5, player5Position);
    }
}

/// <summary>Moves the first active candidate car to the start position (its rotation is kept).</summary>
public sealed class Carposition : Behaviour
{
    public Transform? startPosition;
    public SceneObject? Car1, Car2, Car3, Car4;

    protected override void OnStart()
    {
        if (startPosition == null) return;
        foreach (var car in new[] { Car1, Car2, Car3, Car4 })
        {
            if (car is not { ActiveSelf: true }) continue;
            if (car.GetComponent<VehicleController>() is { } vc) vc.Teleport(startPosition.Position, car.Transform.Rotation);
            else car.Transform.Position = startPosition.Position;
            return;
        }
    }
}

public enum OffsetSpace { Self, World }

/// <summary>Keeps its object at an offset from a target, facing it (or turned as it is).</summary>
public sealed class TransformFollower : Behaviour
{
    public Transform? target;
    public Vector3 offsetPosition;
    OffsetSpace offsetPositionSpace = OffsetSpace.Self;
    bool lookAt = true;

    protected override void OnFrame() => Refresh();

    public void Refresh()
    {
        if (target == null)
        {
            Log.Warn($"Missing target ref ! ({Owner.Name})");
            return;
        }
        Transform.Position = offsetPositionSpace == OffsetSpace.Self
            ? target.TransformPoint(offsetPosition)
            : target.Position + offsetPosition;
        if (lookAt) Transform.LookAt(target.Position);
        else Transform.Rotation = target.Rotation;
    }
}
