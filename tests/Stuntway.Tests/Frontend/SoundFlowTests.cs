/*
 * Checks that the home icon, the settings text, the music and the clicks agree about sound after a
 * relaunch. A relaunch is a second FrontendHost on the same data directory, opened once the first
 * is disposed, so only what was saved carries over. The helpers combine the static AudioListener
 * state with the menu's own sources to decide what the player hears.
 */
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game;
using Stuntway.Tests.Storage;

namespace Stuntway.Tests.Frontend;

/// <summary>Sound across a relaunch: what the menu shows against what the player hears.</summary>
public class SoundFlowTests
{
    /// <summary>
    /// A zero in either factor silences everything, and so does a pause. A source can be playing
    /// and still not be heard, which is why the helpers below also ask for this.
    /// </summary>
    static bool Audible => AudioListener.Volume * AudioListener.Master > 0f && !AudioListener.Pause;

    /// <summary>
    /// A missing clip object, an inactive one or one without a playing source gives false rather
    /// than an exception.
    /// </summary>
    static bool MusicHeard(FrontendHost f) =>
        Audible && f.Menu.mainClip is { ActiveInHierarchy: true } clip && clip.GetComponent<AudioSource>() is { IsPlaying: true };

    /// <summary>Clicks a button and tells whether its click sound reached the player.</summary>
    static bool ClickHeard(FrontendHost f, string button)
    {
        // Earlier clicks are in the count too, so only a rise counts. Audible is read after the
        // click: a button that turns sound on yields false only if no click sound was started.
        int before = f.Clicks("click");
        f.Host.ClickButton(button);
        return f.Clicks("click") > before && Audible;
    }

    static string SettingsSoundText(FrontendHost f) =>
        SceneObject.Find("SoundState")?.GetComponent<UiText>()?.Text ?? throw new InvalidOperationException("the settings panel is not open");

    [Fact]
    public void Sound_turned_off_stays_off_in_every_display_after_a_relaunch()
    {
        using var dir = new TempDir();
        using (var first = new FrontendHost(dir.Path))
        {
            first.Launch();
            Assert.True(MusicHeard(first));
            // The button shows the present state, so clicking SoundOnButton turns the sound off.
            first.Host.ClickButton("SoundOnButton");
            Assert.False(MusicHeard(first));
        }

        using var f = new FrontendHost(dir.Path);
        var menu = f.Launch();
        Assert.False(MusicHeard(f));
        Assert.False(menu.SoundOnG!.ActiveSelf, "the home icon says sound is on");
        Assert.True(menu.SoundOffG!.ActiveSelf);
        Assert.Equal(0, MainMenu.soundNo);
        Assert.False(ClickHeard(f, "SettingsButton"));
        Assert.Equal("OFF", SettingsSoundText(f));

        // Turning it on from the settings brings back everything at once.
        Assert.False(ClickHeard(f, "SoundOnSetting"));
        Assert.Equal("ON", SettingsSoundText(f));
        Assert.True(ClickHeard(f, "SettingsDoneButton"));
        Assert.True(MusicHeard(f));
        Assert.True(menu.SoundOnG.ActiveSelf);
        Assert.Equal(1, MainMenu.soundNo);
    }

    [Theory]
    // "sound", "SoundWork" as stored by an earlier run -> what the relaunched menu shows and plays.
    [InlineData(0, 0, true, true, "ON")]
    [InlineData(0, 1, false, false, "OFF")]
    [InlineData(2, 1, true, false, "CLICKS OFF")]
    [InlineData(1, 0, false, false, "OFF")]
    [InlineData(1, 1, false, false, "OFF")]
    public void After_a_relaunch_icon_settings_music_and_clicks_agree(int soundKey, int soundWork, bool music, bool clicks, string settings)
    {
        using var dir = new TempDir();
        // This host only stores the keys and never launches the menu, so the second one starts
        // from exactly the values of the row.
        using (var first = new FrontendHost(dir.Path))
        {
            first.Set(SavedKeys.Sound, soundKey);
            first.Set(SavedKeys.SoundWork, soundWork);
        }

        using var f = new FrontendHost(dir.Path);
        var menu = f.Launch();
        Assert.Equal(music, MusicHeard(f));
        Assert.Equal(music, menu.SoundOnG!.ActiveSelf);
        Assert.Equal(!music, menu.SoundOffG!.ActiveSelf);
        Assert.Equal(music ? 1 : 0, MainMenu.soundNo);
        // This click also opens the settings panel, so it must come before the text is read.
        Assert.Equal(clicks, ClickHeard(f, "SettingsButton"));
        Assert.Equal(settings, SettingsSoundText(f));
        // The keys themselves are the player's: the menu start rewrites neither.
        Assert.Equal(soundKey, f.Get(SavedKeys.Sound));
        Assert.Equal(soundWork, f.Get(SavedKeys.SoundWork));
    }
}
