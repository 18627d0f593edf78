using System.Numerics;
using Stuntway.Engine;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Scenes;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>The drawn road swept along the pieces: it lies on the boxes the wheels touch and leaves no gaps.</summary>
public class RoadSweepTests
{
    public static TheoryData<int, int> BuiltLevels()
    {
        var data = new TheoryData<int, int>();
        foreach (var l in LevelCatalog.Current.BuiltLevels()) data.Add(l.Mode, l.Number);
        return data;
    }

    /// <summary>Height of a point over the top face of a road piece, if it lies over that face (with a margin).</summary>
    static float? OverTop(TrackPiece p, Vector3 point)
    {
        var local = Vector3.Transform(point - p.Position, Quaternion.Inverse(Transform.FromEuler(p.Rotation)));
        if (MathF.Abs(local.X) > p.Size.X * 0.5f + 0.05f || MathF.Abs(local.Z) > p.Size.Z * 0.5f + 0.05f) return null;
        return local.Y;
    }

    [Theory]
    [MemberData(nameof(BuiltLevels))]
    public void Every_frame_of_the_drawn_road_lies_on_a_piece_and_every_piece_is_drawn(int mode, int level)
    {
        var data = LevelCatalog.Current.For(mode).Single(l => l.Number == level);
        var roads = data.Pieces.Where(p => p.Kind is PieceKind.Straight or PieceKind.Bank).ToList();
        var chains = GameplayScene.RoadChains(data.Pieces);
        var drawn = new HashSet<TrackPiece>();
        foreach (var chain in chains)
        {
            for (int i = 0; i < chain.Count; i++)
            {
                var f = chain[i];
                // The centre line, and both edges of the asphalt: within 3 cm of the top of the piece under them.
                foreach (float x in new[] { 0f, -f.Width * 0.5f + 0.7f, f.Width * 0.5f - 0.7f })
                {
                    var point = f.At(x, 0f);
                    var under = roads.Select(p => (Piece: p, Height: OverTop(p, point))).Where(t => t.Height is { } h && MathF.Abs(h) < 0.5f).ToList();
                    Assert.True(under.Count > 0, $"frame {i} at {point} is over no road piece");
                    // On a piece's top, or (at a joint, where two pieces tilt differently) between the two tops.
                    float low = under.Min(t => t.Height!.Value), high = under.Max(t => t.Height!.Value);
                    float off = MathF.Max(0f, MathF.Max(low, -high));
                    // The edges of a joint between two bank steps (2 degrees apart) may lie up to 11 cm off the one box there.
                    Assert.True(off <= (x == 0f ? 0.01f : 0.12f), $"frame {i} at {point} lies {off:0.000} m off the road pieces under it");
                    foreach (var t in under) drawn.Add(t.Piece);
                }
                if (i > 0) Assert.InRange(Vector3.Distance(chain[i - 1].Position, f.Position), 0.05f, 24.5f);
            }
        }
        Assert.DoesNotContain(roads, p => !drawn.Contains(p));
    }
}
