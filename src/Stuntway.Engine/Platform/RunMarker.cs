namespace Stuntway.Engine;

/// <summary>
/// Tells a start after an unexpected stop from a start after a clean one. <c>stuntway.running</c>
/// is written in the data directory as a run begins and deleted only when it ends cleanly, so a
/// run that was killed, lost its power or stopped on an internal error leaves it behind; the next
/// start finds it and keeps a note for the player, who started the game from the desktop and never
/// saw what went to the standard error.
/// </summary>
public static class RunMarker
{
    public const string FileName = "stuntway.running";

    static string? _notice;

    /// <summary>Marks this run as under way; true when the last run on this data directory did not end cleanly. The log is in <paramref name="logDir"/> (default: the data directory).</summary>
    public static bool Begin(string dataDir, string? logDir = null)
    {
        string path = Path.Combine(dataDir, FileName);
        bool unclean = File.Exists(path);
        _notice = unclean
            ? $"Stuntway stopped unexpectedly the last time it ran. What happened is in the log: {Path.GetFullPath(Path.Combine(logDir ?? dataDir, Log.FileName))}"
            : null;
        // The process id is for a person looking at the file; being there is what counts.
        try { File.WriteAllText(path, $"{Environment.ProcessId}\n"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"could not write {path}: {e.Message}"); }
        return unclean;
    }

    /// <summary>The run ended cleanly: the next start shows no notice.</summary>
    public static void End(string dataDir)
    {
        try { File.Delete(Path.Combine(dataDir, FileName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warn($"could not remove {FileName}: {e.Message}"); }
    }

    /// <summary>The note for the player after an unexpected stop, once; null after a clean one.</summary>
    public static string? TakeNotice()
    {
        var n = _notice;
        _notice = null;
        return n;
    }
}
