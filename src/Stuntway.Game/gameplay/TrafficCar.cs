using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game.Gameplay;

public enum TrafficKind { Saloon, Van, Bus, Truck }

/// <summary>What a traffic car is doing.</summary>
public enum TrafficState { Cruising, Signalling, ChangingLane, Wrecked, Parked }

/// <summary>
/// One computer car of the traffic pool. Its body floats a hand's width over the road with gravity
/// off, height and tilt locked, so it costs no road contacts; the <see cref="TrafficSystem"/> sets
/// its velocity every step. Once hit it is left to the solver and its drag: it drifts to a stop.
/// The root's collider is tagged "half" (a hit), and the child "CloseCall" is a slightly larger
/// trigger volume tagged "half" (a close pass).
/// </summary>
public sealed class TrafficCar : Behaviour
{
    public TrafficKind Kind;
    /// <summary>Bumper to bumper and side to side, m.</summary>
    public float Length = 4.5f, Width = 1.85f;
    public RigidBody Body = null!;
    public SceneObject? BlinkLeft, BlinkRight;

    public TrafficState State { get; internal set; } = TrafficState.Parked;
    /// <summary>Lane it drives in (the one it is moving into while changing).</summary>
    public int Lane { get; internal set; }
    /// <summary>Lane it left when changing lanes (equal to <see cref="Lane"/> otherwise).</summary>
    public int FromLane { get; internal set; }
    /// <summary>Forward speed it is driven at, m/s.</summary>
    public float Speed { get; internal set; }
    /// <summary>Speed it settles at on a free road, m/s.</summary>
    public float Cruise { get; internal set; }
    internal float Timer;
    internal float NextChange;
    int _blinkShown;

    public bool Wrecked => State == TrafficState.Wrecked;

    /// <summary>Linear drag once hit (per second): about 5 s from motorway speed to a crawl.</summary>
    public const float WreckDrag = 0.6f;
    /// <summary>Angular drag once hit: a spun car stops turning within a second or two.</summary>
    public const float WreckAngularDrag = 1.8f;

    public override void OnCollide(Contact contact)
    {
        if (State is TrafficState.Wrecked or TrafficState.Parked) return;
        // The player's car, or another car at more than a nudge.
        if (contact.OtherObject.Tag == "Anim" || contact.RelativeSpeed > 4f) Wreck();
    }

    internal void Wreck()
    {
        State = TrafficState.Wrecked;
        Body.LinearDrag = WreckDrag;
        Body.AngularDrag = WreckAngularDrag;
        Timer = 0f;
    }

    internal void Drive()
    {
        Body.LinearDrag = 0f;
        Body.AngularDrag = 0.5f;
    }

    /// <summary>0 none, 1 left, 2 right, 3 both; switched only when it changes (no work in between).</summary>
    internal void ShowBlinkers(int which)
    {
        if (which == _blinkShown) return;
        _blinkShown = which;
        BlinkLeft?.SetActive((which & 1) != 0);
        BlinkRight?.SetActive((which & 2) != 0);
    }

    public Vector3 Position => Transform.Position;
}
