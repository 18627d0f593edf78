using System.Numerics;
using Stuntway.Engine;

namespace Stuntway.Game;

public static partial class GameplayScene
{
    /// <summary>Road ends closer than this (m) belong to one road and are joined.</summary>
    const float SeamReach = 1.6f;

    /// <summary>Metres the joining surface lies under the road, so it only shows where the slabs part.</summary>
    const float SeamDrop = 0.02f;

    /// <summary>Asphalt without the painted lines, for the wedges between slabs.</summary>
    static readonly Material SeamAsphalt = new("Road seam", Rgba.Hex(0x3B3F46), TexturePattern.Noise) { PatternScale = 6f };

    /// <summary>
    /// Where two road slabs meet at an angle (a curve, a bank turning, a change of slope) the outer
    /// corners part and show the sea through a wedge. Each such joint gets a thin surface from one
    /// slab's end to the next one's start, a little under the road; the level data keeps its pieces
    /// and the physics its boxes. One static mesh per level, merged with the rest.
    /// </summary>
    static void BuildSeams(SceneObject track, IReadOnlyList<TrackPiece> pieces)
    {
        var pos = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i < pieces.Count; i++)
        {
            if (!IsRoad(pieces[i])) continue;
            Edge(pieces[i], 1f, out var aL, out var aR);
            for (int j = 0; j < pieces.Count; j++)
            {
                if (j == i || !IsRoad(pieces[j])) continue;
                Edge(pieces[j], -1f, out var bL, out var bR);
                if (Vector3.Distance((aL + aR) * 0.5f, (bL + bR) * 0.5f) > SeamReach) continue;
                if (Vector3.Distance(aL, bL) < 0.02f && Vector3.Distance(aR, bR) < 0.02f) continue; // flush already
                var down = new Vector3(0f, -SeamDrop, 0f);
                int k = pos.Count;
                pos.AddRange([aL + down, aR + down, bR + down, bL + down]);
                // Both windings: the wedge is seen from above on a road and from below under a bank.
                idx.AddRange([k, k + 3, k + 1, k + 1, k + 3, k + 2, k, k + 1, k + 3, k + 1, k + 2, k + 3]);
            }
        }
        if (pos.Count == 0) return;
        var normals = new Vector3[pos.Count];
        Array.Fill(normals, new Vector3(0f, 1f, 0f));
        var mesh = new Mesh("Road seams", pos.ToArray(), normals, new Vector2[pos.Count], idx.ToArray());
        MeshRenderer.Add(track.CreateChild("Road seams"), mesh, SeamAsphalt, isStatic: true);
    }

    static bool IsRoad(TrackPiece p) => p.Kind is PieceKind.Straight or PieceKind.Bank;

    /// <summary>The left and right corners of a slab's top at its far (+1) or near (-1) end.</summary>
    static void Edge(TrackPiece p, float end, out Vector3 left, out Vector3 right)
    {
        var rot = Transform.FromEuler(p.Rotation);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var side = Vector3.Transform(Vector3.UnitX, rot);
        var centre = p.Position + fwd * (end * p.Size.Z * 0.5f);
        left = centre - side * (p.Size.X * 0.5f);
        right = centre + side * (p.Size.X * 0.5f);
    }
}
