namespace Stuntway.Engine.Storage;

public sealed partial class SavedStore
{
    /// <summary>
    /// Copies save.db, just checkpointed and so complete on its own, to save.db.bak through a
    /// temporary name: a kill at any moment leaves either the old backup or the new one whole.
    /// </summary>
    void WriteBackup()
    {
        // A save that began empty beside a backup it could not restore must never replace it.
        if (_backupHeld) return;
        string backup = BackupPath!;
        string temporary = backup + ".tmp";
        try
        {
            WriteDurably(temporary, File.ReadAllBytes(FilePath!));
            File.Move(temporary, backup, overwrite: true);
            Step("backup written");
            _backupDue = false;
            if (_backupFailed) Log.Info($"saved store: the backup {backup} is written again");
            _backupFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The save itself is whole; only the spare copy is missing, so once is enough to say.
            if (!_backupFailed) Log.Warn($"saved store: cannot write the backup {backup}: {Reason(e)}; the save itself is fine, and the backup is retried at the next scene load");
            _backupFailed = true;
            try { File.Delete(temporary); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes the bytes and waits until the disk has them, so a rename after it never exposes a half file.</summary>
    static void WriteDurably(string path, byte[] bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(bytes.AsSpan(0, bytes.Length / 2));
        file.Flush(flushToDisk: false);
        Step($"half of {Path.GetFileName(path)} written");
        file.Write(bytes.AsSpan(bytes.Length / 2));
        file.Flush(flushToDisk: true);
        Step($"{Path.GetFileName(path)} written");
    }

    /// <summary>
    /// The crash test's kill points: with STUNTWAY_STORE_KILL_AT=N set, each step of a file
    /// operation is logged and the N-th kills the process on the spot, as a power cut or a
    /// SIGKILL would. Unset, it costs one comparison.
    /// </summary>
    static void Step(string what)
    {
        if (KillAt is not int at) return;
        int n = Interlocked.Increment(ref _steps);
        Log.Info($"saved store: crash-test step {n}: {what}");
        if (n == at)
        {
            Log.CloseFile();
            System.Diagnostics.Process.GetCurrentProcess().Kill();
        }
    }

    static readonly int? KillAt =
        int.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_STORE_KILL_AT"), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int at) ? at : null;

    static int _steps;
}
