using NetArchTest.Rules;
using Stuntway.Game;

namespace Stuntway.Tests.Engine;

/// <summary>
/// Game's folders are namespaces, and each may use only the folders written here; any other use fails.
/// The table is the house as it stands, cycles and all: a cut cycle is a row that loses a name, a new
/// direction is a row that gains one, on purpose and in review, with docs/ARCHITECTURE.md's table beside it.
/// </summary>
public class GameFolderTests
{
    const string Game = "Stuntway.Game";

    /// <summary>The root's files (set-up, launch, statics reset): they wire every folder, so only some may call back.</summary>
    static readonly string[] RootTypes = [$"{Game}.GameSetup", $"{Game}.GameLaunch", $"{Game}.GameStatics"];

    const string Root = "(root)";

    static readonly string[] Folders =
        ["Catalogue", "Courses", "Frontend", "Gameplay", "Presentation", "Qa", "Race", "Scenes", "Services", "Vehicle"];

    /// <summary>What each folder may use. Nobody but the root uses Qa: the tours and suites register themselves.</summary>
    public static readonly Dictionary<string, string[]> MayUse = new()
    {
        // The mode table reads and writes the menu's level counters.
        ["Catalogue"] = ["Frontend"],
        // CoursePlay starts a level through GameSetup.StartLevel, as the menu does.
        ["Courses"] = ["Catalogue", "Gameplay", "Scenes", "Services", "Vehicle", Root],
        ["Frontend"] = ["Catalogue", "Courses", "Gameplay", "Presentation", "Services", "Vehicle"],
        // Scenes is not here: the rules do not read the scene builders (but see GameplayReadsTheTrafficLevel).
        // The root: the autopilot sets GameSetup.ExitCode.
        ["Gameplay"] = ["Catalogue", "Courses", "Frontend", "Presentation", "Race", "Services", "Vehicle", Root],
        ["Presentation"] = ["Catalogue", "Courses", "Frontend", "Gameplay", "Race", "Scenes", "Services", "Vehicle"],
        ["Qa"] = ["Catalogue", "Courses", "Frontend", "Gameplay", "Presentation", "Race", "Scenes", "Services", "Vehicle", Root],
        ["Race"] = ["Catalogue", "Frontend", "Gameplay", "Presentation", "Scenes", "Vehicle"],
        ["Scenes"] = ["Catalogue", "Courses", "Frontend", "Gameplay", "Presentation", "Race", "Services", "Vehicle"],
        // Replays resolves a replay's scene and reads the launch.
        ["Services"] = ["Catalogue", "Courses", "Frontend", "Gameplay", "Presentation", "Scenes", "Vehicle", Root],
        ["Vehicle"] = ["Catalogue", "Frontend", "Gameplay", "Presentation", "Race", "Scenes", "Services"],
    };

    /// <summary>
    /// Known exceptions, by the type that makes them: the traffic drivers find the mission under way through
    /// Scenes' TrafficLevel (the level root that also builds the road). Cut by moving the level's runtime
    /// (its data, traffic and car) to the rules, as LevelRoot is.
    /// </summary>
    static readonly Dictionary<string, string[]> Exceptions = new()
    {
        ["Gameplay"] = [$"{Game}.Gameplay.TrafficDriver", $"{Game}.Gameplay.KeyboardTrafficDriver"],
    };

    public static TheoryData<string> AllFolders => new(Folders);

    [Theory]
    [MemberData(nameof(AllFolders))]
    public void A_folder_uses_only_the_folders_it_may(string folder)
    {
        var allowed = MayUse[folder];
        var forbidden = Folders.Where(f => f != folder && !allowed.Contains(f)).Select(f => $"{Game}.{f}").ToList();
        if (!allowed.Contains(Root)) forbidden.AddRange(RootTypes);
        var result = Types.InAssembly(typeof(GameSetup).Assembly)
            .That().ResideInNamespace($"{Game}.{folder}")
            .ShouldNot().HaveDependencyOnAny(forbidden.ToArray())
            .GetResult();
        var excused = Exceptions.GetValueOrDefault(folder, []);
        var failing = (result.FailingTypes ?? []).Select(t => OuterName(t.FullName)).Distinct().Where(n => !excused.Contains(n)).ToList();
        Assert.True(failing.Count == 0, $"{folder} uses a folder it may not: {string.Join(", ", failing)}");
    }

    [Fact]
    public void Every_type_of_the_game_is_in_a_folder_or_the_root()
    {
        var stray = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => t.Namespace != null && t.Namespace.StartsWith(Game, StringComparison.Ordinal))
            .Select(t => t.Namespace!).Distinct()
            .Where(ns => ns != Game && !Folders.Any(f => ns == $"{Game}.{f}")).ToList();
        Assert.Empty(stray);
    }

    /// <summary>The type a closure or nested type belongs to, as it is written in the code.</summary>
    static string OuterName(string fullName)
    {
        int cut = fullName.IndexOfAny(['/', '+']);
        return cut < 0 ? fullName : fullName[..cut];
    }
}
