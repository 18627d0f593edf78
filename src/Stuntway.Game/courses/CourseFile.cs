using System.Collections.Immutable;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text;
using Stuntway.Game.Scenes;

namespace Stuntway.Game.Courses;

/// <summary>A course file that is refused: the message says why, in a line a player can read.</summary>
public sealed class CourseFileException(string message) : Exception(message);

/// <summary>
/// A course as one file: the format and its version, the document (name, theme, sky, pieces), the hash of its
/// pieces, and, once proven, the par time and the par ghost (the ghost file's bytes in base64, inside: one file to
/// share, and a ghost that can never be parted from the course it was driven on, nor meet another). A failed proof
/// keeps its piece and reason. Reading trusts nothing in the file: sizes, depth, counts, numbers and names are checked
/// before use, and nothing read ever names a path.
/// </summary>
public sealed record CourseFile(CourseDocument Document)
{
    public const string Format = "stuntway-course";
    public const string Extension = ".course";
    /// <summary>Largest file read: a long course with a par ghost of the longest run a ghost holds is under this.</summary>
    public const long MaxBytes = 12 * 1024 * 1024;
    const int MaxDepth = 8;

    public bool Proven { get; init; }
    public float? ParSeconds { get; init; }
    /// <summary>The par ghost as the ghost files hold one (<see cref="GhostFile"/>); null when there is none.</summary>
    public byte[]? ParGhost { get; init; }
    /// <summary>Why the last proof failed: the piece (index) and the reason; null when it passed or never ran.</summary>
    public CourseProblem? ProofFailure { get; init; }

    /// <summary>The hash of the pieces, hex: it finds a damaged or altered file, and keys the course's bests.</summary>
    public string Hash => HashOf(Document);

    /// <summary>The course's key for its bests and ghosts (never its name): the first 16 hex digits of its hash.</summary>
    public string Key => Hash[..16];

    public static string HashOf(CourseDocument doc) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Canonical(doc))));

    /// <summary>The pieces in one fixed spelling: kind, then each size set, by name, in the shortest round-trip form.</summary>
    static string Canonical(CourseDocument doc)
    {
        var sb = new StringBuilder();
        foreach (var p in doc.Pieces)
        {
            sb.Append(p.Kind);
            foreach (var (k, v) in p.Values) sb.Append(' ').Append(k).Append('=').Append(v.ToString("R", CultureInfo.InvariantCulture));
            sb.Append('\n');
        }
        return sb.ToString();
    }

    // ---- writing ------------------------------------------------------------------------------------
    public string ToJson()
    {
        var o = new JsonWriterOptions { Indented = true };
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, o))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("version", CourseDocument.FormatVersion);
            w.WriteString("name", Document.Name);
            w.WriteString("theme", Document.Theme.ToString());
            w.WriteNumber("sky", Document.Sky);
            w.WriteStartArray("pieces");
            foreach (var p in Document.Pieces)
            {
                w.WriteStartObject();
                w.WriteString("kind", p.Kind);
                foreach (var (k, v) in p.Values) w.WriteNumber(k, v);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteString("hash", Hash);
            w.WriteBoolean("proven", Proven);
            if (ParSeconds is float par) w.WriteNumber("par", Math.Round(par, 2));
            if (ParGhost != null) w.WriteString("parGhost", Convert.ToBase64String(ParGhost));
            if (ProofFailure is { } f)
            {
                w.WriteStartObject("proofFailure");
                if (f.Piece is int i) w.WriteNumber("piece", i);
                w.WriteString("reason", f.Message);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray()) + "\n";
    }

    // ---- reading ------------------------------------------------------------------------------------
    static readonly string[] Fields = ["format", "version", "name", "theme", "sky", "pieces", "hash", "proven", "par", "parGhost", "proofFailure"];

    /// <summary>Reads a course file at <paramref name="path"/>; refuses it with a <see cref="CourseFileException"/>.</summary>
    public static CourseFile Load(string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new CourseFileException("there is no such file");
            if (info.Length > MaxBytes) throw new CourseFileException($"the file is {info.Length / (1024 * 1024)} MB; a course file is at most {MaxBytes / (1024 * 1024)} MB");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new CourseFileException($"the file cannot be read ({e.Message})"); }
        return Parse(bytes);
    }

    /// <summary>Reads a course file's bytes; refuses them with a <see cref="CourseFileException"/> saying why.</summary>
    public static CourseFile Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxBytes) throw new CourseFileException($"the file is too large for a course ({bytes.Length} bytes)");
        // A text editor may put a byte-order mark first.
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = MaxDepth });
            doc = JsonDocument.ParseValue(ref reader);
        }
        catch (JsonException e) { throw new CourseFileException($"this is not a course file (not readable JSON{Where(e)})"); }
        catch (ArgumentException e) { throw new CourseFileException($"this is not a course file ({OneLine(e.Message)})"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CourseFileException("this is not a course file (it holds no course)");
            if (!root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                throw new CourseFileException("this is not a course file (it is some other kind of file)");
            foreach (var prop in root.EnumerateObject())
                if (Array.IndexOf(Fields, prop.Name) < 0) throw new CourseFileException($"the file holds \"{Clip(prop.Name)}\", which no course file has");
            int version = Int(root, "version", 1, 1_000_000);
            if (version > CourseDocument.FormatVersion) throw new CourseFileException($"the course was saved by a newer game (format {version}; this game reads format {CourseDocument.FormatVersion})");
            string name = Str(root, "name", CourseDocument.MaxNameLength);
            if (name.Any(char.IsControl)) throw new CourseFileException("the course's name holds control characters");
            string themeName = Str(root, "theme", 20);
            if (!Enum.TryParse<SceneryTheme>(themeName, ignoreCase: false, out var theme) || !Enum.IsDefined(theme) || themeName.Any(char.IsDigit))
                throw new CourseFileException($"the scenery theme \"{Clip(themeName)}\" is not one the game has");
            int sky = Int(root, "sky", 1, CourseDocument.SkyCount);
            var pieces = Pieces(Get(root, "pieces", JsonValueKind.Array));
            var document = new CourseDocument(name, theme, sky, pieces);
            string hash = Str(root, "hash", 64);
            var file = new CourseFile(document);
            if (!string.Equals(hash, file.Hash, StringComparison.Ordinal)) throw new CourseFileException("the file is damaged or was altered: its pieces do not match its hash");
            bool proven = root.TryGetProperty("proven", out var pv) && pv.ValueKind == JsonValueKind.True;
            if (root.TryGetProperty("proven", out pv) && pv.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new CourseFileException("\"proven\" must be true or false");
            float? par = null;
            if (root.TryGetProperty("par", out var pe))
            {
                if (pe.ValueKind != JsonValueKind.Number || !pe.TryGetDouble(out var p) || !double.IsFinite(p) || p <= 0 || p > 3600) throw new CourseFileException("the par time must be a number of seconds from 0 to 3600");
                par = (float)p;
            }
            byte[]? ghost = null;
            if (root.TryGetProperty("parGhost", out var ge))
            {
                if (ge.ValueKind != JsonValueKind.String) throw new CourseFileException("the par ghost must be text");
                try { ghost = Convert.FromBase64String(ge.GetString()!); }
                catch (FormatException) { throw new CourseFileException("the par ghost is damaged (not base64)"); }
            }
            if (proven && (par == null || !document.HasFinish)) throw new CourseFileException("the file says the course is proven, but it has no par time or no finish");
            CourseProblem? failure = null;
            if (root.TryGetProperty("proofFailure", out var fe))
            {
                if (fe.ValueKind != JsonValueKind.Object) throw new CourseFileException("\"proofFailure\" must be an object");
                int? at = fe.TryGetProperty("piece", out _) ? Int(fe, "piece", 0, pieces.Count - 1) : null;
                failure = new CourseProblem(at, Str(fe, "reason", 200));
            }
            return file with { Proven = proven, ParSeconds = par, ParGhost = ghost, ProofFailure = failure };
        }
    }

    static ImmutableList<CoursePiece> Pieces(JsonElement arr)
    {
        int count = arr.GetArrayLength();
        if (count > CourseDocument.MaxPieces) throw new CourseFileException($"the course has {count} pieces; a course has at most {CourseDocument.MaxPieces}");
        var list = ImmutableList.CreateBuilder<CoursePiece>();
        int i = 0;
        foreach (var el in arr.EnumerateArray())
        {
            i++;
            if (el.ValueKind != JsonValueKind.Object) throw new CourseFileException($"piece {i} is not a piece");
            string kind = Str(el, "kind", 24, $"piece {i}: ");
            var info = CoursePieces.Get(kind) ?? throw new CourseFileException($"piece {i}: \"{Clip(kind)}\" is not a piece the game has");
            var piece = new CoursePiece(kind);
            foreach (var prop in el.EnumerateObject())
            {
                if (prop.Name == "kind") continue;
                var param = info.Param(prop.Name) ?? throw new CourseFileException($"piece {i}: a {info.Caption.ToLowerInvariant()} has no size \"{Clip(prop.Name)}\"");
                if (prop.Value.ValueKind != JsonValueKind.Number || !prop.Value.TryGetDouble(out var v) || !double.IsFinite(v))
                    throw new CourseFileException($"piece {i}: {prop.Name} must be a number");
                if (!param.Allows(v))
                    throw new CourseFileException(string.Create(CultureInfo.InvariantCulture, $"piece {i}: {info.Caption.ToLowerInvariant()} {prop.Name} {v:0.##}{param.Unit} is outside {param.Min} to {param.Max}{param.Unit}"));
                piece = piece with { Values = piece.Values.SetItem(prop.Name, v) };
            }
            list.Add(piece);
        }
        return list.ToImmutable();
    }

    static JsonElement Get(JsonElement o, string name, JsonValueKind kind, string where = "")
    {
        if (!o.TryGetProperty(name, out var v)) throw new CourseFileException($"{where}\"{name}\" is missing");
        if (v.ValueKind != kind) throw new CourseFileException($"{where}\"{name}\" must be {(kind == JsonValueKind.Array ? "a list" : kind == JsonValueKind.String ? "text" : "a number")}");
        return v;
    }

    static string Str(JsonElement o, string name, int max, string where = "")
    {
        var v = Get(o, name, JsonValueKind.String, where);
        var s = v.GetString()!;
        if (s.Length > max) throw new CourseFileException($"{where}\"{name}\" is {s.Length} letters long; at most {max}");
        return s;
    }

    static int Int(JsonElement o, string name, int min, int max, string where = "")
    {
        var v = Get(o, name, JsonValueKind.Number, where);
        if (!v.TryGetInt32(out int n) || n < min || n > max) throw new CourseFileException($"{where}\"{name}\" must be a whole number from {min} to {max}");
        return n;
    }

    static string Clip(string s)
    {
        var shown = new string([.. s.Take(24).Select(ch => char.IsControl(ch) ? '?' : ch)]);
        return s.Length <= 24 ? shown : shown + "...";
    }

    static string Where(JsonException e) => e.LineNumber is long line ? $" at line {line + 1}" : "";

    static string OneLine(string s)
    {
        s = s.ReplaceLineEndings(" ");
        return s.Length <= 120 ? s : s[..120] + "...";
    }
}
