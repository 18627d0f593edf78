using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Stuntway.Engine.Storage;

/// <summary>
/// The player's saved progress: int values under case-sensitive string keys, 0 for a key never
/// written. Reads come from an in-memory mirror; every changed write is committed to
/// <c>save.db</c> before <see cref="Set"/> returns, so a killed process loses no acknowledged value.
/// Main thread only.
/// </summary>
public sealed class SavedStore : IDisposable
{
    public const string FileName = "save.db";

    /// <summary>Stamped in <c>PRAGMA user_version</c>; a file with a higher number is not ours to read.</summary>
    const int FormatVersion = 1;

    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    readonly Dictionary<string, int> _mirror;
    readonly SqliteConnection? _connection;
    readonly SqliteCommand? _upsert;
    readonly SqliteParameter? _keyParameter;
    readonly SqliteParameter? _valueParameter;
    readonly SqliteCommand? _checkpoint;

    // Keys whose last write failed; retried at the next checkpoint so a passing disk hiccup loses nothing.
    readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    bool _disposed;
    bool _memoryOnly;

    /// <summary>Full path of save.db, or null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    SavedStore(string? path, SqliteConnection? connection, Dictionary<string, int> mirror)
    {
        FilePath = path;
        _connection = connection;
        _mirror = mirror;
        if (connection is null) return;

        _upsert = connection.CreateCommand();
        _upsert.CommandText = "INSERT INTO kv(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();

        _checkpoint = connection.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        _checkpoint.Prepare();
    }

    /// <summary>A store that lives only in memory, for tests that do not look at the disk.</summary>
    public static SavedStore InMemory() => new(null, null, new Dictionary<string, int>(StringComparer.Ordinal));

    /// <summary>
    /// Opens or creates <c>&lt;dataDir&gt;/save.db</c>. A damaged or foreign file is moved aside
    /// (with its -wal and -shm), logged, and replaced by a fresh store.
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
            throw new SavedStoreException(dir,
                $"cannot create the data directory {dir} for the saved game: {Reason(e)}. Choose a writable one with --data-dir DIR.", e);
        }

        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path) && File.Exists(path + "-wal"))
        {
            // SQLite would silently delete a log whose database is gone; keep it for whoever wants to look.
            string aside = MoveAside(path);
            Log.Warn($"saved store: found {path}-wal without {path}; moved it aside to {aside}-wal and starting from defaults");
        }

        var opened = TryOpen(path, out string? problem);
        if (opened is not null) return opened;

        string target = MoveAside(path);
        Log.Warn($"saved store: {path} is unreadable ({problem}); moved it aside to {target} and starting from defaults with a fresh {FileName}");

        return TryOpen(path, out problem)
            ?? throw new SavedStoreException(path, $"cannot create a fresh saved game at {path}: {problem}");
    }

    /// <summary>The stored value, or 0 when <paramref name="key"/> was never written. No disk access.</summary>
    public int Get(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _mirror.TryGetValue(key, out int value) ? value : 0;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/>, committed before returning; an unchanged value costs nothing.</summary>
    public void Set(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ObjectDisposedException.ThrowIf(_disposed, this);
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(_mirror, key, out bool existed);
        if (existed && slot == value) return;
        slot = value;
        if (_upsert is not null && !_memoryOnly) Write(key, value);
    }

    /// <summary>
    /// From now on changes stay in memory and the file keeps what it holds: a screen tour may
    /// raise progress for its pictures, and a tour that is killed must not leave it raised.
    /// </summary>
    public void KeepChangesInMemory()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_memoryOnly || _connection is null) return;
        _memoryOnly = true;
        Log.Info($"saved store: changes from now on are kept in memory; {FilePath} stays as it is");
    }

    /// <summary>
    /// Folds the write-ahead log into save.db and empties it. Costs milliseconds, so the engine
    /// calls it where a pause is hidden anyway: at every scene load and at quit.
    /// </summary>
    public void Checkpoint()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_checkpoint is null) return;
        RetryUnsaved();
        try
        {
            using var reader = _checkpoint.ExecuteReader();
            if (reader.Read() && reader.GetInt32(0) != 0)
                Log.Warn($"saved store: checkpoint of {FilePath} could not finish because the file is busy; it is retried at the next one");
        }
        catch (SqliteException e)
        {
            Log.Error($"saved store: checkpoint of {FilePath} failed: {Reason(e)}");
        }
    }

    /// <summary>Checkpoints and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Checkpoint();
        _disposed = true;
        _upsert?.Dispose();
        _checkpoint?.Dispose();
        _connection?.Dispose();
    }

    void Write(string key, int value)
    {
        _keyParameter!.Value = key;
        _valueParameter!.Value = value;
        try
        {
            _upsert!.ExecuteNonQuery();
            _unsaved.Remove(key);
        }
        catch (SqliteException e)
        {
            // Throwing into a scene script would end the session; the value stays in the mirror and is retried.
            if (_unsaved.Count == 0)
                Log.Error($"saved store: cannot write \"{key}\" to {FilePath}: {Reason(e)}; kept in memory and retried at the next scene load");
            _unsaved.Add(key);
        }
    }

    void RetryUnsaved()
    {
        if (_unsaved.Count == 0) return;
        foreach (string key in _unsaved.ToArray())
        {
            _keyParameter!.Value = key;
            _valueParameter!.Value = _mirror[key];
            try
            {
                _upsert!.ExecuteNonQuery();
                _unsaved.Remove(key);
            }
            catch (SqliteException)
            {
                return;
            }
        }
        Log.Info($"saved store: writes to {FilePath} work again; every pending value is saved");
    }

    /// <summary>Null with <paramref name="problem"/> set when the file is damaged or not ours; throws when it cannot be opened at all.</summary>
    static SavedStore? TryOpen(string path, out string? problem)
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

            problem = Inspect(connection, out bool fresh);
            var mirror = new Dictionary<string, int>(StringComparer.Ordinal);
            if (problem is null && !fresh) problem = Load(connection, mirror);
            if (problem is not null)
            {
                connection.Dispose();
                return null;
            }

            string mode = Scalar(connection, "PRAGMA journal_mode=WAL")?.ToString() ?? "";
            if (!mode.Equals("wal", StringComparison.OrdinalIgnoreCase))
                Log.Warn($"saved store: {path} could not use a write-ahead log (journal mode {mode}); writes will be slower");
            Execute(connection, "PRAGMA synchronous=NORMAL; PRAGMA wal_autocheckpoint=0;");
            if (fresh)
                Execute(connection,
                    "BEGIN; CREATE TABLE kv(key TEXT PRIMARY KEY, value INTEGER NOT NULL); " +
                    $"PRAGMA user_version={FormatVersion}; COMMIT;");

            raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, 0, out _);
            return new SavedStore(path, connection, mirror);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            connection.Dispose();
            problem = Reason(e);
            return null;
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw new SavedStoreException(path,
                $"cannot open the saved game {path}: {Reason(e)}. Check that {Path.GetDirectoryName(path)} is writable and has free space, or choose another with --data-dir DIR.", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Read-only look at an existing file: integrity, format stamp and table shape.</summary>
    static string? Inspect(SqliteConnection connection, out bool fresh)
    {
        fresh = false;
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
        return null;
    }

    static string? Load(SqliteConnection connection, Dictionary<string, int> mirror)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, value, typeof(key), typeof(value) FROM kv";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            if (reader.GetString(2) != "text" || reader.GetString(3) != "integer")
                return $"a row holds a {reader.GetString(2)} key or a {reader.GetString(3)} value";
            long value = reader.GetInt64(1);
            if (value is < int.MinValue or > int.MaxValue)
                return $"key \"{reader.GetString(0)}\" holds {value}, outside the 32-bit range";
            mirror[reader.GetString(0)] = (int)value;
        }
        return null;
    }

    static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string first = $"{path}.corrupt-{stamp}";
        string target = first;
        for (int n = 2; Taken(target); n++) target = $"{first}-{n}";
        try
        {
            foreach (string suffix in (string[])["", "-wal", "-shm"])
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new SavedStoreException(path,
                $"the saved game {path} is damaged and cannot be moved aside to {target}: {Reason(e)}. Move it away by hand, or choose another --data-dir DIR.", e);
        }
        return target;

        static bool Taken(string name) => File.Exists(name) || File.Exists(name + "-wal") || File.Exists(name + "-shm");
    }

    static string Reason(Exception e) => e.Message.TrimEnd('.', ' ');

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
