using System.Globalization;
using System.Text;

namespace Stuntway.Vehicles;

/// <summary>
/// Recorded driving: the input the player's car used at every physics step, with the scene and
/// seed it was recorded in. Text, one line per run of equal steps, so a minute of driving stays small.
/// Format 1 ("count steer throttle brake handbrake nitro") keeps inputs on a 1/1000 grid, and the
/// recording car drives on that same grid. Format 2 adds the game version and the physics
/// fingerprint it was recorded with (a replay is only the run itself while both are unchanged), the
/// level, its course fingerprint and start point, the state hash at the end, and per step the exact
/// input and the yaw stability the car drove with ("count steer throttle brake handbrake nitro
/// stability", numbers as the run had them to the bit); an exported run carries its poses too.
/// </summary>
public sealed class ReplayFile
{
    public const string Header = "stuntway-replay 1";
    public const string Header2 = "stuntway-replay 2";
    public const float Grid = 1000f;

    /// <summary>The file's format, 1 or 2 (what <see cref="ToText"/> writes).</summary>
    public int Format { get; init; } = 2;
    public string? GameVersion { get; init; }
    public ulong? Physics { get; init; }
    public int LevelMode { get; init; }
    public int LevelNumber { get; init; }
    public ulong? Course { get; init; }
    public int Start { get; init; }
    /// <summary>The physics state hash after the last step (null: not known).</summary>
    public ulong? EndHash { get; set; }
    /// <summary>Per step, the yaw stability the car drove with (format 2; empty: <see cref="Stability"/> throughout).</summary>
    public List<float> Stabilities { get; } = new();
    /// <summary>An exported run's recorded poses, opaque here (base64 of the game's pose file).</summary>
    public string? Poses { get; set; }

    public string Scene { get; init; } = "track";
    public int Seed { get; init; } = 1;
    public int Car { get; init; } = 1;
    /// <summary>The yaw stability the car drove with, 0 or 1; files from before it existed have none, which is 0.</summary>
    public int Stability { get; set; }
    public List<DriveInput> Steps { get; } = new();

    /// <summary>The input as the car will use it: each axis on the 1/1000 grid.</summary>
    public static DriveInput Quantize(DriveInput d) => new(Q(d.Steer, -1f), Q(d.Throttle, -1f), Q(d.Brake, 0f), d.Handbrake, d.Nitro);

    static float Q(float v, float min) => float.IsFinite(v) ? MathF.Round(Math.Clamp(v, min, 1f) * Grid) / Grid : 0f;

    public void Save(string path)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = full + ".tmp";
        File.WriteAllText(tmp, ToText());
        File.Move(tmp, full, overwrite: true);
    }

    /// <summary>The file's text, as <see cref="Save"/> writes it.</summary>
    public string ToText()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        bool two = Format >= 2;
        sb.Append(two ? Header2 : Header).Append('\n');
        if (two)
        {
            if (GameVersion != null) sb.Append("version ").Append(GameVersion).Append('\n');
            if (Physics is { } ph) sb.Append(c, $"physics {ph:X16}\n");
        }
        sb.Append("scene ").Append(Scene).Append('\n');
        if (two && LevelMode > 0)
        {
            sb.Append(c, $"level {LevelMode} {LevelNumber}\n");
            if (Course is { } co) sb.Append(c, $"course {co:X16}\n");
            sb.Append(c, $"start {Start}\n");
        }
        sb.Append("seed ").Append(Seed.ToString(c)).Append('\n');
        sb.Append("car ").Append(Car.ToString(c)).Append('\n');
        sb.Append("stability ").Append(Stability.ToString(c)).Append('\n');
        sb.Append("steps ").Append(Steps.Count.ToString(c)).Append('\n');
        if (two && EndHash is { } end) sb.Append(c, $"end {end:X16}\n");
        bool perStep = two && Stabilities.Count == Steps.Count;
        int i = 0;
        while (i < Steps.Count)
        {
            int run = 1;
            while (i + run < Steps.Count && Steps[i + run] == Steps[i] && (!perStep || Stabilities[i + run].Equals(Stabilities[i]))) run++;
            var s = Steps[i];
            if (two)
                sb.Append(c, $"{run} {s.Steer:R} {s.Throttle:R} {s.Brake:R} {(s.Handbrake ? 1 : 0)} {(s.Nitro ? 1 : 0)} {(perStep ? Stabilities[i] : Stability):R}\n");
            else
                sb.Append(c, $"{run} {Milli(s.Steer)} {Milli(s.Throttle)} {Milli(s.Brake)} {(s.Handbrake ? 1 : 0)} {(s.Nitro ? 1 : 0)}\n");
            i += run;
        }
        if (two && Poses != null) sb.Append("poses ").Append(Poses).Append('\n');
        return sb.ToString();
    }

    static int Milli(float v) => (int)MathF.Round(v * Grid);

    /// <summary>Six hours of driving at the 50 Hz physics step: room for any real recording, and a bound on what a file can make us allocate.</summary>
    public const int MaxSteps = 6 * 3600 * 50;

    /// <summary>
    /// A run line as written is under 100 characters, an exported step's pose under 40 more; hand edits get
    /// room for spaces and blank lines.
    /// </summary>
    const long MaxBytesPerStep = 192, MaxHeaderBytes = 4096;

    /// <summary>Reads a replay; throws <see cref="InvalidDataException"/> naming the file and line on any fault.</summary>
    public static ReplayFile Load(string path)
    {
        if (Directory.Exists(path)) throw new InvalidDataException($"{path}: is a directory, not a replay file");
        string[] lines;
        long length;
        try
        {
            length = new FileInfo(path).Length;
            // Checked before reading, so a huge file is never taken into memory.
            if (length > MaxHeaderBytes + MaxSteps * MaxBytesPerStep)
                throw new InvalidDataException($"{path}: too large to be a replay ({length} bytes; at most {MaxSteps} steps are allowed)");
            lines = File.ReadAllLines(path);
        }
        catch (FileNotFoundException) { throw new InvalidDataException($"{path}: no such file"); }
        catch (DirectoryNotFoundException) { throw new InvalidDataException($"{path}: no such file (its folder does not exist)"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"{path}: cannot read the replay: {e.Message}");
        }
        Exception Bad(int line, string what) => new InvalidDataException($"{path}: line {line}: {what}");
        var head = lines.Length > 0 ? lines[0].Trim() : "";
        if (lines.Length < 5 || (head != Header && head != Header2)) throw Bad(1, $"not a replay file (expected '{Header2}')");
        bool two = head == Header2;
        int at = 1;
        string Field(int i, string name)
        {
            if (i >= lines.Length) throw Bad(i + 1, $"expected '{name} ...'");
            var parts = lines[i].Split(' ', 2, StringSplitOptions.TrimEntries);
            if (parts.Length != 2 || parts[0] != name) throw Bad(i + 1, $"expected '{name} ...'");
            return parts[1];
        }
        int Int(int i, string name, int min, int max)
        {
            if (!int.TryParse(Field(i, name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < min || v > max)
                throw Bad(i + 1, $"{name} must be a whole number from {min} to {max}");
            return v;
        }
        ulong Hex(int i, string name)
        {
            if (!ulong.TryParse(Field(i, name), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                throw Bad(i + 1, $"{name} must be 16 hexadecimal digits");
            return v;
        }
        bool Is(int i, string name) => i < lines.Length && lines[i].StartsWith(name + " ", StringComparison.Ordinal);
        string? version = null;
        ulong? physics = null, course = null, end = null;
        int levelMode = 0, levelNumber = 0, start = 0;
        if (two && Is(at, "version"))
        {
            version = Field(at++, "version");
            if (version.Length is 0 or > 64) throw Bad(at, "version must be 1 to 64 characters");
        }
        if (two && Is(at, "physics")) { physics = Hex(at, "physics"); at++; }
        var scene = Field(at++, "scene");
        if (scene.Length == 0) throw Bad(at, "scene is empty");
        if (two && Is(at, "level"))
        {
            var lv = Field(at, "level").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (lv.Length != 2 || !int.TryParse(lv[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out levelMode)
                || !int.TryParse(lv[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out levelNumber)
                || levelMode is < 1 or > 99 || levelNumber is < 1 or > 999)
                throw Bad(at + 1, "level must be 'level MODE NUMBER'");
            at++;
            if (Is(at, "course")) { course = Hex(at, "course"); at++; }
            if (Is(at, "start")) { start = Int(at, "start", 0, 1); at++; }
        }
        int seed = Int(at++, "seed", int.MinValue, int.MaxValue);
        int car = Int(at++, "car", 1, 5);
        var file = new ReplayFile
        {
            Format = two ? 2 : 1, GameVersion = version, Physics = physics, Scene = scene, LevelMode = levelMode, LevelNumber = levelNumber,
            Course = course, Start = start, Seed = seed, Car = car,
        };
        if (at < lines.Length && lines[at].StartsWith("stability", StringComparison.Ordinal)) file.Stability = Int(at++, "stability", 0, 1);
        if (at >= lines.Length) throw Bad(at + 1, "expected 'steps ...'");
        int steps = Int(at, "steps", 0, MaxSteps);
        if (length > MaxHeaderBytes + steps * MaxBytesPerStep)
            throw Bad(at + 1, $"the file is longer than {steps} steps can take ({length} bytes)");
        at++;
        if (two && Is(at, "end")) { end = Hex(at, "end"); at++; }
        file.EndHash = end;
        int fields = two ? 7 : 6;
        for (int i = at; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            if (two && lines[i].StartsWith("poses ", StringComparison.Ordinal))
            {
                file.Poses = lines[i][6..].Trim();
                for (int k = i + 1; k < lines.Length; k++)
                    if (lines[k].Trim().Length > 0) throw Bad(k + 1, "nothing may follow the poses");
                break;
            }
            var p = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != fields)
                throw Bad(i + 1, two ? "expected 'count steer throttle brake handbrake nitro stability'" : "expected 'count steer throttle brake handbrake nitro'");
            if (!int.TryParse(p[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int count)) throw Bad(i + 1, "field 1 is not a whole number");
            if (count < 1) throw Bad(i + 1, "count must be at least 1");
            DriveInput d;
            float stability = 0f;
            if (two)
            {
                var f = new float[6];
                foreach (int k in (int[])[1, 2, 3, 6])
                {
                    if (!float.TryParse(p[k], NumberStyles.Float, CultureInfo.InvariantCulture, out f[k == 6 ? 4 : k - 1]) || !float.IsFinite(f[k == 6 ? 4 : k - 1]))
                        throw Bad(i + 1, $"field {k + 1} is not a finite number");
                }
                if (!int.TryParse(p[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hb) || !int.TryParse(p[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out int ni))
                    throw Bad(i + 1, "the handbrake and nitro fields must be 0 or 1");
                if (MathF.Abs(f[0]) > 1f || MathF.Abs(f[1]) > 1f || f[2] < 0f || f[2] > 1f || (uint)hb > 1 || (uint)ni > 1 || f[4] < 0f || f[4] > 1f)
                    throw Bad(i + 1, "input out of range (steer and throttle -1..1, brake and stability 0..1, flags 0 or 1)");
                d = new DriveInput(f[0], f[1], f[2], hb == 1, ni == 1);
                stability = f[4];
            }
            else
            {
                int[] v = new int[6];
                for (int k = 1; k < 6; k++)
                    if (!int.TryParse(p[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[k])) throw Bad(i + 1, $"field {k + 1} is not a whole number");
                if (Math.Abs(v[1]) > 1000 || Math.Abs(v[2]) > 1000 || v[3] < 0 || v[3] > 1000 || (uint)v[4] > 1 || (uint)v[5] > 1)
                    throw Bad(i + 1, "input out of range (steer and throttle -1000..1000, brake 0..1000, flags 0 or 1)");
                d = new DriveInput(v[1] / Grid, v[2] / Grid, v[3] / Grid, v[4] == 1, v[5] == 1);
            }
            // Compared without adding, so a count near the int limit cannot wrap round the total.
            if (count > steps - file.Steps.Count) throw Bad(i + 1, $"more steps than the {steps} announced");
            for (int k = 0; k < count; k++)
            {
                file.Steps.Add(d);
                if (two) file.Stabilities.Add(stability);
            }
        }
        if (file.Steps.Count != steps) throw Bad(lines.Length, $"{file.Steps.Count} steps found, {steps} announced");
        return file;
    }
}
