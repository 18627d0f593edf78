using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Scenes;

public static partial class SceneryBuilder
{
    /// <summary>Metres between flags (or lamps) along a straight, alternating sides.</summary>
    const float FlagStep = 34f;
    /// <summary>Metres between the boards on the outside of a bend.</summary>
    const float ChevronStep = 9f;
    /// <summary>Metres from a road's edge to its trackside poles: outside the slab and its edge walls.</summary>
    const float EdgeOffset = 0.9f;
    /// <summary>
    /// Metres across from any driving line to a trackside prop: a car a metre off its line still
    /// passes a metre and more from the prop, so where a line hugs the edge the prop is left out.
    /// </summary>
    const float LineClearance = 3.8f;
    /// <summary>Metres across from a car's start place to the nearest start cone.</summary>
    const float StartLaneClearance = 4f;

    /// <summary>
    /// Props along the course, all just outside the road's edge (or on the start pad beside the
    /// lanes) and without colliders, so the driving line and the physics stay as they were.
    /// </summary>
    static void Trackside(SceneryMerger m, LevelData level, SceneryCourse course, SceneryTheme theme, RandomSource rng)
    {
        var flags = SceneryMat.Flags[(int)theme];
        int n = 0;
        foreach (var p in level.Pieces)
        {
            if (p.Kind is not (PieceKind.Straight or PieceKind.Bank)) continue;
            var rot = Transform.FromEuler(p.Rotation);
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            var yaw = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), Yaw(fwd) * MathF.PI / 180f);
            float half = p.Size.X * 0.5f;
            if (p.Kind == PieceKind.Bank)
            {
                // Boards on the raised, outer side of a bend show which way it goes.
                if (MathF.Abs(right.Y) < 0.01f) continue;
                float outer = MathF.Sign(right.Y);
                int boards = Math.Max(1, (int)(p.Size.Z / ChevronStep));
                for (int i = 0; i < boards; i++)
                {
                    float t = ((i + 0.5f) / boards - 0.5f) * p.Size.Z;
                    var edge = p.Position + fwd * t + right * (outer * (half + EdgeOffset + 0.3f));
                    if (course.Clearance(edge) < 0.2f || course.LineClearance(edge) < LineClearance) continue;
                    m.Add(SceneryShapes.Post, SceneryMat.Pole, edge - new Vector3(0, 1.2f, 0), new Vector3(0.16f, 2.0f, 0.16f), 0f);
                    m.Box(SceneryMat.Chevron, edge + new Vector3(0, 1.2f, 0), new Vector3(0.14f, 1.1f, ChevronStep * 0.3f), yaw);
                }
                continue;
            }
            if (p.Size.Z < 24f) continue;
            int count = Math.Max(1, (int)(p.Size.Z / FlagStep));
            for (int i = 0; i < count; i++)
            {
                float t = ((i + 0.5f) / count - 0.5f) * p.Size.Z;
                float side = n % 2 == 0 ? -1f : 1f;
                var outward = right * side;
                var edge = p.Position + fwd * t + outward * (half + EdgeOffset);
                if (course.Clearance(edge) < 0.2f || !LinesClear(course, edge, fwd, outward)) continue;
                n++;
                if (theme == SceneryTheme.Night) Lamp(m, edge, outward, yaw);
                else if (n % 4 == 3) Banner(m, edge, fwd, yaw, n % 8 == 3 ? SceneryMat.BannerChecker : SceneryMat.Banner);
                else Flag(m, edge, outward, yaw, flags[n % flags.Length]);
            }
        }
        StartCones(m, level);
    }

    /// <summary>The finish line's grandstands (one each side where there is room): how many were built.</summary>
    static int FinishStands(SceneryMerger m, LevelData level, SceneryCourse course, RandomSource rng)
    {
        int built = 0;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            if (FinishStand(m, level, course, side, rng)) built++;
        return built;
    }

    /// <summary>The pole, a banner's two legs and a flag's tip all stay clear of the driving lines.</summary>
    static bool LinesClear(SceneryCourse course, Vector3 edge, Vector3 fwd, Vector3 outward)
    {
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        var outFlat = Vector3.Normalize(new Vector3(outward.X, 0, outward.Z));
        foreach (var p in (ReadOnlySpan<Vector3>)[edge, edge + flat * 3.3f, edge - flat * 3.3f, edge + outFlat * 2f])
            if (course.LineClearance(p) < LineClearance) return false;
        return true;
    }

    static void Flag(SceneryMerger m, Vector3 edge, Vector3 outward, Quaternion yaw, Material cloth)
    {
        m.Add(SceneryShapes.Post, SceneryMat.Pole, edge - new Vector3(0, 1.2f, 0), new Vector3(0.18f, 7.2f, 0.18f), 0f);
        var flat = Vector3.Normalize(new Vector3(outward.X, 0, outward.Z));
        m.Box(cloth, edge + flat * 1.0f + new Vector3(0, 5.1f, 0), new Vector3(1.9f, 1.2f, 0.06f), yaw);
    }

    static void Banner(SceneryMerger m, Vector3 edge, Vector3 fwd, Quaternion yaw, Material board)
    {
        var flat = Vector3.Normalize(new Vector3(fwd.X, 0, fwd.Z));
        foreach (var end in new[] { -3.2f, 3.2f })
            m.Add(SceneryShapes.Post, SceneryMat.Pole, edge + flat * end - new Vector3(0, 1.2f, 0), new Vector3(0.16f, 3.8f, 0.16f), 0f);
        m.Box(board, edge + new Vector3(0, 1.9f, 0), new Vector3(0.12f, 1.3f, 6.6f), yaw);
    }

    static void Lamp(SceneryMerger m, Vector3 edge, Vector3 outward, Quaternion yaw)
    {
        var flat = Vector3.Normalize(new Vector3(outward.X, 0, outward.Z));
        m.Add(SceneryShapes.Post, SceneryMat.LampPole, edge - new Vector3(0, 1.2f, 0), new Vector3(0.26f, 9.2f, 0.26f), 0f);
        // The arm leans over the road's edge, never over the lanes.
        m.Box(SceneryMat.LampPole, edge - flat * 0.9f + new Vector3(0, 7.9f, 0), new Vector3(2.0f, 0.22f, 0.3f), yaw);
        m.Box(SceneryMat.LampHead, edge - flat * 1.8f + new Vector3(0, 7.7f, 0), new Vector3(0.5f, 0.25f, 0.9f), yaw);
    }

    /// <summary>Cones along the sides of a start pad wider than the lanes it opens onto.</summary>
    static void StartCones(SceneryMerger m, LevelData level)
    {
        var start = level.StartPoint1.Position;
        foreach (var p in level.Pieces)
        {
            if (p.Kind != PieceKind.Straight || p.Size.X < 14f) continue;
            var rot = Transform.FromEuler(p.Rotation);
            var local = Vector3.Transform(start - p.Position, Quaternion.Inverse(rot));
            if (MathF.Abs(local.X) > p.Size.X * 0.5f || MathF.Abs(local.Z) > p.Size.Z * 0.5f) continue;
            var fwd = Vector3.Transform(Vector3.UnitZ, rot);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // Every car that starts on the pad (the player's two places, rivals, pacers) keeps its lane free.
            var lanes = new List<float> { local.X, Vector3.Transform(level.StartPoint2.Position - p.Position, Quaternion.Inverse(rot)).X };
            foreach (var c in level.More.Rivals.Concat(level.More.Pacers))
                lanes.Add(Vector3.Transform(c.Start.Position - p.Position, Quaternion.Inverse(rot)).X);
            for (float z = -p.Size.Z * 0.5f + 1.5f; z < p.Size.Z * 0.5f - 1f; z += 2.6f)
                foreach (var side in new[] { -1f, 1f })
                {
                    float x = side * (p.Size.X * 0.5f - 0.7f);
                    if (lanes.Any(l => MathF.Abs(l - x) < StartLaneClearance)) continue;
                    var at = p.Position + fwd * z + right * x;
                    m.Box(SceneryMat.Cone, at + new Vector3(0, 0.03f, 0), new Vector3(0.62f, 0.06f, 0.62f), Quaternion.Identity);
                    m.Add(SceneryShapes.Cone, SceneryMat.Cone, at, new Vector3(0.5f, 0.85f, 0.5f), 0f);
                    m.Add(SceneryShapes.Post, SceneryMat.ConeBand, at + new Vector3(0, 0.38f, 0), new Vector3(0.3f, 0.12f, 0.3f), 0f);
                }
            return;
        }
    }

    /// <summary>A grandstand with its crowd beside the finish line, on stilts down to the ground; skipped where the course leaves no room.</summary>
    static bool FinishStand(SceneryMerger m, LevelData level, SceneryCourse course, float side, RandomSource rng)
    {
        const float Length = 26f, Depth = 9f, Gap = 3f;
        var f = level.Finish;
        var rot = Transform.FromEuler(new Vector3(0, f.Rotation.Y, 0));
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var outward = Vector3.Transform(Vector3.UnitX, rot) * side;
        float roadHalf = MathF.Max(course.RoadWidthAt(f.Position), f.Size.X) * 0.5f;
        // Just before the line where there is room, else further back or past it, then further out: a set
        // piece or a wall beside the line still leaves a stand in view of it.
        Vector3? found = null;
        foreach (var (back, gap) in (ReadOnlySpan<(float, float)>)[(6f, Gap), (20f, Gap), (-8f, Gap), (-24f, Gap), (6f, Gap * 4f), (-24f, Gap * 4f), (36f, Gap)])
        {
            var c = f.Position + outward * (roadHalf + gap + Depth * 0.5f) - fwd * back;
            bool room = true;
            foreach (var along in (ReadOnlySpan<float>)[-Length * 0.5f, 0f, Length * 0.5f])
                if (course.Clearance(c + fwd * along) < Depth * 0.5f + 1.5f || course.LineClearance(c + fwd * along) < Depth * 0.5f + LineClearance) { room = false; break; }
            if (room) { found = c; break; }
        }
        if (found is not { } centre) return false;

        float deck = f.Position.Y - 0.2f;
        Vector3 At(float x, float y, float z) => centre + outward * x + new Vector3(0, y, 0) + fwd * z;
        // Stilts to the ground, a deck, four rising rows of seats, a back wall and a roof.
        foreach (var x in new[] { -Depth * 0.4f, Depth * 0.4f })
            foreach (var z in new[] { -Length * 0.42f, 0f, Length * 0.42f })
                m.Add(SceneryShapes.Post, SceneryMat.StandFrame, At(x, 0, z) with { Y = Ground - 1f }, new Vector3(0.9f, deck - Ground + 1f, 0.9f), 0f);
        m.Box(SceneryMat.StandFrame, At(0, 0, 0) with { Y = deck - 0.4f }, new Vector3(Depth, 0.8f, Length), rot);
        const int Rows = 4;
        float rowDepth = (Depth - 1f) / Rows;
        for (int r = 0; r < Rows; r++)
        {
            float x = -Depth * 0.5f + rowDepth * (r + 0.5f);
            float h = 0.8f + r * 0.9f;
            m.Box(SceneryMat.StandSeats, At(x, 0, 0) with { Y = deck + h * 0.5f }, new Vector3(rowDepth, h, Length - 1f), rot);
            for (float z = -Length * 0.5f + 1.2f; z < Length * 0.5f - 1f; z += 1.5f)
            {
                if (rng.Range(0f, 1f) < 0.35f) continue;
                var mat = SceneryMat.Crowd[rng.Range(0, SceneryMat.Crowd.Length)];
                m.Box(mat, At(x + 0.2f, 0, z + rng.Range(-0.2f, 0.2f)) with { Y = deck + h + 0.45f }, new Vector3(0.5f, 0.9f, 0.45f), rot);
            }
        }
        m.Box(SceneryMat.StandFrame, At(Depth * 0.5f - 0.4f, 0, 0) with { Y = deck + 3.5f }, new Vector3(0.8f, 7f, Length), rot);
        foreach (var z in new[] { -Length * 0.48f, Length * 0.48f })
            m.Add(SceneryShapes.Post, SceneryMat.StandFrame, At(-Depth * 0.5f + 0.3f, 0, z) with { Y = deck }, new Vector3(0.35f, 7.2f, 0.35f), 0f);
        m.Box(SceneryMat.StandRoof, At(0, 0, 0) with { Y = deck + 7.3f }, new Vector3(Depth + 1.2f, 0.35f, Length + 1f), rot);
        return true;
    }
}
