using System.Globalization;
using System.Reflection;
using System.Text;
using Stuntway.Engine;
using Stuntway.Vehicles;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Services;

/// <summary>
/// The input recordings of kept runs, and exported runs. Beside every kept ghost ("M-L.ghost",
/// "M-L.par.ghost", "M-L.last.ghost") lies the input its car drove with at every physics step from
/// the level's load ("M-L.replay", "M-L.par.replay", "M-L.last.replay"), so the run can be simulated
/// again (`--replay FILE`), ending on the state hash it ended on. "EXPORT" in the theatre writes one
/// file with both, the input and the poses, into DATA/replays/; a file dropped there is listed by the
/// theatre. A replay carries the game version, the physics fingerprint and the level's course
/// fingerprint it was recorded with; one that differs in any of them is refused, never played wrong.
/// </summary>
public static class RunReplays
{
    /// <summary>Exported and imported runs, under the data directory.</summary>
    public const string Folder = "replays";

    /// <summary>The game's version without its build suffix ("1.0.0").</summary>
    public static string GameVersion { get; } =
        (typeof(RunReplays).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(RunReplays).Assembly.GetName().Version?.ToString() ?? "0").Split('+')[0];

    /// <summary>The input recording kept beside the ghost of <paramref name="kind"/>.</summary>
    public static string PathFor(string dataDir, int mode, int level, GhostKind kind) =>
        Path.ChangeExtension(Ghosts.PathFor(dataDir, mode, level, kind), ".replay");

    static readonly System.Text.Json.JsonSerializerOptions CourseJson = new() { IncludeFields = true };

    /// <summary>A hash of everything the level's data says (pieces, hazards, checkpoints, set pieces, rivals); null for no such level.</summary>
    public static ulong? CourseFingerprint(int mode, int level)
    {
        if (!LevelCatalog.IsLoaded || LevelCatalog.Current.Level(mode, level) is not { } data) return null;
        var bytes = Encoding.UTF8.GetBytes(System.Text.Json.JsonSerializer.Serialize(data, CourseJson));
        ulong h = 14695981039346656037UL;
        foreach (var b in bytes) h = (h ^ b) * 1099511628211UL;
        return h;
    }

    /// <summary>A recording of an attempt at a level, its header filled in; the steps are added as it drives.</summary>
    public static ReplayFile NewRecording(string scene, int mode, int level, int car, int start, int seed) => new()
    {
        GameVersion = GameVersion, Physics = PhysicsFingerprint.Current, Scene = scene, LevelMode = mode, LevelNumber = level,
        Course = CourseFingerprint(mode, level), Start = start, Seed = seed, Car = car, Stability = 1,
    };

    /// <summary>Why <paramref name="file"/> cannot be replayed here (one line), or null when it can.</summary>
    public static string? Refusal(ReplayFile file)
    {
        if (file.Format < 2 || file.GameVersion == null || file.Physics == null)
            return "it was recorded before replays carried the game version and physics fingerprint; record it again";
        if (file.GameVersion != GameVersion) return $"it was recorded by version {file.GameVersion} of the game, and this is {GameVersion}";
        if (file.Physics != PhysicsFingerprint.Current)
            return string.Create(CultureInfo.InvariantCulture, $"it was recorded under other physics (fingerprint {file.Physics:X16}, now {PhysicsFingerprint.Current:X16})");
        if (file.LevelMode == 0) return null;
        var entry = ModeCatalogue.ForMode(file.LevelMode);
        if (entry == null || file.LevelMode == LevelCatalog.TrafficMode || CourseFingerprint(file.LevelMode, file.LevelNumber) is not { } course)
            return $"there is no level {file.LevelMode}:{file.LevelNumber} to replay it on";
        if (entry.SceneName != file.Scene) return $"level {file.LevelMode}:{file.LevelNumber} is not played in scene '{file.Scene}'";
        if (file.Course != course) return $"level {file.LevelMode}:{file.LevelNumber} has changed since it was recorded";
        return null;
    }

    /// <summary>Writes <paramref name="file"/> through a temporary file; false (logged) when it cannot.</summary>
    public static bool Save(ReplayFile file, string path)
    {
        if (OutputFiles.TryWrite(Path.GetFullPath(path), Encoding.UTF8.GetBytes(file.ToText()), flushToDisk: false) is not { } error) return true;
        Log.Warn($"replay: cannot save {path}: {error}");
        return false;
    }

    /// <summary>The kept input of the ghost of <paramref name="kind"/>, or null (with a log line when it cannot be read or played).</summary>
    public static ReplayFile? LoadKept(string dataDir, int mode, int level, GhostKind kind)
    {
        var path = PathFor(dataDir, mode, level, kind);
        if (!File.Exists(path)) return null;
        return TryLoad(path, out var file, out var why) ? file : null;
    }

    /// <summary>Reads a replay and checks it can be played here; <paramref name="why"/> says why not.</summary>
    public static bool TryLoad(string path, out ReplayFile? file, out string? why)
    {
        file = null;
        why = null;
        try { file = ReplayFile.Load(path); }
        catch (InvalidDataException e) { why = e.Message.ReplaceLineEndings(" "); }
        catch (Exception e) when (e is not OutOfMemoryException) { why = $"{path}: {e.Message.ReplaceLineEndings(" ")}"; }
        if (file == null)
        {
            why ??= $"{path}: cannot be read";
            Log.Warn($"replay: refused {why}");
            return false;
        }
        why = Refusal(file) is { } refusal ? $"{path}: {refusal}" : null;
        if (why != null)
        {
            Log.Warn($"replay: refused {why}");
            file = null;
            return false;
        }
        return true;
    }

    /// <summary>
    /// One file of a kept run to share: its input and its poses (see <see cref="ReplayFile.Poses"/>),
    /// in DATA/replays/, named after the level, the run and its time. Returns the path, or null (logged).
    /// </summary>
    public static string? Export(string dataDir, ReplayFile input, GhostFile poses, string what)
    {
        input.Poses = Convert.ToBase64String(poses.ToBytes());
        var name = string.Create(CultureInfo.InvariantCulture, $"{input.LevelMode}-{input.LevelNumber}-{what}-{(int)MathF.Round(poses.Seconds * 100f)}.replay");
        var path = Path.Combine(dataDir, Folder, name);
        bool saved = Save(input, path);
        input.Poses = null;
        if (!saved) return null;
        Log.Info($"replay: exported the {what} run of {input.LevelMode}:{input.LevelNumber} to {path}");
        return path;
    }

    /// <summary>The runs of <paramref name="mode"/>:<paramref name="level"/> in DATA/replays/ that can be watched, newest first; the others are logged once each and skipped.</summary>
    public static List<(string Path, ReplayFile Input, GhostFile Poses)> Imported(string dataDir, int mode, int level)
    {
        var found = new List<(string, ReplayFile, GhostFile)>();
        var dir = Path.Combine(dataDir, Folder);
        if (!Directory.Exists(dir)) return found;
        foreach (var path in Directory.GetFiles(dir, "*.replay").OrderByDescending(File.GetLastWriteTimeUtc))
        {
            if (!TryLoad(path, out var file, out _) || file!.LevelMode != mode || file.LevelNumber != level) continue;
            if (PosesOf(file, path) is { } poses) found.Add((path, file, poses));
        }
        return found;
    }

    /// <summary>The poses an exported run carries, checked as a kept ghost is; null (logged) when it has none that can be shown.</summary>
    public static GhostFile? PosesOf(ReplayFile file, string path)
    {
        if (file.Poses == null) { Log.Warn($"replay: {path} holds no poses to watch; `--replay {path}` simulates it"); return null; }
        try
        {
            var bytes = Convert.FromBase64String(file.Poses);
            return GhostFile.Parse(bytes, file.LevelMode, file.LevelNumber, GhostFile.LevelBounds(file.LevelMode, file.LevelNumber));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Warn($"replay: refused {path}: its poses cannot be shown: {e.Message.ReplaceLineEndings(" ")}");
            return null;
        }
    }
}
