using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;

namespace Stuntway.Game.Scenes;

/// <summary>
/// The drawn road. The level data keeps its pieces and the physics one box per piece; here the
/// straights and banks that follow one another are swept into one surface along their centre line,
/// so curves, banks and slopes have no wedges between slabs. The surface lies on each piece's top
/// face and only blends from one piece's frame to the next within <see cref="JointBlend"/> of a joint.
/// </summary>
public static partial class GameplayScene
{
    /// <summary>Road ends closer than this (m) belong to one road and are joined.</summary>
    const float JoinReach = 1.6f;

    /// <summary>Metres either side of a joint over which the surface turns from one piece's tilt to the next;
    /// shorter follows the boxes more closely, longer hides the kink of a slope change.</summary>
    const float JointBlend = 1.5f;

    /// <summary>Metres either side of a frame over which the road's shading normal is averaged: each piece's tilt is
    /// its own, so lit by the exact surface a curve of 2-degree bank steps shows a band at every joint.</summary>
    const float ShadeBlend = 6f;

    /// <summary>Longest stretch between two frames, m: keeps each drawn section small enough to be culled.</summary>
    const float FrameSpacing = 24f;

    /// <summary>Arc length of one drawn section, m (a section is one mesh per material, culled as a whole).</summary>
    const float SectionLength = 48f;

    /// <summary>Kerb width and height, m; the kerb has no collider (a wheel passes through its 6 cm).</summary>
    const float KerbWidth = 0.6f, KerbHeight = 0.06f;

    /// <summary>Metres between bridge piers along a raised road; piers stand this far in from a road's ends.</summary>
    const float PierSpacing = 40f, PierInset = 4f;

    /// <summary>The slab's edges and underside.</summary>
    static readonly Material RoadSide = new("Road side", Rgba.Hex(0x8F98A4), TexturePattern.Noise) { PatternScale = 3f };

    /// <summary>A point of a road's centre line: where, which way is right and up, how wide, how far along.</summary>
    public readonly record struct RoadFrame(Vector3 Position, Vector3 Right, Vector3 Up, float Width, float Thickness, float Along)
    {
        public Vector3 At(float x, float y) => Position + Right * x + Up * y;
    }

    /// <summary>A road piece as a segment of centre line.</summary>
    readonly record struct RoadSpan(Vector3 Centre, Vector3 Forward, Vector3 Right, Vector3 Up, float HalfLength, float Width, float Thickness)
    {
        public Vector3 Start => Centre - Forward * HalfLength;
        public Vector3 End => Centre + Forward * HalfLength;

        public static RoadSpan Of(TrackPiece p)
        {
            var rot = Transform.FromEuler(p.Rotation);
            return new RoadSpan(p.Position, Vector3.Transform(Vector3.UnitZ, rot), Vector3.Transform(Vector3.UnitX, rot),
                Vector3.Transform(new Vector3(0, 1, 0), rot), p.Size.Z * 0.5f, p.Size.X, p.Size.Y);
        }

        public RoadFrame Frame(Vector3 at, float along) => new(at, Right, Up, Width, Thickness, along);
    }

    /// <summary>The roads of a level as chains of centre-line frames, in the order of the pieces.</summary>
    public static List<List<RoadFrame>> RoadChains(IReadOnlyList<TrackPiece> pieces)
    {
        var spans = new List<RoadSpan>();
        foreach (var p in pieces)
            if (IsRoad(p)) spans.Add(RoadSpan.Of(p));

        // Each span's follower: the nearest start near its end, heading on within ~35 degrees.
        var next = new int[spans.Count];
        var hasPrev = new bool[spans.Count];
        Array.Fill(next, -1);
        for (int i = 0; i < spans.Count; i++)
        {
            float best = JoinReach;
            for (int j = 0; j < spans.Count; j++)
            {
                if (j == i || hasPrev[j] || Vector3.Dot(spans[i].Forward, spans[j].Forward) < 0.82f) continue;
                float d = Vector3.Distance(spans[i].End, spans[j].Start);
                if (d < best) { best = d; next[i] = j; }
            }
            if (next[i] >= 0) hasPrev[next[i]] = true;
        }

        var chains = new List<List<RoadFrame>>();
        var done = new bool[spans.Count];
        for (int first = 0; first < spans.Count; first++)
        {
            if (hasPrev[first] || done[first]) continue;
            chains.Add(Chain(spans, next, done, first));
        }
        // A closed ring has no first piece; start it anywhere.
        for (int first = 0; first < spans.Count; first++)
            if (!done[first]) chains.Add(Chain(spans, next, done, first));
        return chains;
    }

    static List<RoadFrame> Chain(List<RoadSpan> spans, int[] next, bool[] done, int first)
    {
        var frames = new List<RoadFrame>();
        float along = 0f;
        Vector3 last = default;
        void Add(RoadFrame f)
        {
            if (frames.Count > 0)
            {
                float step = Vector3.Distance(last, f.Position);
                if (step < 0.05f) return;
                along += step;
            }
            last = f.Position;
            frames.Add(f with { Along = along });
        }

        var span = spans[first];
        var start = span.Start;
        for (int k = first; k >= 0 && !done[k]; k = next[k])
        {
            done[k] = true;
            span = spans[k];
            int n = next[k] >= 0 && !done[next[k]] ? next[k] : -1;
            // A change of width ends the drawn chain at the joint; the next piece starts its own.
            bool joined = n >= 0 && MathF.Abs(spans[n].Width - span.Width) < 0.5f;
            var end = n >= 0 ? Joint(span, spans[n]) : span.End;
            float length = Vector3.Dot(end - start, span.Forward);
            bool blendIn = frames.Count > 0;
            float from = blendIn ? MathF.Min(JointBlend, length * 0.4f) : 0f;
            float to = joined ? length - MathF.Min(JointBlend, length * 0.4f) : length;
            int steps = Math.Max(1, (int)MathF.Ceiling((to - from) / FrameSpacing));
            for (int s = 0; s <= steps; s++)
                Add(span.Frame(start + span.Forward * (from + (to - from) * s / steps), 0f));
            if (!joined) break;
            // The joint frame: on both centre lines, halfway between the two pieces' tilts.
            var other = spans[n];
            var up = Vector3.Normalize(span.Up + other.Up);
            var fwd = Vector3.Normalize(span.Forward + other.Forward);
            var right = Vector3.Normalize(Vector3.Cross(up, fwd));
            if (Vector3.Dot(right, span.Right) < 0f) right = -right;
            Add(new RoadFrame(end, right, up, (span.Width + other.Width) * 0.5f, (span.Thickness + other.Thickness) * 0.5f, 0f));
            start = end;
        }
        return frames;
    }

    /// <summary>Where one piece's centre line meets the next one's (a curve or a change of slope), else halfway
    /// between the one's end and the other's start.</summary>
    static Vector3 Joint(RoadSpan a, RoadSpan b)
    {
        var w = a.Centre - b.Centre;
        float d = Vector3.Dot(a.Forward, b.Forward);
        float den = 1f - d * d;
        var mid = (a.End + b.Start) * 0.5f;
        if (den < 1e-4f) return mid;
        float s = (d * Vector3.Dot(b.Forward, w) - Vector3.Dot(a.Forward, w)) / den;
        float t = (Vector3.Dot(b.Forward, w) - d * Vector3.Dot(a.Forward, w)) / den;
        var joint = (a.Centre + a.Forward * s + b.Centre + b.Forward * t) * 0.5f;
        return Vector3.Distance(joint, mid) < JoinReach * 2f ? joint : mid;
    }

    static bool IsRoad(TrackPiece p) => p.Kind is PieceKind.Straight or PieceKind.Bank;

    /// <summary>Sweeps every road of the level into drawn sections with kerbs, edges and bridge piers.</summary>
    static void BuildRoads(SceneObject track, IReadOnlyList<TrackPiece> pieces)
    {
        var roads = track.CreateChild("Roads");
        var chains = RoadChains(pieces);
        for (int c = 0; c < chains.Count; c++)
        {
            var frames = chains[c];
            if (frames.Count < 2) continue;
            var shade = ShadeUps(frames);
            int from = 0;
            for (int i = 1; i < frames.Count; i++)
            {
                bool last = i == frames.Count - 1;
                if (!last && frames[i].Along - frames[from].Along < SectionLength) continue;
                BuildSection(roads, $"Road {c + 1}.{from}", frames, shade, from, i, capStart: from == 0, capEnd: last);
                from = i;
            }
            Piers(roads, $"Road {c + 1}", frames);
        }
    }

    /// <summary>
    /// Each frame's up averaged along the road within <see cref="ShadeBlend"/>, each frame weighted by the
    /// length of road it stands for and by nearness: the light turns gradually from one tilt to the next.
    /// </summary>
    static Vector3[] ShadeUps(List<RoadFrame> frames)
    {
        var ups = new Vector3[frames.Count];
        int first = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            // Frames run in order along the road: only those within reach of this one count.
            while (frames[i].Along - frames[first].Along >= ShadeBlend) first++;
            var sum = Vector3.Zero;
            for (int j = first; j < frames.Count; j++)
            {
                float d = MathF.Abs(frames[j].Along - frames[i].Along);
                if (d >= ShadeBlend) break;
                float before = j > 0 ? frames[j].Along - frames[j - 1].Along : 0f;
                float after = j < frames.Count - 1 ? frames[j + 1].Along - frames[j].Along : 0f;
                float span = MathF.Min(before, ShadeBlend) + MathF.Min(after, ShadeBlend) + 1e-3f;
                sum += frames[j].Up * (span * (1f - d / ShadeBlend));
            }
            ups[i] = Vector3.Normalize(sum);
        }
        return ups;
    }

    /// <summary>
    /// One stretch of road from frame <paramref name="a"/> to <paramref name="b"/>: the asphalt between the kerbs,
    /// the kerbs, and the slab's sides and underside. Neighbouring sections share their boundary frame exactly.
    /// </summary>
    static void BuildSection(SceneObject parent, string name, List<RoadFrame> frames, Vector3[] shade, int a, int b, bool capStart, bool capEnd)
    {
        var origin = frames[(a + b) / 2].Position;
        var asphalt = new StripBuilder(origin);
        var kerbs = new StripBuilder(origin);
        var sides = new StripBuilder(origin);
        for (int i = a; i < b; i++)
        {
            // Shaded by the averaged up, placed by the exact one.
            var f0 = frames[i];
            var f1 = frames[i + 1];
            var s0 = shade[i];
            var s1 = shade[i + 1];
            float h0 = f0.Width * 0.5f, h1 = f1.Width * 0.5f;
            // Profile corners in (right, up); each face is lit by its normal at either end.
            asphalt.Face(f0, f1, -h0 + KerbWidth, 0, h0 - KerbWidth, 0, -h1 + KerbWidth, 0, h1 - KerbWidth, 0, new(0, 1), s0, s1);
            for (float side = -1f; side <= 1f; side += 2f)
            {
                float i0 = side * (h0 - KerbWidth), i1 = side * (h1 - KerbWidth);
                kerbs.Face(f0, f1, i0, 0, i0, KerbHeight, i1, 0, i1, KerbHeight, new(-side, 0), s0, s1);
                kerbs.Face(f0, f1, i0, KerbHeight, side * h0, KerbHeight, i1, KerbHeight, side * h1, KerbHeight, new(0, 1), s0, s1);
                sides.Face(f0, f1, side * h0, KerbHeight, side * h0, -f0.Thickness, side * h1, KerbHeight, side * h1, -f1.Thickness, new(side, 0), s0, s1);
            }
            sides.Face(f0, f1, -h0, -f0.Thickness, h0, -f0.Thickness, -h1, -f1.Thickness, h1, -f1.Thickness, new(0, -1), s0, s1);
        }
        if (capStart) sides.Cap(frames[a], frames[a + 1]);
        if (capEnd) sides.Cap(frames[b], frames[b - 1]);
        var o = parent.CreateChild(name, origin);
        asphalt.Add(o, name + " asphalt", Mat.Road);
        kerbs.Add(o, name + " kerbs", Mat.Kerb);
        sides.Add(o, name + " sides", RoadSide);
    }

    /// <summary>Bridge piers under a raised road: one near each end and one every <see cref="PierSpacing"/> between,
    /// standing on the water; a road laid on the water needs none.</summary>
    static void Piers(SceneObject parent, string name, List<RoadFrame> frames)
    {
        float length = frames[^1].Along;
        if (length < PierInset * 2f) return;
        int count = Math.Max(1, (int)MathF.Round((length - PierInset * 2f) / PierSpacing)) + 1;
        int k = 0;
        for (int p = 0; p < count; p++)
        {
            float along = count == 1 ? length * 0.5f : PierInset + (length - PierInset * 2f) * p / (count - 1);
            while (k < frames.Count - 2 && frames[k + 1].Along < along) k++;
            var f0 = frames[k];
            var f1 = frames[k + 1];
            float t = Math.Clamp((along - f0.Along) / MathF.Max(f1.Along - f0.Along, 1e-3f), 0f, 1f);
            var centre = Vector3.Lerp(f0.Position, f1.Position, t);
            var up = Vector3.Normalize(Vector3.Lerp(f0.Up, f1.Up, t));
            var fwd = Vector3.Normalize(f1.Position - f0.Position);
            float width = float.Lerp(f0.Width, f1.Width, t);
            var underside = centre - up * float.Lerp(f0.Thickness, f1.Thickness, t);
            float height = underside.Y - WaterLevel;
            if (height < 1f) continue;
            var yaw = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.Atan2(fwd.X, fwd.Z));
            // A column, and a cap beam across under the deck (hidden in the slab where a bank tilts it).
            Box(parent, name + " pier", new Vector3(underside.X, WaterLevel + height * 0.5f, underside.Z), yaw,
                new Vector3(MathF.Min(3f, width * 0.3f), height, 2.4f), Mat.Pillar, collider: false);
            Box(parent, name + " pier cap", underside - new Vector3(0, 0.6f, 0), yaw, new Vector3(width * 0.8f, 1.4f, 2.8f), Mat.Pillar, collider: false);
        }
    }

    /// <summary>Collects flat-lit quads between two frames into one mesh.</summary>
    sealed class StripBuilder(Vector3 origin)
    {
        readonly List<Vector3> _pos = new();
        readonly List<Vector3> _nrm = new();
        readonly List<Vector2> _uv = new();
        readonly List<int> _idx = new();

        /// <summary>A quad from the profile edge (x0,y0)-(x1,y1) at <paramref name="f0"/> to the same edge at <paramref name="f1"/>
        /// (given there as (x2,y2)-(x3,y3)), facing <paramref name="normal"/> in (right, up), the ups it is lit by being
        /// <paramref name="up0"/> and <paramref name="up1"/>.</summary>
        public void Face(RoadFrame f0, RoadFrame f1, float x0, float y0, float x1, float y1, float x2, float y2, float x3, float y3,
            Vector2 normal, Vector3 up0, Vector3 up1)
        {
            var a = f0.At(x0, y0) - origin;
            var b = f0.At(x1, y1) - origin;
            var c = f1.At(x2, y2) - origin;
            var d = f1.At(x3, y3) - origin;
            var n0 = Vector3.Normalize(f0.Right * normal.X + up0 * normal.Y);
            var n1 = Vector3.Normalize(f1.Right * normal.X + up1 * normal.Y);
            // u runs across the face (0..1; the road pattern paints its lines by it), v is metres along the road.
            float v0 = f0.Along, v1 = f1.Along;
            int k = _pos.Count;
            _pos.AddRange([a, b, c, d]);
            _nrm.AddRange([n0, n0, n1, n1]);
            _uv.AddRange([new(0, v0), new(1, v0), new(0, v1), new(1, v1)]);
            // Wind each triangle so its front faces the normal.
            Triangle(k, k + 2, k + 1, n0);
            Triangle(k + 1, k + 2, k + 3, n1);
        }

        /// <summary>The slab's end face at <paramref name="at"/>, facing away from <paramref name="inward"/>.</summary>
        public void Cap(RoadFrame at, RoadFrame inward)
        {
            float h = at.Width * 0.5f;
            var n = Vector3.Normalize(at.Position - inward.Position);
            int k = _pos.Count;
            _pos.AddRange([at.At(-h, KerbHeight) - origin, at.At(h, KerbHeight) - origin, at.At(-h, -at.Thickness) - origin, at.At(h, -at.Thickness) - origin]);
            _nrm.AddRange([n, n, n, n]);
            float depth = KerbHeight + at.Thickness;
            _uv.AddRange([new(0, 0), new(1, 0), new(0, depth), new(1, depth)]);
            Triangle(k, k + 2, k + 1, n);
            Triangle(k + 1, k + 2, k + 3, n);
        }

        void Triangle(int i, int j, int k, Vector3 normal)
        {
            var cross = Vector3.Cross(_pos[j] - _pos[i], _pos[k] - _pos[i]);
            if (Vector3.Dot(cross, normal) >= 0f) _idx.AddRange([i, j, k]);
            else _idx.AddRange([i, k, j]);
        }

        public void Add(SceneObject parent, string name, Material material)
        {
            if (_idx.Count == 0) return;
            var mesh = new Mesh(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray()) { VInMetres = true };
            MeshRenderer.Add(parent.CreateChild(name), mesh, material, isStatic: true);
        }
    }
}
