using Stuntway.Physics.Vehicles;

namespace Stuntway.Vehicles;

/// <summary>
/// Turns the player's steering (a key pressed or not, a stick or the on-screen wheel) into the car's
/// steer input, once per physics step. A key moves the wheel in over a short time and lets it back
/// faster, and the lock it reaches falls with speed to about what the tyres can hold, so a tap at
/// speed is a lane change and not a spin. A stick gets a softer centre and the same speed fade, with
/// a little more room, since a thumb can hold a part lock. The car's own setup is untouched: this
/// only chooses how much of its lock to ask for.
/// </summary>
public sealed class SteeringFeel
{
    /// <summary>The player's steering sensitivity, 0.5 to 1.5 (1: as tuned); the settings write it.</summary>
    public static float Sensitivity { get; set; } = 1f;

    public const float MinSensitivity = 0.5f, MaxSensitivity = 1.5f;

    /// <summary>Seconds for a held key to reach its lock, and to let go of it.</summary>
    public const float KeyInSeconds = 0.25f, KeyOutSeconds = 0.12f;

    /// <summary>Share of the tyres' grip a key at its lock asks for on a steady bend.</summary>
    public const float KeyGripShare = 0.8f;

    /// <summary>How much more lock than a key's a full stick may ask for at speed.</summary>
    public const float StickRoom = 1.3f;

    float _key;

    /// <summary>Where the key steering stands, -1 to 1 of its lock at this speed.</summary>
    public float KeyPosition => _key;

    public void Reset() => _key = 0f;

    /// <param name="keyTarget">-1, 0 or 1: the steer keys (and touch buttons) held.</param>
    /// <param name="analog">-1 to 1: stick and on-screen wheel.</param>
    /// <param name="forwardKmh">The car's speed along its heading.</param>
    /// <returns>The car's steer input, -1 to 1 of its own lock.</returns>
    public float Step(float keyTarget, float analog, float forwardKmh, CarSetup setup, float dt)
    {
        keyTarget = Math.Clamp(keyTarget, -1f, 1f);
        bool toward = keyTarget != 0f && (MathF.Sign(keyTarget) == MathF.Sign(_key) || _key == 0f);
        float rate = dt / (toward ? KeyInSeconds : KeyOutSeconds);
        _key = _key < keyTarget ? MathF.Min(keyTarget, _key + rate) : MathF.Max(keyTarget, _key - rate);

        float share = LockShare(forwardKmh, setup);
        float a = Math.Clamp(analog, -1f, 1f);
        float stick = MathF.Sign(a) * MathF.Pow(MathF.Abs(a), 1.4f) * MathF.Min(1f, share * StickRoom);
        return Math.Clamp(_key * share + stick, -1f, 1f);
    }

    /// <summary>
    /// The share of the car's lock a key asks for at this speed: the angle of a steady bend at
    /// <see cref="KeyGripShare"/> of the tyres' grip, plus a little slip, times the sensitivity; all of
    /// the lock at parking speeds.
    /// </summary>
    public static float LockShare(float forwardKmh, CarSetup s)
    {
        float v = MathF.Abs(forwardKmh) / 3.6f;
        float lockDeg = s.SteerLockLowDeg + (s.SteerLockHighDeg - s.SteerLockLowDeg) * Math.Clamp(MathF.Abs(forwardKmh) / s.SteerFadeSpeedKmh, 0f, 1f);
        if (v < 1f) return 1f;
        float wheelbase = s.FrontAxleZ - s.RearAxleZ;
        float lateral = KeyGripShare * s.PeakGrip * 9.81f;
        float bendDeg = MathF.Atan(lateral * wheelbase / (v * v)) * (180f / MathF.PI);
        float wanted = (bendDeg + s.PeakSlipAngleDeg * 0.5f) * Math.Clamp(Sensitivity, MinSensitivity, MaxSensitivity);
        return Math.Clamp(wanted / lockDeg, 0f, 1f);
    }
}
