using System.Globalization;
using System.Text;

namespace Stuntway.Vehicles;

/// <summary>
/// Recorded driving: the input the player's car used at every physics step, with the scene and
/// seed it was recorded in. Text, one line per run of equal steps ("count steer throttle brake
/// handbrake nitro"), so a minute of driving stays small. Inputs are stored on a 1/1000 grid and the
/// recording car drives on that same grid, so a replay repeats the recorded run exactly.
/// </summary>
public sealed class ReplayFile
{
    public const string Header = "stuntway-replay 1";
    public const float Grid = 1000f;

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
        sb.Append(Header).Append('\n');
        sb.Append("scene ").Append(Scene).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("car ").Append(Car.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("stability ").Append(Stability.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("steps ").Append(Steps.Count.ToString(CultureInfo.InvariantCulture)).Append('\n');
        int i = 0;
        while (i < Steps.Count)
        {
            int run = 1;
            while (i + run < Steps.Count && Steps[i + run] == Steps[i]) run++;
            var s = Steps[i];
            sb.Append(CultureInfo.InvariantCulture, $"{run} {Milli(s.Steer)} {Milli(s.Throttle)} {Milli(s.Brake)} {(s.Handbrake ? 1 : 0)} {(s.Nitro ? 1 : 0)}\n");
            i += run;
        }
        return sb.ToString();
    }

    static int Milli(float v) => (int)MathF.Round(v * Grid);

    /// <summary>Six hours of driving at the 50 Hz physics step: room for any real recording, and a bound on what a file can make us allocate.</summary>
    public const int MaxSteps = 6 * 3600 * 50;

    /// <summary>A run line as written is under 32 characters; hand edits get room for spaces and blank lines.</summary>
    const long MaxBytesPerStep = 64, MaxHeaderBytes = 4096;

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
        if (lines.Length < 5 || lines[0].Trim() != Header) throw Bad(1, $"not a replay file (expected '{Header}')");
        string Field(int i, string name)
        {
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
        var scene = Field(1, "scene");
        if (scene.Length == 0) throw Bad(2, "scene is empty");
        var file = new ReplayFile { Scene = scene, Seed = Int(2, "seed", int.MinValue, int.MaxValue), Car = Int(3, "car", 1, 5) };
        int at = 4;
        if (lines[at].StartsWith("stability", StringComparison.Ordinal)) file.Stability = Int(at++, "stability", 0, 1);
        if (at >= lines.Length) throw Bad(at + 1, "expected 'steps ...'");
        int steps = Int(at, "steps", 0, MaxSteps);
        if (length > MaxHeaderBytes + steps * MaxBytesPerStep)
            throw Bad(at + 1, $"the file is longer than {steps} steps can take ({length} bytes)");
        for (int i = at + 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var p = lines[i].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (p.Length != 6) throw Bad(i + 1, "expected 'count steer throttle brake handbrake nitro'");
            int[] v = new int[6];
            for (int k = 0; k < 6; k++)
                if (!int.TryParse(p[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out v[k])) throw Bad(i + 1, $"field {k + 1} is not a whole number");
            if (v[0] < 1) throw Bad(i + 1, "count must be at least 1");
            if (Math.Abs(v[1]) > 1000 || Math.Abs(v[2]) > 1000 || v[3] < 0 || v[3] > 1000 || (uint)v[4] > 1 || (uint)v[5] > 1)
                throw Bad(i + 1, "input out of range (steer and throttle -1000..1000, brake 0..1000, flags 0 or 1)");
            // Compared without adding, so a count near the int limit cannot wrap round the total.
            if (v[0] > steps - file.Steps.Count) throw Bad(i + 1, $"more steps than the {steps} announced");
            var d = new DriveInput(v[1] / Grid, v[2] / Grid, v[3] / Grid, v[4] == 1, v[5] == 1);
            for (int k = 0; k < v[0]; k++) file.Steps.Add(d);
        }
        if (file.Steps.Count != steps) throw Bad(lines.Length, $"{file.Steps.Count} steps found, {steps} announced");
        return file;
    }
}
