namespace Stuntway.Engine.Storage;

public sealed partial class SavedStore
{
    /// <summary>
    /// Copies save.db, just checkpointed and so complete on its own, to save.db.bak through a
    /// temporary name: a kill at any moment leaves either the old backup or the new one whole.
    /// </summary>
    void WriteBackup()
    {
        string backup = BackupPath!;
        string temporary = backup + ".tmp";
        try
        {
            WriteDurably(temporary, File.ReadAllBytes(FilePath!));
            File.Move(temporary, backup, overwrite: true);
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
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }
}
