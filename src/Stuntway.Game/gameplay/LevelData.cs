using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Courses;

namespace Stuntway.Game.Gameplay;

/// <summary>Bad level data: the message names the file, the level and the field.</summary>
public sealed class LevelDataException(string message, string file, int? level, string? field) : Exception(message)
{
    public string File { get; } = file;
    public int? Level { get; } = level;
    public string? Field { get; } = field;
}

public enum PieceKind { Straight, Ramp, Gap, Bank, Loop, Wall, Moving, Corkscrew, HalfPipe, Spiral, WallRide, Beam, Ring }

/// <summary>
/// One piece of track. Position is the centre of the driving surface (straight, bank), the foot of
/// the slope (ramp), the lowest point (loop), the surface level over the middle of the hole (gap),
/// or the centre of the base (wall, moving). Rotation is Euler degrees (pitch, yaw, roll).
/// Size is width, height (thickness; rise of a ramp; depth of a gap; height of a loop; diameter of a corkscrew), length.
/// </summary>
public sealed record TrackPiece(PieceKind Kind, Vector3 Position, Vector3 Rotation, Vector3 Size, Vector3 Move, float Period)
{
    /// <summary>Spiral and wall ride: change of heading, degrees (positive turns right). Corkscrew: its roll, ±360.</summary>
    public float Turn { get; init; }

    /// <summary>Spiral and wall ride: the road's bank at full lean, degrees.</summary>
    public float Bank { get; init; }

    /// <summary>Spiral: metres climbed from entry to exit (negative: descends).</summary>
    public float Rise { get; init; }
}

/// <summary>A solid box tagged "fail" (base-centred), swinging along <see cref="Move"/> when it has a period.</summary>
public sealed record HazardData(Vector3 Position, Vector3 Rotation, Vector3 Size, Vector3 Move, float Period);

/// <summary>A place and heading on the road surface (start points, checkpoints).</summary>
public sealed record Placement(Vector3 Position, Vector3 Rotation);

/// <summary>A trigger box standing on the road (fire, halfway marker, finish).</summary>
public sealed record Volume(Vector3 Position, Vector3 Rotation, Vector3 Size);

public sealed record FinishData(Vector3 Position, Vector3 Rotation, Vector3 Size, string Tag);

/// <summary>A point of the autopilot path; <see cref="SpeedKmh"/> changes the target speed from here on.</summary>
public readonly record struct Waypoint(Vector3 Position, float? SpeedKmh);

public sealed record AutopilotPath(float SpeedKmh, IReadOnlyList<Waypoint> Waypoints);

/// <summary>One level of a mode as the level data describes it.</summary>
public sealed record LevelData(
    int Mode,
    int Number,
    string Caption,
    bool Built,
    int? TimerSeconds,
    Placement StartPoint1,
    Placement StartPoint2,
    IReadOnlyList<TrackPiece> Pieces,
    IReadOnlyList<HazardData> Hazards,
    IReadOnlyList<Volume> Fire,
    IReadOnlyList<Placement> Checkpoints,
    IReadOnlyList<Vector3> Diamonds,
    Volume? Half,
    FinishData Finish,
    AutopilotPath Autopilot,
    LevelExtras? Extras = null)
{
    /// <summary>Computer cars, driving aids and the start sequence (LevelData.Race.cs); none when absent.</summary>
    public LevelExtras More => Extras ?? LevelExtras.None;

    /// <summary>Pickups, gimmicks and moving scenery (LevelData.SetPieces.cs); none when absent.</summary>
    public IReadOnlyList<SetPieceData> SetPieces { get; init; } = [];

    /// <summary>Seconds a good run takes; the result panel's stars are measured against it (null: no stars).</summary>
    public float? ParSeconds { get; init; }
}

/// <summary>
/// The level data of every mode run by the gameplay controller, read from levels/mode-N.json and
/// checked field by field. Loaded once at start-up; a fault stops the game before it opens a window.
/// </summary>
public sealed partial class LevelCatalog
{
    /// <summary>Modes whose levels are data files (mode 4, the traffic missions, is built differently).</summary>
    public static readonly int[] Modes = [1, 2, 3, 5, 6, 7];

    /// <summary>Finish tags each mode may use: stunt finishes, and the two race finishes in the race modes.</summary>
    static readonly Dictionary<int, string[]> FinishTags = new()
    {
        [1] = ["complete"], [5] = ["complete"], [6] = ["complete"], [7] = ["complete"],
        [2] = ["CompRace", "completeMulti", "complete"], [3] = ["CompRace", "completeMulti", "complete"],
    };

    readonly Dictionary<int, IReadOnlyList<LevelData>> _byMode;

    LevelCatalog(Dictionary<int, IReadOnlyList<LevelData>> byMode) => _byMode = byMode;

    static LevelCatalog? _current;

    /// <summary>The catalogue loaded at start-up; loads the shipped files on first use when nothing did.</summary>
    public static LevelCatalog Current => _current ??= LoadAll(DefaultDirectory);

    public static bool IsLoaded => _current != null;

    /// <summary>levels/ next to the game's assemblies.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "levels");

    /// <summary>Reads and checks every mode file in <paramref name="levelsDir"/> and makes it <see cref="Current"/>.</summary>
    /// <exception cref="LevelDataException">A file is missing, is not JSON, or a field is wrong.</exception>
    public static LevelCatalog LoadAll(string levelsDir)
    {
        var byMode = new Dictionary<int, IReadOnlyList<LevelData>>();
        foreach (var mode in Modes)
        {
            var path = Path.Combine(levelsDir, FileName(mode));
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new LevelDataException($"{DisplayName(mode)}: cannot be read ({e.Message})", DisplayName(mode), null, null);
            }
            byMode[mode] = Parse(mode, text);
        }
        var traffic = ParseTraffic(ReadFile(levelsDir, TrafficMode));
        return _current = new LevelCatalog(byMode) { Traffic = traffic };
    }

    /// <summary>Forgets the loaded catalogue (tests).</summary>
    public static void Reset() => _current = null;

    public static string FileName(int mode) => $"mode-{mode}.json";

    static string DisplayName(int mode) => "levels/" + FileName(mode);

    public IReadOnlyList<LevelData> For(int mode) =>
        _byMode.TryGetValue(mode, out var l) ? CoursePlay.Overlay(mode, l) : throw new ArgumentException($"no level data for mode {mode}");

    /// <summary>Level <paramref name="number"/> (1-based) of a mode, or null outside the list.</summary>
    public LevelData? Level(int mode, int number)
    {
        var list = For(mode);
        return number >= 1 && number <= list.Count ? list[number - 1] : null;
    }

    /// <summary>The name of a level of any mode (the traffic missions' too), or null when there is none to show.</summary>
    public static string? NameOf(int mode, int level)
    {
        if (!IsLoaded) return null;
        if (mode == TrafficMode)
            return level >= 1 && level <= Current.Traffic.Count ? Current.Traffic[level - 1].Caption : null;
        return Array.IndexOf(Modes, mode) >= 0 ? Current.Level(mode, level)?.Caption : null;
    }

    /// <summary>Every level with a real course, in mode and level order (the autopilot test drives these).</summary>
    public IEnumerable<LevelData> BuiltLevels()
    {
        foreach (var m in Modes)
            foreach (var l in _byMode[m])
                if (l.Built) yield return l;
    }

    // ---- parsing --------------------------------------------------------------------------------------

    /// <summary>Parses one mode file's text; <paramref name="mode"/> names the file in messages.</summary>
    public static IReadOnlyList<LevelData> Parse(int mode, string json) =>
        ParseFile(mode, json, (file, number, el) => ParseLevel(file, mode, number, el));

    /// <summary>
    /// The frame every mode file shares: valid JSON, its "mode" matching the file name, and one entry
    /// per level of the mode under "levels", each read by <paramref name="level"/> (file, 1-based number, element).
    /// </summary>
    static IReadOnlyList<T> ParseFile<T>(int mode, string json, Func<string, int, JsonElement, T> level)
    {
        var file = DisplayName(mode);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new LevelDataException($"{file}: not valid JSON: {e.Message}", file, null, null);
        }
        using (doc)
        {
            var top = new Ctx(file, null);
            var root = doc.RootElement;
            top.Object(root, "", ["mode", "levels"]);
            int fileMode = top.Int(top.Required(root, "mode"), "mode", 1, 7);
            if (fileMode != mode) top.Fail("mode", $"must be {mode} to match the file name (got {fileMode})");
            var levelsEl = top.Required(root, "levels");
            if (levelsEl.ValueKind != JsonValueKind.Array) top.Fail("levels", "must be a list");
            int expected = ModeCatalogue.ForMode(mode)?.LastLevel ?? 0;
            int count = levelsEl.GetArrayLength();
            if (count != expected) top.Fail("levels", $"must hold {expected} levels, one per level of mode {mode} (got {count})");
            var list = new List<T>(count);
            int i = 0;
            foreach (var el in levelsEl.EnumerateArray()) list.Add(level(file, ++i, el));
            return list;
        }
    }

    static readonly string[] LevelFields =
        ["level", "caption", "built", "timer", "startPoint1", "startPoint2", "pieces", "hazards", "fire", "checkpoints", "diamonds", "half", "finish", "autopilot", .. ExtraFields, .. SetPieceFields];

    static LevelData ParseLevel(string file, int mode, int number, JsonElement el)
    {
        var c = new Ctx(file, number);
        if (el.ValueKind != JsonValueKind.Object) c.Fail("", "must be an object");
        c.Object(el, "", LevelFields);
        int declared = c.Int(c.Required(el, "level"), "level", 1, 99);
        if (declared != number) c.Fail("level", $"must be {number}: levels are listed in order (got {declared})");
        var caption = c.String(c.Required(el, "caption"), "caption", 40);
        bool built = el.TryGetProperty("built", out var b) ? c.Bool(b, "built") : false;
        int? timer = null;
        if (el.TryGetProperty("timer", out var t) && t.ValueKind != JsonValueKind.Null)
        {
            if (ModeCatalogue.ForMode(mode) is not { HasTimer: true }) c.Fail("timer", "only mode 1 levels have a level timer");
            timer = c.Int(t, "timer", 10, 999);
        }
        var sp1 = ParsePlacement(c, c.Required(el, "startPoint1"), "startPoint1");
        var sp2 = ParsePlacement(c, c.Required(el, "startPoint2"), "startPoint2");

        var pieces = List(c, el, "pieces", required: true, (e, f) => ParsePiece(c, e, f));
        if (pieces.Count == 0) c.Fail("pieces", "must hold at least one piece");
        var hazards = List(c, el, "hazards", required: false, (e, f) => ParseHazard(c, e, f));
        var fire = List(c, el, "fire", required: false, (e, f) => ParseVolume(c, e, f));
        var checkpoints = List(c, el, "checkpoints", required: false, (e, f) => ParsePlacement(c, e, f));
        var diamonds = List(c, el, "diamonds", required: false, (e, f) => c.Vec(e, f));
        Volume? half = el.TryGetProperty("half", out var h) && h.ValueKind != JsonValueKind.Null ? ParseVolume(c, h, "half") : null;
        var finish = ParseFinish(c, mode, c.Required(el, "finish"));
        var auto = ParseAutopilot(c, c.Required(el, "autopilot"));
        var extras = ParseExtras(c, mode, el);
        return new LevelData(mode, number, caption, built, timer, sp1, sp2, pieces, hazards, fire, checkpoints, diamonds, half, finish, auto, extras)
        {
            SetPieces = List(c, el, "setPieces", required: false, (e, f) => ParseSetPiece(c, e, f)),
            ParSeconds = ParsePar(c, el),
        };
    }

    static List<T> List<T>(Ctx c, JsonElement el, string name, bool required, Func<JsonElement, string, T> item)
    {
        var list = new List<T>();
        if (!el.TryGetProperty(name, out var arr))
        {
            if (required) c.Fail(name, "is missing");
            return list;
        }
        if (arr.ValueKind != JsonValueKind.Array) c.Fail(name, "must be a list");
        int i = 0;
        foreach (var e in arr.EnumerateArray()) list.Add(item(e, $"{name}[{i++}]"));
        return list;
    }

    static readonly Dictionary<string, PieceKind> Kinds = new(StringComparer.Ordinal)
    {
        ["straight"] = PieceKind.Straight, ["ramp"] = PieceKind.Ramp, ["gap"] = PieceKind.Gap, ["bank"] = PieceKind.Bank,
        ["loop"] = PieceKind.Loop, ["wall"] = PieceKind.Wall, ["moving"] = PieceKind.Moving,
        ["corkscrew"] = PieceKind.Corkscrew, ["halfpipe"] = PieceKind.HalfPipe, ["spiral"] = PieceKind.Spiral,
        ["wallride"] = PieceKind.WallRide, ["beam"] = PieceKind.Beam, ["ring"] = PieceKind.Ring,
    };

    /// <summary>Narrowest a beam may be: a car's track plus a hand's breadth each side.</summary>
    public const float MinBeamWidth = 2.4f;

    /// <summary>Steepest ramp a car can take at speed, degrees.</summary>
    public const float MaxRampDegrees = 35f;

    static TrackPiece ParsePiece(Ctx c, JsonElement e, string f)
    {
        c.Object(e, f, ["type", "position", "rotation", "size", "move", "period", "turn", "bank", "rise"]);
        var typeName = c.String(c.Required(e, "type", f), f + ".type", 20);
        if (!Kinds.TryGetValue(typeName, out var kind))
            c.Fail(f + ".type", $"must be one of {string.Join(", ", Kinds.Keys)} (got \"{typeName}\")");
        var pos = c.Vec(c.Required(e, "position", f), f + ".position");
        var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
        var size = c.Size(c.Required(e, "size", f), f + ".size");
        if (kind == PieceKind.Ramp)
        {
            float deg = MathF.Atan2(size.Y, size.Z) * 180f / MathF.PI;
            if (deg > MaxRampDegrees) c.Fail(f + ".size", $"ramp rises {deg:0.#} degrees; at most {MaxRampDegrees:0} degrees");
        }
        if (kind == PieceKind.Loop && size.Y < 6f) c.Fail(f + ".size", "loop height (second value) must be at least 6 m");
        if (kind == PieceKind.Corkscrew && size.Y < 6f) c.Fail(f + ".size", "corkscrew diameter (second value) must be at least 6 m");
        if (kind == PieceKind.Beam && (size.X < MinBeamWidth || size.X > 6f)) c.Fail(f + ".size", $"a beam is {MinBeamWidth} to 6 m wide (got {size.X:0.#})");
        if (kind == PieceKind.Ring && size.X < 5f) c.Fail(f + ".size", "a ring's opening (first value) must be at least 5 m");
        bool turns = kind is PieceKind.Spiral or PieceKind.WallRide;
        float turn = Optional(c, e, f, "turn", kind is PieceKind.Corkscrew || turns, -720f, 720f);
        float bank = Optional(c, e, f, "bank", turns, 0f, 75f);
        float rise = Optional(c, e, f, "rise", kind == PieceKind.Spiral, -60f, 60f);
        if (turns && MathF.Abs(turn) < 15f) c.Fail(f + ".turn", "is missing or under 15 degrees: a spiral or wall ride turns");
        if (kind == PieceKind.Corkscrew && MathF.Abs(MathF.Abs(turn) - 360f) > 0.01f) c.Fail(f + ".turn", "a corkscrew rolls once: 360 (to the right) or -360");
        if (kind == PieceKind.WallRide && bank < 35f) c.Fail(f + ".bank", "a wall ride leans at least 35 degrees");
        var (move, period) = ParseMotion(c, e, f, required: kind == PieceKind.Moving);
        return new TrackPiece(kind, pos, rot, size, move, period) { Turn = turn, Bank = bank, Rise = rise };
    }

    /// <summary>An optional number only some piece kinds take; 0 when absent.</summary>
    static float Optional(Ctx c, JsonElement e, string f, string name, bool allowed, float min, float max)
    {
        if (!e.TryGetProperty(name, out var v)) return 0f;
        if (!allowed) c.Fail($"{f}.{name}", "this kind of piece has no " + name);
        return c.Float(v, $"{f}.{name}", min, max);
    }

    static (Vector3 Move, float Period) ParseMotion(Ctx c, JsonElement e, string f, bool required)
    {
        bool hasMove = e.TryGetProperty("move", out var m);
        bool hasPeriod = e.TryGetProperty("period", out var p);
        if (!hasMove && !hasPeriod)
        {
            if (required) c.Fail(f + ".move", "is missing: a moving piece needs move and period");
            return (Vector3.Zero, 0f);
        }
        if (hasMove != hasPeriod) c.Fail(f + (hasMove ? ".period" : ".move"), "is missing: move and period go together");
        var move = c.Vec(m, f + ".move");
        if (move.LengthSquared() < 1e-4f) c.Fail(f + ".move", "must not be zero");
        float period = c.Float(p, f + ".period", 0.5f, 60f);
        return (move, period);
    }

    static HazardData ParseHazard(Ctx c, JsonElement e, string f)
    {
        c.Object(e, f, ["position", "rotation", "size", "move", "period"]);
        var pos = c.Vec(c.Required(e, "position", f), f + ".position");
        var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
        var size = c.Size(c.Required(e, "size", f), f + ".size");
        var (move, period) = ParseMotion(c, e, f, required: false);
        return new HazardData(pos, rot, size, move, period);
    }

    static Placement ParsePlacement(Ctx c, JsonElement e, string f)
    {
        c.Object(e, f, ["position", "rotation"]);
        var pos = c.Vec(c.Required(e, "position", f), f + ".position");
        var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
        return new Placement(pos, rot);
    }

    static Volume ParseVolume(Ctx c, JsonElement e, string f)
    {
        c.Object(e, f, ["position", "rotation", "size"]);
        var pos = c.Vec(c.Required(e, "position", f), f + ".position");
        var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
        var size = c.Size(c.Required(e, "size", f), f + ".size");
        return new Volume(pos, rot, size);
    }

    static FinishData ParseFinish(Ctx c, int mode, JsonElement e)
    {
        const string f = "finish";
        c.Object(e, f, ["position", "rotation", "size", "tag"]);
        var pos = c.Vec(c.Required(e, "position", f), f + ".position");
        var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
        var size = c.Size(c.Required(e, "size", f), f + ".size");
        var allowed = FinishTags[mode];
        string tag = e.TryGetProperty("tag", out var t) ? c.String(t, f + ".tag", 20) : allowed[0];
        if (Array.IndexOf(allowed, tag) < 0) c.Fail(f + ".tag", $"must be {string.Join(" or ", allowed.Select(a => $"\"{a}\""))} in mode {mode} (got \"{tag}\")");
        return new FinishData(pos, rot, size, tag);
    }

    static AutopilotPath ParseAutopilot(Ctx c, JsonElement e) => ParsePath(c, e, "autopilot", ["speed", "waypoints"]);

    /// <summary>A speed and a waypoint list (the autopilot's, a computer car's) under field <paramref name="f"/>.</summary>
    static AutopilotPath ParsePath(Ctx c, JsonElement e, string f, string[] known)
    {
        c.Object(e, f, known);
        float speed = c.Float(c.Required(e, "speed", f), f + ".speed", 20f, 300f);
        var wpEl = c.Required(e, "waypoints", f);
        if (wpEl.ValueKind != JsonValueKind.Array) c.Fail(f + ".waypoints", "must be a list");
        var list = new List<Waypoint>();
        int i = 0;
        foreach (var w in wpEl.EnumerateArray())
        {
            var name = $"{f}.waypoints[{i}]";
            if (w.ValueKind != JsonValueKind.Array || (w.GetArrayLength() != 3 && w.GetArrayLength() != 4))
                c.Fail(name, "must be [x, y, z] or [x, y, z, speed in km/h]");
            var p = new Vector3(c.Coord(w[0], name), c.Coord(w[1], name), c.Coord(w[2], name));
            float? s = w.GetArrayLength() == 4 ? c.Float(w[3], name + " speed", 20f, 300f) : null;
            if (list.Count > 0 && Vector3.DistanceSquared(list[^1].Position, p) < 0.25f)
                c.Fail(name, "is the same place as the waypoint before it");
            list.Add(new Waypoint(p, s));
            i++;
        }
        if (list.Count < 2) c.Fail(f + ".waypoints", "must hold at least 2 waypoints");
        return new AutopilotPath(speed, list);
    }

    /// <summary>Where in which file we are, and the typed readers that fail with that place named.</summary>
    readonly struct Ctx(string file, int? level)
    {
        const float MaxCoord = 50000f;

        [System.Diagnostics.CodeAnalysis.DoesNotReturn]
        public void Fail(string field, string message)
        {
            var where = level is int n ? $"{file}: level {n}: " : $"{file}: ";
            var text = field.Length > 0 ? $"{where}{field}: {message}" : $"{where}{message}";
            throw new LevelDataException(text, file, level, field.Length > 0 ? field : null);
        }

        public JsonElement Required(JsonElement obj, string name, string parent = "")
        {
            if (!obj.TryGetProperty(name, out var v)) Fail(parent.Length > 0 ? $"{parent}.{name}" : name, "is missing");
            return v;
        }

        /// <summary>Checks the element is an object with only known fields (catches typos).</summary>
        public void Object(JsonElement e, string field, string[] known)
        {
            if (e.ValueKind != JsonValueKind.Object) { Fail(field, "must be an object"); return; }
            foreach (var p in e.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0)
                    Fail(field.Length > 0 ? $"{field}.{p.Name}" : p.Name, $"unknown field (known: {string.Join(", ", known)})");
        }

        public int Int(JsonElement e, string field, int min, int max)
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v)) { Fail(field, "must be a whole number"); return 0; }
            if (v < min || v > max) Fail(field, $"must be {min} to {max} (got {v})");
            return v;
        }

        public float Float(JsonElement e, string field, float min, float max)
        {
            if (e.ValueKind != JsonValueKind.Number) { Fail(field, "must be a number"); return 0; }
            float v = (float)e.GetDouble();
            if (!float.IsFinite(v) || v < min || v > max) Fail(field, $"must be {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} (got {v.ToString(CultureInfo.InvariantCulture)})");
            return v;
        }

        public bool Bool(JsonElement e, string field)
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Fail(field, "must be true or false");
            return e.ValueKind == JsonValueKind.True;
        }

        public string String(JsonElement e, string field, int maxLength)
        {
            if (e.ValueKind != JsonValueKind.String) { Fail(field, "must be a text"); return ""; }
            var s = e.GetString()!;
            if (s.Trim().Length == 0) Fail(field, "must not be empty");
            if (s.Length > maxLength) Fail(field, $"must be at most {maxLength} characters");
            return s;
        }

        public float Coord(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Number) { Fail(field, "must hold numbers"); return 0; }
            float v = (float)e.GetDouble();
            if (!float.IsFinite(v) || MathF.Abs(v) > MaxCoord) Fail(field, $"coordinates must lie within {MaxCoord:0} m of the origin");
            return v;
        }

        public Vector3 Vec(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) { Fail(field, "must be [x, y, z]"); return default; }
            return new Vector3(Coord(e[0], field), Coord(e[1], field), Coord(e[2], field));
        }

        public Vector3 Angles(JsonElement e, string field)
        {
            var v = Vec(e, field);
            if (MathF.Abs(v.X) > 360 || MathF.Abs(v.Y) > 360 || MathF.Abs(v.Z) > 360) Fail(field, "angles must be -360 to 360 degrees");
            return v;
        }

        public Vector3 Size(JsonElement e, string field)
        {
            var v = Vec(e, field);
            if (v.X <= 0 || v.Y <= 0 || v.Z <= 0) Fail(field, "must be positive");
            return v;
        }
    }
}
