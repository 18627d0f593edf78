/*
 * Checks that progress raised by the tour for show never reaches the save file, even if the
 * process dies midway. The tour runs on a host with a persistent store, while OnDisk reads save.db
 * through a connection of its own, so the game's view and the file can be compared.
 */
using Microsoft.Data.Sqlite;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Frontend;
using Stuntway.Game.Qa;
using Stuntway.Game;
using Stuntway.Tests.Storage;

namespace Stuntway.Tests.Frontend;

public class TourProgressTests
{
    /// <summary>What save.db holds for <paramref name="key"/>, read beside the running game as the next start would.</summary>
    static long OnDisk(string dataDir, string key)
    {
        // Read-only, so the check can't change the file; without pooling, no handle stays open on
        // it after disposal.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(dataDir, "save.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM kv WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        // SQLite integers arrive as long; a missing key gives 0, which differs from the expected
        // 1.
        return command.ExecuteScalar() is long v ? v : 0;
    }

    [Fact]
    public void A_tour_killed_while_it_shows_raised_progress_leaves_the_saved_progress_as_it_was()
    {
        MainMenu.ResetStatics();
        using var dir = new TempDir();
        using (var before = Stuntway.Engine.Storage.SavedStore.Open(dir.Path)) before.Set(SavedKeys.LevelComplete, 1);

        var host = new HeadlessHost(dataDir: dir.Path, persistentStore: true);
        try
        {
            GameSetup.Install(host.Engine);
            Assert.Null(GameSetup.Start(host.Engine, new GameLaunch { Tour = FrontendTour.Name, ScreenshotDir = dir.File("shots") }));
            // The game must see 4 first, or the file check would pass before anything was raised.
            Assert.True(host.RunUntil(() => host.Store.Get(SavedKeys.LevelComplete) == 4, 20f), "the tour never raised the progress it shows");
            host.RunUntil(() => MainMenu.Instance != null, 20f);
            host.RunFrames(5);

            // The process could be killed here: the file must already hold the player's own value.
            Assert.Equal(1, OnDisk(dir.Path, SavedKeys.LevelComplete));
        }
        finally
        {
            // Disposed here rather than by a using, so that the last check also covers what
            // closing the store writes.
            host.Dispose();
            MainMenu.ResetStatics();
        }
        Assert.Equal(1, OnDisk(dir.Path, SavedKeys.LevelComplete));
    }
}
