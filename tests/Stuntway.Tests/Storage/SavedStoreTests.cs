/*
 * Covers the everyday contract of `SavedStore`: integers stored under exact, case-sensitive keys,
 * zero for a key that was never written, and values that survive reopening. Most tests write
 * through one instance, dispose it and read through a second, so the answer has to come from disk.
 * Others look at `save.db` and its `-wal` log directly to check the layout, skipped commits and
 * checkpoints. The last group covers the in-memory store, use after disposal and locations that
 * cannot hold a store.
 */
using Microsoft.Data.Sqlite;
using Stuntway.Engine.Storage;

namespace Stuntway.Tests.Storage;

public class SavedStoreTests
{
    [Fact]
    public void Values_survive_closing_and_reopening()
    {
        using var dir = new TempDir();
        // The values include a negative number and both ends of the int range, and the keys go
        // beyond plain ASCII names.
        var written = new Dictionary<string, int>
        {
            ["coins"] = 55000,
            ["Mode"] = 3,
            ["levelcomplete"] = -1,
            ["max"] = int.MaxValue,
            ["min"] = int.MinValue,
            ["with space and ünïcode ✓"] = 7,
            [""] = 42,
        };
        using (var store = SavedStore.Open(dir.Path))
        {
            // Written first so that the loop below replaces it: 55000 must come back, which covers
            // updating a key as well as inserting one.
            store.Set("coins", 1);
            foreach (var (key, value) in written) store.Set(key, value);
        }

        using var reopened = SavedStore.Open(dir.Path);
        foreach (var (key, value) in written) Assert.Equal(value, reopened.Get(key));
        Assert.Equal(0, reopened.Get("never written"));
    }

    [Fact]
    public void A_fresh_directory_reads_zero_everywhere_and_is_created_silently()
    {
        using var dir = new TempDir();
        // Two missing levels, so `Open` has to create the parent as well. The capture filters on
        // `dir.Path`, which is a prefix of this path, so a message naming either is caught.
        string dataDir = dir.File("nested/stuntway");
        using var log = new LogCapture(dir.Path);

        using (var store = SavedStore.Open(dataDir))
        {
            Assert.Equal(0, store.Get("coins"));
            Assert.Equal(0, store.Get("Mode"));
        }

        Assert.True(File.Exists(Path.Combine(dataDir, SavedStore.FileName)));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Keys_differ_by_case()
    {
        using var dir = new TempDir();
        using (var store = SavedStore.Open(dir.Path))
        {
            store.Set("Coins", 1);
            store.Set("coins", 2);
            store.Set("COINS", 3);
            Assert.Equal(2, store.Get("coins"));
        }

        using var reopened = SavedStore.Open(dir.Path);
        Assert.Equal([1, 2, 3], new[] { reopened.Get("Coins"), reopened.Get("coins"), reopened.Get("COINS") });
    }

    [Fact]
    public void The_file_has_the_documented_layout()
    {
        using var dir = new TempDir();
        using (var store = SavedStore.Open(dir.Path)) store.Set("Diamonds", 9);

        // A plain connection bypasses `SavedStore`, so a change of table, version or journal mode
        // shows up here even if the class still reads its own files. WAL mode is recorded in the
        // database file, which is why a new connection reports it.
        using var connection = new SqliteConnection($"Data Source={dir.File("save.db")};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT (SELECT user_version FROM pragma_user_version), (SELECT journal_mode FROM pragma_journal_mode), (SELECT value FROM kv WHERE key = 'Diamonds')";
        using var reader = command.ExecuteReader();
        Assert.True(reader.Read());
        Assert.Equal(1, reader.GetInt64(0));
        Assert.Equal("wal", reader.GetString(1));
        Assert.Equal(9, reader.GetInt64(2));
    }

    /// <summary>
    /// A commit appends to the write-ahead log, so the log's length stands in for a count of
    /// commits: the same value leaves it unchanged, a different one makes it grow.
    /// </summary>
    [Fact]
    public void Writing_the_value_already_held_commits_nothing()
    {
        using var dir = new TempDir();
        using var store = SavedStore.Open(dir.Path);
        string wal = dir.File("save.db-wal");
        store.Set("coins", 5);
        long afterFirst = new FileInfo(wal).Length;

        store.Set("coins", 5);
        Assert.Equal(afterFirst, new FileInfo(wal).Length);

        store.Set("coins", 6);
        Assert.True(new FileInfo(wal).Length > afterFirst);
    }

    /// <summary>
    /// A length of zero shows that the log was truncated, not merely copied back. The main file is
    /// then copied alone to another directory, so `key49` can come only from `save.db` and not from
    /// a log beside it.
    /// </summary>
    [Fact]
    public void Checkpoint_folds_the_log_into_the_file()
    {
        using var dir = new TempDir();
        using var store = SavedStore.Open(dir.Path);
        for (int i = 0; i < 50; i++) store.Set("key" + i, i);
        Assert.True(new FileInfo(dir.File("save.db-wal")).Length > 0);

        store.Checkpoint();

        Assert.Equal(0, new FileInfo(dir.File("save.db-wal")).Length);
        using var copy = new TempDir();
        File.Copy(dir.File("save.db"), copy.File("save.db"));
        using var fromMainFileAlone = SavedStore.Open(copy.Path);
        Assert.Equal(49, fromMainFileAlone.Get("key49"));
    }

    [Fact]
    public void In_memory_store_reads_back_what_it_was_given()
    {
        using var store = SavedStore.InMemory();
        // No path means nothing on disk, yet `Checkpoint` below must still be accepted and leave
        // the values alone.
        Assert.Null(store.FilePath);
        Assert.Equal(0, store.Get("coins"));
        store.Set("coins", 10);
        store.Set("Coins", 20);
        store.Checkpoint();
        Assert.Equal(10, store.Get("coins"));
        Assert.Equal(20, store.Get("Coins"));
    }

    /// <summary>
    /// Disposing twice must be harmless, while reads and writes afterwards must throw instead of
    /// returning a default.
    /// </summary>
    [Fact]
    public void A_closed_store_refuses_use()
    {
        var store = SavedStore.InMemory();
        store.Dispose();
        store.Dispose();
        Assert.Throws<ObjectDisposedException>(() => store.Set("coins", 1));
        Assert.Throws<ObjectDisposedException>(() => store.Get("coins"));
    }

    /// <summary>
    /// Each row holds a label, a delegate that builds the obstacle and returns the data directory
    /// to open, and a fragment the error message must contain.
    /// </summary>
    public static TheoryData<string, Func<TempDir, string>, string> Unusable => new()
    {
        // A regular file where a directory should be: no user, not even root, can create below it.
        { "data dir below a file", dir => { File.WriteAllText(dir.File("plain"), "x"); return dir.File("plain/stuntway"); }, "cannot create the data directory" },
        { "data dir is a file", dir => { File.WriteAllText(dir.File("plain"), "x"); return dir.File("plain"); }, "it is a file, not a directory" },
        { "save.db is a directory", dir => { Directory.CreateDirectory(dir.File("save.db")); return dir.Path; }, "save.db is a directory, not a file" },
        { "save.db-wal is a directory", dir => { Directory.CreateDirectory(dir.File("save.db-wal")); return dir.Path; }, "save.db-wal is a directory" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void An_unusable_location_throws_a_message_naming_the_path(string _, Func<TempDir, string> arrange, string says)
    {
        using var dir = new TempDir();
        string dataDir = arrange(dir);

        var e = Assert.Throws<SavedStoreException>(() => SavedStore.Open(dataDir));

        Assert.Contains(dataDir, e.Message);
        Assert.Contains("--data-dir", e.Message);
        Assert.Contains(says, e.Message);
        // The obstacle in these cases is a file or directory of the wrong kind, so the message
        // must not turn to whether the place is writable.
        Assert.DoesNotContain("is writable", e.Message);
        // An unusable location is not damage, so nothing may be renamed. The search starts at
        // `dir.Path` because `dataDir` itself may be a file or not exist.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*corrupt*", SearchOption.AllDirectories));
    }
}
