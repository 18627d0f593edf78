using System.Numerics;

namespace Stuntway.Game.Presentation;

/// <summary>What the stunt meter is told about the car after a physics step.</summary>
/// <param name="Dt">Seconds of the step.</param>
/// <param name="OnWheels">At least one wheel touches the ground.</param>
/// <param name="BodyTouched">The body itself (not a wheel) touched something during the step.</param>
/// <param name="InLoop">The car is inside a loop or corkscrew.</param>
/// <param name="Held">Not free to move (a start stand, a put-back): whatever was under way counts for nothing.</param>
public readonly record struct StuntPose(float Dt, Vector3 Position, Quaternion Rotation, bool OnWheels, bool BodyTouched = false, bool InLoop = false, bool Held = false);

public enum StuntKind { Flight, WallRide, Loop, CloseCall }

/// <summary>One scored trick (or a crash landing, which scores 0 and ends the combo).</summary>
public readonly record struct StuntTrick(StuntKind Kind, int Points, int Combo, float Air = 0f, int Flips = 0, int Rolls = 0, float Metres = 0f, bool Clean = false, bool Crashed = false);

/// <summary>
/// Turns the car's state, step by step, into a stunt score. A flight of at least <see cref="MinAir"/> s
/// scores its air, every full turn of the body about its width (a flip) or its length (a roll) while off
/// the wheels, and a clean landing (level as the wheels touch and <see cref="SettleSeconds"/> later). A
/// flight whose body hit something before the wheels did, or that comes down or settles far from
/// upright, is a crash landing: it scores nothing.
/// Driving on the wheels inside a loop, or tilted more than 60° outside one (a wall ride), scores per
/// metre once a ride is <see cref="MinRideMetres"/> long. Close calls are told by the caller.
/// Combo: a trick that begins within <see cref="ComboSeconds"/> of the end of the one before raises the
/// multiplier by one, up to <see cref="MaxCombo"/>; a crash landing or a lost life puts it back to 1.
/// </summary>
public sealed class StuntMeter
{
    public const float MinAir = 0.8f, SettleSeconds = 0.3f;
    /// <summary>How much of a turn may be left short and still count: springs and the ground take the rest.</summary>
    public const float TurnSlackDegrees = 45f;
    /// <summary>The car's up against the world's: at least this for a clean landing, below <see cref="CrashUpright"/> a crash.</summary>
    public const float CleanUpright = 0.94f, CrashUpright = 0.5f;
    /// <summary>Up below this on the wheels, outside a loop, is a wall ride (more than 60° of tilt).</summary>
    public const float WallUpright = 0.5f;
    public const float MinRideMetres = 8f;
    /// <summary>A move further than this in one step is a put-back, not driving.</summary>
    const float TeleportMetres = 10f;
    public const float ComboSeconds = 2f;
    public const int MaxCombo = 5;

    public const int AirPointsPerSecond = 100, FlipPoints = 500, RollPoints = 400, CleanPoints = 150;
    public const int WallPointsPerMetre = 10, LoopPointsPerMetre = 5, CloseCallPoints = 150;

    public int Score { get; private set; }
    public int Tricks { get; private set; }
    public StuntTrick Last { get; private set; }
    public int Combo { get; private set; } = 1;
    public int BestCombo { get; private set; } = 1;

    public float AirSeconds { get; private set; }
    public int Flips { get; private set; }
    public int Rolls { get; private set; }
    public float WallMetres { get; private set; }
    public float LoopMetres { get; private set; }
    public int CleanLandings { get; private set; }
    public int CrashLandings { get; private set; }
    public int CloseCalls { get; private set; }

    float _clock, _lastEnd = float.NegativeInfinity;
    bool _placed;
    Vector3 _lastPos;
    Quaternion _lastRot;

    bool _flying;
    float _air, _flip, _roll, _takeOff;
    bool _hitInAir;
    float _settle = -1f, _touchUp;

    StuntKind? _ride;
    float _rideMetres, _rideStart;

    public void Step(in StuntPose p)
    {
        _clock += p.Dt;
        bool teleported = _placed && Vector3.DistanceSquared(p.Position, _lastPos) > TeleportMetres * TeleportMetres;
        if (p.Held || teleported)
        {
            Drop();
            Place(p);
            return;
        }
        var turn = _placed ? BodyTurn(_lastRot, p.Rotation) : Vector3.Zero;
        float moved = _placed ? Vector3.Distance(p.Position, _lastPos) : 0f;
        Place(p);

        if (!p.OnWheels)
        {
            if (_settle >= 0f) Land(MathF.Min(_touchUp, Up(p.Rotation)));
            EndRide();
            if (!_flying)
            {
                _flying = true;
                _air = _flip = _roll = 0f;
                _hitInAir = false;
                _takeOff = _clock - p.Dt;
            }
            _air += p.Dt;
            _flip += turn.X;
            _roll += turn.Z;
            _hitInAir |= p.BodyTouched;
            return;
        }

        if (_flying)
        {
            _flying = false;
            if (_air >= MinAir || Turns(_flip) > 0 || Turns(_roll) > 0)
            {
                _settle = 0f;
                _touchUp = Up(p.Rotation);
            }
        }
        if (_settle >= 0f)
        {
            _settle += p.Dt;
            if (_settle >= SettleSeconds) Land(MathF.Min(_touchUp, Up(p.Rotation)));
        }

        StuntKind? ride = p.InLoop ? StuntKind.Loop : Up(p.Rotation) < WallUpright ? StuntKind.WallRide : null;
        if (ride != _ride)
        {
            EndRide();
            _ride = ride;
            _rideMetres = 0f;
            _rideStart = _clock - p.Dt;
        }
        if (_ride != null) _rideMetres += moved;
    }

    /// <summary>A close call with traffic: a trick of its own.</summary>
    public void CloseCall()
    {
        CloseCalls++;
        Award(new StuntTrick(StuntKind.CloseCall, CloseCallPoints, 1), _clock);
    }

    /// <summary>A lost life: what is under way counts for nothing and the combo ends.</summary>
    public void Break()
    {
        Drop();
        Combo = 1;
        _lastEnd = float.NegativeInfinity;
    }

    /// <summary>The run is over (the finish): a ride under way is scored, a flight under way is not.</summary>
    public void Finish()
    {
        EndRide();
        _flying = false;
        _settle = -1f;
    }

    void Place(in StuntPose p)
    {
        _lastPos = p.Position;
        _lastRot = p.Rotation;
        _placed = true;
    }

    void Drop()
    {
        _flying = false;
        _settle = -1f;
        _ride = null;
        _rideMetres = 0f;
    }

    /// <param name="up">The least upright the car was as the wheels touched and as it settled.</param>
    void Land(float up)
    {
        _settle = -1f;
        int flips = Turns(_flip), rolls = Turns(_roll);
        if (_hitInAir || up < CrashUpright)
        {
            CrashLandings++;
            Combo = 1;
            _lastEnd = float.NegativeInfinity;
            Last = new StuntTrick(StuntKind.Flight, 0, 1, _air, flips, rolls, Crashed: true);
            Tricks++;
            return;
        }
        // A hard landing may bottom the body out on the road: that is no crash, and can still be clean.
        bool clean = up >= CleanUpright;
        float air = _air >= MinAir ? _air : 0f;
        AirSeconds += air;
        Flips += flips;
        Rolls += rolls;
        if (clean) CleanLandings++;
        int points = (int)MathF.Round(air * AirPointsPerSecond) + flips * FlipPoints + rolls * RollPoints + (clean ? CleanPoints : 0);
        Award(new StuntTrick(StuntKind.Flight, points, 1, air, flips, rolls, Clean: clean), _takeOff);
    }

    void EndRide()
    {
        if (_ride is not { } kind) return;
        float metres = _rideMetres;
        _ride = null;
        _rideMetres = 0f;
        if (metres < MinRideMetres) return;
        if (kind == StuntKind.Loop) LoopMetres += metres;
        else WallMetres += metres;
        int perMetre = kind == StuntKind.Loop ? LoopPointsPerMetre : WallPointsPerMetre;
        Award(new StuntTrick(kind, (int)MathF.Round(metres * perMetre), 1, Metres: metres), _rideStart);
    }

    void Award(StuntTrick trick, float began)
    {
        Combo = began - _lastEnd <= ComboSeconds ? Math.Min(MaxCombo, Combo + 1) : 1;
        BestCombo = Math.Max(BestCombo, Combo);
        int points = trick.Points * Combo;
        Score += points;
        _lastEnd = _clock;
        Last = trick with { Points = points, Combo = Combo };
        Tricks++;
    }

    static float Up(Quaternion q) => Vector3.Transform(new Vector3(0, 1, 0), q).Y;

    /// <summary>Full turns in an angle (radians) either way, with <see cref="TurnSlackDegrees"/> of slack.</summary>
    static int Turns(float radians) => (int)((MathF.Abs(radians) + TurnSlackDegrees * MathF.PI / 180f) / MathF.Tau);

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/> in the body's own axes, radians (x across, y up, z along).</summary>
    static Vector3 BodyTurn(Quaternion from, Quaternion to)
    {
        var d = Quaternion.Conjugate(from) * to;
        if (d.W < 0f) d = -d;
        var v = new Vector3(d.X, d.Y, d.Z);
        float s = v.Length();
        if (s < 1e-9f) return Vector3.Zero;
        return v * (2f * MathF.Atan2(s, d.W) / s);
    }
}
