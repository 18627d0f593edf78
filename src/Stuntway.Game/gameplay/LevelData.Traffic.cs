using System.Text.Json;

namespace Stuntway.Game.Gameplay;

/// <summary>The look of a traffic level: what lines the road, and the light.</summary>
public enum Scenery { Coast, City, Desert, Night }

public enum SkyTime { Day, Dawn, Dusk, Night }

/// <summary>A zone across the road that sets the car's top speed (its object's name says to what).</summary>
public sealed record SpeedUpZone(float At, string Name);

/// <summary>
/// The computer traffic of a level. <see cref="Cars"/> is the pool size: that many cars are on the
/// road near the player at any time.
/// </summary>
/// <param name="SpeedMinKmh">Slowest cruising speed of a traffic car, km/h.</param>
/// <param name="SpeedMaxKmh">Fastest cruising speed, km/h.</param>
/// <param name="GapMetres">Space a car keeps to the car ahead at cruising speed, m; shorter makes denser, more nervous traffic.</param>
/// <param name="LaneChangeSeconds">Mean seconds between a car's lane changes; 0 = cars keep their lane.</param>
public sealed record TrafficSettings(int Cars, float SpeedMinKmh, float SpeedMaxKmh, float GapMetres, float LaneChangeSeconds);

/// <summary>
/// One traffic mission: a straight road along +Z from z = 0 (the start) to <see cref="Length"/>,
/// with <see cref="Lanes"/> lanes all driving towards +Z. Distance missions have a finish at
/// <see cref="Finish"/> m; overtaking missions have none and are won by close calls.
/// </summary>
public sealed record TrafficLevelData(
    int Number, string Caption, Scenery Scenery, SkyTime Sky, int Lanes, float Length, float? Finish,
    TrafficSettings Traffic, IReadOnlyList<SpeedUpZone> SpeedUps, float AutopilotSpeedKmh);

public sealed partial class LevelCatalog
{
    /// <summary>The traffic missions' mode: its file describes roads and traffic, not track pieces.</summary>
    public const int TrafficMode = 4;

    /// <summary>Lane width, m.</summary>
    public const float LaneWidth = 3.6f;

    /// <summary>The ten traffic missions of mode 4, in level order.</summary>
    public IReadOnlyList<TrafficLevelData> Traffic { get; private init; } = [];

    public TrafficLevelData? TrafficLevel(int number) => number >= 1 && number <= Traffic.Count ? Traffic[number - 1] : null;

    static readonly string[] SpeedUpNames = ["SpeedUp210", "SpeedUp240", "SpeedUp260"];

    static string ReadFile(string levelsDir, int mode)
    {
        var path = Path.Combine(levelsDir, FileName(mode));
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelDataException($"{DisplayName(mode)}: cannot be read ({e.Message})", DisplayName(mode), null, null);
        }
    }

    /// <summary>Parses and checks the text of levels/mode-4.json.</summary>
    /// <exception cref="LevelDataException">Not JSON, or a field is wrong (the message names level and field).</exception>
    public static IReadOnlyList<TrafficLevelData> ParseTraffic(string json) => ParseFile(TrafficMode, json, ParseTrafficLevel);

    static readonly string[] TrafficFields = ["level", "caption", "scenery", "sky", "lanes", "length", "finish", "traffic", "speedUps", "autopilot"];

    static TrafficLevelData ParseTrafficLevel(string file, int number, JsonElement el)
    {
        var c = new Ctx(file, number);
        if (el.ValueKind != JsonValueKind.Object) c.Fail("", "must be an object");
        c.Object(el, "", TrafficFields);
        int declared = c.Int(c.Required(el, "level"), "level", 1, 99);
        if (declared != number) c.Fail("level", $"must be {number}: levels are listed in order (got {declared})");
        var caption = c.String(c.Required(el, "caption"), "caption", 40);
        var scenery = Choice<Scenery>(c, c.Required(el, "scenery"), "scenery");
        var sky = el.TryGetProperty("sky", out var skyEl) ? Choice<SkyTime>(c, skyEl, "sky") : scenery switch
        {
            Scenery.City => SkyTime.Dusk,
            Scenery.Night => SkyTime.Night,
            _ => SkyTime.Day,
        };
        int lanes = c.Int(c.Required(el, "lanes"), "lanes", 2, 5);
        float length = c.Float(c.Required(el, "length"), "length", 1000f, 20000f);

        // The quota table decides the kind of mission: levels without a close-call quota end at a finish.
        bool distance = GameManagerRace.QuotaFor(number) == null;
        float? finish = null;
        if (el.TryGetProperty("finish", out var f) && f.ValueKind != JsonValueKind.Null)
        {
            if (!distance) c.Fail("finish", $"level {number} is an overtaking mission (won by close calls); it has no finish");
            finish = c.Float(f, "finish", 200f, length - 150f);
        }
        else if (distance) c.Fail("finish", $"is missing: level {number} is a distance mission and needs a finish");

        var t = c.Required(el, "traffic");
        c.Object(t, "traffic", ["cars", "speed", "gap", "laneChange"]);
        int cars = c.Int(c.Required(t, "cars", "traffic"), "traffic.cars", 1, TrafficSystemLimits.MaxCars);
        var speed = c.Required(t, "speed", "traffic");
        if (speed.ValueKind != JsonValueKind.Array || speed.GetArrayLength() != 2) c.Fail("traffic.speed", "must be [slowest, fastest] in km/h");
        float lo = c.Float(speed[0], "traffic.speed", 20f, 200f), hi = c.Float(speed[1], "traffic.speed", 20f, 200f);
        if (hi < lo) c.Fail("traffic.speed", $"the fastest ({hi:0}) must not be below the slowest ({lo:0})");
        float gap = c.Float(c.Required(t, "gap", "traffic"), "traffic.gap", 8f, 200f);
        float change = t.TryGetProperty("laneChange", out var lc) ? c.Float(lc, "traffic.laneChange", 0f, 600f) : 0f;

        var zones = new List<SpeedUpZone>();
        if (el.TryGetProperty("speedUps", out var su))
        {
            if (su.ValueKind != JsonValueKind.Array) c.Fail("speedUps", "must be a list");
            int i = 0;
            foreach (var z in su.EnumerateArray())
            {
                var name = $"speedUps[{i++}]";
                c.Object(z, name, ["at", "name"]);
                float at = c.Float(c.Required(z, "at", name), name + ".at", 50f, length - 50f);
                var zoneName = c.String(c.Required(z, "name", name), name + ".name", 20);
                if (Array.IndexOf(SpeedUpNames, zoneName) < 0) c.Fail(name + ".name", $"must be one of {string.Join(", ", SpeedUpNames)} (got \"{zoneName}\")");
                zones.Add(new SpeedUpZone(at, zoneName));
            }
        }

        var auto = c.Required(el, "autopilot");
        c.Object(auto, "autopilot", ["speed"]);
        float autoSpeed = c.Float(c.Required(auto, "speed", "autopilot"), "autopilot.speed", 40f, 260f);
        return new TrafficLevelData(number, caption, scenery, sky, lanes, length, finish,
            new TrafficSettings(cars, lo, hi, gap, change), zones, autoSpeed);
    }

    static T Choice<T>(Ctx c, JsonElement e, string field) where T : struct, Enum
    {
        var text = c.String(e, field, 20);
        foreach (var v in Enum.GetValues<T>())
            if (string.Equals(v.ToString(), text, StringComparison.OrdinalIgnoreCase) && text == text.ToLowerInvariant()) return v;
        c.Fail(field, $"must be one of {string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()))} (got \"{text}\")");
        return default;
    }
}

/// <summary>Bounds the level data may ask of the traffic system.</summary>
public static class TrafficSystemLimits
{
    /// <summary>Pool size limit: the frame budget is measured with 60 cars.</summary>
    public const int MaxCars = 60;
}
