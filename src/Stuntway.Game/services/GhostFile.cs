using System.Buffers.Binary;
using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Services;

/// <summary>
/// One recorded run of a level: the car's pose after every physics step from the moment the
/// driving controls came on to the finish, and the step at which each gate (checkpoint, distance
/// mark, finish) was passed. Little-endian binary:
/// magic "SWGH", u16 version, u8 mode, u8 level, u8 car, u16 samples per second, u32 sample count,
/// u16 gate count, gates (i32 id, u32 step), then per sample position xyz and rotation xyzw as f32.
/// Poses are kept at every step, so playback is the recorded run exactly, with nothing to interpolate.
/// </summary>
public sealed class GhostFile
{
    public static ReadOnlySpan<byte> Magic => "SWGH"u8;
    public const int Version = 1;

    /// <summary>The physics step rate the poses are sampled at; a file at any other rate is foreign.</summary>
    public static readonly int SampleRate = (int)MathF.Round(1f / Clock.FixedDelta);

    /// <summary>One hour of driving: far above any real run, and a bound on what a file can make us allocate.</summary>
    public const int MaxSamples = 3600 * 50;

    public const int MaxGates = 4096;

    const int HeaderBytes = 4 + 2 + 1 + 1 + 1 + 2 + 4 + 2;
    const int GateBytes = 8;
    const int SampleBytes = 7 * 4;

    /// <summary>Gate id of the finish line.</summary>
    public const int FinishGate = 0;

    public int Mode { get; init; }
    public int Level { get; init; }
    public int Car { get; set; }

    public Vector3[] Positions { get; }
    public Quaternion[] Rotations { get; }
    public int Count { get; private set; }

    public int[] GateIds { get; }
    public int[] GateSteps { get; }
    public int GateCount { get; private set; }

    /// <summary>Seconds from the start of the run to the finish.</summary>
    public float Seconds => Count * Clock.FixedDelta;

    public GhostFile(int capacity, int gateCapacity = 64)
    {
        Positions = new Vector3[capacity];
        Rotations = new Quaternion[capacity];
        GateIds = new int[gateCapacity];
        GateSteps = new int[gateCapacity];
    }

    public bool IsFull => Count >= Positions.Length;

    public void Add(Vector3 position, Quaternion rotation)
    {
        if (IsFull) return;
        Positions[Count] = position;
        Rotations[Count] = rotation;
        Count++;
    }

    public void AddGate(int id, int step)
    {
        if (GateCount >= GateIds.Length) return;
        GateIds[GateCount] = id;
        GateSteps[GateCount] = step;
        GateCount++;
    }

    /// <summary>The step at which gate <paramref name="id"/> was passed, or -1.</summary>
    public int GateStep(int id)
    {
        for (int i = 0; i < GateCount; i++)
            if (GateIds[i] == id) return GateSteps[i];
        return -1;
    }

    /// <summary>Whether <paramref name="other"/> is the same run, pose for pose.</summary>
    public bool SameRun(GhostFile other) =>
        Count == other.Count && Car == other.Car
        && Positions.AsSpan(0, Count).SequenceEqual(other.Positions.AsSpan(0, Count))
        && Rotations.AsSpan(0, Count).SequenceEqual(other.Rotations.AsSpan(0, Count));

    /// <summary>Drops the samples after <paramref name="count"/> (a recording ends at the finish).</summary>
    public void Truncate(int count) => Count = Math.Clamp(count, 0, Count);

    public byte[] ToBytes()
    {
        var bytes = new byte[HeaderBytes + GateCount * GateBytes + Count * SampleBytes];
        var s = bytes.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        s[6] = (byte)Mode;
        s[7] = (byte)Level;
        s[8] = (byte)Car;
        BinaryPrimitives.WriteUInt16LittleEndian(s[9..], (ushort)SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[11..], (uint)Count);
        BinaryPrimitives.WriteUInt16LittleEndian(s[15..], (ushort)GateCount);
        int o = HeaderBytes;
        for (int i = 0; i < GateCount; i++, o += GateBytes)
        {
            BinaryPrimitives.WriteInt32LittleEndian(s[o..], GateIds[i]);
            BinaryPrimitives.WriteUInt32LittleEndian(s[(o + 4)..], (uint)GateSteps[i]);
        }
        for (int i = 0; i < Count; i++)
        {
            var p = Positions[i];
            var r = Rotations[i];
            Span<float> f = [p.X, p.Y, p.Z, r.X, r.Y, r.Z, r.W];
            for (int k = 0; k < 7; k++, o += 4) BinaryPrimitives.WriteSingleLittleEndian(s[o..], f[k]);
        }
        return bytes;
    }

    /// <summary>How far a rotation's length may stray from 1: the physics keeps them within a hair of it.</summary>
    public const float RotationTolerance = 0.01f;

    /// <summary>
    /// Reads a ghost of level <paramref name="mode"/>:<paramref name="level"/>; throws <see cref="InvalidDataException"/>
    /// saying what is wrong. Every sample must be a unit rotation and, when <paramref name="bounds"/> are given, a
    /// position inside them; gates come in the order they were passed.
    /// </summary>
    public static GhostFile Parse(ReadOnlySpan<byte> s, int mode, int level, (Vector3 Min, Vector3 Max)? bounds = null)
    {
        if (s.Length < HeaderBytes || !s[..4].SequenceEqual(Magic)) throw new InvalidDataException("not a ghost file (bad magic)");
        int version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) throw new InvalidDataException($"version {version}, expected {Version}");
        int m = s[6], l = s[7], car = s[8];
        if (m != mode || l != level) throw new InvalidDataException($"it holds level {m}:{l}, not {mode}:{level}");
        if (car < 1 || car > CarCatalogue.Count) throw new InvalidDataException($"car {car} is not one of 1 to {CarCatalogue.Count}");
        int rate = BinaryPrimitives.ReadUInt16LittleEndian(s[9..]);
        if (rate != SampleRate) throw new InvalidDataException($"sampled at {rate} per second, not {SampleRate}");
        uint count = BinaryPrimitives.ReadUInt32LittleEndian(s[11..]);
        int gates = BinaryPrimitives.ReadUInt16LittleEndian(s[15..]);
        if (count < 1 || count > MaxSamples) throw new InvalidDataException($"{count} samples (1 to {MaxSamples} allowed)");
        if (gates > MaxGates) throw new InvalidDataException($"{gates} gates (at most {MaxGates})");
        long expected = HeaderBytes + (long)gates * GateBytes + count * (long)SampleBytes;
        if (s.Length != expected) throw new InvalidDataException($"{s.Length} bytes where its header promises {expected}");
        var g = new GhostFile((int)count, Math.Max(1, gates)) { Mode = m, Level = l, Car = car };
        int o = HeaderBytes;
        for (int i = 0; i < gates; i++, o += GateBytes)
        {
            uint step = BinaryPrimitives.ReadUInt32LittleEndian(s[(o + 4)..]);
            if (step >= count) throw new InvalidDataException($"gate {i + 1} lies past the end of the run");
            if (i > 0 && step < g.GateSteps[i - 1]) throw new InvalidDataException($"gate {i + 1} comes before gate {i}");
            g.AddGate(BinaryPrimitives.ReadInt32LittleEndian(s[o..]), (int)step);
        }
        Span<float> f = stackalloc float[7];
        for (int i = 0; i < count; i++)
        {
            for (int k = 0; k < 7; k++, o += 4)
            {
                f[k] = BinaryPrimitives.ReadSingleLittleEndian(s[o..]);
                if (!float.IsFinite(f[k])) throw new InvalidDataException($"sample {i + 1} is not a number");
            }
            var position = new Vector3(f[0], f[1], f[2]);
            var rotation = new Quaternion(f[3], f[4], f[5], f[6]);
            if (MathF.Abs(rotation.Length() - 1f) > RotationTolerance) throw new InvalidDataException($"sample {i + 1} has no unit rotation");
            if (bounds is var (min, max) && (Vector3.Min(position, min) != min || Vector3.Max(position, max) != max))
                throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"sample {i + 1} lies outside the level, at ({position.X:0}, {position.Y:0}, {position.Z:0})"));
            g.Add(position, rotation);
        }
        return g;
    }

    /// <summary>Metres beyond the level's pieces a car can still be: off a jump, falling, or out on the water.</summary>
    public const float BoundsMargin = 500f;

    /// <summary>The box any pose of a run of the level lies in, from its level data; null when there is none.</summary>
    public static (Vector3 Min, Vector3 Max)? LevelBounds(int mode, int level)
    {
        if (!LevelCatalog.IsLoaded) return null;
        var margin = new Vector3(BoundsMargin);
        if (mode == LevelCatalog.TrafficMode)
        {
            if (LevelCatalog.Current.TrafficLevel(level) is not { } t) return null;
            float half = t.Lanes * LevelCatalog.LaneWidth;
            return (new Vector3(-half, 0, 0) - margin, new Vector3(half, 0, t.Length) + margin);
        }
        if (LevelCatalog.Current.Level(mode, level) is not { } data) return null;
        Vector3 min = data.StartPoint1.Position, max = min;
        void Take(Vector3 p, Vector3 size)
        {
            // A piece is turned about its position: its largest extent reaches that far in any direction.
            float reach = size.Length();
            min = Vector3.Min(min, p - new Vector3(reach));
            max = Vector3.Max(max, p + new Vector3(reach));
        }
        Take(data.StartPoint2.Position, Vector3.Zero);
        Take(data.Finish.Position, data.Finish.Size);
        foreach (var piece in data.Pieces) Take(piece.Position + piece.Move, piece.Size);
        foreach (var piece in data.Pieces) Take(piece.Position, piece.Size);
        foreach (var w in data.Autopilot.Waypoints) Take(w.Position, Vector3.Zero);
        return (min - margin, max + margin);
    }

    /// <summary>
    /// Reads the file at <paramref name="path"/>: null when there is none, or when anything about it cannot be
    /// read or played (one log line).
    /// </summary>
    public static GhostFile? Load(string path, int mode, int level)
    {
        try
        {
            if (!File.Exists(path)) return null;
            long length = new FileInfo(path).Length;
            if (length > HeaderBytes + (long)MaxGates * GateBytes + (long)MaxSamples * SampleBytes)
                throw new InvalidDataException($"{length} bytes, too large for a ghost");
            return Parse(File.ReadAllBytes(path), mode, level, LevelBounds(mode, level));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A ghost is only a guide: nothing in it is worth a level that cannot start.
            Log.Warn($"ghost: ignoring {path}: {OneLine(e.Message)}; the next best run replaces it");
            return null;
        }
    }

    static string OneLine(string message)
    {
        var line = message.ReplaceLineEndings(" ");
        return line.Length <= 200 ? line : line[..200] + "...";
    }

    /// <summary>Writes through a temporary file and a rename, so a crash never leaves half a ghost. False (logged) when it cannot.</summary>
    public bool Save(string path)
    {
        // No flush to the disk: it would stall the frame the level ends in, and a ghost torn by a
        // power cut is only ignored and replaced (the saved game is not at stake).
        if (OutputFiles.TryWrite(Path.GetFullPath(path), ToBytes(), flushToDisk: false) is not { } error) return true;
        Log.Warn($"ghost: cannot save {path}: {error}");
        return false;
    }
}
