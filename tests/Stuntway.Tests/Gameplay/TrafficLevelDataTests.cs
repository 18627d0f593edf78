/*
 * Checks the shipped traffic-mission data and the errors its parser gives. One test parses the
 * real level file and holds it against the quota table, the mission texts and the rising
 * difficulty. The other breaks one field of a fresh copy at a time, parses it again and compares
 * the start of the error message. Both go through LevelCatalog.ParseTraffic, so they see what the
 * parser accepts and not just the raw JSON.
 */
using System.Text.Json.Nodes;
using Stuntway.Game.Gameplay;
using Stuntway.Game.Presentation;
using Stuntway.Game;

namespace Stuntway.Tests.Gameplay;

public class TrafficLevelDataTests
{
    /// <summary>
    /// Parsed anew on each call, so a test may edit the tree without spoiling it for the next.
    /// </summary>
    static JsonObject Shipped() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(LevelCatalog.DefaultDirectory, LevelCatalog.FileName(4))))!.AsObject();

    [Fact]
    public void The_shipped_missions_follow_the_quota_table_and_the_mission_texts()
    {
        var levels = LevelCatalog.ParseTraffic(Shipped().ToJsonString());
        Assert.Equal(10, levels.Count);
        // Null marks an overtaking mission, which has no finish line: levels 4, 5, 8, 9 and 10.
        float?[] finishes = [2000, 3000, 4000, null, null, 6000, 8000, null, null, null];
        Assert.Equal(finishes, levels.Select(l => l.Finish));
        foreach (var l in levels)
        {
            // The mission text names the distance or the number of cars.
            var text = TypingText.MissionText(l.Number)!;
            if (l.Finish is float f) Assert.Contains($"Cover {f:0}M", text);
            else Assert.StartsWith("OverTake", text.TrimStart());
            // A finish at 2000 needs at least 2150 of road; an overtaking mission counts as finish
            // 0 and needs 150.
            Assert.True(l.Length >= (l.Finish ?? 0) + 150, $"level {l.Number}: the road ends too soon");
        }
        // Denser and faster as the levels go on; the looks vary from one level to the next.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].Traffic.Cars >= levels[i - 1].Traffic.Cars, $"level {i + 1} has less traffic than level {i}");
            // The pair is compared, so neighbours may share a scenery if the sky differs.
            Assert.NotEqual((levels[i].Scenery, levels[i].Sky), (levels[i - 1].Scenery, levels[i - 1].Sky));
        }
        Assert.True(levels[^1].Traffic.SpeedMaxKmh > levels[0].Traffic.SpeedMaxKmh);
        Assert.Equal(4, levels.Select(l => l.Scenery).Distinct().Count());
        Assert.Equal(TrafficSystemLimits.MaxCars, levels[^1].Traffic.Cars);
    }

    /// <summary>
    /// The array index is one below the level number in the message: a[3] is level 4.
    /// </summary>
    public static TheoryData<string, Action<JsonArray>, string> BadData => new()
    {
        { "finish on an overtaking mission", a => a[3]!["finish"] = 3000, "levels/mode-4.json: level 4: finish: level 4 is an overtaking mission" },
        { "no finish on a distance mission", a => a[5]!.AsObject().Remove("finish"), "levels/mode-4.json: level 6: finish: is missing" },
        { "finish past the road", a => a[0]!["finish"] = 5000, "levels/mode-4.json: level 1: finish: must be 200 to 2250" },
        { "unknown scenery", a => a[1]!["scenery"] = "moon", "levels/mode-4.json: level 2: scenery: must be one of coast, city, desert, night" },
        { "bad speed-up name", a => a[2]!["speedUps"]![0]!["name"] = "SpeedUp300", "levels/mode-4.json: level 3: speedUps[0].name: must be one of" },
        { "too many cars", a => a[9]!["traffic"]!["cars"] = 61, "levels/mode-4.json: level 10: traffic.cars: must be 1 to 60" },
        { "speeds the wrong way round", a => a[4]!["traffic"]!["speed"] = new JsonArray(120, 80), "levels/mode-4.json: level 5: traffic.speed: the fastest (80) must not be below the slowest (120)" },
        { "one lane", a => a[6]!["lanes"] = 1, "levels/mode-4.json: level 7: lanes: must be 2 to 5" },
        { "typo", a => a[7]!["traffic"]!.AsObject().Add("carz", 3), "levels/mode-4.json: level 8: traffic.carz: unknown field" },
        { "a level too few", a => a.RemoveAt(9), "levels/mode-4.json: levels: must hold 10 levels" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_names_the_file_the_level_and_the_field(string why, Action<JsonArray> breakIt, string expected)
    {
        var root = Shipped();
        breakIt(root["levels"]!.AsArray());
        var e = Assert.Throws<LevelDataException>(() => LevelCatalog.ParseTraffic(root.ToJsonString()));
        // Only the start is compared, because a message may go on, for example with the list of
        // allowed names.
        Assert.True(e.Message.StartsWith(expected, StringComparison.Ordinal), $"{why}: got \"{e.Message}\"");
    }
}
