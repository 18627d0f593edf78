/*
 * Turns small formulas into audio clips held as float samples. The first read of a clip property
 * runs its formula through Make, once per sample, and caches the clip in a static field; later
 * reads return that same instance, so a change to its samples reaches every source using it. The
 * formulas multiply oscillators or hashed noise by an envelope, and use no random state, so a
 * clip's samples depend only on time and index.
 */
namespace Stuntway.Engine;

/// <summary>
/// Every sound of the game, synthesized at start-up (no sound files ship). Each clip is made
/// once and shared.
/// </summary>
public static class ClipSynth
{
    const int Rate = AudioClip.SampleRate;
    static AudioClip? _click, _coin, _crash, _engine, _beep, _beepHigh, _music, _whoosh, _fanfare, _fail;

    public static AudioClip Click => _click ??= Make("click", 0.06f, (t, i) => Env(t, 0.002f, 0.05f) * (Sine(t, 1800) * 0.5f + Sine(t, 900) * 0.3f));

    public static AudioClip Coin => _coin ??= Make("coin", 0.35f, (t, i) => Env(t, 0.005f, 0.33f) * 0.45f * Square(t, t < 0.08f ? 988 : 1319));

    public static AudioClip Crash => _crash ??= Make("crash", 0.7f, (t, i) =>
    {
        float noise = Noise(i);
        // Frequency is multiplied by t, so the phase is 60t - 30t² and the heard pitch is 60 -
        // 60t: from 60 Hz down to 18 Hz at 0.7 s.
        return Env(t, 0.001f, 0.68f) * (noise * 0.7f + Sine(t, 60 - 30 * t) * 0.5f) * 0.8f;
    });

    /// <summary>A loopable engine drone; pitch it with the source's Pitch.</summary>
    public static AudioClip EngineHum => _engine ??= Make("engine", 1f, (t, i) =>
    {
        // 1 s holds whole periods of 55, 110 and 165 Hz, so the loop point is seamless.
        float f = 55f;
        // The 8 Hz tremolo also fits whole cycles into the second; another length or rate must
        // keep that.
        return 0.35f * (Saw(t, f) * 0.5f + Sine(t, f * 2) * 0.3f + Sine(t, f * 3) * 0.15f) * (0.9f + 0.1f * Sine(t, 8));
    });

    public static AudioClip Beep => _beep ??= Make("beep", 0.25f, (t, i) => Env(t, 0.005f, 0.22f) * 0.4f * Square(t, 660));

    public static AudioClip BeepHigh => _beepHigh ??= Make("beep-high", 0.5f, (t, i) => Env(t, 0.005f, 0.45f) * 0.4f * Square(t, 1320));

    public static AudioClip Whoosh => _whoosh ??= Make("whoosh", 0.5f, (t, i) => MathF.Sin(MathF.PI * t / 0.5f) * 0.35f * Noise(i) * (0.5f + 0.5f * Sine(t, 3)));

    public static AudioClip Fanfare => _fanfare ??= Make("fanfare", 1.2f, (t, i) =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        // Notes start every 0.18 s and the last one holds: t = 0.4 gives n = 2 and local = 0.04,
        // which restarts the envelope.
        int n = Math.Min(3, (int)(t / 0.18f));
        float local = t - n * 0.18f;
        return Env(local, 0.01f, n == 3 ? 0.6f : 0.17f) * 0.35f * (Square(t, notes[n]) * 0.6f + Sine(t, notes[n] * 2) * 0.3f);
    });

    public static AudioClip Fail => _fail ??= Make("fail", 0.9f, (t, i) => Env(t, 0.01f, 0.85f) * 0.35f * Saw(t, 220 - 120 * t));

    /// <summary>An 8-bar, 120 bpm loop: bass, chords and a hi-hat; loops without a click.</summary>
    public static AudioClip MusicLoop => _music ??= BuildMusic();

    static AudioClip BuildMusic()
    {
        const float beat = 0.5f;
        const int bars = 8;
        float length = bars * 4 * beat;
        float[] roots = [110f, 87.31f, 130.81f, 98f]; // A, F, C, G
        return Make("music", length, (t, i) =>
        {
            // A bar lasts 2 s and the four roots repeat twice: t = 5 gives bar 2, root 130.81.
            int bar = (int)(t / (4 * beat)) % bars;
            float root = roots[bar % 4];
            float inBeat = t % beat;
            float inEighth = t % (beat / 2);
            float bass = Env(inBeat, 0.01f, beat * 0.9f) * Saw(t, root) * 0.22f;
            float chord = (Sine(t, root * 2) + Sine(t, root * 2 * 1.26f) + Sine(t, root * 3)) * 0.05f;
            float hat = Env(inEighth, 0.001f, 0.04f) * Noise(i) * 0.08f;
            float kick = Env(inBeat, 0.001f, 0.15f) * Sine(t, 60 * (1 - inBeat * 2)) * 0.35f;
            return bass + chord + hat + kick;
        });
    }

    static AudioClip Make(string name, float seconds, Func<float, int, float> f)
    {
        int n = (int)(seconds * Rate);
        var s = new float[n];
        // Summed layers may exceed full scale, so each sample is clipped here.
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(f(i / (float)Rate, i), -1f, 1f);
        return new AudioClip(name, s);
    }

    static float Sine(float t, float f) => MathF.Sin(MathF.Tau * f * t);
    static float Square(float t, float f) => Sine(t, f) >= 0 ? 1f : -1f;
    /// <summary>
    /// Runs from -1 to 1, crossing zero at t = 0 and jumping at half periods.
    /// </summary>
    static float Saw(float t, float f) => 2f * (t * f - MathF.Floor(t * f + 0.5f));

    /// <summary>Attack then exponential-ish decay to zero at <paramref name="length"/>.</summary>
    static float Env(float t, float attack, float length)
    {
        if (t < 0 || t > length) return 0f;
        if (t < attack) return t / attack;
        // Needs attack below length. With attack 0.01 and length 0.17, t = 0.09 gives k = 0.5 and
        // a level of 0.25.
        float k = 1f - (t - attack) / (length - attack);
        return k * k;
    }

    /// <summary>Deterministic white noise from the sample index.</summary>
    static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        // The top four bits choose a shift of 4 to 19.
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x / (float)uint.MaxValue) * 2f - 1f;
    }
}
