using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Scenes;

/// <summary>Looks of the stunt pieces that the plain road does not have.</summary>
internal static class StuntMat
{
    public static readonly Material Loop = new("Loop", Rgba.Hex(0x4A4F58), TexturePattern.Road) { SecondColor = Rgba.Hex(0xFFD23F), PatternScale = 8f };
    public static readonly Material Pipe = new("Half-pipe", Rgba.Hex(0x5B7FA6), TexturePattern.Grid) { PatternScale = 3f };
    public static readonly Material Girder = new("Girder", Rgba.Hex(0xC0392B), TexturePattern.Stripes) { SecondColor = Rgba.Hex(0x8E2B20), PatternScale = 2f };
    public static readonly Material Ring = new("Ring", Rgba.Hex(0xFF8A1E), TexturePattern.Flame) { SecondColor = Rgba.Hex(0xFFE066), Emissive = true, PatternScale = 1.5f };
}

public static partial class GameplayScene
{
    /// <summary>Length of the lean-in at each end of a spiral or wall ride, m: bank and bend grow together over it.</summary>
    public const float TurnEaseLength = 30f;

    /// <summary>
    /// Friction of a loop's or corkscrew's slabs against the car's body. The tyres grip by their own
    /// law, whatever the surface; only a body pressed down to its bump stops scrapes, and on a slick
    /// surface that costs no speed where it would stall the car at the top.
    /// </summary>
    const float SlickFriction = 0.05f;

    /// <summary>Metres per integration step of a turn's centre line (the level tool steps the same way).</summary>
    const float TurnStep = 0.5f;

    /// <summary>
    /// The unit box without its two end faces (8 triangles for 12): the drawn look of a slab inside a
    /// run, whose ends sit inside its neighbours' and are never seen. Each slab of a spiral costs
    /// vertex work every frame under software GL.
    /// </summary>
    internal static readonly Mesh OpenSlab = WithoutEnds(Primitives.Box);

    static Mesh WithoutEnds(Mesh box)
    {
        var p = new List<Vector3>(); var n = new List<Vector3>(); var u = new List<Vector2>(); var idx = new List<int>();
        var map = new Dictionary<int, int>();
        int Keep(int v)
        {
            if (map.TryGetValue(v, out int k)) return k;
            map[v] = k = p.Count;
            p.Add(box.Positions[v]); n.Add(box.Normals[v]); u.Add(box.Uvs[v]);
            return k;
        }
        for (int t = 0; t + 2 < box.Indices.Length; t += 3)
        {
            int a = box.Indices[t], b = box.Indices[t + 1], c = box.Indices[t + 2];
            var face = Vector3.Cross(box.Positions[b] - box.Positions[a], box.Positions[c] - box.Positions[a]);
            if (MathF.Abs(Vector3.Normalize(face).Z) > 0.9f) continue;
            idx.Add(Keep(a)); idx.Add(Keep(b)); idx.Add(Keep(c));
        }
        return new Mesh("Open slab", p.ToArray(), n.ToArray(), u.ToArray(), idx.ToArray());
    }

    /// <summary>Draws a slab inside a run with <see cref="OpenSlab"/>; the run's first and last keep their ends.</summary>
    static void OpenEnds(SceneObject slab, int i, int count)
    {
        if (i > 0 && i < count - 1 && slab.GetComponent<MeshRenderer>() is { } r) r.Mesh = OpenSlab;
    }

    static Quaternion Basis(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var u = Vector3.Normalize(up - f * Vector3.Dot(up, f));
        var r = Vector3.Cross(u, f);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>
    /// A band of flat slabs along a curved road: one slab per step, tangent to the surface, a little
    /// longer than the step so the wheels never find a slot between two. With no material it is only felt.
    /// </summary>
    static void Ribbon(SceneObject track, string name, Func<float, StuntFrame> at, int segments, float width, Material? mat, float bodyFriction = 0.9f, int drawEvery = 1, int layer = 0)
    {
        for (int i = 0; i < segments; i++)
        {
            var (centre, rot, length) = Slab(at, i, i + 1, segments);
            var slab = Box(track, $"{name} segment {i}", centre, rot, new Vector3(width, SlabThickness, length), drawEvery == 1 ? mat : null, collider: true);
            slab.Layer = layer;
            if (bodyFriction != 0.9f && slab.GetComponent<BoxCollider>() is { } box) box.Friction = bodyFriction;
            if (drawEvery == 1 && mat != null) OpenEnds(slab, i, segments);
        }
        if (drawEvery == 1 || mat == null) return;
        // Drawn a slab per two of the wheels' slabs: on a spiral's radius the longer chord stays within
        // a few centimetres of theirs, and the run costs a third of the triangles.
        int drawn = (segments + drawEvery - 1) / drawEvery;
        for (int d = 0; d < drawn; d++)
        {
            int i0 = d * drawEvery, i1 = Math.Min(segments, i0 + drawEvery);
            var (centre, rot, length) = Slab(at, i0, i1, segments);
            OpenEnds(Box(track, $"{name} look {d}", centre, rot, new Vector3(width, SlabThickness, length), mat, collider: false), d, drawn);
        }
    }

    /// <summary>Collider slabs per drawn slab along a ribbon or a turn's wall.</summary>
    const int DrawnPerSlab = 2;

    /// <summary>A flat slab over steps <paramref name="i0"/> to <paramref name="i1"/> of a centre line cut in <paramref name="steps"/>: its centre, turn and length.</summary>
    static (Vector3 Centre, Quaternion Rotation, float Length) Slab(Func<float, StuntFrame> at, int i0, int i1, int steps)
    {
        // The parameters rounded as they always were: a loop the autopilot just makes is that sensitive.
        var a = at(i0 / (float)steps);
        var b = at(i1 / (float)steps);
        var mid = at((i0 + i1) * 0.5f / steps);
        // A slab lies along the road's own forward: a road that drifts sideways (a loop) then steps
        // across by a hand's breadth per slab, where a slab turned along the drift would poke its
        // corners out of the curve.
        var chord = b.Point - a.Point;
        var along = Vector3.Normalize(mid.Forward);
        var side = Vector3.Cross(mid.Up, along);
        var inPlane = chord - side * Vector3.Dot(chord, side);
        float length = inPlane.Length() + 0.5f;
        var rot = Basis(inPlane, mid.Up);
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        return ((a.Point + b.Point) * 0.5f - up * (SlabThickness * 0.5f), rot, length);
    }

    /// <summary>The centre line of a loop (see <see cref="LoopGeometry.Line"/>).</summary>
    internal static List<StuntFrame> LoopLine(float height, float drift) => LoopGeometry.Line(height, drift);

    /// <summary>Interpolates a line of frames evenly spaced along it, t = 0..1.</summary>
    static StuntFrame Along(List<StuntFrame> line, float t)
    {
        float x = t * (line.Count - 1);
        int i = Math.Min((int)x, line.Count - 2);
        float u = x - i;
        var a = line[i];
        var b = line[i + 1];
        return new StuntFrame(Vector3.Lerp(a.Point, b.Point, u), Vector3.Lerp(a.Forward, b.Forward, u), Vector3.Normalize(Vector3.Lerp(a.Up, b.Up, u)));
    }

    /// <summary>
    /// A loop of slabs, drifting sideways so the exit misses the entry. A car too slow for the top
    /// comes away and falls; the loop's watch then costs it a life and puts it back, where it would
    /// otherwise lie on its roof at the foot.
    /// </summary>
    static void BuildLoop(SceneObject track, TrackPiece p, Quaternion rot, string name)
    {
        var line = LoopLine(p.Size.Y, p.Size.Z);
        float length = (line.Count - 1) * 0.25f;
        int segments = Math.Clamp((int)(length / 1.0f), 28, 96);
        Ribbon(track, name, t =>
        {
            var f = Along(line, t);
            return new StuntFrame(p.Position + Vector3.Transform(f.Point, rot), Vector3.Transform(f.Forward, rot), Vector3.Transform(f.Up, rot));
        }, segments, p.Size.X, StuntMat.Loop, SlickFriction);

        // Inside the loop a watch catches a car that has come away from the upper half and is falling.
        float front = float.MinValue, back = float.MaxValue;
        foreach (var f in line)
        {
            front = MathF.Max(front, f.Point.Z);
            back = MathF.Min(back, f.Point.Z);
        }
        var watch = track.CreateChild(name + " watch");
        Place(watch, p.Position, p.Rotation);
        watch.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(p.Size.Z * 0.5f, p.Size.Y * 0.5f, (front + back) * 0.5f),
            Size = new Vector3(p.Size.Z + p.Size.X + 2f, p.Size.Y + 2f, front - back + 2f),
        });
        watch.AddComponent<LoopWatch>();
    }

    /// <summary>
    /// Design speed into a corkscrew of this radius and length, m/s: fast enough that the bend at the
    /// top presses the car on with its own weight to spare, with the speed it lost climbing 2r.
    /// The level tool sets the same.
    /// </summary>
    internal static float CorkscrewEntrySpeed(float radius, float length)
    {
        float turnRate = 2f * MathF.Tau / length; // radians round the axis per metre along it, at the top
        float q = radius * turnRate;
        float bendTop = radius * turnRate * turnRate / (1f + q * q);
        return MathF.Sqrt(2f * Gravity / bendTop + 4f * Gravity * radius);
    }

    const float Gravity = 9.81f;

    /// <summary>Slabs only the wheels find: the body passes the steps between short rolled slabs.</summary>
    internal const int WheelsOnlyLayer = 22;

    /// <summary>
    /// One roll of a corkscrew in the piece's frame, in frames 0.25 m apart: a helix of radius
    /// <paramref name="radius"/> round an axis along the road, whose turn round the axis grows from
    /// nothing at the entry to its fastest at the top and fades to nothing at the exit, which lies
    /// straight ahead of the entry. The road is not the tube's wall: it is rolled so that it stands
    /// square to what the car feels there at the design speed (its bend and gravity together). On a
    /// tube's wall gravity pulls across the car and it slides down behind the helix; on this road the
    /// tyres take almost nothing sideways, and the car follows the line with the wheel straight.
    /// </summary>
    internal static List<StuntFrame> CorkscrewLine(float radius, float length, float hand)
    {
        float v0 = CorkscrewEntrySpeed(radius, length);
        float w = MathF.Tau / length;
        const int steps = 4000;
        var points = new Vector3[steps + 1];
        var ups = new Vector3[steps + 1];
        var fwds = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float z = length * i / steps;
            float th = w * z - MathF.Sin(w * z);
            float dth = w * (1f - MathF.Cos(w * z));
            float ddth = w * w * MathF.Sin(w * z);
            float sin = MathF.Sin(th), cos = MathF.Cos(th);
            var p = new Vector3(hand * radius * sin, radius * (1f - cos), z);
            var d1 = new Vector3(hand * radius * cos * dth, radius * sin * dth, 1f);
            var d2 = new Vector3(hand * radius * (cos * ddth - sin * dth * dth), radius * (sin * ddth + cos * dth * dth), 0f);
            var t = Vector3.Normalize(d1);
            var bend = (d2 - t * Vector3.Dot(d2, t)) / d1.LengthSquared(); // curvature vector, 1/m
            float v2 = MathF.Max(v0 * v0 - 2f * Gravity * p.Y, 1f);
            var felt = v2 * bend + new Vector3(0, Gravity, 0);
            felt -= t * Vector3.Dot(felt, t);
            points[i] = p;
            fwds[i] = t;
            ups[i] = Vector3.Normalize(felt);
        }
        // Resampled evenly along the line, as the loop's is.
        var line = new List<StuntFrame>(600) { new(points[0], fwds[0], ups[0]) };
        float run = 0f, next = 0.25f;
        for (int i = 1; i <= steps; i++)
        {
            float seg = Vector3.Distance(points[i - 1], points[i]);
            while (run + seg >= next)
            {
                float u = (next - run) / seg;
                line.Add(new StuntFrame(Vector3.Lerp(points[i - 1], points[i], u), Vector3.Normalize(Vector3.Lerp(fwds[i - 1], fwds[i], u)),
                    Vector3.Normalize(Vector3.Lerp(ups[i - 1], ups[i], u))));
                next += 0.25f;
            }
            run += seg;
        }
        line.Add(new StuntFrame(points[steps], fwds[steps], ups[steps]));
        return line;
    }

    /// <summary>
    /// A corkscrew (diameter = the second size value, length the third). The wheels run on short flat
    /// slabs, which the body does not meet: rolled against each other, their ends step by centimetres,
    /// and a body pressed low by 2.5 g caught on one. The eye sees one swept road with kerbs. A car too
    /// slow for the top comes away and falls; a watch then costs it a life, as in a loop. While its
    /// wheels are on, the car is kept rolled with the road (<see cref="CorkscrewHold"/>).
    /// </summary>
    static void BuildCorkscrew(SceneObject track, TrackPiece p, Quaternion rot, string name)
    {
        float r = p.Size.Y * 0.5f, length = p.Size.Z;
        var line = CorkscrewLine(r, length, p.Turn < 0 ? -1f : 1f);
        float arc = (line.Count - 1) * 0.25f;
        StuntFrame World(StuntFrame f) =>
            new(p.Position + Vector3.Transform(f.Point, rot), Vector3.Transform(f.Forward, rot), Vector3.Transform(f.Up, rot));
        // Short slabs: the road rolls up to 5 degrees a metre near the top, and each slab is flat.
        int segments = Math.Clamp((int)(arc / 0.8f), 40, 400);
        Ribbon(track, name, t => World(Along(line, t)), segments, p.Size.X, null, SlickFriction, layer: WheelsOnlyLayer);
        for (int l = 0; l < 32; l++) PhysicsQuery.IgnoreLayerCollision(WheelsOnlyLayer, l);

        var frames = new List<RoadFrame>();
        void Frame(int i)
        {
            var f = World(line[i]);
            frames.Add(new RoadFrame(f.Point, Vector3.Normalize(Vector3.Cross(f.Up, f.Forward)), f.Up, p.Size.X, SlabThickness, i * 0.25f));
        }
        for (int i = 0; i < line.Count; i += 4) Frame(i);
        if ((line.Count - 1) % 4 != 0) Frame(line.Count - 1);
        var ups = frames.Select(f => f.Up).ToArray();
        var look = track.CreateChild(name + " look");
        for (int from = 0, i = 1; i < frames.Count; i++)
        {
            bool last = i == frames.Count - 1;
            if (!last && frames[i].Along - frames[from].Along < SectionLength) continue;
            BuildSection(look, $"{name} road {from}", frames, ups, from, i, capStart: false, capEnd: false);
            from = i;
        }

        var watch = track.CreateChild(name + " watch");
        Place(watch, p.Position, p.Rotation);
        watch.AddComponent(new BoxCollider
        {
            IsTrigger = true,
            Center = new Vector3(0, r, length * 0.5f),
            Size = new Vector3(2f * r + p.Size.X + 4f, 2f * r + 4f, length + 2f),
        });
        watch.AddComponent<LoopWatch>();
        watch.AddComponent<CorkscrewHold>();
        float height = p.Position.Y - WaterLevel;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        if (height > 1f)
            foreach (float at in new[] { 0.2f, 0.8f })
                Box(track, name + " pillar", new Vector3(p.Position.X, WaterLevel + height * 0.5f, p.Position.Z) + fwd * (length * at), Quaternion.Identity,
                    new Vector3(2.5f, height, 2.5f), Mat.Pillar, collider: false);
    }

    /// <summary>A floor with a quarter pipe rising on each side (radius = the second size value).</summary>
    static void BuildHalfPipe(SceneObject track, TrackPiece p, Quaternion rot, string name)
    {
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        float w = p.Size.X, radius = p.Size.Y, length = p.Size.Z;
        Box(track, name, p.Position - up * (SlabThickness * 0.5f), rot, new Vector3(w + 0.4f, SlabThickness, length), StuntMat.Pipe, collider: true);
        const int steps = 6;
        float arc = radius * (MathF.PI / 2f) / steps + 0.35f;
        foreach (var s in new[] { -1f, 1f })
        {
            for (int k = 0; k < steps; k++)
            {
                float beta = (k + 0.5f) / steps * (MathF.PI / 2f);
                var surface = p.Position + right * (s * (w * 0.5f + radius * MathF.Sin(beta))) + up * (radius - radius * MathF.Cos(beta));
                var normal = up * MathF.Cos(beta) - right * (s * MathF.Sin(beta));
                var q = Basis(fwd, normal);
                var n = Vector3.Transform(new Vector3(0, 1, 0), q);
                Box(track, $"{name} side {k}", surface - n * (SlabThickness * 0.5f), q, new Vector3(arc, SlabThickness, length), StuntMat.Pipe, collider: true);
            }
            var lip = p.Position + right * (s * (w * 0.5f + radius + 0.3f)) + up * (radius + 0.1f);
            Box(track, name + " lip", lip, rot, new Vector3(0.6f, 0.3f, length), Mat.Kerb, collider: false);
        }
        Pillars(track, name, p.Position - up * SlabThickness, fwd, length, w + 2f * radius);
    }

    /// <summary>
    /// The centre line of a spiral or wall ride: a turn whose bend and bank grow together over the
    /// lean-in, hold, and fade over the lean-out, climbing evenly by its rise. Frame t = 0..1.
    /// </summary>
    internal static List<StuntFrame> TurnLine(TrackPiece p)
    {
        float radius = p.Size.Z, turn = p.Turn * MathF.PI / 180f;
        float ease = MathF.Min(TurnEaseLength, MathF.Abs(turn) * radius * 0.5f);
        float total = MathF.Abs(turn) * radius + ease;
        int n = Math.Max(2, (int)MathF.Ceiling(total / TurnStep));
        float ds = total / n;
        float kMax = MathF.Sign(turn) / radius; // full bend, radians per metre
        float climb = p.Rise / total;
        float yaw0 = p.Rotation.Y * MathF.PI / 180f;
        var pos = p.Position;
        float heading = yaw0;
        var line = new List<StuntFrame>(n + 1);
        for (int i = 0; i <= n; i++)
        {
            float s = i * ds;
            float k = Lean(s, total, ease);
            var f = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
            var r = new Vector3(MathF.Cos(heading), 0, -MathF.Sin(heading));
            float bank = p.Bank * MathF.PI / 180f * k * MathF.Sign(turn);
            var up = new Vector3(0, 1, 0) * MathF.Cos(bank) + r * MathF.Sin(bank);
            line.Add(new StuntFrame(pos, Vector3.Normalize(f + new Vector3(0, climb, 0)), up));
            if (i == n) break;
            // Mid-point heading for the step, so the line matches the level tool's.
            float kMid = Lean(s + ds * 0.5f, total, ease);
            float hMid = heading + kMax * kMid * ds * 0.5f;
            pos += new Vector3(MathF.Sin(hMid), climb, MathF.Cos(hMid)) * ds;
            heading += kMax * kMid * ds;
        }
        return line;
    }

    /// <summary>0 to 1: how far into its bend and bank a turn is at <paramref name="s"/> metres of <paramref name="total"/>.</summary>
    static float Lean(float s, float total, float ease)
    {
        if (ease <= 0f) return 1f;
        float k = MathF.Min(MathF.Min(s, total - s) / ease, 1f);
        return Math.Clamp(k * k * (3f - 2f * k), 0f, 1f);
    }

    static void BuildTurn(SceneObject track, TrackPiece p, string name)
    {
        var line = TurnLine(p);
        // A slab per 1.5 m of centre line; finer on a wall ride, whose bank changes fast.
        int every = p.Kind == PieceKind.WallRide ? 2 : 3;
        int segments = Math.Max(2, (line.Count - 1) / every);
        StuntFrame At(float t) => Along(line, t);
        Ribbon(track, name, At, segments, p.Size.X, p.Kind == PieceKind.WallRide ? StuntMat.Pipe : Mat.Road, drawEvery: DrawnPerSlab);
        // A low wall on the outside edge; the wall ride's outside is its high side.
        float sign = MathF.Sign(p.Turn);
        float wallLength = (line.Count - 1) * TurnStep / segments + 0.6f;
        Vector3 Edge(StuntFrame a)
        {
            var right = Vector3.Normalize(Vector3.Cross(a.Up, a.Forward));
            return a.Point - right * (sign * (p.Size.X * 0.5f + 0.3f)) + a.Up * 0.5f;
        }
        for (int i = 0; i < segments; i++)
        {
            var a = At((i + 0.5f) / segments);
            Box(track, $"{name} kerb {i}", Edge(a), Basis(a.Forward, a.Up), new Vector3(0.6f, 1.2f, wallLength), null, collider: true);
        }
        int drawn = (segments + DrawnPerSlab - 1) / DrawnPerSlab;
        for (int d = 0; d < drawn; d++)
        {
            int i0 = d * DrawnPerSlab, i1 = Math.Min(segments, i0 + DrawnPerSlab);
            var a = At((i0 + i1) * 0.5f / segments);
            float length = (wallLength - 0.6f) * (i1 - i0) + 0.6f;
            OpenEnds(Box(track, $"{name} wall {d}", Edge(a), Basis(a.Forward, a.Up), new Vector3(0.6f, 1.2f, length), Mat.Kerb, collider: false), d, drawn);
        }
        foreach (var i in new[] { line.Count / 4, line.Count / 2, 3 * line.Count / 4 })
        {
            var a = line[i];
            float height = a.Point.Y - 1.5f - WaterLevel;
            if (height > 1f)
                Box(track, name + " pillar", new Vector3(a.Point.X, WaterLevel + height * 0.5f, a.Point.Z), Quaternion.Identity, new Vector3(2.5f, height, 2.5f), Mat.Pillar, collider: false);
        }
    }

    /// <summary>A narrow girder: the deck the wheels use and a web under it, looks only.</summary>
    static void BuildBeam(SceneObject track, TrackPiece p, Quaternion rot, string name)
    {
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        Box(track, name, p.Position - up * 0.2f, rot, new Vector3(p.Size.X, 0.4f, p.Size.Z), Mat.Deck, collider: true);
        Box(track, name + " web", p.Position - up * 1.4f, rot, new Vector3(0.5f, 2.0f, p.Size.Z), StuntMat.Girder, collider: false);
        Box(track, name + " flange", p.Position - up * 2.5f, rot, new Vector3(p.Size.X * 0.7f, 0.3f, p.Size.Z), StuntMat.Girder, collider: false);
        Pillars(track, name, p.Position - up * 2.7f, fwd, p.Size.Z, 2f);
    }

    /// <summary>A burning hoop the car jumps through; its rim is "fail", the hole is clear.</summary>
    static void BuildRing(SceneObject track, TrackPiece p, Quaternion rot, string name)
    {
        const int parts = 20;
        float inner = p.Size.X * 0.5f, tube = p.Size.Y;
        float rc = inner + tube * 0.5f;
        var up = Vector3.Transform(new Vector3(0, 1, 0), rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float chord = MathF.Tau * rc / parts + 0.2f;
        for (int i = 0; i < parts; i++)
        {
            float a = (i + 0.5f) / parts * MathF.Tau;
            var radial = right * MathF.Cos(a) + up * MathF.Sin(a);
            // Local X of this basis runs along the rim, so each part's length is its chord.
            var q = Basis(fwd, radial);
            var part = Box(track, $"{name} rim {i}", p.Position + radial * rc, q, new Vector3(chord, tube, p.Size.Z), StuntMat.Ring, collider: true, isStatic: true);
            part.Tag = "fail";
        }
        // Two struts from the pit floor hold it up.
        foreach (var s in new[] { -1f, 1f })
        {
            var foot = p.Position + right * (s * rc) - up * (rc * 0.5f);
            Box(track, name + " strut", foot - up * (rc * 0.25f + 4f), rot, new Vector3(0.5f, rc * 0.5f + 8f, 0.5f), Mat.Pillar, collider: false);
        }
    }
}

/// <summary>
/// Inside a loop: the player's car with no wheel on the track for <see cref="FallSeconds"/> while it
/// is on its side or upside down has come off and is falling. That costs a life as a hazard does.
/// </summary>
public sealed class LoopWatch : Behaviour
{
    public const float FallSeconds = 0.4f;

    Stuntway.Vehicles.VehicleController? _car;
    float _falling;

    /// <summary>The player's car while it is inside and has not yet come off.</summary>
    internal Stuntway.Vehicles.VehicleController? Car => _car;

    public override void OnEnterTrigger(Collider other)
    {
        if (other.Owner.Tag != "Anim") return;
        _car = other.Owner.GetComponentInParent<Stuntway.Vehicles.VehicleController>();
        // The stunt score counts the metres driven while this watch holds the car.
        if (_car?.Owner.GetComponent<StuntScore>() is { } score) score.Loop = this;
    }

    public override void OnExitTrigger(Collider other)
    {
        if (other.Owner.Tag == "Anim") { _car = null; _falling = 0f; }
    }

    protected override void OnPhysicsStep()
    {
        if (_car == null) return;
        bool off = !_car.Grounded && _car.Transform.Up.Y < 0.3f;
        _falling = off ? _falling + Time.FixedDelta : 0f;
        if (_falling < FallSeconds) return;
        _falling = 0f;
        _car = null;
        PlayerScript.Instance?.HitHazard(LifeLoss.Fall);
    }
}

/// <summary>
/// On a corkscrew: keeps a car whose wheels are on the road rolled with the road. The road turns
/// under the car faster than its springs turn the body, and a body that lags leans its springs'
/// push across the road, which walks the car off the line at the top.
/// </summary>
public sealed class CorkscrewHold : Behaviour
{
    /// <summary>Time to take up a lag in roll, s.</summary>
    const float Seconds = 0.1f;

    // The watch beside it knows which car is inside.
    LoopWatch? _watch;

    protected override void OnStart() => _watch = Owner.GetComponent<LoopWatch>();

    protected override void OnPhysicsStep()
    {
        if (_watch?.Car is not { Grounded: true, Body: { } body } car) return;
        var t = car.Transform;
        if (!PhysicsQuery.Raycast(t.Position, -t.Up, 2.5f, out var hit, 1 << GameplayScene.WheelsOnlyLayer)) return;
        var fwd = t.Forward;
        // The lag about the car's own length, from its up to the road's.
        float lag = MathF.Atan2(Vector3.Dot(Vector3.Cross(t.Up, hit.Normal), fwd), Vector3.Dot(t.Up, hit.Normal));
        var w = body.AngularVelocity;
        float roll = Vector3.Dot(w, fwd);
        float wanted = lag / Seconds;
        body.AngularVelocity = w + fwd * ((wanted - roll) * MathF.Min(1f, Time.FixedDelta / Seconds));
    }
}
