/*
 * Puts damaged, foreign or orphaned database files in place before `SavedStore.Open` and checks
 * what becomes of them. The rule under test is that unreadable data is renamed aside byte for
 * byte, reported in one log line and replaced by a working store of defaults. `RealStore` and
 * `OtherDatabase` build genuine SQLite files as raw bytes, `Damaged` turns them into cases, and
 * `LogCapture` collects the log lines that mention the test's own directory.
 */
using Microsoft.Data.Sqlite;
using Stuntway.Engine.Storage;

namespace Stuntway.Tests.Storage;

public class SavedStoreRecoveryTests
{
    /// <summary>
    /// The store is closed before its file is read, because until then rows may sit only in the
    /// write-ahead log and be missing from these bytes.
    /// </summary>
    static byte[] RealStore(int keys)
    {
        using var dir = new TempDir();
        using (var store = SavedStore.Open(dir.Path))
            for (int i = 0; i < keys; i++) store.Set($"level-{i}-progress", i);
        return File.ReadAllBytes(dir.File("save.db"));
    }

    static byte[] OtherDatabase(string sql)
    {
        using var dir = new TempDir();
        using (var connection = new SqliteConnection($"Data Source={dir.File("x.db")};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return File.ReadAllBytes(dir.File("x.db"));
    }

    /// <summary>
    /// Each case is built lazily by a delegate. The last two differ from a real store in one
    /// respect each: the wrong-shaped `kv` carries version 1, the version a real store has, so only
    /// its columns give it away, while the newer format has a plausible table and only version 2
    /// marks it.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Damaged => new()
    {
        { "truncated", () => { var b = RealStore(3000); return b[..(b.Length / 2)]; } },
        { "random bytes", () => { var b = new byte[20000]; new Random(7).NextBytes(b); return b; } },
        { "text file", () => "coins=55000\nMode=3\n"u8.ToArray() },
        { "foreign schema", () => OtherDatabase("CREATE TABLE scores(name TEXT, points REAL); INSERT INTO scores VALUES ('a', 1.5);") },
        { "kv of wrong shape", () => OtherDatabase("CREATE TABLE kv(key TEXT, value TEXT); PRAGMA user_version = 1;") },
        { "newer format", () => OtherDatabase("CREATE TABLE kv(key TEXT PRIMARY KEY, value INTEGER NOT NULL); PRAGMA user_version = 2;") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_kept_aside_logged_and_replaced_by_defaults(string _, Func<byte[]> damaged)
    {
        using var dir = new TempDir();
        byte[] original = damaged();
        // Random bytes can be recognised again after the move, which shows that the log beside a
        // damaged file is kept with it and not dropped.
        byte[] wal = new byte[4000];
        new Random(11).NextBytes(wal);
        string path = dir.File("save.db");
        File.WriteAllBytes(path, original);
        File.WriteAllBytes(path + "-wal", wal);
        File.WriteAllBytes(path + "-shm", new byte[32768]);
        using var log = new LogCapture(dir.Path);

        using (var store = SavedStore.Open(dir.Path))
        {
            Assert.Equal(0, store.Get("coins"));
            Assert.Equal(0, store.Get("level-1-progress"));
            store.Set("coins", 50);
        }

        // The pattern also matches the `-wal` and `-shm` companions, so the filter leaves just the
        // main copy.
        string aside = Assert.Single(Directory.GetFiles(dir.Path, "save.db.corrupt-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Matches(@"save\.db\.corrupt-\d{8}-\d{6}$", aside);
        Assert.Equal(original, File.ReadAllBytes(aside));
        Assert.Equal(wal, File.ReadAllBytes(aside + "-wal"));
        Assert.True(File.Exists(aside + "-shm")); // its bytes are a scratch index SQLite rebuilds on any open

        string line = Assert.Single(log.Lines);
        // The trailing space matters: the kept-aside name begins with `path`, so without the space
        // that name alone would satisfy the check.
        Assert.Contains(path + " ", line);
        Assert.Contains(aside, line);
        Assert.Contains("defaults", line);

        using var reopened = SavedStore.Open(dir.Path);
        Assert.Equal(50, reopened.Get("coins"));
    }

    /// <summary>
    /// Both openings can fall within the same second, so a name made from the time alone would not
    /// keep the copies apart. The contents are sorted because directory listings promise no order.
    /// </summary>
    [Fact]
    public void A_second_damage_never_overwrites_the_first_copy_kept_aside()
    {
        using var dir = new TempDir();
        string path = dir.File("save.db");

        File.WriteAllText(path, "first");
        SavedStore.Open(dir.Path).Dispose();
        File.WriteAllText(path, "second");
        SavedStore.Open(dir.Path).Dispose();

        var kept = Directory.GetFiles(dir.Path, "save.db.corrupt-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["first", "second"], kept);
    }

    [Fact]
    public void A_log_left_without_its_file_is_kept_aside_not_replayed()
    {
        using var dir = new TempDir();
        byte[] wal = new byte[5000];
        new Random(3).NextBytes(wal);
        File.WriteAllBytes(dir.File("save.db-wal"), wal);
        using var log = new LogCapture(dir.Path);

        // Opening and closing without a write is enough, since the stray log has to be moved
        // before SQLite sees it next to a new `save.db`.
        using (var store = SavedStore.Open(dir.Path)) Assert.Equal(0, store.Get("coins"));

        string aside = Assert.Single(Directory.GetFiles(dir.Path, "save.db.corrupt-*-wal"));
        Assert.Equal(wal, File.ReadAllBytes(aside));
        Assert.Contains(aside, Assert.Single(log.Lines));
    }

    [Fact]
    public void An_empty_file_is_a_fresh_store_not_damage()
    {
        using var dir = new TempDir();
        File.WriteAllBytes(dir.File("save.db"), []);
        using var log = new LogCapture(dir.Path);

        using (var store = SavedStore.Open(dir.Path)) store.Set("coins", 1);

        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
        using var reopened = SavedStore.Open(dir.Path);
        Assert.Equal(1, reopened.Get("coins"));
    }
}
