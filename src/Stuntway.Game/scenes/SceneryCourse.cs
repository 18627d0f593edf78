using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Scenes;

/// <summary>
/// Where a level's course lies, seen from above: the footprint of every piece, hazard and set
/// piece (scenery keeps clear of them all), and stations along the roads from which scenery is
/// placed to the sides.
/// </summary>
internal sealed class SceneryCourse
{
    /// <summary>Metres between stations along a road.</summary>
    public const float StationStep = 30f;

    /// <summary>An oriented rectangle on the ground plane, grown by a margin.</summary>
    readonly record struct Footprint(Vector2 Centre, Vector2 Forward, float HalfWidth, float HalfLength, bool Road)
    {
        public float Distance(Vector2 p)
        {
            var d = p - Centre;
            float along = Vector2.Dot(d, Forward);
            float side = d.X * Forward.Y - d.Y * Forward.X;
            float dx = MathF.Max(MathF.Abs(side) - HalfWidth, 0f), dz = MathF.Max(MathF.Abs(along) - HalfLength, 0f);
            return MathF.Sqrt(dx * dx + dz * dz);
        }
    }

    /// <summary>A point on a road's centre line: its flat forward and right, half the road's width, the surface height.</summary>
    public readonly record struct Station(Vector3 Position, Vector3 Forward, Vector3 Right, float HalfWidth);

    readonly List<Footprint> _prints = new();
    public readonly List<Station> Stations = new();
    public Vector3 Min = new(float.MaxValue), Max = new(float.MinValue);

    public SceneryCourse(LevelData level)
    {
        foreach (var p in level.Pieces) AddPiece(p);
        foreach (var h in level.Hazards)
        {
            float grow = h.Move.Length() + 1f;
            AddRect(h.Position, Transform.FromEuler(h.Rotation), h.Size.X * 0.5f + grow, h.Size.Z * 0.5f + grow, road: false);
        }
        foreach (var sp in level.SetPieces)
        {
            var rot = Transform.FromEuler(sp.Rotation);
            switch (sp.Kind)
            {
                // Small things on the road itself.
                case SetPieceKind.Crate:
                    AddRect(sp.Position, rot, 4f, 4f, road: false);
                    break;
                // A trigger across the road; the shells go up from both sides well ahead of it.
                case SetPieceKind.Fireworks:
                    AddRect(sp.Position, rot, 9f, 2f, road: false);
                    AddRect(sp.Position + Vector3.Transform(new Vector3(0, 0, 64f), rot), rot, 15f, 26f, road: false);
                    break;
                default:
                    // Set pieces reach off the road (falling blocks, fans, a cliff with its fall): a wide berth.
                    AddRect(sp.Position, rot, 16f, 16f, road: false);
                    if (sp.Kind == SetPieceKind.Waterfall) AddRect(sp.Position + Vector3.Transform(new Vector3(24f, 0, 90f), rot), rot, 26f, 26f, road: false);
                    break;
            }
        }
        AddRect(level.Finish.Position, Transform.FromEuler(level.Finish.Rotation), level.Finish.Size.X * 0.5f, 4f, road: false);
        AddLine(level.StartPoint1.Position, level.Autopilot);
        AddLine(level.StartPoint2.Position, level.Autopilot);
        foreach (var c in level.More.Rivals.Concat(level.More.Pacers)) AddLine(c.Start.Position, c.Line);
    }

    /// <summary>The lines the cars drive (the player's autopilot, rivals, pacers), on the ground plane.</summary>
    readonly List<(Vector2 A, Vector2 B)> _lines = new();

    void AddLine(Vector3 start, AutopilotPath path)
    {
        var prev = new Vector2(start.X, start.Z);
        foreach (var w in path.Waypoints)
        {
            var next = new Vector2(w.Position.X, w.Position.Z);
            _lines.Add((prev, next));
            prev = next;
        }
    }

    /// <summary>Metres across from <paramref name="p"/> to the nearest driving line (at any height).</summary>
    public float LineClearance(Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        foreach (var (a, b) in _lines)
        {
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float t = len2 > 1e-6f ? Math.Clamp(Vector2.Dot(q - a, ab) / len2, 0f, 1f) : 0f;
            best = MathF.Min(best, Vector2.Distance(q, a + ab * t));
        }
        return best;
    }

    void AddPiece(TrackPiece p)
    {
        var rot = Transform.FromEuler(p.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        switch (p.Kind)
        {
            case PieceKind.Straight:
            case PieceKind.Bank:
                AddRect(p.Position, rot, p.Size.X * 0.5f, p.Size.Z * 0.5f, road: true);
                AddStations(p.Position - fwd * (p.Size.Z * 0.5f), fwd, p.Size.Z, p.Size.X * 0.5f, 0f);
                break;
            case PieceKind.Ramp:
                AddRect(p.Position + fwd * (p.Size.Z * 0.5f), rot, p.Size.X * 0.5f, p.Size.Z * 0.5f, road: true);
                AddStations(p.Position, fwd, p.Size.Z, p.Size.X * 0.5f, p.Size.Y);
                break;
            case PieceKind.Gap:
                AddRect(p.Position, rot, p.Size.X * 0.5f + 3f, p.Size.Z * 0.5f + 1f, road: true);
                AddStations(p.Position - fwd * (p.Size.Z * 0.5f), fwd, p.Size.Z, p.Size.X * 0.5f, 0f);
                break;
            case PieceKind.Loop:
            {
                float r = p.Size.Y * 0.5f;
                AddRect(p.Position + right * (p.Size.Z * 0.5f), rot, (p.Size.X + p.Size.Z) * 0.5f + 2f, r + 2f, road: true);
                break;
            }
            case PieceKind.Wall:
                AddRect(p.Position, rot, p.Size.X * 0.5f, p.Size.Z * 0.5f, road: false);
                break;
            case PieceKind.Moving:
            {
                float grow = p.Move.Length() + 1f;
                AddRect(p.Position, rot, p.Size.X * 0.5f + grow, p.Size.Z * 0.5f + grow, road: false);
                break;
            }
        }
        Min = Vector3.Min(Min, p.Position);
        Max = Vector3.Max(Max, p.Position);
    }

    void AddRect(Vector3 centre, Quaternion rot, float halfWidth, float halfLength, bool road)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var flat = new Vector2(f.X, f.Z);
        // A piece pitched steeply (a ramp face) still has a direction on the ground.
        flat = flat.LengthSquared() > 1e-6f ? Vector2.Normalize(flat) : new Vector2(0, 1);
        _prints.Add(new Footprint(new Vector2(centre.X, centre.Z), flat, halfWidth, halfLength, road));
    }

    void AddStations(Vector3 start, Vector3 fwd, float length, float halfWidth, float rise)
    {
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z) + new Vector3(0, 0, 1e-6f));
        var right = new Vector3(flat.Z, 0, -flat.X);
        int n = Math.Max(1, (int)MathF.Ceiling(length / StationStep));
        for (int i = 0; i < n; i++)
        {
            float t = (i + 0.5f) / n;
            var at = start + flat * (length * t) + new Vector3(0, rise * t, 0);
            Stations.Add(new Station(at, flat, right, halfWidth));
        }
    }

    /// <summary>Metres from <paramref name="p"/> (on the ground plane) to the nearest footprint; 0 inside one.</summary>
    public float Clearance(Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = float.MaxValue;
        foreach (var f in _prints)
        {
            float d = f.Distance(q);
            if (d < best) best = d;
        }
        return best;
    }

    /// <summary>Width of the widest road under a point (0 when none).</summary>
    public float RoadWidthAt(Vector3 p)
    {
        var q = new Vector2(p.X, p.Z);
        float best = 0f;
        foreach (var f in _prints)
            if (f.Road && f.Distance(q) < 0.5f) best = MathF.Max(best, f.HalfWidth * 2f);
        return best;
    }
}
