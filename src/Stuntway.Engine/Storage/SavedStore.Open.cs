using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Stuntway.Engine.Storage;

public sealed partial class SavedStore
{
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    /// <summary>
    /// One row: a random id made when the file is created, and a generation raised by the first
    /// commit into each fresh log. A log is this file's own only when it shows the same id and
    /// the file's generation or the next one; anything else was left by another save.
    /// </summary>
    const string IdentityTable = "identity";

    /// <summary>What one attempt at opening found.</summary>
    readonly record struct Attempt(SavedStore? Store, string? Problem, string? ForeignLog);

    /// <summary>
    /// Opens or creates <c>&lt;dataDir&gt;/save.db</c>. A damaged or foreign file is moved aside
    /// (with its -wal and -shm) and replaced by save.db.bak when that is sound, else by a fresh
    /// store; a log that belongs to another save is moved aside and the file's own progress kept.
    /// Each is logged and told to the player through <see cref="TakeStartupNotice"/>.
    /// </summary>
    /// <exception cref="SavedStoreException">The directory or the file cannot be created or opened.</exception>
    public static SavedStore Open(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        string dir = Path.GetFullPath(dataDir);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            string what = File.Exists(dir) ? "it is a file, not a directory" : Reason(e);
            throw new SavedStoreException(dir,
                $"cannot create the data directory {dir} for the saved game: {what}. Choose another with --data-dir DIR.", e);
        }

        string path = Path.Combine(dir, FileName);
        if (Directory.Exists(path))
            throw new SavedStoreException(path,
                $"the saved game {path} is a directory, not a file. Move it away, or choose another data directory with --data-dir DIR.");

        var notices = new List<string>();
        string backup = path + BackupSuffix;
        if (!File.Exists(path) && File.Exists(path + "-wal"))
        {
            // SQLite would silently delete a log whose database is gone; keep it for whoever wants to look.
            string aside = MoveAside(path);
            string lost = $"Your saved game file was missing and only its log was left, which was moved to {aside}-wal.";
            if (RestoreBackup(path, out DateTime taken) is null)
            {
                Log.Warn($"saved store: found {path}-wal without {path}; moved it aside to {aside}-wal and restored the backup {backup} of {When(taken)}");
                notices.Add($"{lost} The progress from the backup of {When(taken)} was restored.");
            }
            else
            {
                Log.Warn($"saved store: found {path}-wal without {path}; moved it aside to {aside}-wal and starting from defaults");
                notices.Add($"{lost} The game starts afresh.");
            }
        }

        var attempt = TryOpen(path, notices);
        if (attempt.ForeignLog is { } whose)
        {
            string aside = MoveLogAside(path);
            Log.Warn($"saved store: {path}-wal is not the log of {path} ({whose}); moved it aside to {aside} and kept the progress saved in {path}");
            notices.Add($"A leftover save log that belonged to another save was moved to {aside}. Your progress is as it was last saved.");
            attempt = TryOpen(path, notices);
        }
        if (attempt.Store is { } opened) return opened.WithNotice(notices);

        string problem = attempt.Problem!;
        string target = MoveAside(path);
        string? backupProblem = RestoreBackup(path, out DateTime backupTime);
        if (backupProblem is null)
        {
            var restored = TryOpen(path, notices);
            if (restored.Store is { } fromBackup)
            {
                Log.Warn($"saved store: {path} is unreadable ({problem}); moved it aside to {target} and restored the backup {backup} of {When(backupTime)}");
                notices.Add($"Your saved progress could not be read ({Plain(problem)}). It was moved to {target}, and the progress from the backup of {When(backupTime)} was restored.");
                return fromBackup.WithNotice(notices);
            }
            backupProblem = restored.Problem ?? "it would not open";
            // Only our own copy of the backup goes; the backup itself is moved aside below.
            foreach (string suffix in (string[])["", "-wal", "-shm"]) File.Delete(path + suffix);
        }

        string aboutBackup = backupProblem == NoBackup ? "" : $"; the backup {backup} is unusable too ({backupProblem})";
        if (backupProblem != NoBackup && File.Exists(backup))
        {
            string backupAside = MoveAside(backup);
            aboutBackup += $" and was moved aside to {backupAside}";
        }
        Log.Warn($"saved store: {path} is unreadable ({problem}); moved it aside to {target}{aboutBackup}; starting from defaults with a fresh {FileName}");
        notices.Add($"Your saved progress could not be read ({Plain(problem)}). It was moved to {target}; " +
                    (backupProblem == NoBackup ? "there was no backup" : "the backup could not be used either") + ", so the game starts afresh.");

        var fresh = TryOpen(path, notices);
        return fresh.Store?.WithNotice(notices)
            ?? throw new SavedStoreException(path, $"cannot create a fresh saved game at {path}: {fresh.Problem}");
    }

    SavedStore WithNotice(List<string> notices)
    {
        if (notices.Count > 0) _startupNotice = string.Join("\n", notices);
        return this;
    }

    /// <summary>The player's version of a reason: SQLite's error number left out.</summary>
    static string Plain(string reason) => System.Text.RegularExpressions.Regex.Replace(reason, @"SQLite Error \d+: '([^']*)'", "$1");

    static string When(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture);

    /// <summary>Null with a problem when the file is damaged or not ours; throws when it cannot be opened at all.</summary>
    static Attempt TryOpen(string path, List<string> notices)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            DefaultTimeout = 5,
        }.ToString());
        try
        {
            connection.Open();
            // A damaged file is kept exactly as found: closing must not fold its log into it.
            raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 1, out _);
            // SQLite falls back to reading a file it may not write; every later write would fail.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SavedStoreException(path, Unwritable(path));

            if (ForeignLog(connection, path) is { } whose)
            {
                connection.Dispose();
                return new Attempt(null, null, whose);
            }

            string? problem = Inspect(connection, out bool fresh, out bool stamped);
            var mirror = new Dictionary<string, int>(StringComparer.Ordinal);
            var dropped = new List<(long RowId, string What)>();
            if (problem is null && !fresh) Load(connection, mirror, dropped);
            if (problem is not null)
            {
                connection.Dispose();
                return new Attempt(null, problem, null);
            }

            string mode = Scalar(connection, "PRAGMA journal_mode=WAL")?.ToString() ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warn($"saved store: {path} could not use a write-ahead log (journal mode {mode}); writes will be slower");
            Execute(connection, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;");
            if (fresh)
                Execute(connection,
                    "BEGIN; CREATE TABLE kv(key TEXT PRIMARY KEY, value INTEGER NOT NULL); " +
                    $"PRAGMA user_version={FormatVersion}; COMMIT;");
            if (!stamped)
            {
                // Files from before the stamp get one; their log could not be told apart and was taken as it was.
                using var stamp = connection.CreateCommand();
                stamp.CommandText = $"BEGIN; DROP TABLE IF EXISTS {IdentityTable}; CREATE TABLE {IdentityTable}(id TEXT NOT NULL, generation INTEGER NOT NULL); " +
                                    $"INSERT INTO {IdentityTable} VALUES ($id, 0); COMMIT;";
                stamp.Parameters.AddWithValue("$id", Guid.NewGuid().ToString("N"));
                stamp.ExecuteNonQuery();
            }
            if (dropped.Count > 0) Drop(connection, path, dropped, notices);
            // Start every session on an empty log, so the next commit begins a new generation. A
            // log that could not be emptied goes on as it is, and it carries its stamp already.
            bool emptied;
            using (var checkpoint = connection.CreateCommand())
            {
                checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
                using var reader = checkpoint.ExecuteReader();
                emptied = reader.Read() && reader.GetInt32(0) == 0;
            }

            raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            return new Attempt(new SavedStore(path, connection, mirror) { _stampDue = emptied }, null, null);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            return new Attempt(null, Reason(e), null);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new SavedStoreException(path, $"cannot open the saved game {path}: {Diagnose(path) ?? Reason(e)}. Fix that, or choose another data directory with --data-dir DIR.", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static string Unwritable(string path) =>
        $"the saved game {path} is read-only, so no progress could be saved. Make it writable (chmod u+w {path}), or choose another data directory with --data-dir DIR.";

    /// <summary>What keeps SQLite from opening the file, in the player's terms, or null when nothing plain is wrong.</summary>
    static string? Diagnose(string path)
    {
        string dir = Path.GetDirectoryName(path)!;
        if (File.Exists(path))
        {
            try
            {
                using (File.Open(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
            }
            catch (UnauthorizedAccessException) { return $"{path} is read-only or not readable"; }
            catch (IOException) { }
        }
        foreach (string side in (string[])["-wal", "-shm"])
            if (Directory.Exists(path + side)) return $"{path + side} is a directory";
        try
        {
            string probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
        }
        catch (UnauthorizedAccessException) { return $"the data directory {dir} is not writable, and the save needs its -wal and -shm files there"; }
        catch (IOException e) { return $"nothing can be written in {dir} ({Reason(e)})"; }
        return null;
    }

    /// <summary>Read-only look at an existing file: integrity, format stamp and table shape.</summary>
    static string? Inspect(SqliteConnection connection, out bool fresh, out bool stamped)
    {
        fresh = false;
        stamped = false;
        var check = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA quick_check";
            using var reader = command.ExecuteReader();
            while (reader.Read()) check.Add(reader.GetString(0));
        }
        if (check is not ["ok"])
            return "integrity check says: " + string.Join("; ", check.Take(3));

        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        if (version > FormatVersion)
            return $"it was written by a newer Stuntway (format {version}, this one knows {FormatVersion})";

        var tables = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name FROM sqlite_schema WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name";
            using var reader = command.ExecuteReader();
            while (reader.Read()) tables.Add(reader.GetString(0));
        }
        if (tables.Count == 0 && version == 0)
        {
            fresh = true;
            return null;
        }
        if (!tables.Contains("kv"))
            return tables.Count == 0
                ? "it has no kv table"
                : $"it is another kind of database (tables: {string.Join(", ", tables)})";

        var columns = new List<string>();
        using (var command = connection.CreateCommand())
        {
            command.CommandText = "SELECT name, upper(type), \"notnull\", pk FROM pragma_table_info('kv') ORDER BY cid";
            using var reader = command.ExecuteReader();
            while (reader.Read())
                columns.Add($"{reader.GetString(0)} {reader.GetString(1)} notnull={reader.GetInt64(2)} pk={reader.GetInt64(3)}");
        }
        if (columns is not ["key TEXT notnull=0 pk=1" or "key TEXT notnull=1 pk=1", "value INTEGER notnull=1 pk=0"])
            return $"its kv table has the wrong shape ({string.Join(", ", columns)})";
        stamped = tables.Contains(IdentityTable) && ReadStamp(connection) is not null;
        return null;
    }

    /// <summary>Fills the mirror; a row that is no 32-bit value under a text key is listed in <paramref name="dropped"/> instead.</summary>
    static void Load(SqliteConnection connection, Dictionary<string, int> mirror, List<(long, string)> dropped)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT rowid, key, value, typeof(key), typeof(value) FROM kv";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            string keyType = reader.GetString(3), valueType = reader.GetString(4);
            string key = keyType == "text" ? $"\"{reader.GetString(1)}\"" : $"a {keyType} key {Shown(reader.GetValue(1))}";
            if (keyType != "text" || valueType != "integer")
                dropped.Add((reader.GetInt64(0), $"{key} holding a {valueType} {Shown(reader.GetValue(2))}"));
            else if (reader.GetInt64(2) is var value and (< int.MinValue or > int.MaxValue))
                dropped.Add((reader.GetInt64(0), $"{key} holding {value}, outside the 32-bit range"));
            else
                mirror[reader.GetString(1)] = (int)reader.GetInt64(2);
        }

        static string Shown(object value) => value switch
        {
            byte[] bytes => "0x" + Convert.ToHexString(bytes.AsSpan(0, Math.Min(bytes.Length, 16))),
            string text => $"\"{(text.Length > 40 ? text[..40] + "..." : text)}\"",
            DBNull => "null",
            _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
        };
    }

    /// <summary>Deletes rows no game value can be read from; each is logged with what it held.</summary>
    static void Drop(SqliteConnection connection, string path, List<(long RowId, string What)> dropped, List<string> notices)
    {
        using var delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE rowid = $rowid";
        var rowId = delete.Parameters.Add("$rowid", SqliteType.Integer);
        foreach (var (id, what) in dropped)
        {
            rowId.Value = id;
            delete.ExecuteNonQuery();
            Log.Warn($"saved store: {path} had an unreadable value, {what}; dropped it and kept the rest");
        }
        string list = string.Join(", ", dropped.Take(3).Select(d => d.What)) + (dropped.Count > 3 ? $" and {dropped.Count - 3} more" : "");
        notices.Add(dropped.Count == 1
            ? $"One saved value could not be read and was dropped ({list}). The rest of your progress is kept."
            : $"{dropped.Count} saved values could not be read and were dropped ({list}). The rest of your progress is kept.");
    }

    static (string Id, long Generation)? ReadStamp(SqliteConnection connection)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"SELECT id, generation FROM {IdentityTable} WHERE typeof(id) = 'text' AND typeof(generation) = 'integer' LIMIT 1";
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetInt64(1)) : null;
        }
        catch (SqliteException)
        {
            return null;
        }
    }

    /// <summary>
    /// Why the log beside the file is not its own, or null when it is (or cannot be told). The
    /// file is read alone from a copy in memory and compared with what the log makes of it.
    /// </summary>
    static string? ForeignLog(SqliteConnection connection, string path)
    {
        var log = new FileInfo(path + "-wal");
        if (!log.Exists || log.Length <= WalHeaderBytes) return null;
        var own = StampOfFileAlone(path);
        // A file without a stamp (fresh, from before the stamp, or half-copied by a killed checkpoint) has no say.
        if (own is not var (id, generation)) return null;

        var seen = ReadStampOrProblem(connection, out string? problem);
        if (problem is not null) return $"with it the file reads as damaged ({problem}), without it as sound";
        if (seen is not var (seenId, seenGeneration)) return "with it the file loses its identity";
        if (seenId != id) return "it was written for another save file";
        if (seenGeneration != generation && seenGeneration != generation + 1)
            return $"it is from generation {seenGeneration} of this save, the file is at {generation}";
        return null;
    }

    const int WalHeaderBytes = 32;

    static (string, long)? ReadStampOrProblem(SqliteConnection connection, out string? problem)
    {
        problem = null;
        try
        {
            string check = Scalar(connection, "PRAGMA quick_check")?.ToString() ?? "";
            if (check != "ok") { problem = check; return null; }
        }
        catch (SqliteException e) { problem = Reason(e); return null; }
        return ReadStamp(connection);
    }

    /// <summary>The stamp in save.db as it stands on disk, without its log; null when it has none or cannot be read.</summary>
    static (string Id, long Generation)? StampOfFileAlone(string path)
    {
        byte[] image;
        try { image = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        return ReadImage(image, connection => ReadStamp(connection));
    }

    /// <summary>Runs <paramref name="read"/> on a read-only in-memory database made from a file's bytes; null when they are no database.</summary>
    static T? ReadImage<T>(byte[] image, Func<SqliteConnection, T?> read)
    {
        if (image.Length < 512 || !image.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8)) return default;
        // Marked as a rollback-journal file, so this copy never looks for a log of its own.
        image[18] = 1;
        image[19] = 1;
        var connection = new SqliteConnection("Data Source=:memory:;Pooling=False");
        var pin = GCHandle.Alloc(image, GCHandleType.Pinned);
        try
        {
            connection.Open();
            int rc = raw.sqlite3_deserialize(connection.Handle, "main", pin.AddrOfPinnedObject(), image.Length, image.Length, raw.SQLITE_DESERIALIZE_READONLY);
            return rc == 0 ? read(connection) : default;
        }
        catch (SqliteException)
        {
            return default;
        }
        finally
        {
            connection.Dispose();
            pin.Free();
        }
    }

    const string NoBackup = "there is none";

    /// <summary>
    /// Puts save.db.bak in place of the (already moved) save when it passes a full integrity
    /// check and is of a format this game reads. Null on success, else why not.
    /// </summary>
    static string? RestoreBackup(string path, out DateTime takenUtc)
    {
        string backup = path + BackupSuffix;
        takenUtc = default;
        if (!File.Exists(backup)) return NoBackup;
        byte[] image;
        try
        {
            image = File.ReadAllBytes(backup);
            takenUtc = File.GetLastWriteTimeUtc(backup);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Reason(e); }

        string problem = ReadImage((byte[])image.Clone(), connection =>
        {
            string check = string.Join("; ", Rows(connection, "PRAGMA integrity_check").Take(3));
            if (check != "ok") return "integrity check says: " + check;
            return Inspect(connection, out bool fresh, out _) ?? (fresh ? "it is empty" : "");
        }) ?? "it is not a saved game";
        if (problem.Length > 0) return problem;

        string temporary = path + ".restoring";
        try
        {
            WriteDurably(temporary, image);
            File.Move(temporary, path, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { }
            return $"it could not be copied into place: {Reason(e)}";
        }
        return null;
    }

    static List<string> Rows(SqliteConnection connection, string sql)
    {
        var rows = new List<string>();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        using var reader = command.ExecuteReader();
        while (reader.Read()) rows.Add(reader.GetValue(0)?.ToString() ?? "");
        return rows;
    }

    /// <summary>Moves save.db (or the backup) with its -wal and -shm to a new .corrupt-STAMP name; returns that name.</summary>
    static string MoveAside(string path) => MoveAside(path, "corrupt", ["", "-wal", "-shm"]);

    /// <summary>Moves only the log (and its index) to save.db.foreign-STAMP-wal; returns that name.</summary>
    static string MoveLogAside(string path) => MoveAside(path, "foreign", ["-wal", "-shm"]) + "-wal";

    static string MoveAside(string path, string why, string[] suffixes)
    {
#pragma warning disable RS0030 // a moved-aside file is named by the date a person looks for it by
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string first = $"{path}.{why}-{stamp}";
        string target = first;
        for (int n = 2; Taken(target); n++) target = $"{first}-{n}";
        try
        {
            foreach (string suffix in suffixes)
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStoreException(path,
                $"the saved game {path} has to be set aside but cannot be moved to {target}: {Reason(e)}. Move it away by hand, or choose another --data-dir DIR.", e);
        }
        return target;

        static bool Taken(string name) => File.Exists(name) || File.Exists(name + "-wal") || File.Exists(name + "-shm");
    }
}
