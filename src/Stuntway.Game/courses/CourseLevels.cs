using static Stuntway.Game.Courses.CourseMath;
using Obj = Stuntway.Game.Courses.CourseJson.Obj;

namespace Stuntway.Game.Courses;

/// <summary>A mode-1 stunt course: its name, the piece it is remembered by, its road width, par and the run of steps.</summary>
public sealed record StuntRecipe(string Name, string Signature, double Width, int Par, CourseStep[] Steps);

/// <summary>A set-piece course of modes 5 to 7; <see cref="Finale"/> names what waits at the finish ("plane", "fireworks", "crates").</summary>
public sealed record SetPieceRecipe(string Name, string Signature, int Par, CourseStep[] Steps, params string[] Finale);

/// <summary>A race of mode 2 or 3: its course is drawn from its seed; <see cref="Paces"/> are its rivals' shares of the player's speeds.</summary>
public sealed record RaceRecipe(string Name, int Par, params double[] Paces);

/// <summary>
/// Turns recipes into the level files' levels: the start area, the steps, the finish, and what the modes add
/// (rivals and nitro zones in races, pacers, start lights and pads on stunt levels).
/// </summary>
public static class CourseLevels
{
    /// <summary>Launch ramps: (rise, run, landing deck, how far the deck lies under the lip), metres.</summary>
    public static readonly (double Rise, double Run, double Landing, double Drop) BigRamp = (6.0, 18.0, 100.0, 3.0);

    // Road a car put back at a checkpoint at rest needs before a piece that wants speed, counted from the
    // checkpoint: a jump's take-off speed, a loop's or wall ride's entry speed, a collapsing deck's pace.
    static readonly Dictionary<string, double> RunUp = new()
    {
        ["jump"] = 150.0, ["ring_jump"] = 140.0, ["loop"] = 120.0, ["wallride"] = 45.0, ["platform"] = 100.0, ["corkscrew"] = 120.0, ["spiral"] = 60.0,
    };

    /// <summary>Extra straight after the checkpoint at steps[i]: what the next speed-hungry piece needs, less the straights (and the piece's own lead-in) between.</summary>
    static double RunUpAfter(IReadOnlyList<CourseStep> steps, int i)
    {
        double have = 15.0;
        foreach (var s in steps.Skip(i + 1))
        {
            if (s.Kind == "half") continue;
            if (s.Kind == "cp") return 0.0;
            if (s.Kind == "straight") { have += s.Length; continue; }
            if (s.Kind == "diamonds") continue;
            double lead = s.Kind switch { "loop" => 80.0, "corkscrew" => 60.0, "wallride" => 30.0, "platform" => s.Riser ? 130.0 : 40.0, _ => 0.0 };
            return Math.Max(0.0, RunUp.GetValueOrDefault(s.Kind) - have - lead);
        }
        return 0.0;
    }

    /// <summary>Lays the steps in order; <paramref name="laid"/> hears of each step once it is down (a player's course maps its pieces so).</summary>
    public static void Run(CourseBuilder c, IReadOnlyList<CourseStep> steps, Action<int>? laid = null)
    {
        for (int i = 0; i < steps.Count; i++)
        {
            if (steps[i].Kind == "cp") c.Checkpoint(RunUpAfter(steps, i));
            else steps[i].Lay(c);
            laid?.Invoke(i);
        }
    }

    /// <summary>In the levels listed, the longest jump is launched by the big ramp, after a run-up at the full approach speed.</summary>
    static IReadOnlyList<CourseStep> WithBigRamp(int mode, int number, IReadOnlyList<CourseStep> steps)
    {
        if (!CourseRecipes.BigRamps.Contains((mode, number))) return steps;
        var jumps = Enumerable.Range(0, steps.Count).Where(k => steps[k].Kind == "jump").ToList();
        if (jumps.Count == 0) throw new InvalidOperationException($"level {mode}:{number} is listed for a big ramp but has no jump");
        int i = jumps.Aggregate((a, b) => steps[b].Length > steps[a].Length ? b : a);
        var s = steps[i];
        return [.. steps.Take(i), CourseSteps.Straight(80, speed: 125),
            CourseSteps.Jump(s.Length, BigRamp.Rise, BigRamp.Run, BigRamp.Landing, s.FirePit, 125, BigRamp.Drop), .. steps.Skip(i + 1)];
    }

    internal static Obj Level(int number, string caption, CourseBuilder c, (Obj, Obj) sp, int? timer)
    {
        var d = new Obj { { "level", (Num)number }, { "caption", caption }, { "built", true } };
        if (timer is { } t) d["timer"] = (Num)t;
        d["startPoint1"] = sp.Item1;
        d["startPoint2"] = sp.Item2;
        d["pieces"] = c.Pieces;
        if (c.Hazards.Count > 0) d["hazards"] = c.Hazards;
        if (c.Fire.Count > 0) d["fire"] = c.Fire;
        if (c.Checkpoints.Count > 0) d["checkpoints"] = c.Checkpoints;
        if (c.Gems.Count > 0) d["diamonds"] = c.Gems;
        if (c.HalfMarker != null) d["half"] = c.HalfMarker;
        d["finish"] = c.Finish!;
        d["autopilot"] = new Obj { { "speed", c.Speed }, { "waypoints", c.Waypoints } };
        return d;
    }

    // ---- mode 1 ---------------------------------------------------------------------------------------
    public static Obj Stunt(int number, StuntRecipe r)
    {
        var c = new CourseBuilder(r.Width);
        var sp = c.Start();
        Run(c, WithBigRamp(1, number, r.Steps));
        c.FinishLine();
        int? timer = number <= CourseRecipes.Timers.Length ? CourseRecipes.Timers[number - 1] : null;
        var d = Level(number, r.Name, c, sp, timer);
        if (c.SetPieces.Count > 0) d["setPieces"] = c.SetPieces;
        Dress(1, number, d);
        d["par"] = (Num)r.Par;
        return d;
    }

    // ---- modes 5 to 7 ----------------------------------------------------------------------------------
    public static Obj SetPiece(int mode, int number, SetPieceRecipe r, bool heroes = false, double baseHeight = 0.0, double width = 12.0)
    {
        var c = new CourseBuilder(width, baseHeight) { Heroes = heroes };
        // The first half of the master stunts: every jump gets 60 m of straight at take-off speed first, so a
        // car at 85 % of it still clears the gap whatever slow piece came before.
        if (mode == 6 && number <= CourseRecipes.Master.Length / 2) c.JumpLead = 60.0;
        // Each level starts the round of seven pickups somewhere else, so every pickup is met.
        c.HeroNext = number * 2 % 7;
        var sp = c.Start();
        Run(c, WithBigRamp(mode, number, r.Steps));
        if (r.Finale.Contains("plane"))
        {
            c.Set("plane", 10, 0);
            c.Straight(170, speed: 110, step: 35);
        }
        if (r.Finale.Contains("fireworks")) c.Set("fireworks", 4, 0);
        c.FinishLine();
        if (r.Finale.Contains("crates"))
        {
            // The run-out's backstop, past where the finish brakes the car: a crate knocked in the slow-motion
            // finale smokes over the fireworks and the car. Set 14 m past the line and moved 116 m on along the
            // road, rounded in between, as the shipped levels have them.
            var f = c.Fwd();
            foreach (double side in (double[])[-1.6, 1.6])
            {
                c.Set("crate", 14, side);
                var pos = (List<Num>)c.SetPieces[^1]["position"];
                c.SetPieces[^1]["position"] = new List<Num> { Round(pos[0].Value + f.X * 116, 2), pos[1], Round(pos[2].Value + f.Z * 116, 2) };
            }
        }
        var d = Level(number, r.Name, c, sp, null);
        d["setPieces"] = c.SetPieces;
        d["par"] = (Num)r.Par;
        Dress(mode, number, d);
        return d;
    }

    // ---- races -----------------------------------------------------------------------------------------
    // Races run along +z (the race map reads world z), with bends that never turn back. The player starts in the
    // left lane, the rivals in the right lane (one behind the other in mode 3); each side keeps its lane down the
    // opening straight and merges onto the racing line after it, so nobody collides at the start. A rival drives
    // the player's line at a fraction of its speeds (its pace), except where a jump needs the full speed.
    public const double RaceWidth = 14.0;
    const double Lane = 2.6, Opening = 170.0;

    /// <summary>Bends, hills, jumps and hazards, drawn from the level's seed; the count and sharpness grow with difficulty.</summary>
    static List<CourseStep> RaceSteps(RecipeRandom rng, int difficulty)
    {
        var steps = new List<CourseStep>();
        string[] pool = ["curve", "hill", "jump", "s_bend", "slalom", "curve"];
        int n = 4 + difficulty;
        for (int i = 0; i < n; i++)
        {
            // Every race opens with a bend, a jump and a hazard run; the rest is drawn from the pool.
            string kind = i < 3 ? ((string[])["curve", "jump", "slalom"])[i] : pool[(i + rng.Below(pool.Length)) % pool.Length];
            switch (kind)
            {
                case "curve":
                    double a = rng.Choice([25.0, 30.0, 35.0]) + difficulty * 1.5;
                    int side = rng.Choice([-1, 1]);
                    steps.Add(CourseSteps.Curve(side * a, 90.0 - difficulty * 2, 6.0, 95));
                    steps.Add(CourseSteps.Straight(40, speed: 105));
                    steps.Add(CourseSteps.Curve(-side * a, 90.0 - difficulty * 2, 6.0, 95));
                    break;
                case "hill": steps.Add(CourseSteps.Hill(4.0 + difficulty * 0.3, 45.0, 25.0, 110)); break;
                case "jump": steps.Add(CourseSteps.Jump(Round(10.0 + Math.Min(6, difficulty * 0.6), 1))); break;
                case "s_bend":
                    double bend = rng.Choice([20.0, 25.0]);
                    steps.Add(CourseSteps.SBend(bend * rng.Choice([-1, 1]), 80.0, 95));
                    break;
                case "slalom": steps.Add(CourseSteps.Slalom(2 + Math.Min(2, difficulty / 3), 55.0, 90)); break;
            }
            steps.Add(CourseSteps.Straight(40, speed: 110));
            if (i % 2 == 1) steps.Add(CourseSteps.Cp);
            if (i == n / 2) steps.Add(CourseSteps.Halfway);
        }
        // The home stretch: one pad on early levels, two on later ones. Pads come after the last jump: leaving
        // a pad sets the top speed to 120 km/h, too slow for a jump.
        steps.Add(CourseSteps.BoostPad());
        if (difficulty >= 5) steps.AddRange([CourseSteps.Straight(60, speed: 110), CourseSteps.BoostPad()]);
        steps.Add(CourseSteps.Straight(60, speed: 110));
        return steps;
    }

    public static Obj Race(int mode, int number, RaceRecipe r)
    {
        int difficulty = number - 1;
        var rng = new RecipeRandom((uint)(2000 * mode + number));
        var c = new CourseBuilder(RaceWidth);
        List<Num> Still() => [0, 0, 0];
        var sp1 = new Obj { { "position", CourseBuilder.Vec(c.At(8, -Lane)) }, { "rotation", Still() } };
        var sp2 = new Obj { { "position", CourseBuilder.Vec(c.At(5, -Lane)) }, { "rotation", Still() } };
        // The rivals line up behind the player's row, so they merge onto the racing line behind the player.
        Obj[] slots = [new Obj { { "position", CourseBuilder.Vec(c.At(-1, Lane)) }, { "rotation", Still() } },
            new Obj { { "position", CourseBuilder.Vec(c.At(-10, Lane)) }, { "rotation", Still() } }];
        c.Piece("straight", c.At(-10), [0, 0, 0], [c.Width + 6, 1.0, 20.4]);
        c.Piece("wall", c.At(-20, 0), [0, 0, 0], [c.Width + 6, 1.5, 1.0]);
        c.Piece("straight", c.At(Opening / 2), [0, 0, 0], [c.Width, 1.0, Opening + 0.4]);
        foreach (int s in (int[])[-1, 1])
            c.Piece("wall", c.At(Opening / 2, s * (c.Width / 2 + 0.3)), [0, 0, 0], [0.6, 1.0, Opening]);
        // Lane lines of the two sides before they merge.
        (Num X, Num Z)[] playerOpen = [(-Lane, 25), (-Lane, 50), (-Lane, 75), (-Lane, 100), (-Lane * 0.5, 125), (0.0, 150)];
        (Num X, Num Z)[] rivalOpen = [(Lane, 25), (Lane, 50), (Lane, 75), (Lane, 100), (Lane, 125), (Lane, 150), (Lane * 0.5, 168)];
        c.Advance(Opening);
        Run(c, RaceSteps(rng, difficulty));
        // Both race modes finish on "CompRace": the finish a rival can reach first (an instant "completeMulti"
        // finish reacts to the player only, so a race there could never be lost).
        c.FinishLine("CompRace");

        var shared = c.Waypoints;
        var player = playerOpen.Select(o => new List<Num> { o.X.R2(), 0.0, o.Z.R2() }).Concat(shared).ToList();
        var fixedAt = c.Fixed.Select(i => i + playerOpen.Length).ToHashSet();
        var d = Level(number, r.Name, c, (sp1, sp2), null);
        d["autopilot"] = new Obj { { "speed", (Num)120 }, { "waypoints", player } };
        var rivals = new List<Obj>();
        for (int k = 0; k < r.Paces.Length; k++)
        {
            var line = rivalOpen.Select(o => new List<Num> { o.X.R2(), 0.0, o.Z.R2() }).Concat(shared.Select(w => new List<Num>(w))).ToList();
            rivals.Add(new Obj { { "start", slots[k] }, { "speed", (Num)120 }, { "waypoints", RivalSpeeds(line, rivalOpen.Length, fixedAt, r.Paces[k], playerOpen.Length) } });
        }
        d["rivals"] = rivals;
        if (c.BoostPads.Count > 0) d["boostPads"] = c.BoostPads;
        NitroZones(d, c.BoostPads);
        d["par"] = (Num)r.Par;
        return d;
    }

    /// <summary>Every waypoint gets an explicit speed: the player's at that point times the pace, but jump approaches keep the full speed.</summary>
    static List<List<Num>> RivalSpeeds(List<List<Num>> line, int opening, HashSet<int> fixedAt, double pace, int playerOpening)
    {
        var output = new List<List<Num>>();
        Num current = 120.0;
        for (int i = 0; i < line.Count; i++)
        {
            var w = line[i];
            if (w.Count == 4) current = w[3];
            Num v = i >= opening && fixedAt.Contains(i - opening + playerOpening) ? current : current.Value * pace;
            Num kept = v.Value > 20.0 ? v : 20.0;
            output.Add([w[0], w[1], w[2], kept.IsInt ? kept : Round(kept.Value, 1)]);
        }
        return output;
    }

    /// <summary>Race levels: the nitro control goes away on the opening straight and comes back for the home stretch.</summary>
    static void NitroZones(Obj d, List<Obj> pads)
    {
        var zones = new List<Obj> { new() { { "position", new List<Num> { 0.0, 0.0, 40.0 } }, { "size", new List<Num> { RaceWidth, 4.0, 2.0 } }, { "show", false } } };
        if (pads.Count > 0)
        {
            var p = (List<Num>)pads[0]["position"];
            zones.Add(new Obj
            {
                { "position", new List<Num> { p[0], p[1], Round(p[2].Value - 30, 2) } }, { "rotation", pads[0]["rotation"] },
                { "size", new List<Num> { RaceWidth, 4.0, 2.0 } }, { "show", true },
            });
        }
        d["nitroZones"] = zones;
    }

    // ---- driving aids and start lights on stunt levels -----------------------------------------------------
    static void Dress(int mode, int number, Obj l)
    {
        var key = (mode, number);
        if (CourseRecipes.StartSequences.TryGetValue(key, out var sequence)) l["startSequence"] = sequence;
        if (CourseRecipes.GasHold.Contains(key)) l["gasHold"] = true;
        if (CourseRecipes.Pacers.TryGetValue(key, out double pace)) l["pacers"] = new List<Obj> { Pacer(l, pace) };
        if (CourseRecipes.HomePads.TryGetValue(key, out double before)) l["boostPads"] = new List<Obj> { HomePad(l, before) };
    }

    /// <summary>A boost pad on the home straight, this many metres before the finish.</summary>
    static Obj HomePad(Obj l, double before)
    {
        var f = (Obj)l["finish"];
        var rot = (List<Num>)f["rotation"];
        double yaw = rot[1].Value * DegToRad;
        var pos = (List<Num>)f["position"];
        var at = new List<Num> { Round(pos[0].Value - Math.Sin(yaw) * before, 2), pos[1], Round(pos[2].Value - Math.Cos(yaw) * before, 2) };
        return new Obj { { "position", at }, { "rotation", new List<Num> { 0, rot[1], 0 } }, { "size", new List<Num> { 6.0, 1.5, 6.0 } } };
    }

    /// <summary>
    /// A computer car parked in the right lane 30 m up the start straight, then on the player's line; jump
    /// approaches (the fast waypoints) keep their speed.
    /// </summary>
    static Obj Pacer(Obj l, double pace)
    {
        var sp = (List<Num>)((Obj)l["startPoint1"])["position"];
        var start = new Obj { { "position", new List<Num> { 3.5, sp[1], 30.0 } }, { "rotation", new List<Num> { 0, 0, 0 } } };
        var line = new List<List<Num>> { new() { 3.5, sp[1], 40.0, Round(100 * pace, 1) } };
        var auto = (Obj)l["autopilot"];
        Num current = (Num)auto["speed"];
        foreach (var w in (List<List<Num>>)auto["waypoints"])
        {
            if (w.Count == 4) current = w[3];
            if (w[2].Value <= 60 && Math.Abs(w[0].Value) < 1) continue;
            line.Add([w[0], w[1], w[2], current.Value > 120 ? current : Round(current.Value * pace, 1)]);
        }
        return new Obj { { "start", start }, { "speed", (Num)100 }, { "waypoints", line } };
    }
}
