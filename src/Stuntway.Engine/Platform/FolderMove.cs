namespace Stuntway.Engine;

/// <summary>
/// Moves files from the old all-in-one data directory to their own folders, once, at start, holding
/// the instance lock. Nothing is ever lost: a file is copied through a temporary name and a rename and
/// its old copy removed only after that, so a move cut short leaves the old file, or both copies the
/// same (the next start then removes the old one). Where both places hold different files, the sound
/// one wins (then the newer one, then the one already at the new place) and the other is kept beside
/// it as NAME.kept-STAMP.
/// </summary>
public static class FolderMove
{
    /// <summary>
    /// Moves each of <paramref name="names"/> from <paramref name="fromDir"/> to <paramref name="toDir"/>;
    /// <paramref name="sound"/> tells a readable file from a damaged one (null: every file is). Returns a
    /// line for the log for each file moved or kept aside; a file that cannot be moved stays where it
    /// was and says why.
    /// </summary>
    public static List<string> Move(string fromDir, string toDir, IEnumerable<string> names, Func<string, bool>? sound = null)
    {
        var told = new List<string>();
        if (Path.GetFullPath(fromDir) == Path.GetFullPath(toDir)) return told;
        foreach (var name in names)
        {
            string from = Path.Combine(fromDir, name), to = Path.Combine(toDir, name);
            if (!File.Exists(from)) continue;
            try
            {
                if (Directory.Exists(to))
                {
                    told.Add($"warning: {from} stays where it is: {to} is a folder");
                    continue;
                }
                if (!File.Exists(to))
                {
                    Copy(from, to);
                    File.Delete(from);
                    told.Add($"moved {from} to {to}");
                    continue;
                }
                if (SameBytes(from, to))
                {
                    // What a move cut short between the copy and the removal leaves.
                    File.Delete(from);
                    told.Add($"moved {from} to {to} (its copy was already there)");
                    continue;
                }
                bool oldWins = OldWins(from, to, sound);
                string kept = KeptName(to);
                if (oldWins)
                {
                    File.Move(to, kept);
                    Copy(from, to);
                }
                else Copy(from, kept);
                File.Delete(from);
                told.Add(oldWins
                    ? $"moved {from} to {to}; the different {Path.GetFileName(to)} that was there is kept as {kept}"
                    : $"kept {to}, which was already there; the different {from} is kept as {kept}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                told.Add($"warning: could not move {from} to {toDir} ({e.Message.TrimEnd('.')}); it stays where it is");
            }
        }
        return told;
    }

    static bool OldWins(string from, string to, Func<string, bool>? sound)
    {
        if (sound != null)
        {
            bool a = sound(from), b = sound(to);
            if (a != b) return a;
        }
        return File.GetLastWriteTimeUtc(from) > File.GetLastWriteTimeUtc(to);
    }

    /// <summary>Copies through NAME.tmp (which a start removes while the source is still there) and keeps the time it was last written.</summary>
    static void Copy(string from, string to)
    {
        string tmp = to + ".tmp";
        File.Copy(from, tmp, overwrite: true);
        using (var f = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite)) f.Flush(flushToDisk: true);
        File.SetLastWriteTimeUtc(tmp, File.GetLastWriteTimeUtc(from));
        File.Move(tmp, to, overwrite: false);
    }

    static bool SameBytes(string a, string b)
    {
        var fa = new FileInfo(a);
        var fb = new FileInfo(b);
        if (fa.Length != fb.Length) return false;
        return File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));
    }

    static string KeptName(string path)
    {
#pragma warning disable RS0030 // a kept file is named by the time a person reads it by
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
#pragma warning restore RS0030
        string kept = $"{path}.kept-{stamp}";
        for (int n = 2; File.Exists(kept) || Directory.Exists(kept); n++) kept = $"{path}.kept-{stamp}-{n}";
        return kept;
    }
}
