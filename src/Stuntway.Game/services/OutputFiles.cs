namespace Stuntway.Game.Services;

/// <summary>
/// Files the command line asks for (--record, --screenshot): checked before the run, so a bad path
/// costs nothing, and kept in the data directory if the asked place still fails at the end.
/// </summary>
public static class OutputFiles
{
    /// <summary>Where a recording that could not go where asked is kept, in the data directory.</summary>
    public const string RecordingsFolder = "recordings";

    /// <summary>Whether <paramref name="path"/> can be written, checked without creating or changing anything. Returns one line naming the path, or null.</summary>
    public static string? Check(string option, string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"cannot write {option} {path}: {e.Message}";
        }
        if (Directory.Exists(full)) return $"cannot write {option} {path}: it is a directory; give a file name";
        // Folders that do not exist yet are made at the end, so the nearest existing one must take new files.
        var dir = Path.GetDirectoryName(full);
        while (dir != null && !Directory.Exists(dir))
        {
            if (File.Exists(dir)) return $"cannot write {option} {path}: {dir} is a file, not a folder";
            dir = Path.GetDirectoryName(dir);
        }
        if (dir == null) return $"cannot write {option} {path}: no folder of it exists";
        var probe = Path.Combine(dir, $".stuntway-write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            if (File.Exists(full)) using (new FileStream(full, FileMode.Open, FileAccess.Write)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"cannot write {option} {path}: {e.Message}";
        }
        return null;
    }

    /// <summary>
    /// Writes <paramref name="data"/> to <paramref name="path"/> through a temporary name. If that fails,
    /// keeps it as DATADIR/<paramref name="keepFolder"/>/NAME. Returns null when written where asked, else one line saying what happened.
    /// </summary>
    public static string? Write(string path, byte[] data, string what, string dataDir, string keepFolder)
    {
        var full = Path.GetFullPath(path);
        if (TryWrite(full, data) is not { } error) return null;
        var name = Path.GetFileName(full);
        if (name.Length == 0) name = what.Replace(' ', '-');
        var kept = Path.Combine(dataDir, keepFolder, name);
        for (int n = 2; File.Exists(kept) && n < 1000; n++)
            kept = Path.Combine(dataDir, keepFolder, $"{Path.GetFileNameWithoutExtension(name)}-{n}{Path.GetExtension(name)}");
        return TryWrite(kept, data) is { } second
            ? $"could not write {what} to {full} ({error}) nor keep it as {kept} ({second}); it is lost"
            : $"could not write {what} to {full} ({error}); kept it as {kept}";
    }

    /// <summary>
    /// Writes through a temporary name and a rename, so a crash never leaves half a file; null when
    /// written, else why not. <paramref name="flushToDisk"/> false spares the frame a disk flush where a
    /// file torn by a power cut does no harm.
    /// </summary>
    internal static string? TryWrite(string full, byte[] data, bool flushToDisk = true)
    {
        var tmp = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                f.Write(data);
                if (flushToDisk) f.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return e.Message;
        }
    }
}
