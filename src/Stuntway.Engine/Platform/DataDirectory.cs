namespace Stuntway.Engine;

/// <summary>Where the player's files live: --data-dir, else $XDG_DATA_HOME/stuntway, else ~/.local/share/stuntway.</summary>
public static class DataDirectory
{
    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "stuntway");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "stuntway");
    }

    /// <summary>
    /// Creates the directory if needed and proves it is writable. Returns null on success,
    /// otherwise a message for the player that names the directory.
    /// </summary>
    public static string? Prepare(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"stuntway: the data directory {dir} is not writable ({e.Message}). Choose another with --data-dir DIR.";
        }
    }
}
