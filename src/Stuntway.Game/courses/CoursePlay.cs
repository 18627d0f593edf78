using System.Globalization;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game.Services;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Courses;

/// <summary>
/// A player's course being played. It takes the place of level 1 of the stunt mode while it is on (the scene, the
/// autopilot, ghosts, stars and the result panel all find it there), under a key of its own: its bests and ghosts
/// are kept under the course's hash (<see cref="RecordName"/>), never under the level it stands in for, and its
/// finish records no progress. It ends when the menu is shown.
/// </summary>
public static class CoursePlay
{
    /// <summary>The mode and level whose place a course takes.</summary>
    public const int Mode = 1, Slot = 1;

    public sealed record Session(BuiltCourse Course, CourseFile File, string Key);

    public static Session? Active { get; private set; }

    /// <summary>What cost the course's last life, worked out from what the car did (<see cref="CourseWatch"/>); null when nothing did.</summary>
    public static CourseProblem? Failure { get; internal set; }

    /// <summary>Puts <paramref name="file"/>'s course in the slot; returns why it cannot be played, or null.</summary>
    public static string? Begin(CourseFile file)
    {
        BuiltCourse built;
        try { built = CourseBuild.Build(file.Document, file.ParSeconds); }
        catch (CourseException e) { return $"the course cannot be built: {e.Problems[0]}"; }
        Active = new Session(built, file, file.Key);
        Failure = null;
        return null;
    }

    /// <summary>
    /// What a run on the course ended on, for its last line: the piece and reason of the lost life, else, for a run
    /// that stopped without one, the piece the car was last on and the autopilot's reason in a player's words.
    /// </summary>
    public static CourseProblem? Verdict(AutopilotResult? result)
    {
        if (Failure != null) return Failure;
        if (Active is not { } s || result is not { Completed: false } r) return null;
        return new CourseProblem(s.Course.PieceAt(CourseWatch.LastPosition), CourseProof.Words(r.Reason ?? "the run failed"));
    }

    /// <summary>The line a course run's diagnosis is printed as: "course: piece N (Caption): reason".</summary>
    public static string Line(CourseProblem p)
    {
        var doc = Active?.Course.Document;
        int i = p.Piece ?? 0;
        string caption = doc != null && i < doc.Pieces.Count ? doc.Pieces[i].Info?.Caption ?? doc.Pieces[i].Kind : "course";
        return $"course: piece {i + 1} ({caption}): {p.Message}";
    }

    public static void End()
    {
        Active = null;
        Failure = null;
        CourseWatch.LastPosition = default;
    }

    /// <summary>The level data in the slot while a course is on; the shipped level otherwise.</summary>
    internal static IReadOnlyList<LevelData> Overlay(int mode, IReadOnlyList<LevelData> shipped)
    {
        if (Active is not { } s || mode != Mode || shipped.Count < Slot) return shipped;
        var list = shipped.ToArray();
        list[Slot - 1] = s.Course.Data;
        return list;
    }

    /// <summary>The name a level's records go under: "M_L", or "course_KEY" for the course in the slot.</summary>
    public static string RecordName(int mode, int level, char joint = '_') =>
        Active is { } s && mode == Mode && level == Slot ? $"course{joint}{s.Key}" : string.Create(CultureInfo.InvariantCulture, $"{mode}{joint}{level}");

    public static bool Is(int mode, int level) => Active != null && mode == Mode && level == Slot;

    /// <summary>Starts the course in the slot as the menu starts a level (the autopilot drives with <paramref name="autopilot"/>).</summary>
    public static string? Play(EngineHost host, CourseFile file, bool autopilot = false, TextWriter? output = null, bool quitWhenDone = true, int? fromCheckpoint = null, bool loadNow = true)
    {
        if (Begin(file) is { } error) return error;
        GiveParGhost(host.Platform.DataDirectory, file);
        return GameSetup.StartLevel(host, Mode, Slot, autopilot, output, quitWhenDone, loadNow: loadNow, fromCheckpoint: fromCheckpoint);
    }

    /// <summary>The file's par ghost where the ghosts look for it (the course's own name in the ghosts folder).</summary>
    public static void GiveParGhost(string dataDir, CourseFile file)
    {
        if (file.ParGhost == null) return;
        var path = Ghosts.PathFor(dataDir, Mode, Slot, par: true);
        if (File.Exists(path)) return;
        if (OutputFiles.TryWrite(Path.GetFullPath(path), file.ParGhost, flushToDisk: false) is { } failed) Log.Warn($"course: cannot put its par ghost at {path}: {failed}");
    }

    public static void Install(EngineHost host)
    {
        host.Scenes.Loaded += scene =>
        {
            if (Active == null) return;
            if (ModeCatalogue.ForScene(scene.Name) is { Mode: Mode } entry && entry.GetCounter() == Slot)
                new SceneObject("CourseWatch").AddComponent<CourseWatch>();
            else End();
        };
    }
}

/// <summary>
/// Watches the car on a player's course and, when a life is lost, works out the piece and a reason a player
/// understands from what the car did: where it left the ground and how fast, where it came down, what it hit.
/// </summary>
public sealed class CourseWatch : Behaviour
{
    Vector3 _takeoff, _lastPos;
    float _takeoffKmh, _lastKmh, _takeoffAt = float.NegativeInfinity;
    bool _airborne;
    Vector3? _descent; // where the car came down through its take-off height, in flight
    readonly List<LifeLoss> _seen = [];

    /// <summary>Where the car was last seen on a course.</summary>
    public static Vector3 LastPosition { get; internal set; }

    protected override void OnCreated() => PlayerScript.LifeLost += OnLifeLost;
    protected override void OnDestroyed() => PlayerScript.LifeLost -= OnLifeLost;

    protected override void OnFrame()
    {
        var car = CarSelection.Current?.myCar;
        if (car == null) return;
        var pos = car.Transform.Position;
        if (car.Grounded)
        {
            _airborne = false;
            _descent = null;
        }
        else if (!_airborne)
        {
            _airborne = true;
            _takeoff = _lastPos;
            _takeoffKmh = _lastKmh;
            _takeoffAt = Time.Now;
            _descent = null;
        }
        else if (_descent == null && pos.Y < _takeoff.Y && _lastPos.Y >= _takeoff.Y) _descent = pos;
        _lastPos = pos;
        LastPosition = pos;
        _lastKmh = MathF.Abs(car.speed);
    }

    void OnLifeLost(int used)
    {
        if (CoursePlay.Active is not { } s) return;
        var pos = _lastPos;
        // Just down from a flight (into a pit, onto a hazard): the flight's piece is the one that failed.
        bool flew = _airborne || Time.Now - _takeoffAt < FlightSeconds;
        var at = flew ? _takeoff : pos;
        int piece = s.Course.PieceAt(at);
        CoursePlay.Failure = new CourseProblem(piece, Explain(s.Course, piece, pos, flew));
        Log.Info($"course: life lost on piece {piece + 1}: {CoursePlay.Failure.Message}");
    }

    /// <summary>Game seconds after leaving the ground within which a lost life is the flight's.</summary>
    const float FlightSeconds = 4f;

    string Explain(BuiltCourse course, int piece, Vector3 pos, bool flew)
    {
        var inv = CultureInfo.InvariantCulture;
        string kind = course.Document.Pieces[piece].Kind;
        bool fell = pos.Y < GameplayScene.WaterLevel + 4f || flew;
        if (flew && kind is "jump" or "ring_jump" && Deck(course, piece) is { } deck)
        {
            var (deckStart, fwd) = deck;
            var down = _descent ?? pos;
            float short_ = Vector3.Dot(deckStart - down, fwd);
            if (short_ > 0.5f) return string.Create(inv, $"the car lands {short_:0} m short of the deck at {_takeoffKmh:0} km/h");
            return string.Create(inv, $"the car leaves the ramp at {_takeoffKmh:0} km/h and misses the deck");
        }
        if (kind is "loop" or "corkscrew" && fell)
            return string.Create(inv, $"the car falls off the {(kind == "loop" ? "loop" : "corkscrew")} at {_takeoffKmh:0} km/h: too slow for its height");
        if (fell) return string.Create(inv, $"the car falls off the road at {(flew ? _takeoffKmh : _lastKmh):0} km/h");
        return kind switch
        {
            "fire_strip" => "the car drives into the fire",
            _ => string.Create(inv, $"the car hits a hazard at {_lastKmh:0} km/h"),
        };
    }

    /// <summary>Where a jump's landing deck begins, and the jump's heading: from the gap piece it laid.</summary>
    static (Vector3 Start, Vector3 Fwd)? Deck(BuiltCourse course, int piece)
    {
        if (course.SpanOf(piece) is not { } span) return null;
        for (int i = span.FirstTrack; i < span.EndTrack && i < course.Data.Pieces.Count; i++)
        {
            var p = course.Data.Pieces[i];
            if (p.Kind != PieceKind.Gap) continue;
            var fwd = Vector3.Transform(Vector3.UnitZ, Transform.FromEuler(p.Rotation));
            fwd = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
            return (p.Position + fwd * (p.Size.Z / 2), fwd);
        }
        return null;
    }
}
