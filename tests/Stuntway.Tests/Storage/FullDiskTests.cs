using Microsoft.Data.Sqlite;
using Stuntway.Engine.Storage;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Services;
using Stuntway.Game;
using Stuntway.Tests.Gameplay;
using Xunit.Abstractions;

namespace Stuntway.Tests.Storage;

/// <summary>
/// A level played on a disk with no room left. It needs a small file system of its own, named by
/// STUNTWAY_FULL_DISK_DIR (.ci/run mounts a tmpfs for it): filling the machine's own disk is not a test.
/// </summary>
public class FullDiskTests(ITestOutputHelper output)
{
    public const string Variable = "STUNTWAY_FULL_DISK_DIR";

    /// <summary>What save.db holds on disk, read beside the game's own connection.</summary>
    static Dictionary<string, long> OnDisk(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value FROM kv";
        using var reader = command.ExecuteReader();
        var values = new Dictionary<string, long>(StringComparer.Ordinal);
        while (reader.Read()) values[reader.GetString(0)] = reader.GetInt64(1);
        return values;
    }

    /// <summary>Writes a file until the file system refuses another byte.</summary>
    static void Fill(string file)
    {
        var chunk = new byte[4096];
        using var filler = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        try
        {
            while (true) filler.Write(chunk);
        }
        catch (IOException)
        {
        }
        // The last part of a chunk still fits in what is left.
        for (int size = 2048; size > 0; size /= 2)
            try { filler.Write(chunk, 0, size); }
            catch (IOException) { }
    }

    [Fact]
    public void On_a_full_disk_the_player_is_told_the_run_is_kept_and_it_is_written_once_there_is_room()
    {
        string? mount = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrEmpty(mount))
        {
            output.WriteLine($"skipped: {Variable} names no small file system to fill");
            return;
        }
        string data = Path.Combine(mount, $"data-{Environment.ProcessId}");
        string filler = Path.Combine(mount, $"filler-{Environment.ProcessId}");
        string save = Path.Combine(data, SavedStore.FileName);
        GameplayHost.ResetStatics();
        try
        {
            using (var host = new HeadlessHost(dataDir: data, persistentStore: true))
            {
                GameSetup.Install(host.Engine);
                var warning = SceneObject.Find(SaveWarning.ObjectName)!.GetComponent<SaveWarning>()!;
                host.Store.Set("levelcomplete", 5);
                host.Store.Set("coins", 55000);
                host.Store.Checkpoint();
                Fill(filler);

                // A level of a minute with diamonds, driven by the autopilot to its end.
                Assert.Null(GameSetup.StartLevel(host.Engine, 1, 3, autopilot: true));
                Assert.True(host.RunUntil(() => host.Store.Get("BestTime_1_3") > 0, 120f), "the autopilot did not finish level 1:3");
                host.RunFrames(2);
                int diamonds = host.Store.Get("Diamonds");
                int best = host.Store.Get("BestTime_1_3");
                output.WriteLine($"full: {diamonds} diamonds and a best time of {best} kept in memory; the window says: {warning.Shown}");
                Assert.True(diamonds > 0, "no diamonds were collected");
                Assert.Contains("is full", host.Store.SaveProblem);
                Assert.Contains("is full", warning.Shown);
                Assert.Contains("saved once there is room", warning.Shown);
                var held = OnDisk(save);
                Assert.Equal(5, held["levelcomplete"]);
                Assert.Equal(55000, held["coins"]);
                Assert.False(held.ContainsKey("BestTime_1_3"), "the best time reached the disk while it was full");

                // Room again: the way back to the menu writes everything.
                File.Delete(filler);
                host.Scenes.LoadNow(ModeCatalogue.MenuScene);
                host.RunFrames(2);
                output.WriteLine($"room again: the problem is {host.Store.SaveProblem ?? "gone"}, the window says {warning.Shown ?? "nothing"}");
                Assert.Null(host.Store.SaveProblem);
                Assert.Null(warning.Shown);
                var written = OnDisk(save);
                Assert.Equal(diamonds, written["Diamonds"]);
                Assert.Equal(best, written["BestTime_1_3"]);
            }

            using var reopened = SavedStore.Open(data);
            Assert.Equal(5, reopened.Get("levelcomplete"));
            Assert.True(reopened.Get("Diamonds") > 0);
            Assert.True(reopened.Get("BestTime_1_3") > 0);
            Assert.Null(reopened.TakeStartupNotice());
        }
        finally
        {
            GameplayHost.ResetStatics();
            File.Delete(filler);
            Directory.Delete(data, recursive: true);
        }
    }
}
