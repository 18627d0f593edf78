namespace Stuntway.Engine;

/// <summary>
/// The game's three places: the data folder (saves, ghosts, screenshots), the settings' folder and
/// the log's. By default each is its own XDG folder; a data directory given on the command line holds
/// all three, so a test or a suite run stays in one place of its own and never touches the player's settings.
/// </summary>
public sealed record GameFolders(string Data, string Config, string State)
{
    public static GameFolders AllIn(string dir) => new(dir, dir, dir);

    /// <summary>True when the settings or the log live somewhere else than the data.</summary>
    public bool Split => Config != Data || State != Data;
}

/// <summary>Where the player's files live: --data-dir, else $XDG_DATA_HOME/stuntway, else ~/.local/share/stuntway.</summary>
public static class DataDirectory
{
    /// <summary>
    /// The data directory as <see cref="Resolve"/> finds it, with the settings in $XDG_CONFIG_HOME/stuntway
    /// (~/.config/stuntway) and the log in $XDG_STATE_HOME/stuntway (~/.local/state/stuntway) unless
    /// <paramref name="given"/> names one directory for everything.
    /// </summary>
    public static GameFolders? ResolveFolders(string? given, out string? problem)
    {
        var data = Resolve(given, out problem);
        if (data == null) return null;
        return given != null ? GameFolders.AllIn(data) : DefaultFolders(data, Environment.GetEnvironmentVariable, UserDatabaseHome);
    }

    /// <summary>The XDG folders beside a default data directory; one that cannot be told (no home) stays in the data directory.</summary>
    public static GameFolders DefaultFolders(string data, Func<string, string?> environment, Func<string?> userDatabaseHome)
    {
        string? home = null;
        var h = environment("HOME");
        if (string.IsNullOrEmpty(h)) h = userDatabaseHome();
        if (!string.IsNullOrEmpty(h) && Path.IsPathRooted(h) && Directory.Exists(h)) home = h;
        return new GameFolders(data, Place("XDG_CONFIG_HOME", ".config"), Place("XDG_STATE_HOME", Path.Combine(".local", "state")));

        string Place(string variable, string underHome)
        {
            var xdg = environment(variable);
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "stuntway");
            return home != null ? Path.Combine(home, underHome, "stuntway") : data;
        }
    }

    /// <summary>
    /// The full path of the data directory: <paramref name="given"/> (from --data-dir) or the
    /// default. Null with <paramref name="problem"/> set when there is no default to be had.
    /// </summary>
    public static string? Resolve(string? given, out string? problem)
    {
        problem = null;
        if (given != null) return Path.GetFullPath(given);
        return Default(Environment.GetEnvironmentVariable, UserDatabaseHome, out problem);
    }

    /// <summary>
    /// Never a relative path: a home that is missing would put the save under whatever directory
    /// the game happens to be started from, and the progress would seem lost from anywhere else.
    /// </summary>
    public static string? Default(Func<string, string?> environment, Func<string?> userDatabaseHome, out string? problem)
    {
        problem = null;
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "stuntway");

        var home = environment("HOME");
        string? wrong;
        if (!string.IsNullOrEmpty(home)) wrong = Unusable("HOME is", home);
        else
        {
            home = userDatabaseHome();
            wrong = string.IsNullOrEmpty(home)
                ? "HOME is not set and the user database names no home directory for this user"
                : Unusable("HOME is not set and the home directory in the user database is", home);
        }
        if (wrong == null) return Path.Combine(home!, ".local", "share", "stuntway");

        problem = $"stuntway: cannot tell where to keep the saved game: {wrong}, and XDG_DATA_HOME is not set. " +
                  "Choose the directory with --data-dir DIR.";
        return null;

        static string? Unusable(string what, string dir) =>
            !Path.IsPathRooted(dir) ? $"{what} {dir}, a relative path"
            : File.Exists(dir) ? $"{what} {dir}, which is a file"
            : !Directory.Exists(dir) ? $"{what} {dir}, which does not exist"
            : null;
    }

    // With HOME unset the runtime asks the user database.
    static string? UserDatabaseHome() => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);

    /// <summary>
    /// Creates the directory if needed and proves it is writable. Returns null on success,
    /// otherwise a message for the player that names the directory and what is wrong with it.
    /// </summary>
    public static string? Prepare(string dir)
    {
        const string Choose = "Choose another with --data-dir DIR.";
        if (File.Exists(dir)) return $"stuntway: the data directory {dir} is a file, not a directory. Move the file away, or {Lower(Choose)}";
        if (BlockingFile(dir) is { } file)
            return $"stuntway: the data directory {dir} cannot be created because {file} is a file, not a directory. {Choose}";
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"stuntway: cannot create the data directory {dir} ({e.Message.TrimEnd('.')}). {Choose}";
        }
        try
        {
            var probe = Path.Combine(dir, ".write-test");
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"stuntway: the data directory {dir} is not writable (permission denied). Make it writable, or {Lower(Choose)}";
        }
        catch (IOException e)
        {
            return $"stuntway: cannot write in the data directory {dir} ({e.Message.TrimEnd('.')}). {Choose}";
        }

        static string Lower(string s) => char.ToLowerInvariant(s[0]) + s[1..];
    }

    /// <summary>
    /// Removes the *.tmp files a killed run left in the directory and in the named folders in it:
    /// every file is written through a temporary name and a rename, so a .tmp is never the only
    /// copy of anything. Call it holding the instance lock, so no running copy is mid-write.
    /// Returns how many went.
    /// </summary>
    public static int RemoveTemporaries(string dir, IEnumerable<string> folders)
    {
        int removed = 0;
        foreach (string place in folders.Select(f => Path.Combine(dir, f)).Prepend(dir))
        {
            string[] files;
            try { files = Directory.GetFiles(place, "*.tmp"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (string file in files)
            {
                try
                {
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warn($"cannot remove {file}, left by an earlier run: {e.Message.TrimEnd('.')}");
                }
            }
        }
        if (removed > 0) Log.Info($"removed {removed} temporary file{(removed == 1 ? "" : "s")} left in {dir} by an earlier run that was stopped mid-write");
        return removed;
    }

    /// <summary>The nearest existing ancestor of <paramref name="dir"/> when it is a file.</summary>
    static string? BlockingFile(string dir)
    {
        for (var d = Path.GetDirectoryName(Path.GetFullPath(dir)); !string.IsNullOrEmpty(d); d = Path.GetDirectoryName(d))
        {
            if (Directory.Exists(d)) return null;
            if (File.Exists(d)) return d;
        }
        return null;
    }
}
