/*
 * Checks the notice the menu shows when the save was restored from its backup or the previous run
 * stopped unexpectedly, and that a sound save brings none. Each test prepares the data directory
 * first; MenuOn then opens a host with a persistent store on it and loads the menu. MainMenu's
 * static state outlives a host, so MenuOn resets it before the start and each test resets it again
 * at its end.
 */
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game;
using Stuntway.Tests.Storage;

namespace Stuntway.Tests.Frontend;

public class StartupNoticeTests
{
    /// <summary>A data directory whose save was damaged after a clean quit with level 5 of mode 1 done.</summary>
    static TempDir DamagedAfterCleanQuit()
    {
        var dir = new TempDir();
        // The store must be closed before the file is overwritten: the clean close is what leaves
        // a backup with level 5 to restore.
        using (var store = SavedStore.Open(dir.Path)) store.Set(SavedKeys.LevelComplete, 5);
        var bytes = new byte[6000];
        // The fixed seed gives the same damage on every run.
        new Random(9).NextBytes(bytes);
        File.WriteAllBytes(dir.File(SavedStore.FileName), bytes);
        return dir;
    }

    static HeadlessHost MenuOn(TempDir dir)
    {
        MainMenu.ResetStatics();
        var host = new HeadlessHost(dataDir: dir.Path, persistentStore: true);
        GameSetup.Install(host.Engine);
        host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Null stands for no notice on screen: the object is missing, has no text, or its text is no
    /// longer live.
    /// </summary>
    static string? NoticeText() => SceneObject.Find("NoticeText")?.GetComponent<UiText>() is { IsLive: true } t ? t.Text : null;

    [Fact]
    public void The_menu_tells_the_player_the_backup_was_restored_and_ok_closes_it_for_good()
    {
        using var dir = DamagedAfterCleanQuit();
        using var host = MenuOn(dir);

        string text = NoticeText() ?? throw new InvalidOperationException("no notice on the menu's first frames");
        Assert.Contains("restored", text);
        // The notice may break a long file name over lines, so line breaks are taken out before
        // the search.
        Assert.Contains("save.db.corrupt-", text.Replace("\n", ""));
        // The save file itself was overwritten, so the 5 can only have come from the backup.
        Assert.Equal(5, host.Store.Get(SavedKeys.LevelComplete));
        Assert.Equal(StartupNotice.OkButtonName, host.Engine.Ui.Focused?.Owner.Name);

        host.ClickButton(StartupNotice.OkButtonName);
        Assert.Null(NoticeText());

        // Loading the menu again on the same host shows that the closed notice does not come back.
        host.Scenes.LoadNow(ModeCatalogue.MenuScene);
        host.RunFrames(2);
        Assert.Null(NoticeText());
        MainMenu.ResetStatics();
    }

    [Fact]
    public void Escape_closes_the_notice_and_does_nothing_else()
    {
        using var dir = DamagedAfterCleanQuit();
        using var host = MenuOn(dir);
        Assert.NotNull(NoticeText());
        // Child 3 is the quit question, as the second Escape below shows. Its state is noted
        // first, to prove that the first Escape went to the notice alone.
        bool exitShownBefore = MainMenu.Instance!.Owner.GetChild(3).ActiveSelf;

        host.Tap(Key.Escape);

        Assert.Null(NoticeText());
        Assert.Equal(exitShownBefore, MainMenu.Instance!.Owner.GetChild(3).ActiveSelf);
        host.Tap(Key.Escape);
        Assert.True(MainMenu.Instance!.Owner.GetChild(3).ActiveSelf); // now Escape asks to quit, as always
        MainMenu.ResetStatics();
    }

    [Fact]
    public void A_sound_save_shows_no_notice()
    {
        using var dir = new TempDir();
        using (var store = SavedStore.Open(dir.Path)) store.Set(SavedKeys.LevelComplete, 2);
        using var host = MenuOn(dir);
        Assert.Null(SceneObject.Find(StartupNotice.ObjectName));
        MainMenu.ResetStatics();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_an_unexpected_stop_the_menu_shows_the_crash_notice_with_the_log_s_path(bool saveAmissToo)
    {
        // With the save damaged as well, one notice has to carry both messages: the crash title
        // stays, and "restored" appears only in this case.
        using var dir = saveAmissToo ? DamagedAfterCleanQuit() : new TempDir();
        RunMarker.Begin(dir.Path); // a run that never ended
        // The second Begin returns true because it finds the mark of a run that had no End.
        Assert.True(RunMarker.Begin(dir.Path));
        using var host = MenuOn(dir);
        string text = NoticeText() ?? throw new InvalidOperationException("no notice after an unexpected stop");
        Assert.Contains("stopped unexpectedly", text);
        Assert.Contains(Path.Combine(dir.Path, Log.FileName), text.Replace("\n", ""));
        Assert.Equal(StartupNotice.CrashTitle, SceneObject.Find("NoticeTitle")!.GetComponent<UiText>()!.Text);
        Assert.Equal(saveAmissToo, text.Contains("restored"));
        host.ClickButton(StartupNotice.OkButtonName);
        Assert.Null(NoticeText());
        // End removes the mark, so the next Begin returns false and leaves no notice to take.
        RunMarker.End(dir.Path);
        Assert.False(RunMarker.Begin(dir.Path));
        Assert.Null(RunMarker.TakeNotice());
        MainMenu.ResetStatics();
    }
}
