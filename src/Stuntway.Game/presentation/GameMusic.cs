using Stuntway.Engine;

namespace Stuntway.Game.Presentation;

/// <summary>The music loop of each kind of scene: the menu's, the stunt levels', the races' and the traffic's.</summary>
public static class GameMusic
{
    public static AudioClip Menu => ClipSynth.MusicLoop;

    public static AudioClip For(int mode) => mode switch
    {
        2 or 3 => SoundSynth.MusicRace,
        4 => SoundSynth.MusicTraffic,
        _ => SoundSynth.MusicStunt,
    };
}
