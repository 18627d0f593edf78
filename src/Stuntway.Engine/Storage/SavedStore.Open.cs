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
        // Our own half-written copies: the files they were copied from are still in place.
        DeleteIfThere(backup + ".tmp");
        DeleteIfThere(path + NoteSuffix + ".tmp");
        if (ReadNote(path) is var (noteTarget, noteProblem))
        {
            Log.Warn($"saved store: the recovery of {path} was interrupted; finishing it");
            return Recover(path, noteProblem, noteTarget, notices);
        }
        AdoptRestoringCopy(path, notices);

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
        else if (File.Exists(backup) && Vacant(path) is { } vacancy)
        {
            // A save that holds nothing beside a backup that may hold everything: never start
            // afresh over it, or the first checkpoint would copy the empty save onto the backup.
            foreach (string suffix in (string[])["", "-wal", "-shm"]) DeleteIfThere(path + suffix);
            Step("emptied save deleted");
            string? why = RestoreBackup(path, out DateTime taken);
            if (why is null)
            {
                var restored = TryOpen(path, notices);
                if (restored.Store is { } fromBackup)
                {
                    Log.Warn($"saved store: {path} {vacancy}; restored the backup {backup} of {When(taken)}");
                    notices.Add($"Your saved progress could not be read (the file {FileName} {vacancy}). The progress from the backup of {When(taken)} was restored.");
                    return fromBackup.WithNotice(notices);
                }
                why = restored.Problem ?? "it would not open";
                foreach (string suffix in (string[])["", "-wal", "-shm"]) DeleteIfThere(path + suffix);
            }
            if (why != EmptyBackup)
            {
                bool unreadable = why.StartsWith(CannotCopy, StringComparison.Ordinal) || why.StartsWith(CannotRead, StringComparison.Ordinal);
                string about = unreadable ? $"the backup {backup} could not be used ({why}) and is left as it is" : $"the backup {backup} is unusable too ({why}) and was moved aside to {MoveAside(backup)}";
                Log.Warn($"saved store: {path} {vacancy}; {about}; starting from defaults");
                notices.Add($"Your saved progress could not be read (the file {FileName} {vacancy}), and the backup could not be used either ({Plain(why)}), so the game starts afresh.");
                var fresh = TryOpen(path, notices);
                if (fresh.Store is { } store)
                {
                    // Only a backup that is gone or set aside may be replaced by a save that began empty.
                    store._backupHeld = File.Exists(backup);
                    return store.WithNotice(notices);
                }
                throw new SavedStoreException(path, $"cannot create a fresh saved game at {path}: {fresh.Problem}");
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
        return Recover(path, attempt.Problem!, null, notices);
    }

    /// <summary>
    /// Sets a damaged save aside and puts the backup (or a fresh save) in its place. Each step is
    /// safe to repeat: a note written first names the problem and where the file goes, so a start
    /// after a kill anywhere in here carries on from what is on disk and tells the player the same.
    /// The note goes only once the new save is open.
    /// </summary>
    static SavedStore Recover(string path, string problem, string? target, List<string> notices)
    {
        string backup = path + BackupSuffix;
        if (target is null)
        {
            target = FreeName(path, "corrupt");
            WriteNote(path, target, problem);
        }
        // The main file goes last, so a target that holds it means all three are across.
        if (!File.Exists(target)) MoveAside(path, target, ["-wal", "-shm", ""]);
        DeleteIfThere(path + ".restoring");

        DateTime backupTime = File.Exists(backup) ? File.GetLastWriteTimeUtc(backup) : default;
        // Present now only as the backup's copy put in place before a kill (the backup is still beside it).
        string? backupProblem = File.Exists(path) ? (File.Exists(backup) ? null : NoBackup) : RestoreBackup(path, out backupTime);
        if (backupProblem is null)
        {
            var restored = TryOpen(path, notices);
            if (restored.Store is { } fromBackup)
            {
                DeleteNote(path);
                Log.Warn($"saved store: {path} is unreadable ({problem}); moved it aside to {target} and restored the backup {backup} of {When(backupTime)}");
                notices.Add($"Your saved progress could not be read ({Plain(problem)}). It was moved to {target}, and the progress from the backup of {When(backupTime)} was restored.");
                return fromBackup.WithNotice(notices);
            }
            backupProblem = restored.Problem ?? "it would not open";
            // Only our own copy of the backup goes; the backup itself is moved aside below.
            foreach (string suffix in (string[])["", "-wal", "-shm"]) DeleteIfThere(path + suffix);
        }

        string aboutBackup = backupProblem == NoBackup ? "" : $"; the backup {backup} is unusable too ({backupProblem})";
        bool held = false;
        if (backupProblem != NoBackup && File.Exists(backup))
        {
            if (backupProblem.StartsWith(CannotCopy, StringComparison.Ordinal) || backupProblem.StartsWith(CannotRead, StringComparison.Ordinal))
            {
                held = true;
                aboutBackup += " and is left as it is";
            }
            else aboutBackup += $" and was moved aside to {MoveAside(backup)}";
        }
        Log.Warn($"saved store: {path} is unreadable ({problem}); moved it aside to {target}{aboutBackup}; starting from defaults with a fresh {FileName}");
        notices.Add($"Your saved progress could not be read ({Plain(problem)}). It was moved to {target}; " +
                    (backupProblem == NoBackup ? "there was no backup" : "the backup could not be used either") + ", so the game starts afresh.");

        var fresh = TryOpen(path, notices);
        if (fresh.Store is not { } store)
            throw new SavedStoreException(path, $"cannot create a fresh saved game at {path}: {fresh.Problem}");
        store._backupHeld = held;
        DeleteNote(path);
        return store.WithNotice(notices);
    }

    /// <summary>Why save.db holds nothing (missing, or empty with no log to fill it), or null when it may hold progress.</summary>
    static string? Vacant(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists) return "is missing";
        var log = new FileInfo(path + "-wal");
        return file.Length == 0 && (!log.Exists || log.Length == 0) ? "is empty" : null;
    }

    /// <summary>
    /// save.db.restoring is a copy of the backup on its way into place. With no save beside it
    /// and whole, it goes into place (an older game could leave it as the only good copy);
    /// otherwise it is a leftover and goes, as the backup it came from is still there.
    /// </summary>
    static void AdoptRestoringCopy(string path, List<string> notices)
    {
        string restoring = path + ".restoring";
        if (!File.Exists(restoring)) return;
        if (Vacant(path) is not null && !File.Exists(path + "-wal"))
        {
            byte[] image;
            try { image = File.ReadAllBytes(restoring); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
            if (CheckImage(image) is null)
            {
                DeleteIfThere(path);
                DeleteIfThere(path + "-shm");
                File.Move(restoring, path);
                Step("restoring copy put in place");
                Log.Warn($"saved store: a restore of the backup was interrupted; put its whole copy {restoring} in place of {path}");
                notices.Add("A restore of your saved progress from its backup was interrupted; it has been finished.");
                return;
            }
        }
        DeleteIfThere(restoring);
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
    const string EmptyBackup = "it is empty";
    const string CannotRead = "it could not be read: ";
    const string CannotCopy = "it could not be copied into place: ";

    /// <summary>Null when the bytes are a sound save of a format this game reads, with something in it; else why not.</summary>
    static string? CheckImage(byte[] image)
    {
        string problem = ReadImage((byte[])image.Clone(), connection =>
        {
            string check = string.Join("; ", Rows(connection, "PRAGMA integrity_check").Take(3));
            if (check != "ok") return "integrity check says: " + check;
            return Inspect(connection, out bool fresh, out _) ?? (fresh ? EmptyBackup : "");
        }) ?? "it is not a saved game";
        return problem.Length > 0 ? problem : null;
    }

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return CannotRead + Reason(e); }

        if (CheckImage(image) is { } problem) return problem;

        string temporary = path + ".restoring";
        try
        {
            WriteDurably(temporary, image);
            File.Move(temporary, path, overwrite: false);
            Step("backup copy put in place");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); } catch (IOException) { }
            return CannotCopy + Reason(e);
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
    static string MoveAside(string path) => MoveAside(path, FreeName(path, "corrupt"), ["-wal", "-shm", ""]);

    /// <summary>Moves only the log (and its index) to save.db.foreign-STAMP-wal; returns that name.</summary>
    static string MoveLogAside(string path) => MoveAside(path, FreeName(path, "foreign"), ["-wal", "-shm"]) + "-wal";

    /// <summary>A name of the form PATH.WHY-STAMP that neither a file nor its -wal or -shm uses yet.</summary>
    static string FreeName(string path, string why)
    {
#pragma warning disable RS0030 // a moved-aside file is named by the date a person looks for it by
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string first = $"{path}.{why}-{stamp}";
        string target = first;
        for (int n = 2; Taken(target); n++) target = $"{first}-{n}";
        return target;

        static bool Taken(string name) => File.Exists(name) || File.Exists(name + "-wal") || File.Exists(name + "-shm");
    }

    /// <summary>Moves each of the files that is there and not yet across; returns the target.</summary>
    static string MoveAside(string path, string target, string[] suffixes)
    {
        try
        {
            foreach (string suffix in suffixes)
                if (File.Exists(path + suffix) && !File.Exists(target + suffix))
                {
                    File.Move(path + suffix, target + suffix);
                    Step($"moved {Path.GetFileName(path + suffix)} aside");
                }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStoreException(path,
                $"the saved game {path} has to be set aside but cannot be moved to {target}: {Reason(e)}. Move it away by hand, or choose another --data-dir DIR.", e);
        }
        return target;
    }

    /// <summary>Beside save.db while a recovery is under way: where the bad file goes, and why.</summary>
    const string NoteSuffix = ".recovery";

    static void WriteNote(string path, string target, string problem)
    {
        string note = path + NoteSuffix;
        try
        {
            WriteDurably(note + ".tmp", System.Text.Encoding.UTF8.GetBytes(target + "\n" + problem.ReplaceLineEndings(" ") + "\n"));
            File.Move(note + ".tmp", note, overwrite: true);
            Step("recovery note written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStoreException(path,
                $"the saved game {path} has to be set aside but {note} cannot be written: {Reason(e)}. Free some space, or choose another --data-dir DIR.", e);
        }
    }

    static (string Target, string Problem)? ReadNote(string path)
    {
        string note = path + NoteSuffix;
        if (!File.Exists(note)) return null;
        string[] lines;
        try { lines = File.ReadAllLines(note); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStoreException(path, $"cannot read {note}, left by an interrupted recovery of the saved game: {Reason(e)}.", e);
        }
        // Our note names a sibling of save.db; anything else is not ours to follow.
        if (lines is [var target, var problem, ..] && Path.GetDirectoryName(target) == Path.GetDirectoryName(path)
            && Path.GetFileName(target).StartsWith(FileName + ".corrupt-", StringComparison.Ordinal))
            return (target, problem);
        DeleteNote(path);
        return null;
    }

    static void DeleteNote(string path)
    {
        DeleteIfThere(path + NoteSuffix);
        Step("recovery note deleted");
    }

    static void DeleteIfThere(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStoreException(file, $"cannot remove {file}: {Reason(e)}. Remove it by hand, or choose another --data-dir DIR.", e);
        }
    }
}
