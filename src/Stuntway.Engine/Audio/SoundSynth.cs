namespace Stuntway.Engine;

/// <summary>
/// The driving sounds and the music of each kind of scene, synthesized on first use like
/// <see cref="ClipSynth"/>'s. Loops are made a little long and their tail is cross-faded into
/// their head, so noise loops without a click.
/// </summary>
public static class SoundSynth
{
    const int Rate = AudioClip.SampleRate;
    static AudioClip? _squeal, _wind, _thud, _knock, _scrape, _nitro, _stunt, _race, _traffic;

    /// <summary>Rubber sliding: a wavering screech over hiss. Loop; volume by slide.</summary>
    public static AudioClip TyreSqueal => _squeal ??= Loop("tyre-squeal", 1f, 0.1f, (t, i) =>
    {
        float wobble = 1f + 0.04f * Sine(t, 7f);
        return 0.32f * (Sine(t * wobble, 1150f) * 0.55f + Sine(t * wobble, 1730f) * 0.25f) + 0.12f * Noise(i);
    });

    /// <summary>Air rushing by: low-passed noise with a slow swell. Loop; volume and pitch by speed.</summary>
    public static AudioClip Wind => _wind ??= LowPassLoop("wind", 2f, 0.25f, 0.035f, (t, i) => Noise(i) * (0.8f + 0.2f * Sine(t, 0.5f)));

    /// <summary>A car coming down on its wheels: a deep, short thump.</summary>
    public static AudioClip LandingThud => _thud ??= Make("landing-thud", 0.45f, (t, i) =>
        Decay(t, 0.003f, 9f) * (Sine(t, 62f - 28f * t) * 0.8f + Noise(i) * 0.25f * Decay(t, 0.001f, 40f)));

    /// <summary>A knock of body on something: short and bright; louder for harder hits.</summary>
    public static AudioClip ImpactKnock => _knock ??= Make("impact-knock", 0.3f, (t, i) =>
        Decay(t, 0.001f, 18f) * (Noise(i) * 0.6f + Sine(t, 140f) * 0.5f));

    /// <summary>Metal grinding along a wall.</summary>
    public static AudioClip Scrape => _scrape ??= Make("scrape", 0.35f, (t, i) =>
        MathF.Sin(MathF.PI * t / 0.35f) * (Noise(i) * 0.35f + Square(t, 420f + 60f * Sine(t, 31f)) * 0.12f));

    /// <summary>The nitro lighting: a rising roar.</summary>
    public static AudioClip NitroWhoosh => _nitro ??= Make("nitro-whoosh", 0.9f, (t, i) =>
        MathF.Min(1f, t * 8f) * MathF.Max(0f, 1f - t / 0.9f) * (Noise(i) * 0.45f + Saw(t, 90f + 160f * t) * 0.18f));

    /// <summary>Stunt levels: 140 bpm, bright and bouncy.</summary>
    public static AudioClip MusicStunt => _stunt ??= Music("music-stunt", 140f, [146.83f, 116.54f, 174.61f, 130.81f], lead: true, hatsPerBeat: 4);

    /// <summary>Races: 150 bpm, driving eighth-note bass.</summary>
    public static AudioClip MusicRace => _race ??= Music("music-race", 150f, [110f, 110f, 98f, 130.81f], lead: false, hatsPerBeat: 2, eighthBass: true);

    /// <summary>Traffic: 108 bpm, laid back.</summary>
    public static AudioClip MusicTraffic => _traffic ??= Music("music-traffic", 108f, [130.81f, 110f, 87.31f, 98f], lead: false, hatsPerBeat: 2);

    static AudioClip Music(string name, float bpm, float[] roots, bool lead, int hatsPerBeat, bool eighthBass = false)
    {
        float beat = 60f / bpm;
        const int bars = 8;
        float length = bars * 4 * beat;
        float[] arp = [1f, 1.5f, 2f, 1.5f];
        return Make(name, length, (t, i) =>
        {
            int bar = (int)(t / (4 * beat)) % bars;
            float root = roots[bar % roots.Length];
            float inBeat = t % beat;
            float unit = eighthBass ? beat / 2 : beat;
            float inUnit = t % unit;
            float bass = Env(inUnit, 0.005f, unit * 0.85f) * Saw(t, root * 0.5f) * 0.2f;
            float pad = (Sine(t, root) + Sine(t, root * 1.2599f) + Sine(t, root * 1.4983f)) * 0.035f;
            float hatLen = beat / hatsPerBeat;
            float hat = Env(t % hatLen, 0.001f, 0.03f) * Noise(i) * 0.06f;
            float kick = Env(inBeat, 0.001f, 0.16f) * Sine(t, 55f * (1f - inBeat * 2f)) * 0.38f;
            int beatNo = (int)(t / beat) % 4;
            float snare = beatNo % 2 == 1 ? Env(inBeat, 0.001f, 0.12f) * Noise(i) * 0.16f : 0f;
            float melody = 0f;
            if (lead)
            {
                int step = (int)(t / (beat / 2)) % 4;
                float inStep = t % (beat / 2);
                melody = Env(inStep, 0.004f, beat * 0.45f) * Square(t, root * 2f * arp[step]) * 0.045f;
            }
            return bass + pad + hat + kick + snare + melody;
        });
    }

    static AudioClip Make(string name, float seconds, Func<float, int, float> f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(f(i / (float)Rate, i), -1f, 1f);
        return new AudioClip(name, s);
    }

    /// <summary>A loop of <paramref name="seconds"/>: rendered <paramref name="fade"/> s longer and the extra faded over the head.</summary>
    static AudioClip Loop(string name, float seconds, float fade, Func<float, int, float> f) => CrossFade(name, Render(seconds + fade, f), seconds, fade);

    static AudioClip LowPassLoop(string name, float seconds, float fade, float k, Func<float, int, float> f)
    {
        var raw = Render(seconds + fade, f);
        float y = 0f, peak = 1e-4f;
        for (int i = 0; i < raw.Length; i++) { y += (raw[i] - y) * k; raw[i] = y; peak = MathF.Max(peak, MathF.Abs(y)); }
        for (int i = 0; i < raw.Length; i++) raw[i] *= 0.5f / peak;
        return CrossFade(name, raw, seconds, fade);
    }

    static float[] Render(float seconds, Func<float, int, float> f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = f(i / (float)Rate, i);
        return s;
    }

    static AudioClip CrossFade(string name, float[] raw, float seconds, float fade)
    {
        int n = (int)(seconds * Rate), m = raw.Length - n;
        var s = new float[n];
        Array.Copy(raw, s, n);
        for (int i = 0; i < m; i++)
        {
            float w = i / (float)m;
            s[i] = s[i] * w + raw[n + i] * (1f - w);
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(s[i], -1f, 1f);
        return new AudioClip(name, s);
    }

    static float Env(float t, float attack, float length)
    {
        if (t < 0 || t > length) return 0f;
        if (t < attack) return t / attack;
        float k = 1f - (t - attack) / (length - attack);
        return k * k;
    }

    static float Decay(float t, float attack, float rate) => t < attack ? t / attack : MathF.Exp(-(t - attack) * rate);

    static float Sine(float t, float f) => MathF.Sin(MathF.Tau * f * t);
    static float Square(float t, float f) => Sine(t, f) >= 0 ? 1f : -1f;
    static float Saw(float t, float f) => 2f * (t * f - MathF.Floor(t * f + 0.5f));

    static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }
}
