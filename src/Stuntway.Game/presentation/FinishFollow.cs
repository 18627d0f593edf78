using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>
/// While the chase camera is switched off at the finish (which stops it where it stands) the camera keeps
/// the car in view: it stays put and turns to watch the car roll to a stop, and only walks after it
/// when the car would get small behind the level-complete panel.
/// </summary>
public sealed class FinishFollow : Behaviour
{
    public ChaseCamera? Chase;

    /// <summary>The level-complete panel: while it is up the car is framed under it, not behind it.</summary>
    public GamePlay? Controller;

    /// <summary>Degrees the view lifts above the car while the panel covers the middle of the screen.</summary>
    public const float UnderPanelDegrees = 17f;

    /// <summary>Metres beyond which the camera follows, and how quickly it turns (1/s).</summary>
    public const float MaxDistance = 12f, TurnRate = 4f;

    /// <summary>Where the camera looked last while it held the view (tests read it).</summary>
    public Vector3 LookPoint { get; private set; }

    bool _holding;

    protected override void OnLateFrame()
    {
        var car = Chase?.Target;
        if (Chase == null || Chase.Enabled || car == null || !car.IsLive || car.GetComponent<PlayerScript>() is { Finished: false })
        {
            _holding = false;
            return;
        }
        var t = Transform;
        var target = car.Transform.Position + new Vector3(0f, 0.9f, 0f);
        if (!_holding)
        {
            LookPoint = t.Position + t.Forward * Vector3.Distance(t.Position, target);
            _holding = true;
        }
        var away = t.Position - target;
        float d = away.Length();
        if (d > MaxDistance) t.Position = target + away * (MaxDistance / d);
        if (Controller?.levelCompletePanel is { ActiveInHierarchy: true })
            target += new Vector3(0f, MathF.Min(d, MaxDistance) * MathF.Tan(UnderPanelDegrees * MathF.PI / 180f), 0f);
        float k = 1f - MathF.Exp(-TurnRate * Time.RealDelta);
        LookPoint = Vector3.Lerp(LookPoint, target, k);
        t.LookAt(LookPoint);
    }
}
