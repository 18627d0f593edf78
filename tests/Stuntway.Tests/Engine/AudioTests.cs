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
        host.RunSeconds(ClipSynth.Click.Duration + 0.1f);
        Assert.False(once.IsPlaying);   // a one-off clip ends by itself
        Assert.True(loop.IsPlaying);    // a looping one goes on

        loop.Enabled = false;
        Assert.False(loop.IsPlaying);   // disabling stops it
        auto.Owner.SetActive(false);
        Assert.False(auto.IsPlaying);   // so does deactivating its object
        auto.Owner.SetActive(true);
        Assert.True(auto.IsPlaying);    // and it comes back when it plays on enable
        Assert.Contains("click", ((NullAudioDevice)host.Backend.Audio).Started);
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
