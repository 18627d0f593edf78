using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Race;
using Stuntway.Game.Scenes;
using Stuntway.Game.Vehicle;
using Stuntway.Vehicles;

namespace Stuntway.Game.Presentation;

/// <summary>
/// The stunt score of the attempt under way. Kept in statics so a continue that reloads the level
/// part-way goes on with it; a run from the start line starts a new one. The best per level is in the
/// saved store (<see cref="LevelRecords.StuntsKey"/>); it pays nothing.
/// </summary>
public static class StuntRun
{
    static StuntMeter? _meter;
    static bool _finished;

    /// <summary>The attempt's meter (a fresh one before any level is made).</summary>
    public static StuntMeter Meter => _meter ??= new StuntMeter();

    /// <summary>True once the car has crossed the finish: nothing after it scores.</summary>
    public static bool Finished => _finished;

    /// <summary>A level scene is being made: a new attempt unless a continue puts the car back part-way.</summary>
    internal static void SceneMade()
    {
        if (GamePlay.isCheck && _meter != null) return;
        _meter = new StuntMeter();
        _finished = false;
    }

    internal static void Finish()
    {
        if (_finished) return;
        _finished = true;
        Meter.Finish();
    }

    internal static void ResetStatics()
    {
        _meter = null;
        _finished = false;
    }
}

/// <summary>
/// On each player car: tells the attempt's <see cref="StuntMeter"/> where the car is after every physics
/// step, whether its body touched anything, and whether a loop holds it; a lost life breaks the combo,
/// a close call with traffic is a trick.
/// </summary>
public sealed class StuntScore : Behaviour
{
    /// <summary>The loop or corkscrew the car last entered (its watch says whether the car is still inside).</summary>
    internal LoopWatch? Loop;

    VehicleController? _car;
    bool _touched;

    protected override void OnCreated()
    {
        _car = Owner.GetComponent<VehicleController>();
        PlayerScript.LifeLost += OnLifeLost;
        PlayerScript.FinishEntered += OnFinish;
        PlayerTrigers.CloseCallMade += OnCloseCall;
    }

    protected override void OnDestroyed()
    {
        PlayerScript.LifeLost -= OnLifeLost;
        PlayerScript.FinishEntered -= OnFinish;
        PlayerTrigers.CloseCallMade -= OnCloseCall;
    }

    public override void OnCollide(Contact contact) => _touched = true;

    protected override void OnPhysicsStep()
    {
        if (_car == null || StuntRun.Finished) return;
        var t = Transform;
        bool held = _car.Body is not { IsKinematic: false } || !DrivingGate.Open;
        StuntRun.Meter.Step(new StuntPose(Time.FixedDelta, t.Position, t.Rotation, _car.Grounded, _touched, Loop?.Car == _car, held));
        _touched = false;
    }

    bool Live => IsLive && Owner.ActiveInHierarchy;

    void OnLifeLost(int lives)
    {
        if (Live) StuntRun.Meter.Break();
    }

    void OnFinish(string tag)
    {
        if (Live) StuntRun.Finish();
    }

    void OnCloseCall()
    {
        if (Live && !StuntRun.Finished) StuntRun.Meter.CloseCall();
    }
}
