using Stuntway.Engine;

namespace Stuntway.Tests.Engine;

public class AudioTests
{
    [Fact]
    public void Sources_play_end_loop_and_stop_with_their_object()
    {
        AudioSource? once = null, loop = null, auto = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            var o = new SceneObject("Speaker");
            once = o.AddComponent(new AudioSource { Clip = ClipSynth.Click });
            loop = o.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Loop = true });
            auto = new SceneObject("Radio").AddComponent(new AudioSource { Clip = ClipSynth.MusicLoop, Loop = true, PlayOnEnable = true });
        });
        host.RunFrames(1);
        Assert.True(auto!.IsPlaying); // starts with its scene

        once!.Play();
        loop!.Play();
        Assert.True(once.IsPlaying);
        host.RunSeconds(MathF.Max(ClipSynth.Click.Duration, ClipSynth.Coin.Duration) + 0.1f);
        Assert.False(once.IsPlaying);   // a one-off clip ends by itself
        Assert.True(loop.IsPlaying);    // a looping one goes on

        loop.Enabled = false;
        Assert.False(loop.IsPlaying);   // disabling stops it
        auto.Owner.SetActive(false);
        Assert.False(auto.IsPlaying);   // so does deactivating its object
        auto.Owner.SetActive(true);
        Assert.True(auto.IsPlaying);    // and it comes back when it plays on enable
        Assert.True(((NullAudioDevice)host.Backend.Audio).StartCount("click") > 0);
    }

    [Fact]
    public void A_long_drive_of_knocks_and_loops_allocates_nothing()
    {
        AudioSource? shots = null, loop = null;
        using var host = EngineTestKit.HostWith(_ =>
        {
            var o = new SceneObject("Car");
            shots = o.AddComponent(new AudioSource());
            loop = o.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Loop = true });
        });
        host.RunFrames(1);
        var frameBytes = new long[600];
        void Drive(int frames, long[]? record)
        {
            for (int i = 0; i < frames; i++)
            {
                long start = GC.GetAllocatedBytesForCurrentThread();
                if (i % 3 == 0) shots!.PlayOneShot(i % 2 == 0 ? ClipSynth.Click : ClipSynth.Beep);
                if (!loop!.IsPlaying) loop.Play();
                host.RunFrames(1);
                if (record != null) record[i] = GC.GetAllocatedBytesForCurrentThread() - start;
            }
        }
        // Long enough that every path, the alternate clips' included (each every sixth frame), has been
        // called the 30 times after which the runtime books a method for recompiling, which it does
        // with a small allocation on the calling thread: that is the runtime's, not the audio's.
        Drive(300, null);
        Drive(600, frameBytes);
        // A list of every start grows by doubling: frames and kilobytes over this drive (6 KB for the
        // 200 starts after the first 100). The runtime's and the host's own housekeeping may take one
        // or two frames of a busy machine, up to about 1.5 KB seen; nothing more is allowed.
        var allocating = frameBytes.Select((b, i) => (b, i)).Where(f => f.b != 0).ToArray();
        Assert.True(allocating.Length <= 2,
            $"{allocating.Length} of 600 frames allocated: {string.Join(", ", allocating.Select(f => $"frame {f.i} {f.b} B"))}");
        Assert.True(frameBytes.Sum() < 4096, $"{frameBytes.Sum()} bytes over the drive");
        Assert.True(((NullAudioDevice)host.Backend.Audio).StartCount("click") >= 100);
    }

    [Fact]
    public void Reloading_a_scene_leaves_no_source_of_the_old_scene_on_the_device()
    {
        // What a level holds when it goes: a one-shot that has ended, one stopped by its script,
        // a loop still going, and a one-shot that started with its object and has ended.
        using var host = EngineTestKit.HostWith(_ =>
        {
            var o = new SceneObject("Speaker");
            var ended = o.AddComponent(new AudioSource { Clip = ClipSynth.Click });
            var stopped = o.AddComponent(new AudioSource { Clip = ClipSynth.Beep });
            var hum = o.AddComponent(new AudioSource { Clip = ClipSynth.EngineHum, Loop = true });
            o.AddComponent(new AudioSource { Clip = ClipSynth.Coin, PlayOnEnable = true });
            o.AddComponent<PlayAtStart>().Sources = [ended, stopped, hum];
            o.AddComponent<StopAfterFirstFrame>().Source = stopped;
        });
        var device = (NullAudioDevice)host.Backend.Audio;
        const int loads = 20;

        for (int load = 0; load < loads; load++)
        {
            host.RunSeconds(MathF.Max(ClipSynth.Click.Duration, ClipSynth.Coin.Duration) + 0.1f);
            host.Scenes.LoadNow(50);
        }
        host.RunFrames(1);

        Assert.All(device.Held, s => Assert.False(s.Owner is { IsDestroyed: true }, $"{s.Clip?.Name} of an unloaded scene is still held"));
        Assert.InRange(device.Held.Count, 1, 4);
        // A scene going away stops its sources; it never starts one on the way out.
        Assert.Equal(loads + 1, device.StartCount(ClipSynth.Coin.Name));
    }

    sealed class PlayAtStart : Behaviour
    {
        public AudioSource[] Sources = [];
        protected override void OnStart()
        {
            foreach (var s in Sources) s.Play();
        }
    }

    sealed class StopAfterFirstFrame : Behaviour
    {
        public AudioSource Source = null!;
        protected override void OnFrame()
        {
            Source.Stop();
            Enabled = false;
        }
    }

    [Fact]
    public void Synthesized_clips_are_audible_and_bounded()
    {
        foreach (var clip in new[] { ClipSynth.Click, ClipSynth.Coin, ClipSynth.Crash, ClipSynth.EngineHum, ClipSynth.Beep, ClipSynth.MusicLoop })
        {
            Assert.True(clip.Duration > 0.03f, clip.Name);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.05f, $"{clip.Name} is silent");
        }
    }
}

public class LevelAudioTests
{
    [Fact]
    public void Levels_played_to_the_finish_leave_no_source_of_theirs_on_the_device()
    {
        using var g = new Stuntway.Tests.Gameplay.GameplayHost();
        var device = (NullAudioDevice)g.Host.Engine.Audio.Device;
        foreach (int level in (int[])[1, 2, 1])
        {
            // The finish plays its one-shots (fanfare, coins), which end before the next load.
            Assert.Null(Stuntway.Game.GameSetup.StartLevel(g.Host.Engine, 1, level, autopilot: true, TextWriter.Null, quitWhenDone: false));
            g.Host.RunFrames(5);
            Assert.True(g.Host.RunUntil(() => Stuntway.Game.Gameplay.AutopilotRunner.Result != null, 700f), "the autopilot never finished");
            Assert.True(Stuntway.Game.Gameplay.AutopilotRunner.Result is { Completed: true } r && r.Level == level, Stuntway.Game.Gameplay.AutopilotRunner.Result?.Line);
            g.Host.RunSeconds(8f);
        }
        g.Host.Scenes.LoadNow(Stuntway.Game.Catalogue.ModeCatalogue.MenuScene);
        g.Host.RunFrames(2);

        Assert.All(device.Held, s => Assert.False(s.Owner is { IsDestroyed: true }, $"{s.Clip?.Name} on '{s.Owner?.Name}' outlived its scene"));
    }
}
