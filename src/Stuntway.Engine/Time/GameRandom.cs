using System.Numerics;

namespace Stuntway.Engine;

/// <summary>
/// The game's one seeded random source (xoshiro128**): the same seed and the same inputs give
/// the same run. Nothing in the simulation uses any other random source.
/// </summary>
public sealed class RandomSource
{
    uint _a, _b, _c, _d;

    public RandomSource(int seed) => Reseed(seed);

    public void Reseed(int seed)
    {
        // SplitMix32 spreads one seed over four words; all-zero state is impossible.
        uint s = (uint)seed;
        _a = Mix(ref s); _b = Mix(ref s); _c = Mix(ref s); _d = Mix(ref s);
    }

    static uint Mix(ref uint s)
    {
        uint z = s += 0x9E3779B9u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_b * 5, 7) * 9;
        uint t = _b << 9;
        _c ^= _a; _d ^= _b; _b ^= _c; _a ^= _d; _c ^= t;
        _d = BitOperations.RotateLeft(_d, 11);
        return result;
    }

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        ulong span = (ulong)((long)maxExclusive - min);
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>Uniform float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + (max - min) * Value();

    /// <summary>Uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Value() * 2 - 1, Value() * 2 - 1, Value() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Shortcuts to the current host's random source, for game code.</summary>
public static class GameRandom
{
    static RandomSource R => EngineHost.Current.Random;

    public static int Range(int min, int maxExclusive) => R.Range(min, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value();
    public static Vector3 InsideUnitSphere() => R.InsideUnitSphere();
}
