namespace Stuntway.Engine;

/// <summary>
/// The mix of what is playing, rendered in software the way a device plays it (each source at its
/// bus volume under the listener's, resampled by its pitch, loops wrapped), kept as 16-bit mono.
/// A development aid: the headless host has no sound card, so tests hear the game through this.
/// </summary>
public sealed class MixRecorder
{
    public const int Rate = AudioClip.SampleRate;

    readonly Dictionary<AudioSource, double> _heads = new();
    readonly List<AudioSource> _finished = new();
    short[] _samples = new short[Rate * 8];
    readonly float[] _mix = new float[Rate];
    readonly MasterLimiter _limiter = new(Rate);
    int _count;
    /// <summary>The device clock's reading the recording starts at (0: its very start, so a clock time is a place in the samples).</summary>
    readonly double _start;

    public MixRecorder(double startAt = 0) => _start = startAt;

    public int SampleCount => _count;
    public ReadOnlySpan<short> Samples => _samples.AsSpan(0, _count);

    internal void Started(AudioSource s) => _heads[s] = 0.0;

    internal void Stopped(AudioSource s) => _heads.Remove(s);

    /// <summary>Renders up to <paramref name="now"/> (seconds on the device's clock).</summary>
    internal void Render(double now, float listener, bool paused, IReadOnlyList<AudioSource> playing)
    {
        long target = (long)((now - _start) * Rate);
        int n = (int)Math.Clamp(target - _count, 0, Rate);
        if (n == 0) return;
        if (_count + n > _samples.Length) Array.Resize(ref _samples, Math.Max(_samples.Length * 2, _count + n));
        var mix = _mix.AsSpan(0, n);
        mix.Clear();
        if (!paused)
        {
            for (int i = 0; i < playing.Count; i++)
            {
                var s = playing[i];
                var clip = s.Clip;
                if (clip == null || clip.Samples.Length < 2 || !_heads.TryGetValue(s, out var head)) continue;
                float gain = s.MixVolume * listener;
                double step = s.Pitch;
                var data = clip.Samples;
                int len = data.Length;
                for (int k = 0; k < n; k++)
                {
                    if (head >= len - 1)
                    {
                        if (!s.Loop) { _finished.Add(s); break; }
                        head -= len - 1;
                    }
                    int i0 = (int)head;
                    float f = (float)(head - i0);
                    float v = data[i0] + (data[i0 + 1] - data[i0]) * f;
                    mix[k] += v * gain;
                    head += step;
                }
                _heads[s] = head;
            }
            for (int i = 0; i < _finished.Count; i++) _heads.Remove(_finished[i]);
            _finished.Clear();
        }
        // The sources add up freely; the master's limiter, as on the device, keeps the sum under its ceiling.
        _limiter.Process(mix, 1);
        var output = _samples.AsSpan(_count, n);
        for (int k = 0; k < n; k++) output[k] = (short)(mix[k] * 32767f);
        _count += n;
    }

    /// <summary>The recording as a 16-bit mono PCM WAV file.</summary>
    public void Save(string path) => File.WriteAllBytes(path, Wav(Samples, Rate, 1));

    /// <summary>A PCM WAV image of interleaved 16-bit samples.</summary>
    public static byte[] Wav(ReadOnlySpan<short> samples, int rate, int channels)
    {
        var o = new byte[44 + samples.Length * 2];
        uint dataBytes = (uint)samples.Length * 2;
        void Tag(int at, string t) { for (int i = 0; i < 4; i++) o[at + i] = (byte)t[i]; }
        void U32(int at, uint v) { o[at] = (byte)v; o[at + 1] = (byte)(v >> 8); o[at + 2] = (byte)(v >> 16); o[at + 3] = (byte)(v >> 24); }
        void U16(int at, int v) { o[at] = (byte)v; o[at + 1] = (byte)(v >> 8); }
        Tag(0, "RIFF"); U32(4, 36 + dataBytes); Tag(8, "WAVE");
        Tag(12, "fmt "); U32(16, 16); U16(20, 1); U16(22, channels); U32(24, (uint)rate); U32(28, (uint)(rate * channels * 2)); U16(32, channels * 2); U16(34, 16);
        Tag(36, "data"); U32(40, dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            o[44 + i * 2] = (byte)samples[i];
            o[45 + i * 2] = (byte)(samples[i] >> 8);
        }
        return o;
    }
}
