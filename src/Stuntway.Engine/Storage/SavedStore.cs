using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Stuntway.Engine.Storage;

/// <summary>
/// The player's saved progress: int values under case-sensitive string keys, 0 for a key never
/// written. Reads come from an in-memory mirror; every changed write is committed to
/// <c>save.db</c> before <see cref="Set"/> returns, so a killed process loses no acknowledged value.
/// Every clean checkpoint also copies the file to <c>save.db.bak</c>, which replaces a save that
/// has to be set aside. Main thread only.
/// </summary>
public sealed partial class SavedStore : IDisposable
{
    public const string FileName = "save.db";

    /// <summary>Beside save.db: a copy of it as of the last clean checkpoint.</summary>
    public const string BackupSuffix = ".bak";

    const int SqliteFull = 13;

    /// <summary>Stamped in <c>PRAGMA user_version</c>; a file with a higher number is not ours to read.</summary>
    const int FormatVersion = 1;

    readonly Dictionary<string, int> _mirror;
    readonly SqliteConnection? _connection;
    readonly SqliteCommand? _upsert;
    readonly SqliteParameter? _keyParameter;
    readonly SqliteParameter? _valueParameter;
    readonly SqliteCommand? _stampedUpsert;
    readonly SqliteParameter? _stampedKeyParameter;
    readonly SqliteParameter? _stampedValueParameter;
    readonly SqliteCommand? _checkpoint;

    // Keys whose last write failed; retried at the next checkpoint so a passing disk hiccup loses nothing.
    readonly HashSet<string> _unsaved = new(StringComparer.Ordinal);
    bool _disposed;
    bool _memoryOnly;

    // The first commit into an empty log also raises the file's generation (see ForeignLog).
    bool _stampDue = true;
    bool _backupDue = true;
    bool _backupFailed;
    bool _backupHeld;
    string? _startupNotice;

    /// <summary>Full path of save.db, or null for <see cref="InMemory"/>.</summary>
    public string? FilePath { get; }

    SavedStore(string? path, SqliteConnection? connection, Dictionary<string, int> mirror)
    {
        FilePath = path;
        _connection = connection;
        _mirror = mirror;
        if (connection is null) return;

        const string Upsert = "INSERT INTO kv(key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value";
        _upsert = connection.CreateCommand();
        _upsert.CommandText = Upsert;
        _keyParameter = _upsert.Parameters.Add("$key", SqliteType.Text);
        _valueParameter = _upsert.Parameters.Add("$value", SqliteType.Integer);
        _upsert.Prepare();

        _stampedUpsert = connection.CreateCommand();
        _stampedUpsert.CommandText = $"BEGIN; UPDATE {IdentityTable} SET generation = generation + 1; {Upsert}; COMMIT;";
        _stampedKeyParameter = _stampedUpsert.Parameters.Add("$key", SqliteType.Text);
        _stampedValueParameter = _stampedUpsert.Parameters.Add("$value", SqliteType.Integer);

        _checkpoint = connection.CreateCommand();
        _checkpoint.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
        _checkpoint.Prepare();
    }

    /// <summary>A store that lives only in memory, for tests that do not look at the disk.</summary>
    public static SavedStore InMemory() => new(null, null, new Dictionary<string, int>(StringComparer.Ordinal));

    /// <summary>Full path of the backup beside save.db, or null for <see cref="InMemory"/>.</summary>
    public string? BackupPath => FilePath is null ? null : FilePath + BackupSuffix;

    /// <summary>
    /// What the player should be told about the save as it was found at start (set aside,
    /// restored from the backup, a value dropped, a stray log moved away), or null. Returned once.
    /// </summary>
    public string? TakeStartupNotice()
    {
        string? notice = _startupNotice;
        _startupNotice = null;
        return notice;
    }

    /// <summary>
    /// Why the latest changes are not on disk (the disk is full, say), or null when every value
    /// is saved. They are kept in memory meanwhile and written by the next write, checkpoint or
    /// <see cref="RetryUnsaved"/> that finds room.
    /// </summary>
    public string? SaveProblem { get; private set; }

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
    /// Folds the write-ahead log into save.db, empties it and, when anything changed, refreshes
    /// save.db.bak. Costs milliseconds, so the engine calls it where a pause is hidden anyway: at
    /// every scene load and at quit.
    /// </summary>
    public void Checkpoint()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_checkpoint is null) return;
        RetryUnsaved();
        bool complete = false;
        try
        {
            using var reader = _checkpoint.ExecuteReader();
            complete = reader.Read() && reader.GetInt32(0) == 0;
            if (!complete)
                Log.Warn($"saved store: checkpoint of {FilePath} could not finish because the file is busy; it is retried at the next one");
        }
        catch (SqliteException e)
        {
            Log.Error($"saved store: checkpoint of {FilePath} failed: {Reason(e)}");
        }
        if (!complete) return;
        _stampDue = true;
        // An emptied log gives its room back: the best moment for what a full disk held back.
        RetryUnsaved();
        // Only a file that holds every value is a good save to keep.
        if (_backupDue && _unsaved.Count == 0) WriteBackup();
    }

    /// <summary>Checkpoints and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        Checkpoint();
        if (_unsaved.Count > 0)
            Log.Error($"saved store: {_unsaved.Count} changed value(s) could not be written to {FilePath} before quitting ({SaveProblem}): {string.Join(", ", _unsaved.Order(StringComparer.Ordinal).Take(5))}");
        _disposed = true;
        _upsert?.Dispose();
        _stampedUpsert?.Dispose();
        _checkpoint?.Dispose();
        _connection?.Dispose();
    }

    void Write(string key, int value)
    {
        try
        {
            Commit(key, value);
            _unsaved.Remove(key);
        }
        catch (SqliteException e)
        {
            // Throwing into a scene script would end the session; the value stays in the mirror and is retried.
            if (_unsaved.Count == 0)
                Log.Error($"saved store: cannot write \"{key}\" to {FilePath}: {Reason(e)}; kept in memory and retried at the next write, checkpoint and scene load");
            _unsaved.Add(key);
            SaveProblem = Problem(e);
            return;
        }
        RetryUnsaved();
    }

    /// <summary>The player's words for a failed write.</summary>
    string Problem(SqliteException e) => e.SqliteErrorCode == SqliteFull
        ? $"the disk that holds {Path.GetDirectoryName(FilePath)} is full"
        : Plain(Reason(e));

    void Commit(string key, int value)
    {
        _backupDue = true;
        if (!_stampDue)
        {
            _keyParameter!.Value = key;
            _valueParameter!.Value = value;
            _upsert!.ExecuteNonQuery();
            return;
        }
        _stampedKeyParameter!.Value = key;
        _stampedValueParameter!.Value = value;
        try
        {
            _stampedUpsert!.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // A statement failed between BEGIN and COMMIT; leave no transaction open behind it.
            if (!_connection!.Handle!.IsInvalid && SQLitePCL.raw.sqlite3_get_autocommit(_connection.Handle) == 0)
                Execute(_connection, "ROLLBACK");
            throw;
        }
        _stampDue = false;
    }

    /// <summary>Writes the values a failed write left in memory, if any; cheap when there are none.</summary>
    public void RetryUnsaved()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_unsaved.Count == 0 || _memoryOnly) return;
        foreach (string key in _unsaved.ToArray())
        {
            try
            {
                Commit(key, _mirror[key]);
                _unsaved.Remove(key);
            }
            catch (SqliteException e)
            {
                SaveProblem = Problem(e);
                return;
            }
        }
        SaveProblem = null;
        Log.Info($"saved store: writes to {FilePath} work again; every pending value is saved");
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
