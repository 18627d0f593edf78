/*
 * Tests how LevelCatalog turns the JSON of one mode into typed levels and how it words its refusal
 * of bad data. Most tests build a valid file with File, which calls Level for each entry, change
 * one thing in the levels array through a callback, and compare the start of the
 * LevelDataException message with the file, level and field expected. The last two tests and the
 * missing-file test read from a directory instead, through GameSetup.LoadLevelData or
 * LevelCatalog.LoadAll. LoadLevelData works on the static catalogue that LevelCatalog.Current
 * exposes, so it has to run before Current is read.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Stuntway.Game.Catalogue;
using Stuntway.Game.Gameplay;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

/// <summary>
/// The expected messages pin down a path format: the file name, then the level counted from 1, then
/// the field with list positions counted from 0. An edit to a[3] and its pieces[2] is therefore
/// reported as "level 4: pieces[2]". Rewording a message in the parser means changing the matching
/// rows here.
/// </summary>
public class LevelDataTests
{
    /// <summary>A small valid level; tests break one field of it.</summary>
    static JsonObject Level(int n) => JsonNode.Parse($$"""
        {
          "level": {{n}}, "caption": "Test {{n}}", "built": true,
          "startPoint1": { "position": [-2.6, 0, 8] },
          "startPoint2": { "position": [2.6, 0, 8], "rotation": [0, 0, 0] },
          "pieces": [
            { "type": "straight", "position": [0, 0, 50], "size": [12, 1, 100] },
            { "type": "ramp", "position": [0, 0, 100], "size": [12, 3, 14] },
            { "type": "straight", "position": [0, 3, 150], "size": [12, 1, 80] }
          ],
          "hazards": [ { "position": [3, 0, 60], "size": [3, 1.5, 2] } ],
          "checkpoints": [ { "position": [0, 0, 40] } ],
          "diamonds": [ [0, 1.2, 30] ],
          "finish": { "position": [0, 3, 180], "size": [12, 6, 3] },
          "autopilot": { "speed": 110, "waypoints": [[0, 0, 10], [0, 0, 100, 120], [0, 3, 200]] }
        }
        """)!.AsObject();

    /// <summary>
    /// Builds the text of a whole mode file. Inside this class the name hides System.IO.File, which
    /// is why the file-writing test spells that one out in full.
    /// </summary>
    static string File(int mode, int levels, Action<JsonArray>? breakIt = null)
    {
        var arr = new JsonArray();
        // Counts from 1 because a level's number must match its place in the array; the "levels
        // out of order" case shows the refusal when it does not.
        for (int i = 1; i <= levels; i++)
        {
            // Each level and rival is parsed afresh, since a JsonNode can have only one parent and
            // adding the same node twice would throw.
            var l = Level(i);
            // Race levels name their rivals: where each starts and the line it drives.
            var rivals = new JsonArray();
            // Rival r starts at z = -1 - 9 * r, so the first stands at -1 and a second at -10. The
            // fourth number of its last waypoint, 95, is that waypoint's own speed, beside the 100
            // given for the whole line.
            for (int r = 0; r < LevelCatalog.RivalsOf(mode); r++)
                rivals.Add(JsonNode.Parse($$"""{ "start": { "position": [2.6, 0, {{-1 - 9 * r}}] }, "speed": 100, "waypoints": [[2.6, 0, 10], [0, 3, 200, 95]] }"""));
            // Levels of modes without rivals get no such field at all, because a stunt level that
            // lists rivals is refused.
            if (rivals.Count > 0) l["rivals"] = rivals;
            arr.Add(l);
        }
        // Runs after all levels are in place and before the text is made, so a test can edit,
        // remove or replace anything. The array index is one less than the level number.
        breakIt?.Invoke(arr);
        return new JsonObject { ["mode"] = mode, ["levels"] = arr }.ToJsonString();
    }

    [Fact]
    public void A_valid_file_reads_every_field()
    {
        // Mode 2 is used because its levels carry rivals, so those are read in the same pass as
        // the common fields.
        var levels = LevelCatalog.Parse(2, File(2, 10));
        Assert.Equal(10, levels.Count);
        var l = levels[3];
        Assert.Equal(4, l.Number);
        Assert.Equal(PieceKind.Ramp, l.Pieces[1].Kind);
        Assert.Equal(new Vector3(12, 3, 14), l.Pieces[1].Size);
        Assert.Equal("CompRace", l.Finish.Tag); // the first race finish is the default in the race modes
        Assert.Equal(110f, l.Autopilot.SpeedKmh);
        // A waypoint with a fourth number has its own speed, here 120. One with three numbers
        // reads as null rather than taking over the autopilot's 110, so code that drives the line
        // can tell the two apart.
        Assert.Equal(120f, l.Autopilot.Waypoints[1].SpeedKmh);
        Assert.Null(l.Autopilot.Waypoints[0].SpeedKmh);
        Assert.Single(l.Hazards);
        Assert.Equal(new Vector3(0, 1.2f, 30), l.Diamonds[0]);
        // Mode 2 has one rival per level, and with r = 0 the start works out at z = -1.
        var rival = Assert.Single(l.More.Rivals);
        Assert.Equal(new Vector3(2.6f, 0, -1), rival.Start.Position);
        Assert.Equal(95f, rival.Line.Waypoints[1].SpeedKmh);
    }

    /// <summary>
    /// Breakages of race data and driving aids. Each row holds the mode, a reason shown only on
    /// failure, the edit, and the start of the expected message. In the first row File gives each
    /// mode 3 level two rivals and RemoveAt(1) leaves one in level 2, hence "got 1". The other rows
    /// drop a required field, use a value outside the allowed set or range, or put a field in a
    /// mode that does not allow it.
    /// </summary>
    public static TheoryData<int, string, Action<JsonArray>, string> BadExtras => new()
    {
        { 3, "one rival in a two-rival race", a => a[1]!["rivals"]!.AsArray().RemoveAt(1), "levels/mode-3.json: level 2: rivals: must hold 2 rivals in mode 3 (got 1)" },
        { 2, "no rivals", a => a[0]!.AsObject().Remove("rivals"), "levels/mode-2.json: level 1: rivals: is missing" },
        { 1, "rivals in a stunt level", a => a[0]!["rivals"] = JsonNode.Parse("""[{ "start": { "position": [0, 0, 0] }, "speed": 90, "waypoints": [[0, 0, 10], [0, 0, 90]] }]"""), "levels/mode-1.json: level 1: rivals: only race levels" },
        { 2, "a rival without its start", a => a[4]!["rivals"]![0]!.AsObject().Remove("start"), "levels/mode-2.json: level 5: rivals[0].start: is missing" },
        { 1, "an unknown start sequence", a => a[2]!["startSequence"] = "StartPoints5Anim", "levels/mode-1.json: level 3: startSequence: must be one of StartPointsAnim, StartPoints2Anim" },
        { 2, "start lights in a race", a => a[2]!["startSequence"] = "StartPointsAnim", "levels/mode-2.json: level 3: startSequence: race levels open with the race intro" },
        { 1, "a nitro zone that says nothing", a => a[0]!["nitroZones"] = JsonNode.Parse("""[{ "position": [0, 0, 50], "size": [12, 4, 2] }]"""), "levels/mode-1.json: level 1: nitroZones[0].show: is missing" },
        { 5, "a boost pad of no size", a => a[0]!["boostPads"] = JsonNode.Parse("""[{ "position": [0, 0, 50], "size": [6, 0, 6] }]"""), "levels/mode-5.json: level 1: boostPads[0].size: must be positive" },
    };

    [Theory]
    [MemberData(nameof(BadExtras))]
    public void Bad_race_and_aid_data_is_named(int mode, string why, Action<JsonArray> breakIt, string expected)
    {
        // The file gets the mode's full number of levels, so the row's own breakage is reported
        // and not a wrong level count.
        var json = File(mode, ModeCatalogue.ForMode(mode)!.LastLevel, breakIt);
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(mode, json));
        // Only the start is compared, so a message may go on to list allowed values or the value
        // it got. The comparison is ordinal, which keeps the result independent of the machine's
        // culture.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{why}: got \"{e.Message}\"");
    }

    /// <summary>
    /// Breakages of the fields shared by all courses, run against mode 1. Sizes are width, height
    /// and length: the steep ramp of 12, 10, 10 rises 10 over a length of 10, which is 45 degrees.
    /// The repeated waypoint puts 0, 0, 10 at index 1, where index 0 already lies. The misnumbered
    /// level is reported by its place, 5, not by the 6 written in it. RemoveAt(15) leaves 15 levels
    /// where 16 are needed.
    /// </summary>
    public static TheoryData<string, Action<JsonArray>, string> BadData => new()
    {
        { "negative size", a => a[3]!["pieces"]![2]!["size"] = new JsonArray(12, -1, 80), "levels/mode-1.json: level 4: pieces[2].size: must be positive" },
        { "unknown piece", a => a[0]!["pieces"]![1]!["type"] = "rampp", "levels/mode-1.json: level 1: pieces[1].type: must be one of" },
        { "steep ramp", a => a[6]!["pieces"]![1]!["size"] = new JsonArray(12, 10, 10), "levels/mode-1.json: level 7: pieces[1].size: ramp rises 45 degrees" },
        { "typo in a field", a => a[1]!["hazards"]![0]!.AsObject().Add("sise", new JsonArray(1, 1, 1)), "levels/mode-1.json: level 2: hazards[0].sise: unknown field" },
        { "missing finish", a => a[15]!.AsObject().Remove("finish"), "levels/mode-1.json: level 16: finish: is missing" },
        { "race finish in a stunt mode", a => a[2]!["finish"]!["tag"] = "CompRace", "levels/mode-1.json: level 3: finish.tag: must be \"complete\" in mode 1" },
        { "levels out of order", a => a[4]!["level"] = 6, "levels/mode-1.json: level 5: level: must be 5" },
        { "timer too short", a => a[0]!["timer"] = 2, "levels/mode-1.json: level 1: timer: must be 10 to 999" },
        { "one waypoint", a => a[8]!["autopilot"]!["waypoints"] = new JsonArray(new JsonArray(0, 0, 0)), "levels/mode-1.json: level 9: autopilot.waypoints: must hold at least 2 waypoints" },
        { "waypoint twice", a => a[8]!["autopilot"]!["waypoints"]![1] = new JsonArray(0, 0, 10), "levels/mode-1.json: level 9: autopilot.waypoints[1]: is the same place" },
        { "not a number", a => a[10]!["checkpoints"]![0]!["position"] = new JsonArray(0, "up", 40), "levels/mode-1.json: level 11: checkpoints[0].position: must hold numbers" },
        { "moving piece without motion", a => a[11]!["pieces"]![0]!["type"] = "moving", "levels/mode-1.json: level 12: pieces[0].move: is missing" },
        { "empty caption", a => a[12]!["caption"] = " ", "levels/mode-1.json: level 13: caption: must not be empty" },
        { "a level too few", a => a.RemoveAt(15), "levels/mode-1.json: levels: must hold 16 levels" },
        { "unknown set piece", a => a[2]!.AsObject().Add("setPieces", SetPieces("""[{ "type": "magnit", "position": [0, 0, 20] }]""")), "levels/mode-1.json: level 3: setPieces[0].type: must be one of magnet, superhero" },
        { "no such hero", a => a[3]!.AsObject().Add("setPieces", SetPieces("""[{ "type": "superhero", "hero": 7, "position": [0, 0, 20] }]""")), "levels/mode-1.json: level 4: setPieces[0].hero: must be 0 to 6 (got 7)" },
        { "bridge set off from nowhere", a => a[4]!.AsObject().Add("setPieces", SetPieces("""[{ "type": "drawbridge", "position": [0, 0, 90], "size": [12, 1, 14] }]""")), "levels/mode-1.json: level 5: setPieces[0].trigger: is missing" },
        { "a magnet with a size", a => a[5]!.AsObject().Add("setPieces", SetPieces("""[{ "type": "magnet", "position": [0, 0, 20], "size": [1, 1, 1] }]""")), "levels/mode-1.json: level 6: setPieces[0].size: only drawbridge, gates, conveyor, hammer, bar, collapse, riser have a size" },
        { "par too short", a => a[6]!["par"] = 3, "levels/mode-1.json: level 7: par: must be 10 to 999" },
        { "a beam too narrow for a car", a => { a[7]!["pieces"]![0]!["type"] = "beam"; a[7]!["pieces"]![0]!["size"] = new JsonArray(1.5, 0.4, 100); }, "levels/mode-1.json: level 8: pieces[0].size: a beam is 2.4 to 6 m wide (got 1.5)" },
        { "a wall ride that hardly leans", a => a[8]!["pieces"]![0] = JsonNode.Parse("""{ "type": "wallride", "position": [0, 0, 0], "size": [12, 1, 30], "turn": 90, "bank": 20 }"""), "levels/mode-1.json: level 9: pieces[0].bank: a wall ride leans at least 35 degrees" },
        { "a turn on a straight", a => a[9]!["pieces"]![0]!["turn"] = 30, "levels/mode-1.json: level 10: pieces[0].turn: this kind of piece has no turn" },
        { "a corkscrew that rolls twice", a => a[10]!["pieces"]![0] = JsonNode.Parse("""{ "type": "corkscrew", "position": [0, 0, 0], "size": [8, 10, 70], "turn": 720 }"""), "levels/mode-1.json: level 11: pieces[0].turn: a corkscrew rolls once" },
        { "a hammer over no lane", a => a[11]!.AsObject().Add("setPieces", SetPieces("""[{ "type": "hammer", "position": [0, 0, 40], "size": [12, 8, 2.2] }]""")), "levels/mode-1.json: level 12: setPieces[0].lane: is missing" },
        { "a bar sweeping the middle", a => a[12]!.AsObject().Add("setPieces", SetPieces("""[{ "type": "bar", "position": [0, 0, 40], "size": [12, 1, 0.6], "lane": 0.5 }]""")), "levels/mode-1.json: level 13: setPieces[0].lane: must keep to one side" },
    };

    /// <summary>
    /// Lets a row write its set pieces as JSON text. The rows attach the result with Add, which
    /// throws if the key is already there, so Level must go on leaving setPieces out.
    /// </summary>
    static JsonNode SetPieces(string json) => JsonNode.Parse(json)!;

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_names_the_file_the_level_and_the_field(string why, Action<JsonArray> breakIt, string expected)
    {
        // Mode 1 has to hold 16 levels; a smaller file would fail on the count before reaching the
        // broken field.
        var json = File(1, 16, breakIt);
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(1, json));
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{why}: got \"{e.Message}\"");
    }

    /// <summary>
    /// Faults of the file as a whole, which name no level. The second text also has no levels, yet
    /// the mode is what gets reported, so the mode is checked before the level count.
    /// </summary>
    [Theory]
    [InlineData("{ \"mode\": 1, \"levels\": [", "levels/mode-1.json: not valid JSON")]
    [InlineData("{ \"mode\": 2, \"levels\": [] }", "levels/mode-1.json: mode: must be 1 to match the file name")]
    public void A_broken_file_is_named(string json, string expected)
    {
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(1, json));
        Assert.StartsWith(expected, e.Message);
    }

    [Fact]
    public void Only_mode_1_levels_may_carry_a_timer()
    {
        // 60 lies within the allowed 10 to 999 seconds, so it is the mode that gets the timer
        // refused and not its value.
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.Parse(5, File(5, 10, a => a[0]!["timer"] = 60)));
        Assert.Equal("levels/mode-5.json: level 1: timer: only mode 1 levels have a level timer", e.Message);
        // The exception also carries the level and field apart from the text, so callers need not
        // take the message to pieces.
        Assert.Equal(1, e.Level);
        Assert.Equal("timer", e.Field);
    }

    [Fact]
    public void A_missing_file_stops_the_start_with_a_message()
    {
        // The random suffix keeps runs that overlap from sharing a directory.
        var dir = Path.Combine(Path.GetTempPath(), "stuntway-levels-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            // Writes a complete, valid file for each mode but 6, which leaves the missing file as
            // the sole thing to report.
            foreach (var m in LevelCatalog.Modes.Where(m => m != 6))
                System.IO.File.WriteAllText(Path.Combine(dir, LevelCatalog.FileName(m)), File(m, ModeCatalogue.ForMode(m)!.LastLevel));
            // LoadLevelData hands the problem back as text instead of throwing; null means that
            // everything loaded.
            var message = GameSetup.LoadLevelData(dir);
            Assert.NotNull(message);
            Assert.StartsWith("bad level data: levels/mode-6.json: cannot be read", message);
        }
        finally
        {
            // Both steps run even when an assertion fails. The catalogue is static, so without the
            // reset the state left by this directory could reach other tests.
            Directory.Delete(dir, recursive: true);
            LevelCatalog.Reset();
        }
    }

    [Fact]
    public void The_shipped_levels_hold_together()
    {
        Assert.Null(GameSetup.LoadLevelData());
        var catalog = LevelCatalog.Current;
        foreach (var mode in LevelCatalog.Modes)
        {
            var levels = catalog.For(mode);
            Assert.Equal(ModeCatalogue.ForMode(mode)!.LastLevel, levels.Count);
            foreach (var l in levels)
            {
                var where = $"mode {mode} level {l.Number}";
                // The path starts where the car does and runs through the finish line.
                Assert.True(Vector3.Distance(l.Autopilot.Waypoints[0].Position, l.StartPoint1.Position) < 25f, where + ": path starts away from the start");
                // The finish's own Z axis after its rotation. The dot product measures how far
                // past the finish the last waypoint lies along that axis, so turned finishes are
                // judged correctly too. With an unturned finish at z = 180 and a last waypoint at
                // z = 200 it gives 20, which passes the limit of 10.
                var axis = Vector3.Transform(Vector3.UnitZ, Stuntway.Engine.Transform.FromEuler(l.Finish.Rotation));
                Assert.True(Vector3.Dot(l.Autopilot.Waypoints[^1].Position - l.Finish.Position, axis) > 10f, where + ": path ends before the finish");
                // Superhero pickups are checkpoints too.
                int saves = l.Checkpoints.Count + l.SetPieces.Count(s => s.Kind == SetPieceKind.Superhero);
                // Levels not marked as built are exempt from this check, though the path checks
                // above still apply to them.
                if (l.Built) Assert.True(saves >= 1 && l.Half != null, where + ": a course needs checkpoints and a halfway marker");
            }
        }
        // The fixed limits of levels 1 to 12 are what the data says, and the last four levels run untimed.
        var mode1 = catalog.For(1);
        // A level without a timer counts as 0, so the two lists can be compared number by number
        // and in order.
        Assert.Equal(TimerTest.Limits, mode1.Take(12).Select(l => l.TimerSeconds ?? 0));
        Assert.All(mode1.Skip(12), l => Assert.Null(l.TimerSeconds));
        // The sum is 27 and a lower bound, so building more levels does not break the test.
        Assert.True(catalog.BuiltLevels().Count() >= 16 + 3 * 3 + 2);
    }

    [Fact]
    public void Every_set_piece_is_met_in_at_least_two_levels_and_the_set_piece_modes_are_all_built_with_a_par()
    {
        // Works on the catalogue that LoadAll returns, so the result does not hang on what another
        // test left in LevelCatalog.Current.
        var catalog = LevelCatalog.LoadAll(LevelCatalog.DefaultDirectory);
        var levels = new[] { 5, 6, 7 }.SelectMany(catalog.For).ToList();
        Assert.All(levels, l => Assert.True(l.Built && l.ParSeconds > 0, $"mode {l.Mode} level {l.Number}"));
        // The stunt pieces (hammers, bars, platforms) are mode 1's as much as theirs.
        var stunt = new[] { 1, 5, 6, 7 }.SelectMany(catalog.For).ToList();
        // Goes through the enum itself, so a newly added kind fails here until two levels use it.
        // Levels are counted, not pieces: two hammers in one level count once.
        foreach (var kind in Enum.GetValues<SetPieceKind>())
            Assert.True(stunt.Count(l => l.SetPieces.Any(s => s.Kind == kind)) >= 2, $"{kind} is in fewer than two levels");
        // Mode 5's pickups are superhero pickups, and all seven of them are met.
        var mode5 = catalog.For(5).Skip(3).ToList();
        // Skip(3) leaves out levels 1 to 3, so the rule holds from level 4 on.
        Assert.All(mode5, l => Assert.Empty(l.Checkpoints));
        // Hero numbers run from 0 to 6, so seven distinct values mean that each one turns up
        // somewhere.
        Assert.Equal(7, mode5.SelectMany(l => l.SetPieces).Where(s => s.Kind == SetPieceKind.Superhero).Select(s => s.Hero).Distinct().Count());
        // Master stunts: a magnet over diamonds and a moving obstacle in every new level.
        Assert.All(catalog.For(6).Skip(3), l => Assert.True(l.SetPieces.Any(s => s.Kind == SetPieceKind.Magnet) && l.Diamonds.Count >= 16
            && (l.SetPieces.Any(s => s.Kind is SetPieceKind.Fan or SetPieceKind.Dumble) || l.Pieces.Any(p => p.Kind == PieceKind.Moving)), $"level 6:{l.Number}"));
    }
}
