namespace Stuntway.Game.Gameplay;

/// <summary>
/// How fast and how sharp a person at the keys is: the share of the autopilot's pace held, the seconds between
/// seeing and acting, and how many seconds ahead of a slower section the brake comes. A run's seed gives the
/// person a day of their own, a little quicker or slower on the hands and the pedal (<see cref="ForDay"/>).
/// </summary>
public sealed record KeyboardPace(string Name, float SpeedShare, float ReactionSeconds, float BrakeAheadSeconds)
{
    /// <summary>A newcomer: well under the pace, slow to react, on the brake early.</summary>
    public static readonly KeyboardPace Careful = new("careful", 0.78f, 0.35f, 4f);
    /// <summary>A player who knows the keys (the keyboard driver as first built).</summary>
    public static readonly KeyboardPace Average = new("average", KeyboardDriver.SpeedShare, KeyboardDriver.ReactionSeconds, KeyboardDriver.BrakeAheadSeconds);
    /// <summary>A practised player: near the autopilot's pace, quick, braking late.</summary>
    public static readonly KeyboardPace Expert = new("expert", 0.96f, 0.15f, 1.5f);

    public static readonly KeyboardPace[] All = [Careful, Average, Expert];

    /// <summary>The pace of that name, or null.</summary>
    public static KeyboardPace? Named(string name) => All.FirstOrDefault(p => p.Name == name);

    /// <summary>
    /// The same person on the day seed <paramref name="seed"/> gives: reaction within a tenth either way, pace within
    /// two per cent. Seed 1, the proof's, is the pace as written.
    /// </summary>
    public KeyboardPace ForDay(int seed)
    {
        if (seed == 1) return this;
        uint h = (uint)seed * 0x9E3779B9u;
        h = (h ^ (h >> 16)) * 0x85EBCA6Bu;
        h ^= h >> 13;
        float a = (h & 0xFFFF) / 65535f * 2f - 1f, b = (h >> 16) / 65535f * 2f - 1f;
        return this with { ReactionSeconds = ReactionSeconds * (1f + 0.1f * a), SpeedShare = SpeedShare * (1f + 0.02f * b) };
    }
}
