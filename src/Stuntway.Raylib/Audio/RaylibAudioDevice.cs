/*
 * Plays the engine's audio sources through raylib, or keeps time silently when no sound card
 * opens. Open decides this once: every public call that deals with a source checks _silent first
 * and either forwards to it or goes on to raylib. On a real device, Play uploads the clip on first
 * use, gives the source a Voice and starts it; Update then carries volume, pitch and pause to the
 * voices and feeds the loops. Voices borrow memory from their clip's upload, so uploads stay until
 * Dispose and must outlive the voices.
 */
using System.Runtime.InteropServices;
using Raylib_cs;
using Stuntway.Engine;
using RlRaylib = Raylib_cs.Raylib;

namespace Stuntway.Raylib;

/// <summary>
/// The sound card through raylib. Each clip is uploaded once; each source plays through its own
/// voice so sources never cut each other off: one-shots through a sound alias of the clip,
/// loops through a music stream over an in-memory WAV (which loops without a gap). Without an
/// audio device it behaves like <see cref="NullAudioDevice"/>: silent, but "is it playing" keeps time.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly NullAudioDevice? _silent;
    readonly Dictionary<AudioSource, Voice> _voices = new();
    readonly List<ClipData> _clips = new();
    /// <summary>
    /// The volume last given to Update. Play multiplies by it too, so a new voice starts at the
    /// right loudness instead of waiting for the next Update.
    /// </summary>
    float _listener = 1f;
    bool _paused;
    bool _disposed;

    RaylibAudioDevice(NullAudioDevice? silent) => _silent = silent;

    /// <summary>Opens the default output; on failure logs one line and returns a silent device.</summary>
    public static RaylibAudioDevice Open(Func<double> now)
    {
        // Without a sound card the system's audio library prints dozens of lines to stderr;
        // the one line below says it all, so stderr is muted while the device opens.
        RlRaylib.SetTraceLogLevel(TraceLogLevel.Error);
        using (QuietStderr.Begin()) RlRaylib.InitAudioDevice();
        RlRaylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (RlRaylib.IsAudioDeviceReady())
        {
            DeviceLimiter.Attach();
            MixCapture.StartIfAsked();
            return new RaylibAudioDevice(null);
        }
        Log.Warn("no audio device could be opened; the game runs without sound");
        return new RaylibAudioDevice(new NullAudioDevice(now));
    }

    public bool IsReal => _silent == null;

    /// <summary>
    /// Playing a source again with the same clip and loop setting reuses its voice and restarts it
    /// from the beginning.
    /// </summary>
    public void Play(AudioSource s)
    {
        if (_silent != null) { _silent.Play(s); return; }
        var clip = s.Clip;
        if (clip == null || clip.Samples.Length == 0) return;
        var data = Upload(clip);
        // A voice is built for one clip and one kind of playback, alias or stream, so a change of
        // either needs a new voice.
        if (_voices.TryGetValue(s, out var v) && (v.Clip != clip || v.Loop != s.Loop))
        {
            v.Unload();
            _voices.Remove(s);
            v = null;
        }
        if (v == null)
        {
            v = s.Loop ? Voice.ForLoop(clip, data) : Voice.ForShot(clip, data);
            _voices[s] = v;
        }
        v.Apply(s.MixVolume * _listener, s.Pitch);
        v.Start();
        // Update pauses voices only when the flag changes, so a voice started during a pause must
        // be held here. The later resume then releases it with the others.
        if (_paused) v.Pause();
    }

    /// <summary>
    /// Frees the voice but leaves the clip's upload in place, so the next Play only has to build a
    /// voice.
    /// </summary>
    public void Stop(AudioSource s)
    {
        if (_silent != null) { _silent.Stop(s); return; }
        if (!_voices.Remove(s, out var v)) return;
        v.Unload();
    }

    public bool IsPlaying(AudioSource s)
    {
        if (_silent != null) return _silent.IsPlaying(s);
        if (!_voices.TryGetValue(s, out var v) || !v.Started) return false;
        // A held voice still counts as playing: it resumes where it was.
        if (v.Loop || v.Paused) return true;
        return RlRaylib.IsSoundPlaying(v.Alias);
    }

    /// <summary>
    /// Must be called regularly while loops play, since this is where their streams are refilled.
    /// </summary>
    public void Update(float listenerVolume, bool listenerPaused, IReadOnlyList<AudioSource> playing)
    {
        if (_silent != null) return;
        _listener = listenerVolume;
        // A pause change goes to every voice, whether or not its source is in the playing list.
        if (listenerPaused != _paused)
        {
            _paused = listenerPaused;
            foreach (var v in _voices.Values)
                if (_paused) v.Pause(); else v.Resume();
        }
        for (int i = 0; i < playing.Count; i++)
        {
            var s = playing[i];
            if (!_voices.TryGetValue(s, out var v)) continue;
            v.Apply(s.MixVolume * _listener, s.Pitch);
            // A music stream plays from small buffers that this call refills from the WAV; without
            // it a loop soon runs dry.
            if (v.Loop && !_paused) RlRaylib.UpdateMusicStream(v.Music);
        }
    }

    ClipData Upload(AudioClip clip)
    {
        // The upload is cached on the clip itself. The owner check keeps one device from using a
        // sound and WAV that belong to another.
        if (clip.BackendData is ClipData d && d.Owner == this) return d;
        d = new ClipData(this, clip);
        clip.BackendData = d;
        _clips.Add(d);
        return d;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_silent != null) return;
        // Voices go before clips: an alias shares the samples of the clip's Sound, and a stream
        // reads the clip's WAV memory.
        foreach (var v in _voices.Values) v.Unload();
        _voices.Clear();
        foreach (var c in _clips) c.Unload();
        _clips.Clear();
        // The capture and the limiter are detached while the device they hook into is still open.
        MixCapture.StopAndSave();
        DeviceLimiter.Detach();
        RlRaylib.CloseAudioDevice();
    }

    /// <summary>A clip on the device: the decoded sound for one-shots, and a 16-bit WAV image for loop streams (read in place, so kept alive).</summary>
    sealed class ClipData
    {
        public readonly object Owner;
        public Sound Sound;
        /// <summary>
        /// Unmanaged memory, because raylib keeps the address after the constructor returns and the
        /// collector could move a managed array.
        /// </summary>
        public byte* Wav;
        public int WavLength;

        public ClipData(object owner, AudioClip clip)
        {
            Owner = owner;
            fixed (float* p = clip.Samples)
            {
                // The samples are pinned only for this call, as raylib copies them into a buffer
                // of its own. With one channel, the sample count is also the frame count.
                var wave = new Wave { SampleCount = (uint)clip.Samples.Length, SampleRate = AudioClip.SampleRate, SampleSize = 32, Channels = 1, Data = p };
                Sound = RlRaylib.LoadSoundFromWave(wave);
            }
            // A 44-byte header plus two bytes per sample: 100 samples take 244 bytes.
            WavLength = 44 + clip.Samples.Length * 2;
            Wav = (byte*)NativeMemory.Alloc((nuint)WavLength);
            WriteWav(new Span<byte>(Wav, WavLength), clip.Samples);
        }

        /// <summary>
        /// The RIFF size leaves out its own tag and size field, 8 bytes, hence 36 rather than 44.
        /// For 100 samples the data size is 200 and the RIFF size 236.
        /// </summary>
        static void WriteWav(Span<byte> o, float[] samples)
        {
            uint dataBytes = (uint)samples.Length * 2;
            Tag(o, 0, "RIFF"); U32(o, 4, 36 + dataBytes); Tag(o, 8, "WAVE");
            // fmt: PCM, mono, 44.1 kHz, 16 bits.
            Tag(o, 12, "fmt "); U32(o, 16, 16); U16(o, 20, 1); U16(o, 22, 1); U32(o, 24, AudioClip.SampleRate); U32(o, 28, AudioClip.SampleRate * 2); U16(o, 32, 2); U16(o, 34, 16);
            Tag(o, 36, "data"); U32(o, 40, dataBytes);
            for (int i = 0; i < samples.Length; i++)
            {
                // The clamp comes before the cast, which would otherwise wrap a loud sample to the
                // opposite sign: 1.5 scales to about 49150 and is stored as 32767.
                short v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), -32768, 32767);
                o[44 + i * 2] = (byte)v;
                o[45 + i * 2] = (byte)(v >> 8);
            }
        }

        static void Tag(Span<byte> o, int at, string t) { for (int i = 0; i < 4; i++) o[at + i] = (byte)t[i]; }
        /// <summary>
        /// Writes the low byte first, as WAV requires, whatever the byte order of the machine.
        /// </summary>
        static void U32(Span<byte> o, int at, uint v) { o[at] = (byte)v; o[at + 1] = (byte)(v >> 8); o[at + 2] = (byte)(v >> 16); o[at + 3] = (byte)(v >> 24); }
        static void U16(Span<byte> o, int at, ushort v) { o[at] = (byte)v; o[at + 1] = (byte)(v >> 8); }

        public void Unload()
        {
            RlRaylib.UnloadSound(Sound);
            if (Wav != null) NativeMemory.Free(Wav);
            Wav = null;
        }
    }

    /// <summary>One source's playback state on the device.</summary>
    sealed class Voice
    {
        public AudioClip Clip = null!;
        public bool Loop;
        public Sound Alias;
        public Music Music;
        public bool Started;
        public bool Paused;
        /// <summary>
        /// The last values sent to raylib. They start at -1 so that the first Apply with an
        /// ordinary volume and pitch sends both.
        /// </summary>
        float _volume = -1f, _pitch = -1f;

        /// <summary>
        /// An alias shares the clip's samples but has its own position, volume and pitch, so
        /// several sources can play one clip at once.
        /// </summary>
        public static Voice ForShot(AudioClip clip, ClipData data) => new() { Clip = clip, Alias = RlRaylib.LoadSoundAlias(data.Sound) };

        public static Voice ForLoop(AudioClip clip, ClipData data)
        {
            var v = new Voice { Clip = clip, Loop = true };
            var ext = ".wav\0"u8;
            // raylib chooses the decoder by this extension, read as a zero-terminated C string.
            fixed (byte* e = ext) v.Music = RlRaylib.LoadMusicStreamFromMemory((sbyte*)e, data.Wav, data.WavLength);
            v.Music.Looping = true;
            return v;
        }

        /// <summary>
        /// Runs for each playing source on every Update, so only changed values are passed on to
        /// raylib.
        /// </summary>
        public void Apply(float volume, float pitch)
        {
            if (volume != _volume)
            {
                _volume = volume;
                if (Loop) RlRaylib.SetMusicVolume(Music, volume); else RlRaylib.SetSoundVolume(Alias, volume);
            }
            if (pitch != _pitch)
            {
                _pitch = pitch;
                if (Loop) RlRaylib.SetMusicPitch(Music, pitch); else RlRaylib.SetSoundPitch(Alias, pitch);
            }
        }

        public void Start()
        {
            if (Loop)
            {
                // Stopping rewinds the stream; without it, a loop already under way would not
                // start over.
                RlRaylib.StopMusicStream(Music);
                RlRaylib.PlayMusicStream(Music);
            }
            else RlRaylib.PlaySound(Alias);
            Started = true;
            Paused = false;
        }

        public void Pause()
        {
            if (!Started || Paused) return;
            // A finished one-shot stays finished; only a sounding voice is held.
            if (Loop) RlRaylib.PauseMusicStream(Music);
            else if (RlRaylib.IsSoundPlaying(Alias)) RlRaylib.PauseSound(Alias);
            else return;
            // Set only when something was really held: IsPlaying trusts this flag before asking
            // raylib, so a finished one-shot marked here would count as playing.
            Paused = true;
        }

        public void Resume()
        {
            if (!Paused) return;
            Paused = false;
            if (Loop) RlRaylib.ResumeMusicStream(Music); else RlRaylib.ResumeSound(Alias);
        }

        /// <summary>
        /// Frees only what the voice owns; the samples and the WAV stay with ClipData.
        /// </summary>
        public void Unload()
        {
            if (Loop) { RlRaylib.StopMusicStream(Music); RlRaylib.UnloadMusicStream(Music); }
            else { RlRaylib.StopSound(Alias); RlRaylib.UnloadSoundAlias(Alias); }
            Started = false;
            Paused = false;
        }
    }
}

/// <summary>Points file descriptor 2 at /dev/null for the scope (Linux; elsewhere a no-op).</summary>
internal readonly struct QuietStderr : IDisposable
{
    /// <summary>
    /// A copy of the real stderr descriptor, or -1 when nothing was redirected and Dispose has
    /// nothing to restore.
    /// </summary>
    readonly int _saved;

    QuietStderr(int saved) => _saved = saved;

    public static QuietStderr Begin()
    {
        if (!OperatingSystem.IsLinux()) return new QuietStderr(-1);
        try
        {
            int nul = Open("/dev/null", 1);
            if (nul < 0) return new QuietStderr(-1);
            int saved = Dup(2);
            // Redirects only if the copy succeeded, since stderr could not be put back without it.
            if (saved >= 0) Dup2(nul, 2);
            // Descriptor 2 now refers to /dev/null by itself, so this one is no longer needed.
            Close(nul);
            return new QuietStderr(saved);
        }
        catch (DllNotFoundException) { return new QuietStderr(-1); }
        catch (EntryPointNotFoundException) { return new QuietStderr(-1); }
    }

    public void Dispose()
    {
        if (_saved < 0) return;
        // Puts the real stderr back on descriptor 2; the copy is then closed so that no descriptor
        // leaks.
        Dup2(_saved, 2);
        Close(_saved);
    }

    [DllImport("libc", EntryPoint = "open")] static extern int Open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", EntryPoint = "dup")] static extern int Dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int Dup2(int fd, int fd2);
    [DllImport("libc", EntryPoint = "close")] static extern int Close(int fd);
}
