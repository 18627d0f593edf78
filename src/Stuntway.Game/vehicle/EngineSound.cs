using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// The engine's hum on the player's car: the synthesized drone looped on the car, its pitch following
/// the engine speed. Silent while time stands still (pause, failed panel).
/// </summary>
public sealed class EngineSound : Behaviour
{
    public VehicleController? Car;

    /// <summary>Playback rate at idle and at the redline; the drone is tuned for idle at about 0.7.</summary>
    public const float IdlePitch = 0.7f, RedlinePitch = 1.9f;

    /// <summary>Volume coasting and at full throttle, 0 to 1 (under the music, over the wind).</summary>
    public const float CoastVolume = 0.3f, FullVolume = 0.55f;

    AudioSource? _hum;

    protected override void OnCreated() =>
        _hum = Owner.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Bus = AudioBus.Engine, Loop = true, Volume = CoastVolume, Pitch = IdlePitch });

    protected override void OnFrame()
    {
        if (_hum == null || Car == null) return;
        if (Time.Scale <= 0f)
        {
            if (_hum.IsPlaying) _hum.Stop();
            return;
        }
        var setup = Car.Setup;
        float t = Math.Clamp((Car.Rpm - setup.IdleRpm) / MathF.Max(1f, setup.RedlineRpm - setup.IdleRpm), 0f, 1f);
        _hum.Pitch = IdlePitch + (RedlinePitch - IdlePitch) * t;
        _hum.Volume = CoastVolume + (FullVolume - CoastVolume) * Math.Clamp(Car.ThrottleInput, 0f, 1f);
        if (!_hum.IsPlaying) _hum.Play();
    }
}
