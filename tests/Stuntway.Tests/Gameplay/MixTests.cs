/*
 * Checks the sound mix by attaching a MixRecorder to the null audio device and measuring the
 * recorded samples. The tour test saves a whole run as a WAV, reads it back with ReadWav and uses
 * the times in the marks file to choose the stretches that Pitch and Rms measure. The other two
 * tests build a small scene of speakers and read the recorder's samples directly. The recorder has
 * to be attached before the scene loads, or the start of the sound is missed. Volumes are static,
 * so each test resets the statics before it begins and again when it is done.
 */
using System.Globalization;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Qa;
using Stuntway.Game.Scenes;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The game as heard: the mix tour recorded, written as a WAV, read back and listened to.</summary>
public class MixTests
{
    /// <summary>Reads a 16-bit PCM WAV (any channel count, mixed down) as samples in -1..1 and its rate.</summary>
    static (float[] Samples, int Rate) ReadWav(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        // The first 12 bytes are the RIFF id, the file size and the WAVE id; the chunks follow.
        int pos = 12, rate = 0, channels = 0, bits = 0;
        // A chunk begins with a 4-byte id and a 4-byte size, so fewer than 8 bytes left means
        // there are no more chunks.
        while (pos + 8 <= b.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, pos, 4);
            int size = BitConverter.ToInt32(b, pos + 4);
            if (id == "fmt ")
            {
                // Format 1 is plain PCM; the sample reading below would misread anything else.
                Assert.Equal(1, BitConverter.ToInt16(b, pos + 8));
                channels = BitConverter.ToInt16(b, pos + 10);
                rate = BitConverter.ToInt32(b, pos + 12);
                bits = BitConverter.ToInt16(b, pos + 22);
            }
            else if (id == "data")
            {
                // Also fails when the data comes before the format, as the bits are still 0 then;
                // that keeps the division by the channel count below from meeting a zero.
                Assert.Equal(16, bits);
                // Two bytes a sample, one sample per channel in a frame: 9600 bytes of stereo are
                // 2400 frames.
                int frames = size / 2 / channels;
                var s = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    // Channels are interleaved, so channel c of frame i is sample i * channels +
                    // c. Dividing by 32768 maps the lowest value to exactly -1.
                    for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(b, pos + 8 + (i * channels + c) * 2) / 32768f;
                    s[i] = sum / channels;
                }
                return (s, rate);
            }
            pos += 8 + size;
        }
        throw new InvalidDataException("no data chunk");
    }

    /// <summary>The strongest period between 30 and 140 Hz of a stretch, by normalised autocorrelation, in Hz.</summary>
    static float Pitch(float[] s, int rate, int from, int length)
    {
        // A lag is a period in samples, so the highest pitch gives the shortest lag: at 48000
        // samples a second the search runs from 342 to 1600. The stretch must be followed by at
        // least the longest lag of further samples, as the loop reads that far ahead.
        int minLag = rate / 140, maxLag = rate / 30;
        float best = 0f;
        int bestLag = 0;
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = from; i < from + length; i++)
            {
                xy += s[i] * s[i + lag]; xx += s[i] * s[i]; yy += s[i + lag] * s[i + lag];
            }
            // Dividing by the energy of both stretches makes the score independent of loudness, so
            // a swell does not pass for a pitch. The small constant avoids dividing by zero in
            // silence, which scores 0 and makes the method return 0.
            float r = (float)(xy / Math.Sqrt(xx * yy + 1e-12));
            // Strictly greater, so on a tie the shorter lag stays and a period is preferred to its
            // own multiples.
            if (r > best) { best = r; bestLag = lag; }
        }
        return bestLag > 0 ? rate / (float)bestLag : 0f;
    }

    static float Rms(float[] s, int from, int length)
    {
        double sum = 0;
        // The range is clipped to the samples there are, but the sum is still divided by the full
        // length, so a window hanging over either end reads quieter than it sounds.
        for (int i = Math.Max(0, from); i < Math.Min(s.Length, from + length); i++) sum += s[i] * s[i];
        return (float)Math.Sqrt(sum / Math.Max(1, length));
    }

    [Fact]
    public void The_recorded_tour_has_the_engine_climbing_with_speed_and_the_impact_over_the_bed()
    {
        GameplayHost.ResetStatics();
        var dir = Path.Combine(Path.GetTempPath(), "stuntway-mix-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        try
        {
            GameSetup.Install(host.Engine);
            var recorder = new MixRecorder();
            var device = (NullAudioDevice)host.Backend.Audio;
            // Attached before the first scene loads, so the recording covers the run from the
            // beginning.
            device.Recorder = recorder;
            // The music has its own bus; turned down, the engine can be measured alone under the effects.
            AudioListener.MusicVolume = 0f;
            host.Scenes.LoadNow(ModeCatalogue.SplashScene);
            Assert.True(Tours.Start(MixTour.Name, dir));
            Assert.True(host.RunUntil(() => host.Logged("tour finished"), 300f), "the mix tour did not finish");

            var wav = Path.Combine(dir, "mix.wav");
            recorder.Save(wav);
            var (s, rate) = ReadWav(wav);
            Assert.Equal(MixRecorder.Rate, rate);
            // A line is a name, a space and a time in seconds. The invariant culture keeps the
            // decimal point readable on any machine, and a name that occurred twice would throw
            // here.
            var marks = File.ReadAllLines(Path.Combine(dir, "mix-marks.txt"))
                .Select(l => l.Split(' '))
                .ToDictionary(p => p[0], p => double.Parse(p[1], CultureInfo.InvariantCulture));
            Assert.Contains("impact", marks.Keys);
            Assert.Contains("landing", marks.Keys);
            // Every mode's first level was driven (those the game has).
            foreach (var m in GameplayScene.Modes) Assert.Contains($"mode{m}", marks.Keys);
            Assert.True(device.StartCount("landing-thud") > 0, "landing-thud was never played");
            Assert.True(device.StartCount("impact-knock") > 0, "impact-knock was never played");

            // The recording starts with the host's clock, so a mark's time is its place in the samples.
            int At(double seconds) => (int)(seconds * rate);
            // A quarter of a second holds more than seven periods even at the lowest pitch
            // searched, 30 Hz.
            int window = rate / 4;
            int pull = At(marks["pullaway"]);
            float idle = Pitch(s, rate, pull, window);
            // Ten windows half a second apart, from 0.5 to 5 s after pulling away; later[1] is
            // therefore the one that begins after a full second.
            var later = Enumerable.Range(1, 10).Select(k => Pitch(s, rate, pull + k * rate / 2, window)).ToArray();
            // The average has to rise by 30 %, so a single window with a dip, such as a gear
            // change would give, does not fail the test.
            Assert.True(later.Average() > idle * 1.3f,
                $"engine at {idle:0} Hz pulling away and {string.Join(", ", later.Select(p => p.ToString("0", CultureInfo.InvariantCulture)))} Hz after");
            Assert.True(later[1] > idle * 1.2f, $"no climb in the first second: {idle:0} then {later[1]:0} Hz");

            int hit = At(marks["impact"]);
            // The bed is the second before the hit without its last twentieth, so that a slightly
            // early onset does not raise it.
            float bed = Rms(s, hit - rate, rate - rate / 20);
            // Six windows of 20 ms begin 0 to 50 ms after the mark, and the loudest counts, so the
            // knock need not fall exactly on the mark.
            float impact = Enumerable.Range(0, 6).Max(k => Rms(s, hit + k * rate / 100, rate / 50));
            Assert.True(impact > bed * 1.8f, $"impact {impact:0.000} against the bed {bed:0.000}");
        }
        finally
        {
            GameStatics.ResetAll();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_burst_of_loud_events_is_limited_under_minus_1_dBFS_and_a_single_quiet_one_passes_untouched()
    {
        GameplayHost.ResetStatics();
        using var host = new HeadlessHost();
        var recorder = new MixRecorder();
        ((NullAudioDevice)host.Backend.Audio).Recorder = recorder;
        var sources = new List<AudioSource>();
        // The builder runs when the scene is loaded, so the list of sources stays empty until
        // LoadNow.
        host.Scenes.Register(60, "burst", _ =>
        {
            var o = new SceneObject("Speakers");
            o.AddComponent(new AudioSource { Clip = ClipSynth.MusicLoop, Bus = AudioBus.Music, Loop = true, PlayOnEnable = true });
            o.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Bus = AudioBus.Engine, Loop = true, PlayOnEnable = true });
            // Six crashes and six fanfares that do not start by themselves; the loops above them
            // are the bed the burst has to share the ceiling with.
            for (int i = 0; i < 12; i++) sources.Add(o.AddComponent(new AudioSource { Clip = i % 2 == 0 ? ClipSynth.Crash : ClipSynth.Fanfare }));
        });
        try
        {
            host.Scenes.LoadNow(60);
            host.RunSeconds(0.5f);
            // Half a second of bed has played by now, and the peak is measured from here on.
            int from = recorder.SampleCount;
            // A wall hit over everything else: a dozen loud one-shots in the same few frames.
            for (int i = 0; i < sources.Count; i++)
            {
                sources[i].Play();
                // Four start together, then a frame passes, so the twelve are spread over three
                // frames.
                if (i % 4 == 3) host.RunFrames(1);
            }
            host.RunSeconds(1.5f);
            var burst = recorder.Samples[from..].ToArray();
            // Widened to int first, because the absolute value of the lowest short does not fit in
            // a short and would throw.
            int peak = burst.Max(v => Math.Abs((int)v));
            // Rounded up to a whole sample value, since a peak right at the ceiling may be rounded
            // to the next integer.
            Assert.True(peak <= MathF.Ceiling(MasterLimiter.Ceiling * 32767f), $"peak {20 * Math.Log10(peak / 32767.0):0.00} dBFS");
            // The lower bound stops a limiter that merely turns everything down from passing: the
            // peak must stay above about 26200 of 32767.
            Assert.True(peak > 0.8f * 32767f, $"the burst was turned down too far: peak {peak}");
            Assert.DoesNotContain(burst, v => v == short.MaxValue || v == short.MinValue);
        }
        finally { GameStatics.ResetAll(); }

        // Under the ceiling the limiter is not there at all.
        var quiet = new MasterLimiter(MixRecorder.Rate);
        var wave = Enumerable.Range(0, 4800).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray();
        // Process changes the array it is given, so it works on a copy. The comparison is exact: a
        // signal at half of full scale must not be altered by even a rounding.
        var copy = wave.ToArray();
        quiet.Process(copy, 1);
        Assert.Equal(wave, copy);
    }

    [Fact]
    public void Each_bus_scales_its_own_sources_under_the_master()
    {
        GameplayHost.ResetStatics();
        using var host = new HeadlessHost();
        var recorder = new MixRecorder();
        ((NullAudioDevice)host.Backend.Audio).Recorder = recorder;
        AudioSource? music = null, engine = null;
        host.Scenes.Register(60, "buses", _ =>
        {
            var o = new SceneObject("Speakers");
            music = o.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Bus = AudioBus.Music, Loop = true, PlayOnEnable = true });
            // Does not play on enable, so the first levels measure the music source alone, until
            // engine.Play below.
            engine = o.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Bus = AudioBus.Engine, Loop = true });
        });
        host.Scenes.LoadNow(60);
        // Applies a setting, then measures only the half second recorded after it. The result is
        // in 16-bit sample units, which is why the test compares ratios to the full level.
        float Level(Action set)
        {
            set();
            int from = recorder.SampleCount;
            host.RunSeconds(0.5f);
            var span = recorder.Samples[from..];
            double sum = 0;
            foreach (var v in span) sum += (double)v * v;
            return (float)Math.Sqrt(sum / Math.Max(1, span.Length));
        }
        try
        {
            float full = Level(() => { });
            float half = Level(() => AudioListener.MusicVolume = 0.5f);
            // The settings add up from one call to the next: the music is still at a half, so the
            // master at a half gives 0.5 * 0.5 = 0.25 of the full level.
            float mastered = Level(() => AudioListener.Master = 0.5f);
            float effectsOnly = Level(() => { AudioListener.Master = 1f; AudioListener.MusicVolume = 1f; AudioListener.EffectsVolume = 0f; });
            float silent = Level(() => AudioListener.MusicVolume = 0f);
            Assert.True(full > 500f, $"music level {full}");
            Assert.Equal(0.5f, half / full, 1);
            Assert.Equal(0.25f, mastered / full, 1);
            Assert.Equal(1f, effectsOnly / full, 1); // the effects bus leaves the music alone
            Assert.Equal(0f, silent);
            AudioListener.MusicVolume = 1f;
            engine!.Play();
            AudioListener.EngineVolume = 0f;
            // The engine source plays now, but its bus is at 0, so the level has to equal that of
            // the music alone.
            Assert.Equal(1f, Level(() => { }) / full, 1);
        }
        finally { GameStatics.ResetAll(); }
    }
}
