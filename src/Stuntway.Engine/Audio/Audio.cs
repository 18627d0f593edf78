namespace Stuntway.Engine;

/// <summary>Mono 16-bit-range float samples at <see cref="SampleRate"/>; made in code, see <see cref="ClipSynth"/>.</summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    public AudioClip(string name, float[] samples)
    {
        Name = name;
        Samples = samples;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public float Duration => Samples.Length / (float)SampleRate;

    /// <summary>Backends keep their uploaded copy here.</summary>
    public object? BackendData { get; set; }
}

/// <summary>What a backend's sound device does; the null device only keeps time.</summary>
public interface IAudioDevice
{
    bool IsReal { get; }
    void Play(AudioSource source);
    void Stop(AudioSource source);
    bool IsPlaying(AudioSource source);
    /// <summary>Once a frame: listener volume and pause, and each playing source's volume and pitch.</summary>
    void Update(float listenerVolume, bool listenerPaused, IReadOnlyList<AudioSource> playing);
}

/// <summary>The mix a source plays through; each has its own volume under the master (<see cref="AudioListener"/>).</summary>
public enum AudioBus { Effects, Music, Engine }

/// <summary>Plays a clip from its object. Stops when disabled, deactivated or destroyed.</summary>
public sealed class AudioSource : Component
{
    public AudioBus Bus { get; set; }

    /// <summary>What the device plays it at before the listener's volume: its own volume times its bus's.</summary>
    public float MixVolume => _volume * AudioListener.BusVolume(Bus);

    float _volume = 1f;
    float _pitch = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Starts playing when it becomes enabled and active (scene start included).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    /// <summary>Playback rate, 0.25 to 4 (engine hum follows rpm).</summary>
    public float Pitch { get => _pitch; set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 4f) : 1f; }

    /// <summary>Set by the audio system while the device plays it.</summary>
    public bool IsPlaying => EngineHost.CurrentOrNull?.Audio.IsPlaying(this) ?? false;

    public void Play()
    {
        if (Clip == null || !IsLive) return;
        EngineHost.CurrentOrNull?.Audio.Play(this);
    }

    public void Stop() => EngineHost.CurrentOrNull?.Audio.Stop(this);

    /// <summary>Plays <paramref name="clip"/> once without changing the source's own clip.</summary>
    public void PlayOneShot(AudioClip clip) => EngineHost.CurrentOrNull?.Audio.PlayOneShot(clip, _volume);

    internal override void OnEnabledChanged() => Refresh();
    // On the way out (destroy, scene unload) the object still reads as active here; trust the argument.
    internal override void OnHierarchyActiveChanged(bool active)
    {
        if (active) Refresh();
        else Stop();
    }
    internal override void OnAwake() => Refresh();
    internal override void OnDetached() => Stop();

    void Refresh()
    {
        if (!IsLive) Stop();
        else if (PlayOnEnable && !IsPlaying) Play();
    }
}

/// <summary>The global listener: master volume and pause of all sound.</summary>
public static class AudioListener
{
    static float _volume = 1f;

    /// <summary>0 to 1.</summary>
    public static float Volume { get => _volume; set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; }

    public static bool Pause { get; set; }

    /// <summary>Player's master volume from the settings file, applied on top of <see cref="Volume"/>.</summary>
    public static float Master { get; set; } = 1f;

    static float _music = 1f, _effects = 1f, _engine = 1f;

    /// <summary>Bus volumes, 0 to 1, under the master (settings set them).</summary>
    public static float MusicVolume { get => _music; set => _music = Clamp01(value); }
    public static float EffectsVolume { get => _effects; set => _effects = Clamp01(value); }
    public static float EngineVolume { get => _engine; set => _engine = Clamp01(value); }

    public static float BusVolume(AudioBus bus) => bus switch
    {
        AudioBus.Music => _music,
        AudioBus.Engine => _engine,
        _ => _effects,
    };

    static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
}

/// <summary>Keeps the set of playing sources and hands it to the device once a frame.</summary>
public sealed class AudioSystem
{
    readonly List<AudioSource> _playing = new();
    readonly List<AudioSource> _oneShots = new();
    readonly IAudioDevice _device;

    const int OneShotVoices = 8;

    internal AudioSystem(IAudioDevice device)
    {
        _device = device;
        // Made up front so the first knocks of a drive allocate nothing.
        for (int i = 0; i < OneShotVoices; i++) _oneShots.Add(new AudioSource());
        _playing.Capacity = 32;
    }

    public IAudioDevice Device => _device;

    public IReadOnlyList<AudioSource> Playing => _playing;

    internal void Play(AudioSource s)
    {
        _device.Play(s);
        if (!_playing.Contains(s)) _playing.Add(s);
    }

    internal void Stop(AudioSource s)
    {
        _playing.Remove(s);
        // A finished source has left the playing list but the device still holds its voice;
        // only Stop lets the device free it, so the device always hears it.
        _device.Stop(s);
    }

    internal bool IsPlaying(AudioSource s) => _playing.Contains(s) && _device.IsPlaying(s);

    internal void PlayOneShot(AudioClip clip, float volume)
    {
        // One-shots ride on pooled hidden sources so several can overlap.
        // A free voice that last played this clip first: a device rebuilds a voice for a new clip.
        AudioSource? free = null;
        foreach (var s in _oneShots)
        {
            if (_device.IsPlaying(s)) continue;
            if (s.Clip == clip) { free = s; break; }
            free ??= s;
        }
        free ??= _oneShots[0];
        free.Clip = clip;
        free.Volume = volume;
        free.Loop = false;
        _device.Play(free);
        if (!_playing.Contains(free)) _playing.Add(free);
    }

    internal void Update()
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
            if (!_device.IsPlaying(_playing[i])) _playing.RemoveAt(i);
        _device.Update(AudioListener.Volume * AudioListener.Master, AudioListener.Pause, _playing);
    }

    internal void StopAll()
    {
        foreach (var s in _playing.ToArray()) _device.Stop(s);
        _playing.Clear();
    }
}

/// <summary>A device that plays nothing but keeps time, so "is it playing" answers like a real one.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    readonly Func<double> _now;
    // Sized ahead: a sound first started mid-drive adds no room.
    readonly Dictionary<AudioSource, double> _ends = new(128);

    public NullAudioDevice(Func<double> now) => _now = now;

    public bool IsReal => false;

    readonly Dictionary<string, int> _startCounts = new(128);

    /// <summary>How many times a clip of this name was started (tests read it). Counted, not logged, so a long run stays flat.</summary>
    public int StartCount(string clip) => _startCounts.GetValueOrDefault(clip);

    /// <summary>When set, what would be heard is rendered into it (development and tests).</summary>
    public MixRecorder? Recorder { get; set; }

    public void Play(AudioSource s)
    {
        _ends[s] = s.Loop ? double.MaxValue : _now() + (s.Clip?.Duration ?? 0f) / s.Pitch;
        string name = s.Clip?.Name ?? "?";
        _startCounts[name] = _startCounts.GetValueOrDefault(name) + 1;
        Recorder?.Started(s);
    }

    public void Stop(AudioSource s)
    {
        _ends.Remove(s);
        Recorder?.Stopped(s);
    }

    /// <summary>Sources the device still keeps state for (tests check that none outlives its scene).</summary>
    public IReadOnlyCollection<AudioSource> Held => _ends.Keys;

    public bool IsPlaying(AudioSource s) => _ends.TryGetValue(s, out var end) && _now() < end;

    public void Update(float listenerVolume, bool listenerPaused, IReadOnlyList<AudioSource> playing) =>
        Recorder?.Render(_now(), listenerVolume, listenerPaused, playing);
}
