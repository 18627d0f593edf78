using Stuntway.Engine;
using Stuntway.Vehicles;

namespace Stuntway.Game.Vehicle;

/// <summary>
/// The player's car heard beyond its engine: tyres squealing as they slide, wind rising with
/// speed, a thud on landing and a knock on each hit, both as loud as they were hard, the grind
/// of a wall scrape and the nitro's whoosh. Loops fall silent while time stands still.
/// </summary>
public sealed class CarSounds : Behaviour
{
    public VehicleController? Car;

    /// <summary>m/s where the wind starts to be heard and where it is at its loudest.</summary>
    public const float WindFrom = 8f, WindFull = 60f;

    /// <summary>Relative speeds (m/s) of the softest knock heard and of a knock at full volume.</summary>
    public const float KnockFrom = 1.5f, KnockFull = 18f;

    AudioSource? _squeal, _wind, _shots;
    CarEffects? _effects;
    int _landings, _scrapes;
    bool _nitro;
    float _quietUntil;

    /// <summary>Game seconds of the last knock and its volume (the mix test looks for it).</summary>
    public float LastKnockTime { get; private set; } = float.NegativeInfinity;
    public float LastKnockVolume { get; private set; }

    protected override void OnCreated()
    {
        _squeal = Owner.AddComponent(new AudioSource { Clip = SoundSynth.TyreSqueal, Loop = true, Volume = 0f });
        _wind = Owner.AddComponent(new AudioSource { Clip = SoundSynth.Wind, Loop = true, Volume = 0f });
        _shots = Owner.AddComponent(new AudioSource());
        _effects = Owner.GetComponent<CarEffects>();
        // Made now, at the level's load, not on the first landing or hit in the middle of a drive.
        _ = SoundSynth.LandingThud; _ = SoundSynth.ImpactKnock; _ = SoundSynth.Scrape; _ = SoundSynth.NitroWhoosh;
    }

    // The loops start silent with the car, so their voices are built at the level's load, not when
    // the car first slides or reaches wind speed.
    protected override void OnStart()
    {
        _squeal?.Play();
        _wind?.Play();
    }

    protected override void OnEnabled()
    {
        _landings = _effects?.Landings ?? 0;
        _scrapes = _effects?.Scrapes ?? 0;
        _nitro = false;
    }

    protected override void OnFrame()
    {
        if (Car == null || _squeal == null || _wind == null) return;
        if (Time.Scale <= 0f)
        {
            if (_squeal.IsPlaying) _squeal.Stop();
            if (_wind.IsPlaying) _wind.Stop();
            return;
        }
        float slide = _effects?.Slide ?? 0f;
        Loop(_squeal, slide * 0.55f, 0.9f + 0.25f * slide);
        float v = Car.Body?.Velocity.Length() ?? 0f;
        float w = Math.Clamp((v - WindFrom) / (WindFull - WindFrom), 0f, 1f);
        Loop(_wind, w * w * 0.5f, 0.7f + 0.8f * w);

        if (_effects != null)
        {
            if (_effects.Landings != _landings)
            {
                _landings = _effects.Landings;
                Shot(SoundSynth.LandingThud, Math.Clamp(_effects.LastLandingSpeed / 14f, 0.3f, 1f));
            }
            if (_effects.Scrapes != _scrapes)
            {
                _scrapes = _effects.Scrapes;
                Shot(SoundSynth.Scrape, 0.45f);
            }
        }
        if (Car.NitroActive && !_nitro) Shot(SoundSynth.NitroWhoosh, 0.7f);
        _nitro = Car.NitroActive;
    }

    public override void OnCollide(Contact contact)
    {
        if (contact.RelativeSpeed < KnockFrom || Time.Now < _quietUntil) return;
        _quietUntil = Time.Now + 0.12f;
        float loud = Math.Clamp((contact.RelativeSpeed - KnockFrom) / (KnockFull - KnockFrom), 0.15f, 1f);
        LastKnockTime = Time.Now;
        LastKnockVolume = loud;
        Shot(SoundSynth.ImpactKnock, loud);
    }

    // Once started, a loop keeps running at zero volume: a device builds a voice for every start.
    static void Loop(AudioSource s, float volume, float pitch)
    {
        s.Volume = volume;
        s.Pitch = pitch;
        if (volume > 0.01f && !s.IsPlaying) s.Play();
    }

    void Shot(AudioClip clip, float volume)
    {
        if (_shots == null) return;
        _shots.Volume = volume;
        _shots.PlayOneShot(clip);
    }
}
