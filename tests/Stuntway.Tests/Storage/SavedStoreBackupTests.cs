/*
 * Spoils the files of a save in known ways and checks what SavedStore.Open makes of them. The
 * usual path is to write progress, close the store, alter save.db, its -wal log or save.db.bak,
 * and open the directory again. The tests then compare the values, the files set aside (named
 * corrupt or foreign), the log line and the startup notice. Files are changed only while no store
 * has them open, and Sql and PlayAndQuit close theirs before they return.
 */
using Microsoft.Data.Sqlite;
using Stuntway.Engine.Storage;

namespace Stuntway.Tests.Storage;

/// <summary>The backup beside the save, what replaces a save that is set aside, and logs that are not the save's own.</summary>
public class SavedStoreBackupTests
{
    static void Sql(string file, string sql)
    {
        // Without pooling the file is really closed on dispose; a pooled connection could keep it
        // open while the test damages it or opens it as a store.
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A store with some progress, quit cleanly, so save.db.bak is there.</summary>
    static void PlayAndQuit(string dir, int progress)
    {
        using var store = SavedStore.Open(dir);
        store.Set("coins", 55000);
        store.Set("levelcomplete", progress);
    }

    /// <summary>
    /// The pattern save.db.corrupt-* also matches a -wal or -shm file set aside with the save, so
    /// these are filtered out and the count covers database files alone.
    /// </summary>
    static string[] Aside(string dir, string pattern) =>
        [.. Directory.GetFiles(dir, pattern).Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))];

    [Fact]
    public void A_clean_quit_leaves_a_backup_that_opens_on_its_own_with_the_same_progress()
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path, 6);

        Assert.False(File.Exists(dir.File("save.db.bak.tmp")));
        using var copy = new TempDir();
        // The backup goes alone into an empty directory under the name of a save. With no log
        // beside it, it has to contain all the progress itself.
        File.Copy(dir.File("save.db.bak"), copy.File("save.db"));
        using var fromBackup = SavedStore.Open(copy.Path);
        Assert.Equal(6, fromBackup.Get("levelcomplete"));
        Assert.Null(fromBackup.TakeStartupNotice());
    }

    [Fact]
    public void The_backup_follows_each_checkpoint_that_saved_something()
    {
        using var dir = new TempDir();
        // This store stays open until the test ends, so the backup read below must come from
        // Checkpoint and not from a clean quit.
        using var store = SavedStore.Open(dir.Path);
        store.Set("levelcomplete", 1);
        store.Checkpoint();
        store.Set("levelcomplete", 2);
        store.Checkpoint();

        using var copy = new TempDir();
        File.Copy(dir.File("save.db.bak"), copy.File("save.db"));
        using var fromBackup = SavedStore.Open(copy.Path);
        Assert.Equal(2, fromBackup.Get("levelcomplete"));
    }

    /// <summary>
    /// The first two cases break the file itself: bytes from a fixed seed, the same on each run,
    /// and a file cut to its first third. The last two are sound SQLite files that the store must
    /// still refuse, one for its version number and one for its tables.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage => new()
    {
        { "random bytes", path => { var b = new byte[8192]; new Random(5).NextBytes(b); File.WriteAllBytes(path, b); } },
        { "truncated", path => { var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..(b.Length / 3)]); } },
        { "newer format", path => Sql(path, "PRAGMA user_version = 9") },
        { "another kind of database", path => { File.Delete(path); Sql(path, "CREATE TABLE scores(name TEXT)"); } },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_save_set_aside_is_replaced_by_the_backup_and_the_player_is_told(string _, Action<string> damage)
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path, 7);
        damage(dir.File("save.db"));
        // Read after the damage and before Open, to prove that the file set aside is the damaged
        // one, byte for byte.
        byte[] damaged = File.ReadAllBytes(dir.File("save.db"));
        using var log = new LogCapture(dir.Path);

        using (var store = SavedStore.Open(dir.Path))
        {
            Assert.Equal(7, store.Get("levelcomplete"));
            string aside = Assert.Single(Aside(dir.Path, "save.db.corrupt-*"));
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            string notice = store.TakeStartupNotice()!;
            Assert.Contains("could not be read", notice);
            Assert.Contains(aside, notice);
            Assert.Contains("backup", notice);
            Assert.Contains("restored", notice);
            // The notice is handed out once; a second request gets null, so the player is not told
            // twice.
            Assert.Null(store.TakeStartupNotice());
            string line = Assert.Single(log.Lines);
            Assert.Contains(aside, line);
            Assert.Contains("restored the backup", line);
        }
        // Opening once more shows that the restored save is now an ordinary one: same progress and
        // nothing to report.
        using var reopened = SavedStore.Open(dir.Path);
        Assert.Equal(7, reopened.Get("levelcomplete"));
        Assert.Null(reopened.TakeStartupNotice());
    }

    [Fact]
    public void A_backup_that_fails_its_check_is_set_aside_too_and_the_game_starts_afresh()
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path, 3);
        File.WriteAllText(dir.File("save.db"), "not a database");
        var bak = File.ReadAllBytes(dir.File("save.db.bak"));
        // Half a backup cannot pass its check, so neither file can supply the progress and the
        // level reads 0, as for a key never set.
        File.WriteAllBytes(dir.File("save.db.bak"), bak[..(bak.Length / 2)]);

        using var store = SavedStore.Open(dir.Path);

        Assert.Equal(0, store.Get("levelcomplete"));
        Assert.Contains("starts afresh", store.TakeStartupNotice());
        Assert.Single(Aside(dir.Path, "save.db.corrupt-*"));
        Assert.Single(Aside(dir.Path, "save.db.bak.corrupt-*"));
        Assert.False(File.Exists(dir.File("save.db.bak")));
    }

    [Fact]
    public void Without_a_backup_the_player_is_still_told_what_happened()
    {
        using var dir = new TempDir();
        // No store has run in this directory, so there is no backup to fall back on.
        File.WriteAllText(dir.File("save.db"), "not a database");

        using var store = SavedStore.Open(dir.Path);

        string notice = store.TakeStartupNotice()!;
        Assert.Contains("no backup", notice);
        Assert.Contains(Assert.Single(Aside(dir.Path, "save.db.corrupt-*")), notice);
    }

    [Fact]
    public void A_log_left_without_its_file_brings_back_the_backup()
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path, 8);
        File.Delete(dir.File("save.db"));
        // Now only this log and the backup are left. The progress of 8 can come from nowhere but
        // the backup, because the log is all zeros.
        File.WriteAllBytes(dir.File("save.db-wal"), new byte[4096]);

        using var store = SavedStore.Open(dir.Path);

        Assert.Equal(8, store.Get("levelcomplete"));
        Assert.Contains("was restored", store.TakeStartupNotice());
        // Searches directly because Aside leaves out names that end in -wal, and the log is the
        // file wanted here.
        Assert.Single(Directory.GetFiles(dir.Path, "save.db.corrupt-*-wal"));
    }

    /// <summary>
    /// SQLite accepts these rows, so it is the store that has to reject them when it loads.
    /// 5000000000 is a whole number but exceeds the largest 32-bit value, 2147483647.
    /// </summary>
    public static TheoryData<string, string> BadRows => new()
    {
        { "a real value", "INSERT INTO kv VALUES ('Diamonds', 1.5)" },
        { "a text value", "INSERT INTO kv VALUES ('Diamonds', 'lots')" },
        { "a blob key", "INSERT INTO kv VALUES (x'4469616d6f6e6473', 3)" },
        { "outside the 32-bit range", "INSERT INTO kv VALUES ('Diamonds', 5000000000)" },
    };

    [Theory]
    [MemberData(nameof(BadRows))]
    public void One_row_of_the_wrong_type_drops_that_row_and_keeps_the_rest(string _, string insert)
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path, 5);
        Sql(dir.File("save.db"), insert);
        using var log = new LogCapture(dir.Path);

        using (var store = SavedStore.Open(dir.Path))
        {
            Assert.Equal(5, store.Get("levelcomplete"));
            Assert.Equal(55000, store.Get("coins"));
            Assert.Equal(0, store.Get("Diamonds"));
            Assert.Contains("One saved value could not be read", store.TakeStartupNotice());
            Assert.Contains("dropped", Assert.Single(log.Lines));
        }
        // A single bad row must not count as damage to the file: nothing is set aside and the save
        // stays in use.
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
        using var reopened = SavedStore.Open(dir.Path);
        // No second notice means that the row was removed from the file and not just passed over
        // while loading.
        Assert.Null(reopened.TakeStartupNotice());
        Assert.Equal(5, reopened.Get("levelcomplete"));
    }

    [Fact]
    public void A_log_left_by_another_save_is_moved_aside_and_the_own_progress_kept()
    {
        using var mine = new TempDir();
        PlayAndQuit(mine.Path, 2);
        using var other = new TempDir();
        byte[] foreignLog;
        using (var store = SavedStore.Open(other.Path))
        {
            store.Set("levelcomplete", 9);
            store.Set("coins", 1);
            // Must be read while the store is open, because a clean quit does not leave the log in
            // this state.
            foreignLog = File.ReadAllBytes(other.File("save.db-wal")); // as a killed game leaves it
        }
        // The save was closed cleanly with level 2 and 55000 coins. If this log were applied to
        // it, they would turn into 9 and 1 or the file would be damaged.
        File.WriteAllBytes(mine.File("save.db-wal"), foreignLog);
        using var log = new LogCapture(mine.Path);

        using (var store = SavedStore.Open(mine.Path))
        {
            Assert.Equal(2, store.Get("levelcomplete"));
            Assert.Equal(55000, store.Get("coins"));
            string aside = Assert.Single(Directory.GetFiles(mine.Path, "save.db.foreign-*-wal"));
            Assert.Equal(foreignLog, File.ReadAllBytes(aside));
            Assert.Contains(aside, store.TakeStartupNotice());
            Assert.Contains(aside, Assert.Single(log.Lines));
        }
        using var reopened = SavedStore.Open(mine.Path);
        Assert.Equal(2, reopened.Get("levelcomplete"));
    }

    [Fact]
    public void A_stale_log_of_the_same_save_beside_a_newer_file_is_moved_aside()
    {
        using var dir = new TempDir();
        byte[] staleLog;
        using (var store = SavedStore.Open(dir.Path))
        {
            store.Set("levelcomplete", 1);
            // Keeps the log from when the level was 1. The checkpoint and the later write then
            // move the save on to 4, so applying this copy would take the player back.
            staleLog = File.ReadAllBytes(dir.File("save.db-wal"));
            store.Checkpoint();
            store.Set("levelcomplete", 4);
        }
        File.WriteAllBytes(dir.File("save.db-wal"), staleLog);

        using var reopened = SavedStore.Open(dir.Path);
        Assert.Equal(4, reopened.Get("levelcomplete"));
        // The log comes from this very save, so it has to be recognised as out of date by more
        // than the directory it lies in.
        Assert.Single(Directory.GetFiles(dir.Path, "save.db.foreign-*-wal"));
    }

    [Fact]
    public void The_log_of_a_killed_game_is_its_own_and_is_applied()
    {
        using var dir = new TempDir();
        using var killed = new TempDir();
        using (var store = SavedStore.Open(dir.Path))
        {
            store.Set("levelcomplete", 1);
            store.Checkpoint();
            store.Set("levelcomplete", 2);
            store.Set("coins", 70);
            // What a kill leaves: the file as of the last checkpoint and the log after it.
            File.Copy(dir.File("save.db"), killed.File("save.db"));
            // Both files are copied before the store is disposed, since a clean quit would fold
            // the log into the file. The copied log alone holds level 2 and 70 coins; the file is
            // still at level 1.
            File.Copy(dir.File("save.db-wal"), killed.File("save.db-wal"));
        }

        using var reopened = SavedStore.Open(killed.Path);
        Assert.Equal(2, reopened.Get("levelcomplete"));
        Assert.Equal(70, reopened.Get("coins"));
        Assert.Null(reopened.TakeStartupNotice());
        // Guards the opposite mistake to the two tests above: a log that does belong to the file
        // must not be moved aside.
        Assert.Empty(Directory.GetFiles(killed.Path, "*foreign*"));
    }

    [Fact]
    public void A_read_only_save_is_refused_with_a_message_that_says_so()
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path, 1);
        string path = dir.File("save.db");
        // File modes and chattr are used as on Linux; on other systems the test ends here without
        // checking anything.
        if (!OperatingSystem.IsLinux()) return;
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // Root writes through file modes; the immutable flag stops even root.
        bool immutable = Environment.UserName == "root" && Chattr("+i", path);
        try
        {
            if (Environment.UserName == "root" && !immutable) return; // this file system cannot make a file read-only for root

            var e = Assert.Throws<SavedStoreException>(() => SavedStore.Open(dir.Path));

            Assert.Contains($"{path} is read-only", e.Message);
            Assert.Contains("--data-dir", e.Message);
            Assert.DoesNotContain("is writable", e.Message);
        }
        finally
        {
            // Has to be undone before the temporary directory is disposed, since an immutable file
            // cannot be deleted. The finally block runs before that dispose.
            if (immutable) Chattr("-i", path);
        }
    }

    /// <summary>
    /// Answers false instead of throwing when the tool is missing, cannot be started or reports
    /// failure, for example on a file system without the flag. The caller then leaves the test
    /// early.
    /// </summary>
    static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false });
            if (p is null) return false;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
