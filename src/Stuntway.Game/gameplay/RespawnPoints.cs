using System.Numerics;

namespace Stuntway.Game.Gameplay;

/// <summary>A place a continue can put the car back: a checkpoint or a superhero pickup, numbered from 1 in course order.</summary>
public sealed record RespawnPoint(int Number, Vector3 Position, Vector3 Rotation, string Kind)
{
    /// <summary>Where the trigger object stands, and so where the continue puts the car: over the road by the placement lift.</summary>
    public Vector3 CarPosition => Position + new Vector3(0, CarPlacement.Lift, 0);
}

public static class RespawnPoints
{
    /// <summary>Every place of the level that stores a continue's return place, in the order the autopilot path meets them.</summary>
    public static IReadOnlyList<RespawnPoint> Of(LevelData level)
    {
        var places = level.Checkpoints.Select(c => (c.Position, c.Rotation, Kind: "checkpoint"))
            .Concat(level.SetPieces.Where(s => s.Kind == SetPieceKind.Superhero).Select(s => (s.Position, s.Rotation, Kind: "superhero")));
        return places.OrderBy(p => AlongPath(level.Autopilot, p.Position))
            .Select((p, i) => new RespawnPoint(i + 1, p.Position, p.Rotation, p.Kind)).ToList();
    }

    /// <summary>Metres along the path to the point of it nearest <paramref name="point"/>.</summary>
    public static float AlongPath(AutopilotPath path, Vector3 point)
    {
        var w = path.Waypoints;
        float best = float.MaxValue, at = 0f, run = 0f;
        for (int i = 0; i + 1 < w.Count; i++)
        {
            var a = w[i].Position;
            var seg = w[i + 1].Position - a;
            float len = seg.Length();
            float t = len > 1e-4f ? Math.Clamp(Vector3.Dot(point - a, seg) / (len * len), 0f, 1f) : 0f;
            float d = Vector3.DistanceSquared(a + seg * t, point);
            if (d < best) { best = d; at = run + t * len; }
            run += len;
        }
        return at;
    }

    /// <summary>The path's direction of travel at the point of it nearest <paramref name="point"/> (flat, unit length).</summary>
    public static Vector3 CourseDirection(AutopilotPath path, Vector3 point)
    {
        var w = path.Waypoints;
        float best = float.MaxValue;
        var dir = Vector3.UnitZ;
        for (int i = 0; i + 1 < w.Count; i++)
        {
            var a = w[i].Position;
            var seg = w[i + 1].Position - a;
            var flat = new Vector3(seg.X, 0, seg.Z);
            if (flat.LengthSquared() < 1e-4f) continue;
            float t = Math.Clamp(Vector3.Dot(point - a, seg) / seg.LengthSquared(), 0f, 1f);
            float d = Vector3.DistanceSquared(a + seg * t, point);
            if (d < best) { best = d; dir = Vector3.Normalize(flat); }
        }
        return dir;
    }
}
