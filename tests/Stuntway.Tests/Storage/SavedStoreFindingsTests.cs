/*
 * Spoils a saved game on disk, opens it again through SavedStore and checks the progress, the
 * player's notice and the files left behind. Findings pairs each key of Damage with and without a
 * backup, and the theory applies that damage to a save made by PlayAndQuit. The kill test counts
 * the steps of one undisturbed recovery in a child process, then stops a new child at each step in
 * turn and lets this process finish the job. Stores are closed before their main file is damaged,
 * since closing is what leaves a complete save and backup.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Stuntway.Engine.Storage;
using Xunit.Abstractions;

namespace Stuntway.Tests.Storage;

/// <summary>What a start makes of each kind of bad save, with and without a backup, and of a recovery cut short.</summary>
public class SavedStoreFindingsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Differs both from 0, which a lost save reads as, and from the 99 in the foreign log, so the
    /// value read back tells which source won.
    /// </summary>
    const int Progress = 7;

    static void Sql(string file, string sql)
    {
        // Without pooling, disposing the connection really closes the file, so the store opened
        // next does not share it with an idle handle.
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>A clean quit with progress: save.db and save.db.bak both hold it.</summary>
    static void PlayAndQuit(string dir)
    {
        // Disposal at the end of the method is the clean quit. Callers may touch the files only
        // after this returns.
        using var store = SavedStore.Open(dir);
        store.Set("coins", 55000);
        store.Set("levelcomplete", Progress);
    }

    public static TheoryData<string, bool> Findings
    {
        get
        {
            var data = new TheoryData<string, bool>();
            foreach (string kind in Damage.Keys)
            {
                // Two rows for each kind: the six kinds in Damage make twelve cases.
                data.Add(kind, true);
                data.Add(kind, false);
            }
            return data;
        }
    }

    /// <summary>
    /// Each action gets the path of a closed save.db and leaves the .bak alone. The keys are also
    /// compared as text in the theory, to choose the expected result, so rename them in both
    /// places.
    /// </summary>
    static readonly Dictionary<string, Action<string>> Damage = new()
    {
        ["empty main file"] = path => File.WriteAllBytes(path, []),
        ["missing main file"] = File.Delete,
        ["random bytes"] = path => { var b = new byte[8192]; new Random(5).NextBytes(b); File.WriteAllBytes(path, b); },
        ["truncated"] = path => { var b = File.ReadAllBytes(path); File.WriteAllBytes(path, b[..(b.Length / 3)]); },
        ["another schema"] = path => { File.Delete(path); Sql(path, "CREATE TABLE scores(name TEXT, points REAL)"); },
        ["foreign -wal"] = path =>
        {
            using var other = new TempDir();
            using (var store = SavedStore.Open(other.Path))
            {
                store.Set("levelcomplete", 99);
                // Copied while the other store is still open, because SQLite removes the log when
                // the last connection closes cleanly. File.Copy does not overwrite, so it also
                // relies on the clean quit having left no log beside the save.
                File.Copy(other.File("save.db-wal"), path + "-wal"); // as a killed game leaves it
            }
        },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void Each_bad_save_is_told_and_restored_from_the_backup_when_there_is_one(string kind, bool withBackup)
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path);
        string path = dir.File("save.db");
        if (!withBackup) File.Delete(path + ".bak");
        Damage[kind](path);

        using var store = SavedStore.Open(dir.Path);
        string? notice = store.TakeStartupNotice();
        int restored = store.Get("levelcomplete");
        output.WriteLine($"{kind}, {(withBackup ? "with" : "without")} a backup: levelcomplete {restored}; told: {notice ?? "(nothing)"}");

        // The file's own progress survives a foreign log; everything else is as good as the backup.
        bool kept = kind == "foreign -wal" || withBackup;
        // For example, random bytes without a backup must read 0, while a foreign log without one
        // must still read 7, not 99.
        Assert.Equal(kept ? Progress : 0, restored);
        // Nothing to tell only when there was nothing to lose: a first start, as it were.
        bool firstStart = !withBackup && kind is "empty main file" or "missing main file";
        if (firstStart) Assert.Null(notice);
        else
        {
            Assert.NotNull(notice);
            // After a foreign log the progress comes from the main file, so neither wording is
            // required, only that something is told.
            if (kind != "foreign -wal") Assert.Contains(withBackup ? "backup of" : "starts afresh", notice);
        }
        Assert.False(File.Exists(path + ".recovery"));
        Assert.False(File.Exists(path + ".restoring"));

        // The backup is never replaced by a save that lost what the backup holds.
        store.Set("Diamonds", 20);
        store.Checkpoint();
        if (withBackup)
        {
            // The store under test is still open, so its backup is opened as the save.db of a
            // directory of its own.
            using var copy = new TempDir();
            File.Copy(path + ".bak", copy.File("save.db"));
            using var fromBackup = SavedStore.Open(copy.Path);
            Assert.Equal(Progress, fromBackup.Get("levelcomplete"));
        }
    }

    /// <summary>How many kill points a recovery of a damaged save passes, counted on a run that is not killed.</summary>
    static int RecoverySteps()
    {
        using var dir = DamagedWithBackup();
        // A step number far beyond what a recovery reaches, so the child logs its steps and runs
        // to the end.
        var child = CrashWriter.Start(["--open", dir.Path], ("STUNTWAY_STORE_KILL_AT", "1000000"));
        using var killer = child.KillOnDispose();
        // Read to the end before waiting: a child blocked on a full error pipe would never exit.
        string all = child.StandardError.ReadToEnd();
        child.WaitForExit();
        return all.Split('\n').Count(l => l.Contains("crash-test step", StringComparison.Ordinal));
    }

    /// <summary>
    /// The main file is plain text, not a database, and has a log beside it, so a recovery has both
    /// to set aside while the backup stays good. The caller disposes the directory.
    /// </summary>
    static TempDir DamagedWithBackup()
    {
        var dir = new TempDir();
        PlayAndQuit(dir.Path);
        File.WriteAllText(dir.File("save.db"), "damaged");
        File.WriteAllBytes(dir.File("save.db-wal"), new byte[4096]);
        return dir;
    }

    [Fact]
    public void A_kill_at_any_step_of_a_recovery_is_finished_at_the_next_start_and_loses_nothing()
    {
        int steps = RecoverySteps();
        // With no steps logged the loop below would run zero times and the test would pass without
        // checking anything.
        Assert.True(steps >= 6, $"only {steps} kill points in a recovery");
        for (int at = 1; at <= steps; at++)
        {
            // A new directory for each step, so that no run starts from what an earlier recovery
            // left.
            using var dir = DamagedWithBackup();
            var child = CrashWriter.Start(["--open", dir.Path], ("STUNTWAY_STORE_KILL_AT", at.ToString(CultureInfo.InvariantCulture)));
            using (child.KillOnDispose())
            {
                string log = child.StandardError.ReadToEnd();
                child.WaitForExit();
                string last = log.Split('\n').LastOrDefault(l => l.Contains("crash-test step", StringComparison.Ordinal)) ?? "(none)";
                output.WriteLine($"killed at {last.Trim()}");
            }

            // The child is gone by now, and this open finishes in the test's own process whatever
            // the kill interrupted.
            using var store = SavedStore.Open(dir.Path);
            string? notice = store.TakeStartupNotice();
            Assert.True(store.Get("levelcomplete") == Progress, $"killed at step {at}: levelcomplete {store.Get("levelcomplete")}, told: {notice}");
            Assert.False(File.Exists(dir.File("save.db.recovery")), $"killed at step {at}: the note is still there");
            Assert.False(File.Exists(dir.File("save.db.restoring")), $"killed at step {at}: the restoring copy is still there");
            // The damaged file is kept, once, with its log.
            string aside = Assert.Single(Directory.GetFiles(dir.Path, "save.db.corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
            // The text shows that the file set aside is the damaged one and not a half-made copy
            // of the backup.
            Assert.Equal("damaged", File.ReadAllText(aside));
            Assert.True(File.Exists(aside + "-wal"), $"killed at step {at}: the log was parted from its file");
        }
    }

    [Fact]
    public void A_whole_restoring_copy_left_as_the_only_good_copy_is_put_in_place()
    {
        using var dir = new TempDir();
        PlayAndQuit(dir.Path);
        string path = dir.File("save.db");
        // What an older game left: the save moved aside, the copy never renamed, a fresh backup after it.
        File.Move(path + ".bak", path + ".restoring");
        File.Delete(path);
        using (var fresh = new TempDir())
        {
            // The inner store has to close before the copy, which takes the backup of a clean
            // quit. That backup holds only coins, so reading 7 below proves the progress came from
            // the .restoring file.
            using (var store = SavedStore.Open(fresh.Path)) store.Set("coins", 1);
            File.Copy(fresh.File("save.db.bak"), path + ".bak");
        }

        using var reopened = SavedStore.Open(dir.Path);
        Assert.Equal(Progress, reopened.Get("levelcomplete"));
        Assert.Contains("interrupted", reopened.TakeStartupNotice());
        Assert.False(File.Exists(path + ".restoring"));
    }
}
