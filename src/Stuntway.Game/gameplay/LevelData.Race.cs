using System.Numerics;
using System.Text.Json;
using Stuntway.Game.Catalogue;

namespace Stuntway.Game.Gameplay;

/// <summary>A computer-driven car: where it starts and the line it drives (speeds in km/h along it).</summary>
public sealed record ComputerCarData(Placement Start, AutopilotPath Line);

/// <summary>A trigger box that shows (<see cref="Show"/>) or hides the nitro control.</summary>
public sealed record NitroZoneData(Volume Box, bool Show);

/// <summary>The start-light sequences a stunt level can open with.</summary>
public static class StartSequences
{
    public static readonly string[] Names = ["StartPointsAnim", "StartPoints2Anim", "StartPoints3Anim", "StartPoints4Anim"];
}

/// <summary>What a level has beyond its course: rivals or pacers, boost pads, nitro zones, gas hold, start lights.</summary>
public sealed record LevelExtras(
    IReadOnlyList<ComputerCarData> Rivals,
    IReadOnlyList<ComputerCarData> Pacers,
    IReadOnlyList<Volume> BoostPads,
    IReadOnlyList<NitroZoneData> NitroZones,
    bool GasHold,
    string? StartSequence)
{
    public static readonly LevelExtras None = new([], [], [], [], false, null);
}

public sealed partial class LevelCatalog
{
    // A property, not a field: the other part of this class builds its field list from it during type start-up.
    static string[] ExtraFields => ["rivals", "pacers", "boostPads", "nitroZones", "gasHold", "startSequence"];

    /// <summary>Rivals each race mode must have: one in mode 2, two in mode 3.</summary>
    public static int RivalsOf(int mode) => ModeCatalogue.ForMode(mode)?.Rivals ?? 0;

    static LevelExtras? ParseExtras(Ctx c, int mode, JsonElement el)
    {
        bool any = false;
        foreach (var name in ExtraFields) any |= el.TryGetProperty(name, out _);
        int rivalsNeeded = RivalsOf(mode);
        if (!any && rivalsNeeded == 0) return null;

        var rivals = List(c, el, "rivals", required: rivalsNeeded > 0, (e, f) => ParseComputerCar(c, e, f));
        if (rivals.Count != rivalsNeeded)
            c.Fail("rivals", rivalsNeeded == 0 ? $"only race levels (modes 2 and 3) have rivals" : $"must hold {rivalsNeeded} rival{(rivalsNeeded > 1 ? "s" : "")} in mode {mode} (got {rivals.Count})");
        var pacers = List(c, el, "pacers", required: false, (e, f) => ParseComputerCar(c, e, f));
        if (pacers.Count > 0 && rivalsNeeded > 0) c.Fail("pacers", "race levels have rivals, not pacers");
        if (pacers.Count > 3) c.Fail("pacers", "at most 3 pacers");
        var pads = List(c, el, "boostPads", required: false, (e, f) => ParseVolume(c, e, f));
        var zones = List(c, el, "nitroZones", required: false, (e, f) =>
        {
            c.Object(e, f, ["position", "rotation", "size", "show"]);
            var pos = c.Vec(c.Required(e, "position", f), f + ".position");
            var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
            var size = c.Size(c.Required(e, "size", f), f + ".size");
            return new NitroZoneData(new Volume(pos, rot, size), c.Bool(c.Required(e, "show", f), f + ".show"));
        });
        bool gasHold = el.TryGetProperty("gasHold", out var g) && c.Bool(g, "gasHold");
        string? sequence = null;
        if (el.TryGetProperty("startSequence", out var s))
        {
            sequence = c.String(s, "startSequence", 30);
            if (Array.IndexOf(StartSequences.Names, sequence) < 0)
                c.Fail("startSequence", $"must be one of {string.Join(", ", StartSequences.Names)} (got \"{sequence}\")");
            if (rivalsNeeded > 0) c.Fail("startSequence", "race levels open with the race intro, not a start sequence");
        }
        return new LevelExtras(rivals, pacers, pads, zones, gasHold, sequence);
    }

    static ComputerCarData ParseComputerCar(Ctx c, JsonElement e, string f)
    {
        var start = ParsePlacement(c, c.Required(e, "start", f), f + ".start");
        var line = ParsePath(c, e, f, ["start", "speed", "waypoints"]);
        return new ComputerCarData(start, line);
    }
}
