using System.Numerics;
using System.Text.Json;
using Stuntway.Game.Vehicle;

namespace Stuntway.Game.Gameplay;

/// <summary>The kinds of set piece a level can place (see levels/README.md).</summary>
public enum SetPieceKind { Magnet, Superhero, Waterfall, Rbox, Fireworks, Plane, Drawbridge, Blocks, Gates, Dumble, Fan, Arrows, Conveyor, Crate, Hammer, Bar, Collapse, Riser }

/// <summary>
/// One set piece. Position and rotation place it on the road (a drawbridge: the middle of its span;
/// gates: the gate line); Size is the span of a drawbridge or gates; Hero picks the superhero pickup
/// (0 to 6); Trigger is how many metres before it the car sets it moving.
/// </summary>
public sealed record SetPieceData(SetPieceKind Kind, Vector3 Position, Vector3 Rotation, Vector3 Size, int Hero, float Trigger)
{
    /// <summary>Hammer and bar: metres right of the road's middle (negative: left) of the lane they sweep.</summary>
    public float Lane { get; init; }
}

public sealed partial class LevelCatalog
{
    // A property, not a field: the level field list in the other part of this class reads it during static set-up.
    static string[] SetPieceFields => ["setPieces", "par"];

    static readonly Dictionary<string, SetPieceKind> SetPieceKinds = new(StringComparer.Ordinal)
    {
        ["magnet"] = SetPieceKind.Magnet, ["superhero"] = SetPieceKind.Superhero, ["waterfall"] = SetPieceKind.Waterfall,
        ["rbox"] = SetPieceKind.Rbox, ["fireworks"] = SetPieceKind.Fireworks, ["plane"] = SetPieceKind.Plane,
        ["drawbridge"] = SetPieceKind.Drawbridge, ["blocks"] = SetPieceKind.Blocks, ["gates"] = SetPieceKind.Gates,
        ["dumble"] = SetPieceKind.Dumble, ["fan"] = SetPieceKind.Fan, ["arrows"] = SetPieceKind.Arrows,
        ["conveyor"] = SetPieceKind.Conveyor, ["crate"] = SetPieceKind.Crate,
        ["hammer"] = SetPieceKind.Hammer, ["bar"] = SetPieceKind.Bar, ["collapse"] = SetPieceKind.Collapse, ["riser"] = SetPieceKind.Riser,
    };

    /// <summary>Kinds that start moving when the car comes within their trigger distance.</summary>
    static readonly SetPieceKind[] Triggered = [SetPieceKind.Drawbridge, SetPieceKind.Blocks, SetPieceKind.Gates, SetPieceKind.Collapse, SetPieceKind.Riser];

    /// <summary>Kinds whose size is a span across the road.</summary>
    static readonly SetPieceKind[] Spanning =
        [SetPieceKind.Drawbridge, SetPieceKind.Gates, SetPieceKind.Conveyor, SetPieceKind.Hammer, SetPieceKind.Bar, SetPieceKind.Collapse, SetPieceKind.Riser];

    static SetPieceData ParseSetPiece(Ctx c, JsonElement e, string f)
    {
        c.Object(e, f, ["type", "position", "rotation", "size", "hero", "trigger", "lane"]);
        var typeName = c.String(c.Required(e, "type", f), f + ".type", 20);
        if (!SetPieceKinds.TryGetValue(typeName, out var kind))
            c.Fail(f + ".type", $"must be one of {string.Join(", ", SetPieceKinds.Keys)} (got \"{typeName}\")");
        var pos = c.Vec(c.Required(e, "position", f), f + ".position");
        var rot = e.TryGetProperty("rotation", out var r) ? c.Angles(r, f + ".rotation") : Vector3.Zero;
        bool spans = Array.IndexOf(Spanning, kind) >= 0;
        var size = Vector3.One;
        if (e.TryGetProperty("size", out var s))
        {
            if (!spans) c.Fail(f + ".size", $"only {string.Join(", ", Spanning.Select(k => k.ToString().ToLowerInvariant()))} have a size");
            size = c.Size(s, f + ".size");
        }
        else if (spans) c.Fail(f + ".size", "is missing");
        int hero = 0;
        if (e.TryGetProperty("hero", out var h))
        {
            if (kind != SetPieceKind.Superhero) c.Fail(f + ".hero", "only a superhero pickup has a hero");
            hero = c.Int(h, f + ".hero", 0, superheroEnable.Pickups.Length - 1);
        }
        float trigger = 0f;
        bool triggered = Array.IndexOf(Triggered, kind) >= 0;
        if (e.TryGetProperty("trigger", out var t))
        {
            if (!triggered) c.Fail(f + ".trigger", "only drawbridge, blocks, gates, collapse and riser have a trigger");
            trigger = c.Float(t, f + ".trigger", 10f, 500f);
        }
        else if (triggered) c.Fail(f + ".trigger", "is missing: metres before it where the car sets it moving");
        float lane = 0f;
        bool sweeps = kind is SetPieceKind.Hammer or SetPieceKind.Bar;
        if (e.TryGetProperty("lane", out var l))
        {
            if (!sweeps) c.Fail(f + ".lane", "only a hammer or a bar has a lane");
            lane = c.Float(l, f + ".lane", -size.X * 0.5f, size.X * 0.5f);
            if (MathF.Abs(lane) < 1f) c.Fail(f + ".lane", "must keep to one side: at least 1 m from the middle");
        }
        else if (sweeps) c.Fail(f + ".lane", "is missing: metres right of the middle of the lane it sweeps");
        return new SetPieceData(kind, pos, rot, size, hero, trigger) { Lane = lane };
    }

    static float? ParsePar(Ctx c, JsonElement el) =>
        el.TryGetProperty("par", out var p) && p.ValueKind != JsonValueKind.Null ? c.Float(p, "par", 10f, 999f) : null;
}
