using System.Numerics;

namespace Stuntway.Game.Gameplay;

/// <summary>The surface of a piece at one place along it: a point on the road, its forward and its up.</summary>
internal readonly record struct StuntFrame(Vector3 Point, Vector3 Forward, Vector3 Up);

/// <summary>The shape of a loop, shared by the scene that builds it and the drivers that read it.</summary>
internal static class LoopGeometry
{
    /// <summary>
    /// The centre line of a loop of height <c>Size.Y</c>, drifting sideways by <c>Size.Z</c>, in the
    /// piece's own frame: the bend's radius falls from the foot to the top as ((1 + cos a) / 2)^4,
    /// where a is how far the road has turned. A circle the car could keep to at the top would press
    /// it down with eight times its weight at the foot, more than its springs take; this shape keeps
    /// the press near four. The level tool steps the same line to find the exit.
    /// </summary>
    internal static List<StuntFrame> Line(float height, float drift)
    {
        // With these radii the line tops out at exactly the height.
        float rTop = height / 2.8f, rFoot = 3f * rTop;
        var line = new List<StuntFrame>(400);
        float a = 0f, y = 0f, z = 0f;
        const float ds = 0.25f;
        while (true)
        {
            line.Add(new StuntFrame(new Vector3(0, y, z), new Vector3(0, MathF.Sin(a), MathF.Cos(a)), new Vector3(0, MathF.Cos(a), -MathF.Sin(a))));
            if (a >= MathF.Tau) break;
            float da = MathF.Min(ds / LoopRadius(a, rTop, rFoot), MathF.Tau - a);
            float mid = a + da * 0.5f;
            float step = da * LoopRadius(mid, rTop, rFoot);
            y += MathF.Sin(mid) * step;
            z += MathF.Cos(mid) * step;
            a += da;
        }
        // The sideways drift happens up the walls, off the ground plan: the foot runs straight.
        for (int i = 0; i < line.Count; i++)
        {
            float turned = MathF.Atan2(-line[i].Forward.Y, -line[i].Forward.Z) + MathF.PI; // 0 at the foot, 2 pi at the exit
            if (i == line.Count - 1) turned = MathF.Tau;
            var f = line[i];
            line[i] = f with { Point = f.Point + new Vector3(drift * LoopDrift(turned), 0, 0) };
        }
        return line;
    }

    /// <summary>0 to 1: share of the drift done when the road has turned by <paramref name="a"/>: half up each wall, where the car is pressed on and can steer.</summary>
    static float Ease(float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    static float LoopDrift(float a)
    {
        const float deg = MathF.PI / 180f;
        return 0.5f * Ease((a - 50f * deg) / (100f * deg)) + 0.5f * Ease((a - 210f * deg) / (100f * deg));
    }

    static float LoopRadius(float a, float rTop, float rFoot)
    {
        float u = (1f + MathF.Cos(a)) * 0.5f;
        return rTop + (rFoot - rTop) * u * u * u * u;
    }
}
